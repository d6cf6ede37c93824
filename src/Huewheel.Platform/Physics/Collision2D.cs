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
        this.Point = point; this.Normal = normal; this.Collider = collider; this.OtherCollider = otherCollider;
    }

    public Vector2 Point { get; }
    /// <summary>Points away from the other collider, towards this one.</summary>
    public Vector2 Normal { get; }
    public Collider2D Collider { get; }
    public Collider2D OtherCollider { get; }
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
        OtherCollider = own;
        Collider = other;
        this.RelativeVelocity = relativeVelocity;
        points = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; internal set; } = null!;
    /// <summary>This object's own collider.</summary>
    public Collider2D OtherCollider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;
    /// <summary>Velocity of the other body relative to this one when the contact began.</summary>
    public Vector2 RelativeVelocity { get; internal set; }
    public ContactPoint2D[] Contacts => points;
    public int ContactCount => points.Length;
    public ContactPoint2D GetContact(int index) => points[index];

    /// <summary>A copy of its own (contacts included) to keep past the callback.</summary>
    public Collision2D Clone() => new(OtherCollider, Collider, RelativeVelocity, (ContactPoint2D[])points.Clone());
}

/// <summary>Result of a ray query; false when nothing was hit.</summary>
public struct RaycastHit2D
{
    public Collider2D? Collider { get; set; }
    public Vector2 Point { get; set; }
    public Vector2 Normal { get; set; }
    public float Distance { get; set; }
    public float Fraction { get; set; }

    public readonly Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.Transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;
}
