using System.Diagnostics;

namespace Marlowen.Bench;

/// <summary>Small helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Runs <paramref name="step"/> for warm-up then sampled iterations; returns the median in microseconds and bytes allocated per iteration.</summary>
    public static (double MedianMicros, double BytesPerIteration) Steps(Action step, int warmup, int samples)
    {
        for (var i = 0; i < warmup; i++)
        {
            step();
        }
        var times = new double[samples];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < samples; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times[samples / 2], (double)bytes / samples);
    }
}
