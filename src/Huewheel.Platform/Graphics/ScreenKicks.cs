namespace Huewheel.Platform.Graphics;

/// <summary>
/// Shakes of the picture a game asks for, each with a strength (1 is as strong as a vibration's kick).
/// The window host takes the strongest of a frame and shakes by it; hosts without a picture drop them.
/// </summary>
public static class ScreenKicks
{
    /// <summary>The strongest kick a game can ask for; more would throw the picture off the screen.</summary>
    public const float MaxStrength = 2f;

    sealed class State
    {
        internal float pending, lastStrength;
        internal int count;
    }

    static State S => Engine.Session.Current.Get<State>();

    /// <summary>How many kicks were asked for since the runtime started, and the strength of the last (tests, meters).</summary>
    public static int Count => S.count;
    public static float LastStrength => S.lastStrength;

    public static void Request(float strength)
    {
        if (!float.IsFinite(strength) || strength <= 0f) return;
        strength = MathF.Min(strength, MaxStrength);
        var s = S;
        s.pending = MathF.Max(s.pending, strength);
        s.lastStrength = strength;
        s.count++;
    }

    /// <summary>The strongest kick asked for since the last take (0: none).</summary>
    public static float Take()
    {
        var s = S;
        float p = s.pending;
        s.pending = 0f;
        return p;
    }

    internal static void Reset()
    {
        var s = S;
        s.pending = 0f;
        s.lastStrength = 0f;
        s.count = 0;
    }
}
