using System.Collections.Immutable;
using System.Text;

namespace Nightreel.Tools;

/// <summary>How a route ends.</summary>
public enum RouteEnd
{
    /// <summary>Through an ending into the final video, on to the end screen.</summary>
    Ending,

    /// <summary>A game over (routes model a first play-through: no continue).</summary>
    GameOver,

    /// <summary>A video runs out with nothing after it.</summary>
    DeadEnd,
}

/// <summary>One step of a route: the event answered (or the jump taken) and where it led.</summary>
public readonly record struct RouteStep(StoryEvent Event, string What, StoryTarget? Target);

/// <summary>One route from a new game to its end.</summary>
public sealed record StoryRoute(RouteEnd End, int Ending, int Karma, double ShortestMs, double LongestMs, IReadOnlyList<RouteStep> Steps);

/// <summary>What the routes of one kind of end add up to.</summary>
public sealed class RouteSummary
{
    public long Count { get; set; }

    public double ShortestMs { get; set; } = double.MaxValue;

    public double LongestMs { get; set; }

    public int KarmaMin { get; set; } = int.MaxValue;

    public int KarmaMax { get; set; } = int.MinValue;

    public void Add(StoryRoute route)
    {
        Count++;
        ShortestMs = Math.Min(ShortestMs, route.ShortestMs);
        LongestMs = Math.Max(LongestMs, route.LongestMs);
        KarmaMin = Math.Min(KarmaMin, route.Karma);
        KarmaMax = Math.Max(KarmaMax, route.Karma);
    }
}

/// <summary>
/// Follows every distinct route from a new game with the game's own rules: what the current visit of
/// a video has seen, the phone's records, the marks goto candidates collect, random jumps. A prompt
/// is answered or let pass; a reply is either reply or none; an energy window may hold or run out; a
/// move gesture may be kept up or fail. Skips are left out (they are only offered on a second
/// visit), and so are continues. The enumeration is bounded and says when it stopped.
/// </summary>
public sealed class StoryRoutes
{
    public const int DefaultPathLimit = 100_000;
    public const int DefaultStepLimit = 2_000_000;

    private readonly StoryGraph graph;
    private readonly int pathLimit;
    private readonly int stepLimit;
    private readonly int keep;
    private readonly HashSet<string> onStack = new(StringComparer.Ordinal);
    private readonly List<RouteStep> trail = [];
    private int steps;

    private StoryRoutes(StoryGraph graph, int pathLimit, int stepLimit, int keep)
    {
        this.graph = graph;
        this.pathLimit = pathLimit;
        this.stepLimit = stepLimit;
        this.keep = keep;
    }

    /// <summary>Per ending number (1-4): what its routes add up to.</summary>
    public SortedDictionary<int, RouteSummary> Endings { get; } = [];

    public RouteSummary GameOvers { get; } = new();

    public RouteSummary DeadEnds { get; } = new();

    /// <summary>The first routes found, as many as were asked to be kept.</summary>
    public List<StoryRoute> Kept { get; } = [];

    /// <summary>Routes cut where they came back to a place with nothing new remembered.</summary>
    public long Loops { get; private set; }

    /// <summary>The enumeration ran into its path or step bound; the figures are a lower bound.</summary>
    public bool Stopped { get; private set; }

    public long Total => Endings.Values.Sum(s => s.Count) + GameOvers.Count + DeadEnds.Count;

    /// <summary>
    /// Follows every route from a new game, or, with <paramref name="chapter"/>, from the start of that
    /// video as the chapter screen starts it.
    /// </summary>
    public static StoryRoutes Follow(StoryGraph graph, int pathLimit = DefaultPathLimit, int stepLimit = DefaultStepLimit, int keep = 0, string? chapter = null)
    {
        var routes = new StoryRoutes(graph, pathLimit, stepLimit, keep);
        var start = graph.StartNode;
        var video = chapter ?? start.Video;
        if (graph.Model.sampleDatas.ContainsKey(video))
        {
            var ms = video == start.Video ? start.Ms : graph.Ms(video, "0") ?? start.Ms;
            var state = new RunState(ImmutableHashSet.Create(StringComparer.Ordinal, "0"), ImmutableHashSet<string>.Empty, ImmutableDictionary<actionCS.gotToData, ImmutableHashSet<int>>.Empty, 0, 100, 0);
            routes.Enter(video, ms, state, 0, 0);
        }

        return routes;
    }

