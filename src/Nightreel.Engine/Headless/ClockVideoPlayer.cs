using Nightreel.Engine.Logging;
using Nightreel.Engine.Video;

namespace Nightreel.Engine.Headless;

/// <summary>
/// A player instance without a decoder: its time runs with the frame steps it is given, and it
/// raises the events the libmpv player raises, in the same order. Used by tests and tools.
/// </summary>
public sealed class ClockVideoPlayer : IVideoPlayer
{
    /// <summary>
    /// Filled by the control methods and by Update's own steps, and raised only at the end of
    /// Update, so handlers see the state after the whole step.
    /// </summary>
    private readonly Queue<(VideoEventType Type, int Code)> pending = new();
    private readonly List<TimeRange> bufferedRanges = [];

    private string? resolvedPath;
    private bool loadPending;
    private bool loaded;
    private bool firstFramePending;
    private bool firstFrameShown;
    private double sinceOpenSeconds;
    private bool playRequested;
    private bool startedPending;
    private double? seekTargetMs;
    private double sinceSeekSeconds;
    private bool finished;
    private bool failed;
    private bool disposed;

    /// <summary>Error code raised when a file cannot be opened (libmpv's "loading failed").</summary>
    public const int LoadingFailed = VideoErrors.LoadingFailed;

    public event VideoEventHandler? Events;

    /// <summary>Duration of a file in ms, or null when unknown. Reads the MP4 header by default.</summary>
    public Func<string, double?> DurationProvider { get; set; } = Mp4Duration.ReadMs;

    /// <summary>
    /// The real end (ms) of a file cut short of its header's duration, or null when the file is whole or
    /// cannot be told. Reads the MP4 index by default; such a file fails to open.
    /// </summary>
    public Func<string, double?> CutProvider { get; set; } = static path => Mp4Extent.Read(path) is { Cut: true } extent ? extent.PlayableMs : null;

    /// <summary>Duration used when the provider knows none; null makes such a file an error.</summary>
    public double? FallbackDurationMs { get; set; }

    /// <summary>When false, a missing file plays as if it existed (tools that have no video files).</summary>
    public bool RequireFile { get; set; } = true;

    /// <summary>Game seconds from the open to the first frame; 0 means the next frame step.</summary>
    public double FirstFrameDelaySeconds { get; set; }

    /// <summary>Game seconds a seek takes; 0 means it finishes on the next frame step.</summary>
    public double SeekDelaySeconds { get; set; }

    public string? MediaPath { get; private set; }

    /// <summary>The path the last open resolved to.</summary>
    public string? ResolvedPath => resolvedPath;

    public double CurrentTimeMs { get; private set; }

    public double DurationMs { get; private set; }

    public bool HasMediaInfo => loaded;

    public bool IsPlaying => playRequested && loaded && !finished;

    public bool IsSeeking => seekTargetMs.HasValue;

    public bool IsFinished => loaded && finished;

    public float PlaybackRate { get; set; } = 1f;

    public float Volume { get; set; } = 1f;

    public bool IsMuted { get; set; }

    public bool IsBuffering => false;

    public float BufferingProgress => loaded ? 1f : 0f;

    public IReadOnlyList<TimeRange> BufferedRanges => bufferedRanges;

    public bool AutoStart { get; set; } = true;

    /// <summary>
    /// False leaves the current file untouched. True only means that a load is scheduled: a missing
    /// file shows up later, as an Error event from Update.
    /// </summary>
    public bool OpenVideo(VideoLocation location, string path, bool autoPlay)
    {
        var resolved = VideoPaths.Resolve(location, path);
        if (resolved == null || disposed)
        {
            return false;
        }

        ResetFileState();
        MediaPath = path;
        resolvedPath = resolved;
        loadPending = true;
        playRequested = autoPlay;
        startedPending = autoPlay;
        return true;
    }

    public void CloseVideo()
    {
        // Read before the reset, which clears MediaPath; closing with nothing open queues no
        // event.
        var hadFile = MediaPath != null;
        ResetFileState();
        playRequested = false;
        if (hadFile)
        {
            pending.Enqueue((VideoEventType.Closing, 0));
        }
    }

    public void Play()
    {
        if (playRequested || disposed)
        {
            return;
        }

        playRequested = true;
        startedPending = true;
    }

    public void Pause()
    {
        playRequested = false;
        startedPending = false;
    }

    public void Seek(double timeMs)
    {
        if (disposed)
        {
            return;
        }

        // The controller waits for the seek to finish; without a file it never would.
        if (MediaPath == null || failed)
        {
            pending.Enqueue((VideoEventType.Error, VideoErrors.NoFile));
            return;
        }

        seekTargetMs = Math.Max(0, timeMs);
        sinceSeekSeconds = 0;
        pending.Enqueue((VideoEventType.StartedSeeking, 0));
    }

