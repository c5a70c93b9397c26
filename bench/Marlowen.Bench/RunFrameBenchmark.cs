using Marlowen.Engine.Hosting;
using Marlowen.Engine.Serialization;
using Marlowen.Game;

namespace Marlowen.Bench;

/// <summary>A headless run through the densest level of the shipped world with the shield dragged back and forth.</summary>
public sealed class RunFrameBenchmark : IBenchmark
{
    public string Name => "run-frame";

    public string Description => "a run through the densest level with drags: us and bytes per frame";

    public void Run(string[] args, TextWriter output)
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var world = WorldFile.Read(host.Runtime.Assets, out var error) ?? throw new InvalidOperationException(error);
        var densest = world.levels.OrderByDescending(l => l.prefabIDs.Count + l.aiPosesIDs.Count).First();
        // Every level is the densest one, so the course stays at its fullest however far the run gets.
        var dense = new DesignerToolReferences.WorldObj();
        for (var i = 0; i < world.levels.Count; i++)
        {
            dense.levels.Add(densest);
        }
        host.Runtime.Assets.RegisterText(WorldFile.ResourceName, JsonRecords.ToJson(dense));
        host.Runtime.LoadSceneNow("InGame");
        host.Step(10);

        var frame = 0;
        var resumes = 0;
        var lastResume = -1000;
        var restarts = 0;
        void Step()
        {
            frame++;
            var phase = frame % 240;
            if (phase == 0)
            {
                host.Press(270, 300);
            }
            else if (phase < 200)
            {
                host.MoveTo(270 + (180 * MathF.Sin(phase * 0.05f)), 300 + (40 * MathF.Cos(phase * 0.03f)));
            }
            else if (phase == 200)
            {
                host.Release();
            }
            if (InGameManagerScript.Instance?.FinishUi is { IsOpen: true })
            {
                // The warm-up can play the whole course: start a new run, so the sampled frames are played ones.
                host.Runtime.LoadSceneNow("InGame");
                restarts++;
                lastResume = frame;
            }
            if (PlayerController.instance is { } p && !p.Owner.ActiveSelf && InGameUIScript.instance?.ResultUI is { IsOpen: true } result)
            {
                result.Resume();
                resumes++;
                lastResume = frame;
            }
            host.Step();
        }

        using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
        // The first ten seconds as a player has them, at 60 frames a second, reported apart.
        var first = Measure.Paced(Step, TimeSpan.FromSeconds(10));
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"run-frame first 10 s ({first.Count} frames at 60 Hz): median {first[first.Count / 2]:F1} us, p99 {first[first.Count * 99 / 100]:F1} us, worst {first[^1]:F1} us"));
        Measure.WarmFor(Step, TimeSpan.FromSeconds(2));
        if (sampler is not null)
        {
            sampler.Recording = true;
        }
        // Frames that lay a level out, that make or remove bodies or course objects (a figure knocked off, a passed group
        // cleaned up, a course torn down), the frames of a death and the two seconds after the player is brought back
        // build and drop objects by design; the rest must not allocate.
        const int samples = 3000;
        var times = new double[samples];
        long steadyBytes = 0, allBytes = 0;
        var steadyFrames = 0;
        for (var i = 0; i < samples; i++)
        {
            var level = LevelGenerator.Instance?.LevelId;
            var objects = LevelGenerator.Instance?.InstantiatedObjectsList.Count;
            var resumed = resumes + restarts;
            var physics = host.Runtime.GetSystem<Engine.Physics.PhysicsSystem>();
            var bodiesBefore = physics?.BodyCount;
            var aliveBefore = PlayerController.instance?.Owner.ActiveSelf == true;
            var goneBefore = Gone();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Step();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allBytes += bytes;
            // A death opens the result screen, which is built and laid out in that frame.
            var removed = Gone() != goneBefore;
            var alive = !removed && aliveBefore && PlayerController.instance?.Owner.ActiveSelf == true && InGameUIScript.instance?.ResultUI?.IsOpen != true;
            if (alive && level == LevelGenerator.Instance?.LevelId && objects == LevelGenerator.Instance?.InstantiatedObjectsList.Count && resumed == resumes + restarts && frame - lastResume > 120 && bodiesBefore == physics?.BodyCount)
            {
                steadyBytes += bytes;
                steadyFrames++;
                if (bytes > 0 && args.Contains("--alloc-types"))
                {
                    output.WriteLine($"  steady frame {frame} allocated {bytes} B");
                }
            }
        }
        Array.Sort(times);

        // Course objects the cleanup removed (counted outside the measured part of a frame).
        static int Gone()
        {
            var n = 0;
            if (LevelGenerator.Instance is { } gen)
            {
                foreach (var o in gen.InstantiatedObjectsList)
                {
                    if (o.IsDestroyed || o.IsDestroyPending)
                    {
                        n++;
                    }
                }
            }
            return n;
        }
        var bodies = host.Runtime.GetSystem<Engine.Physics.PhysicsSystem>()?.BodyCount ?? 0;
        output.WriteLine($"run-frame median: {times[samples / 2]:F1} us/frame");
        output.WriteLine($"run-frame p99: {times[samples * 99 / 100]:F1} us/frame");
        output.WriteLine($"run-frame allocated, steady frames: {(double)steadyBytes / Math.Max(1, steadyFrames):F1} B/frame ({steadyFrames} frames)");
        output.WriteLine($"run-frame allocated, all frames: {(double)allBytes / samples:F1} B/frame");
        output.WriteLine($"run-frame bodies: {bodies}, continues: {resumes}, new runs: {restarts}");
        sampler?.Report(output);
    }
}
