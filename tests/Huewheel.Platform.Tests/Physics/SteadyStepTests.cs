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
        Last = collision.gameObject;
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

    // Steps the window over the throw (made and stepped once before it) and checks what happened in it.
    long StepThrough(GameObject[] balls, PolygonCollider2D[] pieces, long bytes = -1)
    {
        if (bytes < 0)
        {
            Steps(1);
            bytes = GC.GetAllocatedBytesForCurrentThread();
        }
        Steps(Window);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var intoWheel = balls[0].GetComponent<HitCounter>()!;
        // It meets the piece ahead, then the next one as the wheel turns on against it.
        Assert.InRange(intoWheel.Hits, 1, 2);
        Assert.Contains(intoWheel.Last, pieces.Select(p => p.gameObject));
        Assert.Equal(1, balls[1].GetComponent<HitCounter>()!.Hits);
        Assert.Same(balls[2], balls[1].GetComponent<HitCounter>()!.Last);
        return bytes;
    }

    void Clear(GameObject[] balls)
    {
        foreach (var b in balls) GameObject.Destroy(b);
        Steps(2);
    }

    [Fact]
    public void ImpactsWithTheTurningWheelAndBetweenBallsAllocateNothingOnceWarm()
    {
        var (holder, pieces) = ScaledShapeTests.Wheel(1f);
        holder.AddComponent<Turner>().DegreesPerSecond = 120f;
        var first = Throw();
        StepThrough(first, pieces);
        Clear(first);

        Assert.Equal(0, StepThrough(Throw(), pieces));
    }

    // Takes the balls away and deals them again where they were thrown from, as a pool deals a ball;
    // the bytes allocated from their return through the window.
    long DealAgain(GameObject[] balls, PolygonCollider2D[] pieces)
    {
        foreach (var b in balls) b.SetActive(false);
        Steps(2);
        var counters = balls.Select(b => b.GetComponent<HitCounter>()!).ToArray();
        var bodies = balls.Select(b => b.GetComponent<Rigidbody2D>()!).ToArray();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < balls.Length; i++)
        {
            balls[i].transform.position = new Vector3(Starts[i], 0);
            counters[i].Hits = 0;
            balls[i].SetActive(true);
            bodies[i].velocity = Velocities[i];
        }
        Steps(1);
        return StepThrough(balls, pieces, bytes);
    }

    [Fact]
    public void BallsDealtAgainFromAPoolAllocateNothingFromTheirReturnOn()
    {
        var (holder, pieces) = ScaledShapeTests.Wheel(1f);
        holder.AddComponent<Turner>().DegreesPerSecond = 120f;
        var balls = Throw();
        StepThrough(balls, pieces);
        DealAgain(balls, pieces);

        Assert.Equal(0, DealAgain(balls, pieces));
    }

    [Fact]
    public void ACurvedPieceGrowingInAllocatesNothingFromItsFirstFrame()
    {
        // An arc of the rim is concave: one collider of several convex pieces, all reshaped each frame.
        var holder = new GameObject("RotObj");
        holder.transform.localScale = new Vector2(0.5f, 0.5f);
        var wheel = new GameObject("wheel", holder.transform);
        wheel.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var arc = new GameObject("arc", wheel.transform) { layer = 9 }.AddComponent<PolygonCollider2D>();
        var points = new Vector2[12];
        for (int i = 0; i < 6; i++)
        {
            float a = (i - 2.5f) * 0.2f;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 1.7f;
            points[11 - i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 1.4f;
        }
        arc.points = points;
        holder.AddComponent<Turner>().DegreesPerSecond = 120f;
        holder.AddComponent<Grower>().PerFrame = 1.01f;
        Steps(1);
        Assert.True(arc.convexPieceCount > 1);

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Steps(30);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(0, bytes);
        Assert.InRange(holder.transform.localScale.X, 0.5f * 1.3f, 0.5f * 1.4f);
    }

    [Fact]
    public void ASecondWorldAllocatesNothingInItsStepsFromTheStart()
    {
        var (holder, pieces) = ScaledShapeTests.Wheel(1f);
        holder.AddComponent<Turner>().DegreesPerSecond = 120f;
        StepThrough(Throw(), pieces);
        var firstWorld = Host.Scene.Physics;

        // A new stage: a new scene and so a new world.
        Host.Runtime.RegisterScene(1, "next stage", () => { });
        Host.Runtime.LoadSceneNow(1);
        Assert.NotSame(firstWorld, Host.Scene.Physics);
        (holder, pieces) = ScaledShapeTests.Wheel(1f);
        holder.AddComponent<Turner>().DegreesPerSecond = 120f;

        Assert.Equal(0, StepThrough(Throw(), pieces));
    }

    [Fact]
    public void BallsBuiltSwitchedOffWithASecondStageAllocateNothingWhenFirstDealt()
    {
        var (holder, pieces) = ScaledShapeTests.Wheel(1f);
        holder.AddComponent<Turner>().DegreesPerSecond = 120f;
        var first = Throw();
        StepThrough(first, pieces);
        DealAgain(first, pieces);

        // The next stage builds its wheel and, switched off, the balls it will deal, as a rack builds its pool.
        Host.Runtime.RegisterScene(1, "next stage", () => { });
        Host.Runtime.LoadSceneNow(1);
        (holder, pieces) = ScaledShapeTests.Wheel(1f);
        holder.AddComponent<Turner>().DegreesPerSecond = 120f;
        var balls = Enumerable.Range(0, Starts.Length)
            .Select(i => new Template("ball " + i, () => CountedBall("ball " + i, Starts[i], Vector2.Zero)).InstantiateInactive())
            .ToArray();
        Steps(2);

        Assert.Equal(0, DealAgain(balls, pieces));
    }
}
