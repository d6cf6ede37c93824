using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Huewheel.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated) tallied by type: where the
/// bytes a frame allocates come from, without a profiler.
/// </summary>
public sealed class AllocationTally : EventListener
{
    readonly ConcurrentDictionary<string, long> bytesByType = new();
    volatile bool on;

    public void Start() => on = true;
    public void Stop() => on = false;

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
        bytesByType.AddOrUpdate(name, bytes, (_, v) => v + bytes);
    }

    /// <summary>The types that took the most sampled bytes, largest first.</summary>
    public IEnumerable<(string Type, long Bytes)> Top(int n)
        => bytesByType.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value));
}
