/*
 * Builds the title screen's sprites from flat shapes and puts them in the asset registry under
 * fixed names. RegisterAll is the one public method: it runs a maker for each picture, and the
 * maker lists its shapes from back to front, so their order decides what covers what. Positions
 * are measured from the sprite's centre with y upward. Colours and glyphs come from Palette by
 * colour code, and the background and the play button take shapes from UiKit, so a change there
 * shows here too.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;

namespace Huewheel.Game.Art;

/// <summary>The title's pictures, made by code: background, the ten-colour wheel, the logo and the sign-in badges.</summary>
public static class TitleArt
{
    /// <summary>
    /// These names serve twice, as the registry key and as the sprite's own name, so both stay
    /// equal when one is changed here.
    /// </summary>
    public const string Background = "title_background";
    public const string Wheel = "title_wheel";
    public const string Balls = "title_balls";
    public const string Logo = "title_logo";
    public const string TapToPlay = "title_taptoplay";
    public const string GameServices = "title_badge_gameservices";
    public const string Social = "title_badge_social";
    public const string Guest = "title_badge_guest";

    const string Word = "HUEWHEEL";

    /// <summary>
    /// Builds the sprites right away when called, unlike the wheel templates, which are registered
    /// as delegates.
    /// </summary>
    public static void RegisterAll()
    {
        Assets.Register(Background, MakeBackground());
        Assets.Register(Wheel, MakeWheel());
        Assets.Register(Balls, MakeBalls());
        Assets.Register(Logo, MakeLogo());
        Assets.Register(TapToPlay, MakeTapToPlay());
        Assets.Register(GameServices, MakeGameServicesBadge());
        Assets.Register(Social, MakeSocialBadge());
        Assets.Register(Guest, MakeGuestBadge());
    }

    static Sprite MakeBackground()
    {
        var (top, bottom) = Palette.MenuBackground;
        // With 32 bands each is 1920 / 32 = 60 high, and Gradient draws it 1.5 taller so that
        // neighbours overlap and no seam shows.
        var shapes = new List<Shape>(UiKit.Gradient(new Vector2(UiKit.CanvasWidth, UiKit.CanvasHeight), top, bottom, 32));
        // Faint rings behind the wheel echo the play field.
        for (int r = 0; r < 5; r++)
        {
            // Radii run 400, 530, 660, 790, 920 while alpha falls from 0.04 to 0.016. The last
            // three pass the canvas sides at 540. An eighth ring would bring alpha below zero.
            var ring = Shape.Circle(new Vector2(0, 120), 400 + r * 130, Color.White.WithAlpha(0.04f - r * 0.006f));
            // The thickness makes an outline of the circle; as filled discs the five would pile up
            // into a bright centre.
            ring.Thickness = 5;
            shapes.Add(ring);
        }
        return new Sprite(Background, new Vector2(UiKit.CanvasWidth, UiKit.CanvasHeight), shapes.ToArray());
    }

    /// <summary>The ten colours as ring pieces with their glyphs, as a wheel of the play scene looks.</summary>
    static Sprite MakeWheel()
    {
        var shapes = new List<Shape> { Shape.Circle(Vector2.Zero, 350, Color.White.WithAlpha(0.05f)) };
        const float outer = 320, inner = 200, gap = 2.2f;
        for (int i = 0; i < 10; i++)
        {
            int code = i + 1;
            // The gap is cut from both ends of a 36 degree sector: piece 0 runs from 2.2 to 33.8,
            // leaving 4.4 degrees between neighbours.
            float a0 = i * 36f + gap, a1 = (i + 1) * 36f - gap;
            shapes.Add(Shape.Ring(Vector2.Zero, inner, outer, a0, a1, Palette.Of(code)));
            shapes.Add(Shape.Ring(Vector2.Zero, outer - 14, outer, a0, a1, Palette.Rim(code)));
            float mid = (a0 + a1) * 0.5f * MathF.PI / 180f;
            // The glyph sits halfway across the band, at radius 260. For piece 0 the middle is 18
            // degrees, which gives about (247, 80).
            var at = new Vector2(MathF.Cos(mid), MathF.Sin(mid)) * ((inner + outer) * 0.5f);
            shapes.Add(Shape.Symbol(at, Palette.GlyphOf(code), 22, Palette.GlyphInk(code)));
        }
        // The hub discs shrink as they are added, so the 138 disc leaves a 12 wide rim of the 150
        // one.
        shapes.Add(Shape.Circle(Vector2.Zero, 150, Palette.Panel));
        shapes.Add(Shape.Circle(Vector2.Zero, 138, Palette.MenuBackground.Bottom));
        shapes.Add(Shape.Circle(Vector2.Zero, 44, Color.White.WithAlpha(0.85f)));
        return new Sprite(Wheel, new Vector2(720, 720), shapes.ToArray());
    }

    /// <summary>Balls resting on their rack places around the wheel, as at the start of a stage.</summary>
    static Sprite MakeBalls()
    {
        var shapes = new List<Shape>();
        (Vector2 At, int Code)[] balls =
        {
            (new(-330, 400), 1), (new(0, 450), 6), (new(330, 400), 4),
            (new(-330, -420), 8), (new(330, -420), 10),
        };
        foreach (var (at, code) in balls)
        {
            shapes.Add(Shape.Circle(at, 78, Palette.Glow(code)));
            // The rim disc is 6 larger than the face drawn over it, and just that edge stays
            // visible.
            shapes.Add(Shape.Circle(at, 56, Palette.Rim(code)));
            shapes.Add(Shape.Circle(at, 50, Palette.Of(code)));
            shapes.Add(Shape.Circle(at + new Vector2(-16, 18), 14, Color.White.WithAlpha(0.4f)));
            shapes.Add(Shape.Symbol(at, Palette.GlyphOf(code), 20, Palette.GlyphInk(code)));
        }
        return new Sprite(Balls, new Vector2(800, 1160), shapes.ToArray());
    }

    static Sprite MakeLogo()
    {
        var shapes = new List<Shape>();
        const float size = 136, step = 124;
        // Centres the row on x = 0: eight letters 124 apart start at -434 and end at 434.
        float x0 = -step * (Word.Length - 1) * 0.5f;
        // One colour code per letter. A longer Word needs more entries here, or the loop indexes
        // past the end.
        int[] codes = { 1, 10, 3, 4, 5, 6, 7, 8 };
        for (int i = 0; i < Word.Length; i++)
        {
            var at = new Vector2(x0 + i * step, 0);
            // The shadow goes in before its letter, so the letter covers it.
            shapes.Add(Shape.Label(at + new Vector2(5, -7), Word[i].ToString(), size, new Color(0, 0, 0, 0.45f)));
            shapes.Add(Shape.Label(at, Word[i].ToString(), size, Palette.Of(codes[i]).Lighter(0.15f)));
        }
        shapes.Add(Shape.Label(new Vector2(0, -115), "tap a ball, match its colour", 44, Palette.TextDim));
        return new Sprite(Logo, new Vector2(1000, 320), shapes.ToArray());
    }

    static Sprite MakeTapToPlay()
    {
        var size = new Vector2(660, 150);
        // ButtonShapes raises heights under 120 in its own copy of the size. At 150 nothing
        // changes, so the shapes and the sprite's size agree.
        var shapes = new List<Shape>(UiKit.ButtonShapes(size, Palette.Button, Palette.ButtonEdge))
        {
            Shape.Symbol(new Vector2(-230, 0), GlyphKind.Play, 32, Palette.ButtonText),
            Shape.Label(new Vector2(30, 0), "TAP TO PLAY", 66, Palette.ButtonText),
        };
        return new Sprite(TapToPlay, size, shapes.ToArray());
    }

    /// <summary>A game controller: the account of this machine's game services.</summary>
    static Sprite MakeGameServicesBadge()
    {
        // The cross on the controller is drawn in this same colour, so it looks cut through the
        // white body.
        var disc = Palette.Panel;
        return new Sprite(GameServices, new Vector2(84, 84),
            Shape.Circle(Vector2.Zero, 40, Palette.PanelEdge),
            Shape.Circle(Vector2.Zero, 36, disc),
            Shape.Circle(new Vector2(-17, -9), 12, Color.White),
            Shape.Circle(new Vector2(17, -9), 12, Color.White),
            Shape.Rect(new Vector2(0, 1), new Vector2(60, 26), 12, Color.White),
            Shape.Rect(new Vector2(-15, 1), new Vector2(15, 5), 1, disc),
            Shape.Rect(new Vector2(-15, 1), new Vector2(5, 15), 1, disc),
            Shape.Circle(new Vector2(12, -2), 3.5f, Palette.Of(1)),
            Shape.Circle(new Vector2(20, 5), 3.5f, Palette.Of(5)));
    }

    /// <summary>Two people, one behind the other: a social-network account.</summary>
    static Sprite MakeSocialBadge() => new(Social, new Vector2(84, 84),
        Shape.Circle(Vector2.Zero, 40, Palette.Gem.Darker(0.45f)),
        Shape.Circle(new Vector2(11, 15), 11, Color.White.WithAlpha(0.7f)),
        Shape.Ring(new Vector2(11, -20), 0, 19, 0, 180, Color.White.WithAlpha(0.7f)),
        Shape.Circle(new Vector2(-8, 9), 13, Color.White),
        Shape.Ring(new Vector2(-8, -30), 0, 24, 0, 180, Color.White));

    /// <summary>
    /// A ring with inner radius 0 from 0 to 180 degrees is a half disc, used for the shoulders. Its
    /// lower corners at (±26, -30) lie about 39.7 from the centre, just inside the 40 disc.
    /// </summary>
    static Sprite MakeGuestBadge() => new(Guest, new Vector2(84, 84),
        Shape.Circle(Vector2.Zero, 40, Palette.PanelEdge),
        Shape.Circle(new Vector2(0, 12), 15, Color.White),
        Shape.Ring(new Vector2(0, -30), 0, 26, 0, 180, Color.White));
}
