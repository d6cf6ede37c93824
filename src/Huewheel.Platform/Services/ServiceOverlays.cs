using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Input;
using Huewheel.Platform.UI;

namespace Huewheel.Platform.Services;

/// <summary>A rectangle on the 1080 x 1920 canvas (centre origin, y up).</summary>
public readonly record struct CanvasRect(Vector2 Center, Vector2 Size)
{
    public bool Contains(Vector2 p) => MathF.Abs(p.X - Center.X) <= Size.X * 0.5f && MathF.Abs(p.Y - Center.Y) <= Size.Y * 0.5f;
}

/// <summary>
/// A screen the services draw over the game (leaderboards, the consent dialog, a video ad). It runs on
/// unscaled time, so it keeps going while the game is paused.
/// </summary>
public abstract class ServiceOverlay
{
    protected static readonly Color Dim = new(0f, 0f, 0f, 0.72f);
    protected static readonly Color Panel = new(0.13f, 0.14f, 0.22f, 0.98f);
    protected static readonly Color Accent = new(0.30f, 0.62f, 1f);
    protected static readonly Color Muted = new(0.75f, 0.77f, 0.85f);
    protected const float Corner = 36f;

    readonly Dictionary<string, CanvasRect> controls = new(StringComparer.Ordinal);
    string? pressed;

    protected ServiceOverlay(string name) => Name = name;

    /// <summary>"leaderboards", "achievements", "consent", "video".</summary>
    public string Name { get; }

    /// <summary>The controls that answer a tap, by name; what tests tap through the host.</summary>
    public IReadOnlyDictionary<string, CanvasRect> Controls => controls;

    /// <summary>Seconds of unscaled time since the overlay opened.</summary>
    public float Age { get; private set; }

    public bool IsOpen { get; internal set; }

    protected void SetControl(string name, CanvasRect rect) => controls[name] = rect;

    /// <summary>The screen point of a control's centre, for a tap.</summary>
    public Vector2 ScreenPoint(string control) =>
        controls.TryGetValue(control, out var r) ? CanvasSpace.ToScreen(r.Center) : throw new KeyNotFoundException("the " + Name + " overlay has no control \"" + control + "\"");

    internal void Advance(float dt)
    {
        Age += dt;
        Tick(dt);
    }

    /// <summary>Per frame, before input.</summary>
    protected virtual void Tick(float dt) { }

    /// <summary>A tap released on the control it began on.</summary>
    protected abstract void OnControl(string control);

    /// <summary>A tap on no control.</summary>
    protected virtual void OnTapElsewhere() { }

    /// <summary>The back key.</summary>
    protected abstract void OnBack();

    /// <summary>Appends the overlay's shapes, canvas space, from <paramref name="order"/> up.</summary>
    protected internal abstract void Draw(RenderList list, int order);

    internal void HandleInput()
    {
        if (Input.Input.GetKeyDown(KeyCode.Escape)) { OnBack(); return; }
        for (int i = 0; i < Input.Input.touchCount; i++)
        {
            var t = Input.Input.GetTouch(i);
            if (t.fingerId != 0) continue;
            var p = CanvasSpace.FromScreen(t.position);
            string? hit = null;
            foreach (var kv in controls)
                if (kv.Value.Contains(p)) { hit = kv.Key; break; }
            if (t.phase == TouchPhase.Began) pressed = hit ?? "";
            else if (t.phase == TouchPhase.Ended && pressed != null)
            {
                string began = pressed;
                pressed = null;
                if (hit != null && hit == began) OnControl(hit);
                else if (hit == null && began.Length == 0) OnTapElsewhere();
            }
            else if (t.phase == TouchPhase.Canceled) pressed = null;
        }
    }

    protected static void Add(RenderList list, Shape s, ref int order) => list.Add(s, Matrix3x2.Identity, Color.white, order++);

    protected static void Button(RenderList list, CanvasRect r, string label, Color fill, ref int order)
    {
        Add(list, Shape.Rect(r.Center, r.Size, Corner * 0.6f, fill), ref order);
        Add(list, Shape.Label(r.Center, label, 52f, Color.white), ref order);
    }

    protected static void Backdrop(RenderList list, Vector2 panelSize, ref int order)
    {
        Add(list, Shape.Rect(Vector2.Zero, new Vector2(CanvasSpace.ReferenceWidth * 2, CanvasSpace.ReferenceHeight * 2), 0, Dim), ref order);
        Add(list, Shape.Rect(Vector2.Zero, panelSize, Corner, Panel), ref order);
    }

    /// <summary>Closes this overlay.</summary>
    protected void Close() => ServiceOverlays.Close(this);
}

/// <summary>The service screens that are open, drawn on top of everything by the host.</summary>
public static class ServiceOverlays
{
    /// <summary>Draw orders from here up, above any scene or UI.</summary>
    public const int BaseOrder = 1_000_000;

    static readonly List<ServiceOverlay> open = new();

    public static int Count => open.Count;
    public static IReadOnlyList<ServiceOverlay> Open => open;
    /// <summary>The overlay that takes input, or null.</summary>
    public static ServiceOverlay? Top => open.Count == 0 ? null : open[^1];

    /// <summary>The open overlay of this name, or null.</summary>
    public static ServiceOverlay? Find(string name) => open.LastOrDefault(o => o.Name == name);

    public static void Collect(RenderList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        int order = BaseOrder;
        foreach (var o in open)
        {
            o.Draw(list, order);
            order += 10_000;
        }
    }

    internal static void Show(ServiceOverlay overlay)
    {
        if (overlay.IsOpen) return;
        overlay.IsOpen = true;
        open.Add(overlay);
    }

    internal static void Close(ServiceOverlay overlay)
    {
        if (!overlay.IsOpen) return;
        overlay.IsOpen = false;
        open.Remove(overlay);
    }

    /// <summary>Once per frame before the scene's input: advances the overlays; true when one is open and took the input.</summary>
    internal static bool ProcessFrame()
    {
        if (open.Count == 0) return false;
        float dt = Time.unscaledDeltaTime;
        foreach (var o in open.ToArray())
        {
            if (!o.IsOpen) continue;
            try { o.Advance(dt); }
            catch (Exception e) { Log.Exception(e, "the " + o.Name + " overlay failed"); Close(o); }
        }
        var top = Top;
        if (top != null)
        {
            try { top.HandleInput(); }
            catch (Exception e) { Log.Exception(e, "the " + top.Name + " overlay failed"); Close(top); }
        }
        return true;
    }

    internal static void Reset() => open.Clear();
}
