namespace Huewheel.Desktop.Rendering;

/// <summary>
/// Picks the resolution the scene (the world behind the UI) is drawn at, as a fraction of the window's:
/// lower when frames run long or their drawing takes more than <see cref="CpuCores"/> cores, higher
/// again once the frames have room to spare. Text and the UI are always drawn at the window's own
/// resolution. No raylib here, so the rule is testable on its own.
/// </summary>
public sealed class RenderScaleGovernor
{
    public const float MinScale = 0.5f, MaxScale = 1f, FixedMin = 0.25f;
    /// <summary>Frames judged together: half a second at 60 fps.</summary>
    public const int WindowFrames = 30;
    /// <summary>The drawing may take this many cores' worth of processor time per frame (software GL uses them all).</summary>
    public const double CpuCores = 2.0;
    /// <summary>A frame over this much of its slot counts as long.</summary>
    public const double LongFrame = 1.1;
    const float StepSize = 0.1f;
    const int Levels = 5; // 1.0, 0.9, ... 0.5
    const int LongFramesToLower = 2, FramesAfterChange = 3, StartHold = 2, MaxHold = 32, FlapWindows = 4;
    // A rise must leave this much of the processor budget spare by the pixels' own count.
    const double RiseHeadroom = 0.8;

    int level, frames, longFrames, skip, quietWindows, hold = StartHold, windowsSinceRise = int.MaxValue;
    double cpu;
    bool cpuKnown = true;

    /// <summary>A governor that changes the scale itself (<paramref name="fixedScale"/> null) or keeps the one given.</summary>
    public RenderScaleGovernor(float? fixedScale = null)
    {
        if (fixedScale is float f)
        {
            if (!(f >= FixedMin && f <= MaxScale)) throw new ArgumentOutOfRangeException(nameof(fixedScale), f, "a render scale is between " + FixedMin + " and " + MaxScale);
            Fixed = true;
            Scale = f;
        }
        else Scale = MaxScale;
    }

    public bool Fixed { get; }
    /// <summary>The scene's resolution as a fraction of the window's (1 = the window's own pixels).</summary>
    public float Scale { get; private set; }
    /// <summary>Windows of frames with no trouble a rise waits for; doubles when a rise is soon undone.</summary>
    public int HoldWindows => hold;
    /// <summary>Frames still to pass after a change or a restart before frames are judged again.</summary>
    public int JudgingResumesIn => skip;

    /// <summary>
    /// One drawn frame: its whole time in seconds (the pacing wait included, as the window shows it),
    /// the process's processor time it took (NaN when unknown) and the frame's slot. True when the
    /// scale changed.
    /// </summary>
    public bool Add(double frameSeconds, double cpuSeconds, double slotSeconds)
    {
        if (Fixed || !(slotSeconds > 0)) return false;
        // The frames just after a change draw their kept pictures anew: not the new scale's pace.
        if (skip > 0)
        {
            skip--;
            return false;
        }
        frames++;
        if (frameSeconds > slotSeconds * LongFrame) longFrames++;
        if (double.IsNaN(cpuSeconds)) cpuKnown = false;
        else cpu += cpuSeconds;
        if (frames < WindowFrames) return false;

        double budget = CpuCores * slotSeconds;
        double cpuPerFrame = cpuKnown ? cpu / frames : double.NaN;
        int longOnes = longFrames;
        frames = longFrames = 0;
        cpu = 0;
        cpuKnown = true;
        if (windowsSinceRise < int.MaxValue) windowsSinceRise++;

        bool tooCostly = !double.IsNaN(cpuPerFrame) && cpuPerFrame > budget;
        if (longOnes >= LongFramesToLower || tooCostly)
        {
            quietWindows = 0;
            if (level == Levels) return false;
            // Lowered soon after a rise: the rise was a guess too far; the next one waits longer.
            if (windowsSinceRise <= FlapWindows) hold = Math.Min(hold * 2, MaxHold);
            windowsSinceRise = int.MaxValue;
            return SetLevel(level + 1);
        }
        if (longOnes > 0)
        {
            quietWindows = 0;
            return false;
        }
        quietWindows++;
        if (level == 0 || quietWindows < hold) return false;
        float up = LevelScale(level - 1);
        // Drawing cost follows the pixels: the next level's share of the budget, judged before it is paid.
        if (!double.IsNaN(cpuPerFrame) && cpuPerFrame * (up * up) / (Scale * Scale) > budget * RiseHeadroom) return false;
        quietWindows = 0;
        windowsSinceRise = 0;
        return SetLevel(level - 1);
    }

    /// <summary>The window changed (size, fullscreen): the frames so far say nothing of the new one.</summary>
    public void Restart()
    {
        frames = longFrames = 0;
        cpu = 0;
        cpuKnown = true;
        quietWindows = 0;
        skip = FramesAfterChange;
    }

    bool SetLevel(int to)
    {
        level = to;
        Scale = LevelScale(to);
        Restart();
        return true;
    }

    static float LevelScale(int level) => MathF.Round((MaxScale - level * StepSize) * 100f) / 100f;
}
