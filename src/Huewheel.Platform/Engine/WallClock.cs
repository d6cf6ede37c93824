using System.Diagnostics;

namespace Huewheel.Platform.Engine;

/// <summary>
/// Monotonic wall time for tools that report real speed (the autoplay summary, benchmarks). Game
/// logic takes its time from <see cref="Time"/> and its dates from <see cref="DeviceClock"/>.
/// </summary>
public static class WallClock
{
    static readonly long Start = Stopwatch.GetTimestamp();

    /// <summary>Seconds since the process started using the engine.</summary>
    public static double Seconds => (Stopwatch.GetTimestamp() - Start) / (double)Stopwatch.Frequency;
}
