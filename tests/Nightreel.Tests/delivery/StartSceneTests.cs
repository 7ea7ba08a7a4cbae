/*
 * Plays the start scene, a splash followed by an intro, on players that follow the game clock, and
 * checks when taps and keys may cut it short and open the game. The constructor sets up the player
 * factory and registers an empty game scene. Begin stores whether the intro was seen and loads the
 * scene, and the tests then step frames until a condition holds. Whether the game is open is read
 * from the active scene's name.
 */
using System.Numerics;
using Nightreel.Engine.Headless;
using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Video;

namespace Nightreel.Tests;

[Collection(GameStateCollection.Name)]
public sealed class StartSceneTests : IDisposable
{
    private const double SplashMs = 2000;
    private const double IntroMs = 6000;

    private readonly HeadlessHost host = new();
    private readonly List<ClockSimpleVideoPlayer> players = [];

    public StartSceneTests()
    {
        // The splash is made first, then the intro; a file is not needed.
        VideoPlayerFactory.CreateSimple = () =>
        {
            // Players come in pairs, so an even count means a splash and an odd one an intro.
            var length = players.Count % 2 == 0 ? SplashMs : IntroMs;
            var p = new ClockSimpleVideoPlayer(new ClockVideoPlayer { RequireFile = false, FallbackDurationMs = length });
            players.Add(p);
            return p;
        };
        SceneManager.Register(GameScene.Name, static world => world.CreateRoot("game"));
        StartScene.Register();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Gives null once the game scene has replaced this one, in spite of the "!", so later reads
    /// must allow for that.
    /// </summary>
    private introAndSplash Scene => host.World.FindComponent<introAndSplash>()!;

    private ClockSimpleVideoPlayer Intro => players[1];

    private bool InGame => SceneManager.ActiveScene == GameScene.Name;

    /// <summary>
    /// The mark is read from the store by the scene, so it has to be there before the scene loads.
    /// </summary>
    private void Begin(bool introSeen)
    {
        if (introSeen)
        {
            host.Store.SetInt("IntroVideo", 1);
        }

        host.LoadScene(StartScene.Name);
        host.Step(2);
    }

    private void StepUntil(Func<bool> condition, string what) =>
        Assert.True(host.StepUntil(condition, 2000), $"timed out waiting for {what}");

    /// <summary>
    /// Press and release fall in separate frames, so the scene gets a frame with the button down.
    /// </summary>
    private void Tap()
    {
        host.ScriptedInput.ButtonDown(0);
        host.Step();
        host.ScriptedInput.ButtonUp(0);
        host.Step();
    }

    [Fact]
    public void On_a_first_run_a_tap_during_the_intro_does_nothing_and_the_game_opens_when_the_intro_ends()
    {
        Begin(introSeen: false);
        StepUntil(() => Scene.isIntro && Intro.IsPlaying, "the intro");
        Tap();
        Assert.False(Scene.startLoad);
        Assert.False(Intro.Clock.IsMuted);
        // One second into a six-second intro; a tap that had wrongly started a skip would have
        // time to take effect.
        host.StepSeconds(1);
        Assert.False(InGame);

        StepUntil(() => InGame, "the game scene");
        Assert.Equal(1, host.Store.GetInt("IntroVideo"));
        // Without a skip both videos run in full, so at least 2 + 6 = 8 seconds of game time must
        // have passed.
        Assert.True(Time() >= (SplashMs + IntroMs) / 1000.0, $"the game opened at {Time()} s");
    }

    [Fact]
    public void On_a_later_run_a_tap_during_the_intro_mutes_it_shows_the_loading_screen_and_opens_the_game()
    {
        Begin(introSeen: true);

        // A tap during the splash is not a skip: the intro has not begun.
        Tap();
        Assert.False(Scene.startLoad);

        StepUntil(() => Scene.isIntro && Intro.IsPlaying, "the intro");
        host.ScriptedInput.ButtonDown(0);
        host.Step();
        Assert.True(Intro.Clock.IsMuted);
        Assert.True(Scene.LoadingScreen!.ActiveSelf);
        StepUntil(() => InGame, "the game scene");
        // Any time under the full 8 seconds shows that the intro was cut short.
        Assert.True(Time() < (SplashMs + IntroMs) / 1000.0);
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.KeypadEnter)]
    public void A_key_during_the_splash_opens_the_game_once_its_load_is_ready(KeyCode key)
    {
        // Thirty frames of loading keep the game from being ready at the first key press, three
        // frames in.
        SceneManager.BackgroundLoadFrames = 30;
        Begin(introSeen: false);
        host.PressKey(key);
        host.Step(3);
        Assert.False(InGame, "the load was not ready yet");

        // The first key does not open the game by itself here; a second press is needed once the
        // load has come to 0.9.
        StepUntil(() => host.World.Roots.Count > 0 && Progress() >= 0.9f, "the load");
        host.PressKey(key);
        host.Step();
        Assert.True(InGame);
        // The scene is normally gone by now, and the null check counts that as no intro.
        Assert.False(Scene?.isIntro ?? false);
    }

    [Fact]
    public void A_video_that_never_plays_is_passed_over()
    {
        VideoPlayerFactory.CreateSimple = () =>
        {
            // RequireFile keeps its default here, unlike in the constructor, so a player without
            // its file does not play. The scene must still move on and mark the intro as seen.
            var p = new ClockSimpleVideoPlayer(new ClockVideoPlayer());
            players.Add(p);
            return p;
        };
        Begin(introSeen: false);
        StepUntil(() => InGame, "the game scene");
        Assert.Equal(1, host.Store.GetInt("IntroVideo"));
    }

    [Fact]
    public void The_loading_text_runs_its_dots()
    {
        host.LoadScene(StartScene.Name);
        var text = Scene.text!;
        var seen = new HashSet<string>();
        for (var i = 0; i < 80; i++)
        {
            seen.Add(text.Content);
            host.Step();
        }

        // The expected set comes first: all four texts must have shown, and others may have.
        Assert.Superset(new HashSet<string> { "Loading", "Loading.", "Loading..", "Loading..." }, seen);
    }

    /// <summary>
    /// Game time advances with the steps, so the limits hold however fast the machine is.
    /// </summary>
    private static double Time() => Engine.Timing.Time.GameTime;

    /// <summary>
    /// Reads the private field "load" by name, so renaming it breaks this at run time and not at
    /// build time. With no load under way the progress counts as 0.
    /// </summary>
    private float Progress() => typeof(introAndSplash).GetField("load", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
        .GetValue(Scene) is SceneLoadOperation op ? op.Progress : 0f;
}
