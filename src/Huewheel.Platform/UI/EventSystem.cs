using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;

namespace Huewheel.Platform.UI;

/// <summary>
/// Routes touches to the UI each frame before the game's updates: a touch that begins on a button
/// presses it, and the button clicks when that touch ends on it without having moved farther than
/// <see cref="pixelDragThreshold"/> screen pixels. The top-most raycast target under the touch takes
/// it, so a window's panel, or its <see cref="WindowShield"/>, blocks the buttons behind the window.
/// </summary>
public sealed class EventSystem : Behaviour
{
    sealed class Pointer
    {
        public Vector2 PressScreen;
        public Button? Target;
        public bool Dragging;
    }

    public static EventSystem? current { get; private set; }

    /// <summary>How far (screen pixels) a touch may move before it becomes a drag and no longer clicks.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    readonly Dictionary<int, Pointer> pointers = new();
    readonly HashSet<int> seen = new();
    readonly HashSet<int> overUI = new();
    readonly List<int> lost = new();
    Runtime? hookedOn;
    Action? hook;

    public override void OnEnable()
    {
        if (current != null && current != this && current.isActiveAndEnabled)
            Log.Warning("EventSystem on \"" + name + "\": another event system is current; this one takes over");
        current = this;
        hook ??= Process;
        hookedOn = Runtime.Current;
        if (hookedOn != null) hookedOn.UiInput += hook;
    }

    public override void OnDisable()
    {
        if (hookedOn != null && hook != null) hookedOn.UiInput -= hook;
        hookedOn = null;
        ReleaseAll();
        if (current == this) current = null;
    }

    void ReleaseAll()
    {
        foreach (var p in pointers.Values) p.Target?.SetPressed(false);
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
            Log.Warning("SimulateClick: \"" + target.name + "\" has no button");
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
        if (current != this) return;
        seen.Clear();
        overUI.Clear();
        int n = Input.Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            var t = Input.Input.GetTouch(i);
            seen.Add(t.fingerId);
            var canvasPoint = CanvasSpace.FromScreen(t.position);
            switch (t.phase)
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
                    Drop(t.fingerId);
                    break;
            }
            // A click handler may have switched the event system off.
            if (current != this) return;
        }
        // A finger the host stopped reporting without an end is a cancelled touch.
        lost.Clear();
        foreach (var id in pointers.Keys) if (!seen.Contains(id)) lost.Add(id);
        foreach (var id in lost) Drop(id);
    }

    void Began(in Touch t, Vector2 canvasPoint)
    {
        Drop(t.fingerId);
        var top = Raycast(canvasPoint);
        if (top != null) overUI.Add(t.fingerId);
        var b = top == null ? null : UsableButton(top);
        if (SecondTapOfADouble(canvasPoint, b))
        {
            // Its first tap took its button away (a window that closed at once): this one presses nothing.
            overUI.Add(t.fingerId);
            pointers[t.fingerId] = new Pointer { PressScreen = t.position };
            return;
        }
        pointers[t.fingerId] = new Pointer { PressScreen = t.position, Target = b };
        b?.SetPressed(true);
    }

    void Held(in Touch t, Vector2 canvasPoint)
    {
        var top = Raycast(canvasPoint);
        if (top != null) overUI.Add(t.fingerId);
        if (!pointers.TryGetValue(t.fingerId, out var p) || p.Target == null) return;
        if (!p.Dragging && MovedTooFar(p, t.position)) p.Dragging = true;
        p.Target.SetPressed(!p.Dragging && top != null && UsableButton(top) == p.Target);
    }

    void Ended(in Touch t, Vector2 canvasPoint)
    {
        var top = Raycast(canvasPoint);
        if (top != null) overUI.Add(t.fingerId);
        if (!pointers.Remove(t.fingerId, out var p) || p.Target == null) return;
        p.Target.SetPressed(false);
        // The host may report the end far from the press without a move in between: that is a drag too.
        if (p.Dragging || MovedTooFar(p, t.position)) return;
        if (top == null || UsableButton(top) != p.Target) return;
        lastClicked = p.Target;
        lastClickAt = Time.unscaledTimeD;
        lastClickPoint = canvasPoint;
        p.Target.Click();
    }

    /// <summary>Unscaled seconds and canvas pixels within which a second tap belongs to the first.</summary>
    public const float DoubleTapSeconds = 0.3f, DoubleTapRadius = 100f;

    Button? lastClicked;
    double lastClickAt = double.NegativeInfinity;
    Vector2 lastClickPoint;

    // The second tap of a quick double tap on a control must not press what its first tap uncovered.
    bool SecondTapOfADouble(Vector2 canvasPoint, Button? now)
    {
        double since = Time.unscaledTimeD - lastClickAt;
        if (since < 0 || since >= DoubleTapSeconds) return false;
        if (Vector2.DistanceSquared(canvasPoint, lastClickPoint) > DoubleTapRadius * DoubleTapRadius) return false;
        return now != lastClicked || lastClicked == null || !lastClicked.isActiveAndEnabled;
    }

    void Drop(int fingerId)
    {
        if (pointers.Remove(fingerId, out var p)) p.Target?.SetPressed(false);
    }

    bool MovedTooFar(Pointer p, Vector2 screen)
    {
        float limit = Math.Max(0, pixelDragThreshold);
        return Vector2.DistanceSquared(p.PressScreen, screen) > limit * limit;
    }

    static Button? UsableButton(GameObject top)
    {
        var b = top.GetComponent<Button>() ?? top.GetComponentInParent<Button>();
        return b != null && b.isActiveAndEnabled && b.IsInteractable() ? b : null;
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
        if (!g.activeSelf)
        {
            // A window hidden at once still holds the touches on it for its closing time.
            if (!blocked && order >= bestOrder && g.GetComponent<WindowShield>() is { IsLingering: true } gone && gone.Covers(p))
            {
                best = g;
                bestOrder = order;
            }
            return;
        }
        var canvas = g.GetComponent<Canvas>();
        if (canvas != null) order = canvas.sortingOrder;
        var group = g.GetComponent<CanvasGroup>();
        if (group != null)
        {
            if (group.ignoreParentGroups) blocked = false;
            if (!group.blocksRaycasts) blocked = true;
        }
        if (!blocked && order >= bestOrder && (CatchesTouches(g) && UIGeometry.Contains(g, p) || Shields(g, p)))
        {
            best = g;
            bestOrder = order;
        }
        var kids = g.transform.ChildList;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].gameObject, p, order, blocked);
    }

    static bool Shields(GameObject g, Vector2 p)
        => g.GetComponent<WindowShield>() is { IsHolding: true } shield && shield.Covers(p);

    static bool CatchesTouches(GameObject g)
    {
        var comps = g.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic gr when gr.enabled && gr.raycastTarget:
                    return true;
                case Button b when b.enabled && g.GetComponent<UIRect>() != null:
                    return true;
            }
        }
        return false;
    }
}