    /// <summary>What the game remembers along one route.</summary>
    private sealed record RunState(
        ImmutableHashSet<string> Seen,
        ImmutableHashSet<string> Records,
        ImmutableDictionary<actionCS.gotToData, ImmutableHashSet<int>> Marks,
        int Karma,
        int Energy,
        int Ending)
    {
        public string Key(string video, int ms)
        {
            var b = new StringBuilder().Append(video).Append('@').Append(ms).Append('|').Append(Energy > 0 ? 1 : 0).Append('|').Append(Ending);
            foreach (var s in Seen.Order(StringComparer.Ordinal))
            {
                b.Append(',').Append(s);
            }

            b.Append('|');
            foreach (var r in Records.Order(StringComparer.Ordinal))
            {
                b.Append(',').Append(r);
            }

            b.Append('|');
            foreach (var (jump, marks) in Marks.OrderBy(m => m.Key.GetHashCode()))
            {
                b.Append(jump.GetHashCode()).Append(':').Append(string.Join('.', marks.Order())).Append(';');
            }

            return b.ToString();
        }
    }

    private bool Over => Stopped || Total >= pathLimit || steps >= stepLimit;

    /// <summary>Playback enters <paramref name="video"/> at <paramref name="ms"/>.</summary>
    private void Enter(string video, int ms, RunState state, double shortest, double longest)
    {
        if (Over)
        {
            Stopped = true;
            return;
        }

        var key = state.Key(video, ms);
        if (!onStack.Add(key))
        {
            Loops++;
            return;
        }

        try
        {
            Play(video, ms, graph.Events[video], 0, ms, state, shortest, longest);
        }
        finally
        {
            onStack.Remove(key);
        }
    }

    /// <summary>
    /// Plays on from event <paramref name="index"/>; <paramref name="t"/> is the video time reached,
    /// <paramref name="entry"/> where this stretch of playback began.
    /// </summary>
    private void Play(string video, int entry, StoryEvent[] events, int index, int t, RunState state, double shortest, double longest)
    {
        for (var i = index; i < events.Length; i++)
        {
            if (++steps >= stepLimit)
            {
                Stopped = true;
                return;
            }

            var e = events[i];
            if (e.Close <= t || e.Kind is "checkpoint" or "skip")
            {
                continue;
            }

            var at = Math.Max(e.Open, t);
            var early = shortest + (at - entry);
            switch (e.Kind)
            {
                case "gameover":
                    Finish(RouteEnd.GameOver, state, early, longest + (at - entry), e, null);
                    return;
                case "goto":
                    var choices = Choices(video, e, e.Jump!, state);
                    if (choices[0].Target is null)
                    {
                        state = state with { Marks = choices[0].Marks };
                        continue;
                    }

                    foreach (var (target, marked) in choices)
                    {
                        Branch(e, "jump", target, () => Jump(target!.Video, target.Stamp, state with { Marks = marked }, early, longest + (at - entry), video));
                    }

                    return;
                case "energy":
                    if (Energy(video, entry, at, e, state, shortest, longest))
                    {
                        return;
                    }

                    if (((actionCS.energyData)e.Record).value == -100)
                    {
                        state = state with { Energy = 0 };
                    }

                    continue;
                case "move":
                    // Failing: after the first push's time runs out.
                    var fail = e.Targets.FirstOrDefault();
                    if (fail is not null)
                    {
                        var failAt = Math.Min(e.Close, at + 1000);
                        Branch(e, "fail", fail, () =>
                        {
                            if (fail.GameOver)
                            {
                                Finish(RouteEnd.GameOver, state, shortest + (failAt - entry), longest + (failAt - entry), e, fail);
                            }
                            else
                            {
                                Jump(video, fail.Stamp, state, shortest + (failAt - entry), longest + (failAt - entry), video);
                            }
                        });
                    }

                    // Kept up: the story plays on.
                    continue;
                case "phone":
                    Phone(video, events, i, entry, at, e, state, shortest, longest);
                    return;
                default:
                    Prompt(video, events, i, entry, at, e, state, shortest, longest);
                    return;
            }
        }

        // Nothing carried playback away: the video runs out.
        var end = graph.Durations[video];
        Finish(video == StoryGraph.FinalVideo ? RouteEnd.Ending : RouteEnd.DeadEnd, state, shortest + (end - entry), longest + (end - entry), null, null);
    }

