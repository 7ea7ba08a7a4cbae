/*
 * Steps a small three-video game through GameHarness and checks what opening, seeking and ending a
 * video do to the players, the stored preferences and the pointer. A typical test starts a run,
 * lets it play for half a second, calls seek on game.Vcr and then advances frames until playback
 * settles or the clock reaches a chosen time. Results are read from the harness and also from
 * static state such as actionCS, managerCS, VCR and Prefs. Because that state is shared, the class
 * sits in GameStateCollection, whose tests xUnit does not run in parallel with one another.
 */
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Storage;

namespace Nightreel.Tests;

[Collection(GameStateCollection.Name)]
public sealed class VCRTests
{
    /// <summary>Two videos and the final one; the failure and rule tests share it.</summary>
    internal const string Scenario = """
        <gamefile>
          <video id="zdk_prison_break_o" en="Prison">
            <timestamp id="a" ms="2000"/>
            <timestamp id="b" ms="3000"/>
          </video>
          <video id="v2" en="Second">
            <timestamp id="entry" ms="1000"/>
          </video>
          <video id="zdk_end_o" en="End">
            <timestamp id="ending_good" ms="125000"/>
            <timestamp id="late" ms="213000"/>
          </video>
        </gamefile>
        """;

    /// <summary>
    /// The instance taken from LoadingPlayer must be the one that later plays and is displayed, so
    /// it is captured before any frame runs. Single() also fails on a second seek: the start costs
    /// exactly one, to 80.
    /// </summary>
    [Fact]
    public void New_game_opens_the_first_video_behind_the_panel_and_checkpoints_its_entry()
    {
        using var game = new GameHarness(Scenario);
        game.Manager.startNewGame();
        var loading = game.Vcr.LoadingPlayer!;

        Assert.True(game.Vcr.blackBackground!.ActiveSelf);
        Assert.Equal("rendered/zdk_prison_break_o.mp4", loading.MediaPath);
        Assert.Equal("zdk_prison_break_o", actionCS.videoId);

        game.StepUntilPlaying();

        Assert.Same(loading, game.Vcr.PlayingPlayer);
        Assert.Same(loading, game.Vcr._mediaDisplay!.Player);
        Assert.Equal(80, ((StepVideoPlayer)loading).Seeks.Single());
        Assert.Equal("0", Prefs.GetString("CP|timeStamp"));
        Assert.Equal("zdk_prison_break_o", Prefs.GetString("CP|videoName"));
        // The load puts back the stored list after its seek; a fresh run has none.
        Assert.Empty(actionCS.timestampsSave!);
        Assert.Equal("|Prison", Prefs.GetString("checkedVideos"));
        Assert.Equal(60, Engine.App.Application.TargetFrameRate);
    }

    [Fact]
    public void Opening_another_video_shows_the_target_time_while_the_old_video_plays_on()
    {
        using var game = new GameHarness(Scenario);
        game.NewGame();
        game.Host.StepSeconds(0.5);
        var old = (StepVideoPlayer)game.Vcr.PlayingPlayer!;
        // The stored count is 0 while the live one is 2, so reading 2 back at the end shows that
        // the move into v2 saved the live value.
        Prefs.SetInt("S|gameOverCount", 0);
        managerCS.gameOverCount = 2;

        game.Vcr.seek(1000, "v2", "entry");
        game.Host.Step();

        Assert.True(game.Vcr.blackBackground!.ActiveSelf);
        // One frame after the request the clock already gives the target, 1000 + 40 = 1040,
        // although the old player is still running.
        Assert.Equal(1040, game.Vcr.time);
        Assert.True(old.IsPlaying);

        game.StepUntilPlaying();

        Assert.False(old.IsPlaying);
        Assert.Equal(1040, ((StepVideoPlayer)game.Vcr.PlayingPlayer!).Seeks.Last());
        Assert.Equal("entry", Prefs.GetString("CP|timeStamp"));
        Assert.Equal("v2", managerCS.currentVideo);
        Assert.Equal(2, Prefs.GetInt("S|gameOverCount"));
        Assert.Equal(["entry"], actionCS.timestampsSave);
        Assert.Equal("|Prison|Second", Prefs.GetString("checkedVideos"));
        // Every jump into another video says how long the panel hid it, once.
        var panel = Assert.Single(game.Lines(), l => l.StartsWith("Black panel up ", StringComparison.Ordinal) && l.EndsWith(" for v2.mp4", StringComparison.Ordinal));
        Assert.Matches(@"^Black panel up \d+ ms for v2\.mp4$", panel);
    }

    [Fact]
    public void A_seek_in_the_same_video_moves_the_playing_instance_without_panel_or_checkpoint()
    {
        using var game = new GameHarness(Scenario);
        game.NewGame();
        game.Host.StepSeconds(0.5);
        var playing = (StepVideoPlayer)game.Vcr.PlayingPlayer!;
        // Starting the run stored this key. With it removed, a checkpoint written by the seek
        // would bring it back and fail the HasKey check below.
        Prefs.DeleteKey("CP|timeStamp");

        game.Vcr.seek(2000, "zdk_prison_break_o", "a");

        Assert.False(game.Vcr.blackBackground!.ActiveSelf);
        Assert.True(game.Vcr.isSeeking);
        Assert.Equal(2040, playing.Seeks.Last());
        game.StepUntilPlaying();
        // The player was sent to 2000 + 40 = 2040, so a clock of at least 2041 proves that
        // playback moved on after the seek.
        Assert.InRange(game.Vcr.time, 2041, 2100);
        Assert.False(Prefs.HasKey("CP|timeStamp"));
        Assert.Equal(["a"], actionCS.timestampsSave);
    }

