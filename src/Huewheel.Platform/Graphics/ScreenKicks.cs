namespace Huewheel.Platform.Graphics;

/// <summary>
/// Shakes of the picture a game asks for, each with a strength (1 is as strong as a vibration's kick).
/// The window host takes the strongest of a frame and shakes by it; hosts without a picture drop them.
/// </summary>
public static class ScreenKicks
{
    /// <summary>The strongest kick a game can ask for; more would throw the picture off the screen.</summary>
    public const float MaxStrength = 2f;

    static float pending;

    /// <summary>How many kicks were asked for since the runtime started, and the strength of the last (tests, meters).</summary>
    public static int Count { get; private set; }
    public static float LastStrength { get; private set; }

    public static void Request(float strength)
    {
        if (!float.IsFinite(strength) || strength <= 0f) return;
        strength = MathF.Min(strength, MaxStrength);
        pending = MathF.Max(pending, strength);
        LastStrength = strength;
        Count++;
    }

    /// <summary>The strongest kick asked for since the last take (0: none).</summary>
    public static float Take()
    {
        float p = pending;
        pending = 0f;
        return p;
    }

    internal static void Reset()
    {
        pending = 0f;
        LastStrength = 0f;
        Count = 0;
    }
}
