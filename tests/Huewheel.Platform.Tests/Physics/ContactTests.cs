/*
 * Checks when colliders report collisions and triggers, to whom, and what switches those reports
 * on or off: layers, trigger flags, disabled or inactive objects, unsimulated bodies and
 * destruction. Many of the tests send a ball along X at a wall or zone near the origin and step
 * the world. They then read the lists kept by the probes on both objects, and the ball's X, which
 * tells a stop from a pass.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Physics;

namespace Huewheel.Platform.Tests.Physics;

public sealed class ContactTests : PhysicsTestbed
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BeginContactReachesBothObjectsUnlessTheLayersIgnoreEachOther(bool ignore)
    {
        // The flag is passed on in both cases, so the false case also clears the pair instead of
        // relying on the default.
        Physics2D.IgnoreLayerCollision(8, 9, ignore);
        var ball = Ball("ball", new Vector2(-2, 0), new Vector2(10, 0));
        var wall = Wall("piece", Vector2.Zero, new Vector2(0.2f, 2));

        Steps(40);

        if (ignore)
        {
            Assert.Empty(Probe(ball).Collisions);
            Assert.Empty(Probe(wall).Collisions);
            // Forty steps of 0.02 s at 10 units/s cover 8 units, so an unhindered ball ends near
            // 6.
            Assert.True(X(ball) > 2, "an ignored pair passes through");
            return;
        }
        var seenByBall = Assert.Single(Probe(ball).Collisions);
        var seenByWall = Assert.Single(Probe(wall).Collisions);
        Assert.Same(wall, seenByBall.GameObject);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), seenByBall.OtherCollider);
        Assert.Same(ball, seenByWall.GameObject);
        Assert.Same(Body(ball), seenByWall.Rigidbody);
        // The sign is that of the other side's velocity minus one's own: 0 - 10 as the ball sees
        // it.
        Assert.Equal(-10f, seenByBall.RelativeVelocity.X, 1);
        Assert.NotEmpty(seenByBall.Contacts);
        // The wall is 0.2 wide and centred on 0, so its near face lies at -0.1.
        Assert.Equal(-0.1f, seenByBall.GetContact(0).Point.X, 1);
        Assert.True(X(ball) < -0.4f, "the wall stops the ball");
    }

    [Fact]
    public void CallbacksMayChangeBodiesAndColliders()
    {
        var ball = Ball("ball", new Vector2(-2, 0), new Vector2(10, 0));
        Wall("piece", Vector2.Zero, new Vector2(0.2f, 2));
        // All three changes are made while the world is reporting the hit; the checks below show
        // that the step does not write its own result over them and the ball stays at -3.
        Probe(ball).OnHit = c =>
        {
            Body(ball).Velocity = Vector2.Zero;
            ball.GetComponent<CircleCollider2D>()!.Enabled = false;
            ball.Transform.Position = new Vector3(-3, 0, 0);
        };

        Steps(30);

        Assert.Single(Probe(ball).Collisions);
        Assert.Equal(-3f, X(ball), 3);
        Assert.Equal(Vector2.Zero, Body(ball).Velocity);
    }

    [Fact]
    public void ATriggerReportsEnterToBothSidesAndDoesNotPush()
    {
        var ball = Ball("ball", new Vector2(-2, 0), new Vector2(10, 0));
        var zone = Wall("zone", Vector2.Zero, new Vector2(0.5f, 2));
        var zoneCollider = zone.GetComponent<BoxCollider2D>()!;
        zoneCollider.IsTrigger = true;

        Steps(40);

        Assert.Same(zoneCollider, Assert.Single(Probe(ball).Triggers));
        Assert.Same(ball.GetComponent<CircleCollider2D>(), Assert.Single(Probe(zone).Triggers));
        Assert.Empty(Probe(ball).Collisions);
        // Speed unchanged to three places: the overlap is reported but gives no push.
        Assert.Equal(10f, Body(ball).Velocity.X, 3);
        Assert.True(X(ball) > 2);
    }

    [Fact]
    public void ATriggerCarriedByABodyReportsWhatItEntersFarFromWhereItWasMade()
    {
        var ball = Ball("ball", new Vector2(-4, 0), new Vector2(10, 0));
        ball.GetComponent<CircleCollider2D>()!.IsTrigger = true;
        var wall = Wall("wall", new Vector2(1, 0), new Vector2(0.5f, 2));
        // Sixty steps take the ball 12 units, from -4 to 8, well clear of the place where its
        // collider was made, so the hit is found only if the collider moves with the body.
        Steps(60);

        Assert.Same(wall.GetComponent<BoxCollider2D>(), Assert.Single(Probe(ball).Triggers));
        Assert.Single(Probe(wall).Triggers);
        Assert.Empty(Probe(ball).Collisions);
        Assert.True(X(ball) > 3);
    }

    [Fact]
    public void ATriggerEntersOncePerVisit()
    {
        var ball = Ball("ball", Vector2.Zero, Vector2.Zero);
        var zone = Wall("zone", new Vector2(0.2f, 0), new Vector2(1, 1));
        var zoneCollider = zone.GetComponent<BoxCollider2D>()!;
        zoneCollider.IsTrigger = true;

        // The two overlap from the start, so thirty steps at rest must yield one report, not one
        // per step.
        Steps(30);
        Assert.Single(Probe(ball).Triggers);

        // Leaving and coming back, or the trigger being switched off and on, is a new visit.
        zoneCollider.Enabled = false;
        Steps(2);
        zoneCollider.Enabled = true;
        Steps(2);
        Assert.Equal(2, Probe(ball).Triggers.Count);
        // Steps run after each move, so the world sees the pair apart before it meets again.
        ball.Transform.Position = new Vector3(3, 0, 0);
        Steps(2);
        ball.Transform.Position = Vector3.Zero;
        Steps(2);
        Assert.Equal(3, Probe(ball).Triggers.Count);
        Assert.Equal(3, Probe(zone).Triggers.Count);
        Assert.Empty(Probe(ball).Collisions);
    }

    [Fact]
    public void ABodyThatIsNotSimulatedNeitherMovesNorTouches()
    {
        var ball = Ball("ball", Vector2.Zero, new Vector2(1, 0));
        var tap = ball.AddComponent<CircleCollider2D>();
        tap.Radius = 0.55f;
        tap.IsTrigger = true;
        var zone = Wall("zone", new Vector2(0.2f, 0), new Vector2(1, 1));
        zone.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        Body(ball).Simulated = false;

        Steps(10);
        // Compared exactly: a body out of the simulation must not drift at all.
        Assert.Equal(0f, X(ball));
        Assert.Empty(Probe(zone).Triggers);

        Body(ball).Simulated = true;
        Steps(2);
        // The zone gets one report for each of the ball's two colliders, not one per object.
        Assert.Equal(2, Probe(zone).Triggers.Count);
        Assert.True(X(ball) > 0);
    }

    [Fact]
    public void ATriggerMadeSolidStopsTheBallItLetThrough()
    {
        var ball = Ball("ball", new Vector2(-2, 0), new Vector2(10, 0));
        var zone = Wall("zone", Vector2.Zero, new Vector2(0.5f, 2));
        var zoneCollider = zone.GetComponent<BoxCollider2D>()!;
        zoneCollider.IsTrigger = true;
        Steps(40);
        Assert.True(X(ball) > 2);

        zoneCollider.IsTrigger = false;
        // The ball is near 6 by now; sent back at the same speed it would end near -2 if nothing
        // stopped it.
        Body(ball).Velocity = new Vector2(-10, 0);
        Steps(40);

        Assert.Single(Probe(ball).Triggers);
        Assert.Same(zone, Assert.Single(Probe(ball).Collisions).GameObject);
        Assert.True(X(ball) > 0.5f, "the solid piece stops the ball");
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    public void ADisabledColliderProducesNoContact(string how)
    {
        var ball = Ball("ball", new Vector2(-2, 0), new Vector2(10, 0));
        var holder = new GameObject("holder");
        var wall = Wall("piece", Vector2.Zero, new Vector2(0.2f, 2), parent: holder.Transform);
        if (how == "disabled") wall.GetComponent<BoxCollider2D>()!.Enabled = false;
        else holder.SetActive(false);

        // Asked before any step: switching off takes effect at once for queries too.
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Steps(40);

        Assert.Empty(Probe(ball).Collisions);
        Assert.True(X(ball) > 2);

        // Turned back on, it takes part again.
        if (how == "disabled") wall.GetComponent<BoxCollider2D>()!.Enabled = true;
        else holder.SetActive(true);
        Assert.NotNull(Physics2D.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void ADestroyedWheelTakesItsChildPiecesAndBodyOutOfTheWorld()
    {
        var wheel = new GameObject("Stage1");
        wheel.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        Wall("piece", Vector2.Zero, new Vector2(0.2f, 2), parent: wheel.Transform);
        var ball = Ball("ball", new Vector2(-2, 0), new Vector2(10, 0));
        var world = Host.Scene.Physics;
        Assert.NotNull(Physics2D.OverlapPoint(Vector2.Zero));

        GameObject.Destroy(wheel);
        Steps(40);

        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Empty(Probe(ball).Collisions);
        Assert.True(X(ball) > 2);
        // What is left is the ball's body and collider; the piece went with its parent.
        Assert.Equal(1, world.BodyCount);
        Assert.Equal(1, world.ColliderCount);
    }

    [Fact]
    public void ALayerChangeRefiltersAtOnce()
    {
        Physics2D.IgnoreLayerCollision(8, 9);
        // Resting on the piece, but on a layer that ignores it.
        var ball = Ball("ball", new Vector2(0.3f, 0), Vector2.Zero);
        var wall = Wall("piece", Vector2.Zero, new Vector2(0.2f, 2));
        // Long enough for the resting ball to fall asleep.
        Steps(60);
        Assert.Empty(Probe(ball).Collisions);

        // The two already overlap, so no movement brings the hit: the layer change alone must wake
        // the ball and have the pair checked again.
        ball.Layer = 10;
        Steps(1);

        Assert.Single(Probe(ball).Collisions);
        Assert.Single(Probe(wall).Collisions);

        ball.Layer = 8;
        Steps(3);
        Assert.Single(Probe(ball).Collisions);
    }

    [Fact]
    public void LayerMatrixIsSymmetricAndResets()
    {
        Physics2D.IgnoreLayerCollision(8, 11);
        Assert.True(Physics2D.GetIgnoreLayerCollision(11, 8));
        // The mask holds one bit per layer; the ignored one must be clear.
        Assert.Equal(0, Physics2D.GetLayerCollisionMask(8) & (1 << 11));
        Physics2D.ResetLayerCollisions();
        Assert.False(Physics2D.GetIgnoreLayerCollision(8, 11));
        // The highest layer is 31, as an int mask has 32 bits; in C# 1 << 32 would wrap round to
        // bit 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.IgnoreLayerCollision(32, 0));
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(40f, false)]
    [InlineData(90f, false)]
    [InlineData(10f, true)]
    [InlineData(40f, true)]
    [InlineData(90f, true)]
    public void AFastBallNeverTunnelsThroughAThinPiece(float speed, bool turning)
    {
        // At 90 units/s one step covers 1.8 units, 36 times the 0.05 thickness of the piece, so
        // testing only end positions could miss it.
        var ball = Ball("ball", new Vector2(-3, 0), new Vector2(speed, 0));
        Transform? wheel = null;
        if (turning)
        {
            // A bar across a fast-turning kinematic wheel: it still crosses the ball's path when met.
            var w = new GameObject("wheel");
            w.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            w.AddComponent<Turner>().DegreesPerSecond = 90f;
            wheel = w.Transform;
        }
        var wall = Wall("piece", Vector2.Zero, new Vector2(0.05f, turning ? 4 : 1), parent: wheel);

        float atHit = float.NaN;
        // NaN marks no hit yet, so only the first is kept; a miss also fails the check below,
        // since NaN < 0 is false.
        Probe(ball).OnHit = _ => { if (float.IsNaN(atHit)) atHit = X(ball); };

        Steps(60);

        // Met on the near side (the turning bar may carry the ball round afterwards).
        Assert.True(atHit < 0, "ball met the piece at " + atHit);
        if (!turning) Assert.True(X(ball) < 0, "ball at " + X(ball));
        Assert.Single(Probe(wall).Collisions);
    }
}
