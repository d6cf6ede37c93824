namespace Huewheel.Platform.UI;

/// <summary>How a curve moves from one key to the next.</summary>
public enum Ease { Linear, InOut, Out, In, OutBack, Step }

public readonly record struct Keyframe(float time, float value, Ease ease = Ease.Linear);

/// <summary>A value over time through keys; before the first key it holds the first value, after the last the last.</summary>
public sealed class AnimationCurve
{
    readonly Keyframe[] keyList;

    public AnimationCurve(params Keyframe[] keys)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        foreach (var k in keys)
            if (!float.IsFinite(k.time) || !float.IsFinite(k.value)) throw new ArgumentException("curve keys must be finite numbers", nameof(keys));
        keyList = keys.OrderBy(k => k.time).ToArray();
    }

    public IReadOnlyList<Keyframe> keys => keyList;
    public float duration => keyList[^1].time;

    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value));

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Tween(float t0, float v0, float t1, float v1, Ease ease) => new(new Keyframe(t0, v0, ease), new Keyframe(t1, v1));

    public float Evaluate(float t)
    {
        var k = keyList;
        if (t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        int i = 0;
        while (k[i + 1].time < t) i++;
        var a = k[i];
        var b = k[i + 1];
        float span = b.time - a.time;
        float u = span <= 0 ? 1f : (t - a.time) / span;
        return a.value + (b.value - a.value) * Shape(a.ease, u);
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
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.loop = loop;
        lengthValue = Math.Max(0f, length);
    }

    public string name { get; }
    public bool loop { get; set; }

    /// <summary>Seconds: the given length, or the end of the last key when that is later.</summary>
    public float length => MathF.Max(lengthValue, MathF.Max(
        MathF.Max(positionX?.duration ?? 0, positionY?.duration ?? 0),
        MathF.Max(MathF.Max(rotation?.duration ?? 0, alpha?.duration ?? 0), MathF.Max(scaleX?.duration ?? 0, scaleY?.duration ?? 0))));

    public AnimationCurve? positionX { get; set; }
    public AnimationCurve? positionY { get; set; }
    public AnimationCurve? rotation { get; set; }
    public AnimationCurve? scaleX { get; set; }
    public AnimationCurve? scaleY { get; set; }
    public AnimationCurve? alpha { get; set; }

    public bool AnimatesPosition => positionX != null || positionY != null;
    public bool AnimatesScale => scaleX != null || scaleY != null;

    public AnimationClip Position(AnimationCurve? x, AnimationCurve? y) { positionX = x; positionY = y; return this; }
    public AnimationClip Rotation(AnimationCurve degrees) { rotation = degrees; return this; }
    public AnimationClip Scale(AnimationCurve uniform) { scaleX = uniform; scaleY = uniform; return this; }
    public AnimationClip Scale(AnimationCurve x, AnimationCurve y) { scaleX = x; scaleY = y; return this; }
    public AnimationClip Alpha(AnimationCurve a) { alpha = a; return this; }

    public override string ToString() => name;
}
