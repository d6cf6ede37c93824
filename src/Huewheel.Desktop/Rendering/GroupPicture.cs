using System.Numerics;
using Huewheel.Platform.Graphics;
using PColor = Huewheel.Platform.Graphics.Color;

namespace Huewheel.Desktop.Rendering;

/// <summary>How a group of shapes is drawn this frame.</summary>
public enum GroupDraw
{
    /// <summary>Tessellated shape by shape, as any other item.</summary>
    Direct,
    /// <summary>Drawn once more into the group's picture, which is then shown.</summary>
    Redraw,
    /// <summary>The kept picture shown as one quad, moved by <see cref="GroupPicture.Motion"/>.</summary>
    Reuse,
}

/// <summary>
/// What one component drew last frame and what its kept picture shows: a group that only moves as a
/// whole (the wheel turning, the still background) is drawn once into a texture and then shown as one
/// rotated quad until its shapes, colours or layout change. No raylib here, so the rules are testable.
/// </summary>
public sealed class GroupPicture
{
    struct Entry
    {
        public Shape Shape;
        public PColor Color;
        public string? Text;
        public Matrix3x2 Relative;
        public Geometry Geometry;
    }

    /// <summary>What a shape looks like beyond its colour and text: UI texts reuse their shapes and change these in place.</summary>
    readonly record struct Geometry(ShapeKind Kind, Vector2 Center, float Radius, float InnerRadius, float StartAngle, float EndAngle,
        Vector2 Size, float CornerRadius, float Thickness, bool Closed, float FontSize, TextAlign Align, GlyphKind Glyph, Vector2[] Points)
    {
        public static Geometry Of(Shape s) => new(s.Kind, s.Center, s.Radius, s.InnerRadius, s.StartAngle, s.EndAngle,
            s.Size, s.CornerRadius, s.Thickness, s.Closed, s.FontSize, s.Align, s.Glyph, s.Points);
    }

    // Rotation/scale error allowed between frames, and translation error in window pixels.
    const float LinearTolerance = 1e-4f, PixelTolerance = 0.01f;

    Entry[] entries = new Entry[16];
    int count;
    bool seenBefore;
    Matrix3x2 lastReference;

    public GroupPicture(object key) => Key = key;

    public object Key { get; private set; }

    /// <summary>Starts again for another group (or, with null, lets go of the last one), keeping its storage.</summary>
    public void Reuse(object? key)
    {
        Key = key!;
        Array.Clear(entries, 0, count);
        count = 0;
        seenBefore = false;
        lastReference = default;
        StableFrames = 0;
        HasPicture = false;
        Clipped = false;
        PictureReference = default;
        Motion = Matrix3x2.Identity;
        DirectVertices = 0;
        LastFrame = 0;
        PictureScale = 2;
        PictureX = PictureY = PictureWidth = PictureHeight = 0;
        SampledExactly = false;
    }
    /// <summary>Frames in a row whose shapes matched the frame before.</summary>
    public int StableFrames { get; private set; }
    /// <summary>True while the kept picture shows the current shapes.</summary>
    public bool HasPicture { get; private set; }
    /// <summary>The picture was cut to the visible area: it may only be shown where it was drawn.</summary>
    public bool Clipped { get; private set; }
    /// <summary>Window matrix of the group's first item when its picture was drawn.</summary>
    public Matrix3x2 PictureReference { get; private set; }
    /// <summary>Maps window points of the picture as drawn to where they are now (valid for Reuse).</summary>
    public Matrix3x2 Motion { get; private set; }
    /// <summary>Vertices the group cost when last drawn shape by shape.</summary>
    public int DirectVertices { get; set; }
    public long LastFrame { get; set; }
    /// <summary>Texture pixels to a window pixel: twice for what may turn, once for what covers the view.</summary>
    public int PictureScale { get; set; } = 2;
    /// <summary>Where the picture lies in the window as drawn (pixels), and its size.</summary>
    public int PictureX { get; set; }
    public int PictureY { get; set; }
    public int PictureWidth { get; set; }
    public int PictureHeight { get; set; }
    /// <summary>Its texture is sampled texel for pixel (nearest), as it is shown unmoved at the scale it was drawn.</summary>
    public bool SampledExactly { get; set; }