    public void Update(double deltaSeconds)
    {
        if (disposed)
        {
            return;
        }

        deltaSeconds = Math.Max(0, deltaSeconds);
        // Taken before the steps below, so the update that shows the first frame or finishes a
        // seek does not also move the time. With no delays and autoplay, the first update raises
        // MetaDataReady, ReadyToPlay, FirstFrameReady and Started with the time still at 0; the
        // next one, given 0.5 s at rate 1, reaches 500 ms.
        var advance = loaded && firstFrameShown && !IsSeeking;
        if (loadPending)
        {
            Load();
        }

        if (firstFramePending)
        {
            sinceOpenSeconds += deltaSeconds;
            if (sinceOpenSeconds >= FirstFrameDelaySeconds)
            {
                firstFramePending = false;
                firstFrameShown = true;
                pending.Enqueue((VideoEventType.FirstFrameReady, 0));
            }
        }

        if (seekTargetMs is { } target && loaded && firstFrameShown)
        {
            sinceSeekSeconds += deltaSeconds;
            if (sinceSeekSeconds >= SeekDelaySeconds)
            {
                FinishSeek(target);
            }
        }

        // After the end, Play alone raises nothing, because finished stays set until a seek
        // completes. A seek back then clears it, and Started follows in the same update.
        if (startedPending && playRequested && firstFrameShown && !IsSeeking && !finished)
        {
            startedPending = false;
            pending.Enqueue((VideoEventType.Started, 0));
        }
        else if (advance && IsPlaying)
        {
            CurrentTimeMs += deltaSeconds * PlaybackRate * 1000.0;
            if (CurrentTimeMs >= DurationMs)
            {
                CurrentTimeMs = DurationMs;
                ReachEnd();
            }
        }

        // Handlers may call back into the player; events they queue are raised in this same loop,
        // while a file they open loads on the next update.
        while (pending.Count > 0)
        {
            var (type, code) = pending.Dequeue();
            Events?.Invoke(this, type, code);
        }
    }

    public void Dispose()
    {
        disposed = true;
        ResetFileState();
    }

    private void Load()
    {
        loadPending = false;
        var path = resolvedPath!;
        var exists = File.Exists(path);
        double? duration = exists ? DurationProvider(path) : null;
        duration ??= exists || !RequireFile ? FallbackDurationMs : null;
        if (duration is not { } durationMs || durationMs <= 0)
        {
            Fail("Video: cannot open " + MediaPath, LoadingFailed);
            return;
        }

        if (exists && CutProvider(path) is { } realEndMs)
        {
            Fail($"Video: {MediaPath} is cut short: its data ends at {realEndMs:0} ms of {durationMs:0} ms", VideoErrors.Truncated);
            return;
        }

        loaded = true;
        DurationMs = durationMs;
        bufferedRanges.Add(new TimeRange(0, durationMs));
        firstFramePending = true;
        sinceOpenSeconds = 0;
        pending.Enqueue((VideoEventType.MetaDataReady, 0));
        pending.Enqueue((VideoEventType.ReadyToPlay, 0));
        if (seekTargetMs.HasValue)
        {
            sinceSeekSeconds = 0;
        }
    }

    private void Fail(string line, int code)
    {
        Log.Error(line);
        failed = true;
        seekTargetMs = null;
        pending.Enqueue((VideoEventType.Error, code));
    }

    private void FinishSeek(double targetMs)
    {
        seekTargetMs = null;
        CurrentTimeMs = Math.Min(targetMs, DurationMs);
        finished = false;
        pending.Enqueue((VideoEventType.FinishedSeeking, 0));
        // Seeking to or past the end also ends playback: in a 1000 ms file, a seek to 1500 stops
        // at 1000 and queues FinishedSeeking, then FinishedPlaying.
        if (targetMs >= DurationMs)
        {
            ReachEnd();
        }
    }

    private void ReachEnd()
    {
        finished = true;
        // Play returns early while this is set, so it must be cleared for a replay to be
        // requested.
        playRequested = false;
        startedPending = false;
        pending.Enqueue((VideoEventType.FinishedPlaying, 0));
    }

    private void ResetFileState()
    {
        MediaPath = null;
        resolvedPath = null;
        loadPending = false;
        loaded = false;
        firstFramePending = false;
        firstFrameShown = false;
        startedPending = false;
        seekTargetMs = null;
        finished = false;
        failed = false;
        CurrentTimeMs = 0;
        DurationMs = 0;
        bufferedRanges.Clear();
    }
}
