using System.Globalization;
using System.Numerics;
using System.Xml;
using Nightreel.Engine.Logging;

namespace Nightreel;

/// <summary>
/// Reads a scenario document into a new <see cref="ScenarioModel"/> in one pass. Nodes are taken by
/// name as they come: a child's end tag therefore reads as a second element of that name without
/// attributes, which is why children are written self-closing.
/// </summary>
public sealed class ScenarioParser
{
    /// <summary>The area every video has, covering the whole picture.</summary>
    public const string BasicArea = "basic0011";

    /// <summary>Stamp every video has unless it defines its own; where a new visit starts.</summary>
    public const string StartStamp = "0";

    public const int StartStampMs = 40;

    public const string SkipButtonText = "skip_button";

    // Attribute slots: the names are atomised in the reader's name table, so each attribute of an
    // element is matched by reference in one walk.
    private enum A
    {
        id, en, ms, x, y, w, h, from, to, text, sender, condition, message_condition, auto,
        left_text, left_response_text, right_text, left_goto, left_video, right_goto, right_video,
        right_response_text, value, @goto, area, karma, video, bg, file, type, loop, joystick,
        control, random, condition_goto,
    }

    // The children of a video the reader knows (text is known and skipped).
    private enum Child
    {
        timestamp, area, gameover, subtitle, message, energy, button, hint, control, title, music, evidence,
        action, combo, @goto, checkpoint, text,
    }

    private static readonly string[] AttributeNames = Enum.GetNames<A>();

    private static readonly string[] ChildNames = Enum.GetNames<Child>();

    private static readonly Dictionary<string, actionCS.typeName> TypeNames =
        Enum.GetValues<actionCS.typeName>().ToDictionary(t => t.ToString(), StringComparer.Ordinal);

    private readonly XmlReader reader;
    private readonly IXmlLineInfo lineInfo;
    private readonly string gamefileName;
    private readonly string videoName;
    private readonly Dictionary<string, int> attributeIndex = new(ReferenceEqualityComparer.Instance!);
    private readonly Dictionary<string, Child> childIndex = new(ReferenceEqualityComparer.Instance!);
    private readonly ScenarioModel model = new();

    // Values repeat across a story (stamp ids, text ids, senders): each distinct one is one string.
    private readonly NameTable values = new();

    // The time stamps of the video being read, gathered here and copied into its table at its end so
    // the table is made at its final size once.
    private readonly Dictionary<string, actionCS.timestamp> stamps = new(StringComparer.Ordinal);
    private actionCS.sampleData? reading;

    // The current element's attribute values, copied side by side into one buffer; a value becomes a
    // string only when a record keeps it, and numbers are parsed from the characters.
    private char[] chars = new char[1024];
    private int used;
    private readonly int[] starts = new int[AttributeNames.Length];
    private readonly int[] lengths = new int[AttributeNames.Length];
    private readonly string?[] strings = new string?[AttributeNames.Length];
    private ulong present;
    private ulong made;

    private ScenarioParser(TextReader text, bool keepLines)
    {
        var names = new NameTable();
        for (var i = 0; i < AttributeNames.Length; i++)
        {
            attributeIndex[names.Add(AttributeNames[i])] = i;
        }

        for (var i = 0; i < ChildNames.Length; i++)
        {
            childIndex[names.Add(ChildNames[i])] = (Child)i;
        }

        gamefileName = names.Add("gamefile");
        videoName = names.Add("video");
        reader = XmlReader.Create(text, new XmlReaderSettings
        {
            NameTable = names,
            IgnoreWhitespace = true,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
        });
        lineInfo = (IXmlLineInfo)reader;
        if (keepLines)
        {
            model.Lines = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        }
    }

    /// <summary>Reads a whole scenario document. Never throws for bad content: faults are diagnostics.</summary>
    /// <param name="keepLines">Also record the line of every record (for the author's check).</param>
    public static ScenarioModel Parse(string xml, bool keepLines = false) => Parse(new StringReader(xml), keepLines);

