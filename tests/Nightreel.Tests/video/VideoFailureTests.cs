/*
 * Makes the harness's step players fail at chosen moments and checks that the game lands in a
 * stable state with a notice on screen. A failed move to another video must restore the run that
 * was playing, while a failure of the playing video itself stops the run and leaves the checkpoint
 * to return to. Each test arms the fault first, triggers it by a seek, a start or FailSoon, and
 * steps a few frames so it can surface. AssertRecovered then covers what the failures have in
 * common, and the tests go on to use the notice by click or key.
 */
using System.Numerics;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel.Tests;

[Collection(GameStateCollection.Name)]
public sealed class VideoFailureTests
{
    private const string First = "zdk_prison_break_o";

    private const string Scenario = VCRTests.Scenario;

    // Centre of the notice's Retry button on the canvas (box centred, buttons 110 above its bottom).
    private static readonly Vector2 RetryButton = new(960 - 230, 540 - (NoticeView.BoxSize.Y / 2) + 110);

    /// <summary>
    /// Points at which the target video can fail: the first two strike before it takes over from
    /// the old one, the last after the swap, when the new video's checkpoint is already stored.
    /// </summary>
    public enum Moment
    {
        OpenRefused,
        OpenFails,
        AfterSwap,
    }

    [Theory]
    [InlineData(Moment.OpenRefused, "v2", "entry", 1000)]
    [InlineData(Moment.OpenFails, "v2", "entry", 1000)]
    [InlineData(Moment.AfterSwap, "v2", "entry", 1000)]
    [InlineData(Moment.OpenFails, "zdk_end_o", "ending_good", 125000)]
    [InlineData(Moment.AfterSwap, "zdk_end_o", "ending_good", 125000)]
    public void A_move_to_a_video_that_fails_puts_the_run_back_and_retry_tries_the_same_target(Moment moment, string video, string stamp, int ms)
    {
        using var game = new GameHarness(Scenario);
        game.NewGame();
        game.Host.StepSeconds(0.5);
        var old = game.Vcr.PlayingPlayer!;
        // The player not in use now is the one the move will load into, so the fault is armed on
        // it and the old player stays healthy.
        var next = (StepVideoPlayer)game.Vcr.LoadingPlayer!;
        // Recognisable values are set before the snapshot; a fresh run's list is empty, so finding
        // "0" and "x" again shows that the list was restored and not merely reset.
        VCR.energy_count = 40;
        actionCS.timestampsSave = ["0", "x"];
        var storedBefore = Snapshot(game.Store);
        var path = "rendered/" + video + ".mp4";
        switch (moment)
        {
            case Moment.OpenRefused:
                next.Refused.Add(path);
                break;
            case Moment.OpenFails:
                next.Missing.Add(path);
                break;
            case Moment.AfterSwap:
                // The slow seek keeps the new player busy for several frames after the swap, which
                // leaves room to fail it before playback settles.
                next.SeekDelayFrames = 5;
                break;
        }

        game.Vcr.seek(ms, video, stamp);
        if (moment == Moment.AfterSwap)
        {
            game.StepUntil(() => ReferenceEquals(game.Vcr.PlayingPlayer, next), "the swap", 10);
            // Confirms that the stored checkpoint has already moved to the new video. Without this
            // the later snapshot comparison would not prove a rollback.
            Assert.Equal(video, Prefs.GetString("CP|videoName"));
            next.FailSoon();
        }

        game.Host.Step(3);

        AssertRecovered(game);
        Assert.Equal(storedBefore, Snapshot(game.Store));
        Assert.Equal(First, actionCS.videoId);
        Assert.Equal(First, managerCS.currentVideo);
        Assert.Equal(40, VCR.energy_count);
        Assert.Equal(["0", "x"], actionCS.timestampsSave);
        Assert.Same(old, game.Vcr.PlayingPlayer);
        Assert.Same(old, game.Vcr._mediaDisplay!.Player);
        Assert.Contains("\"" + video + "\"", NoticeText());
        Assert.Contains("Cannot open video: " + path, game.Lines(LogLevel.Error));

        // The fault is removed so that the retry can succeed; it must reach the same video and
        // stamp, for example 1040 to 1200 for the entry at 1000.
        next.Missing.Clear();
        next.Refused.Clear();
        next.SeekDelayFrames = 1;
        game.Host.Click(RetryButton);
        game.StepUntilPlaying();

        Assert.False(Notice().ActiveSelf);
        Assert.Equal(video, actionCS.videoId);
        Assert.Equal(stamp, Prefs.GetString("CP|timeStamp"));
        Assert.InRange(game.Vcr.time, ms + 40, ms + 200);
    }

