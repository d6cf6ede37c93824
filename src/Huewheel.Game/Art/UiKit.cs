using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Art;

/// <summary>
/// The shared pieces of the interface on the 1080 x 1920 canvas: rounded panels with one corner
/// radius, buttons at least 120 canvas px tall, labels, and the window and bar animations
/// ("_up", "_down", "_idle"; "_in", "_out") that every scene's windows play.
/// </summary>
public static class UiKit
{
    public const float CanvasWidth = 1080f, CanvasHeight = 1920f;
    public const float Corner = 36f;
    public const float MinButtonHeight = 120f;
    public const float UpSeconds = 0.45f, DownSeconds = 0.3f, IdleSeconds = 2.4f, BarSeconds = 0.35f;

    // ---- pictures ----

    /// <summary>A rounded panel with a soft shadow, an edge and a faint top sheen.</summary>
    public static Shape[] PanelShapes(Vector2 size, Color? fill = null, Color? edge = null)
    {
        var f = fill ?? Palette.Panel;
        var e = edge ?? Palette.PanelEdge;
        return new[]
        {
            Shape.Rect(new Vector2(0, -12), size + new Vector2(16, 16), Corner + 8, Palette.PanelShadow),
            Shape.Rect(Vector2.Zero, size, Corner, e),
            Shape.Rect(Vector2.Zero, size - new Vector2(10, 10), Corner - 5, f),
            Shape.Rect(new Vector2(0, size.Y * 0.5f - 34), new Vector2(size.X - 44, 40), 18, Color.White.WithAlpha(0.04f)),
        };
    }

    /// <summary>The window title: a blue pill with a gold glyph and the words, as on every window.</summary>
    public static Shape[] TitlePill(Vector2 at, string words, GlyphKind? glyph = null)
    {
        words = words.ToUpperInvariant();
        float half = words.Length * 21f + 40f;
        var shapes = new List<Shape>
        {
            Shape.Rect(at + new Vector2(0, -4), new Vector2(half * 2 + 90, 120), 60, Palette.ButtonSecondary.Darker(0.3f)),
            Shape.Rect(at, new Vector2(half * 2 + 80, 110), 55, Palette.ButtonSecondary),
        };
        if (glyph != null) shapes.Add(Shape.Symbol(at + new Vector2(-half, 0), glyph.Value, 28, Palette.Gold));
        shapes.Add(Shape.Label(at + new Vector2(glyph != null ? 22 : 0, 0), words, 62, Palette.Text));
        return shapes.ToArray();
    }

    /// <summary>The red round close control of the windows; <paramref name="pushed"/> darkens it.</summary>
    public static Shape[] CloseCross(Vector2 at, bool pushed = false)
    {
        var face = pushed ? Palette.ButtonDanger.Darker(0.25f) : Palette.ButtonDanger;
        return new[]
        {
            Shape.Circle(at + new Vector2(0, -6), 60, face.Darker(0.35f)),
            Shape.Circle(at, 60, face.Lighter(0.3f)),
            Shape.Circle(at, 54, face),
            Shape.Symbol(at, GlyphKind.Cross, 26, Palette.Text),
        };
    }

    public static Sprite PanelSprite(string name, Vector2 size, Color? fill = null, Color? edge = null)
        => new(name, size, PanelShapes(size, fill, edge));

    /// <summary>A button face: a darker base under a lighter cap, so it looks pressable.</summary>
    public static Shape[] ButtonShapes(Vector2 size, Color face, Color edge)
    {
        size.Y = MathF.Max(size.Y, MinButtonHeight);
        float r = MathF.Min(Corner, size.Y * 0.5f);
        return new[]
        {
            Shape.Rect(new Vector2(0, -10), size, r, face.Darker(0.35f)),
            Shape.Rect(Vector2.Zero, size, r, edge),
            Shape.Rect(new Vector2(0, -2), size - new Vector2(10, 12), r - 5, face),
            Shape.Rect(new Vector2(0, size.Y * 0.2f), new Vector2(size.X - 44, size.Y * 0.3f), r * 0.5f, Color.White.WithAlpha(0.18f)),
        };
    }

