using System.Runtime.InteropServices;

namespace Marlowen.Desktop;

/// <summary>
/// The Windows build is a windowed program, so a start from the menu opens no console; started from a terminal it
/// writes to that terminal (the commands beside play print their results).
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }
        // False when started from the menu: there is no console to write to, and nothing needs one.
        _ = AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
