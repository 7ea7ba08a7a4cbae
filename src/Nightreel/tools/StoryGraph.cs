using System.IO.Compression;
using Nightreel.Engine.Video;

namespace Nightreel.Tools;

/// <summary>What a node of the story graph stands for.</summary>
public enum StoryNodeKind
{
    /// <summary>Where a new game starts.</summary>
    Start,

    /// <summary>A time stamp that something jumps to (or a checkpoint a continue returns to).</summary>
    Stamp,

    /// <summary>One of the four ways into the final video.</summary>
    Ending,

    /// <summary>The game-over screen of one video.</summary>
    GameOver,

    /// <summary>The end screen after the final video.</summary>
    EndScreen,

    /// <summary>Playback reaches the end of a video that is not the final one: nothing follows.</summary>
    DeadEnd,
}

/// <summary>One node: a place in the story. <see cref="Ms"/> is the stamp's time in its video.</summary>
public sealed record StoryNode(string Id, StoryNodeKind Kind, string Video, string? Stamp, int Ms)
{
    /// <summary>The ending's number (1-4) for an <see cref="StoryNodeKind.Ending"/>, else 0.</summary>
    public int Ending { get; init; }

    /// <summary>A time stamp where a checkpoint window saves (a continue after a game over may return here).</summary>
    public bool Checkpoint { get; init; }
}

/// <summary>
/// One way the story moves from a node to another. Times are video times in ms: the window in which
/// the move can happen (open and close, allowances included).
/// </summary>
public sealed record StoryEdge(string From, string To, string Kind, int Open, int Close)
{
    /// <summary>The seen-identifier condition that must hold, when there is one.</summary>
    public string? Condition { get; init; }

    /// <summary>Karma change the move makes.</summary>
    public int Karma { get; init; }

    /// <summary>Scenario line of the event (0 for playing on).</summary>
    public int Line { get; init; }

    /// <summary>Extra words: the control, the candidate's place, the reply, "random".</summary>
    public string Detail { get; init; } = "";
}

/// <summary>
/// The story as a directed graph, built from one reading of the scenario: every place a jump can land,
/// grouped per video, and every way from one to the next. Built without running the game, from the
/// same rules the handlers follow.
/// </summary>
public sealed class StoryGraph
{
    public const string FirstVideo = "zdk_prison_break_o";
    public const string FinalVideo = "zdk_end_o";