    /// <summary>A vertical gradient made of bands (the renderer draws flat shapes).</summary>
    public static Shape[] Gradient(Vector2 size, Color top, Color bottom, int bands = 24)
    {
        var shapes = new Shape[bands];
        float h = size.Y / bands;
        for (int i = 0; i < bands; i++)
        {
            float t = bands == 1 ? 0 : i / (float)(bands - 1);
            float y = size.Y * 0.5f - h * (i + 0.5f);
            shapes[i] = Shape.Rect(new Vector2(0, y), new Vector2(size.X, h + 1.5f), 0, Color.Lerp(top, bottom, t));
        }
        return shapes;
    }

    public static Sprite BackgroundSprite(string name, Color top, Color bottom)
        => new(name, new Vector2(CanvasWidth, CanvasHeight), Gradient(new Vector2(CanvasWidth, CanvasHeight), top, bottom));

    // ---- UI objects ----

    public static GameObject Node(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var g = new GameObject(name, parent);
        g.Transform.LocalPosition = new Vector3(at, 0);
        g.AddComponent<UIRect>().Size = size;
        return g;
    }

    public static Image Picture(string name, Transform parent, Vector2 at, Sprite sprite, bool catchesTouches = false)
    {
        var g = Node(name, parent, at, sprite.Size);
        var img = g.AddComponent<Image>();
        img.Sprite = sprite;
        img.RaycastTarget = catchesTouches;
        return img;
    }

    public static Image Panel(string name, Transform parent, Vector2 at, Vector2 size)
        => Picture(name, parent, at, PanelSprite(name, size));

    public static Text Label(string name, Transform parent, Vector2 at, Vector2 size, string text, float fontSize, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var g = Node(name, parent, at, size);
        var t = g.AddComponent<Text>();
        t.Content = text;
        t.FontSize = fontSize;
        t.Color = color ?? Palette.Text;
        t.Alignment = align;
        t.Effect = TextEffect.Shadow;
        return t;
    }

    public enum ButtonStyle { Primary, Secondary, Danger }

    /// <summary>A captioned button bound to an operation; never shorter than <see cref="MinButtonHeight"/>.</summary>
    public static Button Button(string name, Transform parent, Vector2 at, Vector2 size, string caption, Behaviour? target, string? operation, ButtonStyle style = ButtonStyle.Primary, GlyphKind? icon = null)
    {
        size.Y = MathF.Max(size.Y, MinButtonHeight);
        var (face, edge, ink) = style switch
        {
            ButtonStyle.Secondary => (Palette.ButtonSecondary, Palette.ButtonSecondaryEdge, Palette.Text),
            ButtonStyle.Danger => (Palette.ButtonDanger, Palette.ButtonDanger.Lighter(0.35f), Palette.Text),
            _ => (Palette.Button, Palette.ButtonEdge, Palette.ButtonText),
        };
        var img = Picture(name, parent, at, new Sprite(name, size, ButtonShapes(size, face, edge)), catchesTouches: true);
        var b = img.GameObject.AddComponent<Button>();
        if (target != null && operation != null && !b.Bind(target, operation))
            throw new ArgumentException(target.GetType().Name + " has no operation \"" + operation + "\" for button " + name);
        float x = 0;
        if (icon != null)
        {
            Picture(name + "Icon", img.Transform, new Vector2(-size.X * 0.5f + 70, 0),
                new Sprite(name + "Icon", new Vector2(70, 70), Shape.Symbol(Vector2.Zero, icon.Value, 30, ink)));
            x = 50;
        }
        if (caption.Length > 0)
        {
            float room = icon == null ? size.X - 40 : size.X - 160;
            var l = Label(name + "Label", img.Transform, new Vector2(x, 0), new Vector2(room, size.Y), caption, MathF.Min(58, size.Y * 0.42f), ink);
            l.Effect = TextEffect.None;
        }
        return b;
    }

    /// <summary>A round icon button (pause, close), 120 px or more across.</summary>
    public static Button IconButton(string name, Transform parent, Vector2 at, GlyphKind icon, Behaviour? target, string? operation, float diameter = 132, ButtonStyle style = ButtonStyle.Secondary)
    {
        diameter = MathF.Max(diameter, MinButtonHeight);
        var face = style == ButtonStyle.Primary ? Palette.Button : style == ButtonStyle.Danger ? Palette.ButtonDanger : Palette.ButtonSecondary;
        var ink = style == ButtonStyle.Primary ? Palette.ButtonText : Palette.Text;
        float r = diameter * 0.5f;
        var sprite = new Sprite(name, new Vector2(diameter, diameter),
            Shape.Circle(new Vector2(0, -8), r, face.Darker(0.35f)),
            Shape.Circle(Vector2.Zero, r, face.Lighter(0.3f)),
            Shape.Circle(new Vector2(0, -1), r - 6, face),
            Shape.Symbol(Vector2.Zero, icon, r * 0.48f, ink));
        var img = Picture(name, parent, at, sprite, catchesTouches: true);
        var b = img.GameObject.AddComponent<Button>();
        if (target != null && operation != null && !b.Bind(target, operation))
            throw new ArgumentException(target.GetType().Name + " has no operation \"" + operation + "\" for button " + name);
        return b;
    }

