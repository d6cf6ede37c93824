/*
 * Tests the decision, frame by frame, whether a group of shapes is drawn directly, redrawn into a
 * kept picture, or shown from that picture. Frame builds the draw list for one frame and Observe
 * hands it to a GroupPicture, which compares it with what it saw before. A Redraw answer has to be
 * followed by PictureDrawn before Reuse can be expected, and Kept runs through that sequence for
 * the tests that start from a finished picture.
 */
using System.Numerics;
using Huewheel.Desktop.Rendering;
using Huewheel.Platform.Graphics;
using PColor = Huewheel.Platform.Graphics.Color;

namespace Huewheel.Desktop.Tests;

public sealed class GroupPictureTests
{
    static readonly Shape Piece = Shape.Ring(Vector2.Zero, 1f, 1.7f, 0f, 40f, new PColor(1, 0, 0));
    static readonly Shape Mark = Shape.Symbol(new Vector2(1.3f, 0.4f), GlyphKind.Star, 0.2f, PColor.White);
    static readonly Shape Count = Shape.Label(new Vector2(0, -2), "3", 0.5f, PColor.White);
    /// <summary>
    /// Maps group units to pixels: 96 per unit, y flipped, with the origin at (270, 480).
    /// </summary>
    static readonly Matrix3x2 Space = Matrix3x2.CreateScale(96, -96) * Matrix3x2.CreateTranslation(270, 480);

    /// <summary>The wheel-like group: three shapes on one object turned by <paramref name="degrees"/>.</summary>
    static RenderList Frame(float degrees = 0, PColor? tint = null, float pieceOffset = 0, string text = "3", float scale = 1, Vector2 move = default)
    {
        var list = new RenderList { CurrentGroup = Piece };
        // Scale, turn and move apply to all three shapes alike. The piece's offset is multiplied
        // in before them, so it shifts that shape against the other two.
        var obj = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(move);
        list.Add(Piece, Matrix3x2.CreateTranslation(pieceOffset, 0) * obj, tint ?? PColor.White);
        list.Add(Mark, obj, PColor.White);
        list.Add(Count, obj, PColor.White, text: text);
        return list;
    }

    static GroupDraw Observe(GroupPicture p, RenderList list, bool worth = true) => p.Observe(list, 0, list.Count, Space, worth);

    /// <summary>A picture drawn of a group that held still for a frame.</summary>
    static GroupPicture Kept()
    {
        // The first frame has nothing to compare with and is drawn directly; the second, equal one
        // earns a picture. Not clipped means the picture holds the whole group, so it may be shown
        // elsewhere.
        var p = new GroupPicture(Piece);
        Assert.Equal(GroupDraw.Direct, Observe(p, Frame()));
        Assert.Equal(GroupDraw.Redraw, Observe(p, Frame()));
        p.PictureDrawn(clipped: false);
        return p;
    }

    [Fact]
    public void AGroupIsDrawnDirectlyFirstThenKeptOnceItHoldsStillThenShown()
    {
        var p = Kept();
        Assert.Equal(GroupDraw.Reuse, Observe(p, Frame()));
        Assert.True(GroupPicture.Rigid(Matrix3x2.Identity, p.Motion, out _));
        Assert.Equal(Vector2.Zero, Vector2.Transform(Vector2.Zero, p.Motion));
    }

    [Fact]
    public void TurningAsAWholeShowsThePictureTurnedToWhereTheShapesAreNow()
    {
        var p = Kept();
        Assert.Equal(GroupDraw.Reuse, Observe(p, Frame(degrees: 30)));
        // A point of the picture as drawn lands where the shapes put it now.
        var local = new Vector2(1.5f, 0.2f);
        // Motion works on pixels, after Space, and not on group units. So the point goes through
        // Space first and then through Motion, and must meet the point that was turned in group
        // units and then mapped.
        var drawn = Vector2.Transform(local, Space);
        var now = Vector2.Transform(local, Matrix3x2.CreateRotation(30 * MathF.PI / 180f) * Space);
        var shown = Vector2.Transform(drawn, p.Motion);
        Assert.True(Vector2.Distance(now, shown) < 0.01f, $"{shown} instead of {now}");
        // Each step of the turn is still the same picture, moved.
        for (int d = 31; d < 400; d += 7) Assert.Equal(GroupDraw.Reuse, Observe(p, Frame(degrees: d)));
    }

    /// <summary>
    /// Each list differs from Frame() in one respect that no turn or move of the finished picture
    /// could show. The offset of 0.01 units is just under one pixel at 96 pixels per unit.
    /// </summary>
    public static TheoryData<string, RenderList> Changes() => new()
    {
        { "a colour changed", Frame(tint: new PColor(1, 1, 1, 0.5f)) },
        { "one shape moved against the others", Frame(pieceOffset: 0.01f) },
        { "a counter shows another number", Frame(text: "2") },
        { "the group grew", Frame(scale: 1.2f) },
        { "a shape fewer", Without(Frame(), 1) },
    };

