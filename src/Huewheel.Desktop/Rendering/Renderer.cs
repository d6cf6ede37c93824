using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Raylib_cs;
using PColor = Huewheel.Platform.Graphics.Color;

namespace Huewheel.Desktop.Rendering;

/// <summary>
/// Draws the loaded scene into the letterboxed picture: the world through the main camera, then the
/// UI canvas, then the service overlays, each in draw order.
/// </summary>
public sealed class Renderer : IDisposable
{
    const int RlTriangles = 0x0004, RlQuads = 0x0007;
    const int ChunkVertices = 3000;
    static readonly PColor NoCameraBackground = new(0.05f, 0.05f, 0.1f);

    // A group kept as a picture is worth it from this size on; smaller ones cost more in texture switches.
    const int MinGroupItems = 4, MinPictureVertices = 600, MaxPictureSize = 4096;
    // Pictures are drawn at twice the window's resolution: shown turned or in place, the filtered
    // texture then keeps edges and glyphs as sharp as drawing them directly.
    const int PictureScale = 2;
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    readonly RenderList world = new(), ui = new(), overlay = new();
    readonly Tessellator tess = new();
    readonly FontCache fonts;
    readonly Dictionary<object, GroupPicture> pictures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<GroupPicture, RenderTexture2D> textures = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<object> seenGroups = new(ReferenceEqualityComparer.Instance);
    readonly List<GroupPicture> stale = new();
    readonly Stack<GroupPicture> free = new();
    long frameNumber;
    float renderScale = 1f;
    RenderTexture2D sceneTarget, barTarget;
    int sceneWidth, sceneHeight;
    bool drawingScene;
    Letterbox view;
    Bounds bounds;

    public Renderer(FontCache fonts) => this.fonts = fonts;

    /// <summary>
    /// Readies the scene's first frame without drawing it (no GL, so on the thread that built the
    /// scene): rasterises the font sizes its texts need and shapes its picture once, so that with a
    /// JIT the shaping code is compiled here rather than in the first frame.
    /// </summary>
    public static void PrepareFirstFrame(Scene scene, in Letterbox lb, FontCache fonts)
    {
        var world = new RenderList();
        var ui = new RenderList();
        RenderCollector.Collect(scene, world, ui);
        var worldSpace = Matrix3x2.Identity;
        var cam = Camera.Main;
        bool hasWorld = cam != null;
        if (cam != null)
        {
            var p = cam.Transform.Position;
            worldSpace = PictureSpace.WorldToWindow(lb, new Vector2(p.X, p.Y), cam.WorldHeight, Vector2.Zero);
        }
        var uiSpace = PictureSpace.CanvasToWindow(lb, Vector2.Zero);
        var heights = new List<float>();
        if (hasWorld) AddTextHeights(world, worldSpace, heights);
        AddTextHeights(ui, uiSpace, heights);
        // The lists are only read from here on: the two halves go side by side.
        var shaping = new Thread(() =>
        {
            var tess = new Tessellator { Fringe = true };
            if (hasWorld) Shape(world, worldSpace, tess);
            Shape(ui, uiSpace, tess);
        }) { IsBackground = true, Name = "first-frame shapes" };
        shaping.Start();
        try { fonts.Prepare(heights); }
        finally { shaping.Join(); }

        static void Shape(RenderList list, in Matrix3x2 space, Tessellator tess)
        {
            foreach (ref readonly var item in list.Items)
            {
                if (item.Shape.Kind == ShapeKind.Text) continue;
                tess.Clear();
                tess.Add(item.Shape, item.Transform * space);
            }
        }
    }

    static void AddTextHeights(RenderList list, in Matrix3x2 space, List<float> into)
    {
        foreach (ref readonly var item in list.Items)
        {
            var shape = item.Shape;
            if (shape.Kind != ShapeKind.Text || !(shape.FontSize > 0f) || (shape.Color * item.Tint).A <= 0f) continue;
            if (string.IsNullOrEmpty(item.TextOverride ?? shape.Text)) continue;
            var m = item.Transform * space;
            into.Add(TextPixelHeight(shape, m));
        }
    }