    private void Prompt(string video, StoryEvent[] events, int i, int entry, int at, StoryEvent e, RunState state, double shortest, double longest)
    {
        var late = Math.Max(at, e.Close - 1);
        if (e.Kind is "choice" or "dialog")
        {
            var button = (actionCS.buttonData)e.Record;
            var target = ButtonTarget(video, button, state);
            if (target is not null)
            {
                Branch(e, "answer", target, () => Jump(target.Video, target.Stamp, state with { Karma = e.Kind == "choice" ? managerCS.KarmaAfter(state.Karma, button.karma) : state.Karma }, shortest + (at - entry), longest + (late - entry), video));
            }
        }
        else if (e.Jump is { } jump)
        {
            foreach (var (target, marked) in Choices(video, e, jump, state))
            {
                if (target is not null)
                {
                    Branch(e, "answer", target, () => Jump(target.Video, target.Stamp, state with { Marks = marked }, shortest + (at - entry), longest + (late - entry), video));
                }
            }

            if (e.Kind == "aim" && e.Targets.FirstOrDefault(t => t.Kind == "aim near miss") is { } near)
            {
                Branch(e, "near miss", near, () => Jump(near.Video, near.Stamp, state, shortest + (at - entry), longest + (late - entry), video));
            }
        }

        // Let pass: the video plays on.
        trail.Add(new RouteStep(e, "let pass", null));
        Play(video, entry, events, i + 1, at, state, shortest, longest);
        trail.RemoveAt(trail.Count - 1);
    }

    private void Phone(string video, StoryEvent[] events, int i, int entry, int at, StoryEvent e, RunState state, double shortest, double longest)
    {
        var m = (actionCS.messeageData)e.Record;
        var holds = (string.IsNullOrEmpty(m.condition) || Condition(video, m.condition, state, null, out _))
            && (string.IsNullOrEmpty(m.message_condition) || MessageCondition(video, m.message_condition, state));
        if (!holds || string.IsNullOrEmpty(m.id))
        {
            Play(video, entry, events, i + 1, at, state, shortest, longest);
            return;
        }

        var delivered = state with { Records = state.Records.Add(video + ":" + m.id) };
        var opened = delivered with { Seen = delivered.Seen.Add(m.id) };
        var seenStates = new HashSet<string>(StringComparer.Ordinal);
        foreach (var reply in new[] { 1, 2 })
        {
            var target = e.Targets.FirstOrDefault(t => t.Reply == reply);
            if (target is not null)
            {
                Branch(e, "reply " + reply, target, () => Jump(target.Video, target.Stamp, opened, shortest + (at - entry), longest + (at - entry), video));
            }
            else if (seenStates.Add("resume"))
            {
                trail.Add(new RouteStep(e, "reply " + reply + ", resume", null));
                Play(video, entry, events, i + 1, at, opened, shortest, longest);
                trail.RemoveAt(trail.Count - 1);
            }
        }

        if (m.auto != "true" && m.auto != "1")
        {
            trail.Add(new RouteStep(e, "not opened", null));
            Play(video, entry, events, i + 1, at, delivered, shortest, longest);
            trail.RemoveAt(trail.Count - 1);
        }
    }

