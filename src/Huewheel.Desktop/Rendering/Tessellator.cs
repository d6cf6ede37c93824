using System.Numerics;
using Huewheel.Platform.Graphics;

namespace Huewheel.Desktop.Rendering;

/// <summary>
/// Turns the game's vector shapes into triangles in the target space (window pixels). Buffers are
/// reused between shapes and frames, so a steady frame allocates nothing.
/// </summary>
public sealed class Tessellator
{
    /// <summary>Largest distance (target pixels) a curve's chords may stray from the true curve.</summary>
    const float CurveError = 0.25f;
    const int MinSegments = 8, MaxSegments = 160;

    Vector2[] verts = new Vector2[1024];
    byte[] alphas = new byte[1024];
    int count;
    Vector2[] loop = new Vector2[256], fringeOut = new Vector2[256];
    Vector2[] scratchA = new Vector2[256], scratchB = new Vector2[256], outline = new Vector2[256];
    int[] indices = new int[256];
    readonly Triangulator triangulator = new();

    /// <summary>Triangle corners, three per triangle.</summary>
    public ReadOnlySpan<Vector2> Vertices => verts.AsSpan(0, count);
    /// <summary>Per corner: 255 inside the shape, 0 on the outer edge of its soft fringe.</summary>
    public ReadOnlySpan<byte> Alphas => alphas.AsSpan(0, count);

    /// <summary>
    /// Adds a one-pixel fringe that fades out round every outline, for surfaces without multisampling.
    /// </summary>
    public bool Fringe { get; set; }

    /// <summary>Fringe width in target pixels (one window pixel: more where the target is finer than the window).</summary>
    public float FringeWidth { get; set; } = 1f;
    public int VertexCount => count;

    public void Clear() => count = 0;

    /// <summary>Appends the triangles of a non-text shape (text is drawn by the font path).</summary>
    public void Add(Shape s, in Matrix3x2 m)
    {
        switch (s.Kind)
        {
            case ShapeKind.Circle:
                if (s.Thickness > 0) Sector(s.Center, MathF.Max(s.Radius - s.Thickness, 0f), s.Radius, 0f, 360f, m);
                else Sector(s.Center, 0f, s.Radius, 0f, 360f, m);
                break;
            case ShapeKind.RingSector:
                if (s.Thickness > 0) SectorOutline(s, m);
                else Sector(s.Center, s.InnerRadius, s.Radius, s.StartAngle, s.EndAngle, m);
                break;
            case ShapeKind.RoundedRect: RoundedRect(s, m); break;
            case ShapeKind.Polygon: Polygon(s.Points, m); break;
            case ShapeKind.Line:
                Stroke(s.Points, s.Points.Length, s.Thickness > 0 ? s.Thickness : 1f / MathF.Max(Scale(m), 1e-6f), s.Closed, m);
                break;
            case ShapeKind.Glyph: Glyph(s, m); break;
        }
    }

