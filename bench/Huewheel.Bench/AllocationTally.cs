using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Huewheel.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated) tallied by type: where the
/// bytes a frame allocates come from, without a profiler.
/// </summary>
public sealed class AllocationTally : EventListener
{
    readonly ConcurrentQueue<(DateTime At, string Type, long Bytes)> samples = new();
    readonly List<(DateTime From, DateTime To)> left = new();
    volatile bool on;

    public void Start() => on = true;
    public void Stop() => on = false;

    /// <summary>Samples taken between these times (a stage load's frames) are not counted.</summary>
    public void Leave(DateTime from, DateTime to) => left.Add((from, to));

    protected override void OnEventSourceCreated(EventSource source)
    {
        // GC keyword, verbose: the allocation tick events.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int type = e.PayloadNames!.IndexOf("TypeName");
        int amount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (type < 0 || amount < 0) return;
        string name = e.Payload[type] as string ?? "?";
        long bytes = Convert.ToInt64(e.Payload[amount], System.Globalization.CultureInfo.InvariantCulture);
        samples.Enqueue((e.TimeStamp.ToUniversalTime(), name, bytes));
    }

    /// <summary>The types that took the most sampled bytes, largest first.</summary>
    public IEnumerable<(string Type, long Bytes)> Top(int n)
        => samples.Where(s => !left.Any(w => s.At >= w.From && s.At <= w.To))
            .GroupBy(s => s.Type).Select(g => (g.Key, g.Sum(s => s.Bytes))).OrderByDescending(t => t.Item2).Take(n);
}
