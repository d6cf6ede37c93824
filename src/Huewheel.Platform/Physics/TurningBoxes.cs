using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Huewheel.Platform.Physics;

/// <summary>
/// Before a step: the fixtures of a kinematic body turning on the spot (the wheel) get boxes in the
/// broad phase that hold them at every angle, so turning never moves them there. Left alone, the
/// engine takes each fixture on the rim out of its tree and puts it back every step or two, pairing
/// and sorting it against everything near it each time (most of a late stage's step). A ball inside
/// the wheel's square pairs with all its pieces; contacts still only touch where the shapes do.
/// </summary>
internal sealed class TurningBoxes
{
    readonly World world;

    public TurningBoxes(World world) => this.world = world;

    /// <summary>Widens the boxes of the bodies turning in this step; true when any box moved.</summary>
    public bool Widen(List<Rigidbody2D> bodies, float dt, long structure)
    {
        bool moved = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.BodyType != RigidbodyType2D.Kinematic) continue;
            var b = rb.body!;
            float turn = b.AngularVelocity * dt;
            if (turn == 0f || !b.Enabled || b.LinearVelocity != AVec.Zero) continue;
            // Given once while the body stands where it is and its fixtures stay as they are; a box that
            // no longer holds its fixture (the body moved) is moved by the engine.
            if (rb.coveredStructure == structure && b.Position == rb.coveredAt) continue;
            WidenAll(b);
            moved = true;
            rb.coveredStructure = structure;
            rb.coveredAt = b.Position;
        }
        return moved;
    }

    void WidenAll(Body b)
    {
        var broadPhase = world.ContactManager.BroadPhase;
        var at = b.Position;
        var fixtures = b.FixtureList;
        for (int k = 0; k < fixtures.Count; k++)
        {
            var f = fixtures[k];
            if (f.ProxyCount != 1) continue;
            float reach = 0f;
            if (f.Shape is PolygonShape p)
                for (int i = 0; i < p.Vertices.Count; i++) reach = MathF.Max(reach, p.Vertices[i].Length());
            else if (f.Shape is CircleShape c) reach = c.Position.Length();
            reach += f.Shape.Radius + 1e-4f;
            var box = new AABB(new AVec(at.X - reach, at.Y - reach), new AVec(at.X + reach, at.Y + reach));
            broadPhase.MoveProxy(f.Proxies[0].ProxyId, ref box, AVec.Zero);
        }
    }
}
