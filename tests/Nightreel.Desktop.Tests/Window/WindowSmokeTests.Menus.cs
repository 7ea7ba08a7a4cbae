/*
 * Plays two menu scenarios against the real game process: pausing and resuming the story, and
 * moving the main menu's focus with the arrow keys. Each test prepares a data folder, starts the
 * game, waits for its first frame and focuses the window, then sends keys with xdotool. Progress
 * is read from two sides: log lines tell when a scene or video has been reached, and screenshot
 * colours at fixed canvas points tell which button has the focus. Process, output lines and
 * screenshot folder are the fields shared with the rest of the class.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Nightreel.Desktop.StackCheck;

namespace Nightreel.Desktop.Tests.Window;

public sealed partial class WindowSmokeTests
{
    // The main menu's first two buttons without a saved run (New game, Chapters), on the canvas, left of
    // their captions; the focused one is amber, the others the menu's button colour over its shade.
    private static readonly Vector2 NewGamePoint = new(150, 690);
    private static readonly Vector2 ChaptersPoint = new(150, 586);
    private static readonly Rgb Focused = new(197, 111, 21);
    private static readonly Rgb Idle = new(34, 37, 50);

    // The pause panel's first button (Resume, focused), left of its caption.
    private static readonly Vector2 ResumePoint = new(710, 740);

    [WindowFact]
    public void Escape_pauses_the_story_on_the_pause_panel_and_escape_again_plays_on()
    {
        var data = Path.Combine(folder, "pause");
        var content = Path.Combine(Checkout.Root, "content", "resources");
        game = StartGame("--data-dir", data, "--content", content, "--windowed", "--size", "1280x720", "--test-start", "zdk_prison_break_o");
        Assert.True(firstFrame.Task.Wait(FirstFrameTimeout), "no first frame; output:\n" + Output());
        var window = FindWindow(game.Id).ToString(CultureInfo.InvariantCulture);
        var geometry = Geometry(FindWindow(game.Id));
        Tool.Run("xdotool", "windowfocus", "--sync", window);
        var watch = Stopwatch.StartNew();
        // The first frame only proves that something is drawn; the title line proves that the
        // story's video is running and can be paused.
        while (!Snapshot().Any(l => l.Contains("Title: title_lights_out", StringComparison.Ordinal)))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), "the first video did not play; output:\n" + Output());
            Thread.Sleep(50);
        }

        // The key is held for 0.1 s so that the press spans frames instead of falling between two
        // of them.
        Tool.Run("xdotool", "keydown", "--window", window, "Escape", "sleep", "0.1", "keyup", "--window", window, "Escape");
        WaitForScreen("paused", geometry, [("resume, focused", ResumePoint, Focused)]);
        // A panel that opens and closes again on the same key press would pass the check above, so
        // it is looked at once more after half a second.
        Thread.Sleep(500);
        var (x, y) = ScreenPoint(geometry, ResumePoint);
        Assert.True(Near(Screenshot.Take(Path.Combine(shots, "still-paused.png"))[x, y], Focused), "the pause panel went away by itself");

        Tool.Run("xdotool", "keydown", "--window", window, "Escape", "sleep", "0.1", "keyup", "--window", window, "Escape");
        // The limit counts from the second Escape, not from the wait for the video.
        watch.Restart();
        // Each round overwrites the same picture, so the last one kept shows the screen that ended
        // the wait.
        while (Near(Screenshot.Take(Path.Combine(shots, "resumed.png"))[x, y], Focused))
        {
            Assert.True(watch.Elapsed < ScreenTimeout, "the pause panel stayed up; output:\n" + Output());
            Thread.Sleep(150);
        }

        Assert.True(X11Window.RequestClose(FindWindow(game.Id)), "could not send the close request");
        Assert.True(game.WaitForExit(15_000), "the game did not exit after the close request");
    }

    [WindowFact]
    public void The_game_opens_on_the_main_menu_whose_focus_the_arrow_keys_move()
    {
        var data = Path.Combine(folder, "menu");
        Directory.CreateDirectory(data);
        // The saved state is committed and the store disposed before the game starts, so the new
        // process finds the value in place and the file no longer held by the test.
        using (var store = Nightreel.Desktop.Storage.SqliteStore.Open(Path.Combine(data, Nightreel.Desktop.Storage.SqliteStore.FileName)))
        {
            store.SetInt("Started", 1);
            store.Commit();
        }

        var content = Path.Combine(Checkout.Root, "content", "resources");
        game = StartGame("--data-dir", data, "--content", content, "--windowed", "--size", "1280x720");
        Assert.True(firstFrame.Task.Wait(FirstFrameTimeout), "no first frame; output:\n" + Output());
        var window = FindWindow(game.Id).ToString(CultureInfo.InvariantCulture);
        var geometry = Geometry(FindWindow(game.Id));
        Tool.Run("xdotool", "windowfocus", "--sync", window);

        // Escape goes on from the intro once the game scene is ready; on the menu it does nothing.
        var watch = Stopwatch.StartNew();
        // An Escape sent too early has no effect, so it is repeated about twice a second until the
        // log reports the scene.
        while (!Snapshot().Any(l => l.Contains("Scene 'AndroidScene' loaded", StringComparison.Ordinal)))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), "the game scene did not load; output:\n" + Output());
            Tool.Run("xdotool", "keydown", "--window", window, "Escape", "sleep", "0.1", "keyup", "--window", window, "Escape");
            Thread.Sleep(400);
        }

        WaitForScreen("main-menu", geometry, [("new game, focused", NewGamePoint, Focused), ("chapters", ChaptersPoint, Idle)]);
        Tool.Run("xdotool", "keydown", "--window", window, "Down", "sleep", "0.1", "keyup", "--window", window, "Down");
        // Both buttons are checked in one screenshot: the focus must have left the first as well
        // as reached the second.
        WaitForScreen("focus-moved", geometry, [("new game", NewGamePoint, Idle), ("chapters, focused", ChaptersPoint, Focused)]);

        Assert.True(X11Window.RequestClose(FindWindow(game.Id)), "could not send the close request");
        // The timed wait returns false if the game is still running after 15 s, which fails the
        // test; Dispose then kills the process.
        Assert.True(game.WaitForExit(15_000), "the game did not exit after the close request");
    }
}