    /// <summary>
    /// Here no older video is left to fall back on, so videoId becomes null while the checkpoint
    /// and the visited record stay as they were. The retry must land near the start, between 80 and
    /// 300, even when the failure struck during a seek to 2000.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_that_fails_while_it_plays_or_seeks_stops_the_run_and_retry_goes_back_to_the_checkpoint(bool duringSeek)
    {
        using var game = new GameHarness(Scenario);
        game.NewGame();
        game.Host.StepSeconds(0.5);
        var playing = (StepVideoPlayer)game.Vcr.PlayingPlayer!;
        var checkedVideos = Prefs.GetString("checkedVideos");
        if (duringSeek)
        {
            playing.SeekDelayFrames = 5;
            game.Vcr.seek(2000, First, "a");
        }

        playing.FailSoon(Engine.Video.VideoErrors.EndedEarly);
        game.Host.Step(2);

        AssertRecovered(game);
        Assert.Null(actionCS.videoId);
        Assert.Equal(First, Prefs.GetString("CP|videoName"));
        Assert.Equal(checkedVideos, Prefs.GetString("checkedVideos"));
        Assert.Contains("ends early", NoticeText());
        Assert.Contains("Cannot play video: rendered/" + First + ".mp4", game.Lines(LogLevel.Error));

        // Retry at once: the seek guard is for the timeline's repeated events, not for the player.
        playing.SeekDelayFrames = 1;
        game.Host.PressKey(KeyCode.Return);
        game.StepUntilPlaying();
        Assert.Equal(First, actionCS.videoId);
        Assert.InRange(game.Vcr.time, 80, 300);
    }

    [Fact]
    public void The_first_video_failing_leaves_no_record_of_it_and_quit_is_the_way_out_without_a_menu_but_not_on_escape()
    {
        using var game = new GameHarness(Scenario, static g =>
        {
            g.Manager.Menu!.SetActive(false);
            g.Manager.Menu = null;
        });
        // Every player gets the fault, so the start fails whichever of them loads the first video.
        foreach (var p in game.Players)
        {
            p.Missing.Add("rendered/" + First + ".mp4");
        }

        game.Manager.startNewGame();
        game.Host.Step(4);

        AssertRecovered(game);
        // A missing key and an empty value both count as no record.
        Assert.False(Prefs.HasKey("checkedVideos") && Prefs.GetString("checkedVideos").Length > 0);
        Assert.Null(actionCS.videoId);
        Assert.Contains("Quit", NoticeText());

        // Without a menu Escape must neither quit nor close the notice; only the button does.
        game.Host.PressKey(KeyCode.Escape);
        Assert.False(Engine.App.Application.QuitRequested);
        Assert.True(Notice().ActiveSelf);

        // The second button mirrors Retry about the centre at 960, so it lies at x = 1190 on the
        // same height.
        game.Host.Click(RetryButton with { X = 960 + 230 });
        Assert.True(Engine.App.Application.QuitRequested);
        Assert.False(Notice().ActiveSelf);
    }

    [Fact]
    public void With_a_menu_the_notice_leads_back_to_it()
    {
        using var game = new GameHarness(Scenario);
        var menu = game.Host.World.Find(GameScene.Name)!.AddChild("Menu");
        // Hidden at first, so finding it active later shows that leaving the notice opened it.
        menu.SetActive(false);
        game.Manager.Menu = menu;
        game.NewGame();
        game.Host.StepSeconds(0.5);
        ((StepVideoPlayer)game.Vcr.LoadingPlayer!).Missing.Add("rendered/v2.mp4");
        game.Vcr.seek(1000, "v2", "entry");
        game.Host.Step(4);
        Assert.Contains("Menu goes back", NoticeText());

        // With a menu present Escape does act: it closes the notice, clears the failure and shows
        // the menu without quitting.
        game.Host.PressKey(KeyCode.Escape);

        Assert.True(menu.ActiveSelf);
        Assert.False(Notice().ActiveSelf);
        Assert.False(Engine.App.Application.QuitRequested);
        Assert.Null(game.Vcr.failure);
    }

    /// <summary>
    /// Expects the state after a failure and before the player answers the notice. It does not
    /// check which video is current, since that differs between a failed move and a failed
    /// playback.
    /// </summary>
    private static void AssertRecovered(GameHarness game)
    {
        Assert.False(game.Vcr.blackBackground!.ActiveSelf);
        Assert.False(game.Vcr.isSeeking);
        Assert.False(VCR.isPlaying);
        Assert.NotNull(game.Vcr.failure);
        Assert.True(Notice().ActiveSelf);
    }

    /// <summary>
    /// Looked up anew on each call in the current world. The node is expected to exist even while
    /// hidden, because callers check ActiveSelf for false on it.
    /// </summary>
    private static Node Notice() => Engine.Scene.World.Current!.Find("VideoNotice")!;

    private static string NoticeText() => Notice().Find("VideoNoticeText")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Copies the entries into a new dictionary, so later writes to the store do not alter the
    /// earlier picture.
    /// </summary>
    private static Dictionary<string, object> Snapshot(MemoryStore store) => new(store.Values);
}
