using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Marlowen.Engine.Diagnostics;
using Raylib_cs;

namespace Marlowen.Desktop;

/// <summary>
/// Keeps the native libraries' chatter off the terminal: raylib's messages go to the game's log (warnings and errors
/// only), and the sound library's error printer is silenced, since a machine without sound is told once by the game.
/// </summary>
internal static unsafe class NativeLog
{
    // Raylib reports what the host already handles: glyphs taller than the nominal size (the font cache packs them by
    // their real extents) and a missing sound device (the audio player says so itself).
    private static readonly string[] Handled =
    [
        "size is bigger than expected font size",
        "AUDIO: Failed to initialize playback device",
        "AUDIO: Device could not be initialized",
    ];

    public static void Install()
    {
        Raylib.SetTraceLogCallback(&FromRaylib);
        SilenceSoundLibrary();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FromRaylib(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning)
        {
            return;
        }
        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            foreach (var h in Handled)
            {
                if (message.Contains(h, StringComparison.Ordinal))
                {
                    return;
                }
            }
            if (level >= (int)TraceLogLevel.Error)
            {
                Log.Error($"raylib: {message}");
            }
            else
            {
                Log.Warning($"raylib: {message}");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Never let a log line take the native caller down.
        }
    }

    /// <summary>Points the ALSA library's error printer (when the library is there) at a function that prints nothing.</summary>
    private static void SilenceSoundLibrary()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Quiet);
        }
    }

    // The real handler is variadic; the extra arguments are ignored, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Quiet(nint file, int line, nint function, int error, nint format)
    {
    }
}