    /// <summary>
    /// Copies the list but for one entry and keeps the same group key, so the missing shape is the
    /// only difference.
    /// </summary>
    static RenderList Without(RenderList full, int skip)
    {
        var list = new RenderList { CurrentGroup = Piece };
        for (int i = 0; i < full.Count; i++)
            if (i != skip) list.Add(full[i].Shape, full[i].Transform, full[i].Tint, text: full[i].TextOverride);
        return list;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangedGroupIsDrawnDirectlyAndKeptAgainOnceItHoldsStill(string change, RenderList changed)
    {
        var p = Kept();
        Assert.True(GroupDraw.Direct == Observe(p, changed), change);
        // The old picture is given up in the very frame that differs, so it cannot be shown if the
        // group later changes back.
        Assert.False(p.HasPicture, change);
        // Still for one frame: drawn into the picture again.
        Assert.True(GroupDraw.Redraw == Observe(p, changed), change);
    }

    [Theory]
    [InlineData("font size")]
    [InlineData("centre")]
    [InlineData("alignment")]
    [InlineData("sweep")]
    public void AShapeChangedInPlaceIsSeenAsAChange(string field)
    {
        // UI texts keep their shapes and rewrite them each frame.
        var label = Shape.Label(new Vector2(0, 1), "best", 0.4f, PColor.White);
        var arc = Shape.Ring(Vector2.Zero, 1f, 1.5f, 0f, 90f, PColor.White);
        // Builds a new list around the same two shape objects. After one is rewritten its
        // reference is still equal, so the change shows only if field values were remembered from
        // the frame before.
        RenderList Drawn()
        {
            var list = new RenderList { CurrentGroup = label };
            for (int i = 0; i < 4; i++) list.Add(i % 2 == 0 ? label : arc, Matrix3x2.CreateTranslation(i * 0.1f, 0), PColor.White);
            return list;
        }
        var p = new GroupPicture(label);
        Observe(p, Drawn());
        Assert.Equal(GroupDraw.Redraw, Observe(p, Drawn()));
        p.PictureDrawn(clipped: false);
        Assert.Equal(GroupDraw.Reuse, Observe(p, Drawn()));
        switch (field)
        {
            case "font size": label.FontSize = 0.5f; break;
            case "centre": label.Center = new Vector2(0.2f, 1); break;
            case "alignment": label.Align = TextAlign.Left; break;
            case "sweep": arc.EndAngle = 120f; break;
        }
        Assert.Equal(GroupDraw.Direct, Observe(p, Drawn()));
    }

    [Fact]
    public void AGroupThatChangesEveryFrameIsNeverKept()
    {
        var p = new GroupPicture(Piece);
        // Alpha climbs from 0.5 to 0.95, so no two frames in a row are equal and a picture would
        // be out of date as soon as it was drawn.
        for (int i = 0; i < 10; i++) Assert.Equal(GroupDraw.Direct, Observe(p, Frame(tint: new PColor(1, 1, 1, 0.5f + i * 0.05f))));
    }

    [Fact]
    public void AGroupGrowingEveryFrameWaitsUntilItStopsToBeKept()
    {
        var p = new GroupPicture(Piece);
        Observe(p, Frame(scale: 1f));
        // A change of scale counts as a change of the group, unlike a turn. Only when 1.4 comes a
        // second time is the picture worth drawing.
        for (int i = 1; i < 5; i++) Assert.Equal(GroupDraw.Direct, Observe(p, Frame(scale: 1f + i * 0.1f)));
        Assert.Equal(GroupDraw.Redraw, Observe(p, Frame(scale: 1.4f)));
    }

    [Fact]
    public void APictureCutToTheViewIsShownOnlyWhereItWasDrawn()
    {
        var p = new GroupPicture(Piece);
        Observe(p, Frame());
        Assert.Equal(GroupDraw.Redraw, Observe(p, Frame()));
        // Clipped means part of the group fell outside the view and is missing from the picture.
        // The shift of 0.05 units below is 4.8 pixels, enough to rule out reuse.
        p.PictureDrawn(clipped: true);
        Assert.Equal(GroupDraw.Reuse, Observe(p, Frame()));
        // Shaken aside: the cut-off part would show, so it is drawn directly meanwhile...
        Assert.Equal(GroupDraw.Direct, Observe(p, Frame(move: new Vector2(0.05f, 0))));
        // ...and kept again where it now rests.
        Assert.Equal(GroupDraw.Redraw, Observe(p, Frame(move: new Vector2(0.05f, 0))));
    }

    [Fact]
    public void ASmallGroupIsNotWorthAPicture()
    {
        var p = new GroupPicture(Piece);
        // The frames are equal, so it is the worth flag alone that prevents a picture.
        for (int i = 0; i < 5; i++) Assert.Equal(GroupDraw.Direct, Observe(p, Frame(), worth: false));
    }

    [Fact]
    public void APictureReusedForAnotherGroupStartsAfreshAndMakesNoGarbage()
    {
        var p = Kept();
        Assert.Equal(GroupDraw.Reuse, Observe(p, Frame()));
        // Built ahead of the measured stretch further down, since making a list allocates.
        var other = Frame(degrees: 10, text: "7");
        p.Reuse(Mark);
        Assert.Same(Mark, p.Key);
        Assert.False(p.HasPicture);
        // Nothing of the first group's picture is shown for the second: drawn directly first, as any new one.
        Assert.Equal(GroupDraw.Direct, Observe(p, other));
        Assert.Equal(GroupDraw.Redraw, Observe(p, other));
        p.PictureDrawn(clipped: false);
        Assert.Equal(GroupDraw.Reuse, Observe(p, other));
        // The entries it keeps are made once: another round allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        p.Reuse(Piece);
        // The answer is stored and checked after the byte count is read, so the assertion's own
        // allocations stay out of the measurement.
        var again = Observe(p, other);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(GroupDraw.Direct, again);
    }
}
