/*
 * Checks three pieces of screen geometry by their numbers: shapes cut into triangles, the picture
 * fitted into the window, and raw pointer states turned into touches. The triangle tests pass a
 * shape and a matrix through a Tessellator and measure the vertices that come out, by summed area
 * or by distance from the outline. The pointer tests feed one tracker frame after frame, so the
 * order of the Update calls matters.
 */
using System.Numerics;
using Huewheel.Desktop.Input;
using Huewheel.Desktop.Rendering;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Input;

namespace Huewheel.Desktop.Tests;

public sealed class TessellatorTests
{
    /// <summary>
    /// Adds absolute areas, so triangles of either winding count. Overlapping triangles count
    /// twice, which makes a doubled surface fail just as a gap does.
    /// </summary>
    static float Area(ReadOnlySpan<Vector2> v)
    {
        float a = 0;
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            var p = v[i]; var q = v[i + 1]; var r = v[i + 2];
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) * 0.5f;
        }
        return a;
    }

    /// <summary>
    /// The vertex count must divide by three, because Area would silently skip a leftover vertex or
    /// two.
    /// </summary>
    static float AreaOf(Shape s, Matrix3x2 m)
    {
        var t = new Tessellator();
        t.Add(s, m);
        Assert.Equal(0, t.VertexCount % 3);
        return Area(t.Vertices);
    }

    /// <summary>
    /// The last value is the area in shape units. Outlines of circles and rects grow inwards:
    /// radius 2 with thickness 0.5 leaves a hole of radius 1.5. Lines spread half their width to
    /// each side, so the closed square covers 2.2² − 1.8² = 1.6.
    /// </summary>
    public static TheoryData<string, Shape, float> Shapes() => new()
    {
        { "circle", Shape.Circle(Vector2.Zero, 2f, Color.White), MathF.PI * 4f },
        { "outlined circle", new Shape { Kind = ShapeKind.Circle, Radius = 2f, Thickness = 0.5f }, MathF.PI * (4f - 2.25f) },
        { "quarter ring", Shape.Ring(Vector2.Zero, 1f, 2f, 0f, 90f, Color.White), MathF.PI * 3f / 4f },
        { "reversed half disc", Shape.Ring(Vector2.Zero, 0f, 1f, 180f, 0f, Color.White), MathF.PI / 2f },
        { "square rect", Shape.Rect(new Vector2(5, 5), new Vector2(4, 2), 0f, Color.White), 8f },
        { "rounded rect", Shape.Rect(Vector2.Zero, new Vector2(4, 2), 0.5f, Color.White), 8f - (4f - MathF.PI) * 0.25f },
        { "rect outline", new Shape { Kind = ShapeKind.RoundedRect, Size = new Vector2(4, 2), Thickness = 0.25f }, 8f - 3.5f * 1.5f },
        { "concave L", Shape.Poly(new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3) }, Color.White), 5f },
        { "clockwise concave arrow", Shape.Poly(new[] { new Vector2(0, 0), new Vector2(1, 2), new Vector2(2, 0), new Vector2(1, 1) }, Color.White), 1f },
        { "thick line", Shape.Line(new[] { new Vector2(0, 0), new Vector2(4, 0) }, 0.5f, Color.White), 2f },
        { "line with repeated point", Shape.Line(new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 0), new Vector2(2, 2) }, 0.2f, Color.White), 0.8f },
        { "closed square outline", Shape.Line(new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 2), new Vector2(0, 2) }, 0.2f, Color.White, closed: true), 2.2f * 2.2f - 1.8f * 1.8f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TrianglesCoverTheShapesArea(string name, Shape shape, float area)
    {
        // Shapes are sized in pixels on screen: curves get enough chords at a few dozen pixels per unit.
        var plain = Matrix3x2.CreateScale(40f);
        // A scale of 40 multiplies areas by 1600. One percent allows for curves cut into chords:
        // the square rect must come to 12800, give or take 129.
        Assert.True(MathF.Abs(AreaOf(shape, plain) - area * 1600f) < area * 1600f * 0.01f + 1f, name);
        // Through a flip, a turn and a move the area scales by the determinant.
        var m = Matrix3x2.CreateScale(30f, -30f) * Matrix3x2.CreateRotation(0.7f) * Matrix3x2.CreateTranslation(100, 50);
        // The determinant is −900; Area drops the sign, so a reversed winding does not matter
        // here.
        Assert.True(MathF.Abs(AreaOf(shape, m) - area * 900f) < area * 900f * 0.01f + 1f, name + " transformed");
    }

    [Fact]
    public void DegenerateShapesDrawNothing()
    {
        // In turn: no radius, no sweep, no width, too few points, no length, and a radius that is
        // no number. A NaN reaching a vertex would spoil the sum and fail.
        foreach (var s in new[]
        {
            Shape.Circle(Vector2.Zero, 0f, Color.White),
            Shape.Ring(Vector2.Zero, 1f, 2f, 30f, 30f, Color.White),
            Shape.Rect(Vector2.Zero, new Vector2(0, 3), 0.5f, Color.White),
            Shape.Poly(new[] { Vector2.Zero, Vector2.One }, Color.White),
            Shape.Line(new[] { Vector2.One, Vector2.One }, 1f, Color.White),
            Shape.Circle(Vector2.Zero, float.NaN, Color.White),
        })
            Assert.Equal(0f, AreaOf(s, Matrix3x2.Identity));
    }

    [Fact]
    public void EveryGlyphHasInk()
    {
        foreach (var g in Enum.GetValues<GlyphKind>())
            Assert.True(AreaOf(Shape.Symbol(Vector2.Zero, g, 1f, Color.White), Matrix3x2.Identity) > 0.3f, g.ToString());
    }

    /// <summary>How far outside the shape a local point lies (negative inside).</summary>
    static float Outside(string shape, Vector2 p) => shape switch
    {
        "circle" => p.Length() - 1f,
        "ring" => MathF.Max(p.Length() - 1f, 0.5f - p.Length()),
        "ccw square" or "cw square" => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) - 1f,
        "line" => MathF.Max(MathF.Abs(p.Y) - 0.1f, MathF.Abs(p.X) - 1f),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>
    /// Sizes must agree with the formulas in Outside under the same name: the line's width of 0.2
    /// is the 0.1 to each side there.
    /// </summary>
    static Shape Named(string shape) => shape switch
    {
        "circle" => Shape.Circle(Vector2.Zero, 1f, Color.White),
        "ring" => Shape.Ring(Vector2.Zero, 0.5f, 1f, 0f, 360f, Color.White),
        "ccw square" => Shape.Poly(new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) }, Color.White),
        "cw square" => Shape.Poly(new[] { new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, -1) }, Color.White),
        "line" => Shape.Line(new[] { new Vector2(-1, 0), new Vector2(1, 0) }, 0.2f, Color.White),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>
    /// Winding and flip each reverse which side of an edge faces outwards. A fringe built on the
    /// wrong side would put faded corners inside the shape.
    /// </summary>
    [Theory]
    [InlineData("circle", false)]
    [InlineData("circle", true)]
    [InlineData("ring", true)]
    [InlineData("ccw square", true)]
    [InlineData("cw square", false)]
    [InlineData("cw square", true)]
    [InlineData("line", true)]
    public void SoftEdgeFadesOutwardsByOnePixel(string shape, bool flipY)
    {
        // 50 pixels per unit, flipped like the world and canvas are on screen.
        var m = Matrix3x2.CreateScale(50f, flipY ? -50f : 50f) * Matrix3x2.CreateTranslation(300, 200);
        // Vertices come out in pixels, so they are taken back to shape units, where Outside can
        // measure them.
        Matrix3x2.Invert(m, out var back);
        var t = new Tessellator { Fringe = true };
        t.Add(Named(shape), m);
        var v = t.Vertices;
        var a = t.Alphas;
        int faded = 0;
        for (int i = 0; i < v.Length; i++)
        {
            var local = Vector2.Transform(v[i], back);
            // In pixels: the solid part stays inside, the faded edge lies up to a (mitred) pixel or two outside.
            float d = Outside(shape, local) * 50f;
            if (a[i] == 0)
            {
                faded++;
                Assert.True(d > 0.5f && d <= 2.1f, $"{shape}: faded corner {local} is {d} px from the outline");
            }
            else Assert.True(d < 0.01f, $"{shape}: solid corner {local} lies {d} px outside");
        }
        // Without this count, a tessellator that made no fringe would pass the loop.
        Assert.True(faded > 0, "no soft edge");
        t.Clear();
        t.Fringe = false;
        t.Add(Named(shape), m);
        Assert.DoesNotContain((byte)0, t.Alphas.ToArray());
    }

    [Fact]
    public void BigCirclesGetMoreChordsThanSmallOnes()
    {
        Assert.True(Tessellator.Segments(400f) > Tessellator.Segments(20f));
        // The range 8 to 8 pins the lower limit: a tiny radius gets exactly eight chords.
        Assert.InRange(Tessellator.Segments(0.01f), 8, 8);
        Assert.InRange(Tessellator.Segments(1e6f), 8, 160);
    }
}

