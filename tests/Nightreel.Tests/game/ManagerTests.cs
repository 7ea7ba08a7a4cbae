/*
 * Drives the game manager through its static calls and its instance, inside a fresh harness for
 * each test, and checks karma, key bindings, music, pause and game starts. Much of the state is
 * static (managerCS, VCR, actionCS, Prefs), so the tests share one collection and must not
 * overlap. Values that have to exist before the scene starts go into the harness's setup callback;
 * later changes are made on the running game, and the host is stepped where time has to pass.
 */
using Nightreel.Engine.Audio;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Storage;

namespace Nightreel.Tests;

[Collection(GameStateCollection.Name)]
public sealed class ManagerTests
{
    private const string Scenario = """
        <gamefile>
          <video id="zdk_prison_break_o" en="Prison"><timestamp id="a" ms="2000"/></video>
          <video id="v2" en="Second"><timestamp id="x" ms="1000"/></video>
        </gamefile>
        """;

    [Fact]
    public void Karma_steps_shrink_as_karma_grows_and_come_to_rest()
    {
        using var game = new GameHarness(Scenario);
        var m = game.Manager;
        var seen = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            managerCS.setKarma(1);
            seen.Add(m.karma);
        }

        // The numbers fit a step of 13 - |karma| / 13 in whole-number division: 13 at 0, 12 at 13
        // and at 25, 11 at 37, 10 at 48. At 169 the division gives 13, the step is 0 and karma
        // stops, which the hundred further calls confirm.
        Assert.Equal([-13, -25, -37, -48, -58], seen);
        for (var i = 0; i < 100; i++)
        {
            managerCS.setKarma(1);
        }