    [Fact]
    public void Seeks_closer_than_the_guard_are_dropped()
    {
        using var game = new GameHarness(Scenario);
        game.NewGame();
        game.Host.StepSeconds(0.5);
        var playing = (StepVideoPlayer)game.Vcr.PlayingPlayer!;
        var requests = new List<(string Stamp, bool Accepted)>();
        // The event is raised for refused seeks too and carries the verdict, which lets the test
        // compare requests with what reached the player.
        game.Vcr.SeekRequested += (_, stamp, _, accepted) => requests.Add((stamp, accepted));

        game.Vcr.seek(2000, "zdk_prison_break_o", "a");
        game.Vcr.seek(3000, "zdk_prison_break_o", "b");
        game.StepUntilPlaying();
        // Playback has resumed by now, yet the request is still refused; it takes a further 0.25 s
        // before the same call is accepted. Of four requests only two reach the player, as 2040
        // and 3040 after the initial 80.
        game.Vcr.seek(3000, "zdk_prison_break_o", "b");
        game.Host.StepSeconds(0.25);
        game.Vcr.seek(3000, "zdk_prison_break_o", "b");

        Assert.Equal([("a", true), ("b", false), ("b", false), ("b", true)], requests);
        Assert.Equal([80, 2040, 3040], playing.Seeks);
    }

    /// <summary>
    /// The result tells whether the name was stored before the call, and the flag decides whether a
    /// missing name is appended. Names are compared whole: "|xy" does not count as holding "x", so
    /// the record becomes "|xy|x". A known name is not added twice.
    /// </summary>
    [Theory]
    [InlineData("", "x", true, false, "|x")]
    [InlineData("|x", "x", true, true, "|x")]
    [InlineData("|x|y", "y", true, true, "|x|y")]
    [InlineData("|xy", "x", true, false, "|xy|x")]
    [InlineData("", "x", false, false, null)]
    public void Visited_chapter_record(string stored, string name, bool write, bool expected, string? after)
    {
        using var game = new GameHarness(Scenario);
        // An empty input leaves the key unset, so the last row can check that a call without
        // writing does not even create it.
        if (stored.Length > 0)
        {
            Prefs.SetString("checkedVideos", stored);
        }

        Assert.Equal(expected, VCR.checkedVideos(name, write));
        Assert.Equal(after, Prefs.HasKey("checkedVideos") ? Prefs.GetString("checkedVideos") : null);
    }

    [Fact]
    public void Entering_the_final_video_records_the_ending_and_its_end_screen_follows_escape_or_the_last_frame()
    {
        using var game = new GameHarness(Scenario);
        game.NewGame();
        game.Host.StepSeconds(0.5);
        game.Vcr.seek(125000, "zdk_end_o", "ending_good");
        game.StepUntilPlaying();

        Assert.Equal("ending_good", Prefs.GetString("timeStampname"));
        Assert.EndsWith("|ending_good", Prefs.GetString("checkedVideos"));
        Assert.True(game.Vcr.isEnd);

        // Just after the entry at 125000 Escape comes too early and must not raise the end screen.
        game.Host.PressKey(KeyCode.Escape);
        Assert.False(game.Manager.endScreen!.ActiveSelf);

        game.StepUntilClock(125300);
        // At 125300 enough has played for Escape to work, but a paused video has to ignore it. The
        // same key succeeds after ContinueVideo and one frame, so the pause alone was holding it
        // back.
        game.Manager.PauseVideo();
        game.Host.PressKey(KeyCode.Escape);
        Assert.False(game.Manager.endScreen!.ActiveSelf);

        game.Manager.ContinueVideo();
        game.Host.Step();
        game.Host.PressKey(KeyCode.Escape);
        Assert.True(game.Manager.endScreen!.ActiveSelf);
        Assert.False(VCR.isPlaying);
        Assert.False(game.Manager.control!.ActiveSelf);
    }

    [Fact]
    public void The_final_video_ends_by_itself_past_its_last_moment()
    {
        using var game = new GameHarness(Scenario);
        game.NewGame();
        game.Host.StepSeconds(0.5);
        game.Vcr.seek(213000, "zdk_end_o", "late");
        game.StepUntilPlaying();

        game.StepUntilClock(213250);
        Assert.False(game.Manager.endScreen!.ActiveSelf);
        // No key is pressed here. The screen must still be down when the clock reaches 213250 and
        // come up by itself with the clock between 213270 and 213300.
        game.StepUntil(() => game.Manager.endScreen!.ActiveSelf, "end screen", 60);
        Assert.InRange(game.Vcr.time, 213270, 213300);
    }

    [Fact]
    public void The_pointer_stays_transparent_until_the_first_action_window()
    {
        var input = new TestInputManager();
        using var game = new GameHarness(Scenario, g => g.Manager.InputManagerScript = input);
        game.NewGame();
        game.Host.Step();
        Assert.Equal("clear", Engine.Input.Cursor.Picture);

        actionCS.curren_actionfrom = "a";
        actionCS.curren_actionto = "b";
        actionCS.curren_actionFromVIDEOID = "zdk_prison_break_o";
        // The clock is brought to 2000 - 121 = 1879, where the pointer is still transparent; the
        // very next frame must show the arrow. This pins the switch to one frame, so a change of
        // frame length or lead time breaks it.
        game.StepUntilClock(2000 - 121);
        Assert.Equal("clear", Engine.Input.Cursor.Picture);
        game.Host.Step();
        Assert.Equal("arrow", Engine.Input.Cursor.Picture);

        // With the window's start replaced by ClearClear and the clock run on past stamp b, the
        // arrow must stay: the pointer does not turn transparent again once a window has opened.
        actionCS.curren_actionfrom = actionCS.ClearClear;
        game.Host.StepSeconds(1.5);
        Assert.Equal("arrow", Engine.Input.Cursor.Picture);
    }
}
