using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Physics;

namespace Huewheel.Platform.Tests.Physics;

/// <summary>Scales its object a little every frame, as the wheel grows in at a stage's start.</summary>
public sealed class Grower : Behaviour
{
    public float PerFrame = 1.01f;
    public override void Update() => Transform.LocalScale *= PerFrame;
}

public sealed class ScaledShapeTests : PhysicsTestbed
{
    const float Inner = 1.0f, Outer = 1.7f;

    // A turning holder with a kinematic wheel of eight pieces on it, as the stage builds it.
    internal static (GameObject Holder, PolygonCollider2D[] Pieces) Wheel(float scale)
    {
        var holder = new GameObject("RotObj");
        holder.Transform.LocalScale = new Vector2(scale, scale);
        var wheel = new GameObject("wheel", holder.Transform);
        wheel.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var pieces = new PolygonCollider2D[8];
        for (int i = 0; i < 8; i++)
        {
            var p = new GameObject("p" + i, wheel.Transform) { Layer = 9 };
            p.Transform.LocalRotation = i * 45f;
            pieces[i] = p.AddComponent<PolygonCollider2D>();
            pieces[i].Points = new[] { new Vector2(Inner, -0.35f), new Vector2(Outer, -0.6f), new Vector2(Outer, 0.6f), new Vector2(Inner, 0.35f) };
        }
        return (holder, pieces);
    }

    [Fact]
    public void AWheelGrowingAndTurningKeepsItsFixturesAndItsFramesAllocateNothing()
    {
        var (holder, pieces) = Wheel(0.3f);
        holder.AddComponent<Turner>().DegreesPerSecond = 120f;
        holder.AddComponent<Grower>().PerFrame = 1.01f;
        Steps(60);
        var before = pieces.Select(p => p.fixtures.ToArray()).ToArray();

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Steps(60);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(0, bytes);
        for (int i = 0; i < pieces.Length; i++) Assert.Equal(before[i], pieces[i].fixtures.ToArray());
        // The shapes grew with it: 0.3 x 1.01^120 of the outline.
        float scale = holder.Transform.LocalScale.X;
        Assert.InRange(scale, 0.3f * 3.2f, 0.3f * 3.4f);
        float a = holder.Transform.Rotation * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        Assert.Same(pieces[0], Physics2D.OverlapPoint(dir * (Outer - 0.05f) * scale));
        Assert.Null(Physics2D.OverlapPoint(dir * (Inner - 0.05f) * scale));
        // Turning does not move the pieces in the broad phase: each one's box holds it at every angle.
        float reach = MathF.Sqrt(Outer * Outer + 0.6f * 0.6f) * scale;
        foreach (var piece in pieces)
        {
            Host.Scene.Physics.FatBox(piece.fixtures[0], out var box);
            Assert.True(box.LowerBound.X <= -reach && box.LowerBound.Y <= -reach && box.UpperBound.X >= reach && box.UpperBound.Y >= reach, piece.Name);
        }
    }

    [Fact]
    public void ABallFlyingInsideTheTurningWheelAllocatesNothingAndStillMeetsThePieceAhead()
    {
        var (holder, pieces) = Wheel(1f);
        holder.AddComponent<Turner>().DegreesPerSecond = 120f;
        // From the middle towards the inner rim: inside the wheel's square, paired with every piece.
        var ball = Ball("ball", Vector2.Zero, new Vector2(0.5f, 0));
        Steps(20);
        Assert.Empty(Probe(ball).Collisions);

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Steps(30);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(0, bytes);
        Assert.Empty(Probe(ball).Collisions);

        // It goes on to the inner rim and meets the piece turning there.
        Steps(40);
        var hit = Assert.Single(Probe(ball).Collisions);
        Assert.InRange(hit.GetContact(0).Point.Length(), Inner - 0.05f, Inner + 0.1f);
        Assert.InRange(X(ball), 0.55f, Inner - 0.32f + 0.02f);
        Assert.Contains(pieces, piece => piece.GameObject == hit.GameObject);
    }

