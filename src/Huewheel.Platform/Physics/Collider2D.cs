using System.Numerics;
using Huewheel.Platform.Engine;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Huewheel.Platform.Physics;

/// <summary>
/// A 2D collision shape. It belongs to the nearest <see cref="Rigidbody2D"/> on its object or above;
/// with none it is static and follows its own transform.
/// </summary>
public abstract class Collider2D : Component
{
    bool trigger, enabledFlag = true;
    Vector2 offsetValue;

    internal PhysicsWorld? world;
    internal bool registered, shapeDirty = true;
    internal long pairId;
    internal Rigidbody2D? owner;
    internal ABody? anchor;          // owner's body, or ownBody
    internal ABody? ownBody;         // static body of a collider with no rigidbody
    // Room for a few pieces now, so the first switch-on in play makes no list.
    internal readonly List<AFixture> fixtures = new(4);
    internal Matrix3x2 builtRelative;
    internal Vector2 ownPos;
    internal float ownRot;
    // Colliders this one touches, with the number of touching fixture pairs (pieces of a decomposed polygon).
    internal readonly List<(Collider2D Other, int Count)> touching = new(8);

    public bool IsTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            // New fixtures, so the broad phase pairs them afresh as solid or trigger.
            MarkShapeDirty();
        }
    }

    /// <summary>A disabled collider takes no part in contacts or queries.</summary>
    public bool Enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (destroyed || !awoken) return;
            var s = GameObject.Scene;
            if (value) { if (GameObject.ActiveInHierarchy && s != null) s.Physics.AddCollider(this); }
            else world?.RemoveCollider(this);
        }
    }

    // The count of transform writes and of the world's structure at this collider's last resolve.
    /// <summary>Registered, alive, enabled and in an active hierarchy: what contacts, triggers and queries see.</summary>
    internal bool InPlay => registered && !destroyed && Enabled && GameObject.ActiveInHierarchy;

    internal long resolvedAt = -1, resolvedStructure = -1;
    // The square of its body's world scale at that resolve (NaN: not an even scale).
    internal float resolvedScale = float.NaN;

    internal void MarkShapeDirty()
    {
        shapeDirty = true;
        world?.Edited();
    }

    public bool IsActiveAndEnabled => enabledFlag && !destroyed && registered;

    /// <summary>Shift of the shape in the object's own space.</summary>
    public Vector2 Offset
    {
        get => offsetValue;
        set { if (offsetValue != value) { offsetValue = value; MarkShapeDirty(); } }
    }

    /// <summary>The body this collider moves with (on its object or the nearest above), or null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => registered ? owner ?? FindOwner() : FindOwner();

    internal Rigidbody2D? FindOwner()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && rb.body != null && !rb.destroyed) return rb;
        }
        return null;
    }

    /// <summary>True when the world point lies inside this collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!registered || world == null) return false;
        world.SyncForQuery();
        var p = new AVec(point.X, point.Y);
        foreach (var f in fixtures) if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>Adds the convex pieces of the shape, in the space given by <paramref name="toBody"/>.</summary>
    internal abstract void BuildShapes(in Matrix3x2 toBody, ShapeBuffer shapes);

    protected internal override void OnEngineEnable()
    {
        if (!enabledFlag) return;
        GameObject.Scene?.Physics.AddCollider(this);
    }

    protected internal override void OnEngineDisable() => world?.RemoveCollider(this);

    protected internal override void OnLayerChanged() => world?.Refilter(this);

    internal static float MaxScale(in Matrix3x2 m)
        => MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
}

public sealed class CircleCollider2D : Collider2D
{
    float radiusValue = 0.5f;

    public float Radius
    {
        get => radiusValue;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "radius must be zero or more");
            if (radiusValue != value) { radiusValue = value; MarkShapeDirty(); }
        }
    }

    internal override void BuildShapes(in Matrix3x2 toBody, ShapeBuffer shapes)
    {
        float r = radiusValue * MaxScale(toBody);
        if (r > 1e-5f) shapes.Circles.Add((Vector2.Transform(Offset, toBody), r));
    }
}

public sealed class BoxCollider2D : Collider2D
{
    Vector2 sizeValue = Vector2.One;

    public Vector2 Size
    {
        get => sizeValue;
        set
        {
            if (!(value.X >= 0 && value.Y >= 0) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), "size must be zero or more");
            if (sizeValue != value) { sizeValue = value; MarkShapeDirty(); }
        }
    }

    internal override void BuildShapes(in Matrix3x2 toBody, ShapeBuffer shapes)
    {
        var h = sizeValue * 0.5f;
        var o = Offset;
        var v = shapes.BeginOutline();
        v.Add(Polygons.ToA(Vector2.Transform(o + new Vector2(-h.X, -h.Y), toBody)));
        v.Add(Polygons.ToA(Vector2.Transform(o + new Vector2(h.X, -h.Y), toBody)));
        v.Add(Polygons.ToA(Vector2.Transform(o + new Vector2(h.X, h.Y), toBody)));
        v.Add(Polygons.ToA(Vector2.Transform(o + new Vector2(-h.X, h.Y), toBody)));
        Polygons.AddConvex(v, shapes);
    }
}

/// <summary>An outline of one or more paths; concave or many-sided paths are split into convex pieces.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    readonly List<Vector2[]> paths = new() { DefaultPath() };
    List<List<Vector2>>? pieces;   // convex pieces in the object's space, made once per outline

    static Vector2[] DefaultPath() => new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) };

    public int PathCount
    {
        get => paths.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            while (paths.Count > value) paths.RemoveAt(paths.Count - 1);
            while (paths.Count < value) paths.Add(Array.Empty<Vector2>());
            Changed();
        }
    }

    /// <summary>The first path.</summary>
    public Vector2[] Points
    {
        get => paths.Count > 0 ? (Vector2[])paths[0].Clone() : Array.Empty<Vector2>();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (paths.Count == 0) paths.Add(Array.Empty<Vector2>());
            paths[0] = Checked(value);
            Changed();
            Pieces();
        }
    }

    public Vector2[] GetPath(int index) => (Vector2[])paths[index].Clone();

    public void SetPath(int index, Vector2[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        while (paths.Count <= index) paths.Add(Array.Empty<Vector2>());
        paths[index] = Checked(path);
        Changed();
        // Split now, as the object is built, not when it is first switched on (in play, for a pooled ball).
        Pieces();
    }

    public void SetPath(int index, List<Vector2> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        SetPath(index, path.ToArray());
    }

    static Vector2[] Checked(Vector2[] path)
    {
        foreach (var p in path)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("path points must be finite", nameof(path));
        return (Vector2[])path.Clone();
    }

    void Changed()
    {
        pieces = null;
        MarkShapeDirty();
    }

    /// <summary>Number of convex pieces the outline was split into.</summary>
    public int ConvexPieceCount => Pieces().Count;

    List<List<Vector2>> Pieces()
    {
        if (pieces != null) return pieces;
        var list = new List<List<Vector2>>();
        foreach (var path in paths) Polygons.Decompose(path, list, Name);
        pieces = list;
        return list;
    }

    internal override void BuildShapes(in Matrix3x2 toBody, ShapeBuffer shapes)
    {
        var o = Offset;
        var all = Pieces();
        for (int k = 0; k < all.Count; k++)
        {
            var piece = all[k];
            var v = shapes.BeginOutline();
            for (int i = 0; i < piece.Count; i++) v.Add(Polygons.ToA(Vector2.Transform(piece[i] + o, toBody)));
            Polygons.AddConvex(v, shapes);
        }
    }
}
