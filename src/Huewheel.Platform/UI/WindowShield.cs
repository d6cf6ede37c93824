using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Platform.UI;

/// <summary>
/// A window's hold on the touches inside its area (its UIRect, else the whole canvas): nothing that lies
/// beneath the window is pressed while it holds, whatever state the window's own controls are in. The
/// controls, which lie above the window's root, still take their touches.
/// A window that stays in the scene and animates in and out calls <see cref="Hold"/> as it starts to open
/// and <see cref="Release"/> as it starts to close; it lets go once its closing animations have run out.
/// A window that is shown and hidden as an object sets <see cref="HoldWhileActive"/>; hidden, it still
/// holds for <see cref="ClosingSeconds"/>, so a second tap on its close control reaches nothing beneath.
/// The groups of controls a window shows a moment after it opens are named with <see cref="Wakes"/>:
/// until they wake, their controls are drawn dimmed and a tap or key meant for one is kept for it.
/// </summary>
public sealed class WindowShield : Behaviour
{
    /// <summary>Holds whenever the object is active (windows shown and hidden with SetActive).</summary>
    public bool HoldWhileActive { get; set; }

    /// <summary>Unscaled seconds a hidden window keeps holding (the time its closing takes), and the least a released one holds.</summary>
    public float ClosingSeconds { get; set; } = 0.3f;

    /// <summary>
    /// While open, the keys move the focus over this window's controls only. A panel that stays in the
    /// screen's layout beside usable bars (rather than over it) clears it.
    /// </summary>
    public bool KeepsFocus { get; set; } = true;

    bool held, releasing;
    float releaseAge;
    double hiddenAt = double.NegativeInfinity;
    int shownFrame = int.MaxValue;
    readonly List<SkeletonGraphic> views = new();

    /// <summary>Holding now: touches in its area stop here.</summary>
    public bool IsHolding => !IsDestroyed && (GameObject.ActiveInHierarchy ? HoldWhileActive || held : IsLingering);

    /// <summary>Hidden less than <see cref="ClosingSeconds"/> ago while holding.</summary>
    public bool IsLingering => !GameObject.ActiveSelf && Time.State.unscaledTimeD - hiddenAt < ClosingSeconds;

    /// <summary>
    /// Makes a window built without a shield hold from now on (its opening), adding the shield; with a
    /// size, only that area about the window's position holds (a bar left usable beside it).
    /// </summary>
    public static WindowShield? HoldOn(GameObject? window, Vector2? size = null)
    {
        if (window == null || window.IsDestroyed) return null;
        var shield = window.GetComponent<WindowShield>() ?? window.AddComponent<WindowShield>();
        if (size != null) shield.Size = size;
        shield.Hold();
        return shield;
    }

    /// <summary>The area (canvas pixels, centred on the object) when the object has no UIRect; none: the whole canvas.</summary>
    public Vector2? Size { get; set; }

    /// <summary>The window starts to open: hold from this frame on.</summary>
    public void Hold()
    {
        if (!held || releasing) Opened();
        held = true;
        releasing = false;
    }

    /// <summary>The window starts to close: hold until every closing animation in it has finished.</summary>
    public void Release()
    {
        if (!held) return;
        if (!releasing) Closed();
        releasing = true;
        releaseAge = 0f;
    }

    /// <summary>Open: shown or held, and not closing.</summary>
    public bool IsOpen => !IsDestroyed && GameObject.ActiveInHierarchy && (HoldWhileActive || held) && !releasing;

    /// <summary>Unscaled time of the latest opening.</summary>
    public double OpenedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>The control whose click opened the window (none when it opened by itself): the focus goes back to it.</summary>
    public Button? Opener { get; private set; }

    void Opened()
    {
        OpenedAt = Time.State.unscaledTimeD;
        Opener = EventSystem.Current?.JustClicked;
    }

    void Closed()
    {
        if (EventSystem.Current is { } es && !es.IsDestroyed) es.WindowClosed(this);
    }

    readonly List<(GameObject Group, bool DrawnAsleep)> wakes = new();
    readonly List<Button> sleepScratch = new();

