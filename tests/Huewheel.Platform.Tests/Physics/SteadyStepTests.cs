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

    static GameObject CountedBall(string name, Vector2 at, Vector2 velocity)
    {
        var g = new GameObject(name) { layer = 8 };
        g.transform.position = new Vector3(at, 0);
        g.AddComponent<CircleCollider2D>().radius = 0.32f;
        var rb = g.AddComponent<Rigidbody2D>();
        rb.drag = 0;
        rb.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        rb.velocity = velocity;
        g.AddComponent<HitCounter>();
        return g;
    }

    // A ball flying from the turning wheel's middle into a piece (an impact the engine solves after
    // searching its time), and two balls flying into each other beside the wheel.
    static GameObject[] Throw() => new[]
    {
        CountedBall("into the wheel", Vector2.Zero, new Vector2(8f, 0)),
        CountedBall("left", new Vector2(-6f, 4f), new Vector2(10f, 0)),
        CountedBall("right", new Vector2(-2f, 4f), new Vector2(-10f, 0)),
    };

    // Steps the window over the throw (made and stepped once before it) and checks what happened in it.
    long StepThrough(GameObject[] balls, PolygonCollider2D[] pieces)
    {
        Steps(1);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Steps(Window);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var intoWheel = balls[0].GetComponent<HitCounter>()!;
        // It meets the piece ahead, then the next one as the wheel turns on against it.
        Assert.InRange(intoWheel.Hits, 1, 2);
        Assert.Contains(pieces, p => p.gameObject == intoWheel.Last);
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

    [Fact]
    public void ASecondWorldAllocatesNothingInItsStepsFromTheStart()
    {
        var (holder, pieces) = ScaledShapeTests.Wheel(1f);
        holder.AddComponent<Turner>().DegreesPerSecond = 120f;
        StepThrough(Throw(), pieces);
        var firstWorld = Host.Scene.Physics;

        // A new stage: a new scene and so a new world, with nothing of the first one's pools.
        Host.Runtime.RegisterScene(1, "next stage", () => { });
        Host.Runtime.LoadSceneNow(1);
        Assert.NotSame(firstWorld, Host.Scene.Physics);
        (holder, pieces) = ScaledShapeTests.Wheel(1f);
        holder.AddComponent<Turner>().DegreesPerSecond = 120f;

        Assert.Equal(0, StepThrough(Throw(), pieces));
    }
}