    public static ScenarioModel Parse(TextReader text, bool keepLines = false)
    {
        var parser = new ScenarioParser(text, keepLines);
        using (parser.reader)
        {
            try
            {
                parser.ReadDocument();
            }
            catch (XmlException e)
            {
                parser.KeepStamps();
                parser.model.Failed = true;
                var detail = "unreadable XML, the scenario is not read: " + e.Message;
                parser.model.Diagnostics.Add(new(LogLevel.Error, e.LineNumber, $"Scenario line {e.LineNumber}: {detail}", detail));
            }
        }

        return parser.model;
    }

    /// <summary>
    /// Splits a target list at every ","; no trimming, empty pieces kept; null gives an empty list.
    /// </summary>
    public static List<actionCS.ingotoTimeStamp> SplitTargets(string? input)
    {
        var list = new List<actionCS.ingotoTimeStamp>();
        if (input is null)
        {
            return list;
        }

        var start = 0;
        while (true)
        {
            var comma = input.IndexOf(',', start);
            var end = comma < 0 ? input.Length : comma;
            list.Add(new actionCS.ingotoTimeStamp { timeStamp = input[start..end] });
            if (comma < 0)
            {
                return list;
            }

            start = comma + 1;
        }
    }

    /// <summary>The channel position of an action's control name; 0 for an absent or unknown name.</summary>
    public static int ActionPosition(string? controlID) => controlID switch
    {
        "up" => 1,
        "down" => 2,
        "left" or "up_left" => 3,
        "right" or "up_right" => 4,
        "punch" => 5,
        "kick" => 6,
        "meteor_bullet" => 8,
        "open_parachute" => 9,
        "land" => 10,
        "grab" => 11,
        "jump" => 12,
        "massage_soft" => 13,
        "massage" => 14,
        "shoot" => 15,
        "meteorfist" => 16,
        "defend" => 17,
        "granade" => 18,
        "combo" => 19,
        "move" => 22,
        _ => 0,
    };

    /// <summary>Whether a name is a member of the control schemes.</summary>
    public static bool TryParseTypeName(string? name, out actionCS.typeName type)
    {
        type = default;
        return name is not null && TypeNames.TryGetValue(name, out type);
    }

    private void ReadDocument()
    {
        while (reader.Read())
        {
            if (!ReferenceEquals(reader.Name, gamefileName))
            {
                continue;
            }

            while (reader.Read() && !ReferenceEquals(reader.Name, gamefileName))
            {
                if (ReferenceEquals(reader.Name, videoName) && reader.NodeType == XmlNodeType.Element)
                {
                    ReadVideo();
                }
            }
        }
    }

    private void ReadVideo()
    {
        var line = lineInfo.LineNumber;
        var empty = reader.IsEmptyElement;
        LoadAttributes();
        var id = S(A.id);
        var en = S(A.en);

        if (id is null || model.sampleDatas.ContainsKey(id))
        {
            Error(line, id is null ? "video without an id, skipped" : $"repeated video id \"{id}\", the repeat is skipped");
            if (!empty)
            {
                while (reader.Read() && !ReferenceEquals(reader.Name, videoName))
                {
                }
            }

            return;
        }

        model.VideoIds.Add(id);
        if (en is null)
        {
            Error(line, $"video \"{id}\" has no chapter name (en)");
        }
        else
        {
            model.idToEd[id] = en;
            if (!model.edToId.TryAdd(en, id))
            {
                Error(line, $"repeated chapter name \"{en}\" (video \"{id}\"); the name keeps video \"{model.edToId[en]}\"");
            }
        }

        var data = new actionCS.sampleData();
        model.sampleDatas[id] = data;
        Mark(data, line);
        var channels = new actionCS.videoActions[ScenarioModel.ChannelCount];
        for (var i = 0; i < channels.Length; i++)
        {
            channels[i] = new actionCS.videoActions();
        }

        model.Channels[id] = channels;
        data.areas[BasicArea] = new actionCS.area();
        reading = data;
        stamps.Clear();

        if (!empty)
        {
            while (reader.Read())
            {
                var name = reader.Name;
                if (ReferenceEquals(name, videoName))
                {
                    if (reader.NodeType == XmlNodeType.Element)
                    {
                        Error(lineInfo.LineNumber, $"video inside video \"{id}\" ends it; its own children are skipped");
                    }

                    break;
                }

                if (name.Length != 0)
                {
                    ReadChild(name, id, data, channels);
                }
            }
        }

        if (!stamps.ContainsKey(StartStamp))
        {
            stamps[StartStamp] = new actionCS.timestamp { ms = StartStampMs, videoName = id };
        }

        KeepStamps();
    }

