using System.Runtime.InteropServices;

namespace Marlowen.Desktop;

/// <summary>The few OpenGL calls the drawing layer does not offer: clearing depth alone and waiting for the driver.</summary>
internal static partial class Gl
{
    private const uint DepthBufferBit = 0x00000100;
    private static bool unavailable = !OperatingSystem.IsLinux();

    public static void ClearDepth()
    {
        if (unavailable)
        {
            return;
        }
        try
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            GlClear(DepthBufferBit);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    /// <summary>Waits until the driver has drawn everything queued, so that a timer sees the real cost of a phase.</summary>
    public static void Finish()
    {
        if (unavailable)
        {
            return;
        }
        try
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            GlFinish();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    /// <summary>
    /// Copies a framebuffer's colour to the window, nearest pixel, into the rectangle given in window pixels from the
    /// top left. False when the driver cannot, so the caller draws a textured quad instead.
    /// </summary>
    public static bool BlitToWindow(uint framebuffer, int width, int height, int x, int y, int w, int h, int windowHeight)
    {
        if (unavailable)
        {
            return false;
        }
        try
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            GlBindFramebuffer(ReadFramebuffer, framebuffer);
            GlBindFramebuffer(DrawFramebuffer, 0);
            // The window counts rows from the bottom.
            GlBlitFramebuffer(0, 0, width, height, x, windowHeight - (y + h), x + w, windowHeight - y, ColorBufferBit, Nearest);
            GlBindFramebuffer(Framebuffer, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    private const uint ColorBufferBit = 0x00004000;
    private const uint Nearest = 0x2600;
    private const uint Framebuffer = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    private static partial void GlBindFramebuffer(uint target, uint framebuffer);

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void GlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);
}
