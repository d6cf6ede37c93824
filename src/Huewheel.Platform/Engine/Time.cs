namespace Huewheel.Platform.Engine;

/// <summary>Game time of the running frame loop.</summary>
public static class Time
{
    public const float fixedDeltaTime = 0.02f;
    /// <summary>Longest frame the loop will simulate; a longer gap (a stall, a breakpoint) is cut to this.</summary>
    public const float maximumDeltaTime = 0.1f;

    internal static double timeD, unscaledTimeD;
    internal static float delta, unscaledDelta;
    internal static float scale = 1f;
    internal static int frame;
    internal static bool inFixed;
    /// <summary>Game time left over after the frame's fixed steps (0..fixedDeltaTime): drawing lies that far past the last step.</summary>
    internal static double fixedRemainder;

    /// <summary>Scaled seconds of this frame (the fixed step inside fixed updates).</summary>
    public static float deltaTime => inFixed ? fixedDeltaTime : delta;
    public static float unscaledDeltaTime => unscaledDelta;
    public static float time => (float)timeD;
    public static double timeAsDouble => timeD;
    public static float unscaledTime => (float)unscaledTimeD;
    public static int frameCount => frame;

    public static float timeScale
    {
        get => scale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            scale = value;
        }
    }

    internal static void Reset()
    {
        timeD = unscaledTimeD = 0;
        delta = unscaledDelta = 0;
        scale = 1f;
        frame = 0;
        inFixed = false;
        fixedRemainder = 0;
    }
}

/// <summary>The device's local date and time; replaceable so date-dependent rules can be tested on any day.</summary>
public static class DeviceClock
{
    static Func<DateTime> source = () => DateTime.Now;

    public static DateTime Now => source();

    public static void Set(Func<DateTime> now) => source = now ?? throw new ArgumentNullException(nameof(now));

    /// <summary>Fixes the clock at one moment (tests).</summary>
    public static void Freeze(DateTime at) => source = () => at;

    public static void UseSystemClock() => source = () => DateTime.Now;
}