    /// <summary>Average scale of a matrix (target units per local unit).</summary>
    public static float Scale(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.GetDeterminant()));

    /// <summary>Chords for a full turn of a circle of this target radius.</summary>
    public static int Segments(float radiusPixels)
    {
        if (!(radiusPixels > CurveError)) return MinSegments;
        float step = 2f * MathF.Acos(1f - CurveError / radiusPixels);
        int n = (int)MathF.Ceiling(2f * MathF.PI / step);
        return Math.Clamp(n, MinSegments, MaxSegments);
    }

    void Tri(Vector2 a, Vector2 b, Vector2 c) => Tri(a, 255, b, 255, c, 255);

    void Tri(Vector2 a, byte aa, Vector2 b, byte ab, Vector2 c, byte ac)
    {
        if (count + 3 > verts.Length)
        {
            Array.Resize(ref verts, verts.Length * 2);
            Array.Resize(ref alphas, verts.Length);
        }
        alphas[count] = aa;
        verts[count++] = a;
        alphas[count] = ab;
        verts[count++] = b;
        alphas[count] = ac;
        verts[count++] = c;
    }

    /// <summary>
    /// The fading strip outside a closed outline given in target space. <paramref name="shapeOnLeft"/>
    /// says on which side of the direction of travel the shape lies (in target space).
    /// </summary>
    void FringeLoop(Vector2[] pts, int n, bool shapeOnLeft)
    {
        if (!Fringe) return;
        // Repeated corners have no direction: drop them.
        int k = 0;
        for (int i = 0; i < n; i++)
            if (k == 0 || Vector2.DistanceSquared(pts[k - 1], pts[i]) > 1e-6f) pts[k++] = pts[i];
        while (k > 1 && Vector2.DistanceSquared(pts[0], pts[k - 1]) <= 1e-6f) k--;
        if (k < 3) return;
        Ensure(ref fringeOut, k);
        float side = shapeOnLeft ? 1f : -1f;
        for (int i = 0; i < k; i++)
        {
            var prev = pts[(i - 1 + k) % k];
            var cur = pts[i];
            var next = pts[(i + 1) % k];
            var n1 = Outward(prev, cur, side);
            var n2 = Outward(cur, next, side);
            var mid = n1 + n2;
            float len = mid.Length();
            Vector2 off;
            if (len < 1e-4f) off = n2 * FringeWidth;
            else
            {
                mid /= len;
                off = mid * (FringeWidth / MathF.Max(Vector2.Dot(mid, n2), 0.5f));
            }
            fringeOut[i] = cur + off;
        }
        for (int i = 0; i < k; i++)
        {
            int j = (i + 1) % k;
            Tri(pts[i], 255, pts[j], 255, fringeOut[j], 0);
            Tri(pts[i], 255, fringeOut[j], 0, fringeOut[i], 0);
        }
    }

    static Vector2 Outward(Vector2 a, Vector2 b, float side)
    {
        var d = b - a;
        float l = d.Length();
        if (l < 1e-6f) return Vector2.Zero;
        d /= l;
        // Shape on the left of travel: outward is the right-hand normal.
        return new Vector2(d.Y, -d.X) * side;
    }

    static bool Flips(in Matrix3x2 m) => m.GetDeterminant() < 0f;

    static float Sweep(float start, float end)
    {
        float sweep = end - start;
        if (float.IsNaN(sweep)) return 0f;
        return Math.Clamp(sweep, -360f, 360f);
    }

    void Sector(Vector2 c, float inner, float outer, float start, float end, in Matrix3x2 m)
    {
        if (!(outer > 0f)) return;
        float sweep = Sweep(start, end);
        if (sweep == 0f) return;
        inner = Math.Clamp(inner, 0f, outer);
        int n = Math.Max(1, (int)MathF.Ceiling(Segments(outer * Scale(m)) * MathF.Abs(sweep) / 360f));
        float a0 = start * MathF.PI / 180f, da = sweep * MathF.PI / 180f / n;
        var centre = Vector2.Transform(c, m);
        bool full = MathF.Abs(sweep) >= 360f;
        // The outline as it is made: outer arc into loop, inner arc into outline (for the fringe).
        Ensure(ref loop, 2 * n + 4);
        Ensure(ref outline, n + 2);
        var prevO = Vector2.Transform(c + Polar(outer, a0), m);
        var prevI = Vector2.Transform(c + Polar(inner, a0), m);
        loop[0] = prevO;
        outline[0] = prevI;
        for (int i = 1; i <= n; i++)
        {
            float a = a0 + da * i;
            var o = Vector2.Transform(c + Polar(outer, a), m);
            if (inner <= 0f) Tri(centre, prevO, o);
            else
            {
                var p = Vector2.Transform(c + Polar(inner, a), m);
                Tri(prevI, prevO, o);
                Tri(prevI, o, p);
                prevI = p;
                outline[i] = p;
            }
            loop[i] = o;
            prevO = o;
        }
        if (!Fringe) return;
        bool left = (sweep > 0f) != Flips(m);
        if (full)
        {
            FringeLoop(loop, n, left);
            if (inner > 0f)
            {
                // The hole, walked the other way round so the ring stays on the same side.
                for (int i = 0; i < n; i++) loop[i] = outline[n - i];
                FringeLoop(loop, n, left);
            }
            return;
        }
        int k = n + 1;
        if (inner > 0f) for (int i = n; i >= 0; i--) loop[k++] = outline[i];
        else loop[k++] = centre;
        FringeLoop(loop, k, left);
    }

    static Vector2 Polar(float r, float a) => new(r * MathF.Cos(a), r * MathF.Sin(a));

    void SectorOutline(Shape s, in Matrix3x2 m)
    {
        float sweep = Sweep(s.StartAngle, s.EndAngle);
        if (sweep == 0f || !(s.Radius > 0f)) return;
        float inner = Math.Clamp(s.InnerRadius, 0f, s.Radius);
        if (MathF.Abs(sweep) >= 360f)
        {
            // A whole ring: its two edges.
            Sector(s.Center, MathF.Max(s.Radius - s.Thickness, 0f), s.Radius, 0f, 360f, m);
            if (inner > 0f) Sector(s.Center, inner, MathF.Min(inner + s.Thickness, s.Radius), 0f, 360f, m);
            return;
        }
        int n = Math.Max(1, (int)MathF.Ceiling(Segments(s.Radius * Scale(m)) * MathF.Abs(sweep) / 360f));
        int k = 0;
        Ensure(ref outline, 2 * n + 4);
        float a0 = s.StartAngle * MathF.PI / 180f, da = sweep * MathF.PI / 180f / n;
        for (int i = 0; i <= n; i++) outline[k++] = s.Center + Polar(s.Radius, a0 + da * i);
        if (inner > 0f) for (int i = n; i >= 0; i--) outline[k++] = s.Center + Polar(inner, a0 + da * i);
        else outline[k++] = s.Center;
        Stroke(outline, k, s.Thickness, true, m);
    }

    static void Ensure(ref Vector2[] a, int n)
    {
        if (a.Length < n) a = new Vector2[Math.Max(n, a.Length * 2)];
    }

    /// <summary>Outline of a rounded rectangle, counter-clockwise, with the same point count for any corner radius.</summary>
    int RoundedOutline(Vector2 c, Vector2 size, float corner, int perCorner, ref Vector2[] into)
    {
        Ensure(ref into, 4 * (perCorner + 1));
        float hw = MathF.Abs(size.X) * 0.5f, hh = MathF.Abs(size.Y) * 0.5f;
        float r = Math.Clamp(corner, 0f, MathF.Min(hw, hh));
        int k = 0;
        for (int q = 0; q < 4; q++)
        {
            // Corners in turn: top-right, top-left, bottom-left, bottom-right.
            var cc = q switch
            {
                0 => new Vector2(hw - r, hh - r),
                1 => new Vector2(-hw + r, hh - r),
                2 => new Vector2(-hw + r, -hh + r),
                _ => new Vector2(hw - r, -hh + r),
            };
            float a0 = q * MathF.PI * 0.5f;
            for (int i = 0; i <= perCorner; i++)
                into[k++] = c + cc + Polar(r, a0 + MathF.PI * 0.5f * i / perCorner);
        }
        return k;
    }

    void RoundedRect(Shape s, in Matrix3x2 m)
    {
        if (!(MathF.Abs(s.Size.X) > 0f) || !(MathF.Abs(s.Size.Y) > 0f)) return;
        float r = Math.Clamp(s.CornerRadius, 0f, MathF.Min(MathF.Abs(s.Size.X), MathF.Abs(s.Size.Y)) * 0.5f);
        int perCorner = r <= 0f ? 1 : Math.Max(2, Segments(r * Scale(m)) / 4);
        int n = RoundedOutline(s.Center, s.Size, r, perCorner, ref scratchA);
        if (s.Thickness > 0f)
        {
            float t = MathF.Min(s.Thickness, MathF.Min(MathF.Abs(s.Size.X), MathF.Abs(s.Size.Y)) * 0.5f);
            var innerSize = new Vector2(MathF.Abs(s.Size.X) - 2 * t, MathF.Abs(s.Size.Y) - 2 * t);
            RoundedOutline(s.Center, innerSize, MathF.Max(r - t, 0f), perCorner, ref scratchB);
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                var o0 = Vector2.Transform(scratchA[i], m);
                var o1 = Vector2.Transform(scratchA[j], m);
                var i0 = Vector2.Transform(scratchB[i], m);
                var i1 = Vector2.Transform(scratchB[j], m);
                Tri(o0, o1, i1);
                Tri(o0, i1, i0);
            }
            if (Fringe)
            {
                Ensure(ref loop, n);
                for (int i = 0; i < n; i++) loop[i] = Vector2.Transform(scratchA[i], m);
                FringeLoop(loop, n, !Flips(m));
                for (int i = 0; i < n; i++) loop[i] = Vector2.Transform(scratchB[n - 1 - i], m);
                FringeLoop(loop, n, !Flips(m));
            }
            return;
        }
        var centre = Vector2.Transform(s.Center, m);
        var prev = Vector2.Transform(scratchA[n - 1], m);
        Ensure(ref loop, n);
        for (int i = 0; i < n; i++)
        {
            var p = Vector2.Transform(scratchA[i], m);
            Tri(centre, prev, p);
            loop[i] = p;
            prev = p;
        }
        FringeLoop(loop, n, !Flips(m));
    }

    /// <summary>Any simple polygon, concave ones by ear clipping.</summary>
    public void Polygon(ReadOnlySpan<Vector2> pts, in Matrix3x2 m)
    {
        if (pts.Length < 3) return;
        int written = triangulator.Triangulate(pts, ref indices);
        for (int i = 0; i + 2 < written; i += 3)
            Tri(Vector2.Transform(pts[indices[i]], m), Vector2.Transform(pts[indices[i + 1]], m), Vector2.Transform(pts[indices[i + 2]], m));
        if (!Fringe) return;
        Ensure(ref loop, pts.Length);
        for (int i = 0; i < pts.Length; i++) loop[i] = Vector2.Transform(pts[i], m);
        FringeLoop(loop, pts.Length, (Triangulator.SignedArea(pts) > 0f) != Flips(m));
    }

    /// <summary>A polyline of the given width (local units) with mitred joins, butt ends when open.</summary>
    public void Stroke(Vector2[] source, int length, float width, bool closed, in Matrix3x2 m)
    {
        if (!(width > 0f) || length < 2) return;
        // Drop repeated points: a zero-length segment has no direction.
        Ensure(ref scratchA, length + 1);
        int n = 0;
        for (int i = 0; i < length; i++)
            if (n == 0 || Vector2.DistanceSquared(scratchA[n - 1], source[i]) > 1e-12f) scratchA[n++] = source[i];
        if (closed && n > 2 && Vector2.DistanceSquared(scratchA[0], scratchA[n - 1]) <= 1e-12f) n--;
        if (n < 2) return;
        if (n == 2) closed = false;
        Ensure(ref scratchB, 2 * n);
        float h = width * 0.5f;
        for (int i = 0; i < n; i++)
        {
            bool hasPrev = closed || i > 0, hasNext = closed || i < n - 1;
            var p = scratchA[i];
            Vector2 nPrev = default, nNext = default;
            if (hasPrev) nPrev = Normal(scratchA[(i - 1 + n) % n], p);
            if (hasNext) nNext = Normal(p, scratchA[(i + 1) % n]);
            Vector2 off;
            if (hasPrev && hasNext)
            {
                var mid = nPrev + nNext;
                float len = mid.Length();
                if (len < 1e-4f) off = nNext * h;
                else
                {
                    mid /= len;
                    float cos = Vector2.Dot(mid, nNext);
                    // Mitre limit: sharp turns get a shortened point instead of a spike.
                    off = mid * MathF.Min(h / MathF.Max(cos, 1e-3f), 3f * h);
                }
            }
            else off = (hasPrev ? nPrev : nNext) * h;
            scratchB[2 * i] = Vector2.Transform(p + off, m);
            scratchB[2 * i + 1] = Vector2.Transform(p - off, m);
        }
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % n;
            var l0 = scratchB[2 * i];
            var r0 = scratchB[2 * i + 1];
            var l1 = scratchB[2 * j];
            var r1 = scratchB[2 * j + 1];
            Tri(l0, r0, r1);
            Tri(l0, r1, l1);
        }
        if (!Fringe) return;
        // The stroke lies right of its left edge walked forwards, and right of its right edge walked back.
        bool left = Flips(m);
        Ensure(ref loop, 2 * n);
        if (closed)
        {
            for (int i = 0; i < n; i++) loop[i] = scratchB[2 * i];
            FringeLoop(loop, n, left);
            for (int i = 0; i < n; i++) loop[i] = scratchB[2 * (n - 1 - i) + 1];
            FringeLoop(loop, n, left);
            return;
        }
        int k = 0;
        for (int i = 0; i < n; i++) loop[k++] = scratchB[2 * i];
        for (int i = n - 1; i >= 0; i--) loop[k++] = scratchB[2 * i + 1];
        FringeLoop(loop, k, left);
    }

    static Vector2 Normal(Vector2 a, Vector2 b)
    {
        var d = Vector2.Normalize(b - a);
        return new Vector2(-d.Y, d.X);
    }

    void Glyph(Shape s, in Matrix3x2 m)
    {
        if (!(s.Radius > 0f)) return;
        var g = Matrix3x2.CreateScale(s.Radius) * Matrix3x2.CreateTranslation(s.Center) * m;
        var parts = GlyphOutlines.Get(s.Glyph);
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            switch (p.Kind)
            {
                case GlyphPartKind.Polygon: Polygon(p.Points, g); break;
                case GlyphPartKind.Ring: Sector(p.Center, p.Inner, p.Outer, p.Start, p.End, g); break;
                case GlyphPartKind.Stroke: Stroke(p.Points, p.Points.Length, p.Width, false, g); break;
            }
        }
    }
}
