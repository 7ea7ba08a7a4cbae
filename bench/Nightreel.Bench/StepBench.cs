/*
 * Measures the time and memory one call of the channel's action takes when a video holds many
 * events. Build fills a channel and the static stamp table, and Run then fixes the play state and
 * clock through the TimelineContext delegates. After an untimed warm-up it times a loop of steps,
 * then times LookUpWindows over the same events as a floor to compare with. The stamp table, video
 * id and delegates are static, so they stay set after Run returns.
 */
namespace Nightreel.Bench;

/// <summary>One fixed step of the timed channel with many events in the current video.</summary>
public static class StepBench
{
    public static void Run(int events)
    {
        var channel = Build(events);
        TimelineContext.IsPlaying = () => true;
        TimelineContext.BlackPanelShowing = () => false;
        // Between windows, as most events are most of the time: every window is looked up, none acts.
        TimelineContext.VideoTime = () => 251_500f;

        const int steps = 20_000;
        // Warm-up outside the measurement, so first-call costs such as JIT compilation do not
        // count towards the steps.
        for (var i = 0; i < 1000; i++)
        {
            channel.action(true);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var i = 0; i < steps; i++)
        {
            channel.action(true);
        }

        var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1000 over the step count gives microseconds per step: 40 ms for
        // 20,000 steps is 2 us.
        Console.WriteLine($"step: {events} events, {elapsed * 1000 / steps:F2} us per fixed step (goal < 50), {allocated / (double)steps:F1} bytes allocated per step (goal 0)");

        // The floor every handler pays: both stamps of each event's window looked up and compared.
        var windows = channel.videos["v"];
        before = GC.GetAllocatedBytesForCurrentThread();
        start = System.Diagnostics.Stopwatch.GetTimestamp();
        var open = 0;
        for (var i = 0; i < steps; i++)
        {
            open += LookUpWindows(windows);
        }

        elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // open was summed over all the steps, so dividing by steps gives the windows open in one
        // step.
        Console.WriteLine($"step: window look-ups of all {events} events {elapsed * 1000 / steps:F2} us, {allocated / (double)steps:F1} bytes per step ({open / steps} open)");
        Console.WriteLine("step: the first figure covers the handlers built into this binary; the second is the stamp look-up floor they share");
    }

    /// <summary>
    /// Walks the same four lists that Build fills; an event kind added there has to be added here
    /// too, or the floor leaves it out.
    /// </summary>
    private static int LookUpWindows(actionCS.videoActions v)
    {
        var open = 0;
        foreach (var e in v.gameOvers)
        {
            open += Open(e.from, e.to);
        }

        foreach (var e in v.goTos)
        {
            open += Open(e.from, e.to);
        }

        foreach (var e in v.subtitles)
        {
            open += Open(e.from, e.to);
        }

        foreach (var e in v.checkpoints)
        {
            open += Open(e.from, e.to);
        }

        return open;
    }

    /// <summary>
    /// Gives 1 when both stamps resolve and both time checks pass, otherwise 0. A failed look-up
    /// ends the expression before a and b are used.
    /// </summary>
    private static int Open(string? from, string? to) =>
        actionCS.TryGetWindow(from, to, out var a, out var b)
        && actionCS.IsAfter(a, -actionCS.reactionTimeMs) && actionCS.IsBefore(b, 0) ? 1 : 0;

    private static actionCS Build(int events)
    {
        var data = new actionCS.sampleData();
        // Stamps t0 to t599, one per second, cover the last window end, t499, and the goto target
        // t550.
        for (var s = 0; s < 600; s++)
        {
            data.timeStamps["t" + s] = new actionCS.timestamp { ms = s * 1000, videoName = "v" };
        }

        actionCS.sampleDatas["v"] = data;
        actionCS.videoId = "v";
        var v = new actionCS.videoActions();
        for (var i = 0; i < events; i++)
        {
            // Windows start on even seconds and last one second: i = 249 gives t498 to t499, and i
            // = 250 starts again at t0. The odd seconds stay free, which is why the clock value
            // 251,500 falls between t251 and t252.
            var at = i * 2 % 500;
            var from = "t" + at;
            var to = "t" + (at + 1);
            switch (i % 4)
            {
                case 0:
                    v.gameOvers.Add(new() { from = from, to = to });
                    break;
                case 1:
                    v.goTos.Add(new() { from = from, to = to, goTo = ScenarioParser.SplitTargets("t550"), goToVideoName = "v" });
                    break;
                case 2:
                    v.subtitles.Add(new() { from = from, to = to, text = "s" });
                    break;
                default:
                    v.checkpoints.Add(new() { from = from, to = to });
                    break;
            }
        }

        var channel = new actionCS();
        channel.videos["v"] = v;
        return channel;
    }
}
