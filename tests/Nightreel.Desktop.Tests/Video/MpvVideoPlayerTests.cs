/*
 * Drives real `MpvVideoPlayer` instances over the clips of `TestClips` and checks the events they
 * raise, their clock and the frame they show. The picture is the evidence: `TestClips.ShownFrame`
 * reads the number drawn into it, so a test can tell a right frame from a merely plausible clock.
 * A player moves on while `PlayerDriver` steps it, so the tests hand their action to `WaitFor` or
 * let time pass with `StepFor`. Most start from `OpenPaused`, and players are collected in a list
 * that `Dispose` empties of native resources after the test.
 */
using Nightreel.Desktop.Video;
using Nightreel.Engine.Video;

namespace Nightreel.Desktop.Tests.Video;

/// <summary>
/// The collection shares one `TestClips`, so the clips are encoded once, and xUnit does not run
/// tests of one collection in parallel. That matters here, because several tests compare playback
/// with real time.
/// </summary>
[Collection("video")]
public sealed class MpvVideoPlayerTests(TestClips clips) : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    private readonly List<MpvVideoPlayer> players = [];

    [Fact]
    public void Opening_paused_shows_the_first_frame_and_stays_on_it()
    {
        var player = NewPlayer();
        // Attached before the open, so that the whole opening sequence is recorded and its order
        // can be checked.
        var log = new EventLog(player);

        Assert.True(PlayerDriver.WaitFor(player, VideoEventType.FirstFrameReady, Timeout,
            () => player.OpenVideo(VideoLocation.RelativeToPersistentDataFolder, "rendered/code.mp4", autoPlay: false)));
        // At 30 fps, 300 ms are nine frames, enough for a player that wrongly started to be caught
        // away from frame 0.
        PlayerDriver.StepFor(TimeSpan.FromMilliseconds(300), player);

        Assert.Equal([VideoEventType.MetaDataReady, VideoEventType.ReadyToPlay, VideoEventType.FirstFrameReady], log.Events);
        Assert.Equal(0, TestClips.ShownFrame(player));
        Assert.False(player.IsPlaying);
        Assert.True(player.HasMediaInfo);
        Assert.Equal(3000, player.DurationMs, 1.0);
        Assert.Equal((TestClips.Width, TestClips.Height), (player.Width, player.Height));
    }

    /// <summary>
    /// The expected frame is the target times 30 / 1000, rounded up and capped at 89. For 1010 ms
    /// that is 30.3, so 31, since frame 30 starts at 1000 ms and frame 31 at 1033.3 ms. For 2980 ms
    /// it is 89.4, but there is no frame 90, so the last one stays.
    /// </summary>
    [Theory]
    [InlineData(1000, 30)] // on a keyframe
    [InlineData(1010, 31)] // just after a keyframe: the next frame
    [InlineData(1003, 31)] // within mpv's own 5 ms tolerance of a frame's start
    [InlineData(1520, 46)] // in the middle of a frame's span
    [InlineData(2400, 72)] // on a frame boundary between keyframes
    [InlineData(2980, 89)] // just before the end: the last frame
    [InlineData(200, 6)]
    public void An_exact_seek_shows_the_first_frame_at_or_after_the_target(double targetMs, int expectedFrame)
    {
        var player = OpenPaused();

        Assert.True(PlayerDriver.WaitFor(player, VideoEventType.FinishedSeeking, Timeout, () => player.Seek(targetMs)));

        Assert.Equal(expectedFrame, TestClips.ShownFrame(player));

        // Past the last frame mpv's clock reads the end of the sound track.
        var lastFrame = expectedFrame == TestClips.FrameCount - 1;
        var frameTimeMs = TestClips.FrameTimeMs(expectedFrame);
        // The clock has to agree with the shown frame and not with the requested time: a seek to
        // 1010 ms must read between 1032.3 and 1034.3 ms. Only for frame 89 does the upper limit
        // widen to 3010 ms.
        Assert.InRange(player.CurrentTimeMs, frameTimeMs - 1, lastFrame ? 3010 : frameTimeMs + 1);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Play_advances_with_real_time_and_pause_holds_the_frame()
    {
        var player = OpenPaused();
        // Attached after the opening is over, so the list holds only what `Play` and `Pause`
        // raise.
        var log = new EventLog(player);

        Assert.True(PlayerDriver.WaitFor(player, VideoEventType.Started, Timeout, player.Play));
        Assert.True(player.IsPlaying);
        PlayerDriver.StepFor(TimeSpan.FromSeconds(1), player);
        player.Pause();
        // A pause may take a few steps to settle, so the frame and clock are sampled after 200 ms.
        // The 400 ms that follow would be twelve frames if the player were still running.
        PlayerDriver.StepFor(TimeSpan.FromMilliseconds(200), player);
        var pausedFrame = TestClips.ShownFrame(player);
        var pausedMs = player.CurrentTimeMs;
        PlayerDriver.StepFor(TimeSpan.FromMilliseconds(400), player);

        // One second is 30 frames; the range leaves room for a slow start and for time that passes
        // around the pause.
        Assert.InRange(pausedFrame, 25, 45);
        Assert.Equal(pausedFrame, TestClips.ShownFrame(player));
        Assert.Equal(pausedMs, player.CurrentTimeMs);
        Assert.Equal(TestClips.FrameTimeMs(pausedFrame), player.CurrentTimeMs, 1.0);
        Assert.False(player.IsPlaying);
        // Resuming after a pause raises `Started` again, which is why the log has to hold it
        // twice.
        Assert.True(PlayerDriver.WaitFor(player, VideoEventType.Started, Timeout, player.Play));
        Assert.Equal([VideoEventType.Started, VideoEventType.Started], log.Events);
    }

    [Fact]
    public void The_end_of_the_file_raises_finished_playing_and_keeps_the_last_frame()
    {
        var player = OpenPaused();
        // Frame 81 starts at 2700 ms, so only the last 0.3 s have to play in real time.
        PlayerDriver.WaitFor(player, VideoEventType.FinishedSeeking, Timeout, () => player.Seek(2700));

        Assert.True(PlayerDriver.WaitFor(player, VideoEventType.FinishedPlaying, Timeout, player.Play));
        // The last picture can arrive just after the end is reported, so a few more steps come
        // before it is checked.
        PlayerDriver.StepFor(TimeSpan.FromMilliseconds(100), player);

        Assert.True(player.IsFinished);
        Assert.False(player.IsPlaying);
        Assert.Equal(TestClips.FrameCount - 1, TestClips.ShownFrame(player));
    }

    /// <summary>
    /// The paths are relative to `Application.PersistentDataPath`, which `TestClips` points at its
    /// own folder. `missing.mp4` is never created; the others are made there as broken files.
    /// </summary>
    [Theory]
    [InlineData("rendered/missing.mp4")]
    [InlineData("rendered/corrupt.mp4")]
    [InlineData("rendered/empty.mp4")]
    [InlineData("rendered/header-only.mp4")]
    [InlineData("rendered/cut.mp4")]
    [InlineData("rendered/cut-index-last.mp4")]
    public void A_file_that_cannot_be_opened_raises_an_error_and_the_instance_stays_usable(string path)
    {
        var player = NewPlayer();
        var log = new EventLog(player);

        Assert.True(PlayerDriver.WaitFor(player, VideoEventType.Error, Timeout,
            () => player.OpenVideo(VideoLocation.RelativeToPersistentDataFolder, path, autoPlay: false)));
        // Keeps stepping so that a late second error or a stray ready event would show up in the
        // log, which must hold exactly one entry.
        PlayerDriver.StepFor(TimeSpan.FromMilliseconds(200), player);

        Assert.Equal([VideoEventType.Error], log.Events);
        Assert.False(player.HasMediaInfo);
        Assert.True(player.DurationMs <= 0);
        // The same instance has to open a good file next, without being closed or replaced first.
        Assert.True(PlayerDriver.WaitFor(player, VideoEventType.FirstFrameReady, Timeout,
            () => player.OpenVideo(VideoLocation.AbsolutePathOrUrl, clips.Code, autoPlay: false)));
    }

    [Fact]
    public void A_seek_without_a_playable_file_raises_an_error_instead_of_waiting_for_ever()
    {
        var player = NewPlayer();
        var codes = new List<int>();
        player.Events += (_, type, code) =>
        {
            if (type == VideoEventType.Error)
            {
                codes.Add(code);
            }
        };

        // Three failures in a row: a seek before any open, the open of a corrupt file, and a seek
        // after that failed open. The two seeks must give `NoFile`; the code of the open in
        // between is left unchecked.
        Assert.True(PlayerDriver.WaitFor(player, VideoEventType.Error, Timeout, () => player.Seek(500)));
        Assert.True(PlayerDriver.WaitFor(player, VideoEventType.Error, Timeout,
            () => player.OpenVideo(VideoLocation.AbsolutePathOrUrl, clips.Corrupt, autoPlay: false)));
        Assert.True(PlayerDriver.WaitFor(player, VideoEventType.Error, Timeout, () => player.Seek(500)));

        Assert.Equal(3, codes.Count);
        Assert.Equal(VideoErrors.NoFile, codes[0]);
        Assert.Equal(VideoErrors.NoFile, codes[2]);
    }

    [Fact]
    public void A_cut_file_opened_by_the_tools_lasts_to_its_real_end_and_a_seek_past_it_is_an_error()
    {
        // Built by hand because `NewPlayer` does not set `OpensCutFiles`. It has to be added to
        // `players` itself, or `Dispose` would miss it.
        var player = new MpvVideoPlayer(untimed: false, silent: true) { OpensCutFiles = true };
        players.Add(player);
        Assert.True(PlayerDriver.WaitFor(player, VideoEventType.FirstFrameReady, Timeout,
            () => player.OpenVideo(VideoLocation.AbsolutePathOrUrl, clips.Cut, autoPlay: false)));

        // The uncut clip lasts 3000 ms, so a value in this range shows that the duration comes
        // from the data present. The range is wide because half the bytes is not exactly half the
        // time.
        Assert.InRange(player.DurationMs, 700, 2000);
        Assert.True(PlayerDriver.WaitFor(player, VideoEventType.FinishedSeeking, Timeout, () => player.Seek(500)));
        Assert.Equal(15, TestClips.ShownFrame(player));
        // 2500 ms lies beyond the upper limit of 2000 ms checked above, so no frame can be there.
        // The error also drops the file, as the missing media info shows.
        Assert.True(PlayerDriver.WaitFor(player, VideoEventType.Error, Timeout, () => player.Seek(2500)));
        Assert.False(player.HasMediaInfo);
    }

    [Fact]
    public void Data_that_ends_well_before_the_stated_duration_is_an_error_not_a_frozen_frame()
    {
        var player = NewPlayer();
        var codes = new List<(VideoEventType Type, int Code)>();
        player.Events += (_, type, code) => codes.Add((type, code));
        Assert.True(PlayerDriver.WaitFor(player, VideoEventType.FirstFrameReady, Timeout,
            () => player.OpenVideo(VideoLocation.AbsolutePathOrUrl, clips.CutMkv, autoPlay: false)));
        // The Matroska header still states the full length, so nothing looks wrong until playback
        // runs out of data.
        Assert.Equal(3000, player.DurationMs, 50.0);
        // Starts inside the remaining data, so that less of it has to play before the cut is
        // reached.
        PlayerDriver.WaitFor(player, VideoEventType.FinishedSeeking, Timeout, () => player.Seek(1000));

        Assert.True(PlayerDriver.WaitFor(player, VideoEventType.Error, Timeout, player.Play));

        Assert.Contains((VideoEventType.Error, VideoErrors.EndedEarly), codes);
        // Reporting a normal end as well would let a caller treat the cut file as watched to its
        // end.
        Assert.DoesNotContain(codes, c => c.Type == VideoEventType.FinishedPlaying);
    }

    [Fact]
    public void Two_instances_play_side_by_side_and_an_instance_is_reused_for_the_next_file()
    {
        var first = OpenPaused();
        var second = OpenPaused();
        var closing = new EventLog(first);

        first.Play();
        second.Play();
        PlayerDriver.StepFor(TimeSpan.FromMilliseconds(700), first, second);
        // 700 ms are 21 frames; the range allows for start-up delay and for two players sharing
        // the machine.
        Assert.InRange(TestClips.ShownFrame(first), 12, 30);
        Assert.InRange(TestClips.ShownFrame(second), 12, 30);

        // Closing one player must not stop the other, so the second has to show a later frame
        // after another 300 ms.
        first.CloseVideo();
        var secondBefore = TestClips.ShownFrame(second);
        PlayerDriver.StepFor(TimeSpan.FromMilliseconds(300), first, second);
        Assert.Contains(VideoEventType.Closing, closing.Events);
        Assert.False(first.HasMediaInfo);
        Assert.True(TestClips.ShownFrame(second) > secondBefore);

        // The second player is still playing and is not closed first, so opening a file has to
        // replace the current one and, with `autoPlay` off, show frame 0.
        Assert.True(PlayerDriver.WaitFor(second, VideoEventType.FirstFrameReady, Timeout,
            () => second.OpenVideo(VideoLocation.AbsolutePathOrUrl, clips.Code, autoPlay: false)));
        Assert.Equal(0, TestClips.ShownFrame(second));
    }

    /// <summary>
    /// The expected value is 100 times the cube root of the gain: 0.125 has the cube root 0.5 and
    /// gives 50. A gain above 1 is held at 100, as the case of 2 shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.0)]
    [InlineData(0.125f, 50.0)]
    [InlineData(1f, 100.0)]
    [InlineData(2f, 100.0)]
    public void Volume_maps_linear_gain_onto_the_cubic_scale(float linear, double expected) =>
        Assert.Equal(expected, MpvVideoPlayer.MpvVolume(linear), 6);

    /// <summary>
    /// xUnit calls this after each test, while the shared clips still exist; their folder is
    /// deleted only when the whole collection is done.
    /// </summary>
    public void Dispose()
    {
        foreach (var player in players)
        {
            player.Dispose();
        }
    }

    /// <summary>
    /// Registers the player before returning it, so it is disposed even if the test fails at its
    /// next step.
    /// </summary>
    private MpvVideoPlayer NewPlayer()
    {
        var player = new MpvVideoPlayer(untimed: false, silent: true);
        players.Add(player);
        return player;
    }

    /// <summary>
    /// Returns only once the first frame is ready, so callers can seek or play at once, and a log
    /// they attach afterwards holds none of the opening events.
    /// </summary>
    private MpvVideoPlayer OpenPaused()
    {
        var player = NewPlayer();
        Assert.True(PlayerDriver.WaitFor(player, VideoEventType.FirstFrameReady, Timeout,
            () => player.OpenVideo(VideoLocation.AbsolutePathOrUrl, clips.Code, autoPlay: false)));
        return player;
    }
}
