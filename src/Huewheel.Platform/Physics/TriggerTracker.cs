using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Huewheel.Platform.Physics;

/// <summary>
/// Finds, after each step, which trigger colliders overlap what, and reports the pairs that began to
/// overlap in it. Done here rather than by the physics package, whose sensor test allocates every step.
/// </summary>
internal sealed class TriggerTracker
{
    readonly World world;
    readonly ContactDispatch contacts;
    readonly QueryReportFixtureDelegate candidateQuery;
    // Trigger pairs overlapping after the last step (in the order found), and the pass being made now.
    List<(Collider2D A, Collider2D B)> pairs = new(PhysicsWorld.BusyEvents), found = new(PhysicsWorld.BusyEvents);
    HashSet<(Collider2D A, Collider2D B)> pairSet = new(PhysicsWorld.BusyEvents), foundSet = new(PhysicsWorld.BusyEvents);
    // the trigger fixture being looked around now (the callback is made once, so the pass allocates nothing)
    Collider2D? owner;
    Fixture? fixture;

    public TriggerTracker(World world, ContactDispatch contacts)
    {
        this.world = world;
        this.contacts = contacts;
        candidateQuery = OnCandidate;
        world.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
    }

    /// <summary>The overlaps of the triggers among <paramref name="colliders"/> now; new pairs go to the contacts.</summary>
    public void FindOverlaps(List<Collider2D> colliders)
    {
        found.Clear();
        foundSet.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsTrigger || !c.InPlay) continue;
            owner = c;
            for (int k = 0; k < c.fixtures.Count; k++)
            {
                var f = c.fixtures[k];
                // A body that is not simulated has left the broad phase.
                if (f.ProxyCount == 0 || !f.Body.Enabled) continue;
                fixture = f;
                // Where the shape stands now: the engine's copy of a fixture's box is the one it was made with.
                f.Body.GetTransform(out AXf xf);
                f.Shape.ComputeAABB(out var box, ref xf, 0);
                world.QueryAABB(candidateQuery, ref box);
            }
        }
        owner = null;
        fixture = null;
        for (int i = 0; i < found.Count; i++)
        {
            var pair = found[i];
            if (!pairSet.Contains(pair)) contacts.AddTrigger(pair.A, pair.B);
        }
        (pairs, found) = (found, pairs);
        (pairSet, foundSet) = (foundSet, pairSet);
    }

    bool OnCandidate(Fixture g)
    {
        var f = fixture!;
        var own = owner!;
        if (g.Tag is not Collider2D other || other == own || g.Body == f.Body || !other.InPlay) return true;
        // As with solid contacts: one side must be a dynamic body, and the layers must meet.
        if (f.Body.BodyType != BodyType.Dynamic && g.Body.BodyType != BodyType.Dynamic) return true;
        if ((f.CollidesWith & g.CollisionCategories) == 0 || (g.CollidesWith & f.CollisionCategories) == 0) return true;
        var key = own.pairId < other.pairId ? (own, other) : (other, own);
        if (foundSet.Contains(key) || !Overlap(f, g)) return true;
        foundSet.Add(key);
        found.Add(key);
        return true;
    }

    static bool Overlap(Fixture f, Fixture g)
    {
        f.Body.GetTransform(out AXf xf);
        g.Body.GetTransform(out AXf xg);
        var m = new Manifold();
        switch (f.Shape, g.Shape)
        {
            case (CircleShape a, CircleShape b): Collision.CollideCircles(ref m, a, ref xf, b, ref xg); break;
            case (PolygonShape a, CircleShape b): Collision.CollidePolygonAndCircle(ref m, a, ref xf, b, ref xg); break;
            case (CircleShape a, PolygonShape b): Collision.CollidePolygonAndCircle(ref m, b, ref xg, a, ref xf); break;
            case (PolygonShape a, PolygonShape b): Collision.CollidePolygons(ref m, a, ref xf, b, ref xg); break;
            default: return false;
        }
        return m.PointCount > 0;
    }

    /// <summary>The collider leaves: a pair with it that comes back later begins anew.</summary>
    public void Forget(Collider2D c)
    {
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            var p = pairs[i];
            if (p.A != c && p.B != c) continue;
            pairs.RemoveAt(i);
            pairSet.Remove(p);
        }
    }

    public void Clear()
    {
        pairs.Clear();
        pairSet.Clear();
    }
}
