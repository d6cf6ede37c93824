using System.Numerics;
using Huewheel.Platform.Engine;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Settings = nkast.Aether.Physics2D.Settings;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Huewheel.Platform.Physics;

/// <summary>Outline clean-up and convex splitting for polygon colliders.</summary>
internal static class Polygons
{
    const float MinArea = 1e-6f;

    internal static AVec ToA(Vector2 v) => new(v.X, v.Y);

    static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var u = p[i]; var w = p[(i + 1) % p.Count];
            a += u.X * w.Y - w.X * u.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Adds the convex pieces of an outline (counter-clockwise, in the outline's own space).</summary>
    internal static void Decompose(Vector2[] path, List<List<Vector2>> into, string owner)
    {
        var clean = new List<Vector2>(path.Length);
        foreach (var p in path)
            if (clean.Count == 0 || Vector2.DistanceSquared(clean[^1], p) > 1e-12f) clean.Add(p);
        while (clean.Count > 1 && Vector2.DistanceSquared(clean[0], clean[^1]) <= 1e-12f) clean.RemoveAt(clean.Count - 1);
        if (clean.Count == 0) return;
        float area = SignedArea(clean);
        if (clean.Count < 3 || MathF.Abs(area) < MinArea)
        {
            Log.Warning("PolygonCollider2D on " + owner + ": a path of " + clean.Count + " points has no area and is ignored");
            return;
        }
        if (area < 0) clean.Reverse();
        var verts = new Vertices(clean.Count);
        foreach (var p in clean) verts.Add(ToA(p));
        if (verts.IsConvex())
        {
            into.Add(clean);
            return;
        }
        List<Vertices>? parts = null;
        try { parts = Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Bayazit, true, 0.001f, false); }
        catch (Exception e) { Log.Warning("PolygonCollider2D on " + owner + ": convex split failed (" + e.Message + "), trying ear clipping"); }
        if (parts == null || parts.Count == 0 || Area(parts) < MathF.Abs(area) * 0.99f)
        {
            try { parts = Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Earclip, true, 0.001f, false); }
            catch (Exception e) { Log.Warning("PolygonCollider2D on " + owner + ": ear clipping failed (" + e.Message + ")"); parts = null; }
        }
        if (parts == null || parts.Count == 0)
        {
            Log.Warning("PolygonCollider2D on " + owner + ": the path could not be split into convex pieces and is ignored");
            return;
        }
        foreach (var part in parts)
        {
            var l = new List<Vector2>(part.Count);
            foreach (var v in part) l.Add(new Vector2(v.X, v.Y));
            if (MathF.Abs(SignedArea(l)) < MinArea) continue;
            if (SignedArea(l) < 0) l.Reverse();
            into.Add(l);
        }
    }

    static float Area(List<Vertices> parts)
    {
        float a = 0;
        foreach (var p in parts) a += MathF.Abs(p.GetSignedArea());
        return a;
    }

    /// <summary>Adds a convex polygon, fanned into pieces the engine accepts (at most its vertex limit).</summary>
    internal static void AddConvex(Vertices v, List<Vertices> into)
    {
        if (v.Count < 3) return;
        float area = v.GetSignedArea();
        if (MathF.Abs(area) < MinArea) return;
        if (area < 0) v.Reverse();   // a mirrored (negative) scale turns the winding over
        int max = Settings.MaxPolygonVertices;
        if (v.Count <= max) { into.Add(v); return; }
        // Fans from the first vertex stay convex.
        for (int start = 1; start < v.Count - 1; start += max - 2)
        {
            int end = Math.Min(start + max - 2, v.Count - 1);
            var piece = new Vertices(end - start + 2) { v[0] };
            for (int i = start; i <= end; i++) piece.Add(v[i]);
            if (piece.Count >= 3 && MathF.Abs(piece.GetSignedArea()) >= MinArea) into.Add(piece);
        }
    }
}
