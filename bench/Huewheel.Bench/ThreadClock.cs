using System.Runtime.InteropServices;

namespace Huewheel.Bench;

/// <summary>
/// The times the system took the CPU from the calling thread (Linux): a slow frame that was switched
/// out was waiting on the machine, not working. (The thread's CPU time from the same call is counted in
/// scheduler ticks of a few milliseconds: too coarse for a frame.)
/// </summary>
public static class ThreadClock
{
    const int RusageThread = 1;

    [DllImport("libc")]
    static extern int getrusage(int who, [Out] long[] usage);

    // struct rusage: two timevals (seconds, microseconds), then 14 longs; the last is ru_nivcsw.
    [ThreadStatic] static long[]? usage;

    /// <summary>Involuntary switches of this thread so far; 0 where not available.</summary>
    public static long Preempted()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        var u = usage ??= new long[18];
        return getrusage(RusageThread, u) == 0 ? u[17] : 0;
    }
}
