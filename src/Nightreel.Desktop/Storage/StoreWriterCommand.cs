using System.Diagnostics;
using System.Globalization;
using Nightreel.Engine.Logging;

namespace Nightreel.Desktop.Storage;

/// <summary>
/// A child process for the durability test: writes to a store until it is killed.
/// <c>store-writer FILE [--frames N]</c>. Every simulated frame f writes the values of
/// <see cref="StoreWriterFrame"/>, commits, then prints f on its own line. With <c>--frames</c>
/// it stops after N frames and prints commit timings to standard error.
/// </summary>
public static class StoreWriterCommand
{
    public static int Run(string[] args)
    {
        if (args.Length is not (1 or 3) || (args.Length == 3 && (args[1] != "--frames"
            || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out _))))
        {
            Console.Error.WriteLine("usage: nightreel store-writer FILE [--frames N]");
            return 2;
        }

        var frames = args.Length == 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : int.MaxValue;
        Log.AddSink(new TextLogSink(Console.Error, flushEachLine: true));
        using var store = SqliteStore.Open(args[0]);
        if (!store.IsPersistent)
        {
            return 1;
        }

        var commitTicks = new List<long>();
        long commitBytes = 0;
        var stdout = Console.Out;
        for (var frame = StoreWriterFrame.Next(store); frame <= frames; frame++)
        {
            StoreWriterFrame.Write(store, frame);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            store.Commit();
            commitTicks.Add(Stopwatch.GetTimestamp() - start);
            commitBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (store.HasPendingWrites)
            {
                Console.Error.WriteLine("commit failed at frame " + frame);
                return 1;
            }

            stdout.WriteLine(frame.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }

        PrintTimings(commitTicks, commitBytes);
        return 0;
    }

    private static void PrintTimings(List<long> ticks, long bytes)
    {
        if (ticks.Count == 0)
        {
            return;
        }

        ticks.Sort();
        var overOneMs = ticks.Count(t => t * 1000 > Stopwatch.Frequency);
        double Micro(long t) => t * 1_000_000.0 / Stopwatch.Frequency;
        Console.Error.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"commits {ticks.Count}, {StoreWriterFrame.WritesPerFrame} writes each: median {Micro(ticks[ticks.Count / 2]):F1} us, " +
            $"p99 {Micro(ticks[(int)(ticks.Count * 0.99)]):F1} us, max {Micro(ticks[^1]):F1} us, {overOneMs} over 1 ms, {bytes / ticks.Count} bytes allocated each"));
    }
}
