using Huewheel.Platform.Graphics;

namespace Huewheel.Platform.Skeletal;

public enum CurveKind { Linear, Stepped, EaseIn, EaseOut, EaseInOut, BackOut }

/// <summary>How a keyframe eases towards the next one: the curve of key i shapes the segment i to i+1.</summary>
public readonly struct Curve
{
    /// <summary>The usual overshoot of a back-out ease (about 10 % past the target).</summary>
    public const float DefaultOvershoot = 1.70158f;

    Curve(CurveKind kind, float overshoot)
    {
        Kind = kind;
        Overshoot = overshoot;
    }

    public CurveKind Kind { get; }
    public float Overshoot { get; }

    public static Curve Linear => default;
    /// <summary>Holds the key's value until the next key.</summary>
    public static Curve Stepped => new(CurveKind.Stepped, 0);
    public static Curve EaseIn => new(CurveKind.EaseIn, 0);
    public static Curve EaseOut => new(CurveKind.EaseOut, 0);
    public static Curve EaseInOut => new(CurveKind.EaseInOut, 0);
    /// <summary>Runs past the target and settles back: the pop of a window coming up.</summary>
    public static Curve BackOut => new(CurveKind.BackOut, DefaultOvershoot);
    public static Curve BackOutBy(float overshoot) => new(CurveKind.BackOut, overshoot);

    /// <summary>Eased progress for a linear progress p in 0..1 (back-out may leave 0..1 in between).</summary>
    public float Apply(float p)
    {
        if (p <= 0f) return 0f;
        if (p >= 1f) return 1f;
        switch (Kind)
        {
            case CurveKind.Stepped: return 0f;
            case CurveKind.EaseIn: return p * p * p;
            case CurveKind.EaseOut: { float q = 1f - p; return 1f - q * q * q; }
            case CurveKind.EaseInOut:
                if (p < 0.5f) return 4f * p * p * p;
                { float q = -2f * p + 2f; return 1f - q * q * q * 0.5f; }
            case CurveKind.BackOut:
                {
                    float c1 = Overshoot, c3 = c1 + 1f, q = p - 1f;
                    return 1f + c3 * q * q * q + c1 * q * q;
                }
            default: return p;
        }
    }
}

/// <summary>A keyframe of one number (rotation in degrees, alpha).</summary>
public readonly record struct FloatKey(float Time, float Value, Curve Curve = default) : IKey
{
    float IKey.KeyTime => Time;
    public static implicit operator FloatKey((float time, float value) k) => new(k.time, k.value);
    public static implicit operator FloatKey((float time, float value, Curve curve) k) => new(k.time, k.value, k.curve);
}

/// <summary>A keyframe of a pair (translation, scale).</summary>
public readonly record struct Vector2Key(float Time, float X, float Y, Curve Curve = default) : IKey
{
    float IKey.KeyTime => Time;
    public static implicit operator Vector2Key((float time, float x, float y) k) => new(k.time, k.x, k.y);
    public static implicit operator Vector2Key((float time, float x, float y, Curve curve) k) => new(k.time, k.x, k.y, k.curve);
}

/// <summary>A keyframe of a slot colour; colours never overshoot, so back-out is clamped at the target.</summary>
public readonly record struct ColorKey(float Time, Color Value, Curve Curve = default) : IKey
{
    float IKey.KeyTime => Time;
    public static implicit operator ColorKey((float time, Color value) k) => new(k.time, k.value);
    public static implicit operator ColorKey((float time, Color value, Curve curve) k) => new(k.time, k.value, k.curve);
}

/// <summary>A keyframe that shows an attachment by name in a slot (null hides the slot).</summary>
public readonly record struct AttachmentKey(float Time, string? Name) : IKey
{
    float IKey.KeyTime => Time;
    public static implicit operator AttachmentKey((float time, string? name) k) => new(k.time, k.name);
}

/// <summary>A keyframe of the whole draw order: every slot named once, back to front (null: the setup order).</summary>
public readonly record struct DrawOrderKey(float Time, string[]? Slots) : IKey
{
    float IKey.KeyTime => Time;
    public static implicit operator DrawOrderKey((float time, string[]? slots) k) => new(k.time, k.slots);
}

internal interface IKey
{
    float KeyTime { get; }
}
