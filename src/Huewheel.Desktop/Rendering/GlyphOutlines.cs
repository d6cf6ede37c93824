/*
 * Builds the game's symbols as plain geometry, with no drawing calls. The static table is filled
 * once, when the type is first used: Build picks a recipe for each glyph kind, the point helpers
 * below compute its outline, and the factory methods on GlyphPart wrap the result as parts. After
 * that a lookup through Get is one array access that allocates nothing. Parts and their point
 * arrays are shared by whoever asks for the same kind, so treat them as read-only even though they
 * have setters.
 */
using System.Numerics;
using Huewheel.Platform.Graphics;

namespace Huewheel.Desktop.Rendering;

/// <summary>
/// The kind decides which fields of a part count: Polygon sets Points; Ring sets Center, the two
/// radii and the two angles; Stroke sets Points and Width. The factory methods leave the rest at
/// their defaults.
/// </summary>
public enum GlyphPartKind { Polygon, Ring, Stroke }

/// <summary>One piece of a symbol in its unit box (-1..1, y up): a filled outline, a ring sector or a stroked path.</summary>
public sealed class GlyphPart
{
    public GlyphPartKind Kind { get; set; }
    /// <summary>
    /// Corners in order, without repeating the first one at the end. Outlines may be concave (Star,
    /// Bolt), and winding varies: Box runs counterclockwise, Heart and Shield clockwise.
    /// </summary>
    public Vector2[] Points { get; set; } = Array.Empty<Vector2>();
    public Vector2 Center { get; set; }
    /// <summary>
    /// Zero makes the ring a solid disc, as Circle does with 0 and 0.9.
    /// </summary>
    public float Inner { get; set; }
    public float Outer { get; set; }
    /// <summary>
    /// Degrees counterclockwise from the right, since y points up. Lock's 0 to 180 is the upper
    /// half, and a sector across the right side starts below zero, as Speaker's -45 to 45 does.
    /// </summary>
    public float Start { get; set; }
    public float End { get; set; } = 360f;
    /// <summary>Stroke width in unit-box units.</summary>
    public float Width { get; set; }

    public static GlyphPart Poly(params Vector2[] pts) => new() { Kind = GlyphPartKind.Polygon, Points = pts };
    public static GlyphPart Ring(Vector2 c, float inner, float outer, float start = 0f, float end = 360f)
        => new() { Kind = GlyphPartKind.Ring, Center = c, Inner = inner, Outer = outer, Start = start, End = end };
    public static GlyphPart Path(float width, params Vector2[] pts) => new() { Kind = GlyphPartKind.Stroke, Points = pts, Width = width };
}

/// <summary>The outlines of the game's symbols; a glyph of half size h is its parts scaled by h.</summary>
public static class GlyphOutlines
{
    /// <summary>
    /// Initialisers run in textual order, so a static field that Build came to need would have to
    /// be declared above this one.
    /// </summary>
    static readonly GlyphPart[][] Table = Build();

    public static GlyphPart[] Get(GlyphKind kind)
    {
        int i = (int)kind;
        // The unsigned cast turns a negative value into a huge one, so a single comparison catches
        // both ends; a value outside the table gets the circle.
        return (uint)i < (uint)Table.Length ? Table[i] : Table[(int)GlyphKind.Circle];
    }

    static Vector2 V(float x, float y) => new(x, y);

    static GlyphPart Box(float x0, float y0, float x1, float y1) => GlyphPart.Poly(V(x0, y0), V(x1, y0), V(x1, y1), V(x0, y1));

    /// <summary>
    /// Corners are spread evenly counterclockwise from startDeg; Hexagon starts at 90, which puts a
    /// corner on top.
    /// </summary>
    static Vector2[] Regular(int n, float r, float startDeg)
    {
        var p = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = (startDeg + 360f * i / n) * MathF.PI / 180f;
            p[i] = V(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return p;
    }

    /// <summary>
    /// Returns a new array and leaves the input as it was; positive degrees turn counterclockwise
    /// with y up.
    /// </summary>
    static Vector2[] Rotate(Vector2[] pts, float deg)
    {
        var m = Matrix3x2.CreateRotation(deg * MathF.PI / 180f);
        return pts.Select(p => Vector2.Transform(p, m)).ToArray();
    }

    /// <summary>
    /// w is half an arm's thickness and l half its full length. Cross may pass l = 1.05 because its
    /// 45 degree turn brings the furthest coordinate to (1.05 + 0.22) / √2, about 0.9.
    /// </summary>
    static Vector2[] PlusOutline(float w, float l) => new[]
    {
        V(w, l), V(-w, l), V(-w, w), V(-l, w), V(-l, -w), V(-w, -w),
        V(-w, -l), V(w, -l), V(w, -w), V(l, -w), V(l, w), V(w, w),
    };

    /// <summary>
    /// Gives steps + 1 points, as both ends are included. When toDeg is below fromDeg the arc runs
    /// clockwise, which Moon relies on.
    /// </summary>
    static Vector2[] Arc(Vector2 c, float r, float fromDeg, float toDeg, int steps)
    {
        var p = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            p[i] = c + V(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return p;
    }

    static Vector2[] Star()
    {
        var p = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Even points are tips and odd ones the notches between them, 36 degrees apart from
            // the top. The 0.05 shift below lowers the star, so its top tip lies at 0.95.
            float r = i % 2 == 0 ? 1f : 0.45f;
            float a = (90f + 36f * i) * MathF.PI / 180f;
            p[i] = V(r * MathF.Cos(a), r * MathF.Sin(a) - 0.05f);
        }
        return p;
    }

    static Vector2[] Heart()
    {
        const int n = 48;
        var p = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float t = MathF.PI * 2f * i / n;
            float s = MathF.Sin(t);
            float x = 16f * s * s * s;
            // At t = 0 this is 13 - 5 - 2 - 1 = 5, the notch at about 0.39 after scaling; at t = π
            // it is -17, the bottom tip at -0.9.
            float y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            p[i] = V(x / 17f, y / 17f + 0.1f);
        }
        return p;
    }

