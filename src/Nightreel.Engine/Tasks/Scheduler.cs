using System.Collections;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Timing;

namespace Nightreel.Engine.Tasks;

/// <summary>A running waiting task; <see cref="Stop"/> ends it.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(Node? owner) => Owner = owner;

    public Node? Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal Stack<IEnumerator> Frames { get; } = new();

    internal Wait? Current { get; set; }

    /// <summary>Waiting on another task to finish.</summary>
    internal TaskHandle? Awaited { get; set; }

    /// <summary>Frame of the last resume; a task never resumes twice in one frame.</summary>
    internal long LastFrame { get; set; } = -1;

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Runs waiting tasks on the main loop, once per frame after the frame updates. A task owned by a
/// node stops when that node is hidden or destroyed. A task runs up to its first wait at once.
/// </summary>
public sealed class Scheduler
{
    private readonly List<TaskHandle> tasks = [];

    public int Count => tasks.Count;

    public TaskHandle Start(IEnumerator routine, Node? owner)
    {
        var handle = new TaskHandle(owner);
        handle.Frames.Push(routine);
        if (owner is not null && !owner.ActiveInHierarchy)
        {
            Log.Warning($"Task not started: '{owner}' is inactive.");
            handle.IsRunning = false;
            return handle;
        }

        tasks.Add(handle);
        Advance(handle);
        return handle;
    }

    /// <summary>Runs <paramref name="action"/> after a delay; the returned task can be stopped.</summary>
    public TaskHandle Delay(Action action, float seconds, bool realTime = false, Node? owner = null) =>
        Start(DelayRoutine(action, seconds, realTime), owner);

    internal static IEnumerator DelayRoutine(Action action, float seconds, bool realTime)
    {
        yield return realTime ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);
        action();
    }

    internal void StopOwnedBy(Node node)
    {
        foreach (var t in tasks)
        {
            if (t.Owner is not null && (ReferenceEquals(t.Owner, node) || t.Owner.IsDescendantOf(node)))
            {
                t.IsRunning = false;
            }
        }
    }

    internal void Tick()
    {
        var gameDelta = Time.DeltaTime;
        var realDelta = Time.UnscaledDeltaTime;
        var count = tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tasks[i];
            if (!t.IsRunning || t.LastFrame == Time.FrameCount)
            {
                continue;
            }

            if (t.Awaited is not null)
            {
                if (t.Awaited.IsRunning)
                {
                    continue;
                }

                t.Awaited = null;
            }
            else if (t.Current is not null && !t.Current.Tick(gameDelta, realDelta))
            {
                continue;
            }

            t.Current = null;
            Advance(t);
        }

        tasks.RemoveAll(static t => !t.IsRunning);
    }

    internal void Clear() => tasks.Clear();

    private void Advance(TaskHandle t)
    {
        t.LastFrame = Time.FrameCount;
        while (t.IsRunning && t.Frames.Count > 0)
        {
            var routine = t.Frames.Peek();
            bool moved;
            try
            {
                moved = routine.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Task on '{t.Owner?.ToString() ?? "(none)"}' failed: {e}");
                t.IsRunning = false;
                return;
            }

            if (!moved)
            {
                t.Frames.Pop();
                continue;
            }

            switch (routine.Current)
            {
                case null:
                    t.Current = null;
                    return;
                case Wait wait:
                    wait.Begin();
                    t.Current = wait;
                    return;
                case IEnumerator nested:
                    t.Frames.Push(nested);
                    continue;
                case TaskHandle other:
                    t.Awaited = other;
                    return;
                default:
                    // Any other value waits a frame.
                    return;
            }
        }

        t.IsRunning = false;
    }
}
