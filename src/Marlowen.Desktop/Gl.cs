using System.Runtime.InteropServices;

namespace Marlowen.Desktop;

/// <summary>The few OpenGL calls the drawing layer does not offer: clearing depth alone, waiting for the driver, a limit.</summary>
internal static unsafe partial class Gl
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint MaxVertexUniformComponents = 0x8B4A;
    private const uint Renderer = 0x1F01;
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

    /// <summary>How many vec4 uniforms a vertex shader may hold; the least OpenGL 3.3 promises where it cannot be asked.</summary>
    public static int MaxVertexUniformVectors()
    {
        const int LeastPromised = 256;
        if (unavailable)
        {
            return LeastPromised;
        }
        try
        {
            var components = 0;
            GlGetIntegerv(MaxVertexUniformComponents, &components);
            return components >= LeastPromised * 4 ? components / 4 : LeastPromised;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return LeastPromised;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GlGetIntegerv(uint name, int* value);

    /// <summary>Whether the context draws with Mesa's software rasteriser (llvmpipe or softpipe).</summary>
    public static bool IsSoftwareRasterizer()
    {
        if (unavailable)
        {
            return false;
        }
        try
        {
            var name = Marshal.PtrToStringAnsi(GlGetString(Renderer)) ?? "";
            return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    /// <summary>Waits for the driver without touching the drawing layer's batch (and so its bound shader).</summary>
    public static void FinishQueued()
    {
        if (!unavailable)
        {
            GlFinish();
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GlGetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);
}
