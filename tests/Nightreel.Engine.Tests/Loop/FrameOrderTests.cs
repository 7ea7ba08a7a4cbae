/*
 * Pins the order of work inside one host frame. Small recorders, one for each phase, append a word
 * to a shared list: a component for the fixed, normal and late updates, a video player, a tween
 * callback, a task, a component on a destroyed node, and a store for the commit. The first frame
 * only settles the setup; the list is then cleared, and the second frame has to produce the exact
 * sequence.
 */
using System.Collections;
using Nightreel.Engine.Headless;
using Nightreel.Engine.Loop;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;
using Nightreel.Engine.Tweens;
using Nightreel.Engine.Video;

namespace Nightreel.Engine.Tests.Loop;

[Collection(HostCollection.Name)]
public sealed class FrameOrderTests
{
    [Fact]
    public void OneFrameRunsItsPhasesInTheDocumentedOrder()
    {
        var log = new List<string>();
        var store = new CommitRecorder(log);
        // At 50 frames a second a frame lasts 20 ms, the same as the default fixed step, so
        // "fixed" is logged exactly once in the frame.
        using var host = new HeadlessHost(store) { FrameRate = 50 };
        var node = host.World.CreateRoot("n");
        node.AddComponent(new PhaseRecorder(log));
        var player = new PlayerRecorder(log);
        VideoPlayers.Register(player);
        host.Step();
        Tweening.Value(0, 1, 10, _ => log.Add("tween"));
        // The task runs to its first yield at once and logs nothing yet; its first "task" comes
        // with the next frame.
        node.StartTask(Task(log));
        var doomed = host.World.CreateRoot("doomed");
        doomed.AddComponent(new DestroyRecorder(log));
        // Destruction is held back until the frame's end, so OnDestroy is logged after the late
        // update and not here.
        doomed.Destroy();
        // Drops what the first frame logged, leaving only the second frame's entries to compare.
        log.Clear();

        host.Step();

        Assert.Equal(["fixed", "player", "update", "tween", "task", "late", "destroy", "commit"], log);
    }

    /// <summary>
    /// Yields before logging, so that starting the task adds no entry outside the frame being
    /// checked.
    /// </summary>
    private static IEnumerator Task(List<string> log)
    {
        while (true)
        {
            yield return null;
            log.Add("task");
        }
    }

    private sealed class PhaseRecorder(List<string> log) : Component
    {
        public override void FixedUpdate() => log.Add("fixed");

        public override void Update() => log.Add("update");

        public override void LateUpdate() => log.Add("late");
    }

    private sealed class DestroyRecorder(List<string> log) : Component
    {
        public override void OnDestroy() => log.Add("destroy");
    }

    private sealed class CommitRecorder(List<string> log) : MemoryStore
    {
        public override void Commit() => log.Add("commit");
    }

    /// <summary>
    /// Only Update matters here, as it logs when the host ticks registered players. The other
    /// members are the least the interface accepts: no media, zero times and an open that reports
    /// an error.
    /// </summary>
    private sealed class PlayerRecorder(List<string> log) : IVideoPlayer
    {
        public event VideoEventHandler? Events;

        public string? MediaPath => null;

        public double CurrentTimeMs => 0;

        public double DurationMs => 0;

        public bool HasMediaInfo => false;

        public bool IsPlaying => false;

        public bool IsSeeking => false;

        public bool IsFinished => false;

        public float PlaybackRate { get; set; } = 1;

        public float Volume { get; set; } = 1;

        public bool IsMuted { get; set; }

        public bool IsBuffering => false;

        public float BufferingProgress => 0;

        public IReadOnlyList<TimeRange> BufferedRanges => [];

        public bool AutoStart { get; set; }

        public bool OpenVideo(VideoLocation location, string path, bool autoPlay)
        {
            Events?.Invoke(this, VideoEventType.Error, 0);
            return false;
        }

        public void CloseVideo()
        {
        }

        public void Play()
        {
        }

        public void Pause()
        {
        }

        public void Seek(double timeMs)
        {
        }

        public void Update(double deltaSeconds) => log.Add("player");

        public void Dispose()
        {
        }
    }
}
