using System.Numerics;
using Huewheel.Platform.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Huewheel.Platform.Physics;

/// <summary>
/// Gives each collider its fixtures on the body it rests on (its object's or the nearest one above,
/// else a static body of its own) and keeps them in step with its shape and its place on that body.
/// </summary>
internal sealed class ColliderFixtures
{
    const float Friction = 0.4f;

    readonly PhysicsWorld physics;
    readonly World world;
    readonly FixturePool pool;

    public ColliderFixtures(PhysicsWorld physics, World world, FixturePool pool)
    {
        this.physics = physics;
        this.world = world;
        this.pool = pool;
    }

    // A resting body sleeps; anything that may start a contact (a move, a new shape, a new filter) wakes it.
    public static void Wake(Body b)
    {
        if (b.BodyType != BodyType.Static && !b.Awake) b.Awake = true;
    }

    public static void Filter(Collider2D c, Fixture f)
    {
        int layer = c.GameObject.Layer;
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = (Category)unchecked((int)Physics2D.MaskOf(layer));
    }

    /// <summary>Finds the collider's body and rebuilds its fixtures when the body, shape or relative pose changed.</summary>
    public void Resolve(Collider2D c)
    {
        long structure = physics.Structure;
        // Nothing it rests on moved and no body or collider came or went: it stands as it was resolved.
        if (!c.shapeDirty && c.resolvedStructure == structure && !c.Transform.ChangedSince(c.resolvedAt)) return;
        long stamp = physics.TransformWrites;
        // On a body, nothing between it and the body changed and the body's world scale as it was: its
        // place on the body stands, wherever the body went (the wheel's pieces as it turns).
        if (!c.shapeDirty && c.resolvedStructure == structure && c.owner is { body: { } held } owner && c.anchor == held
            && !c.Transform.ChangedBelow(owner.Transform, c.resolvedAt) && Poses.SameScale(owner.Transform.LocalToWorld, c.resolvedScale))
        {
            c.resolvedAt = stamp;
            return;
        }
        var rb = c.FindOwner();
        Poses.Read(rb != null ? rb.Transform : c.Transform, out var pos, out var rot);
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(rot)) return;
        Matrix3x2.Invert(Poses.Frame(pos, rot), out var inv);
        var rel = c.Transform.LocalToWorld * inv;
        bool attachedRight = rb != null ? c.owner == rb && c.anchor == rb.body : c.owner == null && c.anchor != null && c.anchor == c.ownBody;
        if (!attachedRight || c.shapeDirty) Rebuild(c, rb, rel, pos, rot);
        else if (!Poses.Near(rel, c.builtRelative))
        {
            // Scaled or moved against its body (the wheel growing in at a stage's start): the same
            // fixtures take the new shape, so no contact ends and no proxy leaves the broad phase.
            if (!Reshape(c, rb, rel, pos, rot)) Rebuild(c, rb, rel, pos, rot);
        }
        else if (rb == null && c.ownBody != null && !Poses.Same(pos, rot, c.ownPos, c.ownRot))
        {
            physics.Place(c.ownBody, new AVec(pos.X, pos.Y), rot * Rigidbody2D.Rad);
            c.ownPos = pos;
            c.ownRot = rot;
        }
        c.resolvedAt = stamp;
        c.resolvedStructure = structure;
        c.resolvedScale = rb != null ? Poses.ScaleOf(rb.Transform.LocalToWorld) : float.NaN;
    }

    /// <summary>Takes the collider's fixtures off its body (kept as spares) and forgets what it touched.</summary>
    public void Detach(Collider2D c)
    {
        ContactDispatch.ClearTouching(c);
        var a = c.anchor;
        if (a != null && a.World == world)
            for (int i = 0; i < c.fixtures.Count; i++)
            {
                var f = c.fixtures[i];
                a.Remove(f);
                if (f.Body == null) pool.Give(f);
            }
        c.fixtures.Clear();
        c.owner = null;
        c.anchor = null;
    }

    void Rebuild(Collider2D c, Rigidbody2D? rb, in Matrix3x2 rel, Vector2 pos, float rot)
    {
        var oldOwner = c.owner;
        Detach(c);
        if (oldOwner != null && oldOwner != rb) physics.ApplyMass(oldOwner);
        if (rb != null)
        {
            if (c.ownBody != null) { world.Remove(c.ownBody); c.ownBody = null; }
            c.owner = rb;
            c.anchor = rb.body;
        }
        else
        {
            var at = new AVec(pos.X, pos.Y);
            if (c.ownBody == null)
            {
                c.ownBody = world.CreateBody(at, rot * Rigidbody2D.Rad, BodyType.Static);
                c.ownBody.Tag = c;
                // Continuous bodies sweep against it; the rest need no sweep.
                c.ownBody.IgnoreCCD = true;
            }
            else physics.Place(c.ownBody, at, rot * Rigidbody2D.Rad);
            c.ownPos = pos;
            c.ownRot = rot;
            c.anchor = c.ownBody;
        }
        c.builtRelative = rel;
        c.shapeDirty = false;
        var shapes = pool.Shapes;
        shapes.Clear();
        c.BuildShapes(rel, shapes);
        var anchor = c.anchor!;
        // Room for a hull per piece now, as the collider is made: reshaping it in play (the wheel
        // growing in) then finds them all.
        pool.Hull(Math.Max(shapes.PolygonCount - 1, 0));
        var hull = pool.Hull(0);
        for (int i = 0; i < shapes.PolygonCount; i++)
        {
            var v = shapes.Polygon(i);
            try
            {
                Polygons.EngineHull(v, hull, ref pool.HullIndices);
                var spare = pool.Take(ShapeType.Polygon, hull.Count);
                if (spare != null) Polygons.SetInPlace((PolygonShape)spare.Shape, hull);
                AddFixture(c, anchor, spare ?? new Fixture(new PolygonShape(v, 1f)));
            }
            catch (Exception e) { Log.Warning(c.GetType().Name + " on " + c.Name + ": a piece was rejected (" + e.Message + ")"); }
        }
        foreach (var (center, radius) in shapes.Circles)
        {
            var spare = pool.Take(ShapeType.Circle, 0);
            if (spare != null) SetCircle((CircleShape)spare.Shape, center, radius);
            AddFixture(c, anchor, spare ?? new Fixture(new CircleShape(radius, 1f) { Position = new AVec(center.X, center.Y) }));
        }
        if (rb != null)
        {
            // New fixtures have boxes for where they stand only.
            rb.coveredStructure = -1;
            physics.ApplyMass(rb);
        }
        Wake(anchor);
    }

    static void SetCircle(CircleShape shape, Vector2 center, float radius)
    {
        shape.Radius = radius;
        shape.Position = new AVec(center.X, center.Y);
    }

    /// <summary>
    /// Gives the collider's fixtures the shapes it has now in place, when its pieces stay the same
    /// kinds and sizes; false (nothing changed) when they do not and it must be built anew.
    /// </summary>
    bool Reshape(Collider2D c, Rigidbody2D? rb, in Matrix3x2 rel, Vector2 pos, float rot)
    {
        var shapes = pool.Shapes;
        shapes.Clear();
        c.BuildShapes(rel, shapes);
        var fixtures = c.fixtures;
        int polygons = shapes.PolygonCount;
        if (polygons + shapes.Circles.Count != fixtures.Count) return false;
        for (int i = 0; i < polygons; i++)
        {
            var hull = pool.Hull(i);
            Polygons.EngineHull(shapes.Polygon(i), hull, ref pool.HullIndices);
            if (fixtures[i].Shape is not PolygonShape p || p.Vertices.Count != hull.Count) return false;
        }
        for (int i = polygons; i < fixtures.Count; i++)
            if (fixtures[i].Shape is not CircleShape) return false;
        for (int i = 0; i < polygons; i++) Polygons.SetInPlace((PolygonShape)fixtures[i].Shape, pool.Hull(i));
        for (int i = polygons; i < fixtures.Count; i++)
        {
            var (center, radius) = shapes.Circles[i - polygons];
            SetCircle((CircleShape)fixtures[i].Shape, center, radius);
        }
        c.builtRelative = rel;
        var anchor = c.anchor!;
        if (rb == null && !Poses.Same(pos, rot, c.ownPos, c.ownRot))
        {
            physics.Place(anchor, new AVec(pos.X, pos.Y), rot * Rigidbody2D.Rad);
            c.ownPos = pos;
            c.ownRot = rot;
        }
        // The broad phase's boxes brought up to shapes changed in place (the body stays where it is).
        else EngineInternals.SynchronizeFixtures(anchor);
        if (rb != null)
        {
            rb.coveredStructure = -1;
            physics.ApplyMass(rb);
        }
        Wake(anchor);
        return true;
    }

    void AddFixture(Collider2D c, Body anchor, Fixture f)
    {
        anchor.Add(f);
        f.Tag = c;
        f.IsSensor = c.IsTrigger;
        f.Friction = Friction;
        f.Restitution = 0;
        Filter(c, f);
        c.fixtures.Add(f);
    }
}
