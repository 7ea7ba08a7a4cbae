/*
 * Plays a script against the game without a window and writes what happens as JSON lines.
 * ReplayCommand checks the arguments and gets the steps, ReplayScript turns text into steps, and
 * ReplayRun builds the scene, carries the steps out and owns the trace. Everything that moves the
 * game on goes through ReplayRun.Frame, and every trace line goes through its Emit. Verbs not
 * handled here belong to the verb groups, which are attached once the scene is loaded and detached
 * first on disposal. Exit code 0 means the script ran through, 1 that a step failed, and 2 bad
 * arguments or a bad script.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Nightreel.Engine.App;
using Nightreel.Engine.Delivery;
using Nightreel.Engine.Headless;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;
using Nightreel.Engine.Timing;
using Nightreel.Engine.Video;

namespace Nightreel.Tools;

public static partial class AuthorCommands
{
    /// <summary>
    /// A partial method declared without an access modifier must return void, so the exit code
    /// travels back through the ref parameter.
    /// </summary>
    static partial void Replay(string[] args, TextWriter output, TextWriter error, ref int? exit) =>
        exit = ReplayCommand.Run(args, output, error);
}

/// <summary>
/// <c>replay &lt;content dir&gt; &lt;script&gt;</c>: runs the game scene headless on a fresh data folder,
/// follows the script and prints a trace, one JSON object per line.
/// </summary>
public static class ReplayCommand
{
    /// <summary>Game ms an <c>until</c> waits when the script gives no timeout.</summary>
    public const double DefaultTimeoutMs = 600_000;

    /// <summary>How long a video without a file lasts past its last time stamp, in ms.</summary>
    public const int TailMs = 60_000;

    private const string Usage = "usage: nightreel replay <content dir> <script | ->";

    /// <summary>Runs a replay; a script "-" is read from <paramref name="input"/> (standard input) line by line as it comes.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, TextReader? input = null)
    {
        if (args.Length != 2)
        {
            error.WriteLine(Usage);
            return 2;
        }

        var content = args[0];
        if (!Directory.Exists(content))
        {
            error.WriteLine($"replay: no content folder {content}");
            return 2;
        }

        if (args[1] == "-")
        {
            // Steps are parsed only as the run asks for them, so another program can read the
            // flushed trace before it decides on its next line. A bad line therefore shows up in
            // the trace, not on the error writer.
            return Play(content, ReplayScript.Read(input ?? Console.In), output, flushEachLine: true);
        }

        string[] lines;
        try
        {
            lines = File.ReadAllLines(args[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"replay: cannot read {args[1]}: {e.Message}");
            return 2;
        }

        // The whole file is parsed before any scene is built, so a mistake in the last line stops
        // the replay before it starts.
        if (!ReplayScript.TryParse(lines, out var script, out var problem))
        {
            error.WriteLine($"{args[1]}:{problem}");
            return 2;
        }

        return Play(content, script, output, flushEachLine: false);
    }

    private static int Play(string content, IEnumerable<ReplayStep> script, TextWriter output, bool flushEachLine)
    {
        // A new folder for each replay keeps runs from seeing each other's data. The run is
        // disposed on leaving the try block, before the finally block deletes the folder.
        var data = Directory.CreateTempSubdirectory("nightreel-replay-");
        try
        {
            // The first step decides where the run begins, so it is read before the scene is built.
            using var steps = script.GetEnumerator();
            // With a script read from standard input this blocks until the first real step
            // arrives; blank lines and comments do not count. An empty script gives null, and the
            // run then only settles and ends.
            ReplayStep? first = steps.MoveNext() ? steps.Current : null;
            var fromStart = first?.Verb == DeliveryVerbs.Start;
            using var run = new ReplayRun(content, data.FullName, output, fromStart) { FlushEachLine = flushEachLine };
            return run.Play(Prepend(first, steps));
        }
        finally
        {
            data.Delete(true);
        }
    }

    /// <summary>
    /// Puts the step already taken from the enumerator back in front of the rest, which would
    /// otherwise begin at the second step.
    /// </summary>
    private static IEnumerable<ReplayStep> Prepend(ReplayStep? first, IEnumerator<ReplayStep> rest)
    {
        if (first is { } step)
        {
            yield return step;
        }

        while (rest.MoveNext())
        {
            yield return rest.Current;
        }
    }
}

/// <summary>One script step.</summary>
internal readonly record struct ReplayStep(int Line, string Verb, string Text, double A, double B, KeyCode Key)
{
    /// <summary>The line's words, for a verb a subsystem's group reads.</summary>
    public string[] Words { get; init; } = [];
}

/// <summary>
/// Offers two ways in over the same TryParseLine: TryParse takes a whole file and rejects it at the
/// first bad line, while Read yields steps as lines come in. Both keep the rule that start may only
/// be the first step.
/// </summary>
internal static class ReplayScript
{
    /// <summary>Parses every line; the first bad one gives "line: message".</summary>
    public static bool TryParse(string[] lines, out List<ReplayStep> steps, out string problem)
    {
        steps = [];
        problem = "";
        for (var i = 0; i < lines.Length; i++)
        {
            if (!TryParseLine(lines[i], i + 1, out var step, out problem))
            {
                return false;
            }

            if (step is { } s)
            {
                // Counts steps, not lines, so comments and blank lines may stand before start.
                if (s.Verb == DeliveryVerbs.Start && steps.Count > 0)
                {
                    problem = $"{s.Line}: start must be the first line: {s.Text}";
                    return false;
                }

                steps.Add(s);
            }
        }

        return true;
    }

    /// <summary>Parses line number <paramref name="n"/>: null for a blank line or a comment; false with "line: message" when it is bad.</summary>
    public static bool TryParseLine(string text, int n, out ReplayStep? step, out string problem)
    {
        problem = "";
        var line = text.Trim();
        step = null;
        if (line.Length == 0 || line.StartsWith('#'))
        {
            return true;
        }

        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // A and B carry what the verb needs: "until 5000 timeout 200" gives A 5000 and B 200, and
        // a click holds its x and y there. The two words of a key line are joined into one verb
        // such as "key down", which is what ReplayRun.Play switches on. A chapter name is cut from
        // the line itself, so its inner spaces survive. A known verb with wrong arguments, such as
        // "fps 0", also ends as null.
        step = words[0] switch
        {
            "fps" when words.Length == 2 && Number(words[1]) is { } f && f >= 1 && f <= 1000 => new(n, "fps", "", f, 0, KeyCode.None),
            "new-game" when words.Length == 1 => new(n, "new-game", "", 0, 0, KeyCode.None),
            "continue" when words.Length == 1 => new(n, "continue", "", 0, 0, KeyCode.None),
            "chapter" when words.Length >= 2 => new(n, "chapter", line["chapter".Length..].Trim(), 0, 0, KeyCode.None),
            "wait" when words.Length == 2 && Number(words[1]) is { } ms && ms >= 0 => new(n, "wait", "", ms, 0, KeyCode.None),
            "until" when words.Length == 2 && Number(words[1]) is { } ms => new(n, "until", "", ms, ReplayCommand.DefaultTimeoutMs, KeyCode.None),
            "until" when words.Length == 4 && words[2] == "timeout" && Number(words[1]) is { } ms && Number(words[3]) is { } limit && limit >= 0 =>
                new(n, "until", "", ms, limit, KeyCode.None),
            "key" when words.Length == 3 && words[1] is "down" or "up" or "press" && KeyNames.TryParse(words[2], out var key) =>
                new(n, "key " + words[1], "", 0, 0, key),
            "click" when words.Length == 3 && Number(words[1]) is { } x && Number(words[2]) is { } y => new(n, "click", "", x, y, KeyCode.None),
            _ => null,
        };
        // Only lines that no pattern above took get here. The group's Check runs now, so that its
        // Run can later rely on the words' number and form.
        if (step is null && ReplayVerbGroups.Owner(words[0]) is { } group)
        {
            if (group.Check(words) is { } wrong)
            {
                problem = $"{n}: {wrong}: {line}";
                return false;
            }

            step = new(n, words[0], line, 0, 0, KeyCode.None) { Words = words };
        }

        if (step is null)
        {
            problem = $"{n}: bad script line: {line}";
            return false;
        }

        return true;
    }

    /// <summary>
    /// The steps of a script read as it arrives; a bad line ends it with a step of the verb "bad" whose
    /// text says what is wrong.
    /// </summary>
    public static IEnumerable<ReplayStep> Read(TextReader input)
    {
        var n = 0;
        var yielded = 0;
        while (input.ReadLine() is { } line)
        {
            n++;
            if (!TryParseLine(line, n, out var step, out var problem))
            {
                // An iterator has no result for failure, so the problem travels as a last step,
                // which ReplayRun.Play reports before it returns 2.
                yield return new(n, "bad", problem, 0, 0, KeyCode.None);
                yield break;
            }

            if (step is { } s)
            {
                if (s.Verb == DeliveryVerbs.Start && yielded > 0)
                {
                    yield return new(n, "bad", $"{n}: start must be the first line", 0, 0, KeyCode.None);
                    yield break;
                }

                yielded++;
                yield return s;
            }
        }
    }

    private static double? Number(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;
}

/// <summary>The headless game of one replay and its trace.</summary>
internal sealed class ReplayRun : IDisposable, ILogSink, IStoreObserver, IReplayContext
{
    private readonly TextWriter output;
    private readonly string content;
    private readonly HeadlessHost host;
    /// <summary>
    /// One buffer and one writer serve all trace lines; Emit empties them before each line.
    /// </summary>
    private readonly MemoryStream buffer = new();
    private readonly Utf8JsonWriter json;
    private readonly string previousContent;
    private readonly IReplayVerbs[] groups = ReplayVerbGroups.Create();
    /// <summary>
    /// Video lengths by id, filled by DurationOf. A 0 records that no length was found, so the
    /// search is not repeated.
    /// </summary>
    private readonly Dictionary<string, double> lengths = new(StringComparer.Ordinal);
    /// <summary>
    /// Karma last written to the trace. It starts at 0, so a game that begins with 0 gives no line.
    /// </summary>
    private int lastKarma;

    /// <summary>Frames a run start waits at most for the audio pack's clips.</summary>
    private const int AudioWaitFrames = 600;

    public ReplayRun(string contentDir, string dataDir, TextWriter output, bool fromStart = false)
    {
        this.output = output;
        content = contentDir;
        // The writer must exist before the store and the log sink are set up below, because both
        // report through Emit.
        json = new Utf8JsonWriter(buffer);
        var store = new MemoryStore { Observer = this };
        host = new HeadlessHost(store, dataDir);
        Log.AddSink(this);
        // Application.ContentPath is shared by the whole process, so the old value is kept for
        // Dispose to put back.
        previousContent = Application.ContentPath;
        Application.ContentPath = contentDir;
        GameScene.Register(CreatePlayer);
        CastScene.CreatePlayer = () => new SimpleVideoPlayer(CreatePlayer());

        // Pack reads finish at once, so a script takes the same frames on every run.
        PackService.SynchronousLoads = true;
        // Hooked up before LoadScene, so the handler is in place for the first load as well as for
        // later ones, each of which may bring another player.
        SceneManager.SceneLoaded += scene =>
        {
            if (scene == GameScene.Name)
            {
                VCR.player?.SeekRequested += OnSeek;
            }
        };
        host.LoadScene(DeliveryVerbs.Prepare(host, fromStart));
        // Groups attach after the scene is loaded, so what they record as the starting state is
        // the finished scene. The log sink, by contrast, is already active during loading.
        foreach (var group in groups)
        {
            group.Attach(this);
        }
    }

    public HeadlessHost Host => host;

    public string ContentDir => content;

    /// <summary>Flushes the output after every trace line, for a program that reads the trace as it comes.</summary>
    public bool FlushEachLine { get; init; }

    public int Play(IEnumerable<ReplayStep> steps)
    {
        Advance(GameScene.SettleSeconds * 1000.0);
        foreach (var step in steps)
        {
            // Looked up again for each step, because an earlier step may have changed the scene.
            var manager = managerCS.Instance;
            if (manager is null && step.Verb is "new-game" or "chapter" or "continue")
            {
                Emit("error", w => w.WriteString("text", "no game manager in the scene"));
                return 1;
            }

            if (manager is not null && step.Verb is "new-game" or "chapter" or "continue")
            {
                // As in the window, a run starts once the audio pack's clips are in.
                for (var i = 0; i < AudioWaitFrames && !manager.audioLoaded; i++)
                {
                    Frame();
                }
            }

            switch (step.Verb)
            {
                case "bad":
                    Emit("error", w =>
                    {
                        w.WriteNumber("line", step.Line);
                        w.WriteString("text", step.Text);
                    });
                    return 2;
                case "fps":
                    host.FrameRate = step.A;
                    break;
                case "new-game":
                    manager!.startNewGame();
                    break;
                case "chapter":
                    manager!.startMissonWithED(step.Text);
                    break;
                case "continue":
                    // As the game-over screen's continue does: load, and close the screen.
                    manager!.loadCheckpoint(0);
                    manager.gameOver?.SetActive(false);
                    break;
                case "wait":
                    Advance(step.A);
                    break;
                case "until":
                    if (!Until(step.A, step.B))
                    {
                        Emit("timeout", w =>
                        {
                            w.WriteNumber("line", step.Line);
                            w.WriteNumber("until", step.A);
                        });
                        return 1;
                    }

                    break;
                case "key down":
                    host.KeyDown(step.Key);
                    break;
                case "key up":
                    host.KeyUp(step.Key);
                    break;
                case "key press":
                    // The key is held for exactly one frame. Its release is seen only when a later
                    // step moves the game on, and the same goes for the click below.
                    host.KeyDown(step.Key);
                    Frame();
                    host.KeyUp(step.Key);
                    break;
                case "click":
                    host.PointAt(new Vector2((float)(step.A * Canvas.ReferenceWidth), (float)(step.B * Canvas.ReferenceHeight)));
                    host.ScriptedInput.ButtonDown(0);
                    Frame();
                    host.ScriptedInput.ButtonUp(0);
                    break;
                default:
                    // Asks this run's own groups, which were attached in the constructor. A null
                    // from Run means go on; a number ends the replay with that exit code.
                    if (ReplayVerbGroups.Owner(step.Verb, groups) is { } group && group.Run(this, step) is { } exit)
                    {
                        return exit;
                    }

                    break;
            }

            // A step can change karma without stepping a frame, and the change should be traced
            // before the next step begins.
            FlushKarma();
        }

        // Written only when all steps were carried out, so a reader can tell a complete trace from
        // one that was cut short.
        Emit("end", static _ => { });
        return 0;
    }

    public void Write(in LogLine line)
    {
        var level = line.Level switch
        {
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "info",
        };
        // A lambda cannot capture an in parameter, so the text is copied to a local first.
        var text = line.Text;
        Emit("log", w =>
        {
            w.WriteString("level", level);
            w.WriteString("text", text);
        });
    }

    public void OnStoreChanged(string key, object? value) => Emit("store", w =>
    {
        w.WriteString("key", key);
        // An int, a float or a string keeps its JSON type; null and values of other types are
        // written as null.
        switch (value)
        {
            case int i:
                w.WriteNumber("value", i);
                break;
            case float f:
                w.WriteNumber("value", f);
                break;
            case string s:
                w.WriteString("value", s);
                break;
            default:
                w.WriteNull("value");
                break;
        }
    });

    public void OnStoreCleared() => Emit("store", w =>
    {
        w.WriteString("key", "*");
        w.WriteNull("value");
    });

    public void Dispose()
    {
        // Groups let go of the static events while the host still exists, and the log sink goes
        // before host.Dispose, so messages logged during shutdown are not traced. The writer is
        // disposed last, after everything that could call Emit.
        foreach (var group in groups)
        {
            group.Detach(this);
        }

        Log.RemoveSink(this);
        host.Dispose();
        Application.ContentPath = previousContent;
        json.Dispose();
    }

    // A seek line's "video" is the seek's target; the line before it shows the video it left.
    private void OnSeek(string video, string stamp, int ms, bool accepted) => Emit("seek", video, w =>
    {
        w.WriteString("stamp", stamp);
        w.WriteNumber("ms", ms);
        w.WriteBoolean("accepted", accepted);
    });

    /// <summary>
    /// The order sets the order of the trace: lines the game causes while stepping, then karma,
    /// then what the groups notice by comparing frames.
    /// </summary>
    public void Frame()
    {
        host.Step();
        FlushKarma();
        foreach (var group in groups)
        {
            group.AfterFrame(this);
        }
    }

    /// <summary>Steps frames until <paramref name="ms"/> of game time have passed.</summary>
    public void Advance(double ms)
    {
        // The small margin absorbs rounding in the summed time. If ten steps of 0.1 s add up to
        // 0.9999999999999999, a wait of 1000 ms would otherwise run an eleventh frame. A wait of 0
        // runs none.
        var end = Time.GameTime + (ms / 1000.0) - 1e-9;
        // With a time scale of 0 game time stands still and the end would never come, so the wait
        // stops early.
        while (Time.GameTime < end && Time.TimeScale > 0)
        {
            Frame();
        }
    }

    private bool Until(double clockMs, double timeoutMs)
    {
        var end = Time.GameTime + (timeoutMs / 1000.0);
        // The clock must pass the mark, not just reach it, and a missing player counts as 0. It is
        // tested before the limit, so a mark already passed succeeds even with a timeout of 0.
        // Stopped game time counts as a timeout.
        while ((VCR.player?.time ?? 0) <= clockMs)
        {
            if (Time.GameTime >= end || Time.TimeScale <= 0)
            {
                return false;
            }

            Frame();
        }

        return true;
    }

    /// <summary>
    /// Compares rather than listens, so several changes between two calls become one line: 0 to 2
    /// to 5 is traced as from 0 to 5. Without a manager karma counts as 0.
    /// </summary>
    private void FlushKarma()
    {
        var karma = managerCS.Instance?.karma ?? 0;
        if (karma == lastKarma)
        {
            return;
        }

        var from = lastKarma;
        lastKarma = karma;
        Emit("karma", w =>
        {
            w.WriteNumber("from", from);
            w.WriteNumber("to", karma);
        });
    }

    public void Emit(string kind, Action<Utf8JsonWriter> fields) => Emit(kind, actionCS.videoId, fields);

    /// <summary>
    /// The fields callback may only add properties to the object opened here. It must not call Emit
    /// itself, since that would reset the shared writer and buffer in the middle of the line.
    /// </summary>
    private void Emit(string kind, string? video, Action<Utf8JsonWriter> fields)
    {
        json.Reset(buffer);
        buffer.SetLength(0);
        json.WriteStartObject();
        json.WriteNumber("frame", Time.FrameCount);
        // Milliseconds with at most three decimals, so a sixtieth of a second shows as 16.667.
        json.WriteNumber("time", Math.Round(Time.GameTime * 1000.0, 3));
        if (video is { Length: > 0 })
        {
            json.WriteString("video", video);
        }
        else
        {
            json.WriteNull("video");
        }

        json.WriteNumber("clock", VCR.player?.time ?? 0f);
        json.WriteString("kind", kind);
        fields(json);
        json.WriteEndObject();
        // The writer holds bytes back until it is flushed, so the buffer is complete only after
        // this. Its array can be longer than the line, which is why the length is passed when
        // decoding.
        json.Flush();
        output.WriteLine(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        if (FlushEachLine)
        {
            output.Flush();
        }
    }

    private IVideoPlayer CreatePlayer() => new ReplayVideoPlayer(new ClockVideoPlayer(), ContentFile, DurationOf);

    /// <summary>
    /// The content folder's file of a video: in its "rendered" folder when it has one (a video missing
    /// there is missing), else beside the scenario; null when the content has no videos.
    /// </summary>
    private string? ContentFile(string path)
    {
        // The extension asked for does not matter: a path ending in intro.webm is looked up as
        // intro.mp4.
        var name = Path.GetFileNameWithoutExtension(path) + ".mp4";
        var rendered = Path.Combine(content, "rendered");
        if (Directory.Exists(rendered))
        {
            // Returned without testing that the file exists, so a missing video keeps a path and
            // is not mistaken for content without videos, for which null is returned below.
            return Path.GetFullPath(Path.Combine(rendered, name));
        }

        var beside = Path.Combine(content, name);
        return File.Exists(beside) ? Path.GetFullPath(beside) : null;
    }

    /// <summary>How long a video without a file lasts: its length in a pack beside the content folder, else a minute past its last time stamp.</summary>
    private double DurationOf(string path)
    {
        var id = Path.GetFileNameWithoutExtension(path);
        if (!lengths.TryGetValue(id, out var ms))
        {
            lengths[id] = ms = StoryGraph.VideoLengthMs(content, id) ?? 0;
        }

        if (ms > 0)
        {
            return ms;
        }

        // Max throws on an empty sequence, hence the count test. With a last stamp at 45000 ms the
        // video lasts 105000 ms; without stamps it lasts 60000 ms.
        var last = actionCS.sampleDatas.TryGetValue(id, out var data) && data.timeStamps.Count > 0 ? data.timeStamps.Values.Max(s => s.ms) : 0;
        return last + ReplayCommand.TailMs;
    }
}
