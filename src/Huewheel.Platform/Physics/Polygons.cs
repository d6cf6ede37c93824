using System.Numerics;
using Huewheel.Platform.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;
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
    internal static void AddConvex(Vertices v, ShapeBuffer into)
    {
        if (v.Count < 3) return;
        float area = v.GetSignedArea();
        if (MathF.Abs(area) < MinArea) return;
        if (area < 0) v.Reverse();   // a mirrored (negative) scale turns the winding over
        int max = Settings.MaxPolygonVertices;
        if (v.Count <= max)
        {
            var whole = into.AddPolygon();
            for (int i = 0; i < v.Count; i++) whole.Add(v[i]);
            return;
        }
        // Fans from the first vertex stay convex.
        for (int start = 1; start < v.Count - 1; start += max - 2)
        {
            int end = Math.Min(start + max - 2, v.Count - 1);
            var piece = into.AddPolygon();
            piece.Add(v[0]);
            for (int i = start; i <= end; i++) piece.Add(v[i]);
            if (piece.Count < 3 || MathF.Abs(piece.GetSignedArea()) < MinArea) into.DropLast();
        }
    }

    /// <summary>
    /// The convex hull the engine makes of a polygon's points when it is given them (the same points in
    /// the same order), written into <paramref name="into"/>: a shape can be changed in place without
    /// the lists the engine would make.
    /// </summary>
    internal static void EngineHull(Vertices source, Vertices into, ref int[] scratch)
    {
        into.Clear();
        if (!Settings.UseConvexHullPolygons || source.Count <= 3)
        {
            for (int i = 0; i < source.Count; i++) into.Add(source[i]);
            if (Settings.UseConvexHullPolygons) into.ForceCounterClockWise();
            return;
        }
        // Gift wrapping from the rightmost point (the lowest of those), as the engine does it.
        int n = source.Count;
        int first = 0;
        float right = source[0].X;
        for (int i = 1; i < n; i++)
        {
            float x = source[i].X;
            if (x > right || (x == right && source[i].Y < source[first].Y)) { first = i; right = x; }
        }
        if (scratch.Length < n) scratch = new int[Math.Max(n, 2 * scratch.Length)];
        var hull = scratch;
        int count = 0, at = first, next;
        do
        {
            hull[count] = at;
            next = 0;
            for (int j = 1; j < n; j++)
            {
                if (next == at) { next = j; continue; }
                var a = source[next] - source[hull[count]];
                var b = source[j] - source[hull[count]];
                float cross = a.X * b.Y - a.Y * b.X;
                if (cross < 0f) next = j;
                if (cross == 0f && b.LengthSquared() > a.LengthSquared()) next = j;
            }
            count++;
            at = next;
        }
        while (next != first && count < n);
        for (int k = 0; k < count; k++) into.Add(source[hull[k]]);
    }

    /// <summary>Gives a polygon shape new points of the same count, as setting its vertices would, with nothing allocated.</summary>
    internal static void SetInPlace(PolygonShape shape, Vertices hull)
    {
        var verts = shape.Vertices;
        var normals = shape.Normals;
        int n = hull.Count;
        for (int i = 0; i < n; i++) verts[i] = hull[i];
        for (int i = 0; i < n; i++)
        {
            int next = i + 1 < n ? i + 1 : 0;
            var edge = verts[next] - verts[i];
            var normal = new AVec(edge.Y, 0f - edge.X);
            normal.Normalize();
            normals[i] = normal;
        }
        // Setting the density computes the mass, centroid and inertia again.
        shape.Density = shape.Density;
    }
}

/// <summary>
/// The convex pieces and circles a collider's shape is made of, in buffers kept from one build to the
/// next: building a shape again allocates nothing once they have grown.
/// </summary>
internal sealed class ShapeBuffer
{
    // Room for the pieces of the shapes in play (a ball's outline is two), grown further only by bigger ones.
    readonly List<Vertices> polygons = Enumerable.Range(0, 4).Select(_ => new Vertices(Settings.MaxPolygonVertices)).ToList();
    readonly Vertices outline = new(16);

    public readonly List<(Vector2 Center, float Radius)> Circles = new(8);
    public int PolygonCount { get; private set; }
    public Vertices Polygon(int i) => polygons[i];

    public void Clear()
    {
        PolygonCount = 0;
        Circles.Clear();
    }

    /// <summary>An empty outline to fill and hand to <see cref="Polygons.AddConvex"/>.</summary>
    public Vertices BeginOutline()
    {
        outline.Clear();
        return outline;
    }

    internal Vertices AddPolygon()
    {
        if (PolygonCount == polygons.Count) polygons.Add(new Vertices(Settings.MaxPolygonVertices));
        var v = polygons[PolygonCount++];
        v.Clear();
        return v;
    }

    internal void DropLast() => PolygonCount--;
}
