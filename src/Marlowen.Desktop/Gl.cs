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

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);
}
