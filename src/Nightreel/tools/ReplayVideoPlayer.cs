using Nightreel.Engine.Headless;
using Nightreel.Engine.Video;

namespace Nightreel.Tools;

/// <summary>
/// A clock-driven player for the replay. A video the content folder has a file for plays that file as
/// the game would (a missing, empty, damaged or cut file fails); any other lasts as long as the replay
/// says. The events name this instance, as the controller expects.
/// </summary>
internal sealed class ReplayVideoPlayer : IVideoPlayer, IVideoFile
{
    private readonly ClockVideoPlayer inner;
    private readonly Func<string, string?> contentFile;
    private readonly Func<string, double> durationMs;
    private string? mediaPath;

    /// <param name="contentFile">The content folder's file for a player path, or null when the content has none.</param>
    /// <param name="durationMs">How long a video without a file lasts, in ms.</param>
    public ReplayVideoPlayer(ClockVideoPlayer inner, Func<string, string?> contentFile, Func<string, double> durationMs)
    {
        this.inner = inner;
        this.contentFile = contentFile;
        this.durationMs = durationMs;
        inner.Events += (_, type, code) => Events?.Invoke(this, type, code);
    }

    public event VideoEventHandler? Events;

    public string? MediaPath => inner.MediaPath is null ? null : mediaPath;

    public string? OpenedFile => inner.ResolvedPath;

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
        mediaPath = path;
        if (contentFile(path) is { } file)
        {
            inner.DurationProvider = Mp4Duration.ReadMs;
            inner.FallbackDurationMs = null;
            inner.RequireFile = true;
            return inner.OpenVideo(VideoLocation.AbsolutePathOrUrl, file, autoPlay);
        }

        inner.DurationProvider = static _ => null;
        inner.FallbackDurationMs = durationMs(path);
        inner.RequireFile = false;
        return inner.OpenVideo(location, path, autoPlay);
    }

    public void CloseVideo() => inner.CloseVideo();

    public void Play() => inner.Play();

    public void Pause() => inner.Pause();

    public void Seek(double timeMs) => inner.Seek(timeMs);

    public void Update(double deltaSeconds) => inner.Update(deltaSeconds);

    public void Dispose() => inner.Dispose();
}
