/*
 * Runs the game as a child process and lets a test drive and watch it from outside. Launch starts
 * it and collects its output lines; WaitForWindow, which Start calls too, waits for the
 * first-frame line, finds the X window and reads its geometry. Clicks and screen checks depend on
 * that geometry, so they need WaitForWindow first, and WaitForGeometry after a resize. The output
 * callbacks run on other threads and share the line list under a lock. The waiting methods poll
 * until a deadline and then fail the test with the output so far. Dispose kills a game that is
 * still running.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Nightreel.Desktop.StackCheck;
using Nightreel.Engine.Scene;
using Xunit.Abstractions;

namespace Nightreel.Desktop.Tests.Window;

/// <summary>
/// The real executable running on the X display: its output lines, its window, screenshots checked
/// pixel by pixel, and a player's mouse and keys through xdotool.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    /// <summary>
    /// Largest difference allowed in a colour channel: 100 against 112 matches, 100 against 113
    /// does not.
    /// </summary>
    private const int Tolerance = 12;

    private static readonly TimeSpan FirstFrameTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Filled by the output callbacks and read by the test, so access goes through a lock on the
    /// list itself. Lines are only appended, which keeps an index into it valid.
    /// </summary>
    private readonly List<string> lines = [];
    /// <summary>
    /// Completed on an output callback; the option keeps code that waits on the task from running
    /// inside that callback.
    /// </summary>
    private readonly TaskCompletionSource firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ITestOutputHelper output;
    private readonly string shots;
    private readonly Process process;
    private readonly bool keepShots = Environment.GetEnvironmentVariable("NIGHTREEL_TEST_SCREENSHOTS") is { Length: > 0 };
    /// <summary>
    /// Numbers the screenshots, so retries and repeated names do not overwrite each other.
    /// </summary>
    private int shot;

    private GameWindow(ITestOutputHelper output, Process process)
    {
        this.output = output;
        this.process = process;
        // A folder named in the environment is kept after the run; otherwise a temporary one is
        // made, which Dispose deletes.
        shots = keepShots
            ? Directory.CreateDirectory(Environment.GetEnvironmentVariable("NIGHTREEL_TEST_SCREENSHOTS")!).FullName
            : Directory.CreateTempSubdirectory("nightreel-shots-").FullName;
    }

    public Process Process => process;

    public long Window { get; private set; }

    public WindowGeometry Geometry { get; private set; }

    /// <summary>Starts the game with <paramref name="args"/> and waits for its first frame and its window.</summary>
    public static GameWindow Start(ITestOutputHelper output, params string[] args)
    {
        var game = Launch(output, [], args);
        game.WaitForWindow();
        return game;
    }

    /// <summary>Starts the game with <paramref name="args"/> and extra environment variables; collects its output.</summary>
    public static GameWindow Launch(ITestOutputHelper output, Dictionary<string, string> environment, params string[] args)
    {
        // Redirecting the streams and setting environment variables both require UseShellExecute
        // to be false.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Nightreel.Desktop.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var game = new GameWindow(output, new Process { StartInfo = start });
        // The handlers are attached before reading begins, so the earliest lines are not lost.
        // Both streams are read, because a full pipe that nobody empties would stall the game.
        game.process.OutputDataReceived += (_, e) => game.Collect(e.Data, true);
        game.process.ErrorDataReceived += (_, e) => game.Collect(e.Data, false);
        Assert.True(game.process.Start());
        game.process.BeginOutputReadLine();
        game.process.BeginErrorReadLine();
        return game;
    }

    /// <summary>Waits for the first frame and the window, and puts the pointer over it.</summary>
    public void WaitForWindow()
    {
        Assert.True(firstFrame.Task.Wait(FirstFrameTimeout), "no first frame; output:\n" + Output());
        // The search by process id comes after the first frame, when the window should be visible.
        Window = FindWindow(process.Id);
        Geometry = ReadGeometry(Window);
        output.WriteLine($"window {Window} at {Geometry}");
        // No window manager: focus follows the pointer.
        var (x, y) = ScreenPoint(new Vector2(Canvas.ReferenceWidth / 2, Canvas.ReferenceHeight / 2));
        Tool.Run("xdotool", "mousemove", "--sync", Str(x), Str(y));
    }

    /// <summary>Waits until the window's geometry is as wanted (after a resize) and keeps it.</summary>
    public WindowGeometry WaitForGeometry(Func<WindowGeometry, bool> wanted, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var g = ReadGeometry(Window);
            if (wanted(g))
            {
                // Stored only once it is the wanted one; until then ScreenPoint keeps using the
                // earlier geometry.
                Geometry = g;
                return g;
            }

            Assert.True(watch.Elapsed < timeout, $"window geometry stayed {g}");
            Thread.Sleep(100);
        }
    }

    public List<string> Snapshot()
    {
        lock (lines)
        {
            // A copy, so callers can search it without the lock while new lines arrive.
            return [.. lines];
        }
    }

    /// <summary>
    /// Drops the sound library's chatter from failure messages. WaitForLine searches the unfiltered
    /// list, so its indexes do not apply to this text.
    /// </summary>
    public string Output() => string.Join('\n', Snapshot().Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)));

    /// <summary>Waits until an output line contains <paramref name="text"/>; the index after it, to wait on from there.</summary>
    public int WaitForLine(string text, TimeSpan timeout, int from = 0)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var now = Snapshot();
            var at = now.FindIndex(from, l => l.Contains(text, StringComparison.Ordinal));
            if (at >= 0)
            {
                // Passing this value back as the start makes the next wait skip the line just
                // found. If that was the last line, the search begins at the end of the list and
                // finds nothing until more arrive.
                return at + 1;
            }

            Assert.True(watch.Elapsed < timeout, $"no line with '{text}' in {timeout.TotalSeconds} s; output:\n{Output()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Holds the primary button for 100 ms at a canvas point (y up).</summary>
    public void Click(Vector2 canvas)
    {
        var (x, y) = ScreenPoint(canvas);
        // One xdotool call does the whole sequence, so the hold time does not include starting
        // another process.
        Tool.Run("xdotool", "mousemove", "--sync", Str(x), Str(y), "mousedown", "1", "sleep", "0.1", "mouseup", "1");
    }

    /// <summary>Holds a key (an X key name) for <paramref name="ms"/>.</summary>
    public static void Key(string key, int ms = 100) =>
        Tool.Run("xdotool", "keydown", key, "sleep", (ms / 1000.0).ToString("0.###", CultureInfo.InvariantCulture), "keyup", key);

    /// <summary>Takes screenshots until every canvas point shows its colour; fails with what the last one showed.</summary>
    public Screenshot WaitForScreen(string name, TimeSpan timeout, params (string What, Vector2 At, Rgb Colour)[] expected)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var path = Path.Combine(shots, $"{name}-{shot++}.png");
            var screen = Screenshot.Take(path);
            var wrong = new List<string>();
            foreach (var (what, at, colour) in expected)
            {
                // Worked out again for each screenshot from the stored geometry; a window that has
                // moved since needs WaitForGeometry first.
                var (x, y) = ScreenPoint(at);
                var seen = screen[x, y];
                if (!Near(seen, colour))
                {
                    wrong.Add($"{what} at ({x}, {y}): expected {colour}, saw {seen}");
                }
            }

            if (wrong.Count == 0)
            {
                output.WriteLine($"screen '{name}' as expected ({path})");
                return screen;
            }

            Assert.True(watch.Elapsed < timeout, $"screen '{name}' ({path}):\n{string.Join('\n', wrong)}\noutput:\n{Output()}");
            if (!keepShots)
            {
                // A rejected screenshot is deleted at once, so a long wait does not pile up
                // pictures.
                File.Delete(path);
            }

            Thread.Sleep(150);
        }
    }

    /// <summary>Canvas point (y up) to X screen pixels (y down) of the window.</summary>
    public (int X, int Y) ScreenPoint(Vector2 canvas)
    {
        var g = Geometry;
        var vp = Canvas.Viewport(g.Width, g.Height);
        var x = vp.X + (canvas.X / Canvas.ReferenceWidth * vp.Width);
        var y = vp.Y + (canvas.Y / Canvas.ReferenceHeight * vp.Height);
        // Flips y, which grows upwards on the canvas and downwards on the screen. In a
        // 720-pixel-high window at y 0 that the viewport fills, canvas y 0 gives row 719. The
        // canvas's full height would give row -1, just outside, so points must stay below it.
        return (g.X + (int)MathF.Floor(x), g.Y + g.Height - 1 - (int)MathF.Floor(y));
    }

    /// <summary>Asks the window to close as a window manager would, and waits for the exit.</summary>
    public int Close()
    {
        Assert.True(X11Window.RequestClose(Window), "could not send the close request");
        Assert.True(process.WaitForExit(15_000), "the game did not exit after the close request; output:\n" + Output());
        // The wait with a timeout can return before the redirected output has been read to its
        // end; this one also waits for that, so the last lines are in the list.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // Reached when a test fails or ends without Close. Child processes are ended too, so
            // none outlive the test.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
        if (!keepShots)
        {
            Directory.Delete(shots, recursive: true);
        }
    }

    public static bool Near(Rgb a, Rgb b) =>
        Math.Abs(a.R - b.R) <= Tolerance && Math.Abs(a.G - b.G) <= Tolerance && Math.Abs(a.B - b.B) <= Tolerance;

    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    internal static long FindWindow(int pid)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // A failed search throws, and the filter swallows that for ten seconds. After that the
            // exception itself leaves the method, while an empty but successful answer ends in the
            // assertion below.
            try
            {
                var ids = Tool.Run("xdotool", "search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture))
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0)
                {
                    // If several windows match, the first one listed is taken.
                    return long.Parse(ids[0], CultureInfo.InvariantCulture);
                }
            }
            catch (InvalidOperationException) when (watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                // xdotool exits 1 while nothing matches yet.
            }

            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "no visible window of the game");
            Thread.Sleep(100);
        }
    }

    internal static WindowGeometry ReadGeometry(long window)
    {
        // The tool prints one NAME=value pair per line. The values are parsed as whole numbers, so
        // a line in another form would throw.
        var values = Tool.Run("xdotool", "getwindowgeometry", "--shell", window.ToString(CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('='))
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return new WindowGeometry(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    private void Collect(string? line, bool stdout)
    {
        // The process class reports the end of a stream as a null line.
        if (line is null)
        {
            return;
        }

        lock (lines)
        {
            lines.Add(line);
        }

        // Runs after the line is stored, so whoever is woken by the signal finds it in the list.
        // Only standard output counts, and TrySetResult tolerates the line coming twice.
        if (stdout && line.Contains(Program.FirstFrameLine, StringComparison.Ordinal))
        {
            firstFrame.TrySetResult();
        }
    }
}

/// <summary>
/// In screen pixels, with X and Y at the top left corner of the window.
/// </summary>
internal readonly record struct WindowGeometry(int X, int Y, int Width, int Height);
