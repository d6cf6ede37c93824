/*
 * Composes the title's pictures from simple shapes and registers each as a sprite under its
 * constant name. RegisterAll is the entry: it registers the OnlineArt pictures first, then runs
 * each Make method once. Hue is the shared palette, used by the wheel, the logo letters and the
 * spinner in OnlineArt. Within a picture the shapes are listed from back to front, so their order
 * matters.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;

namespace Huewheel.Game.art;

/// <summary>The title's pictures, made by code: background, the ten-hue wheel motif, the logo and the sign-in badges.</summary>
public static class TitleArt
{
    public const string Background = "title_background";
    public const string Wheel = "title_wheel";
    public const string Logo = "title_logo";
    public const string TapToPlay = "title_taptoplay";
    public const string Google = "google";
    public const string Facebook = "facebook";
    public const string Guest = "guest";

    /// <summary>
    /// The logo's spacing and colours are worked out from this word's length; a longer word also
    /// needs a wider sprite or a smaller step.
    /// </summary>
    const string Word = "HUEWHEEL";

    /// <summary>The ten colours in wheel order, one hue step apart so they read apart from each other.</summary>
    public static Color Hue(int i) => Color.FromHsv(i * 36f + 4f, 0.72f, 0.95f);

    public static void RegisterAll()
    {
        OnlineArt.RegisterAll();
        Assets.Register(Background, MakeBackground());
        Assets.Register(Wheel, MakeWheel());
        Assets.Register(Logo, MakeLogo());
        Assets.Register(TapToPlay, MakeTapToPlay());
        Assets.Register(Google, MakeGoogleBadge());
        Assets.Register(Facebook, MakeFacebookBadge());
        Assets.Register(Guest, MakeGuestBadge());
    }

    static Sprite MakeBackground()
    {
        var shapes = new List<Shape>();
        var top = new Color(0.10f, 0.09f, 0.22f);
        var bottom = new Color(0.03f, 0.03f, 0.08f);
        const int bands = 24;
        // 24 bands of 80 units each fill the height of 1920.
        float h = 1920f / bands;
        for (int i = 0; i < bands; i++)
        {
            // Divides by bands - 1 so that the last band reaches exactly the bottom colour.
            float t = i / (float)(bands - 1);
            // Band centres run from y 920 down to -920. The extra unit of height makes neighbours
            // overlap, so no seam shows between them.
            shapes.Add(Shape.Rect(new Vector2(0, 960 - h * (i + 0.5f)), new Vector2(1080, h + 1), 0, Color.Lerp(top, bottom, t)));
        }
        // Faint rings behind the wheel echo the play field.
        for (int r = 0; r < 4; r++)
        {
            // The radii are 420, 570, 720 and 870, and opacity falls from 0.035 to 0.017. With
            // more than five rings the opacity would drop below zero.
            var ring = Shape.Circle(new Vector2(0, 260), 420 + r * 150, new Color(1, 1, 1, 0.035f - r * 0.006f));
            ring.Thickness = 6;
            shapes.Add(ring);
        }
        return new Sprite(Background, new Vector2(1080, 1920), shapes.ToArray());
    }

    static Sprite MakeWheel()
    {
        var shapes = new List<Shape>
        {
            Shape.Circle(Vector2.Zero, 330, new Color(1, 1, 1, 0.06f)),
        };
        const float outer = 300, inner = 190, gap = 2.5f;
        for (int i = 0; i < 10; i++)
        {
            // The gap is cut from both ends: piece 0 runs from 2.5 to 33.5 degrees, leaving 5
            // degrees between neighbours.
            float a0 = i * 36f + gap, a1 = (i + 1) * 36f - gap;
            var c = Hue(i);
            shapes.Add(Shape.Ring(Vector2.Zero, inner, outer, a0, a1, c));
            // A lighter strip over the outermost 16 units of the piece, with the same angles so
            // that it ends flush with it.
            shapes.Add(Shape.Ring(Vector2.Zero, outer - 16, outer, a0, a1, c.Lighter(0.35f)));
        }
        shapes.Add(Shape.Circle(Vector2.Zero, 120, new Color(0.07f, 0.07f, 0.16f)));
        shapes.Add(Shape.Circle(Vector2.Zero, 46, Color.white.WithAlpha(0.9f)));
        // A ball resting on its way in, as in play.
        shapes.Add(Shape.Circle(new Vector2(0, -430), 58, Hue(6)));
        // The highlight sits 16 left and 14 above the ball's centre, so it must be moved together
        // with the ball.
        shapes.Add(Shape.Circle(new Vector2(-16, -414), 18, Color.white.WithAlpha(0.45f)));
        // Taller than the wheel needs, because the ball's lowest point is at -488 and half the
        // height is 500.
        return new Sprite(Wheel, new Vector2(700, 1000), shapes.ToArray());
    }

    static Sprite MakeLogo()
    {
        var shapes = new List<Shape>();
        const float size = 150, step = 118;
        // Centres the row on x 0: eight letters 118 apart run from -413 to 413.
        float x0 = -step * (Word.Length - 1) * 0.5f;
        for (int i = 0; i < Word.Length; i++)
        {
            var at = new Vector2(x0 + i * step, 0);
            shapes.Add(Shape.Label(at + new Vector2(5, -6), Word[i].ToString(), size, new Color(0, 0, 0, 0.45f)));
            // Integer division spreads the ten hues over the letters: for eight letters the hues
            // are 0, 1, 2, 3, 5, 6, 7 and 8.
            shapes.Add(Shape.Label(at, Word[i].ToString(), size, Hue(i * 10 / Word.Length).Lighter(0.2f)));
        }
        shapes.Add(Shape.Label(new Vector2(0, -130), "tap the ball, match the colour", 44, new Color(1, 1, 1, 0.7f)));
        return new Sprite(Logo, new Vector2(1000, 320), shapes.ToArray());
    }

    static Sprite MakeTapToPlay()
    {
        // The corner radius of 75 is half the height, which rounds the ends into a pill.
        var shapes = new[]
        {
            Shape.Rect(Vector2.Zero, new Vector2(640, 150), 75, new Color(1, 1, 1, 0.14f)),
            Shape.Symbol(new Vector2(-220, 0), GlyphKind.Play, 34, Color.white),
            Shape.Label(new Vector2(30, 0), "TAP TO PLAY", 68, Color.white),
        };
        return new Sprite(TapToPlay, new Vector2(640, 150), shapes);
    }

    static Sprite MakeGoogleBadge()
    {
        var shapes = new List<Shape> { Shape.Rect(Vector2.Zero, new Vector2(110, 110), 28, Color.white) };
        Color[] arcs = { new(0.92f, 0.26f, 0.21f), new(0.98f, 0.74f, 0.02f), new(0.20f, 0.66f, 0.33f), new(0.26f, 0.52f, 0.96f) };
        // Each arc spans 71 degrees with a gap of 4 after it, starting at 40, 115, 190 and 265.
        // The last ends at 336, which leaves an opening up to 40 degrees.
        for (int i = 0; i < 4; i++) shapes.Add(Shape.Ring(Vector2.Zero, 24, 38, 40 + i * 75, 40 + (i + 1) * 75 - 4, arcs[i]));
        // The bar runs from the centre to x 36 through that opening, in the last arc's colour so
        // that the two read as one stroke.
        shapes.Add(Shape.Rect(new Vector2(18, 0), new Vector2(36, 12), 2, arcs[3]));
        return new Sprite(Google, new Vector2(110, 110), shapes.ToArray());
    }

    static Sprite MakeFacebookBadge()
    {
        var shapes = new[]
        {
            Shape.Rect(Vector2.Zero, new Vector2(110, 110), 28, new Color(0.23f, 0.35f, 0.60f)),
            Shape.Label(new Vector2(6, -4), "f", 90, Color.white),
        };
        return new Sprite(Facebook, new Vector2(110, 110), shapes);
    }

    static Sprite MakeGuestBadge()
    {
        // An inner radius of 0 turns the half ring into a solid half disc for the shoulders. Its
        // top at y -2 overlaps the head's lower edge at y -4, so no gap shows.
        var shapes = new[]
        {
            Shape.Rect(Vector2.Zero, new Vector2(110, 110), 28, new Color(0.42f, 0.44f, 0.52f)),
            Shape.Circle(new Vector2(0, 16), 20, Color.white),
            Shape.Ring(new Vector2(0, -38), 0, 36, 0, 180, Color.white),
        };
        return new Sprite(Guest, new Vector2(110, 110), shapes);
    }
}
