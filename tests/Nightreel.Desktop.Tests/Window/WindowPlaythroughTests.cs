using System.Diagnostics;
using System.Numerics;
using Nightreel.Desktop.StackCheck;
using Xunit.Abstractions;

namespace Nightreel.Desktop.Tests.Window;

/// <summary>
/// The first minute of the demo story in the real window, played with mouse and keys: the start,
/// the language, a new game, the first phone message, a choice and a move prompt.
/// </summary>
// The game plays video with sound: beside the video tests it would load their frame timing.
[Collection("video")]
public sealed class WindowPlaythroughTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(8);

    // Colours and canvas points (y up) of the screens as the scenes lay them out.
    private static readonly Rgb ButtonColour = new(46, 51, 61);
    private static readonly Rgb MenuButtonColour = new(35, 37, 50);
    private static readonly Rgb FocusColour = new(200, 112, 20);
    private static readonly Rgb ReplyBadge = new(217, 179, 51);
    private static readonly Rgb KnobColour = new(231, 227, 220);
    private static readonly Vector2 EnglishButton = new(300, 740);
    private static readonly Vector2 HungarianButton = new(780, 740);
    private static readonly Vector2 NewGameButton = new(172, 691);
    private static readonly Vector2 ChaptersButton = new(172, 587);
    private static readonly Vector2 ResumeButton = new(805, 741);
    private static readonly Vector2 FirstReplyBadge = new(700, 240);
    private static readonly Vector2 StickKnob = new(590, 400);
    private static readonly Vector2 EnergyBar = new(910, 910);

    private readonly string folder = Directory.CreateTempSubdirectory("nightreel-playthrough-").FullName;
    private GameWindow? game;

    [WindowFact]
    public void A_new_player_starts_chooses_a_language_and_plays_the_first_scenes()
    {
        var watch = Stopwatch.StartNew();
        game = GameWindow.Start(output, "--data-dir", Path.Combine(folder, "data"), "--content", Path.Combine(Checkout.Root, "content", "resources"), "--windowed", "--size", "1280x720");

        // The installer writes the videos, then the splash and the intro play while the game scene loads.
        var at = game.WaitForLine("Scene 'Start' loaded.", TimeSpan.FromSeconds(60));
        SkipIntroToLanguages();
        output.WriteLine($"languages after {watch.Elapsed.TotalSeconds:0.0} s");

        // The keyboard alone: English has the focus, Return takes it; New game has it on the main menu.
        GameWindow.Key("Return");
        game.WaitForScreen("main menu", Short, ("new game, focused", NewGameButton, FocusColour), ("chapters", ChaptersButton, MenuButtonColour));
        GameWindow.Key("Return");
        at = game.WaitForLine("Seek request: zdk_prison_break_o:0", Short, at);

        // Rose's message opens by itself and pauses the video; 1 answers, Return closes once she replied.
        at = game.WaitForLine("Phone message: rose_hello", TimeSpan.FromSeconds(25), at);
        game.WaitForScreen("phone", Short, ("first reply's badge", FirstReplyBadge, ReplyBadge));
        GameWindow.Key("1");
        var closed = Stopwatch.StartNew();
        while (!game.Snapshot().Skip(at).Any(l => l.Contains("Video event: Started", StringComparison.Ordinal)))
        {
            Assert.True(closed.Elapsed < TimeSpan.FromSeconds(12), "the conversation did not close; output:\n" + game.Output());
            GameWindow.Key("Return");
            Thread.Sleep(300);
        }

        // The choice: the left half of the picture follows Bill into the vent.
        at = game.WaitForLine("Hint: hint_click_half", Short, at);
        game.Click(new Vector2(480, 540));
        at = game.WaitForLine("Seek request: zdk_prison_break_o:vent |", TimeSpan.FromSeconds(2), at);

        // The crawl: the stick layout shows, then left and right in turn keep Cole moving.
        at = game.WaitForLine("joystick", Short, at);
        game.WaitForScreen("vent", Short, ("the stick's knob", StickKnob, KnobColour));
        Thread.Sleep(1300);
        var pushing = Stopwatch.StartNew();
        while (pushing.Elapsed < TimeSpan.FromSeconds(4.6))
        {
            GameWindow.Key("Right", 80);
            GameWindow.Key("Left", 80);
        }

        at = game.WaitForLine("gym", Short, at);
        Assert.DoesNotContain(game.Snapshot(), l => l.Contains("vent_fail", StringComparison.Ordinal) || l.Contains("Move GameOver", StringComparison.Ordinal));

        // Escape pauses on the panel over the shaded picture; Escape again plays on.
        var playing = game.WaitForScreen("before the pause", Short);
        GameWindow.Key("Escape");
        var paused = game.WaitForScreen("paused", Short, ("resume, focused", ResumeButton, FocusColour));
        var (ex, ey) = game.ScreenPoint(EnergyBar);
        Assert.True(paused[ex, ey].R < 80, $"the energy meter draws over the pause panel: {paused[ex, ey]}");
        var (before, shaded) = (Brightness(playing), Brightness(paused));
        output.WriteLine($"picture beside the pause panel: brightness {before:0.0} playing, {shaded:0.0} paused");
        Assert.True(shaded < (before * 0.6) + 2, $"the picture is not shaded under the pause panel: {before:0.0} playing, {shaded:0.0} paused");
        GameWindow.Key("Escape");
        at = game.WaitForLine("Video event: Started", Short, at);
        var resumed = game.WaitForScreen("resumed", Short);
        var (rx, ry) = game.ScreenPoint(ResumeButton);
        Assert.False(GameWindow.Near(resumed[rx, ry], FocusColour), "the pause panel stayed");

        Assert.Equal(0, game.Close());
        output.WriteLine($"played in {watch.Elapsed.TotalSeconds:0.0} s");
    }

    public void Dispose()
    {
        game?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Mean brightness of the left quarter of the picture, beside the pause panel.</summary>
    private double Brightness(Screenshot shot)
    {
        var sum = 0.0;
        var n = 0;
        for (var x = 60f; x < 460; x += 20)
        {
            for (var y = 60f; y < 1020; y += 20)
            {
                var (sx, sy) = game!.ScreenPoint(new Vector2(x, y));
                var c = shot[sx, sy];
                sum += (c.R + c.G + c.B) / 3.0;
                n++;
            }
        }

        return sum / n;
    }

    /// <summary>Escape skips the splash and the intro once the game scene is ready: pressed until the language screen shows.</summary>
    private void SkipIntroToLanguages()
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            GameWindow.Key("Escape");
            try
            {
                game!.WaitForScreen("languages", TimeSpan.FromSeconds(1), ("English, focused", EnglishButton, FocusColour), ("Hungarian", HungarianButton, ButtonColour));
                return;
            }
            catch (Xunit.Sdk.XunitException) when (watch.Elapsed < TimeSpan.FromSeconds(40))
            {
                // Still the intro.
            }
        }
    }
}
