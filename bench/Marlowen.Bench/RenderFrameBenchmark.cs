using System.Diagnostics;
using System.Numerics;
using Marlowen.Desktop;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Raylib_cs;
using Material = Marlowen.Engine.Rendering.Material;

namespace Marlowen.Bench;

/// <summary>300 lit primitives and 100 particles drawn by the desktop renderer in a real window (needs a display).</summary>
public sealed class RenderFrameBenchmark : IBenchmark
{
    public string Name => "render-frame";

    public string Description => "300 primitives + 100 particles drawn in a window: ms and bytes per frame";

    public void Run(string[] args, TextWriter output)
    {
        if (!DisplayProbe.HasDisplay())
        {
            output.WriteLine("render-frame: skipped, no display (run under xvfb-run)");
            return;
        }
        var runtime = new Runtime();
        // "--only Sphere" draws one kind of primitive, to see what each costs.
        var at = Array.IndexOf(args, "--only");
        MeshShape[] kinds = at >= 0 && at + 1 < args.Length && Enum.TryParse<MeshShape>(args[at + 1], out var only)
            ? [only]
            : [MeshShape.Box, MeshShape.Sphere, MeshShape.Cylinder, MeshShape.Quad, MeshShape.Box];
        runtime.Scenes.Register("Bench", scene => Build(scene, kinds));
        runtime.LoadSceneNow("Bench");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No vsync and no frame cap: the figure is the cost of a frame, not the display's pace.
        Raylib.InitWindow(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight, "render-frame");
        try
        {
            using var frame = new FrameRenderer();
            var area = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            runtime.Screen.Width = area.Width;
            runtime.Screen.Height = area.Height;
            void Step()
            {
                runtime.RunFrame(1f / 60f);
                frame.Draw(runtime, area);
                Raylib.EndDrawing();
                runtime.EndFrame();
            }
            var (us, bytes) = Measure.Steps(Step, warmup: 120, samples: 600);
            var live = runtime.GetSystem<RenderRegistry>()!.Emitters[0].LiveCount;
            output.WriteLine($"render-frame median: {us / 1000:F2} ms/frame");
            output.WriteLine($"render-frame allocated: {bytes:F1} B/frame");
            output.WriteLine($"render-frame particles alive: {live}");
            WriteBreakdown(runtime, frame, area, output);
            if (Array.IndexOf(args, "--compose") >= 0)
            {
                WriteComposeBreakdown(runtime, frame, area, output);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Where a frame's time goes: each phase is followed by a wait for the driver, so the figures add up to more
    /// than the pipelined frame above but show which phase the drawing cost belongs to.
    /// </summary>
    internal static void WriteBreakdown(Runtime runtime, FrameRenderer frame, Letterbox area, TextWriter output) =>
        TimePhases("phase", output,
        [
            ("engine frame", () => runtime.RunFrame(1f / 60f), false),
            ("scene (buffer)", () => frame.DrawScene(runtime, area), true),
            ("scale-up + ui", () => frame.Compose(runtime, area), true),
            ("present (swap)", Raylib.EndDrawing, false),
            ("end of frame", runtime.EndFrame, false),
        ]);

    /// <summary>The compose phase taken apart: beginning the window's frame, the copy of the scene buffer, the UI.</summary>
    internal static void WriteComposeBreakdown(Runtime runtime, FrameRenderer frame, Letterbox area, TextWriter output) =>
        TimePhases("compose", output,
        [
            ("engine and scene", () =>
            {
                runtime.RunFrame(1f / 60f);
                frame.DrawScene(runtime, area);
            }, true),
            ("begin drawing", Raylib.BeginDrawing, true),
            ("buffer copy", () => frame.CopySceneToWindow(area), true),
            ("ui", () => frame.DrawUi(runtime, area), true),
            ("swap", Raylib.EndDrawing, false),
            ("end of frame", runtime.EndFrame, false),
        ]);

    /// <summary>Runs the phases in turn for a number of frames and prints each one's median time.</summary>
    private static void TimePhases(string kind, TextWriter output, (string Name, Action Step, bool Wait)[] phases)
    {
        const int Frames = 300;
        var times = new double[phases.Length][];
        for (var p = 0; p < phases.Length; p++)
        {
            times[p] = new double[Frames];
        }
        for (var i = 0; i < Frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            for (var p = 0; p < phases.Length; p++)
            {
                phases[p].Step();
                if (phases[p].Wait)
                {
                    Gl.Finish();
                }
                t = Lap(times[p], i, t);
            }
        }
        for (var p = 0; p < phases.Length; p++)
        {
            Array.Sort(times[p]);
            output.WriteLine($"render-frame {kind} {phases[p].Name}: {times[p][Frames / 2] / 1000:F2} ms (median, driver waited)");
        }
    }

    private static long Lap(double[] into, int index, long since)
    {
        var now = Stopwatch.GetTimestamp();
        into[index] = Stopwatch.GetElapsedTime(since, now).TotalMicroseconds;
        return now;
    }

    private const int ShapeCount = 300;

    private static void Build(Scene scene, MeshShape[] shapes)
    {
        var cam = scene.Create("Camera");
        cam.Position = new Vector3(0, 6, -24);
        cam.LocalEulerAngles = new Vector3(8, 0, 0);
        cam.AddComponent<ViewCamera>().FieldOfView = 55;
        scene.Create("Sun").AddComponent<SceneLight>().Owner.LocalEulerAngles = new Vector3(50, -30, 0);
        for (var i = 0; i < ShapeCount; i++)
        {
            var o = scene.Create($"P{i}");
            o.Position = new Vector3((i % 15) - 7, (i / 15) * 0.8f, (i % 4) * 0.5f);
            o.LocalScale = Vector3.One * 0.6f;
            var r = o.AddComponent<ShapeRenderer>();
            r.Shape = shapes[i % shapes.Length];
            r.Material = new Material($"M{i % 8}", new Vector4((i % 8) / 8f, 0.5f, 1 - (i % 8) / 8f, 1));
            o.AddComponent<Spin>();
        }
        var fx = scene.Create("Fx");
        fx.Position = new Vector3(0, 8, 0);
        var em = fx.AddComponent<ParticleEmitter>();
        em.Capacity = 100;
        em.Rate = 400;
        em.Lifetime = 2;
        em.Spread = 180;
    }

    /// <summary>Keeps every primitive's placement changing, as a game frame would.</summary>
    private sealed class Spin : Component
    {
        protected override void Tick() => Owner.Rotate(new Vector3(0, 90 * Time.Delta, 0));
    }
}
