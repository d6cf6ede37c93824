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
    // The game's window colours, so a service screen looks like one of the game's windows.
    protected static readonly Color Panel = Color.FromHex("#262C52");
    protected static readonly Color PanelEdge = Color.FromHex("#4B5592");
    protected static readonly Color PanelShadow = new(0f, 0f, 0.02f, 0.45f);
    protected static readonly Color TitleFill = Color.FromHex("#5C6AD6");
    protected static readonly Color CloseFill = Color.FromHex("#E0505A");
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
        for (int i = 0; i < Input.Input.TouchCount; i++)
        {
            var t = Input.Input.GetTouch(i);
            if (t.FingerId != 0) continue;
            var p = CanvasSpace.FromScreen(t.Position);
            string? hit = null;
            foreach (var kv in controls)
                if (kv.Value.Contains(p)) { hit = kv.Key; break; }
            if (t.Phase == TouchPhase.Began) pressed = hit ?? "";
            else if (t.Phase == TouchPhase.Ended && pressed != null)
            {
                ServiceOverlays.LastTap = p;
                string began = pressed;
                pressed = null;
                if (hit != null && hit == began) OnControl(hit);
                else if (hit == null && began.Length == 0) OnTapElsewhere();
            }
            else if (t.Phase == TouchPhase.Canceled) pressed = null;
        }
    }

    protected static void Add(RenderList list, Shape s, ref int order) => list.Add(s, Matrix3x2.Identity, Color.White, order++);

    protected static void Button(RenderList list, CanvasRect r, string label, Color fill, ref int order)
    {
        Add(list, Shape.Rect(r.Center, r.Size, Corner * 0.6f, fill), ref order);
        Add(list, Shape.Label(r.Center, label, 52f, Color.White), ref order);
    }

    /// <summary>The dimmer and a rounded panel with a soft shadow, an edge and a faint top sheen.</summary>
    protected static void Backdrop(RenderList list, Vector2 panelSize, ref int order)
    {
        Add(list, Shape.Rect(Vector2.Zero, new Vector2(CanvasSpace.ReferenceWidth * 2, CanvasSpace.ReferenceHeight * 2), 0, Dim), ref order);
        Add(list, Shape.Rect(new Vector2(0, -12), panelSize + new Vector2(16, 16), Corner + 8, PanelShadow), ref order);
        Add(list, Shape.Rect(Vector2.Zero, panelSize, Corner, PanelEdge), ref order);
        Add(list, Shape.Rect(Vector2.Zero, panelSize - new Vector2(10, 10), Corner - 5, Panel), ref order);
        Add(list, Shape.Rect(new Vector2(0, panelSize.Y * 0.5f - 34), new Vector2(panelSize.X - 44, 40), 18, Color.White.WithAlpha(0.04f)), ref order);
    }

    /// <summary>The window title: a blue pill with the words.</summary>
    protected static void TitlePill(RenderList list, Vector2 at, string words, ref int order)
    {
        words = words.ToUpperInvariant();
        float half = words.Length * 21f + 40f;
        Add(list, Shape.Rect(at + new Vector2(0, -4), new Vector2(half * 2 + 90, 120), 60, TitleFill.Darker(0.3f)), ref order);
        Add(list, Shape.Rect(at, new Vector2(half * 2 + 80, 110), 55, TitleFill), ref order);
        Add(list, Shape.Label(at, words, 62f, Color.White), ref order);
    }

    /// <summary>The red round close control at a control's centre.</summary>
    protected static void CloseCross(RenderList list, CanvasRect r, ref int order)
    {
        Add(list, Shape.Circle(r.Center + new Vector2(0, -6), 60, CloseFill.Darker(0.35f)), ref order);
        Add(list, Shape.Circle(r.Center, 60, CloseFill.Lighter(0.3f)), ref order);
        Add(list, Shape.Circle(r.Center, 54, CloseFill), ref order);
        Add(list, Shape.Symbol(r.Center, GlyphKind.Cross, 26, Color.White), ref order);
    }

    /// <summary>Closes this overlay.</summary>
    protected void Close() => ServiceOverlays.Close(this);
}

/// <summary>The service screens that are open, drawn on top of everything by the host.</summary>
public static class ServiceOverlays
{
    /// <summary>Draw orders from here up, above any scene or UI.</summary>
    public const int BaseOrder = 1_000_000;