    static Vector2[] Moon()
    {
        // The lit rim between the unit circle and a smaller circle cut out of its right side.
        const float r2 = 0.8f, d = 0.55f;
        // Subtracting the two circle equations gives the x where they cross: 0.6625 / 1.1, about
        // 0.60, with y about 0.80. The circles must cross, so d has to stay between 1 - r2 and 1 +
        // r2, or the square root gets a negative number.
        float ix = (1f - r2 * r2 + d * d) / (2f * d);
        float iy = MathF.Sqrt(1f - ix * ix);
        float a1 = MathF.Atan2(iy, ix) * 180f / MathF.PI;
        // The same crossing seen from the smaller circle's centre: about 86 degrees, against 53
        // from the origin.
        float a2 = MathF.Atan2(iy, ix - d) * 180f / MathF.PI;
        var outer = Arc(Vector2.Zero, 1f, a1, 360f - a1, 28);
        // Runs backwards, from about 274 down to 86 degrees, so it picks up where the outer arc
        // ends and returns to its start.
        var inner = Arc(V(d, 0), r2, 360f - a2, a2, 20);
        // Both arcs contain the crossing points, so the inner one drops its first and last: 29 +
        // 19 = 48 distinct corners.
        return outer.Concat(inner.Skip(1).Take(inner.Length - 2)).ToArray();
    }

    static Vector2[] Drop()
    {
        // A point on top, tangent to a round bottom.
        var arc = Arc(V(0, -0.3f), 0.65f, 150f, 390f, 24);
        // The tip is 1.3 from the arc's centre, twice the radius, so its tangents touch 60 degrees
        // either side of the top: at 150 and 390 (30). Changing the tip, centre or radius alone
        // puts a kink there.
        return new[] { V(0, 1f) }.Concat(arc).ToArray();
    }

    static GlyphPart[] Gear()
    {
        var parts = new List<GlyphPart> { GlyphPart.Ring(Vector2.Zero, 0.3f, 0.72f) };
        for (int i = 0; i < 8; i++)
        {
            // The tooth starts at 0.62, inside the ring's outer radius of 0.72, so the overlap
            // leaves no gap at its root.
            var tooth = new[] { V(0.62f, -0.14f), V(0.98f, -0.12f), V(0.98f, 0.12f), V(0.62f, 0.14f) };
            parts.Add(GlyphPart.Poly(Rotate(tooth, 45f * i)));
        }
        return parts.ToArray();
    }

