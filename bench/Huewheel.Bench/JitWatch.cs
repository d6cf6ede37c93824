using System.Diagnostics.Tracing;

namespace Huewheel.Bench;

/// <summary>The methods the JIT compiles while it listens, with their tier: what a slow frame was waiting for.</summary>
public sealed class JitWatch : EventListener
{
    readonly List<string> compiled = new();
    volatile bool on;

    public void Start() { lock (compiled) compiled.Clear(); on = true; }

    public string[] Stop()
    {
        on = false;
        lock (compiled) return compiled.ToArray();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // JIT keyword (0x10), verbose: method load events with names and the tier compiled to.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName == null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) || e.Payload == null) return;
        if (Environment.CurrentManagedThreadId != mainThread) return;
        string Get(string n) { int i = e.PayloadNames!.IndexOf(n); return i >= 0 ? e.Payload![i]?.ToString() ?? "" : ""; }
        string entry = Get("MethodNamespace") + "." + Get("MethodName") + " (flags " + Get("MethodFlags") + ")";
        lock (compiled) compiled.Add(entry);
    }

    readonly int mainThread = Environment.CurrentManagedThreadId;
}
