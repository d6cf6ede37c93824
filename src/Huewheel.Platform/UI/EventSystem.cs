using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Input;

namespace Huewheel.Platform.UI;

/// <summary>
/// Routes touches to the UI each frame before the game's updates: a touch that begins on a button
/// presses it, and the button clicks when that touch ends on it without having moved farther than
/// <see cref="PixelDragThreshold"/> screen pixels. The top-most raycast target under the touch takes
/// it, so a window's panel, or its <see cref="WindowShield"/>, blocks the buttons behind the window.
/// Keys move a visible focus over the buttons a tap could press now (so only the top-most window's):
/// Tab (Shift+Tab back) and the arrows move it, Enter or Space presses the focused button. While a
/// window is open the focus stays on its controls, and when it closes it goes back to the control that
/// opened it. A tap on a control still waking with its window, or a key pressed then, is kept and acted
/// on when the control wakes.
/// </summary>
public sealed class EventSystem : Behaviour, IRenderable
{
    sealed class Pointer
    {
        public Vector2 PressScreen;
        public Button? Target;
        // A control of an opening window that is not awake yet: the tap is kept for it.
        public Button? Sleeping;
        public WindowShield? SleepingIn;
        public bool Dragging;
    }

    sealed class State
    {
        internal EventSystem? current;
        internal readonly Stack<Pointer> sparePointers = new();
    }

    static State S => Session.Current.Get<State>();

    public static EventSystem? Current { get => S.current; private set => S.current = value; }

    /// <summary>How far (screen pixels) a touch may move before it becomes a drag and no longer clicks.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    readonly Dictionary<int, Pointer> pointers = new(4);
    // Every tap takes one; a touch that ends gives it back (the built-in player taps all through a
    // run). Shared by each scene's event system of a session: its input runs on its main thread only.
    static Stack<Pointer> SparePointers => S.sparePointers;

    Pointer NewPointer(Vector2 pressScreen, Button? target)
    {
        var spare = SparePointers;
        var p = spare.Count > 0 ? spare.Pop() : new Pointer();
        p.PressScreen = pressScreen;
        p.Target = target;
        p.Sleeping = null;
        p.SleepingIn = null;
        p.Dragging = false;
        return p;
    }

    void Free(Pointer p)
    {
        p.Target = null;
        p.Sleeping = null;
        p.SleepingIn = null;
        var spare = SparePointers;
        if (spare.Count < 16) spare.Push(p);
    }
    // Sized with the scene, not at its first touch.
    readonly HashSet<int> seen = new(4);
    readonly HashSet<int> overUI = new(4);
    readonly List<int> lost = new(4);
    Runtime? hookedOn;
    Action? hook;

    public override void OnEnable()
    {
        if (Current != null && Current != this && Current.IsActiveAndEnabled)
            Log.Warning("EventSystem on \"" + Name + "\": another event system is current; this one takes over");
        Current = this;
        hook ??= Process;
        hookedOn = Runtime.Current;
        if (hookedOn != null) hookedOn.uiInput += hook;
    }

    public override void OnDisable()
    {
        if (hookedOn != null && hook != null) hookedOn.uiInput -= hook;
        hookedOn = null;
        ReleaseAll();
        keyPressed = null;
        focusedButton = null;
        keyboardMode = false;
        ForgetKeptPress();
        returnTo = null;
        queuedKeys.Clear();
        if (Current == this) Current = null;
    }

    void ReleaseAll()
    {
        foreach (var p in pointers.Values)
        {
            p.Target?.SetPressed(false);
            Free(p);
        }
        pointers.Clear();
        overUI.Clear();
    }

    /// <summary>True when a touch of this frame is over a UI element that catches touches.</summary>
    public bool IsPointerOverUI => overUI.Count > 0;

    public bool IsPointerOverGameObject() => overUI.Count > 0;

    public bool IsPointerOverGameObject(int fingerId) => overUI.Contains(fingerId);

