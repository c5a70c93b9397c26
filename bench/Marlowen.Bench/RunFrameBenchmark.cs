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
            if (PlayerController.instance is { } p && !p.Owner.ActiveSelf && InGameUIScript.instance?.ResultUI is { IsOpen: true } result)
            {
                result.Resume();
            }
            host.Step();
        }

        using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
        if (sampler is not null)
        {
            sampler.Recording = true;
        }
        var (us, bytes) = Measure.Steps(Step, warmup: 600, samples: 3000);
        var bodies = host.Runtime.GetSystem<Engine.Physics.PhysicsSystem>()?.BodyCount ?? 0;
        output.WriteLine($"run-frame median: {us:F1} us/frame");
        output.WriteLine($"run-frame allocated: {bytes:F1} B/frame");
        output.WriteLine($"run-frame bodies: {bodies}");
        sampler?.Report(output);
    }
}
