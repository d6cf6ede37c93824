/*
 * Checks OpaqueCover against one fixed view and canvas transform. Covers is asked about single
 * shapes, with tint and turn varied by the table, and must refuse whenever some pixel of the view
 * could still show what lies behind. Last is asked about a whole RenderList and must return the
 * index of the latest covering entry, or -1 when there is none.
 */
using System.Numerics;
using Huewheel.Desktop.Rendering;
using Huewheel.Platform.Graphics;

namespace Huewheel.Desktop.Tests;

/// <summary>What an opaque full-picture shape hides is not drawn: only a shape that truly hides every pixel counts.</summary>
public sealed class OpaqueCoverTests
{
    /// <summary>
    /// Offset by 100 in x, so a cover test that assumed a view starting at 0 would be caught.
    /// </summary>
    static readonly Letterbox View = new(100, 0, 540, 960);
    // The canvas fitted into the view: half scale, y up, centred.
    static readonly Matrix3x2 Canvas = Matrix3x2.CreateScale(0.5f, -0.5f) * Matrix3x2.CreateTranslation(370, 480);

    /// <summary>
    /// Columns are the case's name, the shape in canvas units, the tint's alpha, the turn in
    /// radians and the expected answer. The panel a pixel short is moved up 2 units, which is 1
    /// pixel at half scale: its lower edge lands at 480 + 958 / 2 = 959, not 960. The 1200 x 2040
    /// rect reaches 60 units past each canvas edge, so its 30-unit corners fall outside the view.
    /// </summary>
    public static TheoryData<string, Shape, float, float, bool> Shapes() => new()
    {
        { "a video's backdrop past the canvas", Shape.Rect(Vector2.Zero, new Vector2(2400, 3000), 0, Color.Black), 1f, 0f, true },
        { "a panel exactly the canvas", Shape.Rect(Vector2.Zero, new Vector2(1080, 1920), 0, Color.Black), 1f, 0f, true },
        { "a dimmer", Shape.Rect(Vector2.Zero, new Vector2(2400, 3000), 0, new Color(0, 0, 0, 0.6f)), 1f, 0f, false },
        { "an opaque shape faded by its tint", Shape.Rect(Vector2.Zero, new Vector2(2400, 3000), 0, Color.Black), 0.99f, 0f, false },
        { "a panel a pixel short", Shape.Rect(new Vector2(0, 2), new Vector2(1080, 1920), 0, Color.Black), 1f, 0f, false },
        { "the canvas with rounded corners", Shape.Rect(Vector2.Zero, new Vector2(1080, 1920), 30, Color.Black), 1f, 0f, false },
        { "rounded corners well past the canvas", Shape.Rect(Vector2.Zero, new Vector2(1200, 2040), 30, Color.Black), 1f, 0f, true },
        { "a turned backdrop", Shape.Rect(Vector2.Zero, new Vector2(2400, 3000), 0, Color.Black), 1f, 0.3f, false },
        { "an outline", new Shape { Kind = ShapeKind.RoundedRect, Size = new Vector2(2400, 3000), Thickness = 8, Color = Color.Black }, 1f, 0f, false },
        { "a circle as large", Shape.Circle(Vector2.Zero, 3000, Color.Black), 1f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void OnlyAnOpaqueUnturnedRectOverTheWholeViewCovers(string what, Shape shape, float alpha, float turn, bool covers)
    {
        // Row-vector order: the turn comes first, about the canvas centre, and the fit into the
        // view after it.
        var m = Matrix3x2.CreateRotation(turn) * Canvas;
        Assert.True(covers == OpaqueCover.Covers(shape, new Color(1, 1, 1, alpha), m, View), what);
    }

    [Fact]
    public void TheLastCoverInTheListIsWhereDrawingStarts()
    {
        var list = new RenderList();
        var backdrop = Shape.Rect(Vector2.Zero, new Vector2(2400, 3000), 0, Color.Black);
        list.Add(Shape.Circle(Vector2.Zero, 50, Color.White), Matrix3x2.Identity, Color.White, 0);
        list.Add(backdrop, Matrix3x2.Identity, Color.White, 0);
        list.Add(Shape.Circle(Vector2.Zero, 50, Color.White), Matrix3x2.Identity, Color.White, 0);
        list.Add(backdrop, Matrix3x2.Identity, Color.White, 0);
        list.Add(Shape.Label(Vector2.Zero, "Advertisement", 64, Color.White), Matrix3x2.Identity, Color.White, 0);

        // The backdrops sit at 1 and 3; the later one wins, and the label at 4 is still to be
        // drawn over it.
        Assert.Equal(3, OpaqueCover.Last(list, Canvas, View));
        list.Clear();
        list.Add(Shape.Circle(Vector2.Zero, 50, Color.White), Matrix3x2.Identity, Color.White, 0);
        Assert.Equal(-1, OpaqueCover.Last(list, Canvas, View));
    }
}
