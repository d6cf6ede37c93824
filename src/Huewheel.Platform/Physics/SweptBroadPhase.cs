using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Complex = nkast.Aether.Physics2D.Common.Complex;

namespace Huewheel.Platform.Physics;

/// <summary>
/// The engine's broad phase, plus one thing: when a moving body's fixture is given the box it swept
/// this step (after the solver, before the time-of-impact search), its contacts with pieces that box
/// cannot reach this step are switched off until the next step's contact update. The search would
/// find no impact for them anyway, but it copies both shapes' points into new arrays for every such
/// contact (a ball inside the turning wheel's square is paired with every piece), so this keeps the
/// results the same and the garbage out. The engine always looks for new pairs right after it syncs a
/// step's moved bodies (after the solver and after each impact solved): that is where it is done.
/// </summary>
sealed class SweptBroadPhase : IBroadPhase
{
    // Boxes closer than this still get the search (the boxes hold each shape's skin already).
    const float Margin = 1e-3f;

    readonly DynamicTreeBroadPhase inner = new();
    World? world;
    float stepLength;
    // Fixtures moved inside the step since the last pair update, with the boxes they swept.
    readonly List<(Fixture Fixture, AABB Swept)> moved = new(64);

    internal void Attach(World w) => world = w;

    /// <summary>The length of the step about to be taken: how far a turning piece can move in it.</summary>
    internal float StepLength { set => stepLength = value; }

    public int ProxyCount => inner.ProxyCount;

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        inner.UpdatePairs(callback);
        // The engine looks for new contacts after each sync of a step: the contacts made just now
        // are searched for impacts too, so the sweeps are looked at once they exist.
        if (world == null || !world.IsLocked) { moved.Clear(); return; }
        for (int i = 0; i < moved.Count; i++)
        {
            var (f, swept) = moved[i];
            if (f.Body != null) SkipUnreachable(f, f.Body, ref swept);
        }
        moved.Clear();
    }

    public bool TestOverlap(int proxyIdA, int proxyIdB) => inner.TestOverlap(proxyIdA, proxyIdB);
    public int AddProxy(ref AABB aabb) => inner.AddProxy(ref aabb);
    public void RemoveProxy(int proxyId) => inner.RemoveProxy(proxyId);
    public void SetProxy(int proxyId, ref FixtureProxy proxy) => inner.SetProxy(proxyId, ref proxy);
    public FixtureProxy GetProxy(int proxyId) => inner.GetProxy(proxyId);
    public void TouchProxy(int proxyId) => inner.TouchProxy(proxyId);
    public void GetFatAABB(int proxyId, out AABB aabb) => inner.GetFatAABB(proxyId, out aabb);
    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => inner.Query(callback, ref aabb);
    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => inner.RayCast(callback, ref input);
    public void ShiftOrigin(AVec newOrigin) => inner.ShiftOrigin(newOrigin);

    public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
    {
        inner.MoveProxy(proxyId, ref aabb, displacement);
        // Only inside a step: there the box is the body's sweep from its pose at the step's start (or
        // at the impact just solved) to its pose at the end.
        if (world == null || !world.IsLocked) return;
        var f = inner.GetProxy(proxyId).Fixture;
        var body = f?.Body;
        if (body == null || body.BodyType != BodyType.Dynamic || f!.IsSensor) return;
        moved.Add((f, aabb));
    }

    void SkipUnreachable(Fixture f, Body body, ref AABB swept)
    {
        bool sweeps = body.IsBullet && !body.IgnoreCCD;
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (!c.Enabled || c.IsTouching) continue;
            Fixture other;
            int otherChild;
            if (c.FixtureA == f) { other = c.FixtureB; otherChild = c.ChildIndexB; }
            else if (c.FixtureB == f) { other = c.FixtureA; otherChild = c.ChildIndexA; }
            else continue;
            var ob = other.Body;
            // Another moving body's sweep is not known here; sensors are not searched.
            if (other.IsSensor || ob.BodyType == BodyType.Dynamic) continue;
            if (!sweeps && ob.IgnoreCCD) continue;
            ob.GetTransform(out AXf xf);
            other.Shape.ComputeAABB(out var box, ref xf, otherChild);
            float gap = Gap(ref swept, ref box);
            float reach = Travel(other, ob);
            if (gap <= reach + Margin && other.Shape is PolygonShape piece) gap = MathF.Max(gap, Gap(ref swept, piece, ref xf));
            if (gap > reach + Margin) c.Enabled = false;
        }
    }

    // How far any point of a fixture on a kinematic (or static) body can move in one step.
    float Travel(Fixture f, Body b)
    {
        if (b.BodyType == BodyType.Static) return 0f;
        float w = MathF.Abs(b.AngularVelocity);
        float v = b.LinearVelocity.Length();
        if (w == 0f && v == 0f) return 0f;
        float far = 0f;
        var center = b.LocalCenter;
        if (f.Shape is PolygonShape p)
        {
            var pts = p.Vertices;
            for (int i = 0; i < pts.Count; i++) far = MathF.Max(far, (pts[i] - center).Length());
        }
        else if (f.Shape is CircleShape circle)
            far = (circle.Position - center).Length();
        else return float.PositiveInfinity;
        far += f.Shape.Radius;
        // A point turning by an angle moves no further than the arc; the engine caps the turn and the
        // move per step below these.
        return (w * far + v) * stepLength;
    }

    // The gap between two boxes along the axis that separates them most (0 or less when they overlap):
    // no two shapes inside them are closer than that.
    static float Gap(ref AABB a, ref AABB b)
    {
        float gx = MathF.Max(a.LowerBound.X - b.UpperBound.X, b.LowerBound.X - a.UpperBound.X);
        float gy = MathF.Max(a.LowerBound.Y - b.UpperBound.Y, b.LowerBound.Y - a.UpperBound.Y);
        return MathF.Max(gx, gy);
    }

    // The gap between a box and a convex piece along the piece's own sides' normals (boxes of a
    // turned piece are loose at their corners): again no two shapes inside are closer than that.
    static float Gap(ref AABB box, PolygonShape piece, ref AXf xf)
    {
        var pts = piece.Vertices;
        var normals = piece.Normals;
        float cx = (box.LowerBound.X + box.UpperBound.X) * 0.5f, cy = (box.LowerBound.Y + box.UpperBound.Y) * 0.5f;
        float hx = (box.UpperBound.X - box.LowerBound.X) * 0.5f, hy = (box.UpperBound.Y - box.LowerBound.Y) * 0.5f;
        float best = float.NegativeInfinity;
        for (int i = 0; i < normals.Count; i++)
        {
            var n = Complex.Multiply(normals[i], ref xf.q);
            var v = AXf.Multiply(pts[i], ref xf);
            // The side lies on the piece's outermost line along its normal (plus the shape's skin).
            float outer = n.X * v.X + n.Y * v.Y + piece.Radius;
            float near = n.X * cx + n.Y * cy - (hx * MathF.Abs(n.X) + hy * MathF.Abs(n.Y));
            best = MathF.Max(best, near - outer);
        }
        return best;
    }
}