    private void KeepStamps()
    {
        if (reading is not null && stamps.Count > 0)
        {
            reading.timeStamps = new Dictionary<string, actionCS.timestamp>(stamps, StringComparer.Ordinal);
        }

        reading = null;
    }

    private void ReadChild(string name, string video, actionCS.sampleData data, actionCS.videoActions[] channels)
    {
        var line = lineInfo.LineNumber;
        var known = childIndex.TryGetValue(name, out var child);
        if (known && child != Child.text && reader.NodeType == XmlNodeType.EndElement)
        {
            Error(line, $"end tag of {name} reads as a second {name} without attributes; write it self-closing");
        }

        LoadAttributes();
        if (!known)
        {
            return;
        }

        switch (child)
        {
            case Child.timestamp:
                {
                    var id = S(A.id);
                    if (id is not null && TryNumber(A.ms, out var ms))
                    {
                        var stamp = new actionCS.timestamp { ms = ms, videoName = video };
                        if (stamps.TryAdd(id, stamp))
                        {
                            Mark(stamp, line);
                            return;
                        }
                    }

                    Diagnose(LogLevel.Warning, line, "Duplikált timestamp: " + id, id is null
                        ? "time stamp without an id, skipped"
                        : stamps.ContainsKey(id)
                            ? $"repeated time stamp \"{id}\" in video \"{video}\", the repeat is skipped"
                            : $"time stamp \"{id}\" ms \"{S(A.ms)}\" is not a number, skipped");
                    return;
                }

            case Child.area:
                {
                    var id = S(A.id);
                    if (id is null || data.areas.ContainsKey(id))
                    {
                        Error(line, id is null ? "area without an id, skipped" : $"repeated area id \"{id}\" in video \"{video}\", the repeat is skipped");
                        return;
                    }

                    if (!Numbers(line, "area", A.x, A.y, A.w, A.h, out var x, out var y, out var w, out var h))
                    {
                        return;
                    }

                    var area = new actionCS.area { aarea = new Vector4(x / 1920f, (1080 - y - h) / 1080f, (x + w) / 1920f, (1080 - y) / 1080f) };
                    data.areas[id] = area;
                    Mark(area, line);
                    return;
                }

            case Child.gameover:
                Add(channels[0].gameOvers, new actionCS.gameOverData { from = S(A.from), to = S(A.to) }, line);
                return;

            case Child.subtitle:
                Add(channels[0].subtitles, new actionCS.subtitleData { from = S(A.from), to = S(A.to), text = S(A.text) }, line);
                return;

            case Child.message:
                Add(channels[0].messeages, new actionCS.messeageData
                {
                    id = S(A.id),
                    sender = S(A.sender),
                    text = S(A.text),
                    from = S(A.from),
                    to = S(A.to),
                    condition = S(A.condition),
                    message_condition = S(A.message_condition),
                    auto = S(A.auto) ?? "",
                    left_text = S(A.left_text),
                    left_response_text = S(A.left_response_text),
                    right_text = S(A.right_text),
                    left_goto = S(A.left_goto),
                    left_video = S(A.left_video) ?? video,
                    right_goto = S(A.right_goto),
                    right_video = S(A.right_video),
                    right_response_text = S(A.right_response_text),
                }, line);
                return;

            case Child.energy:
                {
                    if (!Number(line, "energy", A.value, out var value))
                    {
                        return;
                    }

                    Add(channels[0].energys, new actionCS.energyData { from = S(A.from), to = S(A.to), value = value, goTo = S(A.@goto) }, line);
                    return;
                }

            case Child.button:
                ReadButton(line, video, channels[7]);
                return;

            case Child.hint:
                {
                    if (!Numbers(line, "hint", A.x, A.y, out var x, out var y))
                    {
                        return;
                    }

                    Add(channels[0].hints, new actionCS.hintData
                    {
                        from = S(A.from), text = S(A.text), file = S(A.file), condition = S(A.condition), x = x, y = y,
                    }, line);
                    return;
                }

            case Child.control:
                {
                    if (!TryParseTypeName(S(A.type), out var type))
                    {
                        Diagnose(LogLevel.Warning, line, "Duplikált control: " + S(A.id), $"unknown control type \"{S(A.type)}\" (control \"{S(A.id)}\"), skipped");
                        return;
                    }

                    Add(channels[0].controls, new actionCS.controlData { from = S(A.from), to = S(A.to), type = type }, line);
                    return;
                }

            case Child.title:
                Add(channels[0].titles, new actionCS.titleData { text = S(A.text), from = S(A.from) }, line);
                return;

            case Child.music:
                Add(channels[0].musics, new actionCS.musicData { from = S(A.from), file = S(A.file), loop = Span(A.loop) is "true" }, line);
                return;

            case Child.evidence:
                {
                    var from = S(A.from);
                    var key = video + ":" + from;
                    var evidence = new actionCS.evidenceData { from = from, to = S(A.to) };
                    if (!model.evidencs.TryAdd(key, evidence))
                    {
                        Error(line, $"repeated evidence \"{key}\", the repeat is skipped");
                        return;
                    }

                    Add(channels[0].evidences, evidence, line);
                    return;
                }

            case Child.action:
                ReadAction(line, video, channels);
                return;

            case Child.combo:
                {
                    var jump = new actionCS.gotToData(Targets(A.@goto))
                    {
                        from = S(A.from),
                        to = S(A.to),
                        condition = S(A.condition),
                        condition_goto = S(A.condition_goto),
                        goToVideoName = video,
                    };
                    Add(channels[19].combos, new actionCS.comboData(jump) { control = S(A.control) }, line);
                    return;
                }

            case Child.@goto:
                Add(channels[0].goTos, new actionCS.gotToData(Targets(A.@goto))
                {
                    from = S(A.from),
                    to = S(A.to) ?? StartStamp,
                    random = S(A.random),
                    condition = S(A.condition),
                    condition_goto = S(A.condition_goto),
                    goToVideoName = S(A.video) ?? video,
                }, line);
                return;

            case Child.checkpoint:
                Add(channels[0].checkpoints, new actionCS.checkPointData { from = S(A.from), to = S(A.to) }, line);
                return;
        }
    }

