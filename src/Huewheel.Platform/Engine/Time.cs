namespace Huewheel.Platform.Engine;

/// <summary>Game time of the running frame loop.</summary>
public static class Time
{
    public const float FixedDeltaTime = 0.02f;
    /// <summary>Longest frame the loop will simulate; a longer gap (a stall, a breakpoint) is cut to this.</summary>
    public const float MaximumDeltaTime = 0.1f;

    internal sealed class Clock
    {
        internal double timeD, unscaledTimeD;
        internal float delta, unscaledDelta, rawDelta;
        internal float scale = 1f;
        internal int frame;
        internal bool inFixed;
        internal readonly HashSet<object> holds = new(ReferenceEqualityComparer.Instance);
        /// <summary>Game time left over after the frame's fixed steps (0..fixedDeltaTime): drawing lies that far past the last step.</summary>
        internal double fixedRemainder;
    }

    /// <summary>This session's clock, for the loop that advances it (cache it in a local in loops).</summary>
    internal static Clock State => Session.Current.Get<Clock>();

    static Clock S => State;

    /// <summary>Scaled seconds of this frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime
    {
        get
        {
            var c = S;
            return c.inFixed ? FixedDeltaTime : c.delta;
        }
    }
    public static float UnscaledDeltaTime => S.unscaledDelta;
    /// <summary>The host's real time of this frame, before the loop cuts it to <see cref="MaximumDeltaTime"/> (meters).</summary>
    public static float RawDeltaTime => S.rawDelta;
    public static float GameTime => (float)S.timeD;
    public static double GameTimeAsDouble => S.timeD;
    public static float UnscaledTime => (float)S.unscaledTimeD;
    public static int FrameCount => S.frame;

    public static float TimeScale
    {
        get => S.scale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            S.scale = value;
        }
    }

    /// <summary>
    /// Stops game time while <paramref name="holder"/> holds it, whatever the time scale (a video over
    /// the game, as a phone suspends it). Holds of several holders add up; each is released on its own.
    /// </summary>
    public static void Hold(object holder) => S.holds.Add(holder ?? throw new ArgumentNullException(nameof(holder)));

    public static void Release(object holder)
    {
        if (holder != null) S.holds.Remove(holder);
    }

    /// <summary>True while some holder stops game time.</summary>
    public static bool IsHeld => S.holds.Count > 0;

    /// <summary>The scale game time runs at this frame: 0 while held, else <see cref="TimeScale"/>.</summary>
    internal static float EffectiveScale
    {
        get
        {
            var c = S;
            return c.holds.Count > 0 ? 0f : c.scale;
        }
    }

    internal static void Reset()
    {
        var c = S;
        c.holds.Clear();
        c.timeD = c.unscaledTimeD = 0;
        c.delta = c.unscaledDelta = c.rawDelta = 0;
        c.scale = 1f;
        c.frame = 0;
        c.inFixed = false;
        c.fixedRemainder = 0;
    }
}

/// <summary>The device's local date and time; replaceable so date-dependent rules can be tested on any day.</summary>
public static class DeviceClock
{
    sealed class Source
    {
        internal Func<DateTime> now = () => DateTime.Now;
    }

    static Source S => Session.Current.Get<Source>();

    public static DateTime Now => S.now();

    public static void Set(Func<DateTime> now) => S.now = now ?? throw new ArgumentNullException(nameof(now));

    /// <summary>Fixes the clock at one moment (tests).</summary>
    public static void Freeze(DateTime at) => S.now = () => at;

    public static void UseSystemClock() => S.now = () => DateTime.Now;
}
