using Marlowen.Engine.Hosting;
using Marlowen.Engine.Serialization;
using Marlowen.Game;
using Marlowen.Game.Model;
using Marlowen.Game.Play;
using Marlowen.Game.Screens;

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
        if (args.Contains("--warm"))
        {
            // As the game does while it loads: the code is compiled before the run starts.
            var warmed = Engine.Diagnostics.CodeWarmup.Warm([.. Engine.Diagnostics.CodeWarmup.EngineAssemblies, typeof(GameContent).Assembly]);
            output.WriteLine($"run-frame warm-up: {warmed.Compiled} methods compiled ({warmed.Failed} could not be) in {warmed.Took.TotalMilliseconds:F0} ms");
        }
        using var names = args.Contains("--jit-names") ? new JitNames() : null;
        var spans = new List<(DateTime From, DateTime To)>();
        using var costs = new FrameCosts();
        // The run's start is the first frame a player waits on: the in-game scene is built inside it.
        spans.Add((DateTime.UtcNow, default));
        costs.Begin();
        var built = System.Diagnostics.Stopwatch.GetTimestamp();
        host.Runtime.LoadSceneNow("InGame");
        var buildMs = System.Diagnostics.Stopwatch.GetElapsedTime(built).TotalMilliseconds;
        host.Step();
        costs.End(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"run start: the in-game scene built ({buildMs:F1} ms) and its first frame"));
        spans[^1] = (spans[^1].From, DateTime.UtcNow);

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
        // The first ten seconds as a player has them, at 60 frames a second, reported apart with what the worst frames did.
        Measure.Pace(() =>
        {
            var before = RunState.Take(resumes + restarts, host);
            var from = DateTime.UtcNow;
            costs.Begin();
            Step();
            costs.End(RunState.Take(resumes + restarts, host).Changes(before));
            spans.Add((from, DateTime.UtcNow));
        }, TimeSpan.FromSeconds(10));
        var first = costs.Summarise();
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"run-frame first 10 s ({first.Count} frames at 60 Hz): median {first.Median:F1} us, p99 {first.P99:F1} us, worst {first.Worst:F1} us, jitted on the game thread {first.Jitted} methods"));
        output.Write(costs.Describe("run-frame first 10 s, worst frames", args.Contains("--all-worst") ? 40 : 10));
        if (names is not null)
        {
            // The runtime hands its events over a moment later.
            Thread.Sleep(1500);
            // Background promotions to optimised code are left out: the frame does not wait on those.
            foreach (var f in costs.Frames.OrderByDescending(f => f.Micros).Take(10))
            {
                output.WriteLine($"  compiled for frame {f.Index}:");
                foreach (var name in names.Between(spans[f.Index].From, spans[f.Index].To).Where(n => !n.Contains("[tier1", StringComparison.Ordinal) && !n.Contains("-instr", StringComparison.Ordinal)).Take(40))
                {
                    output.WriteLine($"    {name}");
                }
            }
        }
        Measure.WarmFor(Step, TimeSpan.FromSeconds(2));
        if (sampler is not null)
        {
            sampler.Recording = true;
        }
        // Frames that lay a level out, that make or remove bodies or course objects (a figure knocked off, a passed group
        // cleaned up, a course torn down), the frames of a death and the two seconds after the player is brought back
        // build and drop objects by design; the rest must not allocate.
        // --frames N samples a longer stretch: growth that comes only minutes into a run shows there.
        var samples = Measure.IntOption(args, "--frames", 3000);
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

/// <summary>What a run-frame step can change, read outside the timed part: the note on a frame says which changed.</summary>
internal readonly record struct RunState(int Level, int Objects, int Bodies, bool Alive, bool Result, bool Finish, int Restarts)
{
    public static RunState Take(int restarts, HeadlessHost host) => new(
        LevelGenerator.Instance?.LevelId ?? -1,
        LevelGenerator.Instance?.InstantiatedObjectsList.Count ?? 0,
        host.Runtime.GetSystem<Engine.Physics.PhysicsSystem>()?.BodyCount ?? 0,
        PlayerController.instance?.Owner.ActiveSelf == true,
        InGameUIScript.instance?.ResultUI?.IsOpen == true,
        InGameManagerScript.Instance?.FinishUi?.IsOpen == true,
        restarts);

    public string? Changes(RunState before)
    {
        var notes = new List<string>();
        if (Level != before.Level)
        {
            notes.Add($"level {before.Level}->{Level}");
        }
        if (Objects != before.Objects)
        {
            notes.Add($"course objects {Objects - before.Objects:+0;-0}");
        }
        if (Bodies != before.Bodies)
        {
            notes.Add($"bodies {Bodies - before.Bodies:+0;-0}");
        }
        if (Alive != before.Alive)
        {
            notes.Add(Alive ? "player back" : "player died");
        }
        if (Result && !before.Result)
        {
            notes.Add("result screen opened");
        }
        if (Finish && !before.Finish)
        {
            notes.Add("finish screen opened");
        }
        if (Restarts != before.Restarts)
        {
            notes.Add("continue/new run");
        }
        return notes.Count == 0 ? null : string.Join(", ", notes);
    }
}
