/*
 * Measures the lobby from what it would draw, so overlaps and unreadable text fail without a
 * screenshot. Drawn collects the scene's UI items, and At, Scale and TextOf turn an item into a
 * position, a size factor and its text. Items are picked out by shape, colour, size or text, so a
 * change to the art can break a lookup before it reaches the spacing check. The time run before
 * measuring lets the opening animations finish.
 */
using System.Numerics;
using Huewheel.Game.Art;
using Huewheel.Game.Lobby;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.UI;
using static Huewheel.Game.Tests.Lobby.LobbyKit;

namespace Huewheel.Game.Tests.Lobby;

/// <summary>What the lobby draws, read from the frame's UI list in canvas pixels (the default window shows them at half size).</summary>
public sealed class LobbyLayoutTests
{
    static List<DrawItem> Drawn()
    {
        var world = new RenderList();
        var ui = new RenderList();
        RenderCollector.Collect(SceneManager.GetActiveScene(), world, ui);
        return ui.Items.ToArray().ToList();
    }

    /// <summary>
    /// The shape's centre is local to the item, so it has to go through the transform before two
    /// items can be compared.
    /// </summary>
    static Vector2 At(DrawItem d) => Vector2.Transform(d.Shape.Center, d.Transform);
    /// <summary>
    /// Length of the transformed X axis, which stays right under rotation. The tests apply it to
    /// heights as well, so it relies on equal scaling in both directions.
    /// </summary>
    static float Scale(DrawItem d) => new Vector2(d.Transform.M11, d.Transform.M12).Length();
    static string TextOf(DrawItem d) => d.TextOverride ?? d.Shape.Text;

    [Fact]
    public void TheGemCountStandsClearOfItsIcon()
    {
        using var f = StartLobby();
        f.RunSeconds(1f);
        // Single fails on no match and on two, so the icon's circle must be the only one in this
        // darkened gem colour.
        var icon = Drawn().Single(d => d.Shape.Kind == ShapeKind.Circle && d.Shape.Color == Palette.Gem.Darker(0.45f));
        float iconRight = At(icon).X + icon.Shape.Radius * Scale(icon);
        var text = Obj("Gemtxt");
        // Half the rectangle's width left of its position: this is the edge of the text's box,
        // taken as centred on that position.
        float textLeft = text.Transform.LocalToWorld.Translation.X - text.GetComponent<UIRect>()!.Size.X * 0.5f;

        Assert.True(textLeft - iconRight >= 16, $"the digits start {textLeft - iconRight} canvas px after the icon");
    }

    [Fact]
    public void TheRewardsDayTilesSitBelowTheTitlePillWithAmountsReadableAtTheDefaultSize()
    {
        using var f = StartLobby(claimReward: false);
        f.RunSeconds(1.5f);
        var items = Drawn();
        var title = items.Single(d => d.Shape.Kind == ShapeKind.Text && TextOf(d) == "DAILY REWARD");
        // The pill shares the title's transform; the widest rounded rectangle there is its outer
        // edge. Y grows upwards, so the bottom is the centre minus half the height.
        var pill = items.Where(d => d.Shape.Kind == ShapeKind.RoundedRect && d.Transform == title.Transform).MaxBy(d => d.Shape.Size.X);
        float pillBottom = At(pill).Y - pill.Shape.Size.Y * 0.5f * Scale(pill);
        var tiles = items.Where(d => d.Shape.Kind == ShapeKind.RoundedRect && d.Shape.Size == new Vector2(100, 120)).ToList();
        Assert.Equal(7, tiles.Count);
        float tilesTop = tiles.Max(d => At(d).Y + d.Shape.Size.Y * 0.5f * Scale(d));
        Assert.True(pillBottom - tilesTop >= 20, $"the tiles come within {pillBottom - tilesTop} canvas px of the title pill");

        float tilesBottom = tiles.Min(d => At(d).Y - d.Shape.Size.Y * 0.5f * Scale(d));
        // The 60-pixel band around the tiles' lower edge keeps out the same numbers drawn
        // elsewhere, leaving one amount for each of the seven tiles.
        var amounts = items.Where(d => d.Shape.Kind == ShapeKind.Text && new[] { "100", "150", "200", "300" }.Contains(TextOf(d))
            && MathF.Abs(At(d).Y - tilesBottom) < 60).ToList();
        Assert.Equal(7, amounts.Count);
        foreach (var a in amounts)
        {
            // Half size on the 540 x 960 window: at least 15 screen pixels, and not the dim caption grey.
            Assert.True(a.Shape.FontSize * Scale(a) * CanvasSpace.Scale >= 15, "an amount is " + a.Shape.FontSize * Scale(a) * CanvasSpace.Scale + " px");
            Assert.NotEqual(Palette.TextDim, a.Shape.Color);
        }
    }

    [Fact]
    public void TheSnailPanelsIconsFadeOutUnderAnotherWindowAndComeBackAfter()
    {
        using var f = StartLobby(claimReward: false);
        f.RunSeconds(1.5f);
        var snail = Snail;
        // The unclaimed reward lies over the panel, so its icons must be invisible although the
        // panel itself is still on.
        Assert.True(snail.IsCovered);
        Assert.Equal(0f, snail.XIconView!.Color.A);

        ClaimRewardIfShown(f);
        f.RunSeconds(1f);
        Assert.False(snail.IsCovered);
        Assert.Equal(1f, snail.XIconView.Color.A);

        f.Host.Click("setting");
        // The fade must be complete within 0.3 s of the click.
        f.RunSeconds(0.3f);
        Assert.Equal(0f, snail.XIconView.Color.A);
        Assert.Equal(0f, snail.SnailIconView!.Color.A);
    }
}