    /// <summary>The ending stamps of the final video and their numbers.</summary>
    public static readonly IReadOnlyDictionary<string, int> EndingStamps = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["villa_jasmine_end"] = 1,
        ["beach_alone_end"] = 2,
        ["prison_end"] = 3,
        ["rose_end"] = 4,
    };

    /// <summary>How long a video with no file lasts past its last time stamp, in ms.</summary>
    public const int UnknownTailMs = 60_000;

    private readonly Dictionary<string, StoryNode> nodes = new(StringComparer.Ordinal);

    private StoryGraph(ScenarioModel model, IReadOnlyDictionary<string, StoryEvent[]> events, IReadOnlyDictionary<string, int> durations, IReadOnlySet<string> measured)
    {
        Model = model;
        Events = events;
        Durations = durations;
        MeasuredVideos = measured;
    }

    public ScenarioModel Model { get; }

    /// <summary>Every video's events that move the story, in order of their window's opening.</summary>
    public IReadOnlyDictionary<string, StoryEvent[]> Events { get; }

    /// <summary>Each video's length in ms: its file's when one was found, else a minute past its last stamp.</summary>
    public IReadOnlyDictionary<string, int> Durations { get; }

    /// <summary>Videos whose length came from a file.</summary>
    public IReadOnlySet<string> MeasuredVideos { get; }

    public IReadOnlyCollection<StoryNode> Nodes => nodes.Values;

    public List<StoryEdge> Edges { get; } = [];

    /// <summary>The events playback from each entry point meets before it is carried on.</summary>
    public Dictionary<string, List<StoryEvent>> Covers { get; } = new(StringComparer.Ordinal);

    /// <summary>The nodes a new game can reach, following every edge (continues included).</summary>
    public HashSet<string> Reachable()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (!nodes.ContainsKey(NodeId(FirstVideo, "0")))
        {
            return seen;
        }

        var outgoing = Edges.ToLookup(e => e.From, StringComparer.Ordinal);
        var queue = new Queue<string>();
        queue.Enqueue(NodeId(FirstVideo, "0"));
        seen.Add(NodeId(FirstVideo, "0"));
        while (queue.Count > 0)
        {
            foreach (var e in outgoing[queue.Dequeue()])
            {
                if (seen.Add(e.To))
                {
                    queue.Enqueue(e.To);
                }
            }
        }

        return seen;
    }

    /// <summary>Every problem found while following the story: scenario line (0: none) and words.</summary>
    public List<(int Line, string Text)> Problems { get; } = [];

    public StoryNode StartNode => nodes[NodeId(FirstVideo, "0")];

    public StoryNode? Node(string id) => nodes.GetValueOrDefault(id);

    public static string NodeId(string video, string stamp) => video + ":" + stamp;

    public static string GameOverId(string video) => video + ":game over";

    public const string EndScreenId = "end screen";

    public static string DeadEndId(string video) => video + ":end";

    /// <summary>The node a jump to <paramref name="stamp"/> of <paramref name="video"/> lands on.</summary>
    public string Target(string video, string stamp) => NodeId(video, stamp);

    /// <summary>Reads the content folder's scenario and video lengths and builds the graph.</summary>
    public static StoryGraph Build(ScenarioModel model, string? contentDir)
    {
        var durations = new Dictionary<string, int>(StringComparer.Ordinal);
        var measured = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in model.VideoIds)
        {
            var last = model.sampleDatas[id].timeStamps.Values.Select(s => s.ms).DefaultIfEmpty(0).Max();
            if (contentDir is not null && VideoLengthMs(contentDir, id) is { } ms && ms > 0)
            {
                durations[id] = (int)ms;
                measured.Add(id);
            }
            else
            {
                durations[id] = last + UnknownTailMs;
            }
        }

        var events = model.VideoIds.ToDictionary(id => id, id => StoryEvent.Gather(model, id), StringComparer.Ordinal);
        var graph = new StoryGraph(model, events, durations, measured);
        graph.Connect();
        return graph;
    }

    /// <summary>
    /// A video's length from its file: the installed copy, the content folder's own, or the entry in a
    /// pack beside the content folder.
    /// </summary>
    public static double? VideoLengthMs(string contentDir, string id)
    {
        foreach (var candidate in new[] { Path.Combine(contentDir, "rendered", id + ".mp4"), Path.Combine(contentDir, "video", id + ".mp4"), Path.Combine(contentDir, id + ".mp4") })
        {
            if (File.Exists(candidate))
            {
                return Mp4Duration.ReadMs(candidate);
            }
        }

        var packs = Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentDir))) ?? contentDir, "packs");
        if (!Directory.Exists(packs))
        {
            return null;
        }

        foreach (var zip in Directory.EnumerateFiles(packs, "*.zip").Order(StringComparer.Ordinal))
        {
            try
            {
                using var archive = ZipFile.OpenRead(zip);
                var entry = archive.Entries.FirstOrDefault(e => Path.GetFileNameWithoutExtension(e.Name) == id);
                if (entry is null)
                {
                    continue;
                }

                // The movie header may sit at the end: read the entry whole.
                using var copy = new MemoryStream((int)Math.Min(entry.Length, int.MaxValue));
                using (var stream = entry.Open())
                {
                    stream.CopyTo(copy);
                }

                copy.Position = 0;
                return Mp4Duration.ReadMs(copy);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                continue;
            }
        }

        return null;
    }

    private void Connect()
    {
        // Entry points first: the start, every jump target, every checkpoint.
        if (!Events.ContainsKey(FirstVideo))
        {
            Problems.Add((0, $"the scenario has no video {FirstVideo}: a new game starts nowhere"));
            return;
        }

        Add(new StoryNode(NodeId(FirstVideo, "0"), StoryNodeKind.Start, FirstVideo, "0", Ms(FirstVideo, "0") ?? 40));
        foreach (var (video, list) in Events)
        {
            foreach (var e in list)
            {
                foreach (var t in e.Targets)
                {
                    if (t.GameOver)
                    {
                        continue;
                    }

                    if (Ms(t.Video, t.Stamp) is { } ms)
                    {
                        AddStamp(t.Video, t.Stamp, ms);
                    }
                    else
                    {
                        Problems.Add((e.Line, $"{e.Kind} in {video} jumps to \"{t.Stamp}\", which {t.Video} does not have"));
                    }
                }

                if (e.Kind == "checkpoint" && Ms(video, e.FromId) is { } at)
                {
                    var node = AddStamp(video, e.FromId, at);
                    nodes[node.Id] = node with { Checkpoint = true };
                }
            }
        }

        foreach (var node in nodes.Values)
        {
            if (node.Kind is StoryNodeKind.Start or StoryNodeKind.Stamp or StoryNodeKind.Ending)
            {
                if (!entries.TryGetValue(node.Video, out var list))
                {
                    entries[node.Video] = list = [];
                }

                list.Add(node);
            }
        }

        foreach (var list in entries.Values)
        {
            list.Sort((a, b) => a.Ms.CompareTo(b.Ms));
        }

        foreach (var node in nodes.Values.ToList())
        {
            Walk(node);
        }

        // A continue returns to the last checkpoint saved: one of the video's checkpoints or a stamp it was entered by.
        var enteredFromOutside = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in Edges)
        {
            if (nodes[e.From].Video != nodes[e.To].Video)
            {
                enteredFromOutside.Add(e.To);
            }
        }

        foreach (var over in nodes.Values.Where(n => n.Kind == StoryNodeKind.GameOver).ToList())
        {
            foreach (var back in entries.GetValueOrDefault(over.Video) ?? [])
            {
                if (back.Checkpoint || back.Kind == StoryNodeKind.Start || enteredFromOutside.Contains(back.Id))
                {
                    Edges.Add(new StoryEdge(over.Id, back.Id, "continue", 0, 0));
                }
            }
        }
    }

    private readonly Dictionary<string, List<StoryNode>> entries = new(StringComparer.Ordinal);

    private StoryNode AddStamp(string video, string stamp, int ms)
    {
        var id = NodeId(video, stamp);
        if (nodes.TryGetValue(id, out var known))
        {
            return known;
        }

        var node = video == FinalVideo && EndingStamps.TryGetValue(stamp, out var number)
            ? new StoryNode(id, StoryNodeKind.Ending, video, stamp, ms) { Ending = number }
            : new StoryNode(id, StoryNodeKind.Stamp, video, stamp, ms);
        return Add(node);
    }

    private StoryNode Add(StoryNode node)
    {
        nodes.TryAdd(node.Id, node);
        return nodes[node.Id];
    }

    /// <summary>The stamp's time in that video, or null when the video or the stamp is unknown.</summary>
    public int? Ms(string video, string? stamp) =>
        stamp is not null && Model.sampleDatas.TryGetValue(video, out var data) && data.timeStamps.TryGetValue(stamp, out var s) ? s.ms : null;

    /// <summary>The entry points of a video after <paramref name="ms"/>, in time order.</summary>
    public IEnumerable<StoryNode> EntriesAfter(string video, int ms) =>
        (entries.GetValueOrDefault(video) ?? []).Where(n => n.Ms > ms);

    /// <summary>
    /// Follows playback from <paramref name="entry"/>: every event whose window is still ahead gives
    /// edges, until a jump that always fires, the next entry point (playing on), or the video's end.
    /// </summary>
    private void Walk(StoryNode entry)
    {
        if (entry.Kind is StoryNodeKind.GameOver or StoryNodeKind.EndScreen or StoryNodeKind.DeadEnd)
        {
            return;
        }

        var video = entry.Video;
        var stop = StopOf(video, entry.Ms, out var forcing);
        var next = EntriesAfter(video, entry.Ms).FirstOrDefault(n => n.Ms < stop);
        var until = next?.Ms ?? stop;
        foreach (var e in Events[video])
        {
            if (e.Close <= entry.Ms || (e.Open >= until && (next is not null || e != forcing)))
            {
                continue;
            }

            if (e.Forcing && e != forcing)
            {
                continue;
            }

            if (!Covers.TryGetValue(entry.Id, out var list))
            {
                Covers[entry.Id] = list = [];
            }

            list.Add(e);

            foreach (var t in e.Targets)
            {
                var to = t.GameOver ? AddGameOver(video).Id : Target(t.Video, t.Stamp);
                if (!nodes.ContainsKey(to))
                {
                    continue;
                }

                Edges.Add(new StoryEdge(entry.Id, to, t.Kind ?? e.Kind, Math.Max(e.Open, entry.Ms), e.Close)
                {
                    Condition = t.Condition,
                    Karma = t.Karma,
                    Line = e.Line,
                    Detail = t.Detail,
                });
            }
        }

        if (next is not null)
        {
            Edges.Add(new StoryEdge(entry.Id, next.Id, "play on", entry.Ms, next.Ms));
            return;
        }

        if (forcing is not null)
        {
            return;
        }

        var end = Durations[video];
        var last = video == FinalVideo ? Add(new StoryNode(EndScreenId, StoryNodeKind.EndScreen, video, null, end)) : AddDeadEnd(video, end);
        Edges.Add(new StoryEdge(entry.Id, last.Id, "play on", entry.Ms, end));
    }

    private StoryNode AddDeadEnd(string video, int end)
    {
        var node = Add(new StoryNode(DeadEndId(video), StoryNodeKind.DeadEnd, video, null, end));
        if (deadEnds.Add(video))
        {
            Problems.Add((Model.LineOf(Model.sampleDatas[video]), $"{video} runs to its end ({end / 1000.0:0.00} s) with no jump: nothing follows"));
        }

        return node;
    }

    private readonly HashSet<string> deadEnds = new(StringComparer.Ordinal);

    private StoryNode AddGameOver(string video) => Add(new StoryNode(GameOverId(video), StoryNodeKind.GameOver, video, null, 0));

    /// <summary>The video time at which playback from <paramref name="ms"/> is certainly carried away, and by what.</summary>
    public int StopOf(string video, int ms, out StoryEvent? forcing)
    {
        forcing = null;
        var stop = Durations[video];
        foreach (var e in Events[video])
        {
            if (e.Forcing && e.Close > ms)
            {
                var at = Math.Max(e.Open, ms);
                if (at < stop)
                {
                    stop = at;
                    forcing = e;
                }
            }
        }

        return stop;
    }
}
