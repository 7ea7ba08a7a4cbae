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

    private static readonly string[] AttributeNames = Enum.GetNames<A>();

    private static readonly Dictionary<string, actionCS.typeName> TypeNames =
        Enum.GetValues<actionCS.typeName>().ToDictionary(t => t.ToString(), StringComparer.Ordinal);

    private readonly XmlReader reader;
    private readonly IXmlLineInfo lineInfo;
    private readonly Dictionary<string, int> attributeIndex = new(ReferenceEqualityComparer.Instance!);
    private readonly string?[] slots = new string?[AttributeNames.Length];
    private readonly ScenarioModel model = new();
    private readonly NameTable values = new();

    private ScenarioParser(TextReader text, bool keepLines)
    {
        var names = new NameTable();
        for (var i = 0; i < AttributeNames.Length; i++)
        {
            attributeIndex[names.Add(AttributeNames[i])] = i;
        }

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
            if (reader.Name != "gamefile")
            {
                continue;
            }

            while (reader.Read() && reader.Name != "gamefile")
            {
                if (reader.Name == "video" && reader.NodeType == XmlNodeType.Element)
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
        var id = slots[(int)A.id];
        var en = slots[(int)A.en];

        if (id is null || model.sampleDatas.ContainsKey(id))
        {
            Error(line, id is null ? "video without an id, skipped" : $"repeated video id \"{id}\", the repeat is skipped");
            if (!empty)
            {
                while (reader.Read() && reader.Name != "video")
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

        if (!empty)
        {
            while (reader.Read())
            {
                var name = reader.Name;
                if (name == "video")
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

        if (!data.timeStamps.ContainsKey(StartStamp))
        {
            data.timeStamps[StartStamp] = new actionCS.timestamp { ms = StartStampMs, videoName = id };
        }
    }

    private void ReadChild(string name, string video, actionCS.sampleData data, actionCS.videoActions[] channels)
    {
        var line = lineInfo.LineNumber;
        if (reader.NodeType == XmlNodeType.EndElement && name != "text" && IsChild(name))
        {
            Error(line, $"end tag of {name} reads as a second {name} without attributes; write it self-closing");
        }

        LoadAttributes();
        switch (name)
        {
            case "timestamp":
                {
                    var id = slots[(int)A.id];
                    if (id is null || data.timeStamps.ContainsKey(id) || !TryNumber(A.ms, out var ms))
                    {
                        Diagnose(LogLevel.Warning, line, "Duplikált timestamp: " + id, id is null
                            ? "time stamp without an id, skipped"
                            : data.timeStamps.ContainsKey(id)
                                ? $"repeated time stamp \"{id}\" in video \"{video}\", the repeat is skipped"
                                : $"time stamp \"{id}\" ms \"{S(A.ms)}\" is not a number, skipped");
                        return;
                    }

                    var stamp = new actionCS.timestamp { ms = ms, videoName = video };
                    data.timeStamps[id] = stamp;
                    Mark(stamp, line);
                    return;
                }

            case "area":
                {
                    var id = slots[(int)A.id];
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

            case "gameover":
                Add(channels[0].gameOvers, new actionCS.gameOverData { from = S(A.from), to = S(A.to) }, line);
                return;

            case "subtitle":
                Add(channels[0].subtitles, new actionCS.subtitleData { from = S(A.from), to = S(A.to), text = S(A.text) }, line);
                return;

            case "message":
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

            case "energy":
                {
                    if (!Number(line, "energy", A.value, out var value))
                    {
                        return;
                    }

                    Add(channels[0].energys, new actionCS.energyData { from = S(A.from), to = S(A.to), value = value, goTo = S(A.@goto) }, line);
                    return;
                }

            case "button":
                ReadButton(line, video, channels[7]);
                return;

            case "hint":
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

            case "control":
                {
                    if (!TryParseTypeName(S(A.type), out var type))
                    {
                        Diagnose(LogLevel.Warning, line, "Duplikált control: " + S(A.id), $"unknown control type \"{S(A.type)}\" (control \"{S(A.id)}\"), skipped");
                        return;
                    }

                    Add(channels[0].controls, new actionCS.controlData { from = S(A.from), to = S(A.to), type = type }, line);
                    return;
                }

            case "title":
                Add(channels[0].titles, new actionCS.titleData { text = S(A.text), from = S(A.from) }, line);
                return;

            case "music":
                Add(channels[0].musics, new actionCS.musicData { from = S(A.from), file = S(A.file), loop = S(A.loop) == "true" }, line);
                return;

            case "evidence":
                {
                    var from = S(A.from);
                    var key = video + ":" + from;
                    if (model.evidencs.ContainsKey(key))
                    {
                        Error(line, $"repeated evidence \"{key}\", the repeat is skipped");
                        return;
                    }

                    var evidence = new actionCS.evidenceData { from = from, to = S(A.to) };
                    model.evidencs[key] = evidence;
                    Add(channels[0].evidences, evidence, line);
                    return;
                }

            case "action":
                ReadAction(line, video, channels);
                return;

            case "combo":
                {
                    var jump = new actionCS.gotToData
                    {
                        from = S(A.from),
                        to = S(A.to),
                        goTo = SplitTargets(S(A.@goto)),
                        condition = S(A.condition),
                        condition_goto = S(A.condition_goto),
                        goToVideoName = video,
                    };
                    Add(channels[19].combos, new actionCS.comboData { control = S(A.control), gotTo = jump }, line);
                    return;
                }

            case "goto":
                Add(channels[0].goTos, new actionCS.gotToData
                {
                    from = S(A.from),
                    to = S(A.to) ?? StartStamp,
                    goTo = SplitTargets(S(A.@goto)),
                    random = S(A.random),
                    condition = S(A.condition),
                    condition_goto = S(A.condition_goto),
                    goToVideoName = S(A.video) ?? video,
                }, line);
                return;

            case "checkpoint":
                Add(channels[0].checkpoints, new actionCS.checkPointData { from = S(A.from), to = S(A.to) }, line);
                return;
        }
    }

    private static bool IsChild(string name) => name is "timestamp" or "area" or "gameover" or "subtitle" or "message"
        or "energy" or "button" or "hint" or "control" or "title" or "music" or "evidence" or "action" or "combo"
        or "goto" or "checkpoint";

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
        var record = new actionCS.actionData
        {
            joystick = joystick,
            gotToData = new actionCS.gotToData
            {
                from = S(A.from),
                to = to,
                random = to is null ? "0" : S(A.random),
                goTo = SplitTargets(S(A.@goto)),
                condition = S(A.condition),
                condition_goto = S(A.condition_goto),
                goToVideoName = video,
            },
        };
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
        Array.Clear(slots);
        if (!reader.MoveToFirstAttribute())
        {
            return;
        }

        do
        {
            if (attributeIndex.TryGetValue(reader.Name, out var index))
            {
                slots[index] = values.Add(reader.Value);
            }
        }
        while (reader.MoveToNextAttribute());
        reader.MoveToElement();
    }

    private string? S(A attribute) => slots[(int)attribute];

    private bool TryNumber(A attribute, out int value)
    {
        var text = slots[(int)attribute];
        if (text is null)
        {
            value = 0;
            return true;
        }

        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    private bool Number(int line, string what, A attribute, out int value)
    {
        if (TryNumber(attribute, out value))
        {
            return true;
        }

        Error(line, $"{what} {attribute} \"{slots[(int)attribute]}\" is not a number, the element is skipped");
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
