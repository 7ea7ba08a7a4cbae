/*
 * Checks the built game scene: which objects are wired together, how the overlays are laid out and
 * when the direction pad shows. Each test builds its own GameHarness from a small inline scenario,
 * and the harness loads the scene and lets it run briefly before the test looks at it. The layout
 * and wiring tests stop there, while the pad test also starts a game and steps frames until the
 * video clock or a flag reaches the wanted point.
 */
using Nightreel.Engine.Scene;

namespace Nightreel.Tests;

[Collection(GameStateCollection.Name)]
public sealed class GameSceneTests
{
    [Fact]
    public void The_direction_pad_fades_out_over_the_final_video_and_comes_back_for_a_prompt_there()
    {
        // The first video jumps to the final one between 500 and 1500 ms, so the test gets there
        // by itself without input.
        using var game = new GameHarness("""
            <gamefile>
              <video id="zdk_prison_break_o" en="lights_out">
                <timestamp id="a" ms="500"/><timestamp id="b" ms="1500"/>
                <goto from="a" to="b" goto="in" video="zdk_end_o"/>
              </video>
              <video id="zdk_end_o" en="epilogue">
                <timestamp id="in" ms="100"/><timestamp id="a" ms="2000"/><timestamp id="b" ms="4000"/>
                <action joystick="left" from="a" to="b" goto="b"/>
              </video>
            </gamefile>
            """);
        var pad = game.Host.World.Find("Pad")!.GetComponent<CanvasGroup>()!;
        game.NewGame();
        game.StepUntilPlaying();
        Assert.Equal((0.8f, true), (pad.Alpha, pad.BlocksRaycasts));

        game.StepUntil(() => game.Vcr.isEnd, "the final video");
        // One more frame lets the pad react to the flag that has just been seen.
        game.Host.Step();
        Assert.Equal((0f, false), (pad.Alpha, pad.BlocksRaycasts));

        // The prompt's window starts at 2000 ms, and the pad is looked for from 50 ms ahead of it.
        game.StepUntilClock(1950);
        game.Host.Step();
        Assert.Equal((0.8f, true), (pad.Alpha, pad.BlocksRaycasts));
    }

    [Fact]
    public void Overlays_of_the_running_story_keep_clear_of_each_other()
    {
        using var game = new GameHarness("""<gamefile><video id="v" en="V"/></gamefile>""");
        Rect Of(string name) => game.Host.World.Find(name)!.Rect.WorldRect;
        // The comparisons are strict, so rectangles that merely touch don't overlap: spans 0 to
        // 100 and 100 to 200 fail at 100 < 100.
        static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

        // A floating hint placed where the story puts its high ones: (0, -320) from the centre.
        var hint = game.Host.World.Find("HintObject")!;
        // The move has to come before the array below, because Of("HintObject") is measured while
        // the array is being built.
        hint.Rect.AnchoredPosition = new System.Numerics.Vector2(0, 320);
        (string A, Rect B, string Why)[] pairs =
        [
            ("InGameHint", Of("Pad"), "the in-game hint covers the direction pad"),
            ("Energy", Of("HintObject"), "a high floating hint covers the energy bar"),
            ("Energy", Of("Evidence"), "the evidence notice covers the energy bar"),
            ("Subtitle", Of("InGameHint"), "the in-game hint covers the subtitle"),
        ];
        foreach (var (a, b, why) in pairs)
        {
            Assert.False(Overlap(Of(a), b), why);
        }
    }

    [Fact]
    public void The_scene_wires_the_channels_players_and_layers()
    {
        // The video has no events, yet every channel must still have an entry for it.
        using var game = new GameHarness("""<gamefile><video id="v" en="V"/></gamefile>""");
        var channels = xmlReaderCS.Instance!.actions;

        Assert.Equal(GameScene.ChannelCount, channels.Count);
        Assert.All(channels, c => Assert.NotNull(c));
        Assert.Same(channels[0], game.Manager.timeLine!.action);
        Assert.Single(channels, c => c!.GetComponent<TimeLine>() is not null);
        Assert.Equal(actionCS.typeOfButton.punch, channels[5]!.TypeOfAction);
        Assert.Equal(actionCS.typeOfButton.grenade, channels[18]!.TypeOfAction);
        Assert.Equal(actionCS.typeOfButton.clear, channels[7]!.TypeOfAction);
        Assert.All(channels, c => Assert.True(c!.videos.ContainsKey("v")));

        // Players are listed in the order the scene asked for them: the first one plays and the
        // second is kept for loading the next video.
        Assert.Equal(2, game.Players.Count);
        Assert.Same(game.Players[0], game.Vcr._mediaPlayer);
        Assert.Same(game.Players[1], game.Vcr.LoadingPlayer);
        Assert.Same(game.Players[0], game.Vcr.PlayingPlayer);
        Assert.False(game.Vcr.blackBackground!.ActiveSelf);
        // The two maps are inverses of each other, from id to en and back.
        Assert.Equal("V", game.Vcr.idToEd["v"]);
        Assert.Equal("v", game.Vcr.edToId["V"]);

        var m = game.Manager;
        Assert.True(m.control!.ActiveSelf);
        Assert.False(m.gameOver!.ActiveSelf);
        Assert.False(m.skipButton!.ActiveSelf);
        Assert.NotNull(m.audio);
        // Same, not Equal: the channel and the manager must hold the very same hint objects.
        Assert.Same(m.hintCanvas, channels[3]!.hintCanvas);
        Assert.Same(m.hintObject, channels[3]!.hintObject);
    }
}
