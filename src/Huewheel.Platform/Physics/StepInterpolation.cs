using System.Numerics;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Physics;

/// <summary>
/// Draws moving bodies between the poses of the last two steps: at 60 frames a second over 50 steps a
/// second a flight would otherwise stand still one frame in six.
/// </summary>
internal sealed class StepInterpolation
{
    readonly List<Rigidbody2D> bodies;
    bool drawPoses;

    public StepInterpolation(List<Rigidbody2D> bodies) => this.bodies = bodies;

    /// <summary>The length of the last step, in seconds of game time.</summary>
    public float LastStepLength { get; set; }

    /// <summary>How far the engine's time has gone past the last step, in steps (0..1).</summary>
    public float StepFraction
    {
        get
        {
            if (!(LastStepLength > 0)) return 1f;
            return (float)Math.Clamp(Time.State.fixedRemainder / LastStepLength, 0, 1);
        }
    }

    /// <summary>Puts every moving body's object where it is between the last two steps.</summary>
    public void Begin()
    {
        if (drawPoses) return;
        drawPoses = true;
        float f = StepFraction;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.drawMoved = false;
            if (!rb.stepPose || rb.BodyType != RigidbodyType2D.Dynamic || f >= 1f) continue;
            var t = rb.Transform;
            Poses.Read(t, out var pos, out var rot);
            // Moved by game code since the step (placed, reset): drawn where it is.
            if (!Poses.Same(pos, rot, rb.stepToPos, rb.stepToRot)) continue;
            rb.drawSavedPos = t.LocalPosition;
            rb.drawSavedRot = t.LocalRotation;
            rb.drawMoved = true;
            var at = Vector2.Lerp(rb.stepFromPos, rb.stepToPos, f);
            t.Position = new Vector3(at, t.Position.Z);
            t.Rotation = rb.stepFromRot + Poses.WrapDegrees(rb.stepToRot - rb.stepFromRot) * f;
        }
    }

    /// <summary>Puts them back where game code left them.</summary>
    public void End()
    {
        if (!drawPoses) return;
        drawPoses = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.drawMoved) continue;
            rb.drawMoved = false;
            rb.Transform.LocalPosition = rb.drawSavedPos;
            rb.Transform.LocalRotation = rb.drawSavedRot;
        }
    }
}
