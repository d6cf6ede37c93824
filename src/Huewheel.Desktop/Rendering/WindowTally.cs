using System.Globalization;

namespace Huewheel.Desktop.Rendering;

/// <summary>
/// What a window run costs beyond its frame times, for <c>--stats</c>: processor time of every thread,
/// bytes allocated on every thread, the collections with their pauses, the frames whose own thread
/// allocated, and the scene's resolution scale. Counting starts with <see cref="Begin"/>.
/// </summary>
public sealed class WindowTally
{
    bool started;
    double cpuStart, seconds, scaleSum, scaleMin = double.MaxValue, scaleMax;
    long bytesStart, frames, allocatingFrames, largestFrameBytes;
    int gen0Start, gen1Start, gen2Start, lastGen0, lastGen1, lastGen2;
    TimeSpan pauseStart, longestPause, longestInduced;
    int induced;
    int scaleChanges;
    long indexStart;

    public bool Started => started;

    public void Begin()
    {
        started = true;
        cpuStart = ProcessClock.Seconds();
        bytesStart = GC.GetTotalAllocatedBytes(precise: false);
        gen0Start = lastGen0 = GC.CollectionCount(0);
        gen1Start = lastGen1 = GC.CollectionCount(1);
        gen2Start = lastGen2 = GC.CollectionCount(2);
        pauseStart = GC.GetTotalPauseDuration();
        indexStart = GC.GetGCMemoryInfo(GCKind.Any).Index;
    }

    /// <summary>One frame: its length, the bytes its own (main) thread allocated, the scale it was drawn at.</summary>
    public void Add(double frameSeconds, long mainThreadBytes, float renderScale, bool scaleChanged)
    {
        if (!started) return;
        frames++;
        seconds += frameSeconds;
        scaleSum += renderScale * frameSeconds;
        scaleMin = Math.Min(scaleMin, renderScale);
        scaleMax = Math.Max(scaleMax, renderScale);
        if (scaleChanged) scaleChanges++;
        if (mainThreadBytes > 0)
        {
            allocatingFrames++;
            largestFrameBytes = Math.Max(largestFrameBytes, mainThreadBytes);
        }
        CheckCollections();
    }

    /// <summary>Counts the collections so far as play's: call before asking for one (<see cref="Induced"/>).</summary>
    public void Settle()
    {
        if (started) CheckCollections();
    }

    /// <summary>
    /// A collection the window asked for between two scenes has just run: counted apart, as a pause
    /// where nothing moves rather than one in play.
    /// </summary>
    public void Induced(TimeSpan pause)
    {
        if (!started) return;
        induced++;
        if (pause > longestInduced) longestInduced = pause;
        lastGen0 = GC.CollectionCount(0);
        lastGen1 = GC.CollectionCount(1);
        lastGen2 = GC.CollectionCount(2);
        indexInduced = GC.GetGCMemoryInfo(GCKind.Any).Index;
    }

    long indexInduced;

    void CheckCollections()
    {
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        if (g0 == lastGen0 && g1 == lastGen1 && g2 == lastGen2) return;
        // The last collection of each kind says its own pauses (one between two frames is the usual case).
        Longest(GCKind.Ephemeral);
        Longest(GCKind.Background);
        Longest(GCKind.FullBlocking);
        lastGen0 = g0;
        lastGen1 = g1;
        lastGen2 = g2;
    }

    void Longest(GCKind kind)
    {
        var info = GC.GetGCMemoryInfo(kind);
        if (info.Index <= indexStart || info.Index == indexInduced) return;
        foreach (var p in info.PauseDurations)
            if (p > longestPause) longestPause = p;
    }

    /// <summary>all threads: cpu C cores, allocated B (all threads), collections, longest pause, frames that allocated, scale.</summary>
    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        if (!started || frames == 0) return "all threads: no frames counted";
        CheckCollections();
        double cpu = ProcessClock.Seconds() - cpuStart;
        long bytes = GC.GetTotalAllocatedBytes(precise: false) - bytesStart;
        return string.Format(c,
            "all threads: cpu {0} cores, allocated {1:N0} bytes on all threads ({2:N0} a minute), collections gen0 {3} gen1 {4} gen2 {5} ({15} asked for between scenes, longest pause {16:F2} ms), longest pause in play {6:F2} ms, pauses {7:F2} ms in all; frames whose main thread allocated {8} of {9} (largest {10:N0} bytes); scene scale mean {11:F2}, min {12:F2}, max {13:F2}, {14} changes",
            double.IsNaN(cpu) ? "unknown" : (cpu / seconds).ToString("F2", c), bytes, bytes / seconds * 60,
            GC.CollectionCount(0) - gen0Start, GC.CollectionCount(1) - gen1Start, GC.CollectionCount(2) - gen2Start,
            longestPause.TotalMilliseconds, (GC.GetTotalPauseDuration() - pauseStart).TotalMilliseconds,
            allocatingFrames, frames, largestFrameBytes, scaleSum / seconds, scaleMin, scaleMax, scaleChanges, induced, longestInduced.TotalMilliseconds);
    }
}
