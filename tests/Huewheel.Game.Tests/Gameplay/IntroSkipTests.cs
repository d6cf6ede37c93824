using System.Numerics;
using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Tests.Gameplay;

/// <summary>
/// A stage opens with a wait of 2 s before its first ball; a tap on the field or a key skips it, and
/// the balls after the first come at the usual pace.
/// </summary>
public sealed class IntroSkipTests
{
    public static TheoryData<string, bool> Skips() => new()
    {
        { "tap", false }, { "space", false }, { "arrow", false }, { "tap", true }, { "space", true },
    };

    static void Skip(StageFixture s, string how)
    {
        switch (how)
        {
            case "tap": s.Game.Host.Tap(Vector2.Zero); break;
            case "space": s.Game.Host.Press(KeyCode.Space); break;
            default: s.Game.Host.Press(KeyCode.RightArrow); break;
        }
        s.Game.RunFrames(1);
    }

    [Theory]
    [MemberData(nameof(Skips))]
    public void ATapOrKeyBeforeTheFirstBallDealsItAtOnce(string how, bool oneByOne)
    {
        using var s = new StageFixture(stage: 2, items: () => RunItems.ItemOneByOne = oneByOne);
        s.Game.RunSeconds(0.3f);
        Assert.Equal(0, s.Rack.BallsDealt);

        Skip(s, how);

        Assert.Equal(1, s.Rack.BallsDealt);
        Assert.False(s.Rack.InIntro);
        // The wheel is done coming in and turns.
        var wheel = s.Manager.StageObject!.GetComponent<SkeletonAnimation>()!;
        Assert.Equal(WheelArt.RotationAnimation, wheel.AnimationState.GetCurrent(0)?.Animation.Name);
        // The skip shot nothing: the new ball rests where it was dealt.
        Assert.All(s.BallsOnBoard(), b => Assert.Equal(BallState.Ready, b.CurBallState));
        if (oneByOne) return;
        // The next ball keeps the usual 2 s.
        s.Game.RunSeconds(1.9f);
        Assert.Equal(1, s.Rack.BallsDealt);
        s.Game.RunSeconds(0.2f);
        Assert.Equal(2, s.Rack.BallsDealt);
    }

    [Fact]
    public void ATapOnTheTopBarSkipsNothing()
    {
        using var s = new StageFixture(stage: 2);
        s.Game.RunSeconds(1.2f);

        s.Game.Host.TapScreen(CanvasSpace.ScreenCentreOf(GameObject.Find("PauseBtn")!));
        s.Game.RunFrames(2);

        Assert.Equal(GameState.Wait, s.Manager.CurGameState);
        Assert.Equal(0, s.Rack.BallsDealt);
    }

    [Fact]
    public void ATapAfterTheFirstBallDealsNoOther()
    {
        using var s = new StageFixture(stage: 2);
        Assert.True(s.Game.RunUntil(() => s.Rack.BallsDealt == 1, 3));

        s.Game.Host.Tap(Vector2.Zero);
        s.Game.RunFrames(2);

        Assert.Equal(1, s.Rack.BallsDealt);
    }
}
