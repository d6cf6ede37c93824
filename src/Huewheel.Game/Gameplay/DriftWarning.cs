using System.Numerics;
using Huewheel.Game.Art;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Gameplay;

/// <summary>
/// A resting ball that is drifting into the wheel says so before it gets there: a cut ring with a "!"
/// sign around it that grows and beats faster the nearer it comes. Shape and sign, never colour alone.
/// </summary>
public sealed class DriftWarning : Behaviour
{
    /// <summary>World units between the ball's edge and the wheel's rim at which the warning starts (about 3 s of drift).</summary>
    public const float WarnDistance = 0.6f;
    /// <summary>How much bigger the ring is at the rim than where it starts, and how much faster it beats.</summary>
    public const float Growth = 0.45f, Hurry = 2.5f;

    public SkeletonAnimation? Ring { get; set; }
    Ball? ball;

    /// <summary>How near the warning is, 0 (none) to 1 (touching), for a gap (world units) between the ball's edge and the rim.</summary>
    public static float Level(float gap)
    {
        if (float.IsNaN(gap) || gap >= WarnDistance) return 0f;
        return 1f - MathF.Max(gap, 0f) / WarnDistance;
    }

    /// <summary>The gap between a ball at <paramref name="ball"/> and the rim of the wheel centred at <paramref name="wheel"/>.</summary>
    public static float GapToRim(Vector2 ball, Vector2 wheel) => Vector2.Distance(ball, wheel) - BallArt.Radius - WheelArt.OuterRadius;

    /// <summary>The level shown now (0 while hidden).</summary>
    public float Shown { get; private set; }

    public override void Awake() => ball = GetComponent<Ball>();

    public override void Update()
    {
        float level = ball != null && Drifting(ball) ? Level(GapToRim(At(ball.Transform), Wheel(ball))) : 0f;
        Shown = level;
        if (Ring == null) return;
        bool show = level > 0f;
        if (Ring.GameObject.ActiveSelf != show)
        {
            Ring.GameObject.SetActive(show);
            if (show) Ring.AnimationState.SetAnimation(0, FeelArt.WarnAnimation, true);
        }
        if (!show) return;
        float s = 1f + Growth * level;
        Ring.Transform.LocalScale = new Vector2(s, s);
        Ring.TimeScale = 1f + Hurry * level;
        // Upright whatever the ball's own turn, so the sign reads.
        Ring.Transform.LocalRotation = -ball!.Transform.LocalRotation;
    }

    /// <summary>Only a ball that nobody has shot and that is moving on its own can drift into the wheel.</summary>
    static bool Drifting(Ball b)
    {
        if (!b.CanShoot || b.IsFrozen) return false;
        var gm = StageController.Instance;
        return gm == null || gm.CurGameState is GameState.Play or GameState.Wait;
    }

    static Vector2 At(Transform t) => new(t.Position.X, t.Position.Y);

    static Vector2 Wheel(Ball b) => b.TargetObject != null ? At(b.TargetObject.Transform) : Vector2.Zero;
}
