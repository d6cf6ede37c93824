namespace Huewheel.Desktop.Rendering;

/// <summary>Walks a text as lines and code points without allocating.</summary>
public static class TextLayout
{
    public const float LineSpacing = 1.15f;

    public static int LineCount(string text)
    {
        int n = 1;
        foreach (char c in text) if (c == '\n') n++;
        return n;
    }

    /// <summary>The code point at <paramref name="i"/> and how many chars it takes.</summary>
    public static int CodepointAt(string text, int i, out int length)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, text[i + 1]);
        }
        length = 1;
        return c;
    }

    /// <summary>Width in atlas pixels of the line starting at <paramref name="start"/> (up to a newline or the end).</summary>
    public static float LineWidth(string text, int start, FontAtlas atlas)
    {
        float w = 0;
        for (int i = start; i < text.Length;)
        {
            int cp = CodepointAt(text, i, out int len);
            i += len;
            if (cp == '\n') break;
            if (cp == '\r') continue;
            w += atlas.Advance[atlas.Index(cp)];
        }
        return w;
    }
}