    [Fact]
    public void ABarTurningPastABallWithinOneStepStillMeetsIt()
    {
        // 1440 degrees a second: 28.8 degrees a step, more than the ball's width where it stands, so the
        // bar is clear of it before a step and past it after; only the sweep within the step meets it.
        var wheel = new GameObject("wheel");
        wheel.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        wheel.AddComponent<Turner>().DegreesPerSecond = 1440f;
        var bar = Wall("bar", Vector2.Zero, new Vector2(4f, 0.05f), parent: wheel.Transform);
        float at = 72f * MathF.PI / 180f;
        var ball = Ball("ball", new Vector2(MathF.Cos(at), MathF.Sin(at)) * 1.9f, Vector2.Zero);

        Steps(5);

        var hit = Assert.Single(Probe(ball).Collisions);
        Assert.Same(bar, hit.GameObject);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(1.0f)]
    [InlineData(1.4f)]
    public void ABallMeetsAScaledWheelWhereItIsDrawnAndOnceWhileItKeepsGrowing(float scale)
    {
        var (holder, pieces) = Wheel(1f);
        Steps(2);
        // Scaled after it was built, over several frames, as at a stage's start.
        for (int i = 1; i <= 10; i++)
        {
            float s = 1f + (scale - 1f) * i / 10f;
            holder.Transform.LocalScale = new Vector2(s, s);
            Steps(1);
        }
        Assert.Same(pieces[4], Physics2D.OverlapPoint(new Vector2(-(Outer - 0.05f) * scale, 0)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-(Outer + 0.05f) * scale, 0)));

        var ball = Ball("ball", new Vector2(-4f, 0), new Vector2(6f, 0));
        Steps(60);
        var hit = Assert.Single(Probe(ball).Collisions);
        Assert.Same(pieces[4].GameObject, hit.GameObject);
        Assert.Equal(-Outer * scale, hit.GetContact(0).Point.X, 1);
        Assert.InRange(X(ball), -Outer * scale - 0.32f - 0.05f, -Outer * scale - 0.32f + 0.02f);

        // Growing on against the resting ball pushes it out, in the one contact it began.
        holder.AddComponent<Grower>().PerFrame = 1.002f;
        Steps(30);
        Assert.Single(Probe(ball).Collisions);
        float grown = scale * MathF.Pow(1.002f, 30);
        Assert.InRange(X(ball), -Outer * grown - 0.32f - 0.05f, -Outer * grown - 0.32f + 0.02f);
    }

    [Fact]
    public void APieceMovedOnATurningWheelIsFoundWhereItWentAndTheOthersWhereTheyTurned()
    {
        var (holder, pieces) = Wheel(1f);
        holder.AddComponent<Turner>().DegreesPerSecond = 90f;
        Steps(10);
        pieces[0].Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        Steps(1);

        float a = holder.Transform.Rotation * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        Assert.Same(pieces[0], Physics2D.OverlapPoint(dir * (Outer + 0.4f)));
        Assert.Null(Physics2D.OverlapPoint(dir * (Inner + 0.1f)));
        var side = new Vector2(-dir.Y, dir.X);
        Assert.Same(pieces[2], Physics2D.OverlapPoint(side * (Outer - 0.05f)));
    }

    [Fact]
    public void ABallDealtAfterAnotherLeftGetsWorkingShapes()
    {
        var wall = Wall("wall", new Vector2(3, 0), new Vector2(0.2f, 4));
        var first = Ball("first", new Vector2(0, 0), Vector2.Zero, radius: 0.5f);
        first.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 0.4f);
        Steps(2);
        var shapes = first.GetComponent<CircleCollider2D>()!.fixtures.Concat(first.GetComponent<BoxCollider2D>()!.fixtures).ToList();
        GameObject.Destroy(first);
        Steps(2);

        var next = Ball("next", new Vector2(0, 0), new Vector2(5, 0), radius: 0.25f);
        next.AddComponent<BoxCollider2D>().Size = new Vector2(0.3f, 0.3f);
        Steps(1);
        var nextShapes = next.GetComponent<CircleCollider2D>()!.fixtures.Concat(next.GetComponent<BoxCollider2D>()!.fixtures).ToList();
        Assert.All(nextShapes, f => Assert.Contains(f, shapes));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.45f, 0)));
        Steps(40);

        var hit = Assert.Single(Probe(next).Collisions);
        Assert.Same(wall, hit.GameObject);
        Assert.InRange(X(next), 3f - 0.1f - 0.25f - 0.05f, 3f - 0.1f - 0.25f + 0.02f);
    }
}