    /// <summary>A full-canvas dimmer that keeps touches from reaching what lies behind a window, from its showing to the end of its closing.</summary>
    public static GameObject Dimmer(string name, Transform parent, Color? color = null)
    {
        var img = Picture(name, parent, Vector2.Zero, new Sprite(name, new Vector2(CanvasWidth, CanvasHeight),
            Shape.Rect(Vector2.Zero, new Vector2(CanvasWidth, CanvasHeight), 0, color ?? Palette.Dimmer)), catchesTouches: true);
        // A window that vanishes at once holds nothing after; one closed through WindowLook.Close holds while it closes.
        var shield = img.GameObject.AddComponent<WindowShield>();
        shield.HoldWhileActive = true;
        shield.ClosingSeconds = 0f;
        return img.GameObject;
    }

    // ---- skeletal windows and bars ----

    /// <summary>
    /// Adds "name_up" (eases in with a little overshoot), "name_down" (eases out) and "name_idle"
    /// (breathes) on the given bone, fading every slot of the skeleton in and out with it.
    /// </summary>
    public static void WindowAnimations(SkeletonDataBuilder b, string name, string bone = "root")
    {
        var data = b.Build();
        var up = b.Animation(name + "_up", UpSeconds)
            .Scale(bone, (0f, 0.6f, 0.6f, Curve.BackOut), (UpSeconds, 1f, 1f));
        var down = b.Animation(name + "_down", DownSeconds)
            .Scale(bone, (0f, 1f, 1f, Curve.EaseIn), (DownSeconds, 0.7f, 0.7f));
        foreach (var s in data.Slots)
        {
            up.Alpha(s.Name, (0f, 0f, Curve.EaseOut), (UpSeconds * 0.6f, s.Color.A));
            down.Alpha(s.Name, (0f, s.Color.A, Curve.EaseIn), (DownSeconds, 0f));
        }
        b.Animation(name + "_idle", IdleSeconds)
            .Scale(bone, (0f, 1f, 1f, Curve.EaseInOut), (IdleSeconds * 0.5f, 1.015f, 1.015f, Curve.EaseInOut), (IdleSeconds, 1f, 1f));
    }

    /// <summary>Adds "name_in" (slides in from <paramref name="away"/>) and "name_out" (slides back) on the bone.</summary>
    public static void BarAnimations(SkeletonDataBuilder b, string name, Vector2 away, string bone = "root")
    {
        b.Animation(name + "_in", BarSeconds).Translate(bone, (0f, away.X, away.Y, Curve.EaseOut), (BarSeconds, 0f, 0f));
        b.Animation(name + "_out", BarSeconds).Translate(bone, (0f, 0f, 0f, Curve.EaseIn), (BarSeconds, away.X, away.Y));
    }

    /// <summary>A skeletal window: a panel (and an optional title) under one root bone, with its three animations.</summary>
    public static SkeletonData WindowSkeleton(string name, Vector2 size, string? title = null, Color? fill = null)
    {
        var b = new SkeletonDataBuilder(name);
        b.Bone("root");
        b.Slot("panel", "root").Attach(PanelShapes(size, fill));
        if (title != null)
            b.Slot("title", "root").Attach(TitlePill(new Vector2(0, size.Y * 0.5f - 70), title));
        WindowAnimations(b, name);
        return b.Build();
    }

    /// <summary>A skeletal view in the canvas, optionally starting an animation.</summary>
    public static SkeletonGraphic View(string name, Transform parent, Vector2 at, SkeletonData data, string? skin = null, string? animation = null, bool loop = false)
    {
        var g = new GameObject(name, parent);
        g.Transform.LocalPosition = new Vector3(at, 0);
        var v = g.AddComponent<SkeletonGraphic>();
        if (skin != null) v.InitialSkinName = skin;
        if (animation != null) { v.StartingAnimation = animation; v.StartingLoop = loop; }
        v.Initialize(data);
        return v;
    }
}

