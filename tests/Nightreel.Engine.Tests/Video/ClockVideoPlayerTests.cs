/*
 * Tests a video player that shows no picture and moves its time only when Update is called. The
 * constructor points the application's data folder at a temporary one, holding a file with a
 * duration header and one without, and subscribes to the player's events. Tests open a file, call
 * Update with a fixed frame length, and compare the events and times. Open already includes one
 * update, which has to be counted when frames are added up. Dispose puts the data folder setting
 * back.
 */
using Nightreel.Engine.App;
using Nightreel.Engine.Headless;
using Nightreel.Engine.Video;

namespace Nightreel.Engine.Tests.Video;

/// <summary>
/// No host runs here, but the class changes the static Application.PersistentDataPath, so it must
/// not run beside tests that use the same setting.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class ClockVideoPlayerTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    /// <summary>
    /// xUnit creates a new instance for each test, so each test gets its own folder, event list and
    /// player.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "nightreel-clock-tests-" + Guid.NewGuid());
    private readonly List<VideoEventType> events = [];
    private readonly ClockVideoPlayer player = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// constructor replaces it.
    /// </summary>
    private readonly string previousDataPath = Application.PersistentDataPath;

    public ClockVideoPlayerTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "rendered"));
        Application.PersistentDataPath = folder;
        // A file with nothing but a movie header is enough, since the player takes only the
        // duration from it, 4000 ms.
        File.WriteAllBytes(Path.Combine(folder, "rendered", "a.mp4"),
            Mp4DurationTests.Box("moov", Mp4DurationTests.MovieHeader(0, 1000, 4000)));
        File.WriteAllText(Path.Combine(folder, "rendered", "b.mp4"), "no header here");
        player.Events += (_, type, _) => events.Add(type);
    }

    [Fact]
    public void Opens_relative_to_the_data_folder_with_the_header_duration()
    {
        player.OpenVideo(VideoLocation.RelativeToPersistentDataFolder, "rendered/a.mp4", autoPlay: false);
        // Opening only records the request; media information and events arrive with the next
        // Update.
        Assert.False(player.HasMediaInfo);
        Assert.Empty(events);

        player.Update(Frame);

        Assert.Equal(Path.Combine(folder, "rendered", "a.mp4"), player.ResolvedPath);
        Assert.Equal([VideoEventType.MetaDataReady, VideoEventType.ReadyToPlay, VideoEventType.FirstFrameReady], events);
        Assert.Equal(4000, player.DurationMs);
    }

    [Fact]
    public void Time_advances_by_the_frame_delta_times_the_rate_only_while_playing()
    {
        Open("rendered/a.mp4", autoPlay: true);
        // The update inside Open starts playback without moving the clock, so these 30 frames of
        // 1/60 second give exactly 500 ms. The next 30 at double rate add 1000 ms.
        Step(30);
        var afterNormal = player.CurrentTimeMs;
        player.PlaybackRate = 2f;
        Step(30);
        var afterFast = player.CurrentTimeMs;
        player.Pause();
        Step(30);

        Assert.Equal(500, afterNormal, 6);
        Assert.Equal(1500, afterFast, 6);
        Assert.Equal(afterFast, player.CurrentTimeMs);
    }

    [Fact]
    public void The_first_frame_and_seeks_take_their_configured_delays()
    {
        player.FirstFrameDelaySeconds = 0.09;
        player.SeekDelaySeconds = 0.04;
        Open("rendered/a.mp4", autoPlay: false);
        var framesToFirst = StepUntil(VideoEventType.FirstFrameReady);
        player.Seek(2500);
        var framesToSeek = StepUntil(VideoEventType.FinishedSeeking);

        // 0.09 seconds is 5.4 frames, so the event comes on the sixth update, and the first of
        // those was made by Open.
        Assert.Equal(5, framesToFirst); // after the open's own frame step
        // 0.04 seconds is 2.4 frames, rounded up to 3.
        Assert.Equal(3, framesToSeek);
        Assert.Equal(2500, player.CurrentTimeMs);
    }

    [Fact]
    public void Play_during_a_seek_starts_after_it_and_the_end_raises_finished_playing()
    {
        Open("rendered/a.mp4", autoPlay: false);
        Step(1);
        // Drops the events of opening, so that the list shows only what the seek and Play raise.
        events.Clear();
        player.Seek(3900);
        player.Play();
        Step(1);
        Assert.Equal([VideoEventType.StartedSeeking, VideoEventType.FinishedSeeking, VideoEventType.Started], events);

        // Only 100 ms are left after the seek to 3900, and ten frames are about 167 ms, so the
        // clock has to stop at the duration instead of running past it.
        Step(10);

        Assert.Equal(VideoEventType.FinishedPlaying, events[^1]);
        Assert.Equal(4000, player.CurrentTimeMs);
        Assert.True(player.IsFinished);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Duration_comes_from_the_provider_else_the_fallback_else_the_file_is_an_error()
    {
        var withProvider = Load(p => p.DurationProvider = _ => 7000, "rendered/b.mp4");
        var withFallback = Load(p => p.FallbackDurationMs = 60_000, "rendered/b.mp4");
        var unreadable = Load(_ => { }, "rendered/b.mp4");
        // The fallback duration does not make up for a missing file; that takes RequireFile set to
        // false, as in the next case.
        var missing = Load(p => p.FallbackDurationMs = 60_000, "rendered/none.mp4");
        var missingAllowed = Load(p => { p.FallbackDurationMs = 60_000; p.RequireFile = false; }, "rendered/none.mp4");

        Assert.Equal((true, 7000.0), withProvider);
        Assert.Equal((true, 60_000.0), withFallback);
        Assert.Equal((false, 0.0), unreadable);
        Assert.Equal((false, 0.0), missing);
        Assert.Equal((true, 60_000.0), missingAllowed);
    }

    [Fact]
    public void A_missing_file_raises_only_an_error()
    {
        // Open asserts that OpenVideo returns true even for this path, so a missing file is
        // reported by the Error event and not by the return value.
        Open("rendered/none.mp4", autoPlay: true);
        Step(5);

        Assert.Equal([VideoEventType.Error], events);
        Assert.False(player.IsPlaying);
    }

    public void Dispose()
    {
        player.Dispose();
        // The setting is restored before the folder is deleted, so it never points at a folder
        // that is gone.
        Application.PersistentDataPath = previousDataPath;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Uses a fresh player for each case, so settings from one cannot reach the next. One update is
    /// enough to settle the load, and a failed one leaves the pair at (false, 0).
    /// </summary>
    private static (bool Loaded, double DurationMs) Load(Action<ClockVideoPlayer> configure, string path)
    {
        using var p = new ClockVideoPlayer();
        configure(p);
        p.OpenVideo(VideoLocation.RelativeToPersistentDataFolder, path, autoPlay: false);
        p.Update(Frame);
        return (p.HasMediaInfo, p.DurationMs);
    }

    private void Open(string path, bool autoPlay)
    {
        Assert.True(player.OpenVideo(VideoLocation.RelativeToPersistentDataFolder, path, autoPlay));
        player.Update(Frame);
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            player.Update(Frame);
        }
    }

    /// <summary>
    /// Counts the updates until one more event of the type arrives, including the update that
    /// raises it. Comparing with the earlier count lets it wait for a type that has already
    /// occurred. If the event never comes it returns 600, so the caller's assertion fails instead
    /// of the test hanging.
    /// </summary>
    private int StepUntil(VideoEventType type)
    {
        var frames = 0;
        var seen = events.Count(e => e == type);
        while (events.Count(e => e == type) == seen && frames < 600)
        {
            player.Update(Frame);
            frames++;
        }

        return frames;
    }
}
