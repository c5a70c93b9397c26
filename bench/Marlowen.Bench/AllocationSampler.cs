/*
 * Counts the runtime's allocation events by type name while Recording is on, and prints the twelve
 * most frequent. The runtime calls the two overrides; the counting one and Report take the same
 * lock, because events can arrive on other threads while a report is read.
 */
using System.Diagnostics.Tracing;

namespace Marlowen.Bench;

/// <summary>Names the types behind allocations, from the runtime's allocation-tick events (one about every 100 KB).</summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> counts = [];
    private readonly Lock gate = new();

    public bool Recording { get; set; }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        // A prefix is compared because the runtime adds a version suffix to the event's name.
        if (!Recording || eventData.EventName is null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.Payload is null)
        {
            return;
        }
        // Without a TypeName field the index is -1 and the tick is counted under "?".
        var i = eventData.PayloadNames?.IndexOf("TypeName") ?? -1;
        var name = i >= 0 ? eventData.Payload[i] as string ?? "?" : "?";
        lock (gate)
        {
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
    }

    public void Report(TextWriter output)
    {
        lock (gate)
        {
            foreach (var (name, n) in counts.OrderByDescending(kv => kv.Value).Take(12))
            {
                output.WriteLine($"  allocation ticks {n,4}  {name}");
            }
        }
    }
}