/// <summary>Plays a skeletal window's "_up" each time it is shown, then breathes with "_idle".</summary>
public sealed class WindowLook : Behaviour
{
    /// <summary>Base name of the window's animations ("gameover1" plays "gameover1_up", "gameover1_idle").</summary>
    public string WindowName { get; set; } = "";

    public override void OnEnable()
    {
        var v = GetComponent<SkeletonGraphic>();
        if (v == null || WindowName.Length == 0) return;
        v.AnimationState.SetAnimation(0, WindowName + "_up", false);
        v.AnimationState.AddAnimation(0, WindowName + "_idle", true, 0f);
    }

    /// <summary>
    /// Closes a window whose box carries a <see cref="WindowLook"/>: the window object goes inactive at
    /// once, as before, while its box is lent to a fading stand-in that plays "_down" and then gives it back.
    /// </summary>
    public static void Close(GameObject? window)
    {
        if (window == null || !window.ActiveSelf) return;
        var look = window.GetComponentInChildren<WindowLook>(includeInactive: true);
        var parent = window.Transform.ParentTransform;
        // While the box plays "_down" the window still takes the taps on it: a second tap on its close control presses nothing beneath.
        var shield = window.GetComponent<WindowShield>();
        if (shield != null && look != null) shield.ClosingSeconds = UiKit.DownSeconds;
        if (look == null || look.WindowName.Length == 0 || parent == window.Transform)
        {
            window.SetActive(false);
            return;
        }
        var stand = new GameObject(window.Name + "_closing", parent);
        stand.Transform.LocalPosition = window.Transform.LocalPosition;
        var group = stand.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var img = window.GetComponent<Image>();
        if (img?.Sprite != null)
        {
            var dim = stand.AddComponent<Image>();
            dim.Sprite = img.Sprite;
            dim.RaycastTarget = false;
        }
        var holder = new GameObject("box", stand.Transform);
        stand.AddComponent<WindowFade>().Begin(window, look, holder.Transform);
    }
}

/// <summary>The short life of a closing window's stand-in: everything in it fades while the box plays "_down".</summary>
public sealed class WindowFade : Behaviour
{
    GameObject? window;
    WindowLook? look;
    Transform? home, holder;
    Vector3 boxAt;
    float age;
    // The controls under the box must not answer while it goes; they get back the state they had.
    readonly List<(GameObject Obj, bool Active)> controls = new();

    internal void Begin(GameObject closing, WindowLook box, Transform into)
    {
        window = closing;
        look = box;
        holder = into;
        home = box.Transform.ParentTransform;
        boxAt = box.Transform.LocalPosition;
        // The holder stands where the box stood, so that it shrinks about the box's own centre.
        into.LocalPosition = boxAt;
        var buttons = new List<Button>();
        box.GameObject.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var b in buttons)
        {
            controls.Add((b.GameObject, b.GameObject.ActiveSelf));
            b.GameObject.SetActive(false);
        }
        box.Transform.SetParent(into, false);
        box.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        closing.SetActive(false);
        look.GetComponent<SkeletonGraphic>()?.AnimationState.SetAnimation(0, box.WindowName + "_down", false);
    }

    public override void Update()
    {
        // Unscaled: the pause window closes as game time starts again, and the fade must not depend on it.
        age += Time.UnscaledDeltaTime;
        float t = Math.Clamp(age / UiKit.DownSeconds, 0f, 1f);
        var group = GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = 1f - t * t;
        // The texts on the box are not bones of it: they shrink with the holder.
        if (holder != null) holder.LocalScale = new Vector2(1f - 0.15f * t, 1f - 0.15f * t);
        // A window opened again before the fade is done takes its box back at once.
        if (age >= UiKit.DownSeconds || window == null || window.ActiveSelf) Finish();
    }

    void Finish()
    {
        if (look != null && home != null)
        {
            bool reopened = window != null && window.ActiveSelf;
            look.Transform.SetParent(home, false);
            look.Transform.LocalPosition = boxAt;
            foreach (var (obj, active) in controls) obj.SetActive(active);
            if (reopened) look.OnEnable();
        }
        look = null;
        Destroy(GameObject);
    }
}
