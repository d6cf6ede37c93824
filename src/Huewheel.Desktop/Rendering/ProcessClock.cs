using System.Runtime.InteropServices;

namespace Huewheel.Desktop.Rendering;

/// <summary>
/// The processor time of the whole process, all threads (software GL rasterises on threads of its own):
/// what a frame costs the machine, apart from how long it took.
/// </summary>
public static unsafe class ProcessClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    static readonly delegate* unmanaged<int, TimeSpec*, int> ClockGetTime;
    static readonly delegate* unmanaged<IntPtr> CurrentProcess;
    static readonly delegate* unmanaged<IntPtr, long*, long*, long*, long*, int> ProcessTimes;
    static readonly int ClockId;

    static ProcessClock()
    {
        if (OperatingSystem.IsWindows())
        {
            if (NativeLibrary.TryLoad("kernel32.dll", out var k)
                && NativeLibrary.TryGetExport(k, "GetCurrentProcess", out var cur)
                && NativeLibrary.TryGetExport(k, "GetProcessTimes", out var times))
            {
                CurrentProcess = (delegate* unmanaged<IntPtr>)cur;
                ProcessTimes = (delegate* unmanaged<IntPtr, long*, long*, long*, long*, int>)times;
            }
            return;
        }
        // CLOCK_PROCESS_CPUTIME_ID differs from system to system.
        (string lib, int id) = OperatingSystem.IsLinux() ? ("libc.so.6", 2)
            : OperatingSystem.IsMacOS() ? ("/usr/lib/libSystem.dylib", 12)
            : OperatingSystem.IsFreeBSD() ? ("libc.so.7", 15) : ("", -1);
        if (id < 0 || !NativeLibrary.TryLoad(lib, out var h) || !NativeLibrary.TryGetExport(h, "clock_gettime", out var fn)) return;
        ClockGetTime = (delegate* unmanaged<int, TimeSpec*, int>)fn;
        ClockId = id;
    }

    /// <summary>Seconds of processor time used so far by every thread, or NaN where it cannot be read.</summary>
    public static double Seconds()
    {
        if (ClockGetTime != null)
        {
            TimeSpec ts;
            return ClockGetTime(ClockId, &ts) == 0 ? ts.Seconds + ts.Nanoseconds * 1e-9 : double.NaN;
        }
        if (ProcessTimes != null)
        {
            long creation, exit, kernel, user;
            return ProcessTimes(CurrentProcess(), &creation, &exit, &kernel, &user) != 0 ? (kernel + user) * 1e-7 : double.NaN;
        }
        return double.NaN;
    }
}
