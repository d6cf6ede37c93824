/*
 * Steps a ScreenShake at 60 frames a second with a size of 960 until it goes inactive, checking
 * the peak offset and the frame count.
 */
using Huewheel.Desktop.Rendering;

namespace Huewheel.Desktop.Tests;

public sealed class ScreenShakeTests
{
    [Fact]
    public void KickShakesThenSettlesWithinItsDuration()
    {
        var s = new ScreenShake();
        Assert.Equal(System.Numerics.Vector2.Zero, s.Step(1 / 60f, 960));
        s.Kick();
        float peak = 0;
        int frames = 0;
        // The cap of 1000 frames ends the loop even if the shake never settles, so the range check
        // below fails instead of hanging.
        while (s.Active && frames < 1000)
        {
            peak = MathF.Max(peak, s.Step(1 / 60f, 960).Length());
            frames++;
        }
        Assert.InRange(frames, (int)(ScreenShake.Duration * 60) - 1, (int)(ScreenShake.Duration * 60) + 1);
        Assert.InRange(peak, 2f, ScreenShake.Amplitude * 960 * 1.5f);
        Assert.Equal(System.Numerics.Vector2.Zero, s.Step(1 / 60f, 960));
    }

    /// <summary>
    /// All kicks land before the first step, so passing several shows how they combine.
    /// </summary>
    static (float Peak, int Frames) Shake(params float[] kicks)
    {
        var s = new ScreenShake();
        foreach (var k in kicks) s.Kick(k);
        float peak = 0;
        int frames = 0;
        while (s.Active && frames < 1000)
        {
            peak = MathF.Max(peak, s.Step(1 / 60f, 960).Length());
            frames++;
        }
        return (peak, frames);
    }

    [Fact]
    public void AKickShakesByItsStrengthAndAWeakOneDoesNotCutAStrongOneShort()
    {
        var (light, full, hard) = (Shake(0.2f), Shake(1f), Shake(2f));
        Assert.True(light.Peak < full.Peak && full.Peak < hard.Peak, light + " " + full + " " + hard);
        Assert.True(light.Frames < full.Frames && full.Frames < hard.Frames);
        // The 0.3f is the strength 0.2 times the 1.5 margin allowed for a full kick.
        Assert.InRange(light.Peak, 0.5f, ScreenShake.Amplitude * 960 * 0.3f);
        // A combo's light kick in the middle of a loss's shake leaves the loss's shake as it was.
        Assert.Equal(hard, Shake(2f, 0.2f));
        // Ignored kicks leave the shake inactive, so the loop never runs and both results stay
        // zero.
        Assert.Equal((0f, 0), Shake(0f, float.NaN, -1f));
    }
}
