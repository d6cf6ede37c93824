/*
 * Checks the icon first as raw pixels and then as the files written from it. The pixel tests
 * sample chosen points of the rasterised art at several sizes. The file test writes the icons to a
 * temporary folder and walks through the ICO and ICNS containers byte by byte, using PngSize to
 * compare each embedded picture with the size its entry claims.
 */
using System.Buffers.Binary;
using System.Text;
using System.Xml.Linq;
using Huewheel.Desktop.Rendering;
using Huewheel.Game.Art;

namespace Huewheel.Desktop.Tests;

/// <summary>The icon the window and the packages carry, drawn from the game's icon art.</summary>
public sealed class IconTests
{
    /// <summary>
    /// Rows follow one another without padding, four bytes a pixel, so (x, y) starts at (y · size +
    /// x) · 4.
    /// </summary>
    static (byte R, byte G, byte B, byte A) Pixel(byte[] rgba, int size, int x, int y)
    {
        int i = (y * size + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Theory]
    [InlineData(24)]
    [InlineData(64)]
    [InlineData(512)]
    public void TheIconIsTheWheelOnATileWithClearCorners(int size)
    {
        var rgba = IconPicture.Rasterise(IconArt.Make(), size);
        Assert.Equal(size * size * 4, rgba.Length);
        // Outside the rounded tile: nothing.
        Assert.Equal(0, Pixel(rgba, size, 0, 0).A);
        Assert.Equal(0, Pixel(rgba, size, size - 1, size - 1).A);
        // The hub's ball in the middle is the first ball colour, solid.
        var ball = Palette.Of(1);
        var mid = Pixel(rgba, size, size / 2, size / 2 + size / 16);
        Assert.Equal(255, mid.A);
        Assert.InRange(Math.Abs(mid.R - ball.R * 255), 0, 12);
        Assert.InRange(Math.Abs(mid.G - ball.G * 255), 0, 12);
        // Every side of the wheel shows a piece: at least eight colours on a ring through the pieces.
        var colours = new HashSet<(byte, byte, byte)>();
        // Samples every 9 degrees at 0.32 of the icon's size from the middle, which is radius 163
        // in the 512 icon.
        for (int k = 0; k < 40; k++)
        {
            double a = k * Math.PI * 2 / 40;
            int x = (int)(size / 2 + Math.Cos(a) * size * 0.32), y = (int)(size / 2 + Math.Sin(a) * size * 0.32);
            var p = Pixel(rgba, size, x, y);
            // Dividing by 32 leaves eight levels per channel, so slightly different shades of one
            // piece mostly fall together and are not counted as new colours.
            colours.Add(((byte)(p.R / 32), (byte)(p.G / 32), (byte)(p.B / 32)));
        }
        Assert.True(colours.Count >= 8, colours.Count + " colours on the wheel's ring");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5000)]
    public void AnIconSizeOutOfRangeIsRefused(int size)
        => Assert.Throws<ArgumentOutOfRangeException>(() => IconPicture.Rasterise(IconArt.Make(), size));

    [Fact]
    public void TheIconFilesHoldEverySizeAsPng()
    {
        string dir = Path.Combine(Path.GetTempPath(), "huewheel-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = IconFiles.Write(dir);
            foreach (int size in IconFiles.ThemeSizes)
            {
                var png = PngImage.Load(Path.Combine(dir, "huewheel-" + size + ".png"));
                Assert.Equal((size, size), (png.Width, png.Height));
            }

            // Windows: the directory of pictures, each entry pointing at a PNG of its size.
            var ico = File.ReadAllBytes(Path.Combine(dir, "huewheel.ico"));
            // An ICO header holds the type at byte 2, where 1 means icon, and the number of
            // entries at byte 4. Entries of 16 bytes follow from byte 6, all little-endian.
            Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
            int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
            var icoSizes = new List<int>();
            for (int i = 0; i < count; i++)
            {
                var entry = ico.AsSpan(6 + 16 * i, 16);
                // The width is a single byte and cannot hold 256, so the format writes 0 for it.
                int size = entry[0] == 0 ? 256 : entry[0];
                int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
                int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
                Assert.True(offset + length <= ico.Length);
                Assert.Equal((size, size), PngSize(ico.AsSpan(offset, length)));
                icoSizes.Add(size);
            }
            Assert.Equal(new[] { 16, 24, 32, 48, 64, 128, 256 }, icoSizes);

            // macOS: "icns", the whole length, then typed entries with their lengths, big-endian.
            var icns = File.ReadAllBytes(Path.Combine(dir, "huewheel.icns"));
            Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
            Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
            var types = new List<string>();
            // An entry's length includes its own 8 bytes of type and length. The PNG is therefore
            // length − 8 bytes long, and adding the full length leads to the next entry.
            for (int at = 8; at < icns.Length;)
            {
                string type = Encoding.ASCII.GetString(icns, at, 4);
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
                // Single throws on a type that is not in the table, so an unknown entry fails the
                // test.
                int want = IconPicture.IcnsTypes.Single(t => t.Type == type).Size;
                Assert.Equal((want, want), PngSize(icns.AsSpan(at + 8, length - 8)));
                types.Add(type);
                at += length;
            }
            Assert.Equal(IconPicture.IcnsTypes.Select(t => t.Type), types);
            // The two extra files are huewheel.ico and huewheel.icns.
            Assert.Equal(IconFiles.ThemeSizes.Length + 2, files.Count);
        }
        finally
        {
            // A failed clean-up must not hide the test's own result. A folder that was never
            // created also ends here, as DirectoryNotFoundException is an IOException.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// After the 8-byte signature comes the IHDR chunk, whose width and height lie at bytes 16 and
    /// 20, big-endian even inside an ICO.
    /// </summary>
    static (int, int) PngSize(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), "not a PNG");
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(png[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(png[20..]));
    }
}