    /// <summary>Soft one-pixel edges drawn by the renderer itself, for framebuffers without multisampling.</summary>
    public bool SoftEdges
    {
        get => tess.Fringe;
        set => tess.Fringe = value;
    }

    /// <summary>Items drawn in the last frame (all three lists).</summary>
    public int LastItemCount { get; private set; }
    /// <summary>Triangle corners sent in the last frame (text quads not counted).</summary>
    public int LastVertexCount { get; private set; }
    /// <summary>
    /// Keep large groups that only move as a whole (background, wheel) as pictures drawn as one quad.
    /// </summary>
    public bool KeepPictures { get; set; } = true;
    /// <summary>Pictures shown and (re)drawn in the last frame, and the vertices the redraws took.</summary>
    public int PicturesShown { get; private set; }
    public int PicturesDrawn { get; private set; }
    public int PictureVertexCount { get; private set; }
    /// <summary>Timestamp ticks the last frame spent handing its batch to GL (the rest of DrawFrame builds it).</summary>
    public long LastFlushTicks { get; private set; }

    /// <summary>
    /// The resolution the world (what the camera shows behind the UI) is drawn at, as a fraction of the
    /// window's (0.25..1): below 1 it is drawn into a smaller picture shown stretched, so its cost follows
    /// that picture's pixels; text and the UI stay at the window's own resolution.
    /// </summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = Math.Clamp(value, 0.25f, 1f);
    }

    public void DrawFrame(Scene scene, in Letterbox lb, Vector2 shake)
    {
        RenderCollector.Collect(scene, world, ui);
        // Canvases with a higher sorting order draw on top; equal ones keep hierarchy order.
        ui.SortStable();
        overlay.Clear();
        CollectOverlays(overlay);

        var cam = Camera.Main;
        LastItemCount = 0;
        LastVertexCount = 0;
        PicturesShown = PicturesDrawn = PictureVertexCount = 0;
        // What an opaque cover hides is not drawn at all: the world, and the lists under it.
        var canvasSpace = PictureSpace.CanvasToWindow(lb, shake);
        int overlayCover = OpaqueCover.Last(overlay, canvasSpace, lb);
        int uiCover = overlayCover >= 0 ? -1 : OpaqueCover.Last(ui, canvasSpace, lb);
        bool covered = overlayCover >= 0 || uiCover >= 0;
        int uiFrom = overlayCover >= 0 ? ui.Count : Math.Max(0, uiCover), overlayFrom = Math.Max(0, overlayCover);
        var worldCam = covered ? null : cam;
        // Hidden pictures are kept for when the cover goes: their frames do not count as unseen.
        if (!covered) frameNumber++;
        seenGroups.Clear();
        Rlgl.DisableBackfaceCulling();
        var background = ToRaylib(cam?.BackgroundColor ?? NoCameraBackground);
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        // What is drawn off the window comes first, so the window itself is filled once: one clear, the
        // bars and the world as opaque quads where they are made apart, then the UI on top.
        bool bars = lb.X >= BarMinPixels || lb.Y >= BarMinPixels;
        if (bars) DrawBarPicture(lb, ww, wh, cam, background);
        bool scaled = worldCam != null && renderScale < 0.999f && DrawScenePicture(lb, worldCam, background, shake);
        // A clear costs as much as a layer on a software rasteriser: none where opaque quads cover the
        // window, only the picture's area where the bars are covered.
        bool barsShown = bars && barTarget.Id != 0, clearAll = bars && !barsShown;
        if (barsShown) ShowBars(lb, ww, wh);
        if (clearAll) Raylib.ClearBackground(background);
        view = lb;
        Raylib.BeginScissorMode(lb.X, lb.Y, lb.Width, lb.Height);
        if (covered)
        {
            // The cover is one flat colour: filled as a clear, which a software rasteriser does far
            // cheaper than a blended layer of the same pixels.
            ref var cover = ref overlayCover >= 0 ? ref overlay[overlayCover] : ref ui[uiCover];
            Raylib.ClearBackground(ToRaylib(cover.Shape.Color * cover.Tint));
            if (overlayCover >= 0) overlayFrom++;
            else uiFrom++;
        }
        else if (!scaled && !clearAll) Raylib.ClearBackground(background);
        if (scaled) ShowOpaque(sceneTarget.Texture, lb.X, lb.Y, lb.X + lb.Width, lb.Y + lb.Height, 0f, 1f, sceneWidth / (float)sceneTarget.Texture.Width, 1f - sceneHeight / (float)sceneTarget.Texture.Height);
        else if (worldCam != null)
        {
            var p = worldCam.Transform.Position;
            DrawList(world, PictureSpace.WorldToWindow(lb, new Vector2(p.X, p.Y), worldCam.WorldHeight, shake));
        }
        DrawList(ui, canvasSpace, uiFrom);
        DrawList(overlay, canvasSpace, overlayFrom);
        if (!covered) ForgetUnseen();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndScissorMode();
        LastFlushTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>The world drawn at <see cref="RenderScale"/> into its own picture; false when no target could be made.</summary>
    bool DrawScenePicture(in Letterbox lb, Camera cam, Raylib_cs.Color background, Vector2 shake)
    {
        int sw = Math.Max(1, (int)MathF.Round(lb.Width * renderScale)), sh = Math.Max(1, (int)MathF.Round(lb.Height * renderScale));
        if (!EnsureTarget(ref sceneTarget, sw, sh, exact: false)) return false;
        sceneWidth = sw;
        sceneHeight = sh;
        view = new Letterbox(0, 0, sw, sh);
        Raylib.BeginTextureMode(sceneTarget);
        drawingScene = true;
        try
        {
            Raylib.ClearBackground(background);
            Raylib.BeginScissorMode(0, 0, sw, sh);
            var p = cam.Transform.Position;
            DrawList(world, PictureSpace.WorldToWindow(view, new Vector2(p.X, p.Y), cam.WorldHeight, shake * (sw / (float)lb.Width)));
            Raylib.EndScissorMode();
        }
        finally
        {
            drawingScene = false;
            Raylib.EndTextureMode();
        }
        return true;
    }

    /// <summary>
    /// A window wider or taller than 9:16 shows the scene's own background in its bars, stretched to
    /// cover the window and darkened. It is made small (a quarter of the window's resolution, where its
    /// softness does not show under the darkening) and shown as one opaque quad per bar.
    /// </summary>
    void DrawBarPicture(in Letterbox lb, int ww, int wh, Camera? cam, Raylib_cs.Color background)
    {
        int bw = Math.Max(1, (ww + BarDivisor - 1) / BarDivisor), bh = Math.Max(1, (wh + BarDivisor - 1) / BarDivisor);
        if (!EnsureTarget(ref barTarget, bw, bh, exact: true)) return;
        float s = MathF.Max(ww / (float)lb.Width, wh / (float)lb.Height);
        int cw = (int)MathF.Ceiling(lb.Width * s), ch = (int)MathF.Ceiling(lb.Height * s);
        var cover = new Letterbox((ww - cw) / 2, (wh - ch) / 2, cw, ch);
        var toTarget = Matrix3x2.CreateScale(bw / (float)ww, bh / (float)wh);
        // The background is what a scene draws first: the first group of its world, else of its canvas.
        var list = world.Count > 0 && cam != null ? world : ui;
        int end = 0;
        var space = Matrix3x2.Identity;
        if (list.Count > 0)
        {
            var group = list[0].Group;
            end = 1;
            if (group != null) while (end < list.Count && end < BarMaxItems && ReferenceEquals(list[end].Group, group)) end++;
            space = (list == world
                ? PictureSpace.WorldToWindow(cover, new Vector2(cam!.Transform.Position.X, cam.Transform.Position.Y), cam.WorldHeight, Vector2.Zero)
                : PictureSpace.CanvasToWindow(cover, Vector2.Zero)) * toTarget;
        }
        // A still background is made once: each pass into a texture of its own is one more wait for the
        // rasteriser in the frame.
        var state = (bw, bh, background.R << 24 | background.G << 16 | background.B << 8 | background.A, end);
        bool same = state == barState && barTarget.Id == barTargetId;
        if (end > 0)
        {
            var how = barWatch.Observe(list, 0, end, space, worthKeeping: true);
            var m = barWatch.Motion;
            same &= how == GroupDraw.Reuse && MathF.Abs(m.M31) < 0.01f && MathF.Abs(m.M32) < 0.01f && IsWholePixelShift(m);
        }
        if (same) return;
        barState = state;
        barTargetId = barTarget.Id;
        Raylib.BeginTextureMode(barTarget);
        Raylib.ClearBackground(background);
        if (end > 0)
        {
            int items = LastItemCount, vertices = LastVertexCount;
            DrawItems(list, 0, end, space, Matrix3x2.Identity);
            LastItemCount = items;
            LastVertexCount = vertices;
            barWatch.PictureDrawn(clipped: false);
        }
        Raylib.DrawRectangle(0, 0, bw, bh, new Raylib_cs.Color(0, 0, 0, 150));
        Raylib.EndTextureMode();
    }

    readonly GroupPicture barWatch = new(nameof(barWatch));
    (int, int, int, int) barState;
    uint barTargetId;

    void ShowBars(in Letterbox lb, int ww, int wh)
    {
        if (barTarget.Id == 0) return;
        var t = barTarget.Texture;
        float fw = ww, fh = wh;
        void Bar(float x0, float y0, float x1, float y1)
        {
            if (x1 > x0 && y1 > y0) ShowOpaque(t, x0, y0, x1, y1, x0 / fw, 1f - y0 / fh, x1 / fw, 1f - y1 / fh);
        }
        Bar(0, 0, lb.X, wh);
        Bar(lb.X + lb.Width, 0, ww, wh);
        Bar(lb.X, 0, lb.X + lb.Width, lb.Y);
        Bar(lb.X, lb.Y + lb.Height, lb.X + lb.Width, wh);
    }

    /// <summary>A texture's part (u, v) drawn over a window rectangle with no blending: nothing under it is read.</summary>
    static void ShowOpaque(in Texture2D t, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(t.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// A colour target of at least (or, <paramref name="exact"/>, just) the size asked; a larger one is
    /// kept while the scale goes down so a step does not make a new one.
    /// </summary>
    static bool EnsureTarget(ref RenderTexture2D t, int width, int height, bool exact)
    {
        if (t.Id != 0 && (exact ? t.Texture.Width == width && t.Texture.Height == height : t.Texture.Width >= width && t.Texture.Height >= height)) return true;
        if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        t = LoadColourTarget(width, height);
        if (t.Id == 0) return false;
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        return true;
    }

    const int BarMinPixels = 4, BarMaxItems = 96, BarDivisor = 4;

    static void CollectOverlays(RenderList into)
    {
        // Service screens (leaderboards, video ads) drawn above the scene in canvas space.
        Huewheel.Platform.Services.ServiceOverlays.Collect(into);
    }

    void DrawList(RenderList list, in Matrix3x2 space, int from = 0)
    {
        int i = from;
        while (i < list.Count)
        {
            var group = list[i].Group;
            int end = i + 1;
            if (group != null) while (end < list.Count && ReferenceEquals(list[end].Group, group)) end++;
            if (group != null && KeepPictures && end - i >= MinGroupItems && seenGroups.Add(group))
                DrawGroup(group, list, i, end, space);
            else DrawItems(list, i, end, space, Matrix3x2.Identity);
            i = end;
        }
    }

    /// <summary>Draws items [start, end) shape by shape; <paramref name="after"/> moves them (into a picture).</summary>
    int DrawItems(RenderList list, int start, int end, in Matrix3x2 space, in Matrix3x2 after)
    {
        int before = LastVertexCount, text = 0;
        for (int i = start; i < end; i++)
        {
            ref var item = ref list[i];
            var shape = item.Shape;
            var c = shape.Color * item.Tint;
            if (c.A <= 0f) continue;
            var m = item.Transform * space * after;
            LastItemCount++;
            if (shape.Kind == ShapeKind.Text)
            {
                text += DrawText(item.TextOverride ?? shape.Text, shape, m, c, emit: true);
                continue;
            }
            tess.Clear();
            tess.Add(shape, m);
            Emit(tess.Vertices, tess.Alphas, c);
        }
        return LastVertexCount - before + text;
    }

    void DrawGroup(object key, RenderList list, int start, int end, in Matrix3x2 space)
    {
        if (!pictures.TryGetValue(key, out var p))
        {
            // Pictures are reused, entries and all: a ball dealt or shot makes no garbage here.
            p = free.Count > 0 ? free.Pop() : new GroupPicture(key);
            p.Reuse(key);
            pictures.Add(key, p);
        }
        p.LastFrame = frameNumber;
        var how = p.Observe(list, start, end, space, p.DirectVertices >= MinPictureVertices);
        if (how == GroupDraw.Redraw && !RedrawPicture(p, list, start, end, space)) how = GroupDraw.Direct;
        if (how == GroupDraw.Direct)
        {
            p.DirectVertices = DrawItems(list, start, end, space, Matrix3x2.Identity);
            return;
        }
        ShowPicture(p);
    }

    /// <summary>Draws the group into its texture at the place it has now; false when it cannot be kept.</summary>
    bool RedrawPicture(GroupPicture p, RenderList list, int start, int end, in Matrix3x2 space)
    {
        // Bounds of everything the group draws, in window pixels, with a pixel to spare for the fringe.
        bounds = new Bounds(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (int i = start; i < end; i++)
        {
            ref var item = ref list[i];
            var shape = item.Shape;
            var c = shape.Color * item.Tint;
            if (c.A <= 0f) continue;
            var m = item.Transform * space;
            if (shape.Kind == ShapeKind.Text)
            {
                DrawText(item.TextOverride ?? shape.Text, shape, m, c, emit: false);
                continue;
            }
            tess.Clear();
            tess.Add(shape, m);
            foreach (var v in tess.Vertices) bounds.Add(v);
        }
        if (!(bounds.MaxX >= bounds.MinX)) return false;
        int x0 = (int)MathF.Floor(bounds.MinX) - 1, y0 = (int)MathF.Floor(bounds.MinY) - 1;
        int x1 = (int)MathF.Ceiling(bounds.MaxX) + 1, y1 = (int)MathF.Ceiling(bounds.MaxY) + 1;
        // What lies outside the view is not kept: such a picture can only be shown where it was drawn.
        bool clipped = false;
        if (x0 < view.X) { x0 = view.X; clipped = true; }
        if (y0 < view.Y) { y0 = view.Y; clipped = true; }
        if (x1 > view.X + view.Width) { x1 = view.X + view.Width; clipped = true; }
        if (y1 > view.Y + view.Height) { y1 = view.Y + view.Height; clipped = true; }
        int w = x1 - x0, h = y1 - y0;
        // A picture as large as the view (a background) is never turned: at twice the resolution it
        // would only cost four times the pixels in the frame that makes it.
        int scale = (long)w * h * 2 >= (long)view.Width * view.Height ? 1 : PictureScale;
        int tw = w * scale, th = h * scale;
        if (w <= 0 || h <= 0 || tw > MaxPictureSize || th > MaxPictureSize) return false;
        var t = textures.TryGetValue(p, out var had) ? had : default;
        if (t.Id == 0 || t.Texture.Width < tw || t.Texture.Height < th)
        {
            if (t.Id != 0) Raylib.UnloadRenderTexture(t);
            // Room to grow a little, so a turning group does not need a new texture every few degrees.
            t = LoadColourTarget(tw + 32, th + 32);
            if (t.Id == 0) return false;
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            p.SampledExactly = false;
            textures[p] = t;
        }
        p.PictureScale = scale;
        p.PictureX = x0;
        p.PictureY = y0;
        p.PictureWidth = w;
        p.PictureHeight = h;

        Raylib.EndScissorMode();
        Raylib.BeginTextureMode(t);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Colour blended as usual, coverage added up: the texture holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        int items = LastItemCount, vertices = LastVertexCount;
        // The fringe stays one window pixel wide, so edges look as they do drawn directly.
        tess.FringeWidth = scale;
        try { p.DirectVertices = DrawItems(list, start, end, space, Matrix3x2.CreateTranslation(-x0, -y0) * Matrix3x2.CreateScale(scale)); }
        finally { tess.FringeWidth = 1f; }
        // The picture's own drawing is not this frame's cost once it is kept.
        PictureVertexCount += LastVertexCount - vertices;
        LastItemCount = items;
        LastVertexCount = vertices;
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // Back to where the frame was drawing: the world's own picture, or the window.
        if (drawingScene) Raylib.BeginTextureMode(sceneTarget);
        Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        p.PictureDrawn(clipped);
        PicturesDrawn++;
        return true;
    }

    /// <summary>
    /// A render target with a colour texture only. Pictures are flat drawing with no depth test, and
    /// raylib's own render texture also makes a depth buffer as large again, which every clear fills:
    /// on a software rasteriser, a quarter of the frame that first keeps the pictures.
    /// </summary>
    static unsafe RenderTexture2D LoadColourTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        Rlgl.EnableFramebuffer(fbo);
        uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (colour != 0) Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = colour != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            if (colour != 0) Rlgl.UnloadTexture(colour);
            Rlgl.UnloadFramebuffer(fbo);
            return default;
        }
        var texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return new RenderTexture2D { Id = fbo, Texture = texture };
    }

    void ShowPicture(GroupPicture p)
    {
        var t = textures[p];
        var m = p.Motion;
        float tw = t.Texture.Width, th = t.Texture.Height;
        float x0 = p.PictureX, y0 = p.PictureY, x1 = x0 + p.PictureWidth, y1 = y0 + p.PictureHeight;
        // Render textures are stored bottom row first.
        float u1 = p.PictureWidth * p.PictureScale / tw, vTop = 1f, vBottom = 1f - p.PictureHeight * p.PictureScale / th;
        // A picture shown where it was drawn, texel for pixel, needs no filtering: the same pixels, cheaper.
        bool exact = p.PictureScale == 1 && IsWholePixelShift(m);
        if (exact != p.SampledExactly)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.SetTextureFilter(t.Texture, exact ? TextureFilter.Point : TextureFilter.Bilinear);
            p.SampledExactly = exact;
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(t.Texture.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Corner(x0, y0, 0f, vTop, m);
        Corner(x0, y1, 0f, vBottom, m);
        Corner(x1, y1, u1, vBottom, m);
        Corner(x1, y0, u1, vTop, m);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        LastItemCount++;
        PicturesShown++;
    }

    static bool IsWholePixelShift(in Matrix3x2 m)
        => MathF.Abs(m.M11 - 1f) < 1e-5f && MathF.Abs(m.M22 - 1f) < 1e-5f && MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f
        && MathF.Abs(m.M31 - MathF.Round(m.M31)) < 1e-3f && MathF.Abs(m.M32 - MathF.Round(m.M32)) < 1e-3f;

    /// <summary>
    /// Drops the pictures of groups no longer drawn for a moment (a scene change frees them all); a group
    /// that skips a frame or two keeps its picture.
    /// </summary>
    void ForgetUnseen()
    {
        foreach (var kv in pictures)
            if (frameNumber - kv.Value.LastFrame > UnseenFramesKept) stale.Add(kv.Value);
        foreach (var p in stale)
        {
            pictures.Remove(p.Key);
            if (textures.Remove(p, out var t) && t.Id != 0) Raylib.UnloadRenderTexture(t);
            p.Reuse(null);
            free.Push(p);
        }
        stale.Clear();
    }

    const int UnseenFramesKept = 30;

    struct Bounds(float minX, float minY, float maxX, float maxY)
    {
        public float MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY;

        public void Add(Vector2 v)
        {
            if (v.X < MinX) MinX = v.X;
            if (v.Y < MinY) MinY = v.Y;
            if (v.X > MaxX) MaxX = v.X;
            if (v.Y > MaxY) MaxY = v.Y;
        }
    }

    void Emit(ReadOnlySpan<Vector2> v, ReadOnlySpan<byte> alpha, PColor c)
    {
        if (v.Length == 0) return;
        LastVertexCount += v.Length;
        byte r = B(c.R), g = B(c.G), b = B(c.B), a = B(c.A);
        for (int start = 0; start < v.Length; start += ChunkVertices)
        {
            int end = Math.Min(v.Length, start + ChunkVertices);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(RlTriangles);
            byte current = 255;
            Rlgl.Color4ub(r, g, b, a);
            for (int i = start; i < end; i++)
            {
                if (alpha[i] != current)
                {
                    current = alpha[i];
                    Rlgl.Color4ub(r, g, b, (byte)(a * current / 255));
                }
                Rlgl.Vertex2f(v[i].X, v[i].Y);
            }
            Rlgl.End();
        }
    }

    /// <summary>A text's height in window pixels, which picks its atlas (the first frame's are made ahead by it too).</summary>
    static float TextPixelHeight(Shape s, in Matrix3x2 m) => s.FontSize * MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);

    /// <summary>Draws a text (or, without <paramref name="emit"/>, only widens the bounds); returns the corners sent.</summary>
    int DrawText(string text, Shape s, in Matrix3x2 m, PColor c, bool emit)
    {
        if (string.IsNullOrEmpty(text) || !(s.FontSize > 0f)) return 0;
        float pixelHeight = TextPixelHeight(s, m);
        if (pixelHeight < 1f) return 0;
        int sent = 0;
        var atlas = fonts.For(pixelHeight);
        float fs = s.FontSize / atlas.BaseSize;
        float lineH = s.FontSize * TextLayout.LineSpacing;
        int lines = TextLayout.LineCount(text);
        float top = s.Center.Y + (s.FontSize + (lines - 1) * lineH) * 0.5f;
        float pad = atlas.Padding;
        float tw = atlas.TextureWidth, th = atlas.TextureHeight;

        if (emit)
        {
            Rlgl.CheckRenderBatchLimit(Math.Min(text.Length * 4, 8000));
            Rlgl.SetTexture(atlas.TextureId);
            Rlgl.Begin(RlQuads);
            Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
        }
        int i = 0;
        for (int line = 0; line < lines; line++)
        {
            float w = TextLayout.LineWidth(text, i, atlas) * fs;
            float pen = s.Align switch
            {
                TextAlign.Left => s.Center.X,
                TextAlign.Right => s.Center.X - w,
                _ => s.Center.X - w * 0.5f,
            };
            float lineTop = top - line * lineH;
            while (i < text.Length)
            {
                int cp = TextLayout.CodepointAt(text, i, out int len);
                i += len;
                if (cp == '\n') break;
                if (cp == '\r') continue;
                int gi = atlas.Index(cp);
                var rec = atlas.Recs[gi];
                if (cp != ' ' && rec.Width > 0 && rec.Height > 0)
                {
                    float x0 = pen + (atlas.OffsetX[gi] - pad) * fs;
                    float x1 = x0 + (rec.Width + 2 * pad) * fs;
                    float y0 = lineTop - (atlas.OffsetY[gi] - pad) * fs;
                    float y1 = y0 - (rec.Height + 2 * pad) * fs;
                    float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                    float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                    if (emit)
                    {
                        Corner(x0, y0, u0, v0, m);
                        Corner(x0, y1, u0, v1, m);
                        Corner(x1, y1, u1, v1, m);
                        Corner(x1, y0, u1, v0, m);
                        sent += 6;
                    }
                    else
                    {
                        bounds.Add(Vector2.Transform(new Vector2(x0, y0), m));
                        bounds.Add(Vector2.Transform(new Vector2(x0, y1), m));
                        bounds.Add(Vector2.Transform(new Vector2(x1, y1), m));
                        bounds.Add(Vector2.Transform(new Vector2(x1, y0), m));
                    }
                }
                pen += atlas.Advance[gi] * fs;
            }
        }
        if (emit)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        return sent;
    }

    static void Corner(float x, float y, float u, float v, in Matrix3x2 m)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public static Raylib_cs.Color ToRaylib(PColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public void Dispose()
    {
        foreach (var t in textures.Values) if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        textures.Clear();
        pictures.Clear();
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        if (barTarget.Id != 0) Raylib.UnloadRenderTexture(barTarget);
        sceneTarget = barTarget = default;
        fonts.Dispose();
    }
}
