using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Model;

namespace Marlowen.Game.Presentation;

/// <summary>
/// Makes the low-resolution scene buffer (a half to a quarter of the screen each way, by screen height) and has this
/// camera and the "UICamera" camera draw into it; puts it back whenever it goes missing.
/// </summary>
public sealed class SetRes : Component
{
    public const string UiCameraTag = "UICamera";

    /// <summary>Read by name by the components that draw into the buffer; kept per game.</summary>
    public static int pixelScale
    {
        get => GameSession.Current.Shared<Buffer>().PixelScale;
        private set => GameSession.Current.Shared<Buffer>().PixelScale = value;
    }

    public static RenderTarget? SceneBuffer
    {
        get => GameSession.Current.Shared<Buffer>().Target;
        private set => GameSession.Current.Shared<Buffer>().Target = value;
    }

    protected override void OnStarted()
    {
        var screen = Runtime.Screen;
        pixelScale = SceneBufferSize.PixelScale(screen.Height);
        SceneBuffer = new RenderTarget(Math.Max(1, screen.Width / pixelScale), Math.Max(1, screen.Height / pixelScale), "SceneBuffer")
        {
            DepthBits = 24,
            PointFilter = true,
        };
        Assign();
    }

    protected override void Tick()
    {
        if (GetComponent<ViewCamera>() is { Target: null })
        {
            Assign();
        }
    }

    private void Assign()
    {
        if (GetComponent<ViewCamera>() is { } own)
        {
            own.Target = SceneBuffer;
        }
        if (Runtime.FindFirstWithTag(UiCameraTag)?.GetComponent<ViewCamera>() is { } ui)
        {
            ui.Target = SceneBuffer;
        }
    }

    private sealed class Buffer
    {
        public int PixelScale = 1;
        public RenderTarget? Target;
    }
}