public sealed class LetterboxTests
{
    /// <summary>
    /// At 800 × 800 the height limits: 800 · 9 / 16 = 450 wide, leaving (800 − 450) / 2 = 175 at
    /// the left. At 1920 × 1080 the width 607.5 and margin 656.5 round down. An empty window still
    /// gives 1 × 1.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(800, 800, 175, 0, 450, 800)]
    [InlineData(1920, 1080, 656, 0, 607, 1080)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(0, 0, 0, 0, 1, 1)]
    public void PictureIsTheLargestCentredNineBySixteen(int w, int h, int x, int y, int pw, int ph)
    {
        Assert.Equal(new Letterbox(x, y, pw, ph), Letterbox.Fit(w, h));
    }

    [Fact]
    public void WindowPointsMapToPicturePointsWithYUp()
    {
        // The picture is 450 × 800 from x = 175. Window y runs down and picture y up, so (400,
        // 733) becomes (400 − 175, 800 − 733) = (225, 67).
        var lb = Letterbox.Fit(800, 800);
        Assert.Equal(new Vector2(0, 800), lb.ToPicture(new Vector2(175, 0)));
        Assert.Equal(new Vector2(225, 67), lb.ToPicture(new Vector2(400, 733)));
        Assert.False(lb.Contains(new Vector2(60, 400)));
        Assert.True(lb.Contains(new Vector2(400, 400)));
    }
}

