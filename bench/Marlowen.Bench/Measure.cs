using System.Diagnostics;

namespace Marlowen.Bench;

/// <summary>Small helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>The positive whole number after <paramref name="name"/> on the command line, or <paramref name="fallback"/>.</summary>
    public static int IntOption(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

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

    /// <summary>
    /// Steps at the display's pace (60 a second) for <paramref name="length"/> from the first frame, as a
    /// player sees it, and returns each step's time in microseconds, sorted: what the first seconds of a run
    /// cost while the runtime is still compiling.
    /// </summary>
    public static List<double> Paced(Action step, TimeSpan length, double hz = 60)
    {
        var times = new List<double>();
        Pace(() =>
        {
            var t0 = Stopwatch.GetTimestamp();
            step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }, length, hz);
        times.Sort();
        return times;
    }

    /// <summary>Calls <paramref name="step"/> at <paramref name="hz"/> a second for <paramref name="length"/> from the first call.</summary>
    public static void Pace(Action step, TimeSpan length, double hz = 60)
    {
        var start = Stopwatch.GetTimestamp();
        var interval = Stopwatch.Frequency / hz;
        for (var n = 0; Stopwatch.GetElapsedTime(start) < length; n++)
        {
            step();
            var next = start + (long)((n + 1) * interval);
            while (Stopwatch.GetTimestamp() < next)
            {
                Thread.Sleep(next - Stopwatch.GetTimestamp() > Stopwatch.Frequency / 500 ? 1 : 0);
            }
        }
    }

    /// <summary>Steps as fast as it can for <paramref name="length"/> of wall time, so that tiered compilation settles whatever the machine's speed.</summary>
    public static void WarmFor(Action step, TimeSpan length)
    {
        var start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start) < length)
        {
            step();
        }
    }
}
