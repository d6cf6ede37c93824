using System.Runtime.InteropServices;

namespace Huewheel.Bench;

/// <summary>
/// The calling thread's CPU time and the times the system took the CPU from it (Linux): a slow frame
/// that ran only part of its wall time, or was switched out, was waiting on the machine, not working.
/// </summary>
public static class ThreadClock
{
    const int RusageThread = 1;

    [DllImport("libc")]
    static extern int getrusage(int who, [Out] long[] usage);

    // struct rusage: two timevals (seconds, microseconds), then 14 longs; the last is ru_nivcsw.
    [ThreadStatic] static long[]? usage;

    /// <summary>CPU microseconds (user and system) and involuntary switches so far; zeros where not available.</summary>
    public static (long CpuMicros, long Preempted) Now()
    {
        if (!OperatingSystem.IsLinux()) return (0, 0);
        var u = usage ??= new long[18];
        if (getrusage(RusageThread, u) != 0) return (0, 0);
        return (u[0] * 1_000_000 + u[1] + u[2] * 1_000_000 + u[3], u[17]);
    }
}
