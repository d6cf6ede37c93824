/*
 * Checks what point and ray queries find, and which area a collider covers after its transforms or
 * outline change. Scenes come from the testbed's Ball and Wall helpers, which put balls on layer 8
 * and walls on layer 9 by default, so a mask such as 1 << 8 picks out one kind. Many checks query
 * straight after a change with no step between, so the query itself has to bring the shapes up to
 * date. Steps are run only where a step's own update or a collision matters.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Physics;

namespace Huewheel.Platform.Tests.Physics;

public sealed class QueryTests : PhysicsTestbed
{
    /// <summary>
    /// Gives one object two circles with the same centre: the contact shape of radius 0.32 from
    /// Ball and a wider trigger of 0.55. Between the two radii only the trigger can answer.
    /// </summary>
    GameObject TapBall(Vector2 at)
    {
        var ball = Ball("ball", at, Vector2.Zero);
        var tap = ball.AddComponent<CircleCollider2D>();
        tap.Radius = 0.55f;
        tap.IsTrigger = true;
        return ball;
    }

    [Theory]
    [InlineData(0f, true)]      // over the contact shape too: the trigger still wins
    [InlineData(0.45f, true)]   // only the tap ring
    [InlineData(0.7f, false)]
    public void PointQueryFindsTheTrigger(float dx, bool found)
    {
        var ball = TapBall(new Vector2(1, 2));
        var at = new Vector2(1 + dx, 2);

        var hit = Physics2D.OverlapPoint(at);
        // A ray without direction acts as a point query: it must report the same collider, with
        // its start as the hit point.
        var ray = Physics2D.Raycast(at, Vector2.Zero);

        if (!found)
        {
            Assert.Null(hit);
            Assert.False(ray);
            return;
        }
        Assert.True(hit!.IsTrigger);
        Assert.Same(ball, hit.GameObject);
        Assert.True(ray);
        Assert.Same(hit, ray.Collider);
        Assert.Equal(at, ray.Point);
    }

    [Fact]
    public void PointQueryFollowsAMovedTransformAndTheLayerMask()
    {
        var ball = TapBall(new Vector2(1, 2));
        // No step follows the move, so the queries below must pick up the new position themselves.
        ball.Transform.Position = new Vector3(-1, -2, 0);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1, 2)));
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(-1, -2), 1 << 8));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-1, -2), 1 << 9));
        // Both circles cover the centre, so the query for all hits returns two where OverlapPoint
        // gives one.
        Assert.Equal(2, Physics2D.OverlapPointAll(new Vector2(-1, -2)).Length);
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("parent moved")]
    [InlineData("turned about the parent")]
    [InlineData("grown")]
    [InlineData("disabled")]
    [InlineData("layer changed")]
    [InlineData("moved under another parent")]
    [InlineData("grandparent moved")]
    [InlineData("grandparent turned")]
    [InlineData("grandparent moved after a step")]
    public void AQueryRightAfterAnotherSeesWhatChangedBetweenThem(string change)
    {
        // The ball ends up under holder, which is under grand, both at the origin, so its local
        // position is (1, 0) as well. The other object at x 3 is the new parent for one case.
        var grand = new GameObject("grand");
        var holder = new GameObject("holder", grand.Transform);
        var other = new GameObject("other");
        other.Transform.Position = new Vector3(3, 0, 0);
        var ball = TapBall(new Vector2(1, 0));
        ball.Transform.SetParent(holder.Transform);
        var tap = ball.GetComponents<CircleCollider2D>().Single(c => c.IsTrigger);
        // The first query leaves everything in step; the second must notice the change.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(1, 0), 1 << 8));
        // The point (9, 9) means there is nothing to check on that side: a grown ball still covers
        // its old place, and a disabled or relayered one is found nowhere on layer 8.
        Vector2 gone = new(1, 0), now;
        switch (change)
        {
            case "moved": ball.Transform.Position = new Vector3(-1, 0, 0); now = new(-1, 0); break;
            case "parent moved": holder.Transform.Position = new Vector3(0, 2, 0); now = new(1, 2); break;
            case "turned about the parent": holder.Transform.LocalRotation = 90; now = new(0, 1); break;
            // The circle now reaches from x 1 to 2.5, so 2.4 is hit only with the new radius.
            case "grown": tap.Radius = 1.5f; gone = new(9, 9); now = new(2.4f, 0); break;
            case "disabled":
                // Both circles must go, or the contact shape would still answer at the old place.
                foreach (var c in ball.GetComponents<CircleCollider2D>()) c.Enabled = false;
                now = new(9, 9);
                break;
            case "layer changed": ball.Layer = 9; now = new(9, 9); break;
            // Keeping the local position (1, 0) under a parent at x 3 puts the ball at x 4.
            case "moved under another parent": ball.Transform.SetParent(other.Transform, worldPositionStays: false); now = new(4, 0); break;
            case "grandparent moved": grand.Transform.Position = new Vector3(0, -2, 0); now = new(1, -2); break;
            case "grandparent turned": grand.Transform.LocalRotation = 180; now = new(-1, 0); break;
            // The step and the query after it bring everything up to date again, so the move that
            // follows must be noticed afresh.
            case "grandparent moved after a step":
                Steps(1);
                Assert.NotNull(Physics2D.OverlapPoint(new Vector2(1, 0), 1 << 8));
                grand.Transform.Position = new Vector3(0, 3, 0);
                now = new(1, 3);
                break;
            default: throw new ArgumentException(change);
        }
        if (gone != new Vector2(9, 9)) Assert.True(Physics2D.OverlapPoint(gone, 1 << 8) == null, change + ": still found where it was");
        if (now != new Vector2(9, 9)) Assert.True(Physics2D.OverlapPoint(now, 1 << 8) != null, change + ": not found where it is");
    }

    [Theory]
    [InlineData("no body, grandparent moved")]
    [InlineData("no body, parent turned")]
    [InlineData("no body, moved twice between steps")]
    [InlineData("on a child of a body, child moved")]
    [InlineData("on a child of a body, grandchild's parent turned")]
    public void AColliderFollowsEveryTransformAboveIt(string change)
    {
        // Shapes with no body of their own, or a child's shape on its parent's body, move with the
        // transforms above them rather than with a body's pose.
        var grand = new GameObject("grand");
        var holder = new GameObject("holder", grand.Transform);
        holder.Transform.Position = new Vector3(1, 0, 0);
        GameObject shape;
        // In both branches the wall ends at local (1, 0) under the holder. Without a body the
        // holder is at (1, 0) and the wall at (2, 0); with one they are at (1, 5) and (2, 5).
        if (change.StartsWith("no body", StringComparison.Ordinal)) shape = Wall("wall", new Vector2(2, 0), new Vector2(0.4f, 0.4f), parent: holder.Transform);
        else
        {
            var body = Ball("body", new Vector2(0, 5), Vector2.Zero);
            // A kinematic body is not moved by forces or hits, so the positions worked out from
            // (0, 5) hold through the steps.
            Body(body).BodyType = RigidbodyType2D.Kinematic;
            holder.Transform.SetParent(body.Transform, worldPositionStays: false);
            holder.Transform.LocalPosition = new Vector3(1, 0, 0);
            shape = Wall("wall", new Vector2(2, 5), new Vector2(0.4f, 0.4f), parent: holder.Transform);
        }
        var at = (Vector2)new Vector2(shape.Transform.Position.X, shape.Transform.Position.Y);
        Steps(1);
        Assert.NotNull(Physics2D.OverlapPoint(at, 1 << 9));
        Vector2 now;
        switch (change)
        {
            case "no body, grandparent moved": grand.Transform.Position = new Vector3(0, 3, 0); now = at + new Vector2(0, 3); break;
            // A quarter turn takes the wall's offset (1, 0) to (0, 1), so it lands at the holder's
            // (1, 0) plus that: (1, 1).
            case "no body, parent turned": holder.Transform.LocalRotation = 90; now = new(1, 1); break;
            case "no body, moved twice between steps":
                grand.Transform.Position = new Vector3(0, 3, 0);
                // This query updates the shape to the first move, so the second move must be seen
                // against that newer state and not against the last step.
                Assert.NotNull(Physics2D.OverlapPoint(at + new Vector2(0, 3), 1 << 9));
                grand.Transform.Position = new Vector3(0, -3, 0);
                now = at + new Vector2(0, -3);
                break;
            case "on a child of a body, child moved": shape.Transform.LocalPosition = new Vector3(0, 2, 0); now = new(1, 7); break;
            case "on a child of a body, grandchild's parent turned": holder.Transform.LocalRotation = 90; now = new(1, 6); break;
            default: throw new ArgumentException(change);
        }
        Assert.True(Physics2D.OverlapPoint(now, 1 << 9) != null, change + ": not found where it is");
        Assert.True(Physics2D.OverlapPoint(at, 1 << 9) == null, change + ": still found where it was");
        // A step updates the shapes too, and must leave the wall where the query found it.
        Steps(1);
        Assert.True(Physics2D.OverlapPoint(now, 1 << 9) != null, change + ": not found after a step");
    }

    [Fact]
    public void RayHitsTheNearestColliderAlongItsDirection()
    {
        Wall("near", new Vector2(2, 0), new Vector2(0.2f, 1));
        Wall("far", new Vector2(4, 0), new Vector2(0.2f, 1), layer: 10);

        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(1, 0));
        Assert.Equal("near", hit.Collider!.Name);
        // The near wall is centred on x 2 and 0.2 wide, so its face is at 1.9 and its normal
        // points back at the ray. A ray of length 1.5 stops short of it, and the mask for layer 10
        // passes through it to the far face at 3.9.
        Assert.Equal(1.9f, hit.Distance, 2);
        Assert.Equal(-1f, hit.Normal.X, 3);
        Assert.False(Physics2D.Raycast(Vector2.Zero, new Vector2(1, 0), 1.5f));
        var masked = Physics2D.Raycast(Vector2.Zero, new Vector2(1, 0), float.PositiveInfinity, 1 << 10);
        Assert.Equal("far", masked.Collider?.Name);
        Assert.Equal(3.9f, masked.Distance, 2);
        Assert.False(Physics2D.Raycast(Vector2.Zero, new Vector2(-1, 0)));
    }

    [Fact]
    public void ConcaveOutlineIsSplitAndKeepsItsNotchOpen()
    {
        var g = new GameObject("cup") { Layer = 9 };
        var poly = g.AddComponent<PolygonCollider2D>();
        // A U: the notch between x -0.5 and 0.5 above y 0 is empty.
        poly.Points = new[]
        {
            new Vector2(-1.5f, -1), new Vector2(1.5f, -1), new Vector2(1.5f, 1.5f), new Vector2(0.5f, 1.5f),
            new Vector2(0.5f, 0), new Vector2(-0.5f, 0), new Vector2(-0.5f, 1.5f), new Vector2(-1.5f, 1.5f),
        };
        g.AddComponent<ContactProbe>();

        // The two inner corners at y 0 each need a cut, and no single cut serves both, so a convex
        // split has at least three pieces. The exact number is left to the splitter.
        Assert.True(poly.ConvexPieceCount >= 3);
        Assert.True(poly.OverlapPoint(new Vector2(-1, 1)));
        Assert.True(poly.OverlapPoint(new Vector2(1, 1)));
        Assert.True(poly.OverlapPoint(new Vector2(0, -0.5f)));
        Assert.False(poly.OverlapPoint(new Vector2(0, 0.75f)));

        // A ball falling into the notch touches the cup once, though it meets several pieces.
        var ball = Ball("ball", new Vector2(0, 3), new Vector2(0, -8), radius: 0.3f);
        Steps(40);
        Assert.Single(Probe(ball).Collisions);
        Assert.Single(Probe(g).Collisions);
        // With radius 0.3 the ball rests with its centre near y 0.3 on the notch floor at y 0. A
        // filled notch would have held it near 1.8.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.5f);
    }

    /// <summary>
    /// Checks the covered area, not the piece count. The two inner points lie on opposite sides, so
    /// a lost piece there would show, and (0.75, 0.75) is about 1.06 from the centre, just outside
    /// the unit disc.
    /// </summary>
    [Fact]
    public void ManySidedConvexOutlineBecomesSeveralPieces()
    {
        var g = new GameObject("disc");
        var poly = g.AddComponent<PolygonCollider2D>();
        var pts = new Vector2[16];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(MathF.Cos(i * MathF.Tau / 16), MathF.Sin(i * MathF.Tau / 16));
        poly.SetPath(0, pts);

        Assert.True(poly.OverlapPoint(new Vector2(0.9f, 0.1f)));
        Assert.True(poly.OverlapPoint(new Vector2(-0.9f, -0.1f)));
        Assert.False(poly.OverlapPoint(new Vector2(0.75f, 0.75f)));
    }

    [Fact]
    public void AnOutlineWithoutAreaIsRefusedWithAWarning()
    {
        var g = new GameObject("flat");
        var poly = g.AddComponent<PolygonCollider2D>();
        // Three points on one line enclose nothing: the collider stays without pieces and logs a
        // warning, but does not throw. A point that is not a number is treated more strictly and
        // throws from the setter.
        poly.Points = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0) };
        Assert.Equal(0, poly.ConvexPieceCount);
        Assert.False(poly.OverlapPoint(new Vector2(1, 0)));
        Assert.True(Log.Contains("no area"));
        Assert.Throws<ArgumentException>(() => poly.Points = new[] { new Vector2(float.NaN, 0), Vector2.One, Vector2.UnitY });
    }
}