    private void ReadButton(int line, string video, actionCS.videoActions channel)
    {
        var text = S(A.text);
        if (text == SkipButtonText)
        {
            if (!Number(line, "skip", A.karma, out var skipKarma))
            {
                return;
            }

            Add(channel.skips, new actionCS.skipData
            {
                area = S(A.area),
                from = S(A.from),
                to = S(A.to),
                goTo = S(A.@goto),
                text = text,
                karma = skipKarma,
                goToVideoName = S(A.video) ?? video,
            }, line);
            return;
        }

        _ = TryNumber(A.karma, out var karma);
        var area = S(A.area);
        var target = S(A.video);
        Add(channel.buttons, new actionCS.buttonData
        {
            karma = karma,
            text = text,
            from = S(A.from),
            to = S(A.to),
            area = string.IsNullOrEmpty(area) ? BasicArea : area,
            goTo = S(A.@goto),
            bg = S(A.bg),
            goToVideoName = string.IsNullOrEmpty(target) ? video : target,
            condition = S(A.condition),
            condition_goto = S(A.condition_goto),
        }, line);
    }

    private void ReadAction(int line, string video, actionCS.videoActions[] channels)
    {
        var control = S(A.control);
        var joystick = S(A.joystick);
        var name = string.IsNullOrEmpty(control) ? joystick : control;
        var position = ActionPosition(name);
        if (position == 0 && model.Lines is not null && !string.IsNullOrEmpty(name) && name != "none")
        {
            model.UnknownActionNames.Add((line, name));
        }

        var to = S(A.to);
        var jump = new actionCS.gotToData(Targets(A.@goto))
        {
            from = S(A.from),
            to = to,
            random = to is null ? "0" : S(A.random),
            condition = S(A.condition),
            condition_goto = S(A.condition_goto),
            goToVideoName = video,
        };
        var record = new actionCS.actionData(jump) { joystick = joystick };
        if (position == 15)
        {
            if (!Numbers(line, "shoot action", A.x, A.y, out record.x, out record.y))
            {
                return;
            }
        }

        Add(channels[position].actions, record, line);
    }

