/*
 * Holds one set of playback tests that runs against two players, so that code written for one
 * behaves the same on the other. The abstract class contains the tests and reaches the player only
 * through IVideoPlayer; each subclass supplies the player and the way time passes. For libmpv that
 * is real time through PlayerDriver, for the clock-driven player it is simulated time fed to
 * Update in steps of 1/60 s. Ranges in the assertions are therefore wide enough for real playback.
 */
using Nightreel.Desktop.Video;
using Nightreel.Engine.Headless;
using Nightreel.Engine.Video;

namespace Nightreel.Desktop.Tests.Video;

/// <summary>
/// What the story controller relies on, run against the libmpv player and the clock-driven
/// stand-in: both must raise the same events in the same order and keep the same clock.
/// </summary>
public abstract class VideoPlayerContractTests(TestClips clips) : IDisposable
{
    /// <summary>
    /// In seconds. It is a constant because it serves as a default argument; the overrides repeat
    /// no default, since calls in this class take it from the declaration here.
    /// </summary>
    private const double Timeout = 10;
    private readonly List<IVideoPlayer> players = [];

    protected TestClips Clips { get; } = clips;

    [Fact]
    public void Opening_paused_raises_the_load_events_and_stays_on_the_first_frame()
    {
        var player = NewPlayer();
        var log = new EventLog(player);

        player.OpenVideo(VideoLocation.AbsolutePathOrUrl, Clips.Code, autoPlay: false);
        Assert.True(StepUntil(player, () => log.Events.Contains(VideoEventType.FirstFrameReady)));
        StepFor(player, 0.3);

        Assert.Equal([VideoEventType.MetaDataReady, VideoEventType.ReadyToPlay, VideoEventType.FirstFrameReady], log.Events);
        Assert.False(player.IsPlaying);
        Assert.True(player.HasMediaInfo);
        // The tolerance of 40 ms is a little more than one frame (33.3 ms).
        Assert.Equal(3000, player.DurationMs, 40.0);
        Assert.Equal(0, player.CurrentTimeMs, 1.0);
    }

    [Fact]
    public void Opening_with_auto_start_relative_to_the_data_folder_starts_after_the_first_frame()
    {
        var player = NewPlayer();
        var log = new EventLog(player);

        Assert.True(player.OpenVideo(VideoLocation.RelativeToPersistentDataFolder, "rendered/code.mp4", autoPlay: true));
        Assert.True(StepUntil(player, () => log.Events.Contains(VideoEventType.Started)));

        Assert.Equal(
            [VideoEventType.MetaDataReady, VideoEventType.ReadyToPlay, VideoEventType.FirstFrameReady, VideoEventType.Started],
            log.Events);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void A_seek_and_play_on_the_first_frame_finish_seeking_before_starting()
    {
        var player = NewPlayer();
        var log = new EventLog(player);
        // Calls back into the player from inside its own event. The log subscribed earlier, so
        // FirstFrameReady is recorded before any event that Seek or Play might raise on the spot.
        player.Events += (p, type, _) =>
        {
            if (type == VideoEventType.FirstFrameReady)
            {
                p.Seek(1540);
                p.Play();
            }
        };

        player.OpenVideo(VideoLocation.AbsolutePathOrUrl, Clips.Code, autoPlay: false);
        Assert.True(StepUntil(player, () => log.Events.Contains(VideoEventType.Started)));

        Assert.Equal(
            [VideoEventType.MetaDataReady, VideoEventType.ReadyToPlay, VideoEventType.FirstFrameReady,
             VideoEventType.StartedSeeking, VideoEventType.FinishedSeeking, VideoEventType.Started],
            log.Events);
        // 1540 ms lies between frames 46 and 47, and frame 47 starts at 1566.7 ms. The upper bound
        // allows for playback that has already moved on.
        Assert.InRange(player.CurrentTimeMs, 1540, 1620);
    }

    [Fact]
    public void The_clock_follows_play_pause_and_the_playback_rate()
    {
        var player = OpenPaused();

        player.Play();
        StepFor(player, 1.0);
        var playedMs = player.CurrentTimeMs;
        player.Pause();
        // Lets the pause settle before the clock is sampled, as the later comparison is exact.
        StepFor(player, 0.2);
        var pausedMs = player.CurrentTimeMs;
        StepFor(player, 0.3);
        var heldMs = player.CurrentTimeMs;
        // Has to be read before Play is called again below.
        var playingWhilePaused = player.IsPlaying;
        player.PlaybackRate = 2f;
        player.Play();
        // Keeps the resume delay out of the measured stretch that follows.
        StepFor(player, 0.2);
        var fastFromMs = player.CurrentTimeMs;
        StepFor(player, 0.4);

        Assert.InRange(playedMs, 700, 1250);
        Assert.Equal(pausedMs, heldMs);
        Assert.False(playingWhilePaused);
        // 0.4 s at double rate is 800 ms of video; at normal rate it would be 400 ms, which falls
        // outside the range.
        Assert.InRange(player.CurrentTimeMs - fastFromMs, 600, 1000);
    }

    [Fact]
    public void A_seek_while_playing_keeps_playing_and_raises_no_second_start()
    {
        var player = OpenPaused();
        player.Play();
        StepFor(player, 0.3);
        var log = new EventLog(player);
        var playingThroughout = true;
        // Samples IsPlaying at each event; once false, the flag stays false, so a brief drop
        // during the seek is caught.
        player.Events += (p, _, _) => playingThroughout &= p.IsPlaying;

        player.Seek(2000);
        // Checked before any stepping: the flag must be set by the time Seek returns.
        Assert.True(player.IsSeeking);
        Assert.True(StepUntil(player, () => log.Events.Contains(VideoEventType.FinishedSeeking)));
        StepFor(player, 0.2);

        Assert.Equal([VideoEventType.StartedSeeking, VideoEventType.FinishedSeeking], log.Events);
        Assert.True(playingThroughout);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.CurrentTimeMs, 2000, 2400);
    }

