/*
 * Wraps a ClockVideoPlayer and forwards playback state, settings and transport calls to it
 * unchanged. It steps in at two points: OpenVideo sets the inner length from the supplied lookup
 * before opening, and inner events are raised again with the wrapper as their source.
 */
using Nightreel.Engine.Headless;
using Nightreel.Engine.Video;

namespace Nightreel.Tools;

/// <summary>
/// A clock-driven player whose every file lasts as long as the replay says, whether or not the file
/// exists; the events name this instance, as the controller expects.
/// </summary>
internal sealed class ReplayVideoPlayer : IVideoPlayer
{
    private readonly ClockVideoPlayer inner;
    private readonly Func<string, double> durationMs;

    public ReplayVideoPlayer(ClockVideoPlayer inner, Func<string, double> durationMs)
    {
        this.inner = inner;
        this.durationMs = durationMs;
        // Answering null for every path leaves the length to FallbackDurationMs, which OpenVideo
        // sets anew for each file.
        inner.DurationProvider = static _ => null;
        // The inner source is dropped because VCR.OnVideoEvent compares the source by reference
        // with the players it holds, which here are wrappers.
        inner.Events += (_, type, code) => Events?.Invoke(this, type, code);
    }

    public event VideoEventHandler? Events;

    public string? MediaPath => inner.MediaPath;

    public double CurrentTimeMs => inner.CurrentTimeMs;

    public double DurationMs => inner.DurationMs;

    public bool HasMediaInfo => inner.HasMediaInfo;

    public bool IsPlaying => inner.IsPlaying;

    public bool IsSeeking => inner.IsSeeking;

    public bool IsFinished => inner.IsFinished;

    public float PlaybackRate { get => inner.PlaybackRate; set => inner.PlaybackRate = value; }

    public float Volume { get => inner.Volume; set => inner.Volume = value; }

    public bool IsMuted { get => inner.IsMuted; set => inner.IsMuted = value; }

    public bool IsBuffering => inner.IsBuffering;

    public float BufferingProgress => inner.BufferingProgress;

    public IReadOnlyList<TimeRange> BufferedRanges => inner.BufferedRanges;

    public bool AutoStart { get => inner.AutoStart; set => inner.AutoStart = value; }

    public bool OpenVideo(VideoLocation location, string path, bool autoPlay)
    {
        // Set before the inner open so that the new file starts with its own length. The lookup
        // gets the full path, such as "rendered/zdk_end_o.mp4" with VCR's default folder.
        inner.FallbackDurationMs = durationMs(path);
        return inner.OpenVideo(location, path, autoPlay);
    }

    public void CloseVideo() => inner.CloseVideo();

    public void Play() => inner.Play();

    public void Pause() => inner.Pause();

    public void Seek(double timeMs) => inner.Seek(timeMs);

    public void Update(double deltaSeconds) => inner.Update(deltaSeconds);

    public void Dispose() => inner.Dispose();
}
