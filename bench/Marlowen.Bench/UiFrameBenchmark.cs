using Marlowen.Engine.Hosting;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;
using Marlowen.Game;

namespace Marlowen.Bench;

/// <summary>The UI gallery stepped headless, its draw list filled every frame as the host does.</summary>
public sealed class UiFrameBenchmark : IBenchmark
{
    public string Name => "ui-frame";

    public string Description => "the UI gallery stepped headless with its draw list filled: us and bytes per frame";

    public void Run(string[] args, TextWriter output)
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        host.Runtime.LoadSceneNow("UiGallery");
        var ui = UiSystem.Ensure(host.Runtime);
        var list = new UiDrawList();
        var commands = 0;
        void Frame()
        {
            host.Step();
            list.Clear();
            ui.FillDrawList(list);
            commands = list.Count;
        }
        // Thirty seconds of warm-up: by then every star has twinkled once and holds its own sequence from then on.
        var (us, bytes) = Measure.Steps(Frame, warmup: 1800, samples: 3000);
        output.WriteLine($"ui-frame median: {us:F1} us/frame");
        output.WriteLine($"ui-frame allocated: {bytes:F1} B/frame");
        output.WriteLine($"ui-frame draw commands: {commands}");
    }
}
