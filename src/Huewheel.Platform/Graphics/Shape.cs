using System.Numerics;

namespace Huewheel.Platform.Graphics;

public enum ShapeKind { Circle, RingSector, RoundedRect, Polygon, Line, Text, Glyph }

public enum TextAlign { Center, Left, Right }

/// <summary>Small symbols drawn as filled outlines: the colour glyphs and the icons of the interface.</summary>
public enum GlyphKind { Star, Triangle, Square, Diamond, Cross, Plus, Heart, Moon, Drop, Bolt, Circle, Hexagon, Shield, Gem, Snail, Play, Pause, Gear, Trophy, Video, Lock, Check, Arrow, Speaker, Vibrate }

/// <summary>
/// One drawable primitive in local coordinates (y up). Sprites and skeletal attachments are made of
/// these; the desktop renderer draws them, headless hosts only collect them.
/// </summary>
public sealed class Shape
{
    public ShapeKind Kind { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Centre (circle, ring sector, rounded rect, text, glyph).</summary>
    public Vector2 Center { get; set; }
    /// <summary>Circle radius; ring sector outer radius; glyph half size.</summary>
    public float Radius { get; set; }
    public float InnerRadius { get; set; }
    /// <summary>Ring sector angles in degrees, counter-clockwise from +x.</summary>
    public float StartAngle { get; set; }
    public float EndAngle { get; set; } = 360f;
    /// <summary>Rounded rect width and height.</summary>
    public Vector2 Size { get; set; }
    public float CornerRadius { get; set; }
    /// <summary>Polygon outline (any simple polygon) or line points.</summary>
    public Vector2[] Points { get; set; } = Array.Empty<Vector2>();
    /// <summary>Line thickness; for outlined circles, rects and sectors the outline width (0: filled).</summary>
    public float Thickness { get; set; }
    public bool Closed { get; set; }
    public string Text { get; set; } = "";
    /// <summary>Text height in local units.</summary>
    public float FontSize { get; set; } = 1f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public GlyphKind Glyph { get; set; }

    public static Shape Circle(Vector2 c, float r, Color col) => new() { Kind = ShapeKind.Circle, Center = c, Radius = r, Color = col };
    public static Shape Ring(Vector2 c, float inner, float outer, float start, float end, Color col)
        => new() { Kind = ShapeKind.RingSector, Center = c, InnerRadius = inner, Radius = outer, StartAngle = start, EndAngle = end, Color = col };
    public static Shape Rect(Vector2 c, Vector2 size, float corner, Color col) => new() { Kind = ShapeKind.RoundedRect, Center = c, Size = size, CornerRadius = corner, Color = col };
    public static Shape Poly(Vector2[] pts, Color col) => new() { Kind = ShapeKind.Polygon, Points = pts, Color = col };
    public static Shape Line(Vector2[] pts, float thickness, Color col, bool closed = false) => new() { Kind = ShapeKind.Line, Points = pts, Thickness = thickness, Color = col, Closed = closed };
    public static Shape Label(Vector2 c, string text, float size, Color col, TextAlign align = TextAlign.Center) => new() { Kind = ShapeKind.Text, Center = c, Text = text, FontSize = size, Color = col, Align = align };
    public static Shape Symbol(Vector2 c, GlyphKind g, float halfSize, Color col) => new() { Kind = ShapeKind.Glyph, Center = c, Glyph = g, Radius = halfSize, Color = col };

    public Shape Clone() => (Shape)MemberwiseClone();
}

/// <summary>A picture for images and sprite renderers: shapes within a native size (canvas pixels or world units).</summary>
public sealed class Sprite(string name, Vector2 size, params Shape[] shapes)
{
    public string Name { get; } = name;
    public Vector2 Size { get; } = size;
    public Shape[] Shapes { get; } = shapes;
    public override string ToString() => Name;
}