    [Fact]
    public void Playing_to_the_end_raises_finished_playing_and_stops()
    {
        var player = OpenPaused();
        player.Seek(2700);
        // Waits for the seek to end before the log is attached, which keeps the seek events out of
        // the expected list.
        StepUntil(player, () => !player.IsSeeking);
        var log = new EventLog(player);

        player.Play();
        Assert.True(StepUntil(player, () => log.Events.Contains(VideoEventType.FinishedPlaying)));
        StepFor(player, 0.1);

        Assert.Equal([VideoEventType.Started, VideoEventType.FinishedPlaying], log.Events);
        Assert.True(player.IsFinished);
        Assert.False(player.IsPlaying);
        // The last frame starts at 2966.7 ms and the clip ends at 3000 ms; either reading passes.
        Assert.InRange(player.CurrentTimeMs, 2960, 3040);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("corrupt")]
    public void A_file_that_cannot_be_opened_raises_only_an_error(string which)
    {
        var player = NewPlayer();
        var log = new EventLog(player);

        // Opens with auto-play on, so a Started event after the failed load would show up in the
        // log.
        player.OpenVideo(VideoLocation.AbsolutePathOrUrl, which == "missing" ? Clips.Missing : Clips.Corrupt, autoPlay: true);
        // Stops at whichever event comes first; the comparison below then demands that it was the
        // error and that nothing followed.
        Assert.True(StepUntil(player, () => log.Events.Count > 0));
        StepFor(player, 0.2);

        Assert.Equal([VideoEventType.Error], log.Events);
        Assert.False(player.HasMediaInfo);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Closing_leaves_the_instance_empty()
    {
        var player = OpenPaused();
        var log = new EventLog(player);

        player.CloseVideo();
        StepFor(player, 0.1);

        Assert.Equal([VideoEventType.Closing], log.Events);
        Assert.False(player.HasMediaInfo);
        Assert.True(player.DurationMs <= 0);
        Assert.Null(player.MediaPath);
    }

    public void Dispose()
    {
        foreach (var player in players)
        {
            player.Dispose();
        }

        // The class is not sealed, so a subclass could add a finalizer; this keeps it from running
        // after disposal.
        GC.SuppressFinalize(this);
    }

    protected abstract IVideoPlayer CreatePlayer();

    /// <summary>Steps until the condition holds; false after <see cref="Timeout"/> seconds of player time.</summary>
    protected abstract bool StepUntil(IVideoPlayer player, Func<bool> until, double timeoutSeconds = Timeout);

    /// <summary>
    /// Lets the given number of seconds pass for the player without watching for any condition.
    /// </summary>
    protected abstract void StepFor(IVideoPlayer player, double seconds);

    private IVideoPlayer NewPlayer()
    {
        var player = CreatePlayer();
        players.Add(player);
        return player;
    }

    private IVideoPlayer OpenPaused()
    {
        var player = NewPlayer();
        var ready = false;
        // Subscribed before OpenVideo, so the event is not missed even if it is raised during that
        // call.
        player.Events += (_, type, _) => ready |= type == VideoEventType.FirstFrameReady;
        player.OpenVideo(VideoLocation.AbsolutePathOrUrl, Clips.Code, autoPlay: false);
        Assert.True(StepUntil(player, () => ready));
        return player;
    }
}

/// <summary>
/// Seconds here are wall-clock time, so these runs take as long as the playback they check.
/// </summary>
[Collection("video")]
public sealed class MpvPlayerContractTests(TestClips clips) : VideoPlayerContractTests(clips)
{
    protected override IVideoPlayer CreatePlayer() => new MpvVideoPlayer(untimed: false, silent: true);

    protected override bool StepUntil(IVideoPlayer player, Func<bool> until, double timeoutSeconds) =>
        PlayerDriver.StepUntil(until, TimeSpan.FromSeconds(timeoutSeconds), player);

    protected override void StepFor(IVideoPlayer player, double seconds) =>
        PlayerDriver.StepFor(TimeSpan.FromSeconds(seconds), player);
}

/// <summary>
/// Time exists only as calls to Update, so these runs do not wait and give the same steps each
/// time.
/// </summary>
[Collection("video")]
public sealed class ClockPlayerContractTests(TestClips clips) : VideoPlayerContractTests(clips)
{
    private const double FrameSeconds = 1.0 / 60;

    protected override IVideoPlayer CreatePlayer() => new ClockVideoPlayer();

    protected override bool StepUntil(IVideoPlayer player, Func<bool> until, double timeoutSeconds)
    {
        // The condition is tested before the first step, so one that already holds returns true
        // without moving the clock. With the default of 10 s it gives up after about 600 updates.
        for (var step = 0; !until(); step++)
        {
            if (step * FrameSeconds > timeoutSeconds)
            {
                return false;
            }

            player.Update(FrameSeconds);
        }

        return true;
    }

    protected override void StepFor(IVideoPlayer player, double seconds)
    {
        // Rounding keeps floating-point error from adding a step: 0.3 s must be 18 updates, even
        // if the division comes out a hair above 18.
        for (var step = 0; step < Math.Round(seconds / FrameSeconds); step++)
        {
            player.Update(FrameSeconds);
        }
    }
}
