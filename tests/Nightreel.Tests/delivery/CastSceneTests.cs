/*
 * Runs the cast scene in a headless host with a video player driven by the host's clock. The
 * constructor sets the player factory and registers both scenes before it loads the cast scene,
 * because loading needs them in place. The tests then step the host, let the video run out or send
 * a key or a tap, and check which scene is active.
 */
using Nightreel.Engine.Headless;
using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Video;

namespace Nightreel.Tests;

[Collection(GameStateCollection.Name)]
public sealed class CastSceneTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private ClockSimpleVideoPlayer? video;

    public CastSceneTests()
    {
        // No video file is needed: the clock pretends a length of 128 s. The lambda also keeps the
        // player it creates, so the tests can look at its path and time.
        VideoPlayerFactory.CreateSimple = () => video = new ClockSimpleVideoPlayer(new ClockVideoPlayer { RequireFile = false, FallbackDurationMs = 128_000 });
        SceneManager.Register(GameScene.Name, static world => world.CreateRoot("game"));
        CastScene.Register();
        host.LoadScene(CastScene.Name);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_cast_part_starts_at_125_24_s_of_the_end_video_and_the_game_scene_follows_its_end()
    {
        Assert.True(host.StepUntil(() => host.World.FindComponent<castVideo>()!.started, 100));
        Assert.EndsWith("rendered/zdk_end_o.mp4", video!.Clock.ResolvedPath!.Replace('\\', '/'), StringComparison.Ordinal);
        host.Step(2);
        Assert.InRange(video.Time, 125.24, 125.4);

        Assert.True(host.StepUntil(() => SceneManager.ActiveScene == GameScene.Name, 400));
        // From 125.24 s to the end at 128 s there are 2.76 s left, so a scene change before 2.5 s
        // would mean the video was cut off.
        Assert.True(Engine.Timing.Time.GameTime > 2.5);
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.None)]
    public void A_key_or_a_tap_goes_back_to_the_game_scene_at_once(KeyCode key)
    {
        host.Step(3);
        // KeyCode.None stands for the tap in this theory, sent as pointer button 0.
        if (key == KeyCode.None)
        {
            host.ScriptedInput.ButtonDown(0);
            host.Step();
        }
        else
        {
            host.PressKey(key);
        }

        host.Step();
        Assert.Equal(GameScene.Name, SceneManager.ActiveScene);
    }

    [Fact]
    public void A_missing_end_video_waits_for_the_player()
    {
        // The host from the constructor is closed first so that only the new one runs. Dispose is
        // called on it again after the test, so it has to tolerate a second call.
        host.Dispose();
        using var again = new HeadlessHost();
        VideoPlayerFactory.CreateSimple = static () => new ClockSimpleVideoPlayer();
        SceneManager.Register(GameScene.Name, static world => world.CreateRoot("game"));
        CastScene.Register();
        again.LoadScene(CastScene.Name);
        again.Step(120);
        Assert.Equal(CastScene.Name, SceneManager.ActiveScene);
        again.PressKey(KeyCode.Escape);
        again.Step();
        Assert.Equal(GameScene.Name, SceneManager.ActiveScene);
    }
}
