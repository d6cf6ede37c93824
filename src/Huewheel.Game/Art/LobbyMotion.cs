using System.Numerics;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Art;

/// <summary>
/// The lobby's motions on skeletal views. Every lobby view starts hidden (its slots at alpha 0 in the
/// setup pose), so whatever is visible has been brought in by an animation: coming in eases in with a
/// little overshoot, going out eases out, idling breathes.
/// </summary>
internal static class LobbyMotion
{
    public const float In = 0.45f, Out = 0.3f, Idle = 2.4f;

    static IEnumerable<string> Slots(SkeletonDataBuilder b) => b.Build().Slots.Select(s => s.Name);

    static Animation Visible(SkeletonDataBuilder b, Animation a, float from, float to, float startAlpha, float endAlpha, Curve curve)
    {
        foreach (var s in Slots(b)) a.Alpha(s, (from, startAlpha, curve), (to, endAlpha));
        return a;
    }

    /// <summary>Pops in after <paramref name="delay"/> seconds.</summary>
    public static void Pop(SkeletonDataBuilder b, string name, string bone = "main", float delay = 0f)
    {
        var a = b.Animation(name, delay + In)
            .Scale(bone, (0f, 0.6f, 0.6f), (delay, 0.6f, 0.6f, Curve.BackOut), (delay + In, 1f, 1f));
        Visible(b, a, delay, delay + In * 0.6f, 0f, 1f, Curve.EaseOut);
    }

    public static void Hide(SkeletonDataBuilder b, string name, string bone = "main")
    {
        var a = b.Animation(name, Out).Scale(bone, (0f, 1f, 1f, Curve.EaseIn), (Out, 0.7f, 0.7f));
        Visible(b, a, 0f, Out, 1f, 0f, Curve.EaseIn);
    }

    /// <summary>A press: squeezes, springs back a little, then goes.</summary>
    public static void PushOut(SkeletonDataBuilder b, string name, string bone = "main")
    {
        var a = b.Animation(name, 0.45f).Scale(bone, (0f, 1f, 1f, Curve.EaseOut), (0.1f, 0.82f, 0.82f, Curve.EaseOut), (0.2f, 1.06f, 1.06f, Curve.EaseIn), (0.45f, 0.5f, 0.5f));
        Visible(b, a, 0.2f, 0.45f, 1f, 0f, Curve.EaseIn);
    }

    public static void Breathe(SkeletonDataBuilder b, string name, string bone = "main", float amount = 0.015f)
    {
        var a = b.Animation(name, Idle).Scale(bone, (0f, 1f, 1f, Curve.EaseInOut), (Idle * 0.5f, 1f + amount, 1f + amount, Curve.EaseInOut), (Idle, 1f, 1f));
        Visible(b, a, 0f, Idle, 1f, 1f, Curve.Linear);
    }

    /// <summary>A short bounce that draws the eye (a gem arriving).</summary>
    public static void Flash(SkeletonDataBuilder b, string name, string bone = "main")
    {
        var a = b.Animation(name, 0.5f).Scale(bone, (0f, 1f, 1f, Curve.EaseOut), (0.12f, 1.3f, 1.3f, Curve.BackOut), (0.5f, 1f, 1f));
        Visible(b, a, 0f, 0.5f, 1f, 1f, Curve.Linear);
    }

    public static void SlideIn(SkeletonDataBuilder b, string name, Vector2 away, string bone = "main")
    {
        var a = b.Animation(name, 0.4f).Translate(bone, (0f, away.X, away.Y, Curve.BackOut), (0.4f, 0f, 0f));
        Visible(b, a, 0f, 0.25f, 0f, 1f, Curve.EaseOut);
    }

    public static void SlideOut(SkeletonDataBuilder b, string name, Vector2 away, string bone = "main")
    {
        var a = b.Animation(name, Out).Translate(bone, (0f, 0f, 0f, Curve.EaseIn), (Out, away.X, away.Y));
        Visible(b, a, 0f, Out, 1f, 0f, Curve.EaseIn);
    }

    /// <summary>Open, close and idle of a window element: name_up, name_down, name_idle.</summary>
    public static void Window(SkeletonDataBuilder b, string prefix, string bone = "main", string? downName = null)
    {
        Pop(b, prefix + "_up", bone);
        Hide(b, downName ?? prefix + "_down", bone);
        Breathe(b, prefix + "_idle", bone);
    }

    /// <summary>A builder with the lobby's two bones: "root" (still) and "main" (the one that moves).</summary>
    public static SkeletonDataBuilder Builder(string name)
    {
        var b = new SkeletonDataBuilder(name);
        b.Bone("root");
        b.Bone("main", "root");
        return b;
    }

    /// <summary>A slot on "main" that starts hidden.</summary>
    public static SlotBuilder HiddenSlot(SkeletonDataBuilder b, string slot, params Shape[] shapes)
        => b.Slot(slot, "main", new Color(1, 1, 1, 0)).Attach(shapes);
}
