using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Marlowen.Floor;

/// <summary>
/// Opens a 540 x 960 window, draws one frame and quits; with MARLOWEN_STARTUP_REPORT set it writes when the window
/// opened and when the frame was shown, in seconds since the process started, as the game does, and its peak resident
/// memory in MB (the window and the graphics driver's share of the game's).
/// </summary>
internal static class Program
{
    private static int Main()
    {
        var start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Now() => (DateTime.UtcNow - start).TotalSeconds;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "Marlowen floor");
        if (!Raylib.IsWindowReady())
        {
            return 1;
        }
        var window = Now();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.DrawText("floor", 20, 20, 40, Color.White);
        Raylib.EndDrawing();
        var frame = Now();
        Raylib.CloseWindow();
        if (Environment.GetEnvironmentVariable("MARLOWEN_STARTUP_REPORT") is { Length: > 0 } path)
        {
            using var self = Process.GetCurrentProcess();
            var rss = self.PeakWorkingSet64 / (1024.0 * 1024);
            File.WriteAllLines(path, [string.Create(CultureInfo.InvariantCulture, $"window {window:F4}"), string.Create(CultureInfo.InvariantCulture, $"first-frame {frame:F4}"), string.Create(CultureInfo.InvariantCulture, $"peak-rss {rss:F1}")]);
        }
        return 0;
    }
}
