using System.Globalization;

namespace Huewheel.Desktop.Rendering;

/// <summary>
/// Frame times of a window run for the one line <c>--stats</c> prints at exit. The first second is
/// left out: it holds the window opening, the first scene and the JIT, not the machine's pace.
/// </summary>
public sealed class FrameStats
{
    readonly double skipSeconds;
    double[] times = new double[8192];
    int count;
    double elapsed, counted;

    public FrameStats(double skipSeconds = 1.0) => this.skipSeconds = skipSeconds;

    public int Count => count;

    /// <summary>Adds one frame's wall time in seconds (from the end of the frame before).</summary>
    public void Add(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds)) return;
        elapsed += seconds;
        if (elapsed <= skipSeconds) return;
        if (count == times.Length) Array.Resize(ref times, times.Length * 2);
        times[count++] = seconds;
        counted += seconds;
    }

    /// <summary>Nearest-rank percentile (0..1) of the counted frames, in seconds; 0 with none.</summary>
    public double Percentile(double p)
    {
        if (count == 0) return 0;
        var sorted = times.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(p, 0, 1) * count);
        return sorted[Math.Clamp(rank - 1, 0, count - 1)];
    }

    public double FramesPerSecond => counted > 0 ? count / counted : 0;

    /// <summary>frames: N, fps F, p50 A ms, p99 B ms, max C ms</summary>
    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Format(c, "frames: {0}, fps {1:F1}, p50 {2:F2} ms, p99 {3:F2} ms, max {4:F2} ms",
            count, FramesPerSecond, Percentile(0.5) * 1000, Percentile(0.99) * 1000, Percentile(1) * 1000);
    }
}
