/*
 * Measures the time and allocation of one engine frame under a steady load of component work. Run
 * registers a scene builder, loads that scene by the same name, so the registration has to come
 * first, and then hands the host's step to the measuring helper. The three nested components
 * supply the load and keep running for as long as the host is stepped.
 */
using System.Collections;
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Hosting;

namespace Marlowen.Bench;

/// <summary>2,000 objects with a per-frame component, a repeating call and a routine each, stepped headless.</summary>
public sealed class EngineFrameBenchmark : IBenchmark
{
    public string Name => "engine-frame";

    public string Description => "2,000 objects x 3 components stepped headless: us and bytes per frame";

    public void Run(string[] args, TextWriter output)
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Bench", scene =>
        {
            for (var i = 0; i < 2000; i++)
            {
                var o = scene.Create($"o{i}");
                // Integer division makes a grid of 40 columns and 50 rows: object 85 lands at (5,
                // 2, 0).
                o.LocalPosition = new Vector3(i % 40, i / 40, 0);
                o.AddComponent<Mover>();
                o.AddComponent<Pulse>();
                o.AddComponent<Wanderer>();
            }
        });
        host.Runtime.LoadSceneNow("Bench");
        var (us, bytes) = Measure.Steps(() => host.Step(), warmup: 600, samples: 3000);
        output.WriteLine($"engine-frame median: {us:F1} us/frame");
        output.WriteLine($"engine-frame allocated: {bytes:F1} B/frame");
    }

    private sealed class Mover : Component
    {
        protected override void Tick() => Owner.LocalPosition += new Vector3(0, Time.Delta, 0);
    }

    private sealed class Pulse : Component
    {
        private int count;

        protected override void OnStarted() => Every(0.1f, 0.1f, Beat);

        private void Beat() => count++;
    }

    private sealed class Wanderer : Component
    {
        /// <summary>
        /// Shared by all wanderers, so a pass of the loop creates no wait object that would add to
        /// the reported bytes.
        /// </summary>
        private static readonly WaitSeconds Pause = new(0.05f);

        protected override void OnStarted() => StartRoutine(Walk());

        private IEnumerator Walk()
        {
            // The loop has no end of its own; the yields are what hand control back to the engine.
            while (true)
            {
                // Assigns a fixed scale rather than multiplying the current one, so it stays at
                // 1.01 however long the run.
                Owner.LocalScale = Vector3.One * 1.01f;
                yield return null;
                yield return Pause;
            }
        }
    }
}
