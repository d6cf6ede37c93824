using System.Diagnostics;

namespace Huewheel.Bench;

/// <summary>A small frame-loop harness: wall time per call and bytes allocated per call after warm-up.</summary>
public static class Measure
{
    public readonly record struct Result(string Name, double MicrosPerOp, double BytesPerOp, int Ops);

    public static Result Run(string name, Action op, int warmup, int ops)
    {
        for (int i = 0; i < warmup; i++) op();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < ops; i++) op();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var r = new Result(name, sw.Elapsed.TotalMilliseconds * 1000.0 / ops, (double)bytes / ops, ops);
        Console.WriteLine($"{r.Name}: {r.MicrosPerOp:F1} us/op, {r.BytesPerOp:F1} bytes/op over {r.Ops} ops");
        return r;
    }
}
