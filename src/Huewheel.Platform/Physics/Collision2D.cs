using System.Numerics;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Physics;

public enum RigidbodyType2D { Dynamic = 0, Kinematic = 1, Static = 2 }

public enum ForceMode2D { Force = 0, Impulse = 1 }

public enum CollisionDetectionMode2D { Discrete = 0, Continuous = 1 }

/// <summary>One point of a contact, in world space.</summary>
public readonly struct ContactPoint2D
{
    internal ContactPoint2D(Vector2 point, Vector2 normal, Collider2D collider, Collider2D otherCollider)
    {
        this.point = point; this.normal = normal; this.collider = collider; this.otherCollider = otherCollider;
    }

    public Vector2 point { get; }
    /// <summary>Points away from the other collider, towards this one.</summary>
    public Vector2 normal { get; }
    public Collider2D collider { get; }
    public Collider2D otherCollider { get; }
}

/// <summary>
/// The begin of a solid contact, as seen from one of its two colliders. The physics world hands the
/// same object (and contact array) to every callback: read it during the call, copy what is kept.
/// </summary>
public sealed class Collision2D
{
    ContactPoint2D[] points = Array.Empty<ContactPoint2D>();

    public Collision2D() { }

    internal Collision2D(Collider2D own, Collider2D other, Vector2 relativeVelocity, ContactPoint2D[] contacts)
        => Set(own, other, relativeVelocity, contacts);

    internal void Set(Collider2D own, Collider2D other, Vector2 relativeVelocity, ContactPoint2D[] contacts)
    {
        otherCollider = own;
        collider = other;
        this.relativeVelocity = relativeVelocity;
        points = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider2D collider { get; internal set; } = null!;
    /// <summary>This object's own collider.</summary>
    public Collider2D otherCollider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;
    /// <summary>Velocity of the other body relative to this one when the contact began.</summary>
    public Vector2 relativeVelocity { get; internal set; }
    public ContactPoint2D[] contacts => points;
    public int contactCount => points.Length;
    public ContactPoint2D GetContact(int index) => points[index];

    /// <summary>A copy of its own (contacts included) to keep past the callback.</summary>
    public Collision2D Clone() => new(otherCollider, collider, relativeVelocity, (ContactPoint2D[])points.Clone());
}

/// <summary>Result of a ray query; false when nothing was hit.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    public float fraction;

    public readonly Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
}
