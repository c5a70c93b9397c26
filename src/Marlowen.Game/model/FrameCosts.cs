using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Game.Model;

/// <summary>
/// What each frame of a stretch cost and what happened in it: its time, the methods the runtime compiled on the
/// frame's thread (and how long that took), collections, log lines and the game's own first-time work. Tells a
/// hitch's cause instead of only its size.
/// </summary>
public sealed class FrameCosts : IDisposable
{
    private readonly List<Frame> frames = [];
    private long start;
    private long jitted;
    private TimeSpan jitTime;
    private long allJitted;
    private int gen0, gen1, gen2;
    private long bytes;
    private TimeSpan paused;
    private int logLines;
    private int totalLogLines;
    private bool open;

    public FrameCosts() => Log.Written += CountLine;

    public void Dispose() => Log.Written -= CountLine;

    private void CountLine(LogLevel level, string message) => Interlocked.Increment(ref totalLogLines);

    public IReadOnlyList<Frame> Frames => frames;

    /// <summary>Notes the counters before a frame's work.</summary>
    public void Begin()
    {
        jitted = JitInfo.GetCompiledMethodCount(currentThread: true);
        jitTime = JitInfo.GetCompilationTime(currentThread: true);
        allJitted = JitInfo.GetCompiledMethodCount(currentThread: false);
        gen0 = GC.CollectionCount(0);
        gen1 = GC.CollectionCount(1);
        gen2 = GC.CollectionCount(2);
        bytes = GC.GetAllocatedBytesForCurrentThread();
        paused = GC.GetTotalPauseDuration();
        logLines = Volatile.Read(ref totalLogLines);
        open = true;
        start = Stopwatch.GetTimestamp();
    }

    /// <summary>Records the frame begun last, with <paramref name="note"/> naming what the game did in it (or null).</summary>
    public void End(string? note = null)
    {
        var micros = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        if (!open)
        {
            return;
        }
        open = false;
        var gc = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
        frames.Add(new Frame(
            frames.Count,
            micros,
            (int)(JitInfo.GetCompiledMethodCount(currentThread: true) - jitted),
            (JitInfo.GetCompilationTime(currentThread: true) - jitTime).TotalMicroseconds,
            (int)(JitInfo.GetCompiledMethodCount(currentThread: false) - allJitted),
            gc.Item1 + gc.Item2 + gc.Item3,
            (GC.GetTotalPauseDuration() - paused).TotalMicroseconds,
            GC.GetAllocatedBytesForCurrentThread() - bytes,
            Volatile.Read(ref totalLogLines) - logLines,
            note));
    }

    /// <summary>Median, p99 and worst frame time in microseconds, and the methods compiled on the frames' thread.</summary>
    public Summary Summarise()
    {
        var times = frames.Select(f => f.Micros).Order().ToArray();
        if (times.Length == 0)
        {
            return new Summary(0, 0, 0, 0, 0, 0, 0);
        }
        return new Summary(
            times.Length,
            times[times.Length / 2],
            times[times.Length * 99 / 100],
            times[^1],
            frames.Sum(f => f.Jitted),
            frames.Sum(f => f.JitMicros) / 1000,
            frames.Sum(f => f.Collections));
    }

    /// <summary>The summary and the <paramref name="worst"/> slowest frames with what each did, one line each.</summary>
    public string Describe(string label, int worst = 8)
    {
        var s = Summarise();
        var text = new StringBuilder();
        text.AppendLine(F($"{label}: {s.Count} frames, median {s.Median:F1} us, p99 {s.P99:F1} us, worst {s.Worst:F1} us; jitted on the frame thread {s.Jitted} methods ({s.JitMillis:F1} ms), collections {s.Collections}"));
        foreach (var f in frames.OrderByDescending(f => f.Micros).Take(worst))
        {
            text.AppendLine(F($"  frame {f.Index,4}: {f.Micros,9:F1} us  jit {f.Jitted,4} methods {f.JitMicros / 1000,6:F2} ms (all threads {f.AllJitted,4})  gc {f.Collections} ({f.PauseMicros / 1000:F2} ms)  {f.Bytes,8} B  log {f.LogLines}  {f.Note}"));
        }
        return text.ToString();
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public readonly record struct Frame(int Index, double Micros, int Jitted, double JitMicros, int AllJitted, int Collections, double PauseMicros, long Bytes, int LogLines, string? Note);

    public readonly record struct Summary(int Count, double Median, double P99, double Worst, int Jitted, double JitMillis, int Collections);
}
