/*
 * Turns the text of a scenario into a model of videos, chapters, time stamps, areas and events.
 * Parse creates one parser per document; ReadDocument finds the videos, ReadVideo sets up a
 * video's tables, and ReadChild turns known children into records. LoadAttributes must run first
 * for an element, because S, Span, Targets and the number helpers read the shared character buffer
 * it fills, and the next call overwrites it. Event records wait in the gathered lists until
 * EndVideo moves them into the model. Faults become diagnostics, and an XML fault also marks the
 * model as failed.
 */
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

    /// <summary>
    /// Time of the start stamp that ReadVideo adds; a video that defines its own "0" stamp keeps
    /// that stamp's time, even when it is 0.
    /// </summary>
    public const int StartStampMs = 40;

    /// <summary>
    /// A button with exactly this text is stored as a skip record instead of a button record.
    /// </summary>
    public const string SkipButtonText = "skip_button";

    // Attribute slots: the names are atomised in the reader's name table, so each attribute of an
    // element is matched by reference in one walk.
    private enum A
    {
        /// <summary>
        /// Each member is spelled as the attribute in the document, so renaming one changes what is
        /// read. Its number is both its index in the slots and its bit in the present and made
        /// masks, which limits the enum to 64 members.
        /// </summary>
        id, en, ms, x, y, w, h, from, to, text, sender, condition, message_condition, auto,
        left_text, left_response_text, right_text, left_goto, left_video, right_goto, right_video,
        right_response_text, value, @goto, area, karma, video, bg, file, type, loop, joystick,
        control, random, condition_goto,
    }

    // The children of a video the reader knows (text is known and skipped).
    private enum Child
    {
        /// <summary>
        /// Spelled as the elements in the document; the number also picks the element kind's row in
        /// the layout tables.
        /// </summary>
        timestamp, area, gameover, subtitle, message, energy, button, hint, control, title, music, evidence,
        action, combo, @goto, checkpoint, text,
    }

    private static readonly string[] AttributeNames = Enum.GetNames<A>();

    private static readonly string[] ChildNames = Enum.GetNames<Child>();

    /// <summary>
    /// Looked up by exact member name, so "Pool" is refused, and so is "11", which Enum.TryParse
    /// would accept as a number.
    /// </summary>
    private static readonly Dictionary<string, actionCS.typeName> TypeNames =
        Enum.GetValues<actionCS.typeName>().ToDictionary(t => t.ToString(), StringComparer.Ordinal);

    private readonly XmlReader reader;
    private readonly IXmlLineInfo lineInfo;
    private readonly string gamefileName;
    private readonly string videoName;
    /// <summary>
    /// Keys are compared by reference. This works because the constructor puts the names into the
    /// same table the reader takes its names from; an equal string from elsewhere would not be
    /// found.
    /// </summary>
    private readonly Dictionary<string, int> attributeIndex = new(ReferenceEqualityComparer.Instance!);
    private readonly Dictionary<string, Child> childIndex = new(ReferenceEqualityComparer.Instance!);
    private readonly ScenarioModel model = new();

    // Values repeat across a story (stamp ids, text ids, senders): each distinct one is one string.
    private readonly NameTable values = new();

    // The time stamps of the video being read, gathered here and copied into its table at its end so
    // the table is made at its final size once.
    private readonly Dictionary<string, actionCS.timestamp> stamps = new(StringComparer.Ordinal);
    /// <summary>
    /// Null between videos, which tells EndVideo that there are no stamps to move.
    /// </summary>
    private actionCS.sampleData? reading;

    // Likewise its events, per list and channel position, moved into lists made at their final size.
    private actionCS.videoActions[]? readingChannels;
    /// <summary>
    /// Each of these pairs a waiting list with the field it fills. A new kind of event also needs
    /// its MoveInto call in EndVideo, or its records stay here and do not reach the model.
    /// </summary>
    private readonly Gathered<actionCS.musicData> gatheredMusics = new(static (v, list) => v.musics = list);
    private readonly Gathered<actionCS.actionData> gatheredActions = new(static (v, list) => v.actions = list);
    private readonly Gathered<actionCS.subtitleData> gatheredSubtitles = new(static (v, list) => v.subtitles = list);
    private readonly Gathered<actionCS.titleData> gatheredTitles = new(static (v, list) => v.titles = list);
    private readonly Gathered<actionCS.buttonData> gatheredButtons = new(static (v, list) => v.buttons = list);
    private readonly Gathered<actionCS.gotToData> gatheredGoTos = new(static (v, list) => v.goTos = list);
    private readonly Gathered<actionCS.messeageData> gatheredMesseages = new(static (v, list) => v.messeages = list);
    private readonly Gathered<actionCS.hintData> gatheredHints = new(static (v, list) => v.hints = list);
    private readonly Gathered<actionCS.energyData> gatheredEnergys = new(static (v, list) => v.energys = list);
    private readonly Gathered<actionCS.checkPointData> gatheredCheckpoints = new(static (v, list) => v.checkpoints = list);
    private readonly Gathered<actionCS.evidenceData> gatheredEvidences = new(static (v, list) => v.evidences = list);
    private readonly Gathered<actionCS.comboData> gatheredCombos = new(static (v, list) => v.combos = list);
    private readonly Gathered<actionCS.controlData> gatheredControls = new(static (v, list) => v.controls = list);
    private readonly Gathered<actionCS.skipData> gatheredSkips = new(static (v, list) => v.skips = list);
    private readonly Gathered<actionCS.gameOverData> gatheredGameOvers = new(static (v, list) => v.gameOvers = list);

    // The current element's attribute values, copied side by side into one buffer; a value becomes a
    // string only when a record keeps it, and numbers are parsed from the characters.
    private char[] chars = new char[1024];
    /// <summary>
    /// Number of characters of the buffer filled by the current element's values; the next value
    /// starts here.
    /// </summary>
    private int used;
    /// <summary>
    /// Entries of earlier elements stay in place, so a slot means something only while its bit in
    /// present is set.
    /// </summary>
    private readonly Slot[] slots = new Slot[AttributeNames.Length];
    /// <summary>
    /// Bit i is set when the current element has attribute i. The 35 attributes do not fit in 32
    /// bits.
    /// </summary>
    private ulong present;
    /// <summary>
    /// Bit i is set once the slot's string has been made for the current element, which tells it
    /// from a string left by an earlier one.
    /// </summary>
    private ulong made;

    // Per element kind (each child, then video, then any other element), the names and slots of the
    // attributes of the last element of that kind.
    private static readonly int VideoKind = ChildNames.Length;
    /// <summary>
    /// Static fields are initialised in textual order, so ChildNames must stay declared above these
    /// two. With 17 known children a video uses row 17 and any other element row 18, so the layout
    /// tables have 19 rows.
    /// </summary>
    private static readonly int OtherKind = ChildNames.Length + 1;
    private readonly string?[][] layoutNames = new string?[OtherKind + 1][];
    private readonly int[][] layoutSlots = new int[OtherKind + 1][];

    /// <summary>
    /// Fills the name table before the reader is created on it, so that the names the reader
    /// returns are the very strings held in the indexes.
    /// </summary>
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

        for (var i = 0; i < layoutNames.Length; i++)
        {
            // A row remembers 24 attribute positions; attributes further along are looked up in
            // the index each time.
            layoutNames[i] = new string?[24];
            layoutSlots[i] = new int[24];
        }

        gamefileName = names.Add("gamefile");
        videoName = names.Add("video");
        // A document type declaration makes the reader throw an XmlException, which Parse reports
        // as a failed reading. CloseInput keeps its default of false, so the caller still has to
        // close the text it passed in.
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
            // Compared by reference, so two records with the same content each keep their own
            // line.
            model.Lines = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        }
    }

    /// <summary>Reads a whole scenario document. Never throws for bad content: faults are diagnostics.</summary>
    /// <param name="keepLines">Also record the line of every record (for the author's check).</param>
    public static ScenarioModel Parse(string xml, bool keepLines = false) => Parse(new StringReader(xml), keepLines);

    /// <summary>
    /// Catches XmlException alone: an exception from the text source itself, such as a failed file
    /// read, reaches the caller.
    /// </summary>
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
                // The fault may lie in the middle of a video, so what was gathered up to there is
                // still moved into the model. Such a video can lack its start stamp, which is
                // added after the last child.
                parser.EndVideo();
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

        // "a,,b" gives "a", "" and "b"; "a," gives "a" and ""; an empty input gives one empty
        // entry, unlike null. Targets follows the same rules on the character buffer, so the two
        // must change together.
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
        // The default is the member numbered 0, grenade, so the result means nothing when the
        // method returns false.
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

            // Runs to the end tag of gamefile. ReadVideo moves the same reader forward, so this
            // loop goes on behind the video just read.
            while (reader.Read() && !ReferenceEquals(reader.Name, gamefileName))
            {
                // The element check passes over end tags left behind when a video inside another
                // ended the outer one early. The remaining children of both are passed over here
                // too, as their names do not match.
                if (ReferenceEquals(reader.Name, videoName) && reader.NodeType == XmlNodeType.Element)
                {
                    ReadVideo();
                }
            }
        }
    }

    /// <summary>
    /// Reads one video from its start tag to its end tag. The video is entered in the model before
    /// its children are read, so a later XML fault leaves it there with what was read so far.
    /// </summary>
    private void ReadVideo()
    {
        var line = lineInfo.LineNumber;
        var empty = reader.IsEmptyElement;
        LoadAttributes(VideoKind);
        var id = S(A.id);
        var en = S(A.en);

        if (id is null || model.sampleDatas.ContainsKey(id))
        {
            Error(line, id is null ? "video without an id, skipped" : $"repeated video id \"{id}\", the repeat is skipped");
            if (!empty)
            {
                // Moves on to the next node named video, normally the end tag, so the children of
                // a skipped video are not taken for anything else.
                while (reader.Read() && !ReferenceEquals(reader.Name, videoName))
                {
                }
            }

            return;
        }

        model.VideoIds.Add(id);
        // A video without a chapter name is still read; it is missing from the two chapter tables
        // only.
        if (en is null)
        {
            Error(line, $"video \"{id}\" has no chapter name (en)");
        }
        else
        {
            model.idToEd[id] = en;
            // The first video keeps a repeated name. If videos "1" and "2" are both "Intro",
            // idToEd holds both, while edToId leads from "Intro" to "1".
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
        // Entered before the children are read, so an area element with this id counts as a repeat
        // and is refused.
        data.areas[BasicArea] = new actionCS.area();
        reading = data;
        readingChannels = channels;
        // EndVideo leaves the stamps in place, so without this the previous video's stamps would
        // turn up in this one.
        stamps.Clear();

        if (!empty)
        {
            // The walk is flat: a known element nested inside an unknown one is read as if it were
            // a direct child of the video.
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

                // Text nodes have an empty name and are passed over.
                if (name.Length != 0)
                {
                    ReadChild(name, id, data);
                }
            }
        }

        // Checked after the children so that a "0" stamp of the video's own wins. The added stamp
        // has no line recorded, so LineOf gives 0 for it.
        if (!stamps.ContainsKey(StartStamp))
        {
            stamps[StartStamp] = new actionCS.timestamp { ms = StartStampMs, videoName = id };
        }

        EndVideo();
    }

    /// <summary>Moves what was gathered for the video being read into its tables and lists.</summary>
    private void EndVideo()
    {
        // A finished video has at least its start stamp; the count can be 0 when an XML fault came
        // before the first stamp, and the table is then left as it was.
        if (reading is not null && stamps.Count > 0)
        {
            reading.timeStamps = new Dictionary<string, actionCS.timestamp>(stamps, StringComparer.Ordinal);
        }

        if (readingChannels is { } channels)
        {
            gatheredMusics.MoveInto(channels);
            gatheredActions.MoveInto(channels);
            gatheredSubtitles.MoveInto(channels);
            gatheredTitles.MoveInto(channels);
            gatheredButtons.MoveInto(channels);
            gatheredGoTos.MoveInto(channels);
            gatheredMesseages.MoveInto(channels);
            gatheredHints.MoveInto(channels);
            gatheredEnergys.MoveInto(channels);
            gatheredCheckpoints.MoveInto(channels);
            gatheredEvidences.MoveInto(channels);
            gatheredCombos.MoveInto(channels);
            gatheredControls.MoveInto(channels);
            gatheredSkips.MoveInto(channels);
            gatheredGameOvers.MoveInto(channels);
        }

        // Makes a second call do nothing, as when the XML breaks between two videos and Parse
        // calls this method again.
        reading = null;
        readingChannels = null;
    }

    /// <summary>One event list of the video being read, gathered per channel position.</summary>
    private sealed class Gathered<T>(Action<actionCS.videoActions, List<T>> give)
        where T : class
    {
        /// <summary>
        /// A position's list is made at its first record and then reused for later videos, keeping
        /// its capacity.
        /// </summary>
        private readonly List<T>?[] pending = new List<T>?[ScenarioModel.ChannelCount];
        /// <summary>
        /// Bit p is set when position p holds records; the 23 positions fit in 32 bits.
        /// </summary>
        private uint used;

        public void Add(int position, T record)
        {
            (pending[position] ??= []).Add(record);
            used |= 1u << position;
        }

        public void MoveInto(actionCS.videoActions[] channels)
        {
            // Shifting the mask down ends the loop after the highest position in use and leaves
            // the mask at 0 for the next video. With records at 0 and 4 the mask is 10001 in
            // binary and the loop runs five times. Positions without records are not given a list.
            for (var position = 0; used != 0; position++, used >>= 1)
            {
                if ((used & 1) != 0)
                {
                    // Every video's records are new, so its lists are made here, at their final size.
                    var from = pending[position]!;
                    give(channels[position], new List<T>(from));
                    from.Clear();
                }
            }
        }
    }

    /// <summary>
    /// Turns one node inside a video into a record. An element with a bad required value is
    /// reported and left out, and reading goes on with the next one.
    /// </summary>
    private void ReadChild(string name, string video, actionCS.sampleData data)
    {
        var line = lineInfo.LineNumber;
        var known = childIndex.TryGetValue(name, out var child);
        // An end tag has no attributes, so a hint written with a separate end tag gives two
        // records, the second with a null from and x and y of 0. The text element is exempt
        // because nothing is stored for it.
        if (known && child != Child.text && reader.NodeType == XmlNodeType.EndElement)
        {
            Error(line, $"end tag of {name} reads as a second {name} without attributes; write it self-closing");
        }

        LoadAttributes(known ? (int)child : OtherKind);
        if (!known)
        {
            // Unknown elements are dropped without a diagnostic.
            return;
        }

        switch (child)
        {
            case Child.timestamp:
                {
                    var id = S(A.id);
                    // A stamp without ms lies at 0, because TryNumber takes an absent attribute as
                    // 0. Ids need to be unique within their video only.
                    if (id is not null && TryNumber(A.ms, out var ms))
                    {
                        var stamp = new actionCS.timestamp { ms = ms, videoName = video };
                        if (stamps.TryAdd(id, stamp))
                        {
                            Mark(stamp, line);
                            return;
                        }
                    }

                    // The log text is the same for all three causes and the detail tells them
                    // apart. A repeated id is named first, even when its ms is not a number
                    // either.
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

                    // Turns pixels of a 1920 by 1080 picture, with y counted from the top, into
                    // shares counted from the bottom: left, bottom, right, top. For x 960, y 540,
                    // w 480 and h 270 this gives 0.5, 0.25, 0.75 and 0.5. The range is not
                    // checked, so an area reaching over the edge gives shares below 0 or above 1.
                    var area = new actionCS.area { aarea = new Vector4(x / 1920f, (1080 - y - h) / 1080f, (x + w) / 1920f, (1080 - y) / 1080f) };
                    data.areas[id] = area;
                    Mark(area, line);
                    return;
                }

            case Child.gameover:
                Add(gatheredGameOvers, 0, new actionCS.gameOverData { from = S(A.from), to = S(A.to) }, line);
                return;

            case Child.subtitle:
                Add(gatheredSubtitles, 0, new actionCS.subtitleData { from = S(A.from), to = S(A.to), text = S(A.text) }, line);
                return;

            case Child.message:
                // An absent auto becomes "" and an absent left_video becomes this video's id; the
                // other fields stay null when their attribute is missing.
                Add(gatheredMesseages, 0, new actionCS.messeageData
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

                    Add(gatheredEnergys, 0, new actionCS.energyData { from = S(A.from), to = S(A.to), value = value, goTo = S(A.@goto) }, line);
                    return;
                }

            case Child.button:
                ReadButton(line, video);
                return;

            case Child.hint:
                {
                    if (!Numbers(line, "hint", A.x, A.y, out var x, out var y))
                    {
                        return;
                    }

                    Add(gatheredHints, 0, new actionCS.hintData
                    {
                        from = S(A.from), text = S(A.text), file = S(A.file), condition = S(A.condition), x = x, y = y,
                    }, line);
                    return;
                }

            case Child.control:
                {
                    // A missing type fails here just as an unknown one does, and the control is
                    // left out.
                    if (!TryParseTypeName(S(A.type), out var type))
                    {
                        Diagnose(LogLevel.Warning, line, "Duplikált control: " + S(A.id), $"unknown control type \"{S(A.type)}\" (control \"{S(A.id)}\"), skipped");
                        return;
                    }

                    Add(gatheredControls, 0, new actionCS.controlData { from = S(A.from), to = S(A.to), type = type }, line);
                    return;
                }

            case Child.title:
                Add(gatheredTitles, 0, new actionCS.titleData { text = S(A.text), from = S(A.from) }, line);
                return;

            case Child.music:
                // Loops for exactly "true"; "True" or "1" leave it off.
                Add(gatheredMusics, 0, new actionCS.musicData { from = S(A.from), file = S(A.file), loop = Span(A.loop) is "true" }, line);
                return;

            case Child.evidence:
                {
                    var from = S(A.from);
                    // The table spans the whole document, so the video id keeps equal stamps of
                    // different videos apart. A second evidence with the same from in one video is
                    // refused, even if its to differs.
                    var key = video + ":" + from;
                    var evidence = new actionCS.evidenceData { from = from, to = S(A.to) };
                    if (!model.evidencs.TryAdd(key, evidence))
                    {
                        Error(line, $"repeated evidence \"{key}\", the repeat is skipped");
                        return;
                    }

                    // The same object is held by the document's evidence table and by the video's
                    // own list.
                    Add(gatheredEvidences, 0, evidence, line);
                    return;
                }

            case Child.action:
                ReadAction(line, video);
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
                    // 19 is also what ActionPosition gives for "combo", so combo records and
                    // actions with that control name share a channel position, in separate lists.
                    Add(gatheredCombos, 19, new actionCS.comboData(jump) { control = S(A.control) }, line);
                    return;
                }

            case Child.@goto:
                // Without to the record ends at the start stamp "0", and without video it leads
                // into the video being read.
                Add(gatheredGoTos, 0, new actionCS.gotToData(Targets(A.@goto))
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
                Add(gatheredCheckpoints, 0, new actionCS.checkPointData { from = S(A.from), to = S(A.to) }, line);
                return;
        }
    }

    private void ReadButton(int line, string video)
    {
        var text = S(A.text);
        if (text == SkipButtonText)
        {
            // Bad karma drops a skip with an error, while an ordinary button is kept.
            if (!Number(line, "skip", A.karma, out var skipKarma))
            {
                return;
            }

            // Skips and buttons share position 7, which ActionPosition does not give to any
            // action.
            Add(gatheredSkips, 7, new actionCS.skipData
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

        // The result is ignored on purpose: karma that is absent or not a number becomes 0 and the
        // button stays.
        _ = TryNumber(A.karma, out var karma);
        var area = S(A.area);
        var target = S(A.video);
        // An empty area or video counts as absent here, whereas skip and goto records replace an
        // absent video only and keep an empty one.
        Add(gatheredButtons, 7, new actionCS.buttonData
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

    private void ReadAction(int line, string video)
    {
        var control = S(A.control);
        var joystick = S(A.joystick);
        // The control name decides the channel; joystick stands in when control is absent or
        // empty.
        var name = string.IsNullOrEmpty(control) ? joystick : control;
        var position = ActionPosition(name);
        // Unknown names are collected for a reading that keeps lines. The action itself is still
        // added, at position 0.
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
        // Position 15 is "shoot", the one action whose x and y are read. The record has not been
        // added yet, so returning on a bad number drops it whole.
        if (position == 15)
        {
            if (!Numbers(line, "shoot action", A.x, A.y, out record.x, out record.y))
            {
                return;
            }
        }

        Add(gatheredActions, position, record, line);
    }

    /// <summary>Reads the attributes of an element of a kind (a <see cref="Child"/>, or a video or unknown element).</summary>
    private void LoadAttributes(int kind)
    {
        // Clearing the masks invalidates every slot of the previous element, so a value needed
        // later must be taken as a string before the next call.
        present = 0;
        made = 0;
        used = 0;
        if (!reader.MoveToFirstAttribute())
        {
            return;
        }

        // Elements of a kind mostly repeat the previous one's attributes in the same order.
        var names = layoutNames[kind];
        var slotsOf = layoutSlots[kind];
        var position = 0;
        do
        {
            var name = reader.Name;
            int index;
            // If the previous hint had from, text, x and this one has the same order, each name
            // matches its remembered position and no lookup is needed. A different name is looked
            // up and replaces the remembered one.
            if (position < names.Length && ReferenceEquals(names[position], name))
            {
                index = slotsOf[position];
            }
            else
            {
                // Attributes the parser does not know are remembered as -1, and their values are
                // not copied.
                index = attributeIndex.TryGetValue(name, out var found) ? found : -1;
                if (position < names.Length)
                {
                    names[position] = name;
                    slotsOf[position] = index;
                }
            }

            if (index >= 0)
            {
                ref var slot = ref slots[index];
                // An offset rather than a span, because ReadValue may replace the buffer with a
                // larger array.
                slot.Start = used;
                ReadValue();
                slot.Length = used - slot.Start;
                present |= 1UL << index;
            }

            position++;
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
            // Keeps room for at least 64 characters in each read. At 1000 used of 1024 only 24 are
            // left, so the buffer grows to 2048; the resize copies the content, so earlier offsets
            // stay right.
            if (chars.Length - used < 64)
            {
                Array.Resize(ref chars, chars.Length * 2);
            }

            var room = chars.Length - used;
            var read = reader.ReadValueChunk(chars, used, room);
            used += read;
            // With room for 64, a value of 63 characters does not pass this test; the next round
            // reads 0 characters and ends the loop.
            if (read < room - 1)
            {
                return;
            }
        }
    }

    /// <summary>Where an attribute's value lies in the buffer, and its string once one is made.</summary>
    private struct Slot
    {
        public int Start;
        public int Length;
        /// <summary>
        /// May be left over from an earlier element; valid only while the attribute's bit in made
        /// is set.
        /// </summary>
        public string? Text;
    }

    /// <summary>The attribute's value as a shared string; null when the element lacks it.</summary>
    private string? S(A attribute)
    {
        var bit = 1UL << (int)attribute;
        // Absent gives null but an attribute written as "" gives an empty string, and the callers'
        // ?? defaults depend on that difference.
        if ((present & bit) == 0)
        {
            return null;
        }

        ref var slot = ref slots[(int)attribute];
        // The mask decides, not whether Text is null: after a from of "1", the next element's from
        // of "2" would otherwise still read as "1".
        if ((made & bit) == 0)
        {
            slot.Text = values.Add(chars, slot.Start, slot.Length);
            made |= bit;
        }

        return slot.Text;
    }

    /// <summary>The attribute's characters; empty when the element lacks it.</summary>
    private ReadOnlySpan<char> Span(A attribute) =>
        Has(attribute) ? chars.AsSpan(slots[(int)attribute].Start, slots[(int)attribute].Length) : default;

    private bool Has(A attribute) => (present & (1UL << (int)attribute)) != 0;

    /// <summary>The attribute split into target entries as <see cref="SplitTargets"/> does, each piece a shared string.</summary>
    private List<actionCS.ingotoTimeStamp> Targets(A attribute)
    {
        if (!Has(attribute))
        {
            // An absent attribute gives no entries, while one present but empty gives a single
            // empty entry.
            return [];
        }

        var start = slots[(int)attribute].Start;
        var end = start + slots[(int)attribute].Length;
        // Sized exactly: two commas make three pieces.
        var list = new List<actionCS.ingotoTimeStamp>(Span(attribute).Count(',') + 1);
        while (true)
        {
            // The search is limited to this value, because the next attribute's characters follow
            // directly in the buffer.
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

    /// <summary>
    /// An absent attribute succeeds as 0, but an empty one fails. Surrounding spaces and a sign are
    /// accepted, so " -5 " is -5; "1.5" and numbers beyond the int range fail and leave 0.
    /// </summary>
    private bool TryNumber(A attribute, out int value)
    {
        if (!Has(attribute))
        {
            value = 0;
            return true;
        }

        return int.TryParse(Span(attribute), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// As TryNumber, but a failure is also reported as an error; the caller must then leave the
    /// element out.
    /// </summary>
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
        // Set beforehand because the second read does not run when the first fails; so just the
        // first bad attribute is reported.
        vb = 0;
        return Number(line, what, a, out va) && Number(line, what, b, out vb);
    }

    private bool Numbers(int line, string what, A a, A b, A c, A d, out int va, out int vb, out int vc, out int vd)
    {
        vc = vd = 0;
        return Numbers(line, what, a, b, out va, out vb) && Numbers(line, what, c, d, out vc, out vd);
    }

    /// <summary>
    /// Takes the record at its channel position and notes its line; it reaches the model when the
    /// video ends.
    /// </summary>
    private void Add<T>(Gathered<T> list, int position, T record, int line)
        where T : class
    {
        list.Add(position, record);
        Mark(record, line);
    }

    private void Mark(object record, int line)
    {
        // Without lines kept this does nothing, so an ordinary reading does not pay for the table.
        if (model.Lines is not null)
        {
            model.Lines[record] = line;
        }
    }

    private void Error(int line, string detail) => Diagnose(LogLevel.Error, line, $"Scenario line {line}: {detail}", detail);

    /// <summary>
    /// Collects the diagnostic without writing to the log; that is left to whoever receives the
    /// model.
    /// </summary>
    private void Diagnose(LogLevel level, int line, string text, string detail) => model.Diagnostics.Add(new(level, line, text, detail));
}
