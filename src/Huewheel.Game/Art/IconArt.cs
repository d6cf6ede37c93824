using System.Numerics;
using Huewheel.Platform.Graphics;

namespace Huewheel.Game.Art;

/// <summary>
/// The game's icon, made by code like the rest of its art: the ten-colour wheel of the title on a rounded
/// tile of the menu's night blue, with a ball at the hub. Bold shapes and no symbols, so it still reads
/// at 16 pixels.
/// </summary>
public static class IconArt
{
    public const string Name = "app_icon";
    /// <summary>The icon's side in its own units; the shapes fill [-Side/2, Side/2] on both axes.</summary>
    public const float Side = 512f;

    public static Sprite Make()
    {
        var (top, bottom) = Palette.MenuBackground;
        var shapes = new List<Shape>
        {
            Shape.Rect(Vector2.Zero, new Vector2(496, 496), 104, Palette.PanelEdge),
            Shape.Rect(Vector2.Zero, new Vector2(472, 472), 92, bottom),
            Shape.Rect(new Vector2(0, 70), new Vector2(472, 332), 92, top.WithAlpha(0.55f)),
        };
        const float outer = 212, inner = 118, gap = 2.5f;
        for (int i = 0; i < 10; i++)
        {
            int code = i + 1;
            // Clockwise from the top, in colour order.
            float a0 = 90f - (i + 1) * 36f + gap, a1 = 90f - i * 36f - gap;
            shapes.Add(Shape.Ring(Vector2.Zero, inner, outer, a0, a1, Palette.Of(code)));
            shapes.Add(Shape.Ring(Vector2.Zero, outer - 16, outer, a0, a1, Palette.Rim(code)));
        }
        shapes.Add(Shape.Circle(Vector2.Zero, 104, Palette.Panel));
        shapes.Add(Shape.Circle(Vector2.Zero, 62, Palette.Rim(1)));
        shapes.Add(Shape.Circle(Vector2.Zero, 54, Palette.Of(1)));
        shapes.Add(Shape.Circle(new Vector2(-18, 20), 16, Color.White.WithAlpha(0.45f)));
        return new Sprite(Name, new Vector2(Side, Side), shapes.ToArray());
    }
}
