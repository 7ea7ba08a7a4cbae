/*
 * Tests tasks written as iterators that a node owns and the host resumes frame by frame. StartTask
 * runs a routine up to its first yield at once, and the yielded value decides when it goes on:
 * null for the next frame, a Wait for time or a condition, another iterator for a nested routine.
 * The iterators at the end of the class log or count their progress, so the tests can tell how far
 * they got after a given number of steps.
 */
using System.Collections;
using Nightreel.Engine.Headless;
using Nightreel.Engine.Tasks;
using Nightreel.Engine.Timing;

namespace Nightreel.Engine.Tests.Tasks;

[Collection(HostCollection.Name)]
public sealed class SchedulerTests
{
    [Fact]
    public void GameSecondsFollowTheTimeScaleAndRealSecondsDoNot()
    {
        // Each frame lasts 0.1 seconds. At half time scale, five frames are 0.5 real seconds but
        // only 0.25 game seconds, so the game wait needs ten.
        using var host = new HeadlessHost { FrameRate = 10 };
        var node = host.World.CreateRoot("n");
        var log = new List<string>();
        node.StartTask(Routine(Wait.Seconds(0.5), "game", log));
        node.StartTask(Routine(Wait.RealSeconds(0.5), "real", log));
        Time.TimeScale = 0.5f;
        host.Step(5);
        Assert.Equal(["real"], log);
        host.Step(5);
        Assert.Equal(["real", "game"], log);
    }

    [Fact]
    public void HidingOrDestroyingTheOwnerStopsItsTasks()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateRoot("p");
        var child = parent.AddChild("c");
        var ticks = 0;
        var handle = child.StartTask(Forever(() => ticks++));
        host.Step(3);
        Assert.Equal(4, ticks); // runs to its first wait at once, then once a frame
        parent.SetActive(false);
        host.Step(3);
        Assert.Equal(4, ticks);
        // Hiding ends the task for good rather than pausing it, which is why a new one is started
        // after the parent is shown again.
        Assert.False(handle.IsRunning);

        parent.SetActive(true);
        // This task is started on a visible node, so only the Destroy call below can end it.
        var second = child.StartTask(Forever(() => ticks++));
        child.Destroy();
        host.Step(2);
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void FramesConditionsNestedRoutinesAndDelayedCalls()
    {
        using var host = new HeadlessHost();
        var node = host.World.CreateRoot("n");
        var flag = false;
        var log = new List<string>();
        node.StartTask(Sequence(log, () => flag));
        Assert.Equal(["begin"], log);
        host.Step();
        Assert.Equal(["begin", "frame"], log);
        // The condition is still false, so three more frames must not move the routine on.
        host.Step(3);
        Assert.Equal(["begin", "frame"], log);
        flag = true;
        host.Step();
        // Once the condition holds, the routine resumes and its nested routine also starts within
        // the same frame.
        Assert.Equal(["begin", "frame", "condition", "nested"], log);

        var called = 0;
        host.World.Scheduler.Delay(() => called++, 0.1f, owner: node);
        // The call must not come within five frames but must have come by the seventh. At 60
        // frames a second these are 0.083 and 0.117 seconds, on either side of the 0.1 second
        // delay.
        host.Step(5);
        Assert.Equal(0, called);
        host.Step(2);
        Assert.Equal(1, called);
    }

    [Fact]
    public void AFailingTaskIsLoggedAndStopped()
    {
        using var host = new HeadlessHost();
        // Failing yields once before it throws, so the exception is raised inside a frame and not
        // in StartTask.
        var handle = host.World.CreateRoot("n").StartTask(Failing());
        host.Step();
        Assert.False(handle.IsRunning);
        Assert.Contains(host.Logs.Lines, l => l.Text.Contains("boom", StringComparison.Ordinal));
    }

    private static IEnumerator Routine(Wait wait, string tag, List<string> log)
    {
        yield return wait;
        log.Add(tag);
    }

    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    private static IEnumerator Sequence(List<string> log, Func<bool> flag)
    {
        log.Add("begin");
        yield return null;
        log.Add("frame");
        // The condition is passed as a function, so it can be evaluated again after the test
        // changes the flag.
        yield return Wait.Until(flag);
        log.Add("condition");
        yield return Nested(log);
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("nested");
        // The yield break is what makes this method an iterator, as it has no value to yield.
        yield break;
    }

    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }
}
