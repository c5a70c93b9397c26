using System.Diagnostics;
using System.Globalization;

namespace Marlowen.Bench;

/// <summary>Cost of one physics step through the engine's facade against the same scene on bare Jitter2, in one run.</summary>
public sealed class PhysicsStepBenchmark : IBenchmark
{
    // Long enough in wall time for the runtime to finish recompiling the hot code of both scenes.
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);
    private const int Blocks = 40;
    private const int StepsPerBlock = 50;

    public string Name => "physics-step";

    public string Description => "200 boxes, 20 kinematic movers, 10 triggers: facade vs bare Jitter2 (us/step, ratio, B/step)";

    public void Run(string[] args, TextWriter output)
    {
        using var facade = new FacadeScene();
        using var bare = new BareScene();
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < Warmup)
        {
            facade.Step();
            bare.Step();
        }

        // Blocks alternate so that both scenes see the same machine and the same stage of the scene.
        var facadeTimes = new List<double>(Blocks * StepsPerBlock);
        var bareTimes = new List<double>(Blocks * StepsPerBlock);
        long facadeBytes = 0;
        long bareBytes = 0;
        var eventsBefore = facade.EventsRead;
        var facadeAwake = 0;
        var bareAwake = 0;
        for (var block = 0; block < Blocks; block++)
        {
            facadeBytes += TimeBlock(facade.Step, facadeTimes);
            bareBytes += TimeBlock(bare.Step, bareTimes);
            facadeAwake += facade.AwakeBodies;
            bareAwake += bare.AwakeBodies;
        }

        var facadeMedian = Median(facadeTimes);
        var bareMedian = Median(bareTimes);
        var steps = Blocks * StepsPerBlock;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics-step facade: {facadeMedian:F1} us/step"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics-step bare: {bareMedian:F1} us/step"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics-step ratio: {facadeMedian / bareMedian:F3}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics-step facade allocated: {(double)facadeBytes / steps:F1} B/step"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics-step bare allocated: {(double)bareBytes / steps:F1} B/step"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics-step facade events: {(double)(facade.EventsRead - eventsBefore) / steps:F1} /step"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics-step awake boxes: facade {(double)facadeAwake / Blocks:F0}, bare {(double)bareAwake / Blocks:F0} (mean at block ends)"));
    }

    // Returns the bytes the block allocated on this thread.
    private static long TimeBlock(Action step, List<double> times)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < StepsPerBlock; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
