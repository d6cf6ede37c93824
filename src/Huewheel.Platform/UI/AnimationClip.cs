namespace Huewheel.Platform.UI;

/// <summary>How a curve moves from one key to the next.</summary>
public enum Ease { Linear, InOut, Out, In, OutBack, Step }

public readonly record struct Keyframe(float Time, float Value, Ease Ease = Ease.Linear);

/// <summary>A value over time through keys; before the first key it holds the first value, after the last the last.</summary>
public sealed class AnimationCurve
{
    readonly Keyframe[] keyList;

    public AnimationCurve(params Keyframe[] keys)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        foreach (var k in keys)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value)) throw new ArgumentException("curve keys must be finite numbers", nameof(keys));
        keyList = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<Keyframe> Keys => keyList;
    public float Duration => keyList[^1].Time;

    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value));

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Tween(float t0, float v0, float t1, float v1, Ease ease) => new(new Keyframe(t0, v0, ease), new Keyframe(t1, v1));

    public float Evaluate(float t)
    {
        var k = keyList;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 0;
        while (k[i + 1].Time < t) i++;
        var a = k[i];
        var b = k[i + 1];
        float span = b.Time - a.Time;
        float u = span <= 0 ? 1f : (t - a.Time) / span;
        return a.Value + (b.Value - a.Value) * Shape(a.Ease, u);
    }

    static float Shape(Ease e, float u) => e switch
    {
        Ease.InOut => u * u * (3f - 2f * u),
        Ease.Out => 1f - (1f - u) * (1f - u),
        Ease.In => u * u,
        // A little past the target and back: how windows come up.
        Ease.OutBack => 1f + 2.70158f * MathF.Pow(u - 1f, 3) + 1.70158f * MathF.Pow(u - 1f, 2),
        Ease.Step => u < 1f ? 0f : 1f,
        _ => u,
    };
}

/// <summary>
/// A small transform animation for the state-machine animator. Every channel is relative to the
/// object's rest pose: position is an offset (canvas pixels or world units), rotation an offset in
/// degrees, scale a factor; alpha is the object's group alpha (0..1).
/// </summary>
public sealed class AnimationClip
{
    float lengthValue;

    public AnimationClip(string name, bool loop = false, float length = 0f)
    {
        this.Name = name ?? throw new ArgumentNullException(nameof(name));
        this.Loop = loop;
        lengthValue = Math.Max(0f, length);
    }

    public string Name { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds: the given length, or the end of the last key when that is later.</summary>
    public float Length => MathF.Max(lengthValue, MathF.Max(
        MathF.Max(PositionX?.Duration ?? 0, PositionY?.Duration ?? 0),
        MathF.Max(MathF.Max(Rotation?.Duration ?? 0, Alpha?.Duration ?? 0), MathF.Max(ScaleX?.Duration ?? 0, ScaleY?.Duration ?? 0))));

    public AnimationCurve? PositionX { get; set; }
    public AnimationCurve? PositionY { get; set; }
    public AnimationCurve? Rotation { get; set; }
    public AnimationCurve? ScaleX { get; set; }
    public AnimationCurve? ScaleY { get; set; }
    public AnimationCurve? Alpha { get; set; }

    public bool AnimatesPosition => PositionX != null || PositionY != null;
    public bool AnimatesScale => ScaleX != null || ScaleY != null;

    public AnimationClip WithPosition(AnimationCurve? x, AnimationCurve? y) { PositionX = x; PositionY = y; return this; }
    public AnimationClip WithRotation(AnimationCurve degrees) { Rotation = degrees; return this; }
    public AnimationClip WithScale(AnimationCurve uniform) { ScaleX = uniform; ScaleY = uniform; return this; }
    public AnimationClip WithScale(AnimationCurve x, AnimationCurve y) { ScaleX = x; ScaleY = y; return this; }
    public AnimationClip WithAlpha(AnimationCurve a) { Alpha = a; return this; }

    public override string ToString() => Name;
}
