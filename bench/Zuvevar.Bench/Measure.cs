using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Zuvevar.Bench;

/// <summary>Per-call timings, kept raw so means and medians come from the same calls.</summary>
public sealed class Samples
{
    long[] ticks;
    public int Count { get; private set; }

    public Samples(int capacity) => ticks = new long[Math.Max(capacity, 16)];

    public void Add(long elapsedTicks)
    {
        if (Count == ticks.Length) Array.Resize(ref ticks, ticks.Length * 2);
        ticks[Count++] = elapsedTicks;
    }

    public void Clear() => Count = 0;

    static double Micros(double t) => t * 1e6 / Stopwatch.Frequency;

    public double MeanMicros
    {
        get
        {
            if (Count == 0) return double.NaN;
            double sum = 0;
            for (var i = 0; i < Count; i++) sum += ticks[i];
            return Micros(sum / Count);
        }
    }

    public double MedianMicros => Percentile(0.5);

    /// <summary>The <paramref name="q"/> percentile in microseconds, as the smoke run's frame figures take it.</summary>
    public double Percentile(double q)
    {
        if (Count == 0) return double.NaN;
        var sorted = ticks[..Count];
        Array.Sort(sorted);
        return Micros(Zuvevar.Engine.Percentile.Of<long>(sorted, q));
    }
}

/// <summary>
/// Bytes allocated across a stretch of work: on this thread (exact) and in the whole process
/// (catches work handed to other threads), plus how many gen-0 collections happened.
/// </summary>
public struct AllocWindow
{
    long thread0, total0;
    int gc0;

    public static AllocWindow Start()
    {
        var w = new AllocWindow();
        w.total0 = GC.GetTotalAllocatedBytes(precise: true);
        w.gc0 = GC.CollectionCount(0);
        w.thread0 = GC.GetAllocatedBytesForCurrentThread();
        return w;
    }

    public readonly (long Thread, long Total, int Collections) Stop()
    {
        var thread = GC.GetAllocatedBytesForCurrentThread() - thread0;
        var total = GC.GetTotalAllocatedBytes(precise: true) - total0;
        return (thread, total, GC.CollectionCount(0) - gc0);
    }
}

public static class Report
{
    public static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string F(double v, int decimals = 1) =>
        double.IsNaN(v) ? "-" : v.ToString("F" + decimals, Inv);

    /// <summary>One machine-readable line per case; every line starts with '{'.</summary>
    public static void Json(Dictionary<string, object?> fields) =>
        Console.WriteLine(JsonSerializer.Serialize(fields));

    public static void Environment()
    {
        Console.WriteLine($"runtime {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, " +
                          $"{System.Runtime.InteropServices.RuntimeInformation.OSDescription}, " +
                          $"{System.Environment.ProcessorCount} cpus, " +
                          $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC" +
#if DEBUG
                          ", DEBUG BUILD: numbers are not meaningful");
#else
                          ", release build");
#endif
    }
}
