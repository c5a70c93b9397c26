using System.Diagnostics;
using System.Globalization;
using System.Text;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Desktop;

/// <summary>
/// With <see cref="Variable"/> set to a file, keeps the time between one frame shown and the next (the window's own
/// swaps) for the whole session, and writes on exit how they spread, how many passed 33 ms after the first frame, and
/// the worst with the scene each was in, the process's peak resident memory beside them.
/// </summary>
internal sealed class SwapReport
{
    public const string Variable = "MARLOWEN_SWAP_REPORT";

    /// <summary>Two frames at 30 a second: what a player sees as a stutter.</summary>
    public const double StutterMs = 33.3;

    private readonly string path;
    private readonly List<(double Ms, long Frame, string Scene)> swaps = new(1 << 16);
    private long last;
    private long frame;

    private SwapReport(string path) => this.path = path;

    public static SwapReport? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path ? new SwapReport(path) : null;

    /// <summary>Called right after each frame is shown.</summary>
    public void Shown(Runtime runtime)
    {
        var now = Stopwatch.GetTimestamp();
        frame++;
        if (last != 0)
        {
            swaps.Add((Stopwatch.GetElapsedTime(last, now).TotalMilliseconds, frame, runtime.ActiveScene.Name));
        }
        last = now;
    }

    public void Write()
    {
        var text = new StringBuilder();
        var ms = swaps.Select(s => s.Ms).Order().ToArray();
        string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        if (ms.Length == 0)
        {
            text.AppendLine("frames 0");
        }
        else
        {
            double P(double q) => ms[Math.Min(ms.Length - 1, (int)(q * ms.Length))];
            text.AppendLine(F($"frames {ms.Length + 1}"));
            text.AppendLine(F($"swap p50 {P(0.5):F2} ms, p99 {P(0.99):F2} ms, max {ms[^1]:F2} ms"));
            text.AppendLine(F($"over {StutterMs} ms after the first frame: {ms.Count(m => m > StutterMs)}"));
            using var self = Process.GetCurrentProcess();
            text.AppendLine(F($"peak resident memory {self.PeakWorkingSet64 / (1024.0 * 1024):F0} MB, now {self.WorkingSet64 / (1024.0 * 1024):F0} MB, managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024):F0} MB"));
            foreach (var (swap, at, scene) in swaps.OrderByDescending(s => s.Ms).Take(12))
            {
                text.AppendLine(F($"  frame {at} ({scene}): {swap:F1} ms"));
            }
        }
        try
        {
            File.WriteAllText(path, text.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write the swap report to {path}", e);
        }
    }
}
