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
        while (s.Active && frames < 1000)
        {
            peak = MathF.Max(peak, s.Step(1 / 60f, 960).Length());
            frames++;
        }
        Assert.InRange(frames, (int)(ScreenShake.Duration * 60) - 1, (int)(ScreenShake.Duration * 60) + 1);
        Assert.InRange(peak, 2f, ScreenShake.Amplitude * 960 * 1.5f);
        Assert.Equal(System.Numerics.Vector2.Zero, s.Step(1 / 60f, 960));
    }
}
