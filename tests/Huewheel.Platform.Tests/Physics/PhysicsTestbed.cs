using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;
using Huewheel.Platform.Physics;

// The engine runtime is one per process: tests that drive it must not run side by side.

namespace Huewheel.Platform.Tests.Physics;

/// <summary>Records the contact callbacks an object receives.</summary>
public sealed class ContactProbe : Behaviour
{
    public readonly List<Collision2D> Collisions = new();
    public readonly List<Collider2D> Triggers = new();
    public Action<Collision2D>? OnHit;

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        // The world hands every callback the same object: keep a copy.
        Collisions.Add(collision.Clone());
        OnHit?.Invoke(collision);
    }

    public override void OnTriggerEnter2D(Collider2D other) => Triggers.Add(other);
}

/// <summary>Turns its object every frame, as the wheel's animation does.</summary>
public sealed class Turner : Behaviour
{
    public float DegreesPerSecond = 90f;
    public override void Update() => Transform.LocalRotation += DegreesPerSecond * Time.DeltaTime;
}

/// <summary>A headless engine with helpers to build bodies and run exact fixed steps.</summary>
public abstract class PhysicsTestbed : IDisposable
{
    readonly Session session = Session.Begin();
    protected readonly HeadlessHost Host;

    protected PhysicsTestbed()
    {
        Host = new HeadlessHost();
        Physics2D.ResetLayerCollisions();
    }

    public void Dispose()
    {
        Physics2D.ResetLayerCollisions();
        Host.Dispose();
        session.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs frames of exactly one fixed step each.</summary>
    protected void Steps(int n)
    {
        for (int i = 0; i < n; i++) Host.Runtime.Frame(Time.FixedDeltaTime);
    }

    protected static GameObject Ball(string name, Vector2 at, Vector2 velocity, int layer = 8, float radius = 0.32f)
        => Ball<ContactProbe>(name, at, velocity, layer, radius);

    /// <summary>A continuous ball as <see cref="Ball(string, Vector2, Vector2, int, float)"/> makes it, heard by <typeparamref name="TProbe"/>.</summary>
    protected static GameObject Ball<TProbe>(string name, Vector2 at, Vector2 velocity, int layer = 8, float radius = 0.32f)
        where TProbe : Component, new()
    {
        var g = new GameObject(name) { Layer = layer };
        g.Transform.Position = new Vector3(at, 0);
        var col = g.AddComponent<CircleCollider2D>();
        col.Radius = radius;
        var rb = g.AddComponent<Rigidbody2D>();
        rb.Drag = 0;
        rb.CollisionDetectionMode = CollisionDetectionMode2D.Continuous;
        rb.Velocity = velocity;
        g.AddComponent<TProbe>();
        return g;
    }

    protected static GameObject Wall(string name, Vector2 at, Vector2 size, int layer = 9, Transform? parent = null)
    {
        var g = new GameObject(name, parent) { Layer = layer };
        g.Transform.Position = new Vector3(at, 0);
        g.AddComponent<BoxCollider2D>().Size = size;
        g.AddComponent<ContactProbe>();
        return g;
    }

    protected static ContactProbe Probe(GameObject g) => g.GetComponent<ContactProbe>()!;
    protected static Rigidbody2D Body(GameObject g) => g.GetComponent<Rigidbody2D>()!;
    protected static float X(GameObject g) => g.Transform.Position.X;
}
