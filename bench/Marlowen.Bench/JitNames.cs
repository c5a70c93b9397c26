using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Marlowen.Bench;

/// <summary>Names the methods the runtime compiles, with when and on which thread, from its own events (bench diagnostics only).</summary>
internal sealed class JitNames : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;

    public ConcurrentQueue<(DateTime At, string Name)> Compiled { get; } = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, JitKeyword);
        }
    }

    /// <summary>The methods compiled between <paramref name="from"/> and <paramref name="to"/>.</summary>
    public IEnumerable<string> Between(DateTime from, DateTime to) => Compiled.Where(c => c.At >= from && c.At <= to).Select(c => c.Name);

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // MethodLoadVerbose: a method's code is ready; its flags tell the tier.
        if (e.EventName?.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) != true || e.Payload is null)
        {
            return;
        }
        string Field(string name) => e.PayloadNames!.IndexOf(name) is var i and >= 0 ? e.Payload[i]?.ToString() ?? "" : "";
        var flags = uint.TryParse(Field("MethodFlags"), out var f) ? f : 0;
        var tier = ((flags >> 7) & 0x7) switch { 1 => "minopts", 2 => "optimized", 3 => "tier0", 4 => "tier1", 5 => "osr", 6 => "tier0-instr", 7 => "tier1-instr", _ => "unknown" };
        Compiled.Enqueue((e.TimeStamp, $"{Field("MethodNamespace")}::{Field("MethodName")} [{tier}, thread {e.OSThreadId}]"));
    }
}