    private void LoadAttributes()
    {
        present = 0;
        made = 0;
        used = 0;
        if (!reader.MoveToFirstAttribute())
        {
            return;
        }

        do
        {
            if (attributeIndex.TryGetValue(reader.Name, out var index))
            {
                starts[index] = used;
                ReadValue();
                lengths[index] = used - starts[index];
                present |= 1UL << index;
            }
        }
        while (reader.MoveToNextAttribute());
        reader.MoveToElement();
    }

    // Appends the current attribute's value to the buffer. A chunk shorter than the room left by more
    // than one character is the whole value (one may be held back so a surrogate pair is not split).
    private void ReadValue()
    {
        while (true)
        {
            if (chars.Length - used < 64)
            {
                Array.Resize(ref chars, chars.Length * 2);
            }

            var room = chars.Length - used;
            var read = reader.ReadValueChunk(chars, used, room);
            used += read;
            if (read < room - 1)
            {
                return;
            }
        }
    }

    /// <summary>The attribute's value as a shared string; null when the element lacks it.</summary>
    private string? S(A attribute)
    {
        var i = (int)attribute;
        var bit = 1UL << i;
        if ((present & bit) == 0)
        {
            return null;
        }

        if ((made & bit) == 0)
        {
            strings[i] = values.Add(chars, starts[i], lengths[i]);
            made |= bit;
        }

        return strings[i];
    }

    /// <summary>The attribute's characters; empty when the element lacks it.</summary>
    private ReadOnlySpan<char> Span(A attribute) =>
        Has(attribute) ? chars.AsSpan(starts[(int)attribute], lengths[(int)attribute]) : default;

    private bool Has(A attribute) => (present & (1UL << (int)attribute)) != 0;

    /// <summary>The attribute split into target entries as <see cref="SplitTargets"/> does, each piece a shared string.</summary>
    private List<actionCS.ingotoTimeStamp> Targets(A attribute)
    {
        if (!Has(attribute))
        {
            return [];
        }

        var start = starts[(int)attribute];
        var end = start + lengths[(int)attribute];
        var list = new List<actionCS.ingotoTimeStamp>(Span(attribute).Count(',') + 1);
        while (true)
        {
            var comma = Array.IndexOf(chars, ',', start, end - start);
            var stop = comma < 0 ? end : comma;
            list.Add(new actionCS.ingotoTimeStamp { timeStamp = values.Add(chars, start, stop - start) });
            if (comma < 0)
            {
                return list;
            }

            start = comma + 1;
        }
    }

    private bool TryNumber(A attribute, out int value)
    {
        if (!Has(attribute))
        {
            value = 0;
            return true;
        }

        return int.TryParse(Span(attribute), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    private bool Number(int line, string what, A attribute, out int value)
    {
        if (TryNumber(attribute, out value))
        {
            return true;
        }

        Error(line, $"{what} {attribute} \"{S(attribute)}\" is not a number, the element is skipped");
        return false;
    }

    private bool Numbers(int line, string what, A a, A b, out int va, out int vb)
    {
        vb = 0;
        return Number(line, what, a, out va) && Number(line, what, b, out vb);
    }

    private bool Numbers(int line, string what, A a, A b, A c, A d, out int va, out int vb, out int vc, out int vd)
    {
        vc = vd = 0;
        return Numbers(line, what, a, b, out va, out vb) && Numbers(line, what, c, d, out vc, out vd);
    }

    private void Add<T>(List<T> list, T record, int line)
        where T : class
    {
        list.Add(record);
        Mark(record, line);
    }

    private void Mark(object record, int line)
    {
        if (model.Lines is not null)
        {
            model.Lines[record] = line;
        }
    }

    private void Error(int line, string detail) => Diagnose(LogLevel.Error, line, $"Scenario line {line}: {detail}", detail);

    private void Diagnose(LogLevel level, int line, string text, string detail) => model.Diagnostics.Add(new(level, line, text, detail));
}