    sealed class State
    {
        internal readonly List<ServiceOverlay> open = new();
        internal double closedAt = double.NegativeInfinity;
        internal Vector2 closedWith;
        internal bool handling;
        // Canvas point of the tap that ended this frame on the top overlay, if any.
        internal Vector2? lastTap;
    }

    static State S => Session.Current.Get<State>();
    static List<ServiceOverlay> OpenOverlays => S.open;

    /// <summary>Unscaled seconds and canvas pixels within which a second tap belongs to the tap that closed a screen.</summary>
    public const float DoubleTapSeconds = 0.3f, DoubleTapRadius = 100f;

    // The second tap of a double tap on a screen's close control lands on nothing beneath the screen.
    static bool SecondTapOnAClosedScreen()
    {
        var s = S;
        double since = Time.State.unscaledTimeD - s.closedAt;
        if (since < 0 || since >= DoubleTapSeconds) return false;
        for (int i = 0; i < Input.Input.TouchCount; i++)
        {
            var t = Input.Input.GetTouch(i);
            if (t.Phase == TouchPhase.Began && Vector2.DistanceSquared(CanvasSpace.FromScreen(t.Position), s.closedWith) <= DoubleTapRadius * DoubleTapRadius)
                return true;
        }
        return false;
    }

    public static int Count => OpenOverlays.Count;
    public static IReadOnlyList<ServiceOverlay> Open => OpenOverlays;
    /// <summary>The overlay that takes input, or null.</summary>
    public static ServiceOverlay? Top => OpenOverlays.Count == 0 ? null : OpenOverlays[^1];

    /// <summary>The open overlay of this name, or null.</summary>
    public static ServiceOverlay? Find(string name) => OpenOverlays.LastOrDefault(o => o.Name == name);

    public static void Collect(RenderList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        int order = BaseOrder;
        foreach (var o in OpenOverlays)
        {
            o.Draw(list, order);
            order += 10_000;
        }
    }

    internal static void Show(ServiceOverlay overlay)
    {
        if (overlay.IsOpen) return;
        overlay.IsOpen = true;
        OpenOverlays.Add(overlay);
    }

    internal static void Close(ServiceOverlay overlay)
    {
        if (!overlay.IsOpen) return;
        overlay.IsOpen = false;
        var s = S;
        s.open.Remove(overlay);
        if (s.open.Count == 0 && s.handling && s.lastTap is { } at)
        {
            // Closed by a tap (not by running out): remember where.
            s.closedAt = Time.State.unscaledTimeD;
            s.closedWith = at;
        }
    }

    /// <summary>Once per frame before the scene's input: advances the overlays; true when one is open or closing and took the input.</summary>
    internal static bool ProcessFrame()
    {
        var s = S;
        // A second tap on a close control lands on the closing screen, not on the game beneath it.
        if (s.open.Count == 0) return SecondTapOnAClosedScreen();
        float dt = Time.UnscaledDeltaTime;
        // A copy, since an overlay may open or close others as it advances; lent, so a frame makes none.
        int n = s.open.Count;
        var copy = System.Buffers.ArrayPool<ServiceOverlay>.Shared.Rent(n);
        s.open.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var o = copy[i];
                if (!o.IsOpen) continue;
                try { o.Advance(dt); }
                catch (Exception e) { Log.Exception(e, "the " + o.Name + " overlay failed"); Close(o); }
            }
        }
        finally { System.Buffers.ArrayPool<ServiceOverlay>.Shared.Return(copy, clearArray: true); }
        var top = Top;
        if (top != null)
        {
            s.handling = true;
            s.lastTap = null;
            try { top.HandleInput(); }
            catch (Exception e) { Log.Exception(e, "the " + top.Name + " overlay failed"); Close(top); }
            finally { s.handling = false; }
        }
        return true;
    }

    internal static void Reset()
    {
        var s = S;
        s.open.Clear();
        s.closedAt = double.NegativeInfinity;
        s.lastTap = null;
    }

    /// <summary>Canvas point of the tap that ended this frame on the top overlay, if any.</summary>
    internal static Vector2? LastTap { get => S.lastTap; set => S.lastTap = value; }
}
