using System.Buffers.Binary;

namespace Huewheel.Game.Tests.Layout;

/// <summary>
/// Advance widths of the typeface the desktop draws text with, read from its TrueType file, so a
/// headless test measures a text as wide as the window shows it. Scaled as the font rasteriser does:
/// the pixel height is the ascent less the descent, and an advance is whole pixels of the atlas size.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>The typeface every build carries and the desktop loads first (see the renderer's font cache).</summary>
    public static string DesktopFont => Path.Combine(Repository.RepositoryPaths.Root(), "assets", "fonts", "DejaVuSans-Bold.ttf");

    // The atlas heights the desktop rasterises; a text is drawn from the first one at least its pixel height.
    static readonly int[] AtlasSizes = { 10, 12, 15, 19, 24, 30, 38, 48, 60, 75, 94, 118, 147, 184, 230 };

    readonly byte[] font;
    readonly int unitsHigh, metricCount, hmtx, cmap4;

    public FontMetrics(string path)
    {
        font = File.ReadAllBytes(path);
        int hhea = Table("hhea");
        short ascent = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea + 4));
        short descent = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea + 6));
        unitsHigh = ascent - descent;
        metricCount = U16(hhea + 34);
        hmtx = Table("hmtx");
        int cmap = Table("cmap");
        cmap4 = -1;
        for (int i = 0, n = U16(cmap + 2); i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            if (U16(sub) == 4 && (platform == 3 && encoding == 1 || platform == 0)) { cmap4 = sub; break; }
        }
        if (cmap4 < 0) throw new InvalidDataException(path + " has no Unicode character map");
    }

    /// <summary>Width in canvas pixels of one line drawn at this font size, for text this many screen pixels high.</summary>
    public float Width(string line, float fontSize, float pixelHeight)
    {
        int atlas = AtlasSizes[^1];
        foreach (int s in AtlasSizes)
            if (s >= pixelHeight) { atlas = s; break; }
        float scale = (float)atlas / unitsHigh;
        float w = 0;
        foreach (char c in line) w += MathF.Round(Advance(Glyph(c)) * scale);
        return w * fontSize / atlas;
    }

    int Advance(int glyph)
    {
        int i = Math.Min(glyph, metricCount - 1);
        return U16(hmtx + i * 4);
    }

    int Glyph(char c)
    {
        int segments = U16(cmap4 + 6) / 2;
        int ends = cmap4 + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, offsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            if (c > U16(ends + s * 2)) continue;
            int start = U16(starts + s * 2);
            if (c < start) return 0;
            int delta = (short)U16(deltas + s * 2);
            int offset = U16(offsets + s * 2);
            if (offset == 0) return (c + delta) & 0xFFFF;
            int g = U16(offsets + s * 2 + offset + (c - start) * 2);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    int Table(string tag)
    {
        int n = U16(4);
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) == tag) return (int)U32(rec + 8);
        }
        throw new InvalidDataException("the font has no " + tag + " table");
    }

    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));

    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));
}
