/*
 * Tests the video controller through a GameHarness whose players are StepVideoPlayers, so that the
 * length of each seek can be set in frames. Playing gives each test a new game that has already
 * run for half a second. The tests then call seek or start a chapter, step the host and compare
 * the controller's state with the seeks the player received. Seek targets arrive 40 later than
 * asked, so 2000 shows up as 2040; the 80 at the front of the lists is the new game's own seek.
 */
using Nightreel.Engine.Audio;
using Nightreel.Engine.Storage;

namespace Nightreel.Tests;

/// <summary>The controller's rules around seeks, the panel, the end of the final video and what a video change resets.</summary>
[Collection(GameStateCollection.Name)]
public sealed class VCRRuleTests
{
    private const string First = "zdk_prison_break_o";

    private const string Scenario = VCRTests.Scenario;

    [Fact]
    public void The_guard_starts_again_when_a_seek_finishes_not_only_when_it_starts()
    {
        using var game = Playing();
        var playing = (StepVideoPlayer)game.Vcr.PlayingPlayer!;
        playing.SeekDelayFrames = 30;

        game.Vcr.seek(2000, First, "a");
        game.StepUntil(() => !game.Vcr.isSeeking, "the slow seek", 40);
        game.Host.StepSeconds(0.1);
        // Only 0.1 s after the slow seek finished, the guard still refuses this one. After another
        // 0.15 s the same call is accepted, so 3040 is in the list just once.
        game.Vcr.seek(3000, First, "b");
        Assert.False(game.Vcr.isSeeking);

        game.Host.StepSeconds(0.15);
        game.Vcr.seek(3000, First, "b");
        Assert.True(game.Vcr.isSeeking);
        Assert.Equal([80, 2040, 3040], playing.Seeks);
    }

    [Fact]
    public void A_seek_while_another_runs_only_shows_the_subtitle_and_controls()
    {
        using var game = Playing();
        var playing = (StepVideoPlayer)game.Vcr.PlayingPlayer!;
        playing.SeekDelayFrames = 60;
        var requests = new List<bool>();
        game.Vcr.SeekRequested += (_, _, _, accepted) => requests.Add(accepted);

        game.Vcr.seek(2000, First, "a");
        // Long enough for the guard to have let a new seek through, as the test above does after
        // 0.25 s, so the refusal here comes from the seek still running.
        game.Host.StepSeconds(0.3);
        // Hidden by hand first, so that finding them active again proves the refused seek showed
        // them.
        game.Manager.control!.SetActive(false);
        game.Manager.subtitleText!.Node.SetActive(false);
        game.Vcr.seek(3000, First, "b");

        Assert.True(game.Manager.control.ActiveSelf);
        Assert.True(game.Manager.subtitleText.Node.ActiveSelf);
        Assert.Equal([true, false], requests);
        Assert.Equal([80, 2040], playing.Seeks);
        // A refused seek must leave no trace in the saved stamps, or the story would count a place
        // as visited that was never shown.
        Assert.DoesNotContain("b", actionCS.timestampsSave!);
        Assert.Equal(2040, game.Vcr.time);
    }

    [Fact]
    public void The_panel_stays_up_through_the_entry_seek_and_comes_down_when_it_finishes()
    {
        using var game = Playing();
        var next = (StepVideoPlayer)game.Vcr.LoadingPlayer!;
        // Set on the waiting player, because that one opens the new video and does the entry seek.
        next.SeekDelayFrames = 5;

        game.Vcr.seek(1000, "v2", "entry");
        game.StepUntil(() => ReferenceEquals(game.Vcr.PlayingPlayer, next), "the swap", 10);

        Assert.True(game.Vcr.blackBackground!.ActiveSelf);
        Assert.True(game.Vcr.isSeeking);
        // The controller already gives the target as its time while the player is still seeking.
        Assert.Equal(1040, game.Vcr.time);
        // The delay of 5 runs out between the fourth and the sixth step, so the panel is checked
        // on both sides of it.
        game.Host.Step(4);
        Assert.True(game.Vcr.blackBackground.ActiveSelf);
        game.Host.Step(2);
        Assert.False(game.Vcr.blackBackground.ActiveSelf);
        Assert.False(game.Vcr.isSeeking);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_final_video_does_not_end_by_itself_while_paused_or_behind_the_panel(bool paused)
    {
        using var game = Playing();
        game.Vcr.seek(213000, "zdk_end_o", "late");
        game.StepUntilPlaying();
        if (paused)
        {
            game.Manager.PauseVideo();
        }
        else
        {
            game.Vcr.blackBackground!.SetActive(true);
        }

        game.Vcr.time = 213300;
        ((StepVideoPlayer)game.Vcr.PlayingPlayer!).LengthMs = 300_000;
        game.Host.StepSeconds(0.5);

        Assert.False(game.Manager.endScreen!.ActiveSelf);
        // The controller has marked the end although the end screen is hidden, so the flag alone
        // does not bring it up.
        Assert.True(game.Vcr.isEnd);
    }

    [Fact]
    public void A_video_change_stops_the_music_and_gives_full_energy()
    {
        using var game = Playing();
        var clip = new AudioClip("tension", 60f, null);
        game.Manager.clips[clip.Name] = clip;
        managerCS.startMusicWithLoop("tension");
        // Any value below 100 would do; it makes the refill visible.
        VCR.energy_count = 30;
        Assert.True(game.Manager.audio!.IsPlaying);

        game.Vcr.seek(1000, "v2", "entry");

        // Checked without a frame step in between: the music stops and the energy is refilled
        // within the seek call itself. The saved value is checked only after the new video plays.
        Assert.False(game.Manager.audio.IsPlaying);
        Assert.Equal(100, VCR.energy_count);
        game.StepUntilPlaying();
        Assert.Equal(100, Prefs.GetInt("CP|energy"));
    }

    [Fact]
    public void A_chapter_start_keeps_the_visited_chapters_and_seen_skips_and_plays_the_chapter_from_its_start()
    {
        using var game = Playing();
        Prefs.SetString("skipsSave", "zdk_prison_break_o|a ");
        Prefs.SetString("Difficulty", "Hard");
        game.Host.StepSeconds(0.3);

        game.Manager.startMissonWithED("Second");
        game.StepUntilPlaying();

        Assert.Equal("v2", actionCS.videoId);
        // The new chapter is added behind the one already visited. The seen skips stay as they
        // were, while the difficulty is removed.
        Assert.Equal("|Prison|Second", Prefs.GetString("checkedVideos"));
        Assert.Equal("zdk_prison_break_o|a ", Prefs.GetString("skipsSave"));
        Assert.False(Prefs.HasKey("Difficulty"));
        // Starts at the 80 of an opening seek; the room up to 200 is for the frames played until
        // the harness reports playback.
        Assert.InRange(game.Vcr.time, 80, 200);
    }

    /// <summary>
    /// The half second lets the opening seek finish and its guard run out, so the first seek of a
    /// test is accepted. The caller disposes the harness.
    /// </summary>
    private static GameHarness Playing()
    {
        var game = new GameHarness(Scenario);
        game.NewGame();
        game.Host.StepSeconds(0.5);
        return game;
    }
}
