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

        var (walk, walkBytes) = PerStep(() => channel.action(true));
        Console.WriteLine($"step: {events} events, {walk:F2} us per fixed step (goal < 50), {walkBytes:F1} bytes allocated per step (goal 0)");

        // Every record's window looked up the way its handler does, from inside the walk.
        channel.Observer = (_, record, _) => GC.KeepAlive(record switch
        {
            actionCS.gameOverData e => Open(e.from, e.to),
            actionCS.gotToData e => Open(e.from, e.to),
            actionCS.subtitleData e => Open(e.from, e.to),
            actionCS.checkPointData e => Open(e.from, e.to),
            _ => 0,
        });
        var (handled, handledBytes) = PerStep(() => channel.action(true));
        channel.Observer = null;
        Console.WriteLine($"step: with every window looked up as its handler does, {handled:F2} us per fixed step (goal < 50), {handledBytes:F1} bytes per step");

        // The same look-ups outside the walk, where no stamps are kept between steps.
        var windows = channel.videos["v"];
        var (bare, bareBytes) = PerStep(() => LookUpWindows(windows));
        Console.WriteLine($"step: the same look-ups outside the walk, nothing kept, {bare:F2} us, {bareBytes:F1} bytes per step ({LookUpWindows(windows)} open)");
        Console.WriteLine("step: the first figure covers the handlers built into this binary; the second adds the look-ups every handler makes");
    }

    /// <summary>
    /// Median time of one call in microseconds over rounds of many calls, and bytes allocated per call,
    /// after a warm-up long enough for the JIT to settle on its final code.
    /// </summary>
    private static (double Us, double Bytes) PerStep(Action step)
    {
        const int calls = 5_000;
        var warm = System.Diagnostics.Stopwatch.GetTimestamp();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(warm).TotalMilliseconds < 500)
        {
            step();
        }

        var rounds = new double[9];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < rounds.Length; r++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            for (var i = 0; i < calls; i++)
            {
                step();
            }

            rounds[r] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000 / calls;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(rounds);
        return (rounds[rounds.Length / 2], allocated / (double)(calls * rounds.Length));
    }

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

    private static int Open(string? from, string? to) =>
        actionCS.TryGetWindow(from, to, out var a, out var b)
        && actionCS.IsAfter(a, -actionCS.reactionTimeMs) && actionCS.IsBefore(b, 0) ? 1 : 0;

    private static actionCS Build(int events)
    {
        var data = new actionCS.sampleData();
        for (var s = 0; s < 600; s++)
        {
            data.timeStamps["t" + s] = new actionCS.timestamp { ms = s * 1000, videoName = "v" };
        }

        actionCS.sampleDatas["v"] = data;
        actionCS.videoId = "v";
        var v = new actionCS.videoActions();
        for (var i = 0; i < events; i++)
        {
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
