using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Platform.UI;

/// <summary>
/// A window's hold on the touches inside its area (its UIRect, else the whole canvas): nothing that lies
/// beneath the window is pressed while it holds, whatever state the window's own controls are in. The
/// controls, which lie above the window's root, still take their touches.
/// A window that stays in the scene and animates in and out calls <see cref="Hold"/> as it starts to open
/// and <see cref="Release"/> as it starts to close; it lets go once its closing animations have run out.
/// A window that is shown and hidden as an object sets <see cref="holdWhileActive"/>; hidden, it still
/// holds for <see cref="closingSeconds"/>, so a second tap on its close control reaches nothing beneath.
/// </summary>
public sealed class WindowShield : Behaviour
{
    /// <summary>Holds whenever the object is active (windows shown and hidden with SetActive).</summary>
    public bool holdWhileActive;

    /// <summary>Unscaled seconds a hidden window keeps holding (the time its closing takes), and the least a released one holds.</summary>
    public float closingSeconds = 0.3f;

    bool held, releasing;
    float releaseAge;
    double hiddenAt = double.NegativeInfinity;
    int shownFrame = int.MaxValue;
    readonly List<SkeletonGraphic> views = new();

    /// <summary>Holding now: touches in its area stop here.</summary>
    public bool IsHolding => !IsDestroyed && (gameObject.activeInHierarchy ? holdWhileActive || held : IsLingering);

    /// <summary>Hidden less than <see cref="closingSeconds"/> ago while holding.</summary>
    public bool IsLingering => !gameObject.activeSelf && Time.unscaledTimeD - hiddenAt < closingSeconds;

    /// <summary>
    /// Makes a window built without a shield hold from now on (its opening), adding the shield; with a
    /// size, only that area about the window's position holds (a bar left usable beside it).
    /// </summary>
    public static WindowShield? HoldOn(GameObject? window, Vector2? size = null)
    {
        if (window == null || window.IsDestroyed) return null;
        var shield = window.GetComponent<WindowShield>() ?? window.AddComponent<WindowShield>();
        if (size != null) shield.size = size;
        shield.Hold();
        return shield;
    }

    /// <summary>The area (canvas pixels, centred on the object) when the object has no UIRect; none: the whole canvas.</summary>
    public Vector2? size;

    /// <summary>The window starts to open: hold from this frame on.</summary>
    public void Hold()
    {
        held = true;
        releasing = false;
    }

    /// <summary>The window starts to close: hold until every closing animation in it has finished.</summary>
    public void Release()
    {
        if (!held) return;
        releasing = true;
        releaseAge = 0f;
    }

    /// <summary>True when the canvas point lies in the window's area.</summary>
    public bool Covers(Vector2 canvasPoint)
    {
        if (GetComponent<UIRect>() != null) return UIGeometry.Contains(gameObject, canvasPoint);
        if (size is not { } s) return true;
        if (!Matrix3x2.Invert(transform.localToWorld, out var inv)) return false;
        var local = Vector2.Transform(canvasPoint, inv);
        return MathF.Abs(local.X) <= s.X * 0.5f && MathF.Abs(local.Y) <= s.Y * 0.5f;
    }

    public override void OnEnable()
    {
        hiddenAt = double.NegativeInfinity;
        shownFrame = Time.frameCount;
    }

    public override void OnDisable()
    {
        // Only a window that was on screen and is hidden itself lingers; a parent's hiding, the scene's
        // end or a hide in the frame it was shown (a scene being built) takes it away at once.
        bool wasHolding = (holdWhileActive || held) && Time.frameCount > shownFrame;
        hiddenAt = wasHolding && !gameObject.activeSelf && !IsDestroyed ? Time.unscaledTimeD : double.NegativeInfinity;
        held = releasing = false;
    }

    public override void Update()
    {
        if (!releasing) return;
        releaseAge += Time.unscaledDeltaTime;
        // A window whose views never finish (time stopped) keeps holding: it is still on screen.
        if (releaseAge >= closingSeconds && !Animating())
        {
            held = false;
            releasing = false;
        }
    }

    bool Animating()
    {
        views.Clear();
        gameObject.GetComponentsInChildren(views);
        foreach (var v in views)
        {
            var e = v.AnimationState.GetCurrent(0);
            if (e != null && !e.Loop && !e.IsComplete) return true;
        }
        return false;
    }
}
