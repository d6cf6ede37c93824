using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Physics;

namespace Huewheel.Platform.Tests.Physics;

/// <summary>Counts the collisions its object hears, keeping nothing (a list would allocate).</summary>
public sealed class HitCounter : Behaviour
{
    public int Hits;
    public GameObject? Last;

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        Hits++;
        Last = collision.GameObject;
    }
}

public sealed class SteadyStepTests : PhysicsTestbed
{
    const int Window = 15;

    static GameObject CountedBall(string name, Vector2 at, Vector2 velocity) => Ball<HitCounter>(name, at, velocity);

    // A ball flying from the turning wheel's middle into a piece (an impact the engine solves after
    // searching its time), and two balls flying into each other beside the wheel.
    static readonly Vector2[] Starts = { Vector2.Zero, new(-6f, 4f), new(-2f, 4f) };
    static readonly Vector2[] Velocities = { new(8f, 0), new(10f, 0), new(-10f, 0) };
    static GameObject[] Throw() => new[]
    {
        CountedBall("into the wheel", Starts[0], Velocities[0]),
        CountedBall("left", Starts[1], Velocities[1]),
        CountedBall("right", Starts[2], Velocities[2]),
    };

    // Steps the window over the throw (made and stepped once before it, unless already stepped) and
    // checks what happened in it.
    void StepThrough(GameObject[] balls, PolygonCollider2D[] pieces, bool fresh = true)
    {
        if (fresh) Steps(1);
        Steps(Window);
        var intoWheel = balls[0].GetComponent<HitCounter>()!;
        // It meets the piece ahead, then the next one as the wheel turns on against it.
        Assert.InRange(intoWheel.Hits, 1, 2);
        Assert.Contains(intoWheel.Last, pieces.Select(p => p.GameObject));
        Assert.Equal(1, balls[1].GetComponent<HitCounter>()!.Hits);
        Assert.Same(balls[2], balls[1].GetComponent<HitCounter>()!.Last);
    }

    [Fact]
    public void ABallInsideTheTurningWheelOutOfReachOfItsPiecesAllocatesNothingOnceWarm()
    {
        // Inside the wheel's square the ball is paired with every piece; the engine's impact search
        // would copy both shapes' points for each of those contacts on every step.
        var (holder, pieces) = ScaledShapeTests.Wheel(1f);
        holder.AddComponent<Turner>().DegreesPerSecond = 120f;
        var ball = CountedBall("in the middle", new Vector2(-0.2f, 0), new Vector2(0.5f, 0.2f));
        var counter = ball.GetComponent<HitCounter>()!;
        Steps(5);

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Steps(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(0, counter.Hits);

        // Sent on at a piece, it still meets it.
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(8f, 0);
        Steps(Window);
        Assert.InRange(counter.Hits, 1, 2);
        Assert.Contains(counter.Last, pieces.Select(p => p.GameObject));
    }

    [Fact]
    public void ACurvedPieceGrowingInAllocatesNothingOnceWarm()
    {
        // An arc of the rim is concave: one collider of several convex pieces, all reshaped each frame.
        var holder = new GameObject("RotObj");
        holder.Transform.LocalScale = new Vector2(0.5f, 0.5f);
        var wheel = new GameObject("wheel", holder.Transform);
        wheel.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var arc = new GameObject("arc", wheel.Transform) { Layer = 9 }.AddComponent<PolygonCollider2D>();
        var points = new Vector2[12];
        for (int i = 0; i < 6; i++)
        {
            float a = (i - 2.5f) * 0.2f;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 1.7f;
            points[11 - i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 1.4f;
        }
        arc.Points = points;
        holder.AddComponent<Turner>().DegreesPerSecond = 120f;
        holder.AddComponent<Grower>().PerFrame = 1.01f;
        // The first frames grow the broad phase's buffers.
        Steps(3);
        Assert.True(arc.ConvexPieceCount > 1);

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Steps(30);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(0, bytes);
        Assert.InRange(holder.Transform.LocalScale.X, 0.5f * 1.3f, 0.5f * 1.4f);
    }

    // Takes the balls away and deals them again where they were thrown from, as a pool deals a ball.
    void DealAgain(GameObject[] balls, PolygonCollider2D[] pieces)
    {
        foreach (var b in balls) b.SetActive(false);
        Steps(2);
        var counters = balls.Select(b => b.GetComponent<HitCounter>()!).ToArray();
        var bodies = balls.Select(b => b.GetComponent<Rigidbody2D>()!).ToArray();
        for (int i = 0; i < balls.Length; i++)
        {
            balls[i].Transform.Position = new Vector3(Starts[i], 0);
            counters[i].Hits = 0;
            balls[i].SetActive(true);
            bodies[i].Velocity = Velocities[i];
        }
        Steps(1);
        StepThrough(balls, pieces, fresh: false);
    }

    static HashSet<object> FixturesOf(GameObject[] balls)
        => balls.SelectMany(b => b.GetComponent<CircleCollider2D>()!.fixtures).ToHashSet<object>(ReferenceEqualityComparer.Instance);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BallsDealtAgainTakeTheFixturesTheLastBallsLeft(bool nextStage)
    {
        var (holder, pieces) = ScaledShapeTests.Wheel(1f);
        holder.AddComponent<Turner>().DegreesPerSecond = 120f;
        var first = Throw();
        StepThrough(first, pieces);
        var left = FixturesOf(first);
        Assert.Equal(Starts.Length, left.Count);

        var balls = first;
        if (nextStage)
        {
            // The next stage builds its wheel and, switched off, the balls it will deal, as a rack builds its pool.
            Host.Runtime.RegisterScene(1, "next stage", () => { });
            Host.Runtime.LoadSceneNow(1);
            (holder, pieces) = ScaledShapeTests.Wheel(1f);
            holder.AddComponent<Turner>().DegreesPerSecond = 120f;
            balls = Enumerable.Range(0, Starts.Length)
                .Select(i => new Template("ball " + i, () => CountedBall("ball " + i, Starts[i], Vector2.Zero)).InstantiateInactive())
                .ToArray();
            Steps(2);
        }
        DealAgain(balls, pieces);

        Assert.Equal(left, FixturesOf(balls));
    }
}
