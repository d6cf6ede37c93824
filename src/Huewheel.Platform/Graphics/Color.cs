/*
 * Holds an immutable colour value that text or hue input is turned into, and that tinting and
 * blending derive new colours from; components are not clamped on construction, so products and
 * HSV inputs can leave 0..1.
 */
using System.Globalization;

namespace Huewheel.Platform.Graphics;

/// <summary>A colour with straight alpha, components 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color operator *(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Keeps t from extrapolating: 1.5 gives y, -1 gives x.
        t = Math.Clamp(t, 0f, 1f);
        return new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length != 6 && h.Length != 8) throw new FormatException("colour must be #RRGGBB or #RRGGBBAA: " + hex);
        // Reads the two hex digits at i, so "80" becomes 128 / 255, about 0.502; non-hex digits
        // throw FormatException.
        float C(int i) => int.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(C(0), C(2), C(4), h.Length == 8 ? C(6) : 1f);
    }

    public static Color FromHsv(float hueDegrees, float s, float v, float a = 1f)
    {
        // The second wrap brings negative hues into range: -30 becomes 330, then sector 5.5.
        float h = ((hueDegrees % 360) + 360) % 360 / 60f;
        // Hue 90 with s and v at 1 gives h 1.5, c 1, x 0.5, m 0, so (0.5, 1, 0).
        float c = v * s, x = c * (1 - Math.Abs(h % 2 - 1)), m = v - c;
        (float r, float g, float b) = h switch
        {
            < 1 => (c, x, 0f), < 2 => (x, c, 0f), < 3 => (0f, c, x), < 4 => (0f, x, c), < 5 => (x, 0f, c), _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, a);
    }

    /// <summary>
    /// White takes this colour's alpha first, so the blend leaves opacity unchanged.
    /// </summary>
    public Color Lighter(float amount) => Lerp(this, White with { A = A }, amount);
    public Color Darker(float amount) => Lerp(this, Black with { A = A }, amount);
}
