/*
 * Runs the game as a child process and judges it from outside, by its output, exit code, window
 * geometry and screenshots. StartGame launches it and passes both output streams to Collect, which
 * stores the lines and completes firstFrame when the first frame is reported. A test waits for
 * that, finds the window, sends input through xdotool and polls with WaitForScreen or
 * WaitForGeometry. ScreenPoint links the scenes' canvas coordinates to screen pixels. The fields
 * hold one running game at a time, so a test that starts several must reset them in between.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Nightreel.Desktop.StackCheck;
using Nightreel.Engine.Scene;
using Xunit.Abstractions;

namespace Nightreel.Desktop.Tests.Window;

/// <summary>
/// Starts the real executable on the X display, checks the stack check screen's pixels, clicks its
/// button and closes the window as a window manager would.
/// </summary>
// The game plays video with sound: beside the video tests it would load their frame timing.
[Collection("video")]
public sealed partial class WindowSmokeTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// This limit covers the whole start of the process, while ScreenTimeout covers a reaction of a
    /// game already running.
    /// </summary>
    private static readonly TimeSpan FirstFrameTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ScreenTimeout = TimeSpan.FromSeconds(5);

    private readonly string folder = Directory.CreateTempSubdirectory("nightreel-window-").FullName;
    /// <summary>
    /// A folder named by the variable is created if needed and kept after the run; without one the
    /// pictures go to a temporary folder that Dispose deletes.
    /// </summary>
    private readonly string shots = Environment.GetEnvironmentVariable("NIGHTREEL_TEST_SCREENSHOTS") is { Length: > 0 } keep
        ? Directory.CreateDirectory(keep).FullName
        : Directory.CreateTempSubdirectory("nightreel-shots-").FullName;

    /// <summary>
    /// The output handlers add lines on other threads while the test reads, so access goes through
    /// a lock on this list.
    /// </summary>
    private readonly List<string> lines = [];
    /// <summary>
    /// Continuations run asynchronously so that completing the task does not run waiting code
    /// inside the output handler.
    /// </summary>
    private TaskCompletionSource firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Process? game;

    [WindowFact]
    public void Stack_check_screen_shows_its_colours_reacts_to_a_click_and_closes_cleanly()
    {
        // 16:10, so the 16:9 picture is letter-boxed with 40-pixel bars at the top and bottom.
        game = StartGame("stack-check", "--data-dir", Path.Combine(folder, "data"), "--windowed", "--size", "1280x800");
        Assert.True(firstFrame.Task.Wait(FirstFrameTimeout), "no first frame; output:\n" + Output());

        var window = FindWindow(game.Id);
        var geometry = Geometry(window);
        output.WriteLine($"window {window} at {geometry}");
        Assert.Equal((1280, 800), (geometry.Width, geometry.Height));

        var expected = new (string What, Vector2 At, Rgb Colour)[]
        {
            ("background", StackCheckScene.BackgroundPoint, StackCheckScene.Background),
            ("picture, top left", Quadrant(0), StackCheckScene.PictureQuadrants[0]),
            ("picture, top right", Quadrant(1), StackCheckScene.PictureQuadrants[1]),
            ("picture, bottom left", Quadrant(2), StackCheckScene.PictureQuadrants[2]),
            ("picture, bottom right", Quadrant(3), StackCheckScene.PictureQuadrants[3]),
            ("swatch", StackCheckScene.SwatchRect.Center, StackCheckScene.Swatch),
            ("button", StackCheckScene.ButtonColourPoint, StackCheckScene.ButtonIdle),
        };
        var shot = WaitForScreen("start", geometry, expected);
        var middle = geometry.X + (geometry.Width / 2);
        // With 40-pixel bars, 20 pixels from either edge is in the middle of a bar, and 45 from
        // the top is 5 pixels inside the picture.
        Assert.Equal(new Rgb(0, 0, 0), shot[middle, geometry.Y + 20]);
        Assert.Equal(new Rgb(0, 0, 0), shot[middle, geometry.Y + geometry.Height - 20]);
        Assert.Equal(StackCheckScene.Background, shot[middle, geometry.Y + 45]);

        var (clickX, clickY) = ScreenPoint(geometry, StackCheckScene.ButtonRect.Center);
        Tool.Run("xdotool", "windowfocus", "--sync", window.ToString(CultureInfo.InvariantCulture));
        // The pointer is moved first and the button held for 0.1 s, so the game sees the position
        // and the press in separate steps.
        Tool.Run("xdotool", "mousemove", "--sync", Str(clickX), Str(clickY), "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        WaitForScreen("clicked", geometry, [("button after a click", StackCheckScene.ButtonColourPoint, StackCheckScene.ButtonClicked)]);

        // A tap shorter than a frame still arrives through raylib's key queue.
        Tool.Run("xdotool", "key", "--window", window.ToString(CultureInfo.InvariantCulture), "F11");
        // The size change takes a while and makes the old geometry useless for finding pixels, so
        // the new one is awaited and used from here on. The test needs a 1920x1080 screen.
        var full = WaitForGeometry(window, g => g.Width == 1920 && g.Height == 1080);
        WaitForScreen("fullscreen", full, [("swatch in full screen", StackCheckScene.SwatchRect.Center, StackCheckScene.Swatch)]);

        Assert.True(X11Window.RequestClose(window), "could not send the close request");
        Assert.True(game.WaitForExit(15_000), "the game did not exit after the close request; output:\n" + Output());
        // The timed overload can return before the redirected output has been handled; this one
        // also waits for the end of both streams, so the last lines are there for the checks
        // below.
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; output:\n" + Output());
        Assert.Contains(Snapshot(), l => l.StartsWith("[info] Window closed after", StringComparison.Ordinal));
        Assert.DoesNotContain(Snapshot(), l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.Contains("Window closed after", File.ReadAllText(Path.Combine(folder, "data", "nightreel.log")), StringComparison.Ordinal);
        foreach (var l in Snapshot().Where(l => l.Contains("Font atlas", StringComparison.Ordinal) || l.Contains("Window closed", StringComparison.Ordinal)))
        {
            output.WriteLine(l);
        }
    }

    [WindowFact]
    public void Arabic_and_Chinese_subtitles_draw_their_own_glyphs_over_the_video()
    {
        foreach (var language in new[] { "ar", "ch" })
        {
            var data = Path.Combine(folder, language);
            Directory.CreateDirectory(data);
            // The language must be saved and the store closed before the game starts and reads it.
            using (var store = Nightreel.Desktop.Storage.SqliteStore.Open(Path.Combine(data, Nightreel.Desktop.Storage.SqliteStore.FileName)))
            {
                store.SetString("Language", language);
                store.Commit();
            }

            // Without this, the title line of the previous language would end the wait below at
            // once.
            lock (lines)
            {
                lines.Clear();
            }

            var content = Path.Combine(Checkout.Root, "content", "resources");
            game = StartGame("--data-dir", data, "--content", content, "--windowed", "--size", "1280x720", "--test-start", "zdk_prison_break_o");
            Assert.True(firstFrame.Task.Wait(FirstFrameTimeout), "no first frame; output:\n" + Output());
            var geometry = Geometry(FindWindow(game.Id));

            // The first line of the first video is up from 2.2 s to 5.9 s of its clock.
            var watch = Stopwatch.StartNew();
            while (!Snapshot().Any(l => l.Contains("Title: title_lights_out", StringComparison.Ordinal)))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the first video did not play; output:\n" + Output());
                Thread.Sleep(50);
            }

            // Canvas y points up and screen y down, so the larger y, 230, gives the top row of the
            // band and 50 the bottom one.
            var (left, top) = ScreenPoint(geometry, new Vector2(160, 230));
            var (right, bottom) = ScreenPoint(geometry, new Vector2(1760, 50));
            // The title line comes before the subtitle; the pause has to end while the subtitle is
            // up, or the band holds no glyphs.
            Thread.Sleep(1800);
            var path = Path.Combine(shots, $"subtitle-{language}.png");
            var shot = Screenshot.Take(path);

            // The pictures carry no text of their own: the white in the band at the bottom centre is the
            // subtitle's glyphs, each drawn with a black outline.
            var (white, outlined) = WhitePixels(shot, left, top, right, bottom);
            output.WriteLine($"{language}: {white} white pixels in the subtitle band, {outlined} of them by the outline ({path})");
            // Bright parts of the video can be white too, but lack the outline: of 1000 white
            // pixels, more than 800 must have black close by.
            Assert.True(white > 150 && outlined > white * 0.8, $"{language}: {white} white ({outlined} outlined) ({path})");

            // Every glyph the texts asked for came from a font: none was drawn as a box.
            var atlas = Snapshot().Where(l => l.Contains("Font atlas:", StringComparison.Ordinal)).ToList();
            Assert.Contains(atlas, l => l.EndsWith("(0 without a glyph).", StringComparison.Ordinal));
            // The last report counts most, as later texts may have added glyphs; the check above
            // has already ruled out an empty list.
            Assert.EndsWith("(0 without a glyph).", atlas[^1]);

            Assert.True(X11Window.RequestClose(FindWindow(game.Id)), "could not send the close request");
            Assert.True(game.WaitForExit(15_000), "the game did not exit after the close request");
            game.Dispose();
            // Dispose must not query a process object that is already disposed, and a completed
            // task cannot be reset, so the next language gets a new one.
            game = null;
            firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    // White pixels in the rectangle, and how many of them have a black pixel within 3 pixels.
    private static (int White, int Outlined) WhitePixels(Screenshot shot, int left, int top, int right, int bottom)
    {
        // The gap between the two thresholds leaves the grey, smoothed edges of the glyphs out of
        // both counts.
        static bool White(Rgb p) => p.R > 235 && p.G > 235 && p.B > 235;
        static bool Black(Rgb p) => p.R < 40 && p.G < 40 && p.B < 40;
        int white = 0, outlined = 0;
        for (var y = top; y <= bottom; y++)
        {
            for (var x = left; x <= right; x++)
            {
                if (!White(shot[x, y]))
                {
                    continue;
                }

                white++;
                var near = false;
                // The search covers a 7 by 7 square and stops at the first black pixel. It reads
                // up to 3 pixels outside the rectangle, which must therefore lie that far inside
                // the screenshot.
                for (var dy = -3; dy <= 3 && !near; dy++)
                {
                    for (var dx = -3; dx <= 3 && !near; dx++)
                    {
                        near = Black(shot[x + dx, y + dy]);
                    }
                }

                outlined += near ? 1 : 0;
            }
        }

        return (white, outlined);
    }

    /// <summary>
    /// This test needs no X server, so it is a plain theory and is not skipped without one; the
    /// child gets its own DISPLAY in place of the inherited value.
    /// </summary>
    [Theory]
    [InlineData("", "no display")]
    [InlineData(":87", "cannot open the display :87")]
    public void Without_a_reachable_display_the_game_says_so_and_exits_1(string display, string message)
    {
        game = StartGame(new Dictionary<string, string> { ["DISPLAY"] = display }, "stack-check", "--data-dir", Path.Combine(folder, "data"));

        Assert.True(game.WaitForExit(30_000), "the game did not exit");
        game.WaitForExit();
        Assert.Equal(1, game.ExitCode);
        Assert.Contains(Snapshot(), l => l.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs after failed tests too, when the game may still be up: it is killed with its children
    /// and awaited first, so that nothing writes to the folder while it is deleted.
    /// </summary>
    public void Dispose()
    {
        if (game is { HasExited: false })
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }

        game?.Dispose();
        Directory.Delete(folder, recursive: true);
        if (Environment.GetEnvironmentVariable("NIGHTREEL_TEST_SCREENSHOTS") is not { Length: > 0 })
        {
            Directory.Delete(shots, recursive: true);
        }
    }

    /// <summary>
    /// Centre of one quarter of the picture, numbered row by row from the top left. Since y points
    /// up, the top row lies at 0.75 of the height: index 2 gives (0.25, 0.25), the bottom left.
    /// </summary>
    private static Vector2 Quadrant(int index)
    {
        var r = StackCheckScene.PictureRect;
        var x = r.X + (r.Width * (index % 2 == 0 ? 0.25f : 0.75f));
        var y = r.Y + (r.Height * (index < 2 ? 0.75f : 0.25f));
        return new Vector2(x, y);
    }

    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Canvas point (y up) to X screen pixels (y down) of the window.</summary>
    private static (int X, int Y) ScreenPoint(WindowGeometry g, Vector2 canvas)
    {
        var vp = Canvas.Viewport(g.Width, g.Height);
        var x = vp.X + (canvas.X / Canvas.ReferenceWidth * vp.Width);
        var y = vp.Y + (canvas.Y / Canvas.ReferenceHeight * vp.Height);
        // Rows run from 0 to Height - 1, hence the extra 1 when y is flipped. In the 1280x800
        // window a point at half the canvas height is 40 + 360 = 400 from the bottom, which is row
        // 399.
        return (g.X + (int)MathF.Floor(x), g.Y + g.Height - 1 - (int)MathF.Floor(y));
    }

    private static bool Near(Rgb a, Rgb b) => GameWindow.Near(a, b);

    private static long FindWindow(int pid) => GameWindow.FindWindow(pid);

    private static WindowGeometry Geometry(long window) => GameWindow.ReadGeometry(window);

    /// <summary>
    /// Polls until the window has the wanted geometry and returns that reading, so the caller works
    /// with the values that passed.
    /// </summary>
    private static WindowGeometry WaitForGeometry(long window, Func<WindowGeometry, bool> wanted)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var g = Geometry(window);
            if (wanted(g))
            {
                return g;
            }

            Assert.True(watch.Elapsed < ScreenTimeout, $"window geometry stayed {g}");
            Thread.Sleep(100);
        }
    }

    /// <summary>Takes screenshots until every point shows its colour; fails with what the last one showed.</summary>
    private Screenshot WaitForScreen(string name, WindowGeometry geometry, (string What, Vector2 At, Rgb Colour)[] expected)
    {
        var watch = Stopwatch.StartNew();
        var attempt = 0;
        while (true)
        {
            // Each attempt gets its own file, so the steps that led to a failure can be looked at
            // afterwards.
            var path = Path.Combine(shots, $"{name}-{attempt++}.png");
            var shot = Screenshot.Take(path);
            var wrong = new List<string>();
            // All points are compared within one screenshot, so the colours have to be on the
            // screen at the same time.
            foreach (var (what, at, colour) in expected)
            {
                var (x, y) = ScreenPoint(geometry, at);
                var seen = shot[x, y];
                if (!Near(seen, colour))
                {
                    wrong.Add($"{what} at ({x}, {y}): expected {colour}, saw {seen}");
                }
            }

            if (wrong.Count == 0)
            {
                output.WriteLine($"screen '{name}' as expected ({path})");
                return shot;
            }

            Assert.True(watch.Elapsed < ScreenTimeout, $"screen '{name}' ({path}):\n{string.Join('\n', wrong)}\noutput:\n{Output()}");
            Thread.Sleep(150);
        }
    }

    private Process StartGame(params string[] args) => StartGame([], args);

    private Process StartGame(Dictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment)
        {
            // Only the named variables are replaced; the child inherits the others from the test
            // process.
            start.Environment[name] = value;
        }

        // The dll comes first as the program for dotnet to run; what follows it are the game's own
        // arguments.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Nightreel.Desktop.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var process = new Process { StartInfo = start };
        // The handlers are attached before reading begins so that no line is missed. Both streams
        // are read, since a full pipe would block the game.
        process.OutputDataReceived += (_, e) => Collect(e.Data, true);
        process.ErrorDataReceived += (_, e) => Collect(e.Data, false);
        Assert.True(process.Start());
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private void Collect(string? line, bool stdout)
    {
        // A null line marks the end of a stream.
        if (line is null)
        {
            return;
        }

        lock (lines)
        {
            lines.Add(line);
        }

        // The line is stored before the signal, so a test woken by it finds the line in Snapshot.
        // TrySetResult accepts a repeated report, where SetResult would throw.
        if (stdout && line.Contains(Program.FirstFrameLine, StringComparison.Ordinal))
        {
            firstFrame.TrySetResult();
        }
    }

    private List<string> Snapshot()
    {
        lock (lines)
        {
            // A copy lets callers search without the lock while new lines arrive.
            return [.. lines];
        }
    }

    /// <summary>
    /// Used for failure messages: the audio library's lines are left out here but stay in Snapshot.
    /// </summary>
    private string Output() => string.Join('\n', Snapshot().Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)));
}
