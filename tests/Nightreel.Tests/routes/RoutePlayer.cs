using System.Globalization;
using System.Text;
using Nightreel.Engine.Scene;
using Nightreel.Tools;

namespace Nightreel.Tests.Routes;

/// <summary>A replay script that plays the story along chosen routes, and what its trace must show.</summary>
/// <param name="Name">The script's file name, without ".replay".</param>
/// <param name="Endings">The endings the run reaches, in order.</param>
/// <param name="Karma">The karma the last ending shows.</param>
/// <param name="GameOvers">The deaths the last ending counts.</param>
/// <param name="Chapters">The chapters recorded as watched at the end.</param>
internal sealed record Playthrough(string Name, string Script, IReadOnlyList<int> Endings, int Karma, int GameOvers, IReadOnlySet<string> Chapters);

/// <summary>
/// Turns routes of the story (as <c>graph --routes</c> follows them) into replay scripts that answer
/// every prompt the way a player with mouse and keyboard would, a little after its window opens.
/// </summary>
internal sealed class RoutePlayer
{
    private const int Fps = 25;

    /// <summary>How long after a window opens the player answers, in video ms.</summary>
    private const int Late = 150;

    /// <summary>Game ms for a seek to land (a hand-over to another video takes a few frames).</summary>
    private const int Settle = 300;

    /// <summary>Slack on every wait's time-out, in game ms.</summary>
    private const int Slack = 15_000;

    /// <summary>Half the width of the dial around the parachute button that a drag sweeps, in canvas units.</summary>
    private const float DialReach = 172;

    private static readonly string[] ActionKinds = Enum.GetNames<actionCS.typeOfButton>();

    private readonly StoryGraph graph;
    private readonly StringBuilder script = new();
    private readonly HashSet<string> chapters = new(StringComparer.Ordinal);
    private readonly List<int> endings = [];
    private string video = StoryGraph.FirstVideo;
    private int clock;
    private int karma;
    private int gameOvers;

    private RoutePlayer(StoryGraph graph) => this.graph = graph;

    /// <summary>Every playthrough of the story in <paramref name="content"/>: one per ending, one that dies and continues, one through the chapter screen.</summary>
    public static IReadOnlyList<Playthrough> All(string content)
    {
        var graph = GraphCommand.Load(content, TextWriter.Null)?.Graph ?? throw new InvalidOperationException("the story does not load: " + content);
        var routes = StoryRoutes.Follow(graph, keep: int.MaxValue);
        var best = Enumerable.Range(1, 4).ToDictionary(n => n, n => Shortest(routes.Kept.Where(r => r.End == RouteEnd.Ending && r.Ending == n))
            ?? throw new InvalidOperationException($"no playable route reaches ending {n}"));

        var list = new List<Playthrough>();
        foreach (var (n, route) in best)
        {
            var player = new RoutePlayer(graph);
            player.NewGame($"the shortest route to ending {n}");
            player.Play(route.Steps, 0);
            list.Add(player.Done($"ending-{n}"));
        }

        list.Add(DiesAndContinues(graph, routes, best));
        list.Add(ThroughTheChapterScreen(graph, best));
        return list;
    }

    /// <summary>The playable route that ends soonest; none when no route is playable.</summary>
    private static StoryRoute? Shortest(IEnumerable<StoryRoute> routes) =>
        routes.Where(Playable).OrderBy(r => r.ShortestMs).ThenBy(r => r.Steps.Count).FirstOrDefault();

    /// <summary>A script can force the route: no random jump, no near miss.</summary>
    private static bool Playable(StoryRoute route) =>
        route.Steps.All(s => s.What != "near miss" && !(s.Target?.Detail.Contains("random", StringComparison.Ordinal) ?? false));

