/*
 * Drives the pointer from a replay script, waits for interface elements or log lines, and traces
 * how the node tree changes from frame to frame. Attach records the scene as it stands, and
 * AfterFrame then compares each new frame with that record through Observe. The verbs that wait or
 * tap step frames through the run, which calls AfterFrame again, so changes are traced while a
 * step is still under way. Log lines arrive through Write, which shares awaitedLog and logSeen
 * with the until-log step.
 */
using System.Globalization;
using System.Numerics;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Timing;

namespace Nightreel.Tools;

/// <summary>
/// The replay verbs of the pointer and the interface (<c>pointer</c>, <c>mouse</c>, <c>tap</c>,
/// <c>until-ui</c>, <c>until-log</c>) and the <c>ui</c> trace kind.
/// </summary>
internal sealed class InterfaceVerbs : IReplayVerbs, ILogSink
{
    /// <summary>
    /// State of each node at the last look. The four collections below are scratch space that
    /// Observe clears and refills, kept as fields so that a frame need not allocate them anew.
    /// </summary>
    private readonly Dictionary<Node, (bool Visible, string? Text)> seen = [];
    private readonly HashSet<Node> present = [];
    private readonly List<Node> order = [];
    private readonly List<Node> walk = [];
    private readonly HashSet<Node> flipped = [];
    /// <summary>
    /// Text an until-log step is waiting for; null outside such a step, which makes Write ignore
    /// what is logged.
    /// </summary>
    private string? awaitedLog;
    private bool logSeen;

    public IReadOnlyCollection<string> Verbs { get; } = ["pointer", "mouse", "tap", "until-ui", "until-log"];

    public string? Check(string[] words) => words[0] switch
    {
        "pointer" when words.Length == 3 && Number(words[1]) is not null && Number(words[2]) is not null => null,
        "mouse" when words.Length == 2 && words[1] is "down" or "up" => null,
        "tap" when words.Length == 2 => null,
        "until-ui" when words.Length == 3 && words[2] is "visible" or "hidden" => null,
        "until-ui" when words.Length == 5 && words[2] is "visible" or "hidden" && words[3] == "timeout" && Number(words[4]) is >= 0 => null,
        "until-log" when words.Length >= 2 && !(words.Length >= 3 && words[^2] == "timeout" && Number(words[^1]) is null) => null,
        _ => "bad script line",
    };

    public void Attach(IReplayContext run)
    {
        Log.AddSink(this);
        // Nodes already in the scene are recorded without trace lines, so the first frame reports
        // only what differs from the start.
        Observe(run, emit: false);
    }

    public void Detach(IReplayContext run) => Log.RemoveSink(this);

    public void AfterFrame(IReplayContext run) => Observe(run, emit: true);

    public int? Run(IReplayContext run, ReplayStep step)
    {
        var words = step.Words;
        switch (words[0])
        {
            case "pointer":
                run.Host.PointAt(new Vector2((float)(Number(words[1])!.Value * Canvas.ReferenceWidth), (float)(Number(words[2])!.Value * Canvas.ReferenceHeight)));
                return null;
            // Neither direction steps a frame: the button stays as set until a later step changes
            // it, which lets pointer lines in between move with it held.
            case "mouse":
                if (words[1] == "down")
                {
                    run.Host.ScriptedInput.ButtonDown(0);
                }
                else
                {
                    run.Host.ScriptedInput.ButtonUp(0);
                }

                return null;
            case "tap":
                return Tap(run, step, words[1]);
            case "until-ui":
                var visible = words[2] == "visible";
                var uiLimit = words.Length == 5 ? Number(words[4])!.Value : ReplayCommand.DefaultTimeoutMs;
                // A name that no active node bears counts as hidden, so waiting for "hidden" on an
                // element that does not exist succeeds at once without a frame.
                return Wait(run, step, uiLimit, () => FindActive(run, words[1]) is not null == visible);
            default:
                // Four words are needed before a limit is read, so that some text is left to wait
                // for. "until-log ready timeout 500" waits 500 ms for "ready", while "until-log
                // timeout 500" waits for the text "timeout 500" with the default limit.
                var hasLimit = words.Length >= 4 && words[^2] == "timeout";
                var logLimit = hasLimit ? Number(words[^1])!.Value : ReplayCommand.DefaultTimeoutMs;
                var text = string.Join(' ', words[1..(hasLimit ? words.Length - 2 : words.Length)]);
                awaitedLog = text;
                // Reset before waiting, so only lines logged from here on count and an earlier
                // match cannot satisfy this step.
                logSeen = false;
                try
                {
                    return Wait(run, step, logLimit, () => logSeen);
                }
                finally
                {
                    awaitedLog = null;
                }
        }
    }

    public void Write(in LogLine line)
    {
        if (awaitedLog is { } text && line.Text.Contains(text, StringComparison.Ordinal))
        {
            logSeen = true;
        }
    }

    private static int? Tap(IReplayContext run, ReplayStep step, string name) =>
        TapOrFail(run, step, FindActive(run, name), $"no active element named {name}");

