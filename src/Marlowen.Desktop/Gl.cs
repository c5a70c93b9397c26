using System.Runtime.InteropServices;

namespace Marlowen.Desktop;

/// <summary>The one OpenGL call the drawing layer does not offer: clearing depth alone, for cameras that draw over others.</summary>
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

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);
}
