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

    readonly RenderList world = new(), ui = new(), overlay = new();
    readonly Tessellator tess = new();
    readonly FontCache fonts;

    public Renderer(FontCache fonts) => this.fonts = fonts;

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
    /// <summary>Timestamp ticks the last frame spent handing its batch to GL (the rest of DrawFrame builds it).</summary>
    public long LastFlushTicks { get; private set; }

    public void DrawFrame(Scene scene, in Letterbox lb, Vector2 shake)
    {
        RenderCollector.Collect(scene, world, ui);
        // Canvases with a higher sorting order draw on top; equal ones keep hierarchy order.
        ui.SortStable();
        overlay.Clear();
        CollectOverlays(overlay);

        var cam = Camera.main;
        LastItemCount = 0;
        LastVertexCount = 0;
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginScissorMode(lb.X, lb.Y, lb.Width, lb.Height);
        Raylib.DrawRectangle(lb.X, lb.Y, lb.Width, lb.Height, ToRaylib(cam?.backgroundColor ?? NoCameraBackground));
        if (cam != null)
        {
            var p = cam.transform.position;
            DrawList(world, PictureSpace.WorldToWindow(lb, new Vector2(p.X, p.Y), cam.worldHeight, shake));
        }
        var canvas = PictureSpace.CanvasToWindow(lb, shake);
        DrawList(ui, canvas);
        DrawList(overlay, canvas);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndScissorMode();
        LastFlushTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    static void CollectOverlays(RenderList into)
    {
        // Service screens (leaderboards, video ads) drawn above the scene in canvas space.
        Huewheel.Platform.Services.ServiceOverlays.Collect(into);
    }

    void DrawList(RenderList list, in Matrix3x2 space)
    {
        for (int i = 0; i < list.Count; i++)
        {
            ref var item = ref list[i];
            var shape = item.Shape;
            var c = shape.Color * item.Tint;
            if (c.a <= 0f) continue;
            var m = item.Transform * space;
            LastItemCount++;
            if (shape.Kind == ShapeKind.Text)
            {
                DrawText(item.TextOverride ?? shape.Text, shape, m, c);
                continue;
            }
            tess.Clear();
            tess.Add(shape, m);
            Emit(tess.Vertices, tess.Alphas, c);
        }
    }

    void Emit(ReadOnlySpan<Vector2> v, ReadOnlySpan<byte> alpha, PColor c)
    {
        if (v.Length == 0) return;
        LastVertexCount += v.Length;
        byte r = B(c.r), g = B(c.g), b = B(c.b), a = B(c.a);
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

    void DrawText(string text, Shape s, in Matrix3x2 m, PColor c)
    {
        if (string.IsNullOrEmpty(text) || !(s.FontSize > 0f)) return;
        float scaleY = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float pixelHeight = s.FontSize * scaleY;
        if (pixelHeight < 1f) return;
        var atlas = fonts.For(pixelHeight);
        float fs = s.FontSize / atlas.BaseSize;
        float lineH = s.FontSize * TextLayout.LineSpacing;
        int lines = TextLayout.LineCount(text);
        float top = s.Center.Y + (s.FontSize + (lines - 1) * lineH) * 0.5f;
        float pad = atlas.Padding;
        float tw = atlas.TextureWidth, th = atlas.TextureHeight;

        Rlgl.CheckRenderBatchLimit(Math.Min(text.Length * 4, 8000));
        Rlgl.SetTexture(atlas.TextureId);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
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
                    Corner(x0, y0, u0, v0, m);
                    Corner(x0, y1, u0, v1, m);
                    Corner(x1, y1, u1, v1, m);
                    Corner(x1, y0, u1, v0, m);
                }
                pen += atlas.Advance[gi] * fs;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Corner(float x, float y, float u, float v, in Matrix3x2 m)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public static Raylib_cs.Color ToRaylib(PColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    public void Dispose() => fonts.Dispose();
}