    /// <summary>
    /// Compares this frame's items [start, end) of the list, drawn through <paramref name="space"/>,
    /// with last frame's and says how to draw them.
    /// </summary>
    public GroupDraw Observe(RenderList list, int start, int end, in Matrix3x2 space, bool worthKeeping)
    {
        var reference = list[start].Transform * space;
        bool same = Matches(list, start, end, reference);
        StableFrames = same ? StableFrames + 1 : 0;
        if (!same)
        {
            HasPicture = false;
            Store(list, start, end);
        }
        var sinceLast = Matrix3x2.Identity;
        bool steadyMotion = seenBefore && Rigid(lastReference, reference, out sinceLast);
        bool stillSinceLast = steadyMotion && IsIdentity(sinceLast);
        lastReference = reference;
        seenBefore = true;
        if (!worthKeeping)
        {
            HasPicture = false;
            return GroupDraw.Direct;
        }
        if (HasPicture && Rigid(PictureReference, reference, out var motion))
        {
            if (!Clipped || IsIdentity(motion))
            {
                Motion = motion;
                return GroupDraw.Reuse;
            }
            // A cut picture moved (a shake): kept for when the group comes back, drawn anew where it rests.
            return stillSinceLast ? GroupDraw.Redraw : GroupDraw.Direct;
        }
        HasPicture = false;
        // Redraw only what held still (or turned as a whole) since last frame: a group that changes every
        // frame would pay for the picture and the quad.
        return StableFrames >= 1 && (stillSinceLast || (steadyMotion && !Clipped)) ? GroupDraw.Redraw : GroupDraw.Direct;
    }

    /// <summary>The picture now shows the group as it stands; <paramref name="clipped"/>: cut to the view.</summary>
    public void PictureDrawn(bool clipped)
    {
        HasPicture = true;
        Clipped = clipped;
        PictureReference = lastReference;
        Motion = Matrix3x2.Identity;
    }

    public void Forget() => HasPicture = false;

    bool Matches(RenderList list, int start, int end, in Matrix3x2 reference)
    {
        if (end - start != count) return false;
        // Relative to the first item in its own units; the tolerance is turned into window pixels.
        if (!Matrix3x2.Invert(list[start].Transform, out var inv)) return false;
        float pixels = MathF.Max(Tessellator.Scale(reference), 1e-6f);
        float translationTolerance = PixelTolerance / pixels;
        for (int k = 0; k < count; k++)
        {
            ref var item = ref list[start + k];
            ref var e = ref entries[k];
            var shape = item.Shape;
            if (!ReferenceEquals(shape, e.Shape) || Geometry.Of(shape) != e.Geometry) return false;
            if (!(shape.Color * item.Tint).Equals(e.Color)) return false;
            if (shape.Kind == ShapeKind.Text && !string.Equals(item.TextOverride ?? shape.Text, e.Text, StringComparison.Ordinal)) return false;
            if (!Near(item.Transform * inv, e.Relative, translationTolerance)) return false;
        }
        return true;
    }

    void Store(RenderList list, int start, int end)
    {
        count = end - start;
        if (entries.Length < count) entries = new Entry[Math.Max(count, entries.Length * 2)];
        if (!Matrix3x2.Invert(list[start].Transform, out var inv)) count = 0;
        for (int k = 0; k < count; k++)
        {
            ref var item = ref list[start + k];
            var shape = item.Shape;
            entries[k] = new Entry
            {
                Shape = shape,
                Color = shape.Color * item.Tint,
                Text = shape.Kind == ShapeKind.Text ? item.TextOverride ?? shape.Text : null,
                Relative = item.Transform * inv,
                Geometry = Geometry.Of(shape),
            };
        }
    }

    static bool Near(in Matrix3x2 a, in Matrix3x2 b, float translationTolerance)
        => MathF.Abs(a.M11 - b.M11) <= LinearTolerance && MathF.Abs(a.M12 - b.M12) <= LinearTolerance
        && MathF.Abs(a.M21 - b.M21) <= LinearTolerance && MathF.Abs(a.M22 - b.M22) <= LinearTolerance
        && MathF.Abs(a.M31 - b.M31) <= translationTolerance && MathF.Abs(a.M32 - b.M32) <= translationTolerance;

    /// <summary>True when <paramref name="to"/> is <paramref name="from"/> turned and moved (not scaled, skewed or flipped).</summary>
    public static bool Rigid(in Matrix3x2 from, in Matrix3x2 to, out Matrix3x2 motion)
    {
        motion = Matrix3x2.Identity;
        if (!Matrix3x2.Invert(from, out var inv)) return false;
        motion = inv * to;
        var m = motion;
        return MathF.Abs(m.M11 - m.M22) <= LinearTolerance && MathF.Abs(m.M12 + m.M21) <= LinearTolerance
            && MathF.Abs(m.M11 * m.M11 + m.M12 * m.M12 - 1f) <= 2 * LinearTolerance
            && float.IsFinite(m.M31) && float.IsFinite(m.M32);
    }

    static bool IsIdentity(in Matrix3x2 m)
        => MathF.Abs(m.M11 - 1f) <= LinearTolerance && MathF.Abs(m.M12) <= LinearTolerance
        && MathF.Abs(m.M31) <= PixelTolerance && MathF.Abs(m.M32) <= PixelTolerance;
}
