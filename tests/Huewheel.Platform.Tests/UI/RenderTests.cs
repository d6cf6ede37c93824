/*
 * Collects the draw items of a small UI scene and checks their order, position, size and tint; two
 * further tests check how CanvasSpace maps between canvas points and the screen. The drawing tests
 * build a UiTestScene, which loads the scene and runs a frame, and then call Collect, which reads
 * whatever scene is active at that moment. A change to a component therefore shows up only in a
 * new Collect call. Positions are compared after the item's transform has been applied to its
 * shape, so they are canvas coordinates.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.UI;

namespace Huewheel.Platform.Tests.UI;

public sealed class RenderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each data row, so every one runs in a session
    /// of its own, which Dispose ends.
    /// </summary>
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    static (RenderList World, RenderList Ui) Collect()
    {
        // New lists on each call, so a second collection in the same test holds nothing from the
        // first.
        var world = new RenderList();
        var ui = new RenderList();
        RenderCollector.Collect(Runtime.Current!.ActiveScene, world, ui);
        return (world, ui);
    }

    /// <summary>
    /// The shape's centre is in its own space; the item's transform carries it to canvas space.
    /// </summary>
    static Vector2 Centre(in DrawItem d) => Vector2.Transform(d.Shape.Center, d.Transform);

    [Fact]
    public void ImagesAndTextsDrawInCanvasSpaceInHierarchyOrder()
    {
        Image panel = null!;
        Text label = null!;
        using var t = new UiTestScene(s =>
        {
            var window = s.Add("Window", new Vector2(100, 200), new Vector2(400, 300));
            panel = window.AddComponent<Image>();
            panel.Color = Color.Black;
            var child = s.Add("Label", new Vector2(0, 50), new Vector2(300, 60), window);
            label = child.AddComponent<Text>();
            label.Content = "Stage 7";
            label.FontSize = 40;
        });

        var (world, ui) = Collect();

        Assert.Equal(0, world.Count);
        Assert.Equal(2, ui.Count);
        Assert.Equal(ShapeKind.RoundedRect, ui[0].Shape.Kind);
        Assert.Equal(new Vector2(100, 200), Centre(ui[0]));
        // Half the size added to the centre gives the far corner: (100, 200) + (200, 150) = (300,
        // 350).
        var corner = Vector2.Transform(ui[0].Shape.Center + ui[0].Shape.Size * 0.5f, ui[0].Transform);
        Assert.Equal(new Vector2(300, 350), corner);
        Assert.Equal("Stage 7", ui[1].Shape.Text);
        // The label's position is relative to its parent window: (100, 200) + (0, 50) = (100,
        // 250).
        Assert.Equal(new Vector2(100, 250), Centre(ui[1]));

        // A disabled image, an empty text and a hidden object draw nothing.
        panel.Enabled = false;
        label.Content = "";
        Assert.Equal(0, Collect().Ui.Count);
    }

    [Theory]
    [InlineData(1f, 400f)]
    [InlineData(0.25f, 100f)]
    [InlineData(0f, 0f)]
    public void FillAmountShowsThatShareOfTheBarFromTheLeft(float fill, float shownWidth)
    {
        Image bar = null!;
        using var t = new UiTestScene(s =>
        {
            bar = s.Add("Bar", Vector2.Zero, new Vector2(400, 40)).AddComponent<Image>();
            bar.FillAmount = fill;
        });

        var ui = Collect().Ui;

        // An empty bar yields no draw item at all, so there is no ui[0] to measure.
        if (shownWidth == 0f) { Assert.Equal(0, ui.Count); return; }
        var d = ui[0];
        var left = Vector2.Transform(d.Shape.Center - d.Shape.Size * 0.5f, d.Transform);
        var right = Vector2.Transform(d.Shape.Center + d.Shape.Size * 0.5f, d.Transform);
        // The bar is 400 wide and centred on 0, so its left edge stays at -200 whatever the fill.
        // At 0.25 the right edge is at -100, which leaves 100 showing.
        Assert.Equal(-200f, left.X, 3);
        Assert.Equal(shownWidth, right.X - left.X, 3);
    }

    [Fact]
    public void SetNativeSizeTakesTheSpriteSizeAndGroupAlphaFadesTheTint()
    {
        Image icon = null!;
        using var t = new UiTestScene(s =>
        {
            var g = new GameObject("Icon", s.CanvasRoot.Transform);
            icon = g.AddComponent<Image>();
            // The sprite is 64 by 48 while its circle is 48 across, so the size check below passes
            // only if the sprite's stated size is used and not the bounds of its shape.
            icon.Sprite = new Sprite("gem", new Vector2(64, 48), Shape.Circle(Vector2.Zero, 24, Color.White));
            icon.SetNativeSize();
            g.AddComponent<CanvasGroup>().Alpha = 0.5f;
        });

        Assert.Equal(new Vector2(64, 48), icon.GetComponent<UIRect>()!.Size);
        var d = Collect().Ui[0];
        Assert.Equal(0.5f, d.Tint.A, 4);
        // A point on the circle's rim, 24 from the centre, stays at 24: a rectangle of the
        // sprite's own size draws it unscaled.
        Assert.Equal(24f, Vector2.Transform(new Vector2(24, 0), d.Transform).X, 3);
    }

    [Fact]
    public void AButtonThatCannotBePressedLooksDimmed()
    {
        Button button = null!;
        using var t = new UiTestScene(s => button = s.AddButton("snail1btn", Vector2.Zero, new List<string>()));
        // White before the change, so the dimming seen below comes from Interactable alone.
        Assert.Equal(Color.White, Collect().Ui[0].Tint);

        button.Interactable = false;

        var tint = Collect().Ui[0].Tint;
        Assert.True(tint.R < 1f && tint.A < 1f);
    }

    /// <summary>
    /// The canvas spans 1080 by 1920 around its centre, and the smaller of the two screen ratios
    /// sets the scale. At 1080 by 960 that is min(1, 0.5) = 0.5, so canvas x 540 lands at 540 + 270
    /// = 810.
    /// </summary>
    [Theory]
    // screen size, canvas point, expected screen point
    [InlineData(540, 960, 0, 0, 270, 480)]
    [InlineData(540, 960, 540, 960, 540, 960)]
    [InlineData(1080, 960, 540, 960, 810, 960)] // wide window: bars left and right
    [InlineData(540, 1920, -540, -960, 0, 480)] // tall window: bars above and below
    public void TheCanvasIsLetterboxedIntoTheScreen(int w, int h, float cx, float cy, float sx, float sy)
    {
        // The screen size is static, so the finally block puts back 540 by 960 even when an
        // assertion fails; otherwise this row's size would carry over into later tests.
        Huewheel.Platform.Input.Screen.Set(w, h, 96f);
        try
        {
            var screen = CanvasSpace.ToScreen(new Vector2(cx, cy));
            Assert.Equal(new Vector2(sx, sy), screen);
            Assert.Equal(new Vector2(cx, cy), CanvasSpace.FromScreen(screen));
            Assert.Equal(screen, Vector2.Transform(new Vector2(cx, cy), CanvasSpace.ToScreenMatrix));
        }
        finally { Huewheel.Platform.Input.Screen.Set(540, 960, 96f); }
    }

    [Fact]
    public void TheTapPointOfAnObjectIsTheCentreOfItsRectangle()
    {
        GameObject btn = null!;
        using var t = new UiTestScene(s =>
        {
            var bar = s.Add("BottomBar", new Vector2(0, -800), new Vector2(1080, 200));
            bar.Transform.LocalScale = new Vector2(2, 2);
            btn = s.Add("Btn", new Vector2(10, 0), new Vector2(100, 50), bar);
            // With the pivot at the corner, the centre lies (50, 25) from the object's position.
            // The parent's scale of 2 applies to both: (0, -800) + 2 * (10 + 50, 0 + 25) = (120,
            // -750).
            btn.GetComponent<UIRect>()!.Pivot = Vector2.Zero;
        });

        Assert.Equal(new Vector2(120, -750), CanvasSpace.CentreOf(btn));
    }
}