    /// <summary>An energy window may run out (true when that was the only way on), or hold.</summary>
    private bool Energy(string video, int entry, int at, StoryEvent e, RunState state, double shortest, double longest)
    {
        var data = (actionCS.energyData)e.Record;
        if (data.value == -100)
        {
            if (string.IsNullOrEmpty(data.goTo))
            {
                return false;
            }

            trail.Add(new RouteStep(e, "energy out", e.Targets[0]));
            Jump(video, data.goTo, state with { Energy = 0 }, shortest + (at - entry), longest + (at - entry), video);
            trail.RemoveAt(trail.Count - 1);
            return true;
        }

        if (data.value == 0 && state.Energy > 0)
        {
            return false;
        }

        if (e.Targets.FirstOrDefault() is { } target)
        {
            var late = Math.Max(at, e.Close - 1);
            Branch(e, "energy out", target, () =>
            {
                if (target.GameOver)
                {
                    Finish(RouteEnd.GameOver, state with { Energy = 0 }, shortest + (at - entry), longest + (late - entry), e, target);
                }
                else
                {
                    Jump(video, target.Stamp, state with { Energy = 0 }, shortest + (at - entry), longest + (late - entry), video);
                }
            });
        }

        if (state.Energy <= 0)
        {
            return true;
        }

        return false;
    }

    private void Branch(StoryEvent e, string what, StoryTarget? target, Action go)
    {
        trail.Add(new RouteStep(e, what, target));
        go();
        trail.RemoveAt(trail.Count - 1);
    }

    private void Jump(string video, string stamp, RunState state, double shortest, double longest, string from)
    {
        if (graph.Ms(video, stamp) is not { } ms)
        {
            // A missing stamp: the handler logs it and nothing happens; the route ends here as a dead end.
            Finish(RouteEnd.DeadEnd, state, shortest, longest, null, null);
            return;
        }

        var seen = video == from ? state.Seen.Add(stamp) : ImmutableHashSet.Create(StringComparer.Ordinal, stamp);
        var ending = state.Ending;
        if (video == StoryGraph.FinalVideo && from != StoryGraph.FinalVideo)
        {
            ending = StoryGraph.EndingStamps.GetValueOrDefault(stamp, 1);
        }

        Enter(video, ms, state with { Seen = seen, Ending = ending }, shortest, longest);
    }

    private void Finish(RouteEnd end, RunState state, double shortest, double longest, StoryEvent? last, StoryTarget? target)
    {
        if (end == RouteEnd.Ending && state.Ending == 0)
        {
            end = RouteEnd.DeadEnd;
        }

        if (last is not null)
        {
            trail.Add(new RouteStep(last, end == RouteEnd.GameOver ? "game over" : "end", target));
        }

        var route = new StoryRoute(end, state.Ending, state.Karma, shortest, longest, keep > Kept.Count ? [.. trail] : []);
        if (last is not null)
        {
            trail.RemoveAt(trail.Count - 1);
        }

        switch (end)
        {
            case RouteEnd.Ending:
                if (!Endings.TryGetValue(state.Ending, out var summary))
                {
                    Endings[state.Ending] = summary = new RouteSummary();
                }

                summary.Add(route);
                break;
            case RouteEnd.GameOver:
                GameOvers.Add(route);
                break;
            default:
                DeadEnds.Add(route);
                break;
        }

        if (Kept.Count < keep)
        {
            Kept.Add(route);
        }
    }

