using System.Numerics;
using Huewheel.Desktop.Rendering;
using Huewheel.Platform.Input;
using Raylib_cs;
using EngineInput = Huewheel.Platform.Input.Input;

namespace Huewheel.Desktop.Input;

/// <summary>Feeds the window's mouse, touch points and keys to the engine's input model each frame.</summary>
public sealed class DesktopInput
{
    static readonly (KeyCode Code, KeyboardKey Key)[] Keys = BuildKeys();

    readonly PointerTracker pointers = new();
    readonly RawPointer[] raw = new RawPointer[11];
    readonly KeyCode[] held = new KeyCode[Keys.Length];
    readonly GamepadMapper pad = new();
    readonly PadButton[] padHeld = new PadButton[PadButtons.Length];
    bool padThere;

    // Raylib's names: the right face's lower button is A, its right one B; the middle right one is Start.
    static readonly (PadButton Button, GamepadButton Raylib)[] PadButtons =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };
    bool hadFocus = true, waitForRelease;
    // The system's own press and release events: a click shorter than a frame shows only there.
    readonly IButtonEvents? buttonEvents = ButtonEvents.Open();
    readonly ClickFolder clicks = new();

    static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            // "+" and "-" on the keypad and on the main row ("+" is shifted "=" there).
            (KeyCode.Plus, KeyboardKey.KpAdd), (KeyCode.Plus, KeyboardKey.Equal),
            (KeyCode.Minus, KeyboardKey.KpSubtract), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.LeftShift, KeyboardKey.RightShift),
            (KeyCode.Return, KeyboardKey.KpEnter),
        };
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        return list.ToArray();
    }

    static KeyCode Map(KeyboardKey k)
    {
        foreach (var (code, key) in Keys) if (key == k) return code;
        return KeyCode.None;
    }

    /// <summary>True when F11 (the host's fullscreen key) went down since the last frame, however briefly.</summary>
    public bool FullscreenPressed { get; private set; }

    /// <summary>Reads this frame's window input and hands it to the engine in picture coordinates.</summary>
    public void Feed(in Letterbox lb, float dt)
    {
        FullscreenPressed = false;
        bool focus = Raylib.IsWindowFocused();
        if (hadFocus && !focus)
        {
            // Focus went elsewhere mid-touch: nothing stays held, and a button still down starts no new touch.
            hadFocus = false;
            waitForRelease = true;
            // Clicks made elsewhere meanwhile are not this window's.
            buttonEvents?.Drain();
            clicks.Reset(Raylib.IsMouseButtonDown(MouseButton.Left));
            EngineInput.SetTouches(pointers.CancelAll(dt));
            EngineInput.SetKeys(ReadOnlySpan<KeyCode>.Empty);
            return;
        }
        // Mouse input still counts without focus: some X servers without a window manager never grant it.
        hadFocus = focus;

        int n = 0;
        var mouse = Raylib.GetMousePosition();
        var mousePicture = lb.ToPicture(mouse);
        var (presses, releases) = buttonEvents?.Drain() ?? (0, 0);
        bool mouseDown = clicks.Next(Raylib.IsMouseButtonDown(MouseButton.Left), presses, releases,
            !waitForRelease && Raylib.IsCursorOnScreen() && lb.Contains(mouse));
        if (!mouseDown) waitForRelease = false;
        if (!waitForRelease) raw[n++] = new RawPointer(0, mousePicture, mouseDown);
        // On desktop raylib also reports the mouse as touch point 0; real touch points are the others.
        int touchCount = Math.Min(Raylib.GetTouchPointCount(), raw.Length - 1);
        for (int i = 0; i < touchCount; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            if (Vector2.DistanceSquared(p, mouse) < 0.25f) continue;
            raw[n++] = new RawPointer(Raylib.GetTouchPointId(i) + 1, lb.ToPicture(p), true);
        }
        EngineInput.SetTouches(pointers.Update(raw.AsSpan(0, n), dt, lb.Width, lb.Height));
        if (lb.Contains(mouse)) EngineInput.SetMousePosition(mousePicture);

        int h = 0;
        foreach (var (code, key) in Keys) if (Raylib.IsKeyDown(key)) held[h++] = code;
        EngineInput.SetKeys(held.AsSpan(0, h));
        // A press and release within one frame shows only in the key queue.
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (k == KeyboardKey.F11) FullscreenPressed = true;
            var code = Map(k);
            if (code != KeyCode.None) EngineInput.PressKey(code);
        }
        FeedPad();
    }

    // The first gamepad, mapped to the same keys the keyboard gives.
    void FeedPad()
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            if (padThere) pad.Reset();
            padThere = false;
            return;
        }
        padThere = true;
        int n = 0;
        foreach (var (button, rl) in PadButtons) if (Raylib.IsGamepadButtonDown(0, rl)) padHeld[n++] = button;
        // Raylib's stick y grows downwards.
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        pad.Feed(padHeld.AsSpan(0, n), stick);
    }
}
