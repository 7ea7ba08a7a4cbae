using System.Globalization;

namespace Nightreel.Desktop.Window;

/// <summary>The latest frame durations (milliseconds) in a fixed ring, for the figures printed at exit.</summary>
public sealed class FrameTimes
{
    private readonly double[] ring = new double[8192];
    private long added;

    public int Count => (int)Math.Min(added, ring.Length);

    public void Add(double milliseconds) => ring[added++ % ring.Length] = milliseconds;

    /// <summary>The value below which <paramref name="fraction"/> of the kept frames fall (nearest rank).</summary>
    public double Percentile(double fraction)
    {
        var n = Count;
        if (n == 0)
        {
            return 0;
        }

        var sorted = ring[..n];
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(fraction * n) - 1;
        return sorted[Math.Clamp(rank, 0, n - 1)];
    }

    public string Summary() => string.Create(
        CultureInfo.InvariantCulture,
        $"frame time median {Percentile(0.5):0.00} ms, p95 {Percentile(0.95):0.00} ms, max {Percentile(1):0.00} ms");
}