    /// <summary>
    /// An ending's route that lets one prompt pass into a game over, continues from the checkpoint and
    /// plays on to the same ending.
    /// </summary>
    private static Playthrough DiesAndContinues(StoryGraph graph, StoryRoutes routes, Dictionary<int, StoryRoute> best)
    {
        var deaths = routes.Kept.Where(r => r.End == RouteEnd.GameOver && r.Steps.Count >= 2 && r.Steps[^2].What == "let pass").ToList();
        foreach (var (n, route) in best)
        {
            for (var k = 1; k < route.Steps.Count; k++)
            {
                var step = route.Steps[k];
                var entered = route.Steps[k - 1].Target is { } t && t.Video != route.Steps[k - 1].Event.Video && t.Video == step.Event.Video;
                if (!entered || step.What != "answer" || step.Event.Kind is not ("action" or "direction"))
                {
                    continue;
                }

                var death = deaths.FirstOrDefault(d => d.Steps.Count == k + 2 && d.Steps[k].Event == step.Event && d.Steps.Take(k).SequenceEqual(route.Steps.Take(k)));
                if (death is null)
                {
                    continue;
                }

                var player = new RoutePlayer(graph);
                player.NewGame($"the route to ending {n}, dying once at {step.Event.Video} {Seconds(step.Event.Open)} and continuing");
                player.Play(route.Steps.Take(k).ToList(), 0);
                var entry = player.clock;
                player.Play(death.Steps, k);
                player.Continue(entry, step.Event);
                player.Play(route.Steps, k);
                return player.Done("dies-and-continues");
            }
        }

        throw new InvalidOperationException("no ending's route lets a prompt pass into a game over right after entering a video");
    }

    /// <summary>
    /// An ending's route, then from the end screen the chapter screen, a chapter that route watched,
    /// and a route from that chapter's start to another ending.
    /// </summary>
    private static Playthrough ThroughTheChapterScreen(StoryGraph graph, Dictionary<int, StoryRoute> best)
    {
        foreach (var (n, route) in best)
        {
            var watched = Watched(route);
            foreach (var chapter in watched.Where(v => v != StoryGraph.FirstVideo && v != StoryGraph.FinalVideo).Reverse())
            {
                var from = StoryRoutes.Follow(graph, keep: int.MaxValue, chapter: chapter);
                if (Shortest(from.Kept.Where(r => r.End == RouteEnd.Ending && r.Ending != n)) is not { } other)
                {
                    continue;
                }

                var player = new RoutePlayer(graph);
                player.NewGame($"the route to ending {n}, then chapter {graph.Model.idToEd[chapter]} from the chapter screen to ending {other.Ending}");
                player.Play(route.Steps, 0);
                player.Chapter(chapter, watched);
                player.Play(other.Steps, 0);
                return player.Done("chapter-screen");
            }
        }

        throw new InvalidOperationException("no chapter watched on the way to an ending leads to another ending");
    }

    /// <summary>The videos a route enters, in order, the first video included.</summary>
    private static List<string> Watched(StoryRoute route)
    {
        var list = new List<string> { StoryGraph.FirstVideo };
        foreach (var step in route.Steps)
        {
            if (step.Target is { GameOver: false, Stamp.Length: > 0 } t && !list.Contains(t.Video))
            {
                list.Add(t.Video);
            }
        }

        return list;
    }

    private Playthrough Done(string name) =>
        new(name, script.ToString(), endings, karma, gameOvers, chapters);

    private void NewGame(string what)
    {
        Line($"# {what}; generated from the story's routes: each comment names the prompt answered and its video clock.");
        Line("start");
        Line($"fps {Fps}");
        Line("# the first start: the language, then the main menu's new game");
        Line("until-ui LanguageMenu visible timeout 60000");
        Line("tap Language_en");
        Line("until-ui MenuNewGame visible timeout 5000");
        // The menu slides in.
        Line("wait 300");
        Line("tap MenuNewGame");
        Enter(StoryGraph.FirstVideo, "0");
    }

    /// <summary>Playback enters <paramref name="target"/> through <paramref name="stamp"/>; the end video records the ending's stamp, any other its chapter.</summary>
    private void Enter(string target, string stamp)
    {
        var opened = target != video || chapters.Count == 0;
        video = target;
        clock = (graph.Ms(target, stamp) ?? 0) + 40;
        if (opened)
        {
            chapters.Add(target == StoryGraph.FinalVideo ? stamp : graph.Model.idToEd.GetValueOrDefault(target, target));
        }
    }

    /// <summary>From the game-over screen back to the last checkpoint before <paramref name="died"/>.</summary>
    private void Continue(int entry, StoryEvent died)
    {
        gameOvers++;
        var checkpoint = graph.Events[video].Where(e => e.Kind == "checkpoint" && e.Open >= entry && e.Open < died.Open).Select(e => graph.Ms(video, e.FromId) ?? entry).DefaultIfEmpty(entry).Max();
        Line($"# continue from the last checkpoint, {video} {Seconds(checkpoint)}");
        Line("until-ui GameOverContinue visible timeout 10000");
        Line("wait 500");
        Line("tap GameOverContinue");
        Line($"wait {Settle}");
        clock = checkpoint + 40;
    }

