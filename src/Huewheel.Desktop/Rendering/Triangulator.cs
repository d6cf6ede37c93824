/*
 * Cuts an outline of n points into n - 2 triangles, given as indices into that outline.
 * Triangulate asks IsConvex which route to take; when clipping, SignedArea settles the walking
 * direction and IsEar judges each corner. The corners not yet cut live in a scratch array kept
 * between calls, so one instance serves one call at a time.
 */
using System.Numerics;

namespace Huewheel.Desktop.Rendering;

/// <summary>Triangles of a simple polygon: a fan when it is convex, ear clipping when it is not.</summary>
public sealed class Triangulator
{
    int[] work = new int[64];

    /// <summary>
    /// Shoelace sum, halved: positive when the points run counterclockwise with y up, 0 for no
    /// points. The square (0,0), (1,0), (1,1), (0,1) sums to 2 and gives 1; reversed, it gives -1.
    /// </summary>
    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) a += (p[j].X * p[i].Y) - (p[i].X * p[j].Y);
        return a * 0.5f;
    }

    /// <summary>
    /// The first real turn sets the sign and a later opposite turn ends the search. Corners with a
    /// cross product under 1e-9 count as straight and have no say.
    /// </summary>
    public static bool IsConvex(ReadOnlySpan<Vector2> p)
    {
        int n = p.Length;
        if (n < 4) return true;
        int sign = 0;
        for (int i = 0; i < n; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % n];
            var c = p[(i + 2) % n];
            float cross = Cross(b - a, c - b);
            if (MathF.Abs(cross) < 1e-9f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>Writes triangle corner indices (3 per triangle) into <paramref name="indices"/>; returns the number written.</summary>
    public int Triangulate(ReadOnlySpan<Vector2> p, ref int[] indices)
    {
        int n = p.Length;
        if (n < 3) return 0;
        int need = (n - 2) * 3;
        // A larger array replaces the caller's through the ref, without copying; entries past the
        // returned count mean nothing.
        if (indices.Length < need) indices = new int[need * 2];
        if (IsConvex(p))
        {
            for (int i = 1; i < n - 1; i++)
            {
                indices[(i - 1) * 3] = 0;
                indices[(i - 1) * 3 + 1] = i;
                indices[(i - 1) * 3 + 2] = i + 1;
            }
            return need;
        }
        if (work.Length < n) work = new int[n * 2];
        bool ccw = SignedArea(p) > 0;
        // IsEar accepts left turns only, so a clockwise outline is listed backwards.
        for (int i = 0; i < n; i++) work[i] = ccw ? i : n - 1 - i;
        int remaining = n, written = 0, guard = 0, v = 0;
        while (remaining > 3)
        {
            int prev = (v + remaining - 1) % remaining, next = (v + 1) % remaining;
            if (IsEar(p, work, remaining, prev, v, next))
            {
                indices[written++] = work[prev];
                indices[written++] = work[v];
                indices[written++] = work[next];
                for (int k = v; k < remaining - 1; k++) work[k] = work[k + 1];
                remaining--;
                guard = 0;
                if (v >= remaining) v = 0;
            }
            else
            {
                v = (v + 1) % remaining;
                // Self-touching or degenerate outlines have no ear left: clip anyway rather than loop forever.
                if (++guard > remaining)
                {
                    prev = (v + remaining - 1) % remaining;
                    next = (v + 1) % remaining;
                    indices[written++] = work[prev];
                    indices[written++] = work[v];
                    indices[written++] = work[next];
                    for (int k = v; k < remaining - 1; k++) work[k] = work[k + 1];
                    remaining--;
                    guard = 0;
                    if (v >= remaining) v = 0;
                }
            }
        }
        // The n - 3 clips wrote three indices each; this last triangle brings the total to need.
        indices[written++] = work[0];
        indices[written++] = work[1];
        indices[written++] = work[2];
        return written;
    }

    static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    static bool IsEar(ReadOnlySpan<Vector2> p, int[] w, int count, int prev, int cur, int next)
    {
        var a = p[w[prev]];
        var b = p[w[cur]];
        var c = p[w[next]];
        if (Cross(b - a, c - b) <= 1e-12f) return false;
        for (int k = 0; k < count; k++)
        {
            if (k == prev || k == cur || k == next) continue;
            var q = p[w[k]];
            // Compared by position, so a repeated point that coincides with a corner does not
            // block the ear.
            if (q == a || q == b || q == c) continue;
            if (Cross(b - a, q - a) >= 0 && Cross(c - b, q - b) >= 0 && Cross(a - c, q - c) >= 0) return false;
        }
        return true;
    }
}
