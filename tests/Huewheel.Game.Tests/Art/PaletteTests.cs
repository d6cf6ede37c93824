/*
 * Measures how far apart the ten palette colours look, using CIELAB distance under four kinds of
 * vision and lightness alone for grayscale, and checks that their glyphs differ too. Each colour
 * goes through Seen, which linearises it with Lin, applies a vision matrix and converts the result
 * with Lab. The thresholds are the least separation a palette change must keep.
 */
using Huewheel.Game.Art;
using Huewheel.Platform.Graphics;

namespace Huewheel.Game.Tests.Art;

/// <summary>The ten colours stay apart in grayscale and under simulations of the three common colour blindnesses.</summary>
public sealed class PaletteTests
{
    // Machado, Oliveira and Fernandes (2009), severity 1, applied to linear RGB.
    static readonly Dictionary<string, float[,]> Vision = new()
    {
        ["normal"] = new float[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new float[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        ["deuteranopia"] = new float[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
        ["tritanopia"] = new float[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } },
    };

    const float MinDistance = 8f;   // CIELAB distance: clearly different side by side
    const float MinGrayStep = 5f;   // L* difference in grayscale

    /// <summary>
    /// Undoes the sRGB curve, since the matrices hold only for linear light: 0.5 becomes about
    /// 0.214.
    /// </summary>
    static float Lin(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// Goes from linear RGB to XYZ, divides by the white point (Y is already 1 there) and takes the
    /// CIELAB formula. White gives L near 100 with A and B near 0; black gives L 0.
    /// </summary>
    static (float L, float A, float B) Lab(float r, float g, float b)
    {
        float x = 0.4124f * r + 0.3576f * g + 0.1805f * b, y = 0.2126f * r + 0.7152f * g + 0.0722f * b, z = 0.0193f * r + 0.1192f * g + 0.9505f * b;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float fx = F(x / 0.95047f), fy = F(y), fz = F(z / 1.08883f);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    static (float L, float A, float B) Seen(Color c, float[,] m)
    {
        float r = Lin(c.R), g = Lin(c.G), b = Lin(c.B);
        // Each matrix row yields one output channel. Results can leave the displayable range, so
        // they are clamped: pure green under protanopia gives 1.052583 in the first row, which
        // becomes 1.
        float S(int i) => Math.Clamp(m[i, 0] * r + m[i, 1] * g + m[i, 2] * b, 0f, 1f);
        return Lab(S(0), S(1), S(2));
    }

    /// <summary>
    /// Only the key is passed, so a failing case is reported by the name of its vision.
    /// </summary>
    public static IEnumerable<object[]> Visions() => Vision.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Visions))]
    public void EveryPairOfColoursStaysApart(string vision)
    {
        var m = Vision[vision];
        // Starting b above a visits each of the 45 pairs once and never compares a colour with
        // itself.
        for (int a = 1; a <= 10; a++)
            for (int b = a + 1; b <= 10; b++)
            {
                var p = Seen(Palette.Of(a), m);
                var q = Seen(Palette.Of(b), m);
                float d = MathF.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));
                Assert.True(d >= MinDistance, vision + ": colours " + a + " and " + b + " are only " + d + " apart");
            }
    }

    [Fact]
    public void EveryPairDiffersInGrayscale()
    {
        // Sorting by lightness makes neighbours enough: if every adjacent gap is at least 5, every
        // other pair is further apart still. Ten colours therefore need at least 45 of the 100
        // lightness units.
        var l = Enumerable.Range(1, 10).Select(c => Seen(Palette.Of(c), Vision["normal"]).L).OrderBy(x => x).ToArray();
        for (int i = 1; i < l.Length; i++) Assert.True(l[i] - l[i - 1] >= MinGrayStep, "grey levels " + l[i - 1] + " and " + l[i] + " are too close");
    }

    [Fact]
    public void EveryColourHasItsOwnGlyph()
    {
        var glyphs = Enumerable.Range(1, 10).Select(Palette.GlyphOf).ToList();
        Assert.Equal(10, glyphs.Distinct().Count());
        // Pieces turn: a square and a diamond would look alike.
        Assert.False(glyphs.Contains(GlyphKind.Square) && glyphs.Contains(GlyphKind.Diamond));
    }
}