    /// <summary>From the end screen to the chapter screen, and the chapter of <paramref name="chapter"/>.</summary>
    private void Chapter(string chapter, List<string> watched)
    {
        var name = graph.Model.idToEd[chapter];
        Line($"# the chapter screen: chapter {name}");
        Line("wait 500");
        Line("tap EndChapters");
        Line("until-ui Missions visible timeout 5000");
        Line("wait 500");
        // The screen opens scrolled to the last chapter watched; the list is in story order.
        var order = graph.Model.VideoIds.Where(watched.Contains).ToList();
        for (var i = order.IndexOf(chapter); i < order.Count - 1; i++)
        {
            Line("tap ChaptersLeft");
        }

        Line($"tap {name}");
        Line($"wait {Settle}");
        karma = 0;
        Enter(chapter, "0");
    }

    /// <summary>Plays the steps from <paramref name="first"/> on, from where playback is.</summary>
    private void Play(IReadOnlyList<RouteStep> steps, int first)
    {
        for (var i = first; i < steps.Count; i++)
        {
            var step = steps[i];
            var e = step.Event;
            var at = Math.Max(e.Open, clock);
            KeepUpMoves(at, e);
            Line($"# {e.Video} {Seconds(at)}: {e.Kind} (line {e.Line}): {step.What}{(step.Target is { Stamp.Length: > 0 } t ? " -> " + t.Video + ":" + t.Stamp : "")}");
            var jumped = Answer(step, at);
            if (step.Target is { GameOver: false, Stamp.Length: > 0 } target && step.What != "game over")
            {
                if (!jumped)
                {
                    // The story jumps by itself (a goto, energy running out, a failed move): wait for it.
                    Line($"until-log Seek request: {target.Video}:{target.Stamp} | timeout {Timeout(e.Close)}");
                }

                Line($"wait {Settle}");
                Enter(target.Video, target.Stamp);
                if (target.Video == StoryGraph.FinalVideo && e.Video != StoryGraph.FinalVideo)
                {
                    endings.Add(StoryGraph.EndingStamps.GetValueOrDefault(target.Stamp, 1));
                }
            }
            else
            {
                clock = at;
            }
        }

        if (steps.Count > 0 && steps[^1].What == "end")
        {
            EndScreen();
        }
        else if (video == StoryGraph.FinalVideo && steps.Count > 0 && steps[^1].What != "game over")
        {
            EndScreen();
        }
    }

    private void EndScreen()
    {
        Line("# the end video plays out: the end screen");
        Line($"until-ui EndScreen visible timeout {Timeout(graph.Durations[StoryGraph.FinalVideo])}");
    }