    /// <summary>
    /// Names a group of the window's controls that is hidden while the window opens and shown when it
    /// wakes (a control itself may be its group). With <paramref name="drawnAsleep"/>, the controls'
    /// pictures are on screen before the group wakes: a veil dims each of them until then.
    /// </summary>
    public void Wakes(GameObject group, bool drawnAsleep)
    {
        ArgumentNullException.ThrowIfNull(group);
        wakes.Add((group, drawnAsleep));
        if (drawnAsleep && veil == null)
        {
            veil = new GameObject(Name + "_WakeVeil", Transform).AddComponent<WakeVeil>();
            veil.Shield = this;
        }
    }

    WakeVeil? veil;

    /// <summary>Open with a group of controls still to wake.</summary>
    public bool IsWaking
    {
        get
        {
            if (!IsOpen) return false;
            foreach (var (g, _) in wakes)
                if (!g.IsDestroyed && !g.ActiveSelf) return true;
            return false;
        }
    }

    /// <summary>The controls of the groups still to wake (only those drawn asleep when asked), in hierarchy order.</summary>
    public void SleepingControls(List<Button> into, bool drawnOnly = false)
    {
        into.Clear();
        if (!IsOpen) return;
        foreach (var (g, drawn) in wakes)
            if (!g.IsDestroyed && !g.ActiveSelf && (drawn || !drawnOnly)) g.GetComponentsInChildren(into, includeInactive: true);
    }

    /// <summary>The control still to wake under a canvas point, or null.</summary>
    public Button? SleepingControlAt(Vector2 canvasPoint)
    {
        SleepingControls(sleepScratch);
        Button? hit = null;
        // The last in hierarchy order is drawn on top.
        foreach (var b in sleepScratch)
            if (b.Enabled && b.Interactable && UIGeometry.Contains(b.GameObject, canvasPoint)) hit = b;
        sleepScratch.Clear();
        return hit;
    }

    /// <summary>True when the control belongs to one of the groups this window wakes.</summary>
    public bool Wakes(Button control)
    {
        foreach (var (g, _) in wakes)
            if (!g.IsDestroyed && control.Transform.IsChildOf(g.Transform)) return true;
        return false;
    }

    /// <summary>True when the canvas point lies in the window's area.</summary>
    public bool Covers(Vector2 canvasPoint)
    {
        if (GetComponent<UIRect>() != null) return UIGeometry.Contains(GameObject, canvasPoint);
        if (Size is not { } s) return true;
        if (!Matrix3x2.Invert(Transform.LocalToWorld, out var inv)) return false;
        var local = Vector2.Transform(canvasPoint, inv);
        return MathF.Abs(local.X) <= s.X * 0.5f && MathF.Abs(local.Y) <= s.Y * 0.5f;
    }

    public override void OnEnable()
    {
        hiddenAt = double.NegativeInfinity;
        shownFrame = Time.FrameCount;
        if (HoldWhileActive) Opened();
    }

    public override void OnDisable()
    {
        // Only a window that was on screen and is hidden itself lingers; a parent's hiding, the scene's
        // end or a hide in the frame it was shown (a scene being built) takes it away at once.
        bool wasHolding = (HoldWhileActive || held) && Time.FrameCount > shownFrame;
        if ((HoldWhileActive || held && !releasing) && !IsDestroyed) Closed();
        hiddenAt = wasHolding && !GameObject.ActiveSelf && !IsDestroyed ? Time.State.unscaledTimeD : double.NegativeInfinity;
        held = releasing = false;
    }

    public override void Update()
    {
        if (!releasing) return;
        releaseAge += Time.UnscaledDeltaTime;
        // A window whose views never finish (time stopped) keeps holding: it is still on screen.
        if (releaseAge >= ClosingSeconds && !Animating())
        {
            held = false;
            releasing = false;
        }
    }

    bool Animating()
    {
        views.Clear();
        GameObject.GetComponentsInChildren(views);
        foreach (var v in views)
        {
            var e = v.AnimationState.GetCurrent(0);
            if (e != null && !e.Loop && !e.IsComplete) return true;
        }
        return false;
    }
}