    /// <summary>Clicks the object's button as a tap would (tools, the bot); false when it cannot be pressed now.</summary>
    public bool SimulateClick(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var b = target.GetComponent<Button>() ?? target.GetComponentInParent<Button>();
        if (b == null)
        {
            Log.Warning("SimulateClick: \"" + target.Name + "\" has no button");
            return false;
        }
        return b.Click();
    }

    /// <summary>The button a touch at this canvas point would press, or null (nothing there, or something on top).</summary>
    public Button? ButtonAt(Vector2 canvasPoint)
    {
        var top = Raycast(canvasPoint);
        return top == null ? null : UsableButton(top);
    }

    void Process()
    {
        if (Current != this) return;
        seen.Clear();
        overUI.Clear();
        int n = Input.Input.TouchCount;
        for (int i = 0; i < n; i++)
        {
            var t = Input.Input.GetTouch(i);
            seen.Add(t.FingerId);
            var canvasPoint = CanvasSpace.FromScreen(t.Position);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    Began(t, canvasPoint);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Held(t, canvasPoint);
                    break;
                case TouchPhase.Ended:
                    Ended(t, canvasPoint);
                    break;
                default:
                    Drop(t.FingerId);
                    break;
            }
            // A click handler may have switched the event system off.
            if (Current != this) return;
        }
        // A finger the host stopped reporting without an end is a cancelled touch.
        lost.Clear();
        foreach (var id in pointers.Keys) if (!seen.Contains(id)) lost.Add(id);
        foreach (var id in lost) Drop(id);
        WakeKeptPress();
        if (Current != this) return;
        Keys();
    }

    void Began(in Touch t, Vector2 canvasPoint)
    {
        // A player back on the mouse or the screen has no use for the key focus.
        keyboardMode = false;
        Drop(t.FingerId);
        var top = Raycast(canvasPoint);
        if (top != null) overUI.Add(t.FingerId);
        var b = top == null ? null : UsableButton(top);
        if (SecondTapOfADouble(canvasPoint, b))
        {
            // Its first tap took its button away (a window that closed at once): this one presses nothing.
            overUI.Add(t.FingerId);
            pointers[t.FingerId] = NewPointer(t.Position, null);
            return;
        }
        var p = NewPointer(t.Position, b);
        pointers[t.FingerId] = p;
        b?.SetPressed(true);
        if (b == null && top != null && top.GetComponentInParent<WindowShield>() is { IsWaking: true } waking)
        {
            p.Sleeping = waking.SleepingControlAt(canvasPoint);
            p.SleepingIn = p.Sleeping == null ? null : waking;
        }
    }

    void Held(in Touch t, Vector2 canvasPoint)
    {
        var top = Raycast(canvasPoint);
        if (top != null) overUI.Add(t.FingerId);
        if (!pointers.TryGetValue(t.FingerId, out var p) || p.Target == null) return;
        if (!p.Dragging && MovedTooFar(p, t.Position)) p.Dragging = true;
        p.Target.SetPressed(!p.Dragging && top != null && UsableButton(top) == p.Target);
    }

    void Ended(in Touch t, Vector2 canvasPoint)
    {
        var top = Raycast(canvasPoint);
        if (top != null) overUI.Add(t.FingerId);
        if (!pointers.Remove(t.FingerId, out var p)) return;
        var target = p.Target;
        // The host may report the end far from the press without a move in between: that is a drag too.
        bool dragged = p.Dragging || MovedTooFar(p, t.Position);
        var sleeping = p.Sleeping;
        var sleepingIn = p.SleepingIn;
        Free(p);
        if (sleeping != null && sleepingIn != null && !dragged && sleepingIn.IsWaking && sleepingIn.SleepingControlAt(canvasPoint) == sleeping)
        {
            Keep(sleeping, sleepingIn, canvasPoint);
            return;
        }
        if (target == null) return;
        target.SetPressed(false);
        if (dragged) return;
        if (top == null || UsableButton(top) != target) return;
        lastClicked = target;
        lastClickAt = Time.State.unscaledTimeD;
        lastClickPoint = canvasPoint;
        Clicked(target);
        target.Click();
    }

    // ---- who opened a window, and presses kept for controls still waking ----

    Button? justClicked;
    int justClickedFrame = int.MinValue;

    void Clicked(Button b)
    {
        justClicked = b;
        justClickedFrame = Time.FrameCount;
    }

    /// <summary>The button clicked in this frame or the one before (a window opening now was opened by it), else null.</summary>
    public Button? JustClicked => justClicked != null && Time.FrameCount - justClickedFrame <= 1 && !justClicked.IsDestroyed ? justClicked : null;

    Button? returnTo;
    double returnToAt;

    /// <summary>Unscaled seconds the focus waits for a closed window's opener to be reachable again.</summary>
    public const float ReturnSeconds = 2f;

    internal void WindowClosed(WindowShield window)
    {
        if (window.Opener == null || window.Opener.IsDestroyed) return;
        returnTo = window.Opener;
        returnToAt = Time.State.unscaledTimeD;
    }

    Button? kept;
    WindowShield? keptIn;
    double keptAt;

    /// <summary>Unscaled seconds a kept press waits for its control to wake before it is given up.</summary>
    public const float KeepSeconds = 4f;

    /// <summary>The control of an opening window that a tap or key is kept for, or null.</summary>
    public Button? KeptPress => kept;

    /// <summary>Drops the kept press: its control will not be pressed when it wakes.</summary>
    public void ForgetKeptPress()
    {
        kept = null;
        keptIn = null;
    }

    void Keep(Button control, WindowShield window, Vector2 canvasPoint)
    {
        // The latest wins: a second early tap on another control is the player changing their mind.
        kept = control;
        keptIn = window;
        keptAt = Time.State.unscaledTimeD;
        keptPoint = canvasPoint;
    }

    Vector2 keptPoint;

    /// <summary>Unscaled seconds the mark of a kept press that could not be made stays on screen.</summary>
    public const float RefusalSeconds = 0.5f;

    /// <summary>Where (canvas) the latest kept press that could not be made was given, and when (unscaled).</summary>
    public Vector2 RefusedPoint { get; private set; }
    public double RefusedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>The refusal's mark is on screen.</summary>
    public bool ShowsRefusal => Time.State.unscaledTimeD - RefusedAt < RefusalSeconds;

    // A press the player saw kept (its ring) does not just vanish: a mark where it was given says no.
    void Refuse()
    {
        RefusedPoint = keptPoint;
        RefusedAt = Time.State.unscaledTimeD;
        ForgetKeptPress();
    }

    /// <summary>
    /// Presses the control as a tap would when it can be pressed now; when it belongs to a window still
    /// opening, keeps the press and makes it when the control wakes (the back key during an opening).
    /// False when it can be neither.
    /// </summary>
    public bool PressOrKeep(Button? control)
    {
        if (control == null || control.IsDestroyed) return false;
        if (control.IsActiveAndEnabled && control.IsInteractable())
        {
            Clicked(control);
            ShowKeyPress(control);
            control.Click();
            return true;
        }
        var window = control.GetComponentInParent<WindowShield>();
        if (window == null || !window.IsWaking || !window.Wakes(control) || !control.Enabled || !control.Interactable) return false;
        Keep(control, window, CanvasSpace.CentreOf(control.GameObject));
        return true;
    }

    void WakeKeptPress()
    {
        var b = kept;
        if (b == null) return;
        var window = keptIn;
        if (b.IsDestroyed || window == null || !window.IsOpen || Time.State.unscaledTimeD - keptAt > KeepSeconds)
        {
            // Its window closed or changed its mind, or the control never woke: the press is not made.
            Refuse();
            return;
        }
        if (!b.IsActiveAndEnabled || !b.IsInteractable()) return;
        // Only when a tap there now would press it: a window opened over it in the meantime keeps it.
        if (ButtonAt(CanvasSpace.CentreOf(b.GameObject)) != b)
        {
            Refuse();
            return;
        }
        ForgetKeptPress();
        Clicked(b);
        ShowKeyPress(b);
        b.Click();
    }

    /// <summary>Unscaled seconds and canvas pixels within which a second tap belongs to the first.</summary>
    public const float DoubleTapSeconds = 0.3f, DoubleTapRadius = 100f;

    Button? lastClicked;
    double lastClickAt = double.NegativeInfinity;
    Vector2 lastClickPoint;

    // The second tap of a quick double tap on a control must not press what its first tap uncovered.
    bool SecondTapOfADouble(Vector2 canvasPoint, Button? now)
    {
        double since = Time.State.unscaledTimeD - lastClickAt;
        if (since < 0 || since >= DoubleTapSeconds) return false;
        if (Vector2.DistanceSquared(canvasPoint, lastClickPoint) > DoubleTapRadius * DoubleTapRadius) return false;
        return now != lastClicked || lastClicked == null || !lastClicked.IsActiveAndEnabled;
    }

    void Drop(int fingerId)
    {
        if (!pointers.Remove(fingerId, out var p)) return;
        var target = p.Target;
        Free(p);
        target?.SetPressed(false);
    }

    bool MovedTooFar(Pointer p, Vector2 screen)
    {
        float limit = Math.Max(0, PixelDragThreshold);
        return Vector2.DistanceSquared(p.PressScreen, screen) > limit * limit;
    }

    static Button? UsableButton(GameObject top)
    {
        var b = top.GetComponent<Button>() ?? top.GetComponentInParent<Button>();
        return b != null && b.IsActiveAndEnabled && b.IsInteractable() ? b : null;
    }

    // ---- hit test: the last element in drawing order (canvas order, then hierarchy) under the point ----

    GameObject? best;
    int bestOrder;

    GameObject? Raycast(Vector2 canvasPoint)
    {
        best = null;
        bestOrder = int.MinValue;
        var scene = Runtime.Current?.ActiveScene;
        if (scene == null) return null;
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], canvasPoint, 0, false);
        var hit = best;
        best = null;
        return hit;
    }

    void Walk(GameObject g, Vector2 p, int order, bool blocked)
    {
        if (g.IsDestroyed) return;
        if (!g.ActiveSelf)
        {
            // A window hidden at once still holds the touches on it for its closing time.
            if (!blocked && order >= bestOrder && g.GetComponent<WindowShield>() is { IsLingering: true } gone && gone.Covers(p))
            {
                best = g;
                bestOrder = order;
            }
            return;
        }
        // One look over the components instead of one search per kind: this runs for every object of
        // the scene at every touch, and the built-in player taps all through a run.
        Canvas? canvas = null;
        CanvasGroup? group = null;
        WindowShield? shield = null;
        bool graphicCatches = false, enabledButton = false, rect = false;
        var comps = g.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            switch (c)
            {
                case Graphic gr:
                    graphicCatches |= gr.Enabled && gr.RaycastTarget;
                    break;
                case Button b:
                    enabledButton |= b.Enabled;
                    break;
                case UIRect:
                    rect |= !c.destroyed;
                    break;
                case Canvas cv when canvas == null && !c.destroyed:
                    canvas = cv;
                    break;
                case CanvasGroup cg when group == null && !c.destroyed:
                    group = cg;
                    break;
                case WindowShield ws when shield == null && !c.destroyed:
                    shield = ws;
                    break;
            }
        }
        if (canvas != null) order = canvas.SortingOrder;
        if (group != null)
        {
            if (group.IgnoreParentGroups) blocked = false;
            if (!group.BlocksRaycasts) blocked = true;
        }
        bool catches = graphicCatches || enabledButton && rect;
        if (!blocked && order >= bestOrder && (catches && UIGeometry.Contains(g, p) || shield is { IsHolding: true } && shield.Covers(p)))
        {
            best = g;
            bestOrder = order;
        }
        var kids = g.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].GameObject, p, order, blocked);
    }

    // ---- keys ----

    /// <summary>
    /// Set where the scene's world answers the arrows, Tab, Enter and Space itself (the play field picks
    /// and shoots balls with them): there the keys move the focus only while a window holds.
    /// </summary>
    public bool WorldTakesKeys { get; set; }

    /// <summary>The button the keys act on, shown by a ring while the player uses the keys; null when none.</summary>
    public Button? Focused => keyboardMode ? focusedButton : null;

    Button? focusedButton;
    bool keyboardMode;
    readonly List<Button> focusable = new();
    readonly List<Button> allButtons = new();
    bool windowHolding;
    // The top-most open window that keeps the keys on its controls.
    WindowShield? topWindow;
    int topWindowOrder;

    /// <summary>True when a window in the scene holds the touches in its area (it is open, opening or closing).</summary>
    public bool IsWindowHolding()
    {
        Gather();
        return windowHolding;
    }

    /// <summary>The buttons the keys can reach now, in reading order (rows from the top, left to right).</summary>
    public IReadOnlyList<Button> FocusableButtons()
    {
        Gather();
        return focusable;
    }

    enum NavKey : byte { Press, Next, Back, Up, Down, Left, Right }

    // Keys pressed while the top window's controls are still waking, made when they wake.
    readonly Queue<NavKey> queuedKeys = new(MaxQueuedKeys);
    const int MaxQueuedKeys = 4;

    static NavKey? ReadKey()
    {
        if (Input.Input.GetKeyDown(KeyCode.Return) || Input.Input.GetKeyDown(KeyCode.Space)) return NavKey.Press;
        if (Input.Input.GetKeyDown(KeyCode.Tab)) return Input.Input.GetKey(KeyCode.LeftShift) ? NavKey.Back : NavKey.Next;
        if (Input.Input.GetKeyDown(KeyCode.UpArrow)) return NavKey.Up;
        if (Input.Input.GetKeyDown(KeyCode.DownArrow)) return NavKey.Down;
        if (Input.Input.GetKeyDown(KeyCode.LeftArrow)) return NavKey.Left;
        if (Input.Input.GetKeyDown(KeyCode.RightArrow)) return NavKey.Right;
        return null;
    }

    void Keys()
    {
        if (keyPressed != null && Time.State.unscaledTimeD >= keyPressedUntil) EndKeyPress();
        var key = ReadKey();
        if (key == null && !keyboardMode) return;
        Gather();
        if (WorldTakesKeys && !windowHolding)
        {
            // The world has the keys: the focus waits for the next window.
            focusedButton = null;
            queuedKeys.Clear();
            return;
        }
        if (key != null && focusable.Count == 0 && topWindow is { IsWaking: true })
        {
            // The window is still coming up: the key is kept for its controls, not dropped.
            if (queuedKeys.Count < MaxQueuedKeys) queuedKeys.Enqueue(key.Value);
            keyboardMode = true;
            focusedButton = null;
            UseKeys();
            return;
        }
        if (queuedKeys.Count > 0)
        {
            if (focusable.Count == 0)
            {
                // Its window closed or was covered before it woke: nothing is left to take them.
                if (topWindow is not { IsWaking: true }) queuedKeys.Clear();
            }
            else
            {
                while (queuedKeys.Count > 0 && focusable.Count > 0)
                {
                    var queued = queuedKeys.Dequeue();
                    Navigate(queued);
                    if (Current != this) return;
                    if (queued == NavKey.Press) Gather();
                }
                queuedKeys.Clear();
                if (key != null) Gather();
            }
        }
        if (key == null)
        {
            Settle();
            return;
        }
        if (focusable.Count == 0)
        {
            focusedButton = null;
            keyboardMode = true;
            return;
        }
        Navigate(key.Value);
    }

    // No key this frame: the focused button went away (its window closed, another opened), so the focus
    // goes to the closed window's opener once it can be reached again, else to what is left.
    void Settle()
    {
        if (focusedButton != null && !focusable.Contains(focusedButton)) focusedButton = null;
        if (returnTo != null)
        {
            // An opener that is hidden for now (a bar that comes back after the window) is waited for.
            if (returnTo.IsDestroyed) returnTo = null;
            else if (focusable.Contains(returnTo))
            {
                focusedButton = returnTo;
                returnTo = null;
                return;
            }
            // Still behind the closing window: the ring waits for it a moment rather than jump elsewhere.
            else if (focusedButton == null && Time.State.unscaledTimeD - returnToAt <= ReturnSeconds) return;
        }
        if (focusedButton == null && focusable.Count > 0) focusedButton = focusable[0];
    }

    void Navigate(NavKey key)
    {
        bool hadFocus = keyboardMode && focusedButton != null && focusable.Contains(focusedButton);
        keyboardMode = true;
        if (!hadFocus)
        {
            // The first key shows where the focus is rather than acting blindly; with one control only
            // (a whole-screen "tap to play") there is nothing to choose, and Enter presses it.
            bool back = returnTo != null && focusable.Contains(returnTo);
            focusedButton = back ? returnTo! : focusable[0];
            if (back || returnTo != null && Time.State.unscaledTimeD - returnToAt > ReturnSeconds) returnTo = null;
            if (key == NavKey.Press && focusable.Count == 1)
            {
                KeyClick(focusedButton);
                return;
            }
            UseKeys();
            return;
        }
        var f = focusedButton!;
        switch (key)
        {
            case NavKey.Press:
                KeyClick(f);
                return;
            case NavKey.Next:
            case NavKey.Back:
                int i = focusable.IndexOf(f);
                int step = key == NavKey.Back ? -1 : 1;
                focusedButton = focusable[(i + step + focusable.Count) % focusable.Count];
                break;
            default:
                var dir = key == NavKey.Up ? Vector2.UnitY : key == NavKey.Down ? -Vector2.UnitY : key == NavKey.Left ? -Vector2.UnitX : Vector2.UnitX;
                focusedButton = Nearest(f, dir) ?? f;
                break;
        }
        UseKeys();
    }

    /// <summary>Unscaled seconds a button pressed by a key shows its press.</summary>
    public const float KeyPressSeconds = 0.12f;

    Button? keyPressed;
    double keyPressedUntil;

    void KeyClick(Button b)
    {
        Input.Input.UseKey(KeyCode.Return);
        Input.Input.UseKey(KeyCode.Space);
        Clicked(b);
        ShowKeyPress(b);
        b.Click();
    }

    // A key press is over at once; the button still shows it for a moment, as under a finger.
    void ShowKeyPress(Button b)
    {
        EndKeyPress();
        b.SetPressed(true);
        keyPressed = b;
        keyPressedUntil = Time.State.unscaledTimeD + KeyPressSeconds;
    }

    void EndKeyPress()
    {
        if (keyPressed == null) return;
        bool held = false;
        foreach (var p in pointers.Values) held |= p.Target == keyPressed;
        if (!held) keyPressed.SetPressed(false);
        keyPressed = null;
    }

    static void UseKeys()
    {
        foreach (var k in NavigationKeys) Input.Input.UseKey(k);
    }

    static readonly KeyCode[] NavigationKeys = { KeyCode.Tab, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Return, KeyCode.Space };

    /// <summary>The reachable button nearest in a direction; one straight that way beats a closer one off to the side.</summary>
    Button? Nearest(Button from, Vector2 dir) => DirectionalPick.Nearest(focusable, from, dir, b => CanvasSpace.CentreOf(b.GameObject), 1f);

    // Rows closer than this (canvas pixels) read as one row.
    const float RowTolerance = 40f;

    void Gather()
    {
        focusable.Clear();
        allButtons.Clear();
        windowHolding = false;
        topWindow = null;
        topWindowOrder = int.MinValue;
        var scene = Runtime.Current?.ActiveScene;
        if (scene == null) return;
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        var half = new Vector2(CanvasSpace.ReferenceWidth, CanvasSpace.ReferenceHeight) * 0.5f;
        foreach (var b in allButtons)
        {
            if (!b.IsActiveAndEnabled || !b.IsInteractable()) continue;
            // Tab stays inside the open window: a bar left usable beside it is for taps only.
            if (topWindow != null && !b.Transform.IsChildOf(topWindow.Transform)) continue;
            var c = CanvasSpace.CentreOf(b.GameObject);
            if (MathF.Abs(c.X) > half.X || MathF.Abs(c.Y) > half.Y) continue;
            // Reachable by keys exactly when a tap at its centre would press it: what a window holds stays out of reach.
            if (ButtonAt(c) == b) focusable.Add(b);
        }
        focusable.Sort(static (a, b) =>
        {
            var pa = CanvasSpace.CentreOf(a.GameObject);
            var pb = CanvasSpace.CentreOf(b.GameObject);
            if (MathF.Abs(pa.Y - pb.Y) > RowTolerance) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
    }

    void Collect(GameObject g)
    {
        if (g.IsDestroyed) return;
        if (!g.ActiveSelf)
        {
            if (g.GetComponent<WindowShield>() is { IsLingering: true }) windowHolding = true;
            return;
        }
        var comps = g.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b) allButtons.Add(b);
            else if (comps[i] is WindowShield { IsHolding: true } ws)
            {
                windowHolding = true;
                if (ws.KeepsFocus && ws.IsOpen)
                {
                    int order = UIGeometry.SortingOrder(g);
                    if (order >= topWindowOrder)
                    {
                        topWindow = ws;
                        topWindowOrder = order;
                    }
                }
            }
        }
        var kids = g.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].GameObject);
    }

    // ---- the focus ring ----

    readonly Shape ring = new() { Kind = ShapeKind.RoundedRect, Thickness = 8f };
    readonly Shape glow = new() { Kind = ShapeKind.RoundedRect, Thickness = 18f };

    /// <summary>Colour of the focus ring.</summary>
    public Color FocusColor { get; set; } = new(1f, 0.86f, 0.3f, 1f);

    public bool IsUI => true;

    readonly Shape refusalRing = new() { Kind = ShapeKind.RoundedRect, Thickness = 10f };
    readonly Shape refusalCross = new() { Kind = ShapeKind.Glyph, Glyph = GlyphKind.Cross };

    /// <summary>Colour of the mark shown where a kept press could not be made.</summary>
    public Color RefusalColor { get; set; } = new(1f, 0.36f, 0.32f, 1f);

    public void Collect(RenderList into)
    {
        CollectRefusal(into);
        CollectFocus(into);
    }

    void CollectRefusal(RenderList into)
    {
        float age = (float)(Time.State.unscaledTimeD - RefusedAt);
        if (!(age >= 0f && age < RefusalSeconds)) return;
        float t = age / RefusalSeconds;
        // A ring round a cross where the press was given, widening a little as it fades.
        float size = 96f + 40f * t;
        refusalRing.Size = new Vector2(size);
        refusalRing.CornerRadius = size * 0.5f;
        refusalRing.Color = RefusalColor;
        refusalCross.Radius = 30f;
        refusalCross.Color = RefusalColor;
        var tint = new Color(1f, 1f, 1f, 1f - t * t);
        var m = Matrix3x2.CreateTranslation(RefusedPoint);
        // Above every window: the one it was kept for may be gone already.
        into.Add(refusalRing, m, tint, RefusalOrder);
        into.Add(refusalCross, m, tint, RefusalOrder);
    }

    const int RefusalOrder = 30000;

    void CollectFocus(RenderList into)
    {
        var f = Focused;
        if (f == null || !f.IsActiveAndEnabled || !UIGeometry.TryGetRect(f.GameObject, out var size, out var pivot)) return;
        const float pad = 14f;
        var outer = size + new Vector2(pad * 2);
        bool round = MathF.Abs(size.X - size.Y) < 2f;
        float corner = round ? outer.X * 0.5f : MathF.Min(36f, MathF.Min(outer.X, outer.Y) * 0.5f);
        var centre = (new Vector2(0.5f, 0.5f) - pivot) * size;
        // A slow pulse so the eye finds it, on the real clock so a paused game still shows it.
        float pulse = 0.75f + 0.25f * MathF.Sin((float)Time.State.unscaledTimeD * 5f);
        ring.Center = glow.Center = centre;
        ring.Size = outer;
        glow.Size = outer + new Vector2(10f);
        ring.CornerRadius = corner;
        glow.CornerRadius = corner + 5f;
        ring.Color = FocusColor;
        glow.Color = FocusColor with { A = 0.3f * pulse };
        var m = UIGeometry.DrawMatrix(f.Transform);
        int order = UIGeometry.SortingOrder(f.GameObject) + 1;
        into.Add(glow, m, Color.White, order);
        into.Add(ring, m, Color.White, order);
    }
}