    /// <summary>Writes the lines that answer one step; true when the answer itself makes the jump.</summary>
    private bool Answer(RouteStep step, int at)
    {
        var e = step.Event;
        switch (step.What)
        {
            case "game over":
                Line($"until-log Gameover timeout {Timeout(e.Close)}");
                return false;
            case "end":
                return false;
            case "let pass":
                if (e.Kind == "direction" && ((actionCS.actionData)e.Record).joystick == "none")
                {
                    // Holding still is the answer; moving lets the window pass.
                    Line($"until {e.Open} timeout {Timeout(e.Open)}");
                    Line("key down UpArrow");
                    Line($"until {e.Close + 50} timeout {Timeout(e.Close + 50)}");
                    Line("key up UpArrow");
                }

                return false;
            case "not opened":
            case "jump":
            case "fail":
            case "energy out":
                return false;
        }

        if (step.What.StartsWith("reply ", StringComparison.Ordinal))
        {
            var m = (actionCS.messeageData)e.Record;
            // The last conversation closes a moment after its close control is pressed.
            Line($"until-ui PhoneConversation hidden timeout {Slack}");
            if (m.auto is not ("true" or "1"))
            {
                // A notification opened before stays up for its 10 s; this one rings once it is gone.
                Line($"until-ui PhoneNotification hidden timeout {Slack}");
                Line($"until-ui PhoneNotification visible timeout {Timeout(e.Open)}");
                Line("phone tap");
            }

            Line($"until-ui PhoneReplyLeft visible timeout {Timeout(e.Open)}");
            Line("wait 200");
            Line($"reply {step.What[6]}");
            Line("until-ui PhoneClose visible timeout 10000");
            Line("phone close");
            return true;
        }

        var answerAt = at + Late;
        switch (e.Kind)
        {
            case "choice":
                var button = (actionCS.buttonData)e.Record;
                var area = graph.Model.sampleDatas[e.Video].areas.GetValueOrDefault(button.area ?? "")?.aarea ?? new(0, 0, 1, 1);
                Until(answerAt);
                Line($"click {F((area.X + area.Z) / 2)} {F((area.Y + area.W) / 2)}");
                karma = managerCS.KarmaAfter(karma, button.karma);
                return true;
            case "dialog":
                var panel = ((actionCS.buttonData)e.Record).bg![7];
                Line($"until-ui Dialog{panel} visible timeout {Timeout(e.Open)}");
                Line($"tap Dialog{panel}Button");
                return true;
            case "direction":
                var direction = ((actionCS.actionData)e.Record).joystick;
                if (direction == "none")
                {
                    return false;
                }

                var keys = direction switch
                {
                    "up_left" => ["UpArrow", "LeftArrow"],
                    "up_right" => ["UpArrow", "RightArrow"],
                    _ => new[] { char.ToUpperInvariant(direction![0]) + direction[1..] + "Arrow" },
                };
                Until(answerAt);
                Array.ForEach(keys, k => Line("key down " + k));
                Line("wait 100");
                Array.ForEach(keys, k => Line("key up " + k));
                return true;
            case "aim":
                var aim = (actionCS.actionData)e.Record;
                Until(answerAt);
                Line($"pointer {F(aim.x / Canvas.ReferenceWidth)} {F(1 - (aim.y / Canvas.ReferenceHeight))}");
                Line("wait 50");
                Line("key press S");
                return true;
            case "combo":
                Until(answerAt);
                foreach (var kind in (((actionCS.comboData)e.Record).control ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    Line($"button {kind} press");
                    Line("wait 100");
                }

                // The recogniser waits a moment for a longer chain before it decides.
                Line("wait 700");
                return true;
            case "action":
                Until(answerAt);
                Line(ActionKind(e) is "open_parachute" ? DialDrag() : $"button {ActionKind(e)} press");
                return true;
            default:
                throw new InvalidOperationException($"no way to answer {e.Kind} at line {e.Line}");
        }
    }

    /// <summary>Keeps up every move gesture whose window opens before <paramref name="at"/>: arrows pushed left and right in turn.</summary>
    private void KeepUpMoves(int at, StoryEvent next)
    {
        foreach (var move in graph.Events[video].Where(m => m.Kind == "move" && m != next && m.Close > clock && m.Open <= at))
        {
            Line($"# {video} {Seconds(move.Open)}: move (line {move.Line}): keep up");
            Until(Math.Max(move.Open + 20, clock));
            // A press lasts one frame, then 80 ms pass: a push each 120 ms at 25 fps, inside Medium's 0.2 s between pushes.
            for (var t = Math.Max(move.Open, clock); t < move.Close + 100; t += 2 * ((1000 / Fps) + 80))
            {
                Line("key press RightArrow");
                Line("wait 80");
                Line("key press LeftArrow");
                Line("wait 80");
            }

            clock = move.Close;
        }
    }

    /// <summary>A drag across the dial around the parachute button, from its left end to its right, where the scene places the button.</summary>
    private static string DialDrag()
    {
        var place = ButtonKinds.All.Single(b => b.Kind == actionCS.typeOfButton.open_parachute).OwnPlace!.Value.Position;
        var centre = new System.Numerics.Vector2(Canvas.ReferenceWidth + place.X, place.Y);
        return $"drag {F((centre.X - DialReach) / Canvas.ReferenceWidth)} {F(centre.Y / Canvas.ReferenceHeight)} {F((centre.X + DialReach) / Canvas.ReferenceWidth)} {F(centre.Y / Canvas.ReferenceHeight)} 300";
    }

    /// <summary>The action button kind of an action prompt: the channel its record sits in.</summary>
    private string ActionKind(StoryEvent e)
    {
        var channels = graph.Model.Channels[e.Video];
        var position = Array.FindIndex(channels, c => c.actions.Contains((actionCS.actionData)e.Record));
        return position == ScenarioParser.ActionPosition("granade")
            ? nameof(actionCS.typeOfButton.grenade)
            : ActionKinds.FirstOrDefault(k => ScenarioParser.ActionPosition(k) == position) ?? throw new InvalidOperationException($"no button for the action at line {e.Line}");
    }


    private void Until(int ms) => Line($"until {ms} timeout {Timeout(ms)}");

    private int Timeout(int ms) => Math.Max(0, ms - clock) + Slack;

    private void Line(string text) => script.Append(text).Append('\n');

    private static string Seconds(int ms) => (ms / 1000.0).ToString("0.00", CultureInfo.InvariantCulture) + " s";

    private static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
