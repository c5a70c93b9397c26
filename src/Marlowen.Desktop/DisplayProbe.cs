using System.Runtime.InteropServices;

namespace Marlowen.Desktop;

/// <summary>
/// Tells whether a window can be opened. The native window library crashes the process when no X display answers,
/// so the host asks libX11 itself first.
/// </summary>
internal static partial class DisplayProbe
{
    public const string NoDisplayMessage = "marlowen: no display found (set DISPLAY, or run under xvfb-run)";

    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
            {
                return false;
            }
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X client library: no X display either.
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
