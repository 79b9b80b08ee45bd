using System.Numerics;

namespace Zuvevar.Engine;

/// <summary>
/// The one percentile the game's measurements use (the smoke run's frame figures and the
/// benchmarks): linear between the two nearest ranks, at rank q·(n−1) of the sorted samples. So
/// 0 is the least sample, 1 the greatest, and the median of an even count is the mean of the two
/// middle ones; the figure moves smoothly with q instead of jumping from sample to sample.
/// </summary>
public static class Percentile
{
    /// <summary>The <paramref name="q"/> percentile (0..1) of samples sorted from least to greatest; NaN when there are none.</summary>
    public static double Of<T>(ReadOnlySpan<T> sorted, double q) where T : INumberBase<T>
    {
        if (!(q >= 0.0 && q <= 1.0)) throw new ArgumentOutOfRangeException(nameof(q), q, "a percentile is taken at 0..1");
        if (sorted.IsEmpty) return double.NaN;
        var rank = q * (sorted.Length - 1);
        var lo = (int)rank;
        var hi = Math.Min(lo + 1, sorted.Length - 1);
        var low = double.CreateTruncating(sorted[lo]);
        return low + (double.CreateTruncating(sorted[hi]) - low) * (rank - lo);
    }
}