public sealed class PointerTrackerTests
{
    static readonly Vector2 A = new(100, 100), B = new(110, 100);

    static TouchPhase[] Phases(ReadOnlySpan<Touch> t)
    {
        var r = new TouchPhase[t.Length];
        for (int i = 0; i < t.Length; i++) r[i] = t[i].Phase;
        return r;
    }

    [Fact]
    public void PressHoldMoveReleaseGoesThroughThePhases()
    {
        // The tracker remembers the frame before, so the same pointer held at the same place is
        // first Began, then Stationary.
        var p = new PointerTracker();
        Assert.Equal(new[] { TouchPhase.Began }, Phases(p.Update(new[] { new RawPointer(0, A, true) }, 0.016f, 540, 960)));
        Assert.Equal(new[] { TouchPhase.Stationary }, Phases(p.Update(new[] { new RawPointer(0, A, true) }, 0.016f, 540, 960)));
        var moved = p.Update(new[] { new RawPointer(0, B, true) }, 0.016f, 540, 960);
        Assert.Equal(TouchPhase.Moved, moved[0].Phase);
        Assert.Equal(new Vector2(10, 0), moved[0].DeltaPosition);
        var up = p.Update(new[] { new RawPointer(0, B, false) }, 0.016f, 540, 960);
        Assert.Equal(TouchPhase.Ended, up[0].Phase);
        Assert.Equal(B, up[0].Position);
        Assert.Equal(0, p.Update(new[] { new RawPointer(0, B, false) }, 0.016f, 540, 960).Length);
    }

    [Fact]
    public void PressOnTheLetterboxBarIsNoTouchButADragOutOfThePictureStillEnds()
    {
        var p = new PointerTracker();
        Assert.Equal(0, p.Update(new[] { new RawPointer(0, new Vector2(-20, 100), true) }, 0.016f, 540, 960).Length);
        // Letting go makes the next press a new one, begun inside the picture. Where a press
        // starts decides whether it is a touch; dragging it to x = −20 does not end it.
        p.Update(new[] { new RawPointer(0, A, false) }, 0.016f, 540, 960);
        p.Update(new[] { new RawPointer(0, A, true) }, 0.016f, 540, 960);
        Assert.Equal(TouchPhase.Moved, p.Update(new[] { new RawPointer(0, new Vector2(-20, 100), true) }, 0.016f, 540, 960)[0].Phase);
        Assert.Equal(TouchPhase.Ended, p.Update(new[] { new RawPointer(0, new Vector2(-20, 100), false) }, 0.016f, 540, 960)[0].Phase);
    }

    /// <summary>
    /// The borders belong to the picture: x = 0 and y = 960 begin a touch, half a pixel beyond does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(0f, 960f, true)]
    [InlineData(539f, 1f, true)]
    [InlineData(540.5f, 500f, false)]
    [InlineData(270f, -0.5f, false)]
    public void PressesOnThePicturesEdgesCount(float x, float y, bool begins)
    {
        var p = new PointerTracker();
        Assert.Equal(begins ? 1 : 0, p.Update(new[] { new RawPointer(0, new Vector2(x, y), true) }, 0.016f, 540, 960).Length);
    }

    [Fact]
    public void TouchPointsAreFurtherFingersAndAVanishedOneEnds()
    {
        var p = new PointerTracker();
        var both = p.Update(new[] { new RawPointer(0, A, true), new RawPointer(2, B, true) }, 0.016f, 540, 960);
        Assert.Equal(new[] { 0, 2 }, new[] { both[0].FingerId, both[1].FingerId });
        // Finger 2 is missing here, not reported as up. It ends at its last position, B, and is
        // then forgotten, so CancelAll finds just finger 0.
        var after = p.Update(new[] { new RawPointer(0, A, true) }, 0.016f, 540, 960);
        Assert.Equal(2, after.Length);
        Assert.Equal((2, TouchPhase.Ended, B), (after[1].FingerId, after[1].Phase, after[1].Position));
        Assert.Equal(new[] { TouchPhase.Canceled }, Phases(p.CancelAll(0.016f)));
    }
}
