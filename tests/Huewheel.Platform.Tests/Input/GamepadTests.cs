using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;

namespace Huewheel.Platform.Tests.Input;

public sealed class GamepadTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    [Theory]
    [InlineData(PadButton.A, "enter")]
    [InlineData(PadButton.B, "esc")]
    [InlineData(PadButton.Start, "pause")]
    [InlineData(PadButton.DpadUp, "up")]
    [InlineData(PadButton.DpadDown, "down-arrow")]
    [InlineData(PadButton.DpadLeft, "left")]
    [InlineData(PadButton.DpadRight, "right")]
    public void EachPadButtonIsTheKeyThatMeansTheSameOncePerPress(PadButton button, string key)
    {
        using var s = new InputScene();

        s.Host.PressPad(button);
        // Held for three frames: still one press.
        s.Host.HoldPad(button);
        s.Host.RunFrames(3);
        s.Host.ReleasePad(button);
        s.Host.RunFrames(1);

        Assert.Equal(new[] { key + " touches=0", "touches=0", key + " touches=0", "touches=0", "touches=0", "touches=0" }, s.Probe.Frames);
    }

    [Theory]
    // x, y (up), the arrow it gives alone
    [InlineData(0.9f, 0.1f, KeyCode.RightArrow)]
    [InlineData(-0.6f, 0.2f, KeyCode.LeftArrow)]
    [InlineData(0.2f, 0.8f, KeyCode.UpArrow)]
    [InlineData(-0.3f, -0.7f, KeyCode.DownArrow)]
    [InlineData(0.4f, 0.1f, KeyCode.None)]   // a lean short of the threshold
    [InlineData(0f, 0f, KeyCode.None)]
    [InlineData(float.NaN, 1f, KeyCode.None)] // a broken axis reading
    public void TheStickPointsTheWayOfItsLargerLean(float x, float y, KeyCode expected)
        => Assert.Equal(expected, GamepadMapper.StickDirection(new Vector2(x, y)));

    [Fact]
    public void TheStickGivesOneArrowPerLeanAndANewOneOnlyAfterComingBack()
    {
        using var s = new InputScene();
        // Lean right, stay, ease off to just under the threshold (still the same lean), come back, lean again, then up.
        foreach (var x in new[] { 0.8f, 0.9f, 0.4f, 0.1f, 0.7f })
        {
            s.Host.SetStick(new Vector2(x, 0));
            s.Host.RunFrames(1);
        }
        s.Host.SetStick(new Vector2(0, 0.9f));
        s.Host.RunFrames(1);

        Assert.Equal(new[] { "right touches=0", "touches=0", "touches=0", "touches=0", "right touches=0", "up touches=0" }, s.Probe.Frames);
    }
}
