namespace Huewheel.Platform.Engine;

/// <summary>Game time of the running frame loop.</summary>
public static class Time
{
    public const float FixedDeltaTime = 0.02f;
    /// <summary>Longest frame the loop will simulate; a longer gap (a stall, a breakpoint) is cut to this.</summary>
    public const float MaximumDeltaTime = 0.1f;

    internal static double timeD, unscaledTimeD;
    internal static float delta, unscaledDelta, rawDelta;
    internal static float scale = 1f;
    internal static int frame;
    internal static bool inFixed;
    static readonly HashSet<object> Holds = new(ReferenceEqualityComparer.Instance);
    /// <summary>Game time left over after the frame's fixed steps (0..fixedDeltaTime): drawing lies that far past the last step.</summary>
    internal static double fixedRemainder;

    /// <summary>Scaled seconds of this frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime => inFixed ? FixedDeltaTime : delta;
    public static float UnscaledDeltaTime => unscaledDelta;
    /// <summary>The host's real time of this frame, before the loop cuts it to <see cref="MaximumDeltaTime"/> (meters).</summary>
    public static float RawDeltaTime => rawDelta;
    public static float GameTime => (float)timeD;
    public static double GameTimeAsDouble => timeD;
    public static float UnscaledTime => (float)unscaledTimeD;
    public static int FrameCount => frame;

    public static float TimeScale
    {
        get => scale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            scale = value;
        }
    }

    /// <summary>
    /// Stops game time while <paramref name="holder"/> holds it, whatever the time scale (a video over
    /// the game, as a phone suspends it). Holds of several holders add up; each is released on its own.
    /// </summary>
    public static void Hold(object holder) => Holds.Add(holder ?? throw new ArgumentNullException(nameof(holder)));

    public static void Release(object holder)
    {
        if (holder != null) Holds.Remove(holder);
    }

    /// <summary>True while some holder stops game time.</summary>
    public static bool IsHeld => Holds.Count > 0;

    /// <summary>The scale game time runs at this frame: 0 while held, else <see cref="TimeScale"/>.</summary>
    internal static float EffectiveScale => Holds.Count > 0 ? 0f : scale;

    internal static void Reset()
    {
        Holds.Clear();
        timeD = unscaledTimeD = 0;
        delta = unscaledDelta = rawDelta = 0;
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
