using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Raylib_cs;

namespace Marlowen.Desktop;

/// <summary>Draws one whole frame: the scene into its buffer, the buffer scaled up to the game area, then the UI on top.</summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly TextureCache textures = new();
    private readonly FontCache fonts = new();
    private readonly SceneRenderer scene;
    private readonly UiRenderer ui;

    public FrameRenderer()
    {
        scene = new SceneRenderer(textures, fonts);
        ui = new UiRenderer(textures, fonts);
        // The size floating texts in a run are drawn at, not used by the menus.
        fonts.Prefetch(false, SceneRenderer.FloatingTextPixels);
        fonts.Prefetch(true, SceneRenderer.FloatingTextPixels);
    }

    /// <summary>Draws the frame between begin and end of drawing; the caller ends it (after a screenshot, if one is due).</summary>
    public void Draw(Runtime runtime, Letterbox area)
    {
        DrawScene(runtime, area);
        Compose(runtime, area);
    }

    /// <summary>The scene alone, into its buffer (split from <see cref="Compose"/> so that each can be timed).</summary>
    public void DrawScene(Runtime runtime, Letterbox area) =>
        scene.Render(runtime.GetSystem<RenderRegistry>(), Math.Max(1, area.Width), Math.Max(1, area.Height));

    /// <summary>Begins drawing to the window: the scene buffer scaled up to the game area, then the UI.</summary>
    public void Compose(Runtime runtime, Letterbox area)
    {
        Raylib.BeginDrawing();
        CopySceneToWindow(area);
        DrawUi(runtime, area);
    }

    /// <summary>The scene buffer scaled up into the game area of the window, letterbox bars cleared.</summary>
    public void CopySceneToWindow(Letterbox area)
    {
        // Only the letterbox bars need clearing: the scene covers the game area.
        if (area.X > 0 || area.Y > 0 || area.Width < Raylib.GetRenderWidth() || area.Height < Raylib.GetRenderHeight())
        {
            Raylib.ClearBackground(Color.Black);
        }
        var buffer = scene.Buffer.Texture;
        // A textured quad, not a framebuffer blit: on the software rasteriser both cost the same per frame (the
        // render-frame benchmark), but the first blit compiled the driver's copy shaders, 70-80 ms in the first frame.
        // Render textures are stored upside down: a negative source height turns them up.
        Raylib.DrawTexturePro(
            buffer,
            new Rectangle(0, 0, buffer.Width, -buffer.Height),
            new Rectangle(area.X, area.Y, area.Width, area.Height),
            Vector2.Zero,
            0,
            Color.White);
    }

    public void DrawUi(Runtime runtime, Letterbox area) => ui.Render(runtime, area);

    public void Dispose()
    {
        scene.Dispose();
        fonts.Dispose();
        textures.Dispose();
    }
}
