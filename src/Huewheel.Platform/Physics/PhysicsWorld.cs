using System.Numerics;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Physics;

// Interim shell so the engine builds; the physics module replaces this file.
public sealed class PhysicsWorld
{
    readonly Scene scene;
    internal PhysicsWorld(Scene scene) { this.scene = scene; }
    internal void Step(float dt) { _ = dt; _ = scene; }
    internal void Clear() { }
    internal void OverlapPointAll(Vector2 point, List<Collider2D> into) { _ = point; _ = into; }
}

public abstract class Collider2D : Component
{
    public bool isTrigger;
}

public sealed class Collision2D
{
    public Collider2D collider = null!;
    public Collider2D otherCollider = null!;
    public GameObject gameObject => collider.gameObject;
}
