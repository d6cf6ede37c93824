using System.Numerics;

namespace Huewheel.Desktop.Rendering;

/// <summary>A vibration pulse as a window can give it, where the machine has no motor to shake: a short, decaying shake of the picture.</summary>
public sealed class ScreenShake
{
    /// <summary>Seconds one kick lasts.</summary>
    public const float Duration = 0.3f;
    /// <summary>Peak offset as a share of the picture height.</summary>
    public const float Amplitude = 0.012f;

    float remaining, elapsed;

    public bool Active => remaining > 0f;

    /// <summary>Starts (or restarts) a shake at full strength.</summary>
    public void Kick()
    {
        remaining = Duration;
        elapsed = 0f;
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
        float k = remaining / Duration;
        float amp = Amplitude * pictureHeight * k * k;
        // Two unrelated frequencies so the picture jitters instead of sliding on a line.
        return new Vector2(MathF.Sin(elapsed * 97f), MathF.Cos(elapsed * 71f)) * amp;
    }
}
