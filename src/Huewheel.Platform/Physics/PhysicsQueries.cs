/*
 * Answers point and ray queries by running the engine's callback searches over fixtures and
 * turning the reports into colliders. A query puts its arguments in fields, starts the search, and
 * the callback reads them and stores what it finds, so one query must finish before the next
 * begins. A ray first asks the point query about its origin and is cast only when no collider is
 * there.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Huewheel.Platform.Physics;

/// <summary>The point and ray queries (taps look for the collider under a finger), seeing triggers too.</summary>
internal sealed class PhysicsQueries
{
    const float RayLimit = 1e5f;

    readonly PhysicsWorld physics;
    readonly World world;
    readonly List<Collider2D> scratch = new();
    readonly QueryReportFixtureDelegate pointQuery;
    readonly RayCastReportFixtureDelegate rayQuery;

    // state of the running query (the callbacks are made once, so queries allocate nothing)
    AVec queryPoint;
    int queryMask;
    List<Collider2D>? queryInto;
    Collider2D? rayHit;
    float rayFraction;
    AVec rayPoint, rayNormal;

    public PhysicsQueries(PhysicsWorld physics, World world)
    {
        this.physics = physics;
        this.world = world;
        pointQuery = OnPointQuery;
        rayQuery = OnRayQuery;
    }

    /// <summary>
    /// Tested against 0 rather than for a positive value, since layer 31 is the sign bit.
    /// </summary>
    static bool InMask(Collider2D c, int mask) => (mask & (1 << c.GameObject.Layer)) != 0;

    /// <summary>
    /// A collider with several fixtures can be reported more than once; Contains keeps it from
    /// being added twice, also when the caller's list already held it.
    /// </summary>
    bool OnPointQuery(Fixture f)
    {
        // Cheapest tests first: the hierarchy walk of InPlay last.
        if (f.Tag is Collider2D c && InMask(c, queryMask) && f.TestPoint(ref queryPoint) && c.InPlay && !queryInto!.Contains(c))
            queryInto.Add(c);
        // True keeps the search going; false would end it at this fixture.
        return true;
    }

    public void OverlapPointAll(Vector2 point, List<Collider2D> into, int layerMask)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) return;
        physics.SyncForQuery();
        queryPoint = new AVec(point.X, point.Y);
        queryMask = layerMask;
        queryInto = into;
        // The tiny box only picks candidates; TestPoint in the callback decides.
        var box = new AABB(new AVec(point.X - 1e-4f, point.Y - 1e-4f), new AVec(point.X + 1e-4f, point.Y + 1e-4f));
        try { world.QueryAABB(pointQuery, ref box); }
        finally { queryInto = null; }
    }

    /// <summary>A collider containing the point; a trigger is preferred, since taps look for triggers.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        scratch.Clear();
        OverlapPointAll(point, scratch, layerMask);
        Collider2D? found = null;
        for (int i = 0; i < scratch.Count; i++)
        {
            if (scratch[i].IsTrigger) { found = scratch[i]; break; }
            found ??= scratch[i];
        }
        // Emptied again so that the list does not keep colliders alive between queries.
        scratch.Clear();
        return found;
    }

    float OnRayQuery(Fixture f, AVec point, AVec normal, float fraction)
    {
        // -1 skips the fixture and lets the ray go on at its present length.
        if (f.Tag is not Collider2D c || !InMask(c, queryMask) || !c.InPlay) return -1;
        if (fraction < rayFraction)
        {
            rayFraction = fraction;
            rayHit = c;
            rayPoint = point;
            rayNormal = normal;
        }
        // Cuts the ray at this hit, so farther fixtures drop out. Hits come in no order of
        // distance, hence the comparison above.
        return fraction;
    }

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || float.IsNaN(distance)) return default;
        // Goes before the cast because it also runs the sync, which the cast does not do itself.
        var inside = OverlapPoint(origin, layerMask);
        // The negated comparison makes a NaN direction count as none.
        bool noDirection = !(direction.LengthSquared() > 0) || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y) || distance <= 0;
        if (inside != null)
            return new RaycastHit2D { Collider = inside, Point = origin, Normal = noDirection ? Vector2.Zero : -Vector2.Normalize(direction), Distance = 0, Fraction = 0 };
        if (noDirection) return default;
        var n = Vector2.Normalize(direction);
        float length = MathF.Min(distance, RayLimit);
        var end = origin + n * length;
        queryMask = layerMask;
        rayHit = null;
        rayFraction = float.MaxValue;
        world.RayCast(rayQuery, new AVec(origin.X, origin.Y), new AVec(end.X, end.Y));
        var hit = rayHit;
        rayHit = null;
        if (hit == null) return default;
        // The engine's fraction is of the cast length: with distance 10, a hit at 0.25 gives
        // Distance 2.5.
        return new RaycastHit2D
        {
            Collider = hit,
            Point = Rigidbody2D.FromA(rayPoint),
            Normal = Rigidbody2D.FromA(rayNormal),
            Distance = rayFraction * length,
            Fraction = distance == float.PositiveInfinity ? rayFraction * length / RayLimit : rayFraction,
        };
    }
}
