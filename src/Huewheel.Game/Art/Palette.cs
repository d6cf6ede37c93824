using System.Collections.Immutable;
using Huewheel.Platform.Graphics;

namespace Huewheel.Game.Art;

/// <summary>
/// The one palette of the game. The ten ball colours are spaced in lightness (so they stay apart in
/// grayscale) and checked under the three common colour blindnesses; each also has its own glyph, so
/// the game can be played without telling colours apart at all.
/// </summary>
public static class Palette
{
    /// <summary>Colour of each colour code 1..10 (index 0, ColorOff, is a neutral grey).</summary>
    public static readonly ImmutableArray<Color> BallColor =
    [
        Color.FromHex("#8A8F99"),
        Color.FromHex("#E44444"), // Red
        Color.FromHex("#FFA0D7"), // Pink
        Color.FromHex("#FFF6A8"), // Yellow
        Color.FromHex("#B6F08C"), // Melon
        Color.FromHex("#47B260"), // Green
        Color.FromHex("#84D9FF"), // Sky
        Color.FromHex("#183DB2"), // Blue
        Color.FromHex("#9045DA"), // Purple
        Color.FromHex("#503016"), // Brown
        Color.FromHex("#FF9227"), // Orange
    ];

    /// <summary>
    /// The glyph of each colour code (index 0 unused). Pieces turn, so no two glyphs may look alike
    /// when rotated (no square beside a diamond).
    /// </summary>
    public static readonly ImmutableArray<GlyphKind> Glyph =
    [
        GlyphKind.Circle,
        GlyphKind.Heart, GlyphKind.Star, GlyphKind.Bolt, GlyphKind.Moon, GlyphKind.Triangle,
        GlyphKind.Drop, GlyphKind.Square, GlyphKind.Plus, GlyphKind.Circle, GlyphKind.Hexagon,
    ];

    public static Color Of(int code) => code >= 0 && code < BallColor.Length ? BallColor[code] : BallColor[0];

    public static GlyphKind GlyphOf(int code) => code >= 0 && code < Glyph.Length ? Glyph[code] : GlyphKind.Circle;

    /// <summary>Glyph ink that reads on the colour: dark on the light colours, white on the dark ones.</summary>
    public static Color GlyphInk(int code)
    {
        var c = Of(code);
        float lum = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        return lum > 0.55f ? new Color(0.08f, 0.08f, 0.14f, 0.78f) : new Color(1f, 1f, 1f, 0.9f);
    }

    /// <summary>A lighter rim around a piece or ball.</summary>
    public static Color Rim(int code) => Of(code).Lighter(0.35f);

    /// <summary>A soft glow behind a ball or a lit lamp.</summary>
    public static Color Glow(int code) => Of(code).WithAlpha(0.28f);

    // ---- backgrounds: a dark gradient per stage class (stages 1-20, 21-40, ... 81-100) ----

    public static readonly ImmutableArray<(Color Top, Color Bottom)> StageClassBackground =
    [
        (Color.FromHex("#1B2250"), Color.FromHex("#0A0C1E")),
        (Color.FromHex("#16384A"), Color.FromHex("#07141C")),
        (Color.FromHex("#3A1B4E"), Color.FromHex("#12081A")),
        (Color.FromHex("#4A2A16"), Color.FromHex("#180C06")),
        (Color.FromHex("#3D1020"), Color.FromHex("#12040A")),
    ];

    /// <summary>Stage class 0..4 of a stage 1..100.</summary>
    public static int StageClass(int stage) => Math.Clamp((stage - 1) / 20, 0, 4);

    /// <summary>The lobby's and title's background.</summary>
    public static readonly (Color Top, Color Bottom) MenuBackground = (Color.FromHex("#20285C"), Color.FromHex("#0B0D22"));

    // ---- interface ----

    public static readonly Color Panel = Color.FromHex("#262C52");
    public static readonly Color PanelEdge = Color.FromHex("#4B5592");
    public static readonly Color PanelShadow = new(0f, 0f, 0.02f, 0.45f);
    public static readonly Color Dimmer = new(0.02f, 0.02f, 0.06f, 0.66f);
    public static readonly Color Button = Color.FromHex("#FFC83D");
    public static readonly Color ButtonEdge = Color.FromHex("#FFE38F");
    public static readonly Color ButtonText = Color.FromHex("#2A1F05");
    public static readonly Color ButtonSecondary = Color.FromHex("#5C6AD6");
    public static readonly Color ButtonSecondaryEdge = Color.FromHex("#8E9AF0");
    public static readonly Color ButtonDanger = Color.FromHex("#E0505A");
    public static readonly Color ButtonDisabled = Color.FromHex("#5A5E72");
    public static readonly Color Text = Color.White;
    public static readonly Color TextDim = new(1f, 1f, 1f, 0.72f);
    public static readonly Color Accent = Color.FromHex("#7FE7FF");
    public static readonly Color Gem = Color.FromHex("#5EF0C8");
    public static readonly Color Gold = Color.FromHex("#FFD45A");
    public static readonly Color Fail = Color.FromHex("#9A9AA6");
    public static readonly Color Blocker = Color.FromHex("#B8BCCB");
    public static readonly Color BlockerEdge = Color.FromHex("#3A3D4C");
}
