using System.Numerics;
using Huewheel.Game.gameplay;
using Huewheel.Game.ingame.touch;
using Huewheel.Game.playerdata;
using Huewheel.Game.Tests.Gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;

namespace Huewheel.Game.Tests.Keyboard;

public sealed class KeyboardPlayTests
{
    public enum Device { Keys, Pad }

    static Camera_RayCast2D Picker() => GameObject.Find("Main Camera")!.GetComponent<Camera_RayCast2D>()!;

    static void Next(StageFixture s, Device d)
    {
        if (d == Device.Keys) s.Game.Host.Press(KeyCode.Tab);
        else s.Game.Host.PressPad(PadButton.DpadRight);
    }

    static void Shoot(StageFixture s, Device d)
    {
        if (d == Device.Keys) s.Game.Host.Press(KeyCode.Space);
        else s.Game.Host.PressPad(PadButton.A);
    }

    static Vector2 Pos(Ball_Manager b) => new(b.transform.position.X, b.transform.position.Y);

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void AStageIsWonWithTheKeysOrThePadAlone(Device device)
    {
        // Frozen balls wait at home, so the player can take the time to pick one.
        using var s = new StageFixture(stage: 1, items: () => User_ItemData.item_Frozen = true);
        s.WaitForBall();
        int shots = 0;
        while (s.Manager.CurGameState == GameState.play && shots < 20)
        {
            Assert.True(s.Game.RunUntil(() => s.BallsOnBoard().Any(b => b.CanShoot), 10), "no ball to shoot");
            if (Picker().Picked == null) Next(s, device);
            var ball = Picker().Picked;
            Assert.NotNull(ball);
            // Wait, as a player watching the wheel does, until a piece of the ball's colour comes round.
            bool facing() { var (i, m) = s.Facing(Pos(ball!)); return i >= 0 && s.Design.Pieces[i].Code == StageFixture.CodeOf(ball!) && m >= 40; }
            Assert.True(s.Game.RunUntil(facing, 15), "the wheel never showed the ball's colour");
            Shoot(s, device);
            shots++;
            Assert.True(s.Game.RunUntil(() => !ball!.CanShoot || s.Manager.CurGameState != GameState.play, 2));
            s.Game.RunSeconds(0.6f);
        }

        Assert.Equal(GameState.gamewin, s.Manager.CurGameState);
        Assert.Equal(Stage_Data.Stage_TotalBallCount[s.Wheel], shots);
    }

    [Fact]
    public void TheArrowsPickTheRestingBallThatWayAndTheRingFollowsAShot()
    {
        using var s = new StageFixture(stage: 1, items: () => User_ItemData.item_Frozen = true);
        Assert.True(s.Game.RunUntil(() => s.BallsOnBoard().Length >= 3, 10));
        s.Game.RunFrames(2);
        var picker = Picker();
        Assert.Null(picker.Picked);

        s.Game.Host.Press(KeyCode.RightArrow);
        var order = picker.RestingBalls().ToArray();
        Assert.Same(order[0], picker.Picked);
        foreach (var key in new[] { KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.DownArrow })
        {
            var from = picker.Picked!;
            s.Game.Host.Press(key);
            var dir = key switch { KeyCode.RightArrow => Vector2.UnitX, KeyCode.LeftArrow => -Vector2.UnitX, KeyCode.UpArrow => Vector2.UnitY, _ => -Vector2.UnitY };
            bool anyThatWay = order.Any(b => b != from && Vector2.Dot(Pos(b) - Pos(from), dir) > 0.05f);
            if (anyThatWay) Assert.True(Vector2.Dot(Pos(picker.Picked!) - Pos(from), dir) > 0.05f, key + " did not move the ring that way");
            else Assert.Same(from, picker.Picked);
        }

        var shot = picker.Picked!;
        s.Game.Host.Press(KeyCode.Return);
        Assert.False(shot.CanShoot);
        Assert.NotNull(picker.Picked);
        Assert.NotSame(shot, picker.Picked);
    }

    [Fact]
    public void KeysShootNothingWhilePausedAndEscapeOrThePadsStartPausesAndResumes()
    {
        using var s = new StageFixture(stage: 1, items: () => User_ItemData.item_Frozen = true);
        var ball = s.WaitForBall();
        s.Game.Host.Press(KeyCode.Tab);
        Assert.Same(ball, Picker().Picked);

        s.Game.Host.PressPad(PadButton.Start);
        Assert.True(s.Manager.IsPause);
        s.Game.Host.Press(KeyCode.Space, KeyCode.Return);
        Assert.True(ball.CanShoot);
        s.Game.Host.Press(KeyCode.Escape);
        Assert.False(s.Manager.IsPause);
        // The pause window holds the field while it closes, for keys as for taps.
        s.Game.Host.Press(KeyCode.Space);
        Assert.True(ball.CanShoot);
        s.Game.RunSeconds(0.5f);
        s.Game.Host.Press(KeyCode.Space);
        Assert.False(ball.CanShoot);
    }
}