    /// <summary>A primary press and release on the centre of <paramref name="node"/>; without one, an <c>error</c> line saying <paramref name="missing"/> and exit 1.</summary>
    internal static int? TapOrFail(IReplayContext run, ReplayStep step, Node? node, string missing)
    {
        if (node is null)
        {
            run.Emit("error", w =>
            {
                w.WriteNumber("line", step.Line);
                w.WriteString("text", missing);
            });
            return 1;
        }

        // The press and the release each get a frame of their own, so the game can see the button
        // held before it is let go.
        run.Host.PointAt(node.Rect.WorldRect.Center);
        run.Host.ScriptedInput.ButtonDown(0);
        run.Frame();
        run.Host.ScriptedInput.ButtonUp(0);
        run.Frame();
        return null;
    }

    private static int? Wait(IReplayContext run, ReplayStep step, double limitMs, Func<bool> done)
    {
        // The limit is in game time, not real time. The condition is tested before the limit, so
        // one that already holds succeeds even with a limit of 0.
        var end = Time.GameTime + (limitMs / 1000.0);
        while (!done())
        {
            if (Time.GameTime >= end)
            {
                run.Emit("timeout", w => w.WriteNumber("line", step.Line));
                return 1;
            }

            run.Frame();
        }

        return null;
    }

    /// <summary>The active element of that name, the one drawn last (on top) when several are.</summary>
    private static Node? FindActive(IReplayContext run, string name)
    {
        Node? found = null;
        foreach (var root in run.Host.World.Roots)
        {
            // A later match replaces an earlier one, and a root without a match leaves the earlier
            // one in place.
            found = FindActive(root, name) ?? found;
        }

        return found;
    }

    private static Node? FindActive(Node node, string name)
    {
        // An inactive node hides its whole subtree from the search, so whatever is found has only
        // active ancestors up to its root.
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return null;
        }

        // The node itself is only the first candidate: a descendant of the same name comes later
        // in the walk and wins.
        Node? found = node.Name == name ? node : null;
        foreach (var child in node.Children)
        {
            found = FindActive(child, name) ?? found;
        }

        return found;
    }

    /// <summary>
    /// Compares every node with the last frame. A subtree shown or hidden together is traced once,
    /// by its outermost node; a visible text is traced when its content changes.
    /// </summary>
    private void Observe(IReplayContext run, bool emit)
    {
        walk.Clear();
        flipped.Clear();
        foreach (var root in run.Host.World.Roots)
        {
            Collect(root);
        }

        present.Clear();
        foreach (var node in walk)
        {
            present.Add(node);
        }

        foreach (var node in walk)
        {
            var visible = node.ActiveInHierarchy;
            var text = node.GetComponent<Text>()?.Content;
            var known = seen.TryGetValue(node, out var before);
            // Stored even when nothing is emitted, since this is what the next frame is compared
            // with.
            seen[node] = (visible, text);
            if (!emit)
            {
                continue;
            }

            // A node not seen before counts as hidden until now: one that appears visible is
            // traced as shown, one that appears hidden is not traced. Its text gets no line of its
            // own then, because a text line needs the node visible in both frames.
            var wasVisible = known && before.Visible;
            if (visible != wasVisible)
            {
                // Parents come before their children in the walk.
                flipped.Add(node);
            }

            if (visible != wasVisible && (node.Parent is null || !flipped.Contains(node.Parent)))
            {
                run.Emit("ui", w =>
                {
                    w.WriteString("node", node.Name);
                    w.WriteBoolean("visible", visible);
                });
            }
            else if (visible && wasVisible && text is not null && text != before.Text)
            {
                run.Emit("ui", w =>
                {
                    w.WriteString("node", node.Name);
                    w.WriteString("text", text);
                });
            }
        }

        order.Clear();
        // What is recorded but was not met in this walk has left the tree. Such nodes are gathered
        // first and removed after the loop, so the dictionary is not changed while it is being
        // read.
        foreach (var (node, state) in seen)
        {
            if (!present.Contains(node))
            {
                order.Add(node);
                // When a whole subtree goes, only its outermost node passes this test, since the
                // parents of the others are missing too. A node that was already hidden leaves
                // without a line.
                if (emit && state.Visible && (node.Parent is null || present.Contains(node.Parent)))
                {
                    run.Emit("ui", w =>
                    {
                        w.WriteString("node", node.Name);
                        w.WriteBoolean("visible", false);
                    });
                }
            }
        }

        foreach (var gone in order)
        {
            seen.Remove(gone);
        }
    }

    /// <summary>
    /// Takes inactive nodes as well, unlike FindActive, because Observe must know them to notice
    /// when they are shown. A destroyed node is left out with its children and so counts as gone.
    /// </summary>
    private void Collect(Node node)
    {
        if (node.IsDestroyed)
        {
            return;
        }

        walk.Add(node);
        foreach (var child in node.Children)
        {
            Collect(child);
        }
    }

    private static double? Number(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;
}
