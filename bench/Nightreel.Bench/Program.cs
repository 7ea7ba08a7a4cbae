/*
 * Picks a benchmark by the first argument and gives the benchmarks a shared way to time work. An
 * optional second argument sets the size; without it the reader and graph runs use 10 and the step
 * run 1000, the same sizes that "all" uses.
 */
namespace Nightreel.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "";
        switch (name)
        {
            case "reader":
                ReaderBench.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10);
                return 0;
            case "step":
                StepBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000);
                return 0;
            case "graph":
                GraphBench.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10);
                return 0;
            case "all":
                ReaderBench.Run(10);
                StepBench.Run(1000);
                GraphBench.Run(10);
                return 0;
            default:
                Console.WriteLine("usage: Nightreel.Bench reader [MB] | step [events] | graph [MB] | all");
                // No name at all is a plain request for the usage text and succeeds; an unknown
                // name exits with 2.
                return name.Length == 0 ? 0 : 2;
        }
    }

    /// <summary>Median of <paramref name="runs"/> timings of <paramref name="work"/>, in milliseconds, after three warm-ups.</summary>
    internal static double MedianMs(int runs, Action work)
    {
        // The work runs runs + 3 times in total; ReaderBench divides by that count.
        for (var i = 0; i < 3; i++)
        {
            work();
        }

        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            work();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(times);
        // With 9 runs this is index 4, the true middle; an even count gives the upper of the two
        // middle values. The count must be at least 1.
        return times[runs / 2];
    }
}
