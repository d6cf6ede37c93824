using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Reflection.Emit;

namespace Huewheel.Tests.Emission;

/// <summary>
/// Sees every method the runtime compiles from code emitted at run time (dynamic methods), through the
/// runtime's own JIT events. <see cref="Seen"/> first emits one dynamic method of its own and waits for its
/// event, so the events before it have all arrived and a watch that hears nothing cannot pass.
/// </summary>
public sealed class DynamicCodeWatch : EventListener
{
    const EventKeywords JitKeyword = (EventKeywords)0x10;
    const int DynamicMethodFlag = 0x1;
    const string SentinelName = "huewheel_dynamic_code_sentinel";

    readonly ConcurrentQueue<string> seen = new();
    readonly ManualResetEventSlim sentinelSeen = new();
    volatile bool armed;

    public DynamicCodeWatch() => armed = true;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!armed || e.EventName == null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) || e.Payload == null) return;
        int flags = Convert.ToInt32(Field(e, "MethodFlags") ?? 0, System.Globalization.CultureInfo.InvariantCulture);
        if ((flags & DynamicMethodFlag) == 0) return;
        string name = Field(e, "MethodName") as string ?? "?";
        if (name == SentinelName) sentinelSeen.Set();
        // The runtime's own marshalling stubs for native calls are made once per signature and never
        // collected; only code emitted through Reflection.Emit (dynamic methods) is what is watched for.
        else if (name.StartsWith("IL_STUB", StringComparison.Ordinal)) return;
        else seen.Enqueue(Field(e, "MethodNamespace") + "::" + name + " " + Field(e, "MethodSignature"));
    }

    static object? Field(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i >= 0 ? e.Payload![i] : null;
    }

    /// <summary>The dynamic methods compiled since the watch began (its own sentinel left out).</summary>
    public IReadOnlyList<string> Seen()
    {
        var m = new DynamicMethod(SentinelName, typeof(int), Type.EmptyTypes);
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Ldc_I4, 42);
        il.Emit(OpCodes.Ret);
        Assert.Equal(42, m.CreateDelegate<Func<int>>()());
        // The runtime hands its events over on a thread of its own; this is a bound on a lost event, not a pause.
        Assert.True(sentinelSeen.Wait(TimeSpan.FromSeconds(60)), "the runtime's JIT events never arrived, so the watch sees nothing");
        return seen.ToArray();
    }

    public override void Dispose()
    {
        armed = false;
        base.Dispose();
        sentinelSeen.Dispose();
    }
}