    static GlyphPart[][] Build()
    {
        var kinds = Enum.GetValues<GlyphKind>();
        // Sized by the highest enum value, not the number of kinds, so that a kind's value is its
        // index.
        var t = new GlyphPart[kinds.Max(k => (int)k) + 1][];
        foreach (var k in kinds)
        {
            // A kind without its own arm gets the same disc as Circle, so a new one shows up as a
            // circle until it is given a shape here.
            t[(int)k] = k switch
            {
                GlyphKind.Star => new[] { GlyphPart.Poly(Star()) },
                GlyphKind.Triangle => new[] { GlyphPart.Poly(V(0, 1f), V(-0.95f, -0.75f), V(0.95f, -0.75f)) },
                GlyphKind.Square => new[] { Box(-0.8f, -0.8f, 0.8f, 0.8f) },
                GlyphKind.Diamond => new[] { GlyphPart.Poly(V(0, 1f), V(-0.75f, 0), V(0, -1f), V(0.75f, 0)) },
                GlyphKind.Cross => new[] { GlyphPart.Poly(Rotate(PlusOutline(0.22f, 1.05f), 45f)) },
                GlyphKind.Plus => new[] { GlyphPart.Poly(PlusOutline(0.26f, 0.95f)) },
                GlyphKind.Heart => new[] { GlyphPart.Poly(Heart()) },
                GlyphKind.Moon => new[] { GlyphPart.Poly(Moon()) },
                GlyphKind.Drop => new[] { GlyphPart.Poly(Drop()) },
                GlyphKind.Bolt => new[] { GlyphPart.Poly(V(0.3f, 1f), V(-0.6f, -0.12f), V(-0.05f, -0.12f), V(-0.3f, -1f), V(0.6f, 0.18f), V(0.05f, 0.18f)) },
                GlyphKind.Circle => new[] { GlyphPart.Ring(Vector2.Zero, 0f, 0.9f) },
                GlyphKind.Hexagon => new[] { GlyphPart.Poly(Regular(6, 1f, 90f)) },
                GlyphKind.Shield => new[] { GlyphPart.Poly(V(-0.85f, 0.75f), V(0, 1f), V(0.85f, 0.75f), V(0.8f, 0), V(0.5f, -0.55f), V(0, -1f), V(-0.5f, -0.55f), V(-0.8f, 0)) },
                GlyphKind.Gem => new[] { GlyphPart.Poly(V(-0.5f, 0.75f), V(0.5f, 0.75f), V(1f, 0.25f), V(0, -1f), V(-1f, 0.25f)) },
                GlyphKind.Snail => new[]
                {
                    GlyphPart.Poly(V(-1f, -0.7f), V(0.95f, -0.7f), V(0.95f, -0.45f), V(-0.55f, -0.45f), V(-0.7f, -0.2f), V(-0.9f, -0.2f)),
                    GlyphPart.Ring(V(0.15f, 0.15f), 0.22f, 0.62f),
                    GlyphPart.Ring(V(0.15f, 0.15f), 0f, 0.1f),
                    GlyphPart.Path(0.09f, V(-0.78f, -0.25f), V(-0.9f, 0.3f)),
                },
                GlyphKind.Play => new[] { GlyphPart.Poly(V(-0.6f, 0.85f), V(-0.6f, -0.85f), V(0.85f, 0)) },
                GlyphKind.Pause => new[] { Box(-0.65f, -0.8f, -0.2f, 0.8f), Box(0.2f, -0.8f, 0.65f, 0.8f) },
                GlyphKind.Gear => Gear(),
                GlyphKind.Trophy => new[]
                {
                    GlyphPart.Poly(V(-0.75f, 0.9f), V(0.75f, 0.9f), V(0.6f, 0.2f), V(0.15f, -0.15f), V(0.15f, -0.55f), V(-0.15f, -0.55f), V(-0.15f, -0.15f), V(-0.6f, 0.2f)),
                    Box(-0.5f, -0.95f, 0.5f, -0.6f),
                    GlyphPart.Ring(V(-0.68f, 0.5f), 0.14f, 0.27f, 90f, 270f),
                    GlyphPart.Ring(V(0.68f, 0.5f), 0.14f, 0.27f, -90f, 90f),
                },
                GlyphKind.Video => new[] { Box(-0.95f, -0.55f, 0.4f, 0.55f), GlyphPart.Poly(V(0.45f, 0), V(0.95f, -0.5f), V(0.95f, 0.5f)) },
                GlyphKind.Lock => new[] { Box(-0.7f, -0.95f, 0.7f, 0.15f), GlyphPart.Ring(V(0, 0.15f), 0.3f, 0.5f, 0f, 180f) },
                GlyphKind.Check => new[] { GlyphPart.Poly(V(-0.95f, 0.05f), V(-0.65f, 0.35f), V(-0.3f, 0), V(0.65f, 0.95f), V(0.95f, 0.65f), V(-0.3f, -0.6f)) },
                GlyphKind.Arrow => new[] { GlyphPart.Poly(V(-0.9f, 0.25f), V(0.1f, 0.25f), V(0.1f, 0.7f), V(0.95f, 0), V(0.1f, -0.7f), V(0.1f, -0.25f), V(-0.9f, -0.25f)) },
                GlyphKind.Speaker => new[]
                {
                    GlyphPart.Poly(V(-0.95f, 0.3f), V(-0.5f, 0.3f), V(0, 0.75f), V(0, -0.75f), V(-0.5f, -0.3f), V(-0.95f, -0.3f)),
                    GlyphPart.Ring(V(0.05f, 0), 0.38f, 0.5f, -45f, 45f),
                    GlyphPart.Ring(V(0.05f, 0), 0.68f, 0.8f, -45f, 45f),
                },
                GlyphKind.Vibrate => new[]
                {
                    Box(-0.4f, -0.9f, 0.4f, 0.9f),
                    GlyphPart.Path(0.09f, V(-0.6f, 0.5f), V(-0.75f, 0.25f), V(-0.6f, 0), V(-0.75f, -0.25f), V(-0.6f, -0.5f)),
                    GlyphPart.Path(0.09f, V(0.6f, 0.5f), V(0.75f, 0.25f), V(0.6f, 0), V(0.75f, -0.25f), V(0.6f, -0.5f)),
                },
                _ => new[] { GlyphPart.Ring(Vector2.Zero, 0f, 0.9f) },
            };
        }
        return t;
    }
}
