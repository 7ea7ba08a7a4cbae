/*
 * Stands in for a real video player, with time that moves only when Update is called. OpenVideo
 * and Seek just set countdowns; Update runs them down, changes the state and raises the events,
 * always in the order error, first frame, seek, start. Play takes effect once the media is open
 * and no seek is running. Tests read Opened and Seeks to see what was asked for.
 */
using Nightreel.Engine.Video;

namespace Nightreel.Tests;

/// <summary>
/// A player instance for tests: time runs with the frame steps while it plays; first frame ready and
/// finished seeking come a set number of frame steps after the request; files named in
/// <see cref="Missing"/> raise the error event instead of opening.
/// </summary>
public sealed class StepVideoPlayer : IVideoPlayer
{
    /// <summary>
    /// Both countdowns are idle at -1. A delay of N ends on Update number N + 1: with 2, the steps
    /// see 2, 1 and 0, and the third raises the event.
    /// </summary>
    private int openFrames = -1;
    private int seekFrames = -1;
    private double seekTarget;
    private bool startPending;
    private bool playing;
    private int? failCode;

    public event VideoEventHandler? Events;

    /// <summary>Paths (as given to the open) that fail.</summary>
    public HashSet<string> Missing { get; } = [];

    /// <summary>Paths whose open request is refused outright.</summary>
    public HashSet<string> Refused { get; } = [];

    public int FirstFrameDelayFrames { get; set; } = 2;

    public int SeekDelayFrames { get; set; } = 1;

    /// <summary>
    /// Copied to DurationMs when the first frame is ready, so a change after that counts only for
    /// the next video opened.
    /// </summary>
    public double LengthMs { get; set; } = 300_000;

    public List<string> Opened { get; } = [];

    public List<double> Seeks { get; } = [];

    public string? MediaPath { get; private set; }

    public double CurrentTimeMs { get; private set; }

    public double DurationMs { get; private set; }

    public bool HasMediaInfo { get; private set; }

    public bool IsPlaying => playing;

    public bool IsSeeking => seekFrames >= 0;

    /// <summary>
    /// Needs the media info, because before that time and duration are both 0 and would look like
    /// an end.
    /// </summary>
    public bool IsFinished => HasMediaInfo && CurrentTimeMs >= DurationMs;

    public float PlaybackRate { get; set; } = 1f;

    public float Volume { get; set; } = 1f;

    public bool IsMuted { get; set; }

    public bool IsBuffering => false;

    public float BufferingProgress => 1f;

    public IReadOnlyList<TimeRange> BufferedRanges => [];

    public bool AutoStart { get; set; }

    /// <summary>
    /// A refused path returns false and leaves the current video untouched. Otherwise the state is
    /// reset and a running seek dropped; playback waits for Play, whatever autoPlay says.
    /// </summary>
    public bool OpenVideo(VideoLocation location, string path, bool autoPlay)
    {
        if (Refused.Contains(path))
        {
            return false;
        }

        MediaPath = path;
        Opened.Add(path);
        HasMediaInfo = false;
        DurationMs = 0;
        CurrentTimeMs = 0;
        playing = false;
        seekFrames = -1;
        openFrames = FirstFrameDelayFrames;
        return true;
    }

    public void CloseVideo()
    {
        MediaPath = null;
        HasMediaInfo = false;
        DurationMs = 0;
        playing = false;
        openFrames = -1;
    }

    public void Play()
    {
        if (!playing)
        {
            playing = true;
            // Set on each change from stopped to playing, so Started is raised again after a
            // pause, but not for a second Play in a row.
            startPending = true;
        }
    }

    public void Pause() => playing = false;

    /// <summary>Raises the error event with <paramref name="code"/> on the next frame step, whatever the instance is doing.</summary>
    public void FailSoon(int code = -13) => failCode = code;

    /// <summary>
    /// A seek during another replaces its target and starts the countdown again, so only the last
    /// one finishes. Each request is recorded.
    /// </summary>
    public void Seek(double timeMs)
    {
        Seeks.Add(timeMs);
        seekTarget = timeMs;
        seekFrames = SeekDelayFrames;
    }

    public void Update(double deltaSeconds)
    {
        if (failCode is { } code)
        {
            // Cleared before the event, so that a handler can ask for another failure.
            failCode = null;
            seekFrames = -1;
            openFrames = -1;
            playing = false;
            Events?.Invoke(this, VideoEventType.Error, code);
            return;
        }

        if (openFrames >= 0 && openFrames-- == 0)
        {
            if (MediaPath is not null && Missing.Contains(MediaPath))
            {
                Events?.Invoke(this, VideoEventType.Error, -13);
                return;
            }

            HasMediaInfo = true;
            DurationMs = LengthMs;
            Events?.Invoke(this, VideoEventType.FirstFrameReady, 0);
        }

        // Runs after the first frame event, so a seek made by its handler is already counted down
        // in this step. Time stands still while a seek is pending, and the step that finishes it
        // lands exactly on the target.
        if (seekFrames >= 0 && seekFrames-- == 0)
        {
            CurrentTimeMs = seekTarget;
            Events?.Invoke(this, VideoEventType.FinishedSeeking, 0);
        }
        else if (playing && HasMediaInfo && seekFrames < 0)
        {
            CurrentTimeMs = Math.Min(DurationMs, CurrentTimeMs + (deltaSeconds * 1000 * PlaybackRate));
        }

        // Comes last, so a Play during an open or a seek is reported in the very step that
        // completes it.
        if (startPending && playing && HasMediaInfo && seekFrames < 0)
        {
            startPending = false;
            Events?.Invoke(this, VideoEventType.Started, 0);
        }
    }

    public void Dispose()
    {
    }
}
