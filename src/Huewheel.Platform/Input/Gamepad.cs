using System.Numerics;

namespace Huewheel.Platform.Input;

/// <summary>The gamepad buttons the game answers to (an Xbox-style layout: A below, B to the right).</summary>
public enum PadButton { A, B, Start, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>
/// Turns a gamepad's state into the keys the game already answers to, so every screen that takes
/// keys takes the pad too: d-pad and left stick are the arrows, A is Enter, B is Escape (back),
/// Start is <see cref="KeyCode.Pause"/>. A press is reported once, when the button goes down or the
/// stick crosses <see cref="StickThreshold"/>; holding does not repeat.
/// </summary>
public sealed class GamepadMapper
{
    /// <summary>How far (0..1) the stick must lean before it counts as a direction.</summary>
    public const float StickThreshold = 0.5f;
    // Back under this after a lean before the same direction counts again, so a stick resting near the threshold does not chatter.
    const float StickRelease = 0.3f;

    static readonly KeyCode[] ButtonKeys =
    {
        KeyCode.Return, KeyCode.Escape, KeyCode.Pause,
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow,
    };

    readonly bool[] buttonsBefore = new bool[ButtonKeys.Length];
    KeyCode stickBefore = KeyCode.None;

    /// <summary>
    /// Reports this frame's new presses as key presses. Call after the keyboard's keys are set for the
    /// frame. <paramref name="stick"/> is the left stick, x right and y up, each -1..1.
    /// </summary>
    public void Feed(ReadOnlySpan<PadButton> held, Vector2 stick)
    {
        Span<bool> now = stackalloc bool[ButtonKeys.Length];
        foreach (var b in held)
            if ((uint)b < (uint)now.Length) now[(int)b] = true;
        for (int i = 0; i < now.Length; i++)
        {
            if (now[i] && !buttonsBefore[i]) Input.PressKey(ButtonKeys[i]);
            buttonsBefore[i] = now[i];
        }
        var dir = StickDirection(stick, stickBefore);
        if (dir != KeyCode.None && dir != stickBefore) Input.PressKey(dir);
        stickBefore = dir;
    }

    /// <summary>Forgets what was held (the pad was unplugged): its buttons count as new when it returns.</summary>
    public void Reset()
    {
        Array.Clear(buttonsBefore);
        stickBefore = KeyCode.None;
    }

    /// <summary>The arrow the stick leans to (its larger axis), keeping the last one until the stick comes back towards the middle.</summary>
    public static KeyCode StickDirection(Vector2 stick, KeyCode before = KeyCode.None)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return KeyCode.None;
        float len = stick.Length();
        if (before != KeyCode.None && len >= StickRelease && Lean(stick) == before) return before;
        if (len < StickThreshold) return before != KeyCode.None && len >= StickRelease ? before : KeyCode.None;
        return Lean(stick);
    }

    static KeyCode Lean(Vector2 s)
        => MathF.Abs(s.X) >= MathF.Abs(s.Y)
            ? (s.X > 0 ? KeyCode.RightArrow : KeyCode.LeftArrow)
            : (s.Y > 0 ? KeyCode.UpArrow : KeyCode.DownArrow);
}
