using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Game.Model;

/// <summary>
/// Times of the startup, in seconds since the process started: marks (the first frame, "Main" reached) and the
/// lengths of its phases. With <see cref="ReportVariable"/> set, the figures are written to that file once "Main"
/// has drawn its first frame and the game then quits (the startup benchmark reads them), unless <see cref="GoesOnVariable"/> is set.
/// </summary>
public static class StartupTrace
{
    public const string ReportVariable = "MARLOWEN_STARTUP_REPORT";

    /// <summary>When set, the game does not quit on reaching "Main" (the host plays on; see the desktop's startup play).</summary>
    public const string GoesOnVariable = "MARLOWEN_STARTUP_PLAY";

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, double> Figures = new(StringComparer.Ordinal);
    private static readonly DateTime ProcessStart = ReadProcessStart();

    /// <summary>Seconds since the process started.</summary>
    public static double Now => (DateTime.UtcNow - ProcessStart).TotalSeconds;

    /// <summary>Records <paramref name="name"/> at the present time, once.</summary>
    public static void Mark(string name) => Set(name, Now, replace: false);

    /// <summary>Adds <paramref name="seconds"/> to the phase <paramref name="name"/>.</summary>
    public static void Add(string name, double seconds)
    {
        lock (Gate)
        {
            Figures[name] = Figures.GetValueOrDefault(name) + seconds;
        }
    }

    public static IReadOnlyDictionary<string, double> Snapshot()
    {
        lock (Gate)
        {
            return new Dictionary<string, double>(Figures, StringComparer.Ordinal);
        }
    }

    /// <summary>Called by the host after each drawn frame.</summary>
    public static void FrameDrawn(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var drawn = GameSession.Of(runtime).Shared<Drawn>();
        if (!drawn.FirstFrame)
        {
            drawn.FirstFrame = true;
            Mark("first-frame");
        }
        if (drawn.Reported || runtime.ActiveScene.Name != MetaData.ConstVariable.Scenes.MainScene)
        {
            return;
        }
        drawn.Reported = true;
        Mark("main");
        if (Environment.GetEnvironmentVariable(ReportVariable) is { Length: > 0 } path)
        {
            Write(path);
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(GoesOnVariable)))
            {
                runtime.Quit();
            }
        }
    }

    private static void Write(string path)
    {
        var lines = Snapshot().OrderBy(f => f.Value).Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Key} {f.Value:F4}"));
        try
        {
            File.WriteAllLines(path, lines);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"startup: cannot write the startup figures to {path}", e);
        }
    }

    private static void Set(string name, double value, bool replace)
    {
        lock (Gate)
        {
            if (replace || !Figures.ContainsKey(name))
            {
                Figures[name] = value;
            }
        }
    }

    private static DateTime ReadProcessStart()
    {
        if (OperatingSystem.IsLinux() && LinuxProcessStart() is { } read)
        {
            return read;
        }
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.UtcNow;
        }
    }

    /// <summary>
    /// The start as the process class reads it (the kernel's start tick against the clock since boot), without it: its
    /// start time goes through the local time zone, whose first use cost 15-20 ms before the window on this machine.
    /// Null when the figures cannot be read.
    /// </summary>
    private static DateTime? LinuxProcessStart()
    {
        const int BootClock = 7;
        const int ClockTicksSetting = 2;
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            // The name in parentheses may hold spaces; the start tick is the 20th field after it.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticksPerSecond = SystemSetting(ClockTicksSetting);
            if (fields.Length < 20 || ticksPerSecond <= 0 || !Environment.Is64BitProcess || ClockTime(BootClock, out var sinceBoot) != 0
                || !ulong.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out var startTick))
            {
                return null;
            }
            var now = DateTime.UtcNow;
            var startedAfterBoot = TimeSpan.FromSeconds((double)startTick / ticksPerSecond);
            var upFor = TimeSpan.FromTicks((sinceBoot.Seconds * TimeSpan.TicksPerSecond) + (sinceBoot.Nanoseconds / 100));
            return now - upFor + startedAfterBoot;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockTime(int clock, out TimeSpec time);

    [DllImport("libc", EntryPoint = "sysconf")]
    private static extern long SystemSetting(int name);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>What a game's window has shown so far.</summary>
    private sealed class Drawn
    {
        public bool FirstFrame;
        public bool Reported;
    }
}
