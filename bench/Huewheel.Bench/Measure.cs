using System.Diagnostics;

namespace Huewheel.Bench;

/// <summary>A small frame-loop harness: wall time per call and bytes allocated per call after warm-up.</summary>
public static class Measure
{
    public readonly record struct Result(string Name, double MicrosPerOp, double BytesPerOp, int Ops);

    /// <summary>
    /// Calls <paramref name="op"/> often enough, with pauses for the JIT's background compiler, that its
    /// hot methods run their optimised (tier 1) code when timing starts.
    /// </summary>
    public static void WarmToOptimised(Action op, int calls)
    {
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < calls; i++) op();
            // The tiering delay: methods called 30 times are recompiled once calls pause for ~100 ms.
            Thread.Sleep(250);
        }
    }

    /// <summary>Nearest-rank percentile (0..1) of the values.</summary>
    public static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return 0;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(p, 0, 1) * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public static Result Run(string name, Action op, int warmup, int ops)
    {
        WarmToOptimised(op, warmup);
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