    /// <summary>
    /// The jumps a goto record can make now, as its handler decides: the condition's groups mark their
    /// candidates, then the first unmarked candidate is taken (in random mode each unmarked one is a
    /// route of its own; once all are marked, any one), and a condition that holds sends it to its
    /// own target instead. One entry with no target when the record makes no jump.
    /// </summary>
    private static List<(StoryTarget? Target, ImmutableDictionary<actionCS.gotToData, ImmutableHashSet<int>> Marks)> Choices(string video, StoryEvent e, actionCS.gotToData jump, RunState state)
    {
        var marked = state.Marks.GetValueOrDefault(jump) ?? ImmutableHashSet<int>.Empty;
        // A hit on an aim prompt runs a fresh jump without the condition.
        var holds = e.Kind != "aim" && !string.IsNullOrEmpty(jump.condition) && Condition(video, jump.condition, state, i => marked = marked.Add(i), out _);
        var targetVideo = string.IsNullOrEmpty(jump.goToVideoName) ? video : jump.goToVideoName;
        var picks = new List<int>();
        if (jump.goTo.Count > 0)
        {
            var open = Enumerable.Range(0, jump.goTo.Count).Where(i => !marked.Contains(i)).ToList();
            if (jump.random == "1")
            {
                picks.AddRange(open.Count > 0 ? open : Enumerable.Range(0, jump.goTo.Count));
            }
            else
            {
                picks.Add(open.Count > 0 ? open[0] : jump.goTo.Count - 1);
            }
        }

        var result = new List<(StoryTarget?, ImmutableDictionary<actionCS.gotToData, ImmutableHashSet<int>>)>();
        foreach (var pick in picks.DefaultIfEmpty(-2))
        {
            var marks = pick >= 0 ? marked.Add(pick) : marked;
            StoryTarget? target = pick >= 0
                ? e.Targets.FirstOrDefault(t => t.Candidate == pick && t.Condition is null) ?? new StoryTarget(targetVideo, jump.goTo[pick].timeStamp ?? "")
                : null;
            if (holds)
            {
                target = e.Targets.FirstOrDefault(t => t.Candidate == -1 && t.Condition is not null) ?? new StoryTarget(targetVideo, jump.condition_goto ?? "");
            }

            result.Add((target is { Stamp.Length: > 0 } ? target : null, state.Marks.SetItem(jump, marks)));
            if (holds)
            {
                break;
            }
        }

        return result;
    }

    private StoryTarget? ButtonTarget(string video, actionCS.buttonData button, RunState state)
    {
        var targetVideo = string.IsNullOrEmpty(button.goToVideoName) ? video : button.goToVideoName;
        if (!string.IsNullOrEmpty(button.condition) && !string.IsNullOrEmpty(button.condition_goto) && Condition(video, button.condition, state, null, out _))
        {
            return new StoryTarget(targetVideo, button.condition_goto) { Karma = button.karma, Condition = button.condition };
        }

        var entries = (button.goTo ?? "").Split(',');
        foreach (var entry in entries)
        {
            if (!(state.Seen.Contains(entry) && state.Records.Contains(video + ":" + entry)))
            {
                return entry.Length > 0 ? new StoryTarget(targetVideo, entry) { Karma = button.karma } : null;
            }
        }

        return entries[^1].Length > 0 ? new StoryTarget(targetVideo, entries[^1]) { Karma = button.karma } : null;
    }

    /// <summary>The seen-identifier rule: every ","-group needs one "-"-alternative seen in this visit or recorded for this video.</summary>
    private static bool Condition(string video, string condition, RunState state, Action<int>? markGroup, out int groups)
    {
        var all = true;
        var parts = condition.Split(',');
        groups = parts.Length;
        for (var i = 0; i < parts.Length; i++)
        {
            var any = parts[i].Split('-').Any(id => state.Seen.Contains(id) || state.Records.Contains(video + ":" + id));
            if (any)
            {
                markGroup?.Invoke(i);
            }
            else
            {
                all = false;
            }
        }

        return all;
    }

    private bool MessageCondition(string video, string condition, RunState state)
    {
        var ids = graph.Events[video].Where(e => e.Kind == "phone").Select(e => ((actionCS.messeageData)e.Record).id).ToHashSet(StringComparer.Ordinal);
        return condition.Split(',').All(group => group.Split('-').Any(id => ids.Contains(id) && state.Seen.Contains(id)));
    }
}