        Assert.Equal(-169, m.karma);
    }

    /// <summary>
    /// A positive delta lowers karma and a negative one raises it. For 26 with delta 2, 26 / 13 is
    /// 2, the step is 11, and 26 - 2 * 11 leaves 4. At -182 the step has turned to -1, so the same
    /// delta that normally lowers karma moves it back up to -181.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 13)]
    [InlineData(169, 1, 169)]
    [InlineData(-182, 1, -181)]
    [InlineData(26, 2, 4)]
    public void Karma_step(int before, int delta, int after)
    {
        using var game = new GameHarness(Scenario);
        game.Manager.karma = before;
        managerCS.setKarma(delta);
        Assert.Equal(after, game.Manager.karma);
    }

    [Fact]
    public void The_karma_meter_is_shown_with_both_ends_but_not_for_a_zero_change()
    {
        var meter = new Meter();
        using var game = new GameHarness(Scenario, g => g.Manager.KarmaAnimation = meter);
        managerCS.setKarma(0);
        Assert.Equal(0, meter.Shown);

        managerCS.setKarma(-1);
        Assert.Equal((1, 0f, 13f), (meter.Shown, meter.startvalue, meter.endvalue));
    }

    /// <summary>
    /// The preset Z differs from the expected S, so merely leaving the old key in place for an
    /// unreadable name would fail. The third key has nothing stored by this test and must stay D.
    /// </summary>
    [Fact]
    public void Stored_key_bindings_are_restored_and_a_name_that_is_no_key_falls_back_to_its_default()
    {
        var input = new TestInputManager { firstKeyCode = KeyCode.A, secondKeyCode = KeyCode.Z, thirdKeyCode = KeyCode.D };
        using var game = new GameHarness(Scenario, g =>
        {
            g.Manager.InputManagerScript = input;
            Prefs.SetString("firstKey", "Q");
            Prefs.SetString("secondKey", "NoSuchKey");
        });

        Assert.Equal((KeyCode.Q, KeyCode.S, KeyCode.D), (input.firstKeyCode, input.secondKeyCode, input.thirdKeyCode));
        Assert.Contains(game.Lines(LogLevel.Warning), l => l.Contains("secondKey", StringComparison.Ordinal) && l.Contains("NoSuchKey", StringComparison.Ordinal));
    }

    [Fact]
    public void Music_that_ends_clears_the_current_music_and_a_missing_clip_is_logged()
    {
        // The clip lasts half a second: after 0.3 s it must still be current, and after 0.6 s it
        // must be cleared.
        using var game = new GameHarness(Scenario, g => g.Manager.clipsINUI.Add(new AudioClip("theme", 0.5f, null)));
        managerCS.startMusicWithoutLoop("nothing");
        Assert.Contains("Missing :nothing", game.Lines());
        Assert.Equal("", managerCS.currentMusic);

        managerCS.startMusicWithoutLoop("theme");
        managerCS.isStartedMusic = true;
        game.Host.StepSeconds(0.3);
        Assert.Equal("theme", managerCS.currentMusic);
        game.Host.StepSeconds(0.3);
        Assert.Equal("", managerCS.currentMusic);
        Assert.False(managerCS.isStartedMusic);
    }

    [Fact]
    public void Continue_after_pause_restarts_a_finished_clip_and_plays_the_video()
    {
        using var game = new GameHarness(Scenario, g => g.Manager.clipsINUI.Add(new AudioClip("theme", 0.2f, null)));
        game.NewGame();
        managerCS.startMusicWithoutLoop("theme");
        game.Manager.PauseVideo();
        Assert.False(VCR.isPlaying);
        // This outlasts the 0.2 s clip while the video is paused, so ContinueVideo finds nothing
        // left to resume and has to start the clip again.
        game.Host.StepSeconds(0.3);
        Assert.False(game.Manager.audio!.IsPlaying);

        game.Manager.ContinueVideo();
        Assert.True(game.Manager.audio.IsPlaying);
        Assert.True(VCR.isPlaying);
        Assert.True(game.Vcr.PlayingPlayer!.IsPlaying);
    }

    [Fact]
    public void A_new_game_keeps_visited_chapters_and_seen_skips_and_wipes_the_rest()
    {
        using var game = new GameHarness(Scenario);
        Prefs.SetString("checkedVideos", "|Old");
        Prefs.SetString("skipsSave", "v|s ");
        Prefs.SetString("Difficulty", "Hard");
        Prefs.SetInt("Vibration", 1);
        // Karma is set to 40 both in the store and on the manager, so a final 0 shows that neither
        // value reached the new game.
        Prefs.SetInt("CP|karma", 40);
        managerCS.gameOverCount = 3;
        game.Manager.karma = 40;

        game.NewGame();

        // Visited chapters are a list with a bar before each name; starting the game adds its
        // first chapter, Prison, behind the old entry.
        Assert.Equal("|Old|Prison", Prefs.GetString("checkedVideos"));
        Assert.Equal("v|s ", Prefs.GetString("skipsSave"));
        Assert.False(Prefs.HasKey("Difficulty"));
        Assert.False(Prefs.HasKey("Vibration"));
        Assert.Equal(1, Prefs.GetInt("IntroVideo"));
        Assert.Equal((0, 0, 100), (managerCS.gameOverCount, game.Manager.karma, VCR.energy_count));
        Assert.Equal("zdk_prison_break_o", actionCS.videoId);
    }

    [Fact]
    public void A_chapter_start_plays_the_chapter_from_its_start_and_keeps_the_game_over_count_in_memory()
    {
        using var game = new GameHarness(Scenario);
        managerCS.gameOverCount = 2;
        Prefs.SetInt("CP|karma", 40);
        game.Manager.startMissonWithED("Second");
        game.StepUntilPlaying();

        Assert.Equal("v2", actionCS.videoId);
        // Single demands exactly one seek, so a start that first went elsewhere and then corrected
        // itself would fail.
        Assert.Equal(80, ((StepVideoPlayer)game.Vcr.PlayingPlayer!).Seeks.Single());
        // Unlike NewGame, which resets the game over count to 0, a chapter start leaves it at 2,
        // while karma is 0 despite the stored 40.
        Assert.Equal((2, 0), (managerCS.gameOverCount, game.Manager.karma));
    }

    /// <summary>
    /// Counts the Show calls and keeps the last two ends it was given. The values are read only
    /// afterwards, so the order of setting them and calling Show is not checked.
    /// </summary>
    private sealed class Meter : IKarmaAnimationLink
    {
        public float startvalue { get; set; }
        public float endvalue { get; set; }
        public int Shown { get; private set; }

        public void Show() => Shown++;
    }
}
