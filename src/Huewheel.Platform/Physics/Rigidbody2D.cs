using System.Numerics;
using Huewheel.Platform.Engine;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Huewheel.Platform.Physics;

/// <summary>
/// A 2D body. Colliders on its object and below (down to the next body) move with it. Angles are
/// in degrees and angular velocity in degrees per second.
/// </summary>
public sealed class Rigidbody2D : Component
{
    internal const float Deg = 180f / MathF.PI;
    internal const float Rad = MathF.PI / 180f;

    RigidbodyType2D type = RigidbodyType2D.Dynamic;
    float massValue = 1f, dragValue, angularDragValue = 0.05f;
    Vector2 velocityValue;
    float angularVelocityValue;
    CollisionDetectionMode2D detection = CollisionDetectionMode2D.Discrete;
    bool simulatedValue = true, freeze;

    internal ABody? body;
    internal PhysicsWorld? world;
    internal bool fresh, massDirty, hasMove, hasMoveRotation, driven, drivenByTransform;
    internal Vector2 movePos, syncedPos;
    internal float moveRot, syncedRot;
    internal Vector2 savedVelocity;
    internal float savedAngular;
    // The poses before and after the last step, for drawing between steps; stepPose says they are set.
    internal Vector2 stepFromPos, stepToPos;
    internal float stepFromRot, stepToRot;
    internal bool stepPose;
    internal Vector3 drawSavedPos;
    internal float drawSavedRot;
    internal bool drawMoved;
    // Where a turning kinematic body stood, and the world's structure, when its fixtures got boxes for every angle.
    internal AVec coveredAt;
    internal long coveredStructure = -1;

    public RigidbodyType2D BodyType
    {
        get => type;
        set
        {
            if (type == value) return;
            type = value;
            if (body != null)
            {
                body.BodyType = ToAether(value);
                ApplyDetection(body);
                massDirty = true;
                world?.ApplyMass(this);
                world?.Edited();
            }
        }
    }

    public bool IsKinematic
    {
        get => type == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public float Mass
    {
        get => massValue;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive and finite");
            massValue = value;
            if (body != null) { massDirty = true; world?.ApplyMass(this); }
        }
    }

    /// <summary>Linear damping.</summary>
    public float Drag
    {
        get => dragValue;
        set { dragValue = Math.Max(0, value); if (body != null) body.LinearDamping = dragValue; }
    }

    public float AngularDrag
    {
        get => angularDragValue;
        set { angularDragValue = Math.Max(0, value); if (body != null) body.AngularDamping = angularDragValue; }
    }

    public Vector2 Velocity
    {
        get => body != null && !driven ? FromA(body.LinearVelocity) : velocityValue;
        set
        {
            velocityValue = value;
            if (driven) { savedVelocity = value; return; }
            if (body != null && type != RigidbodyType2D.Static) body.LinearVelocity = ToA(value);
        }
    }

    public float AngularVelocity
    {
        get => body != null && !driven ? body.AngularVelocity * Deg : angularVelocityValue;
        set
        {
            angularVelocityValue = value;
            if (driven) { savedAngular = value; return; }
            if (body != null && type != RigidbodyType2D.Static) body.AngularVelocity = value * Rad;
        }
    }

    /// <summary>Continuous keeps fast bodies from passing through thin colliders.</summary>
    public CollisionDetectionMode2D CollisionDetectionMode
    {
        get => detection;
        set { detection = value; if (body != null) ApplyDetection(body); }
    }

    /// <summary>A body that is not simulated neither moves nor touches anything.</summary>
    public bool Simulated
    {
        get => simulatedValue;
        set { simulatedValue = value; if (body != null) body.Enabled = value; }
    }

    public bool FreezeRotation
    {
        get => freeze;
        set { freeze = value; if (body != null) body.FixedRotation = value; }
    }

    /// <summary>World position of the body.</summary>
    public Vector2 Position
    {
        get
        {
            if (body != null) return FromA(body.Position);
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value, p.Z);
            world?.Teleport(this);
        }
    }

    /// <summary>World rotation of the body in degrees.</summary>
    public float Rotation
    {
        get => body != null ? body.Rotation * Deg : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            world?.Teleport(this);
        }
    }

    /// <summary>Force: the force acts for one fixed step (applied at once as force x step). Impulse: applied as is.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y)) throw new ArgumentException("force must be finite", nameof(force));
        if (type != RigidbodyType2D.Dynamic) return;
        var impulse = mode == ForceMode2D.Force ? force * Time.FixedDeltaTime : force;
        if (body != null) body.ApplyLinearImpulse(ToA(impulse));
        else velocityValue += impulse / massValue;
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (type != RigidbodyType2D.Dynamic || !float.IsFinite(torque)) return;
        float impulse = mode == ForceMode2D.Force ? torque * Time.FixedDeltaTime : torque;
        if (body != null) body.ApplyAngularImpulse(impulse * Rad);
    }

    /// <summary>Moves the body to the position during the next fixed step, by velocity (it pushes what is in the way).</summary>
    public void MovePosition(Vector2 target)
    {
        movePos = target;
        hasMove = true;
    }

    /// <summary>Turns the body to the angle (degrees) during the next fixed step.</summary>
    public void MoveRotation(float angle)
    {
        moveRot = angle;
        hasMoveRotation = true;
    }

    /// <summary>Colliders on this body.</summary>
    public int AttachedColliderCount => world?.CountColliders(this) ?? 0;

    internal static ABodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => ABodyType.Kinematic,
        RigidbodyType2D.Static => ABodyType.Static,
        _ => ABodyType.Dynamic,
    };

    internal void Configure(ABody b)
    {
        b.LinearDamping = dragValue;
        b.AngularDamping = angularDragValue;
        ApplyDetection(b);
        b.FixedRotation = freeze;
        // Resting balls sleep: no solver or sweep work until something touches or pushes them.
        b.SleepingAllowed = true;
        b.Enabled = simulatedValue;
        if (type != RigidbodyType2D.Static)
        {
            b.LinearVelocity = ToA(velocityValue);
            b.AngularVelocity = angularVelocityValue * Rad;
        }
    }

    // Keeps the last values when the body goes away, so a re-enabled object goes on as it was.
    internal void Capture()
    {
        if (body == null) return;
        if (!driven)
        {
            velocityValue = FromA(body.LinearVelocity);
            angularVelocityValue = body.AngularVelocity * Deg;
        }
    }

    // Only continuous bodies pay for time-of-impact work; a continuous ball still sweeps against
    // everything, so it never passes through a thin piece.
    void ApplyDetection(ABody b)
    {
        bool continuous = detection == CollisionDetectionMode2D.Continuous;
        b.IsBullet = continuous;
        b.IgnoreCCD = !continuous;
    }

    internal static AVec ToA(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 FromA(AVec v) => new(v.X, v.Y);

    protected internal override void OnEngineEnable()
    {
        // A body made again has no step behind it to draw between, as a new one has none.
        stepPose = false;
        stepFromPos = stepToPos = default;
        stepFromRot = stepToRot = 0;
        var s = GameObject.Scene;
        if (s == null) return;
        s.Physics.AddBody(this);
    }

    protected internal override void OnEngineDisable() => world?.RemoveBody(this);
}
