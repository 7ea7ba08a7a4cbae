namespace Nightreel.Engine.Video;

/// <summary>Base folder a video path is taken relative to.</summary>
public enum VideoLocation
{
    AbsolutePathOrUrl,
    RelativeToProjectFolder,
    RelativeToStreamingAssetsFolder,
    RelativeToDataFolder,
    RelativeToPersistentDataFolder,
}

/// <summary>What a player instance reports. Events are raised on the main thread during <see cref="IVideoPlayer.Update"/>.</summary>
public enum VideoEventType
{
    MetaDataReady,
    ReadyToPlay,
    Started,
    FirstFrameReady,
    FinishedPlaying,
    Closing,
    Error,
    Stalled,
    Unstalled,
    StartedSeeking,
    FinishedSeeking,
    StartedBuffering,
    FinishedBuffering,
}

/// <summary>A buffered span of the media, in milliseconds.</summary>
public readonly record struct TimeRange(double StartMs, double EndMs);

public delegate void VideoEventHandler(IVideoPlayer player, VideoEventType eventType, int errorCode);

/// <summary>
/// One video-player instance. Every operation returns at once; opening and seeking complete
/// through events. Times are in milliseconds.
/// </summary>
public interface IVideoPlayer : IDisposable
{
    /// <summary>Raised on the main thread during <see cref="Update"/>.</summary>
    event VideoEventHandler? Events;

    /// <summary>The path last given to <see cref="OpenVideo"/>, as given.</summary>
    string? MediaPath { get; }

    /// <summary>
    /// Opens a file asynchronously, replacing whatever the instance held. With <paramref name="autoPlay"/>
    /// false it stays paused on its first frame. Returns false only when the request itself is malformed;
    /// a missing or corrupt file raises <see cref="VideoEventType.Error"/>.
    /// </summary>
    bool OpenVideo(VideoLocation location, string path, bool autoPlay);

    /// <summary>The instance holds no video afterwards.</summary>
    void CloseVideo();

    /// <summary>Begins or resumes playback; does nothing on a playing instance.</summary>
    void Play();

    /// <summary>Stops at the current frame.</summary>
    void Pause();

    /// <summary>Exact seek: the first frame at or after <paramref name="timeMs"/>; <see cref="VideoEventType.FinishedSeeking"/> follows.</summary>
    void Seek(double timeMs);

    /// <summary>Time of the presented picture in milliseconds.</summary>
    double CurrentTimeMs { get; }

    /// <summary>Duration in milliseconds; 0 or less while nothing is loaded.</summary>
    double DurationMs { get; }

    /// <summary>True once the opened file's media information is known.</summary>
    bool HasMediaInfo { get; }

    bool IsPlaying { get; }

    bool IsSeeking { get; }

    bool IsFinished { get; }

    /// <summary>Speed factor; 1 is normal speed. Pitch is kept.</summary>
    float PlaybackRate { get; set; }

    /// <summary>The video's own sound track, 0..1.</summary>
    float Volume { get; set; }

    bool IsMuted { get; set; }

    bool IsBuffering { get; }

    /// <summary>0..1; 0 or less when unknown.</summary>
    float BufferingProgress { get; }

    IReadOnlyList<TimeRange> BufferedRanges { get; }

    bool AutoStart { get; set; }

    /// <summary>Frame step of the instance: pumps the decoder and raises the queued events.</summary>
    void Update(double deltaSeconds);
}
