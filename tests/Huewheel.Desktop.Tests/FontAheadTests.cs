using Huewheel.Desktop.Rendering;
using Raylib_cs;

namespace Huewheel.Desktop.Tests;

/// <summary>Font sizes rasterised ahead on a worker must be the atlases raylib's own loading makes.</summary>
public sealed class FontAheadTests
{
    [Theory]
    [InlineData(15)]
    [InlineData(75)]
    public unsafe void AtlasMadeAheadIsRaylibsOwn(int size)
    {
        // No window is needed for either: raylib skips the texture before its GL is up.
        string path = FontCache.FindFont() ?? throw new InvalidOperationException("no TrueType font on this machine");
        int[] cps = FontCache.Codepoints;
        var ahead = FontCache.Rasterise(File.ReadAllBytes(path), size, cps) ?? throw new InvalidOperationException("nothing rasterised");
        var own = Raylib.LoadFontEx(path, size, cps, cps.Length);
        try
        {
            Assert.Equal(own.GlyphCount, ahead.Count);
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, ahead.Atlas.Format);
            byte* atlas = (byte*)ahead.Atlas.Data;
            for (int i = 0; i < own.GlyphCount; i++)
            {
                var (g, r) = (own.Glyphs[i], own.Recs[i]);
                Assert.Equal((g.Value, g.OffsetX, g.OffsetY, g.AdvanceX), (ahead.Glyphs[i].Value, ahead.Glyphs[i].OffsetX, ahead.Glyphs[i].OffsetY, ahead.Glyphs[i].AdvanceX));
                Assert.Equal(r, ahead.Recs[i]);
                // raylib keeps each glyph's picture cut from its atlas: ours holds the same pixels at the same place.
                byte* pic = (byte*)g.Image.Data;
                for (int y = 0; y < (int)r.Height; y++)
                    for (int x = 0; x < (int)r.Width * 2; x++)
                        if (pic[y * (int)r.Width * 2 + x] != atlas[(((int)r.Y + y) * ahead.Atlas.Width + (int)r.X) * 2 + x])
                            Assert.Fail("glyph " + g.Value + " differs at " + x / 2 + "," + y);
            }
        }
        finally
        {
            Raylib.UnloadFont(own);
            ahead.Free();
        }
    }

    [Fact]
    public void TextHeightsShareTheSizeTheyAreDrawnFrom()
    {
        using var fonts = new FontCache(FontCache.FindFont());
        // 25 and 29 pixels are drawn from the 30-pixel atlas, 70 from the 75-pixel one.
        fonts.Prepare(new[] { 25f, 29f, 70f });
        Assert.Equal(2, fonts.PreparedCount);
        fonts.Prepare(new[] { 30f });
        Assert.Equal(2, fonts.PreparedCount);
    }
}
