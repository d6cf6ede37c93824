using System.Numerics;

namespace Huewheel.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger of this frame. Screen positions are pixels from the bottom-left of the game picture.</summary>
public struct Touch
{
    public int FingerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 RawPosition { get; set; }
    public Vector2 DeltaPosition { get; set; }
    public float DeltaTime { get; set; }
    public int TapCount { get; set; }
    public TouchPhase Phase { get; set; }
}

/// <summary>Keys the game listens to.</summary>
public enum KeyCode
{
    None = 0, Escape, Return, Space, Backspace, Tab,
    UpArrow, DownArrow, LeftArrow, RightArrow, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Plus, Minus,
    /// <summary>The pause action: the keyboard's Pause key and P, a gamepad's Start.</summary>
    Pause,
    LeftShift,
}

/// <summary>
/// The touches and keys of the current frame, fed by the host before each frame (the mouse is finger 0).
/// </summary>
public static class Input
{
    const int KeyCount = 128;

    sealed class State
    {
        internal Touch[] touches = new Touch[10];
        internal int touchCount;
        internal readonly bool[] down = new bool[KeyCount], held = new bool[KeyCount], up = new bool[KeyCount];
        internal Vector3 mousePosition;
    }

    static State S => Engine.Session.Current.Get<State>();

    public static int TouchCount => S.touchCount;

    public static Touch GetTouch(int index)
    {
        var s = S;
        if ((uint)index >= (uint)s.touchCount) throw new ArgumentOutOfRangeException(nameof(index), "no touch " + index + " this frame");
        return s.touches[index];
    }

    public static bool GetKeyDown(KeyCode key) => Valid(key) && S.down[(int)key];
    public static bool GetKey(KeyCode key) => Valid(key) && S.held[(int)key];
    public static bool GetKeyUp(KeyCode key) => Valid(key) && S.up[(int)key];

    // A cast from a stray int must not index past the tables.
    static bool Valid(KeyCode key) => (uint)key < KeyCount;

    /// <summary>Finger 0 (the mouse) in screen pixels, z 0, as <c>Camera.ScreenToWorldPoint</c> takes it.</summary>
    public static Vector3 MousePosition => S.mousePosition;

    /// <summary>True in the frame the pointer (finger 0 for button 0) went down.</summary>
    public static bool GetMouseButtonDown(int button) => PointerPhase(button, TouchPhase.Began);

    /// <summary>True in the frame the pointer was released.</summary>
    public static bool GetMouseButtonUp(int button) => PointerPhase(button, TouchPhase.Ended) || PointerPhase(button, TouchPhase.Canceled);

    /// <summary>True while the pointer is down (its press frame included, its release frame not).</summary>
    public static bool GetMouseButton(int button)
    {
        var s = S;
        var i = PointerIndex(s, button);
        return i >= 0 && s.touches[i].Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
    }

    // Only the primary button exists: the mouse's left button is finger 0, as a phone's first finger.
    static int PointerIndex(State s, int button)
    {
        if (button != 0) return -1;
        for (int i = 0; i < s.touchCount; i++)
            if (s.touches[i].FingerId == 0) return i;
        return -1;
    }

    static bool PointerPhase(int button, TouchPhase phase)
    {
        var s = S;
        var i = PointerIndex(s, button);
        return i >= 0 && s.touches[i].Phase == phase;
    }

    // ---- fed by hosts ----

    /// <summary>Sets this frame's touches (copied).</summary>
    public static void SetTouches(ReadOnlySpan<Touch> frameTouches)
    {
        var s = S;
        if (frameTouches.Length > s.touches.Length) s.touches = new Touch[frameTouches.Length * 2];
        frameTouches.CopyTo(s.touches);
        s.touchCount = frameTouches.Length;
        for (int i = 0; i < frameTouches.Length; i++)
            if (frameTouches[i].FingerId == 0) s.mousePosition = new Vector3(frameTouches[i].Position, 0);
    }

    /// <summary>
    /// Sets this frame's key state: which keys are held now. Down and up edges follow from the last
    /// frame. Call it before <see cref="PressKey"/>, which it would otherwise overwrite.
    /// </summary>
    public static void SetKeys(ReadOnlySpan<KeyCode> heldNow)
    {
        Span<bool> now = stackalloc bool[KeyCount];
        foreach (var k in heldNow) if (Valid(k)) now[(int)k] = true;
        var s = S;
        for (int i = 0; i < KeyCount; i++)
        {
            s.down[i] = now[i] && !s.held[i];
            s.up[i] = !now[i] && s.held[i];
            s.held[i] = now[i];
        }
    }

    /// <summary>Reports a key press for this frame only (down edge without a hold), as a host that gets key events would.</summary>
    public static void PressKey(KeyCode key)
    {
        if (!Valid(key)) throw new ArgumentOutOfRangeException(nameof(key), "no such key: " + (int)key);
        S.down[(int)key] = true;
    }

    /// <summary>Takes a key's press of this frame away from everything after (the UI used it).</summary>
    public static void UseKey(KeyCode key)
    {
        if (Valid(key)) S.down[(int)key] = false;
    }

    /// <summary>The pointer moved without a button held (hover).</summary>
    public static void SetMousePosition(Vector2 p) => S.mousePosition = new Vector3(p, 0);

    /// <summary>Hides this frame's touches and key edges from the scene (an overlay above it took them).</summary>
    public static void Consume()
    {
        var s = S;
        s.touchCount = 0;
        Array.Clear(s.down);
        Array.Clear(s.up);
    }

    internal static void EndFrame()
    {
        var s = S;
        Array.Clear(s.down);
        Array.Clear(s.up);
    }

    internal static void Reset()
    {
        var s = S;
        s.touchCount = 0;
        Array.Clear(s.down); Array.Clear(s.held); Array.Clear(s.up);
        s.mousePosition = default;
    }
}

/// <summary>The game picture on the device: its size in pixels and the pixel density.</summary>
public static class Screen
{
    sealed class State
    {
        internal int width = 540, height = 960;
        internal float dpi = 96f;
        internal int targetFrameRate = -1;
        internal bool neverSleep;
    }

    static State S => Engine.Session.Current.Get<State>();

    public static int Width => S.width;
    public static int Height => S.height;
    public static float Dpi => S.dpi;

    /// <summary>-1 for the display's own rate, as the device setting has it.</summary>
    public static int TargetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
    public static bool NeverSleep { get => S.neverSleep; set => S.neverSleep = value; }

    public static void Set(int w, int h, float dotsPerInch)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "screen size must be positive");
        var s = S;
        s.width = w; s.height = h; s.dpi = dotsPerInch;
    }
}
