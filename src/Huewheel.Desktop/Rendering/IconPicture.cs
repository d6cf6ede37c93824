using System.Buffers.Binary;
using System.Collections.Immutable;
using System.Numerics;
using Huewheel.Platform.Graphics;
using Raylib_cs;

namespace Huewheel.Desktop.Rendering;

/// <summary>
/// Draws a sprite into an RGBA picture on the processor, through the same tessellation as the window:
/// the window's icon and the packages' icon files need no GL context and no display. Each pixel is the
/// average of a grid of samples, so the small sizes stay smooth.
/// </summary>
public static class IconPicture
{
    /// <summary>Straight-alpha RGBA8 pixels, rows from the top, of <paramref name="sprite"/> scaled to a square of <paramref name="size"/> pixels.</summary>
    public static byte[] Rasterise(Sprite sprite, int size)
    {
        if (size < 1 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), "an icon is 1 to 4096 pixels wide");
        // 8 x 8 samples where a pixel is a large part of the picture, fewer where it is not: the window's
        // 64 px icon is drawn while the window opens and should be ready before it is.
        int grid = Math.Clamp(256 / size, 2, 8);
        int n = size * grid;
        var colour = new Vector4[n * n];
        var mask = new bool[n * n];
        float k = n / MathF.Max(sprite.Size.X, sprite.Size.Y);
        // Sprites are y-up around their centre; pictures are y-down from the corner.
        var m = Matrix3x2.CreateScale(k, -k) * Matrix3x2.CreateTranslation(n * 0.5f, n * 0.5f);
        var tess = new Tessellator();
        foreach (var shape in sprite.Shapes)
        {
            if (shape.Kind == ShapeKind.Text || shape.Color.A <= 0f) continue;
            tess.Clear();
            tess.Add(shape, m);
            var v = tess.Vertices;
            if (v.Length < 3) continue;
            // The shape's samples first, then one blend: where its triangles overlap it is not laid on twice.
            int x0 = n, y0 = n, x1 = -1, y1 = -1;
            for (int t = 0; t + 2 < v.Length; t += 3)
                Fill(v[t], v[t + 1], v[t + 2], mask, n, ref x0, ref y0, ref x1, ref y1);
            var c = shape.Color;
            var src = new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int i = y * n + x;
                    if (!mask[i]) continue;
                    mask[i] = false;
                    colour[i] = src + colour[i] * (1f - c.A);
                }
        }
        var rgba = new byte[size * size * 4];
        float per = 1f / (grid * grid);
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < grid; sy++)
                {
                    int row = (py * grid + sy) * n + px * grid;
                    for (int sx = 0; sx < grid; sx++) sum += colour[row + sx];
                }
                sum *= per;
                int o = (py * size + px) * 4;
                float a = sum.W;
                rgba[o + 3] = Byte(a);
                if (a <= 0f) continue;
                rgba[o] = Byte(sum.X / a);
                rgba[o + 1] = Byte(sum.Y / a);
                rgba[o + 2] = Byte(sum.Z / a);
            }
        return rgba;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static void Fill(Vector2 a, Vector2 b, Vector2 c, bool[] mask, int n, ref int bx0, ref int by0, ref int bx1, ref int by1)
    {
        float area = Cross(a, b, c);
        if (MathF.Abs(area) < 1e-9f) return;
        if (area < 0) (b, c) = (c, b);
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        if (x0 > x1 || y0 > y1) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                if (Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0) mask[y * n + x] = true;
            }
        bx0 = Math.Min(bx0, x0); by0 = Math.Min(by0, y0);
        bx1 = Math.Max(bx1, x1); by1 = Math.Max(by1, y1);
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>The picture as a PNG file's bytes (raylib's encoder; no window needed).</summary>
    public static unsafe byte[] Png(byte[] rgba, int size)
    {
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int length = 0;
            byte* png;
            fixed (byte* ext = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)ext, &length);
            if (png == null || length <= 0) throw new IOException("the PNG encoder gave nothing for a " + size + " px icon");
            try { return new ReadOnlySpan<byte>(png, length).ToArray(); }
            finally { Raylib.MemFree(png); }
        }
    }

    /// <summary>A Windows icon file holding these PNG pictures (sizes up to 256).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        using var s = new MemoryStream();
        Span<byte> h = stackalloc byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(h, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(h[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], (ushort)pictures.Count);
        s.Write(h[..6]);
        int offset = 6 + 16 * pictures.Count;
        foreach (var (size, png) in pictures)
        {
            if (size > 256) throw new ArgumentException("a Windows icon holds pictures of 256 px at most", nameof(pictures));
            h.Clear();
            h[0] = (byte)(size == 256 ? 0 : size);
            h[1] = (byte)(size == 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(h[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(h[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(h[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(h[12..], (uint)offset);
            s.Write(h);
            offset += png.Length;
        }
        foreach (var (_, png) in pictures) s.Write(png);
        return s.ToArray();
    }

    /// <summary>The macOS icon types that hold a PNG picture of each size.</summary>
    public static readonly ImmutableArray<(string Type, int Size)> IcnsTypes =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    /// <summary>A macOS icon file: one PNG entry per type in <see cref="IcnsTypes"/>, by size.</summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngBySize)
    {
        using var s = new MemoryStream();
        Span<byte> h = stackalloc byte[8];
        s.Write("icns"u8);
        s.Write(h[..4]);
        foreach (var (type, size) in IcnsTypes)
        {
            if (!pngBySize.TryGetValue(size, out var png)) throw new ArgumentException("the macOS icon needs a " + size + " px picture", nameof(pngBySize));
            s.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteUInt32BigEndian(h, (uint)(png.Length + 8));
            s.Write(h[..4]);
            s.Write(png);
        }
        var bytes = s.ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), (uint)bytes.Length);
        return bytes;
    }
}

/// <summary>The icon files the packages carry, all drawn from the game's icon art.</summary>
public static class IconFiles
{
    /// <summary>The sizes of the freedesktop icon theme folders (hicolor/NxN/apps).</summary>
    public static readonly ImmutableArray<int> ThemeSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];
    static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>Writes huewheel-N.png for every theme size, huewheel.ico and huewheel.icns into the folder; returns the files.</summary>
    public static List<string> Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var sprite = Huewheel.Game.Art.IconArt.Make();
        var png = new Dictionary<int, byte[]>();
        foreach (int size in ThemeSizes.Concat(IcoSizes).Concat(IconPicture.IcnsTypes.Select(t => t.Size)).Distinct().Order())
            png[size] = IconPicture.Png(IconPicture.Rasterise(sprite, size), size);
        var written = new List<string>();
        void Save(string name, byte[] bytes)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }
        foreach (int size in ThemeSizes) Save("huewheel-" + size + ".png", png[size]);
        Save("huewheel.ico", IconPicture.Ico(IcoSizes.Select(s => (s, png[s])).ToList()));
        Save("huewheel.icns", IconPicture.Icns(png));
        return written;
    }
}
