/*
 * Ranks a sorted copy of the samples on each percentile read, so the caller's array keeps its
 * frame order.
 */
namespace Kestrel.Bench;

/// <summary>Frame times in milliseconds and their summary.</summary>
public sealed class FrameStats(string name, double[] milliseconds)
{
    public string Name { get; } = name;
    public int Count => milliseconds.Length;
    public double Median => Percentile(0.5);
    public double P99 => Percentile(0.99);

    public double Percentile(double p)
    {
        var sorted = (double[])milliseconds.Clone();
        Array.Sort(sorted);
        // Nearest rank: 600 samples at 0.5 give index 299; p = 0 gives -1, which the clamp lifts
        // to 0.
        var i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public override string ToString() => $"{Name,-28} median {Median,6:0.00} ms   p99 {P99,6:0.00} ms   ({Count} frames)";
}
