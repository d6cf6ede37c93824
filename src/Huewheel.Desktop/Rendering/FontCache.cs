using Huewheel.Platform.Engine;
using Raylib_cs;

namespace Huewheel.Desktop.Rendering;

/// <summary>One loaded atlas of the game's typeface at one pixel size, with its glyph table in managed memory.</summary>
public sealed class FontAtlas
{
    public required Font Font { get; set; }
    public int BaseSize { get; set; }
    public int Padding { get; set; }
    public uint TextureId { get; set; }
    public float TextureWidth { get; set; }
    public float TextureHeight { get; set; }
    /// <summary>Glyph slot by code point below <see cref="DirectLimit"/>; -1 when missing.</summary>
    public int[] Direct { get; set; } = Array.Empty<int>();
    public Dictionary<int, int> Others { get; set; } = new();
    public Rectangle[] Recs { get; set; } = Array.Empty<Rectangle>();
    public float[] OffsetX { get; set; } = Array.Empty<float>();
    public float[] OffsetY { get; set; } = Array.Empty<float>();
    public float[] Advance { get; set; } = Array.Empty<float>();
    public int Fallback { get; set; }
    public bool Owned { get; set; }

    public const int DirectLimit = 0x2200;

    public int Index(int codepoint)
    {
        if ((uint)codepoint < (uint)Direct.Length)
        {
            int i = Direct[codepoint];
            return i >= 0 ? i : Fallback;
        }
        return Others.TryGetValue(codepoint, out int j) ? j : Fallback;
    }
}

/// <summary>
/// The typeface at the pixel sizes the picture asks for: text is drawn from the atlas of the next size
/// up, so it stays crisp at any window size. Sizes load on first use.
/// </summary>
public sealed class FontCache : IDisposable
{
    static readonly int[] Sizes = { 10, 12, 15, 19, 24, 30, 38, 48, 60, 75, 94, 118, 147, 184, 230 };

    /// <summary>The game's own typeface, beside the executable in every build folder and package.</summary>
    public const string OwnFont = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>Where a build folder without the game's copy looks on Linux and macOS, in order.</summary>
    static readonly string[] UnixFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    /// <summary>The system's own fonts, in order: for a build folder that lacks the game's copy.</summary>
    public static IEnumerable<string> SystemCandidates()
    {
        if (!OperatingSystem.IsWindows()) return UnixFonts;
        // Windows need not live on C:, and the folder can be moved: ask the system where it is.
        var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (string.IsNullOrEmpty(dir)) return Array.Empty<string>();
        return new[] { "DejaVuSans-Bold.ttf", "arialbd.ttf", "segoeuib.ttf" }.Select(f => System.IO.Path.Combine(dir, f));
    }

    /// <summary>The game's own copy beside the executable, else the first system font that exists, else null.</summary>
    public static string? FindFont() => FindFont(AppContext.BaseDirectory, SystemCandidates());

    internal static string? FindFont(string appDir, IEnumerable<string> system)
    {
        var own = System.IO.Path.Combine(appDir, OwnFont);
        if (File.Exists(own)) return own;
        foreach (var c in system)
            if (File.Exists(c)) return c;
        return null;
    }

    readonly FontAtlas?[] atlases = new FontAtlas?[Sizes.Length];
    // Atlases rasterised ahead (no GL needed), waiting for their texture; under the lock.
    readonly Rasterised?[] ready = new Rasterised?[Sizes.Length];
    readonly Lock readyLock = new();
    readonly int[] codepoints;

    /// <summary>The characters every atlas holds.</summary>
    internal static int[] Codepoints => BuildCodepoints();
    FontAtlas? defaultAtlas;

    public FontCache(string? path)
    {
        Path = path;
        codepoints = BuildCodepoints();
        if (path == null)
            Log.Warning("font: no TrueType font found (neither the game's own " + OwnFont + " nor DejaVu Sans or Arial of the system); text uses raylib's built-in font");
        else
            Log.Info("font: " + path);
    }

