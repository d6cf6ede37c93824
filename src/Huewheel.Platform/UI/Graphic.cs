using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;

namespace Huewheel.Platform.UI;

/// <summary>A drawable UI element (canvas pixels). <see cref="RaycastTarget"/> makes it catch touches.</summary>
public abstract class Graphic : Behaviour, IRenderable
{
    public Color Color { get; set; } = Color.White;

    /// <summary>When true the element catches touches: a button under it (or it itself) gets them, what lies behind does not.</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    public bool IsUI => true;

    public abstract void Collect(RenderList into);

    /// <summary>The element's colour with its groups' alpha folded in.</summary>
    protected Color Tint()
    {
        var g = UIGeometry.Group(GameObject);
        var c = Color with { A = Color.A * g.Alpha };
        // A button's own picture shows when it cannot be pressed, as players expect.
        var b = GetComponent<Button>();
        if (b != null && !b.IsInteractable())
        {
            var d = b.DisabledColor;
            c = new Color(c.R * d.R, c.G * d.G, c.B * d.B, c.A * d.A);
        }
        // A held button darkens with everything drawn on it, so the press shows even where its scale is off.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var held = t.GameObject.GetComponent<Button>();
            if (held == null || !held.IsPressed) continue;
            var p = held.PressedColor;
            c = new Color(c.R * p.R, c.G * p.G, c.B * p.B, c.A * p.A);
            break;
        }
        return c;
    }

    protected int CanvasOrder() => UIGeometry.SortingOrder(GameObject);

    protected Matrix3x2 DrawMatrix() => UIGeometry.DrawMatrix(Transform);
}

public enum TextEffect { None, Outline, Shadow }

/// <summary>A line (or lines) of text in canvas pixels, anchored in its rectangle by the alignment.</summary>
public sealed class Text : Graphic
{
    static readonly Vector2[] OutlineOffsets = { new(-1, -1), new(1, -1), new(-1, 1), new(1, 1) };
    readonly Shape[] shapes = new Shape[5];

    public string Content { get; set; } = "";
    /// <summary>Text height in canvas pixels.</summary>
    public float FontSize { get; set; } = 48f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public TextEffect Effect { get; set; }
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.6f);
    /// <summary>Outline width or shadow offset in canvas pixels.</summary>
    public float EffectDistance { get; set; } = 3f;

    // Labels sit on buttons and panels; only a text that is meant to catch touches should.
    public override bool RaycastTarget { get; set; }

    public Text()
    {
        for (int i = 0; i < shapes.Length; i++) shapes[i] = new Shape { Kind = ShapeKind.Text };
    }

    public override void Collect(RenderList into)
    {
        if (string.IsNullOrEmpty(Content)) return;
        var tint = Tint();
        if (tint.A <= 0f) return;
        UIGeometry.TryGetRect(GameObject, out var size, out var pivot);
        var min = -pivot * size;
        float x = Alignment switch
        {
            TextAlign.Left => min.X,
            TextAlign.Right => min.X + size.X,
            _ => min.X + size.X * 0.5f,
        };
        var anchor = new Vector2(x, min.Y + size.Y * 0.5f);
        var m = DrawMatrix();
        int order = CanvasOrder();
        int used = 0;
        if (Effect == TextEffect.Outline)
            foreach (var o in OutlineOffsets) Emit(into, used++, anchor + o * EffectDistance, EffectColor, tint.A, m, order);
        else if (Effect == TextEffect.Shadow)
            Emit(into, used++, anchor + new Vector2(EffectDistance, -EffectDistance), EffectColor, tint.A, m, order);
        Emit(into, used, anchor, tint with { A = 1f }, tint.A, m, order);
    }

    void Emit(RenderList into, int slot, Vector2 at, Color col, float alpha, in Matrix3x2 m, int order)
    {
        // One shape per slot: the list keeps references until the frame is drawn.
        var s = shapes[slot];
        s.Center = at;
        s.Text = Content;
        s.FontSize = FontSize;
        s.Align = Alignment;
        s.Color = col;
        into.Add(s, m, new Color(1f, 1f, 1f, alpha), order);
    }
}

public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A sprite stretched over the element's rectangle (or a plain rectangle in <see cref="color"/> when it
/// has none). <see cref="FillAmount"/> below 1 shows only part of it, from the left or the bottom.
/// </summary>
public sealed partial class Image : Graphic
{
    readonly Shape plain = Shape.Rect(Vector2.Zero, Vector2.One, 0f, Color.White);
    float fill = 1f;

    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; }

    /// <summary>0..1 of the picture shown (progress bars).</summary>
    public float FillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the element's rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var r = GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>();
        r.Size = Sprite.Size;
    }

    public override void Collect(RenderList into)
    {
        if (fill <= 0f) return;
        if (!UIGeometry.TryGetRect(GameObject, out var size, out var pivot) || size.X <= 0 || size.Y <= 0) return;
        Highlight(into, size, pivot);
        var tint = Tint();
        if (tint.A <= 0f) return;
        // The picture's own space is centred on its native size: scale it onto the rectangle, then place the rectangle.
        var native = Sprite?.Size ?? Vector2.One;
        if (native.X <= 0 || native.Y <= 0) return;
        var fillM = Matrix3x2.Identity;
        if (fill < 1f)
        {
            fillM = FillMethod == FillMethod.Horizontal
                ? Matrix3x2.CreateScale(fill, 1f) * Matrix3x2.CreateTranslation((fill - 1f) * native.X * 0.5f, 0f)
                : Matrix3x2.CreateScale(1f, fill) * Matrix3x2.CreateTranslation(0f, (fill - 1f) * native.Y * 0.5f);
        }
        var centre = (new Vector2(0.5f, 0.5f) - pivot) * size;
        var m = fillM * Matrix3x2.CreateScale(size / native) * Matrix3x2.CreateTranslation(centre) * DrawMatrix();
        int order = CanvasOrder();
        if (Sprite != null) into.AddSprite(Sprite, m, tint, order);
        else into.Add(plain, m, tint, order);
    }
}

partial class Image
{
    readonly Shape highlight = new() { Kind = ShapeKind.RoundedRect };

    // Drawn first: an opaque picture on the same object would hide it, which is right (its tint shows the press).
    void Highlight(RenderList into, Vector2 size, Vector2 pivot)
    {
        var b = GetComponent<Button>();
        if (b == null || !b.IsPressed || b.PressedHighlight.A <= 0f) return;
        highlight.Center = (new Vector2(0.5f, 0.5f) - pivot) * size;
        highlight.Size = size;
        highlight.CornerRadius = MathF.Min(b.PressedHighlightCorner, MathF.Min(size.X, size.Y) * 0.5f);
        highlight.Color = b.PressedHighlight;
        into.Add(highlight, DrawMatrix(), new Color(1f, 1f, 1f, UIGeometry.Group(GameObject).Alpha), CanvasOrder());
    }
}

/// <summary>A sprite in the world (world units), drawn by sorting order and then hierarchy order.</summary>
public sealed class SpriteRenderer : Behaviour, IRenderable
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    public bool IsUI => false;

    public void Collect(RenderList into)
    {
        if (Sprite == null) return;
        var g = UIGeometry.Group(GameObject);
        into.AddSprite(Sprite, Transform.LocalToWorld, Color with { A = Color.A * g.Alpha }, SortingOrder);
    }
}
