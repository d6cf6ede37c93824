using System.Numerics;

namespace Huewheel.Desktop.Rendering;

/// <summary>
/// A short, decaying shake of the picture: a vibration pulse where the machine has no motor to shake
/// (strength 1), and the game's kicks scaled to the moment (a combo's hit, a win, a loss).
/// </summary>
public sealed class ScreenShake
{
    /// <summary>Seconds a full-strength kick lasts; weaker kicks settle sooner.</summary>
    public const float Duration = 0.3f;
    /// <summary>Peak offset of a full-strength kick as a share of the picture height.</summary>
    public const float Amplitude = 0.012f;
    /// <summary>The shortest shake, so even the lightest kick reads as one.</summary>
    const float MinDuration = 0.12f;

    float remaining, elapsed, duration = Duration, strength;

    public bool Active => remaining > 0f;

    /// <summary>Starts a shake of the given strength; a stronger shake under way is not cut short by a weaker one.</summary>
    public void Kick(float strength = 1f)
    {
        if (!float.IsFinite(strength) || strength <= 0f) return;
        strength = MathF.Min(strength, 2f);
        float d = Math.Clamp(Duration * MathF.Sqrt(strength), MinDuration, 2f * Duration);
        if (Active && Current >= strength) return;
        this.strength = strength;
        duration = d;
        remaining = d;
        elapsed = 0f;
    }

    // What is left of the shake under way, squared as the offset decays.
    float Current
    {
        get
        {
            float k = remaining / duration;
            return strength * k * k;
        }
    }

    /// <summary>Advances by real seconds and returns the picture offset in pixels for this frame.</summary>
    public Vector2 Step(float dt, float pictureHeight)
    {
        if (remaining <= 0f) return Vector2.Zero;
        if (float.IsFinite(dt) && dt > 0f)
        {
            remaining -= dt;
            elapsed += dt;
        }
        if (remaining <= 0f)
        {
            remaining = 0f;
            return Vector2.Zero;
        }
        float amp = Amplitude * pictureHeight * Current;
        // Two unrelated frequencies so the picture jitters instead of sliding on a line.
        return new Vector2(MathF.Sin(elapsed * 97f), MathF.Cos(elapsed * 71f)) * amp;
    }
}
