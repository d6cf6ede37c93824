/*
 * Checks how bodies in the physics world move and stay in step with their transforms: forces and
 * velocities, teleports, kinematic bodies driven by a transform or by MovePosition, and colliders
 * joined to a body on the same object or a parent. Each test builds its objects, advances fixed
 * steps or host time, then reads the bodies, transforms or contact probes. Many expected numbers
 * rest on a step of 0.02 seconds, so changing that step shifts them.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Physics;

namespace Huewheel.Platform.Tests.Physics;

public sealed class BodyTests : PhysicsTestbed
{
    /// <summary>
    /// perUnit is the velocity gained per unit of force: 0.02 / mass for Force, which acts over one
    /// step, and 1 / mass for Impulse. With mass 2 that is 0.01 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, ForceMode2D.Force, 0.02f)]
    [InlineData(2f, ForceMode2D.Force, 0.01f)]
    [InlineData(0.5f, ForceMode2D.Force, 0.04f)]
    [InlineData(2f, ForceMode2D.Impulse, 0.5f)]
    public void AForceChangesVelocityByOneFixedStep(float mass, ForceMode2D mode, float perUnit)
    {
        var ball = Ball("ball", Vector2.Zero, Vector2.Zero);
        var rb = Body(ball);
        rb.Mass = mass;
        var force = new Vector2(150f * 0.5f, 150f * -0.3f);

        rb.AddForce(force, mode);
        // The velocity changes in the AddForce call itself; the same value after the step shows
        // that the force is not added a second time.
        Assert.Equal(force.X * perUnit, rb.Velocity.X, 3);
        Steps(1);

        Assert.Equal(force.X * perUnit, rb.Velocity.X, 3);
        Assert.Equal(force.Y * perUnit, rb.Velocity.Y, 3);
        Assert.Equal(force.X * perUnit * Time.FixedDeltaTime, X(ball), 3);
    }

    [Theory]
    [InlineData("force")]
    [InlineData("velocity")]
    public void ABallLeftRestingInTheRackStillAnswersAShot(string how)
    {
        var ball = Ball("ball", new Vector2(0, -3.5f), Vector2.Zero);
        // Three seconds at rest, long enough that the solver may put the ball to sleep; either way
        // of shooting must wake it.
        Host.RunSeconds(3f);

        if (how == "force") Body(ball).AddForce(new Vector2(0, 3.5f) * 150f);
        else Body(ball).Velocity = new Vector2(0, 10.5f);
        Steps(10);

        // 525 units of force over one 0.02 second step give 10.5, and ten steps carry the ball 2.1
        // up, to -1.4.
        Assert.Equal(10.5f, Body(ball).Velocity.Y, 3);
        Assert.Equal(-3.5f + 10.5f * 0.2f, ball.Transform.Position.Y, 2);
    }

    [Fact]
    public void AShotFromTheRackReachesTheRingQuickly()
    {
        var ball = Ball("ball", new Vector2(0, -3.5f), Vector2.Zero);
        var d = Vector2.Zero - new Vector2(0, -3.5f);
        Body(ball).AddForce(d * 150f);
        Assert.Equal(10.5f, Body(ball).Velocity.Y, 3);
        Steps(10);
        Assert.Equal(-3.5f + 10.5f * 0.2f, ball.Transform.Position.Y, 2);
    }

    [Fact]
    public void ATransformMovedByCodeTeleportsADynamicBody()
    {
        var ball = Ball("ball", new Vector2(1, 1), new Vector2(0, 2));
        Steps(5);
        Assert.Equal(1.2f, ball.Transform.Position.Y, 3);

        ball.Transform.Position = new Vector3(-2, -3, 0);
        Steps(1);

        // The step starts from the new place and keeps the old velocity: 2 units/s for 0.02 s adds
        // 0.04.
        Assert.Equal(new Vector2(-2, -3 + 0.04f), Body(ball).Position, new Vec2Near());
        Assert.Equal(-3 + 0.04f, ball.Transform.Position.Y, 3);
    }

    [Fact]
    public void KinematicBodyDrivenByItsTransformPushesARestingBall()
    {
        // The animation turns the holder; the wheel's kinematic body sits below it.
        var holder = new GameObject("RotObj");
        holder.AddComponent<Turner>().DegreesPerSecond = 90f;
        var wheel = new GameObject("Stage1", holder.Transform);
        var rb = wheel.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        var piece = Wall("piece", new Vector2(1.5f, 0), new Vector2(0.6f, 0.2f), parent: wheel.Transform);
        var ball = Ball("ball", new Vector2(0, 1.5f), Vector2.Zero);

        // At 90 degrees a second the piece reaches the ball, a quarter turn away, in about a
        // second and then sweeps it towards negative X.
        Host.RunSeconds(1.5f);

        var hit = Assert.Single(Probe(ball).Collisions);
        Assert.Same(piece, hit.GameObject);
        // The piece has no body of its own, so the hit names the one on its parent.
        Assert.Same(rb, hit.Rigidbody);
        Assert.Single(Probe(piece).Collisions);
        Assert.True(ball.Transform.Position.X < -0.05f, "the turning piece pushes the ball");
        // The drive does not leave a velocity of its own on the wheel.
        Assert.Equal(Vector2.Zero, rb.Velocity);
        Assert.Equal(piece.Transform.Position.X, 1.5f * MathF.Cos(holder.Transform.Rotation * MathF.PI / 180f), 3);
    }

    [Fact]
    public void MovePositionMovesAKinematicBodyInOneStep()
    {
        var g = new GameObject("slider");
        g.AddComponent<BoxCollider2D>();
        var rb = g.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        rb.MovePosition(new Vector2(0.5f, 0.25f));
        rb.MoveRotation(30f);
        Steps(1);
        Assert.Equal(new Vector2(0.5f, 0.25f), rb.Position, new Vec2Near());
        Assert.Equal(0.5f, g.Transform.Position.X, 3);
        Assert.Equal(30f, g.Transform.Rotation, 2);
        Assert.Equal(Vector2.Zero, rb.Velocity);
    }

    [Fact]
    public void CompoundBodyCarriesAScaledAndTurnedChildCollider()
    {
        var parent = new GameObject("ball") { Layer = 8 };
        var rb = parent.AddComponent<Rigidbody2D>();
        var probe = parent.AddComponent<ContactProbe>();
        var child = new GameObject("hull", parent.Transform) { Layer = 8 };
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalRotation = 90f;
        child.Transform.LocalScale = new Vector2(2, 2);
        var box = child.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.5f, 0.25f);   // 1 x 0.5 scaled, standing upright once turned
        var childProbe = child.AddComponent<ContactProbe>();

        Assert.Same(rb, box.AttachedRigidbody);
        Assert.Equal(1, rb.AttachedColliderCount);
        // The upright box spans x 0.75 to 1.25 and y -0.5 to 0.5, so (1, 0.45) is inside, while
        // (1.4, 0), which the box would cover if it were not turned, is outside.
        Assert.True(box.OverlapPoint(new Vector2(1, 0.45f)));
        Assert.False(box.OverlapPoint(new Vector2(1.4f, 0)));

        var wall = Wall("piece", new Vector2(3, 0), new Vector2(0.2f, 2));
        rb.Velocity = new Vector2(5, 0);
        Steps(40);

        Assert.Single(probe.Collisions);
        Assert.Single(childProbe.Collisions);
        Assert.Same(wall, probe.Collisions[0].GameObject);
        Assert.Same(box, Assert.Single(Probe(wall).Collisions).Collider);
        // The wall's near face is at 2.9 and the upright box is 0.25 from centre to side, so it
        // stops near 2.65; unhindered it would reach 5.
        Assert.True(child.Transform.Position.X < 2.9f - 0.2f, "the child collider stops the parent");
    }

    [Fact]
    public void BodyAddedAfterTheColliderTakesItOverAndGivesItBack()
    {
        var g = new GameObject("thing");
        var col = g.AddComponent<CircleCollider2D>();
        Assert.Null(col.AttachedRigidbody);
        var rb = g.AddComponent<Rigidbody2D>();
        Assert.Same(rb, col.AttachedRigidbody);
        GameObject.Destroy(rb);
        Steps(1);
        Assert.Null(col.AttachedRigidbody);
        // Losing its body must not take the collider out of the world.
        Assert.Same(col, Physics2D.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void PiecesOfATurningWheelKeepTheirPlaceOnIt()
    {
        for (int i = 0; i < 50; i++)
            Ball("ball" + i, new Vector2(-5 + (i % 10), 2.5f + (i / 10)), new Vector2(0.3f, 0));
        var holder = new GameObject("RotObj");
        var wheel = new GameObject("wheel", holder.Transform);
        wheel.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var pieces = new PolygonCollider2D[8];
        for (int i = 0; i < 8; i++)
        {
            var p = new GameObject("p" + i, wheel.Transform) { Layer = 9 };
            p.Transform.LocalRotation = i * 45f;
            pieces[i] = p.AddComponent<PolygonCollider2D>();
            pieces[i].Points = new[] { new Vector2(1.0f, -0.2f), new Vector2(1.7f, -0.3f), new Vector2(1.7f, 0.3f), new Vector2(1.0f, 0.2f) };
        }
        var physics = Host.Scene.Physics;
        for (int i = 0; i < 80; i++)
        {
            holder.Transform.LocalRotation += 1.2f;
            // Stepping the world directly ties one turn of 1.2 degrees to one step, so 80 steps
            // make 96 degrees.
            physics.Step(Time.FixedDeltaTime);
        }

        // 96 degrees on: piece 0 sits where the transform says, not where it was built.
        float a = 96f * MathF.PI / 180f;
        var mid = 1.35f * new Vector2(MathF.Cos(a), MathF.Sin(a));
        Assert.True(pieces[0].OverlapPoint(mid));
        // Piece 6, built at 270 degrees, has come round to 6 by now, so this spot no longer
        // belongs to piece 0.
        Assert.False(pieces[0].OverlapPoint(new Vector2(1.35f, 0)));
        Assert.Same(pieces[2], Physics2D.OverlapPoint(1.35f * new Vector2(MathF.Cos(a + MathF.PI / 2), MathF.Sin(a + MathF.PI / 2))));
        Assert.Equal(-5 + 0.3f * 80 * Time.FixedDeltaTime, X(GameObject.Find("ball0")!), 3);
    }
}

internal sealed class Vec2Near : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
    /// <summary>
    /// Values within the tolerance count as equal and must share a hash code, which only a constant
    /// can promise.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