    /// <summary>The TrueType file in use, or null for raylib's built-in font.</summary>
    public string? Path { get; }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        // Punctuation and signs the game's texts use.
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x00D7, 0x221E, 0x2665 });
        return list.Distinct().ToArray();
    }

    static int SlotFor(float pixelHeight)
    {
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelHeight) return i;
        return Sizes.Length - 1;
    }

    /// <summary>The atlas to draw text that is this many pixels high.</summary>
    public FontAtlas For(float pixelHeight)
    {
        if (Path == null) return defaultAtlas ??= Wrap(Raylib.GetFontDefault(), owned: false);
        int slot = SlotFor(pixelHeight);
        return atlases[slot] ??= Load(slot);
    }

    /// <summary>How many sizes are rasterised and wait for their first use.</summary>
    public int PreparedCount
    {
        get { lock (readyLock) return ready.Count(r => r != null); }
    }

    /// <summary>
    /// Rasterises the atlases for text of these pixel heights ahead of their first use, on any thread
    /// and without GL: the first frame then only uploads them. Sizes already there are skipped.
    /// </summary>
    public void Prepare(IEnumerable<float> pixelHeights)
    {
        if (Path == null) return;
        var slots = new SortedSet<int>();
        foreach (var h in pixelHeights) slots.Add(SlotFor(h));
        byte[]? file = null;
        foreach (int slot in slots)
        {
            lock (readyLock)
                if (ready[slot] != null || atlases[slot] != null) continue;
            try { file ??= File.ReadAllBytes(Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
            var r = Rasterise(file, Sizes[slot], codepoints);
            if (r == null) continue;
            lock (readyLock)
            {
                if (ready[slot] == null && atlases[slot] == null) { ready[slot] = r; r = null; }
            }
            r?.Free();
        }
    }

    /// <summary>
    /// Uploads every atlas rasterised ahead and not yet used, on the thread that holds the GL context,
    /// and returns them.
    /// </summary>
    public List<FontAtlas> UploadPrepared()
    {
        var uploaded = new List<FontAtlas>();
        for (int slot = 0; slot < Sizes.Length; slot++)
        {
            bool waiting;
            lock (readyLock) waiting = ready[slot] != null;
            if (!waiting || atlases[slot] != null) continue;
            var a = Load(slot);
            atlases[slot] = a;
            uploaded.Add(a);
        }
        return uploaded;
    }

    /// <summary>What raylib's font loader makes before the texture: the glyphs, their places and the atlas image.</summary>
    internal sealed unsafe class Rasterised
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count;

        public void Free()
        {
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
            if (Recs != null) Raylib.MemFree(Recs);
            if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
            Glyphs = null;
            Recs = null;
            Atlas = default;
        }
    }

    // The same steps, padding and packing as raylib's TrueType loading, so the atlas is the same.
    internal static unsafe Rasterised? Rasterise(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        return new Rasterised { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length };
    }

    const int GlyphPadding = 4;

    FontAtlas Load(int slot)
    {
        Rasterised? r;
        lock (readyLock)
        {
            r = ready[slot];
            ready[slot] = null;
        }
        int size = Sizes[slot];
        var font = r != null ? FromRasterised(r, size) : Raylib.LoadFontEx(Path!, size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Warning("font: cannot load " + Path + " at " + size + " px; using raylib's built-in font for that size");
            return defaultAtlas ??= Wrap(Raylib.GetFontDefault(), owned: false);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return Wrap(font, owned: true);
    }

    static unsafe Font FromRasterised(Rasterised r, int size)
    {
        var texture = Raylib.LoadTextureFromImage(r.Atlas);
        Raylib.UnloadImage(r.Atlas);
        r.Atlas = default;
        if (texture.Id == 0)
        {
            r.Free();
            return default;
        }
        var font = new Font { BaseSize = size, GlyphCount = r.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = r.Recs, Glyphs = r.Glyphs };
        // The font owns them now: UnloadFont frees them.
        r.Glyphs = null;
        r.Recs = null;
        return font;
    }

    static unsafe FontAtlas Wrap(Font font, bool owned)
    {
        int n = font.GlyphCount;
        var a = new FontAtlas
        {
            Font = font,
            BaseSize = Math.Max(font.BaseSize, 1),
            Padding = font.GlyphPadding,
            TextureId = font.Texture.Id,
            TextureWidth = Math.Max(font.Texture.Width, 1),
            TextureHeight = Math.Max(font.Texture.Height, 1),
            Direct = new int[FontAtlas.DirectLimit],
            Recs = new Rectangle[n],
            OffsetX = new float[n],
            OffsetY = new float[n],
            Advance = new float[n],
            Owned = owned,
        };
        Array.Fill(a.Direct, -1);
        int question = 0;
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            a.Recs[i] = r;
            a.OffsetX[i] = g.OffsetX;
            a.OffsetY[i] = g.OffsetY;
            a.Advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            if ((uint)g.Value < FontAtlas.DirectLimit) a.Direct[g.Value] = i;
            else a.Others[g.Value] = i;
            if (g.Value == '?') question = i;
        }
        a.Fallback = question;
        return a;
    }

    public void Dispose()
    {
        for (int i = 0; i < atlases.Length; i++)
        {
            var a = atlases[i];
            if (a is { Owned: true }) Raylib.UnloadFont(a.Font);
            atlases[i] = null;
        }
        lock (readyLock)
            for (int i = 0; i < ready.Length; i++)
            {
                ready[i]?.Free();
                ready[i] = null;
            }
    }
}
