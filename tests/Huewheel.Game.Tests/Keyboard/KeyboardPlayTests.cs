/*
 * Plays stages with keys or a gamepad alone and checks picking, shooting, pausing and the shop
 * that follows a win. The tests start stage 1 with frozen balls, which rest at home, so a picked
 * ball stays put while the test waits or presses again. `TapShooter` on the main camera holds the
 * picked ball: a step key sets it, a shoot key fires it, and the tests read `Picked` and
 * `CanShoot` to see the effect. Input goes through the fixture's host, and game time advances only
 * when the test runs it.
 */
using System.Numerics;
using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame.Touch;
using Huewheel.Game.PlayerData;
using Huewheel.Game.Tests.Gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;

namespace Huewheel.Game.Tests.Keyboard;

public sealed class KeyboardPlayTests
{
    /// <summary>
    /// Public because the public theory method takes it as a parameter.
    /// </summary>
    public enum Device { Keys, Pad }

    /// <summary>
    /// Looked up afresh on each call, so it never holds on to a picker from an earlier scene.
    /// </summary>
    static TapShooter Picker() => GameObject.Find("Main Camera")!.GetComponent<TapShooter>()!;

    /// <summary>
    /// Tab steps through the choices in order, while the pad's right is a direction. That
    /// difference is why the shop part below needs a separate route for the pad.
    /// </summary>
    static void Next(StageFixture s, Device d)
    {
        if (d == Device.Keys) s.Game.Host.Press(KeyCode.Tab);
        else s.Game.Host.PressPad(PadButton.DpadRight);
    }

    /// <summary>
    /// Fires the picked ball during play and presses the focused button in the shop.
    /// </summary>
    static void Shoot(StageFixture s, Device d)
    {
        if (d == Device.Keys) s.Game.Host.Press(KeyCode.Space);
        else s.Game.Host.PressPad(PadButton.A);
    }

    /// <summary>
    /// Drops Z, as aiming and directions are worked out on the flat board.
    /// </summary>
    static Vector2 Pos(Ball b) => new(b.Transform.Position.X, b.Transform.Position.Y);

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    public void AStageIsWonWithTheKeysOrThePadAlone(Device device)
    {
        // Frozen balls wait at home, so the player can take the time to pick one.
        using var s = new StageFixture(stage: 1, items: () => RunItems.ItemFrozen = true);
        s.WaitForBall();
        int shots = 0;
        // The limit of 20 ends the loop if shots stop winning the stage, and the state check after
        // it then fails.
        while (s.Manager.CurGameState == GameState.Play && shots < 20)
        {
            Assert.True(s.Game.RunUntil(() => s.BallsOnBoard().Any(b => b.CanShoot), 10), "no ball to shoot");
            // After a shot the ring may already sit on another ball, and stepping again would move
            // it off that one.
            if (Picker().Picked == null) Next(s, device);
            var ball = Picker().Picked;
            Assert.NotNull(ball);
            // Wait, as a player watching the wheel does, until a piece of the ball's colour comes round.
            bool Facing() { var (i, m) = s.Facing(Pos(ball!)); return i >= 0 && s.Design.Pieces[i].Code == StageFixture.CodeOf(ball!) && m >= 40; }
            // `Facing` asks for a piece in front of the ball (index 0 or more), the same colour
            // code, and a second value of at least 40. It is evaluated again as the wheel turns.
            Assert.True(s.Game.RunUntil(Facing, 15), "the wheel never showed the ball's colour");
            Shoot(s, device);
            shots++;
            // The last shot can end the stage, so leaving play counts as well as the ball having
            // gone. The pause after it lets the shot land before the state is read again.
            Assert.True(s.Game.RunUntil(() => !ball!.CanShoot || s.Manager.CurGameState != GameState.Play, 2));
            s.Game.RunSeconds(0.6f);
        }

        Assert.Equal(GameState.GameWin, s.Manager.CurGameState);
        // Equal counts mean one shot per ball, with none wasted.
        Assert.Equal(StageTables.StageTotalBallCount[s.Wheel], shots);

        // The shop that follows takes the same keys (with the bar it leaves usable beside it); its skip goes on to stage 2.
        var events = Huewheel.Platform.UI.EventSystem.Current!;
        Assert.True(s.Game.RunUntil(() => events.FocusableButtons().Any(b => b.Name == "ItemBtn_x"), 5), "the shop's skip never came within reach");
        // Keys step through with Tab; the pad walks there: the first press shows the focus (top left), then right along the bar and down.
        var walk = new[] { PadButton.DpadRight, PadButton.DpadRight, PadButton.DpadDown };
        // The pad has three presses and then idles through the remaining rounds. Tab may go up to
        // 12 steps, and either stops once the skip has the focus.
        for (int i = 0; i < 12 && events.Focused?.Name != "ItemBtn_x"; i++)
        {
            if (device == Device.Keys) Next(s, device);
            else if (i < walk.Length) s.Game.Host.PressPad(walk[i]);
        }
        Assert.True(events.Focused?.Name == "ItemBtn_x", "focus on " + events.Focused?.Name + " of " + string.Join(", ", events.FocusableButtons().Select(b => b.Name + Huewheel.Platform.UI.CanvasSpace.CentreOf(b.GameObject))));
        Shoot(s, device);
        Assert.Equal(2, Huewheel.Platform.Storage.LocalPrefs.GetInt("StageNum"));
    }

    [Fact]
    public void TheArrowsPickTheRestingBallThatWayAndTheRingFollowsAShot()
    {
        using var s = new StageFixture(stage: 1, items: () => RunItems.ItemFrozen = true);
        // Several balls are needed for the arrows to have somewhere to go.
        Assert.True(s.Game.RunUntil(() => s.BallsOnBoard().Length >= 3, 10));
        s.Game.RunFrames(2);
        var picker = Picker();
        Assert.Null(picker.Picked);

        s.Game.Host.Press(KeyCode.RightArrow);
        // The first press picks the first resting ball whatever its direction. Frozen balls stay,
        // so this list holds for the presses below.
        var order = picker.RestingBalls().ToArray();
        Assert.Same(order[0], picker.Picked);
        foreach (var key in new[] { KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.DownArrow })
        {
            var from = picker.Picked!;
            s.Game.Host.Press(key);
            var dir = key switch { KeyCode.RightArrow => Vector2.UnitX, KeyCode.LeftArrow => -Vector2.UnitX, KeyCode.UpArrow => Vector2.UnitY, _ => -Vector2.UnitY };
            // The dot product is how far a ball lies in the arrow's direction. A ball 0.03 right
            // of and 1 above the picked one counts for up (1 > 0.05) but not for right (0.03).
            bool anyThatWay = order.Any(b => b != from && Vector2.Dot(Pos(b) - Pos(from), dir) > 0.05f);
            if (anyThatWay) Assert.True(Vector2.Dot(Pos(picker.Picked!) - Pos(from), dir) > 0.05f, key + " did not move the ring that way");
            else Assert.Same(from, picker.Picked);
        }

        var shot = picker.Picked!;
        s.Game.Host.Press(KeyCode.Return);
        Assert.False(shot.CanShoot);
        // The ring passes to another ball on its own, so the next shot needs no new pick.
        Assert.NotNull(picker.Picked);
        Assert.NotSame(shot, picker.Picked);
    }

    [Fact]
    public void KeysShootNothingWhilePausedAndEscapeOrThePadsStartPausesAndResumes()
    {
        using var s = new StageFixture(stage: 1, items: () => RunItems.ItemFrozen = true);
        var ball = s.WaitForBall();
        s.Game.Host.Press(KeyCode.Tab);
        Assert.Same(ball, Picker().Picked);

        s.Game.Host.PressPad(PadButton.Start);
        Assert.True(s.Manager.IsPause);
        // Both shoot keys are tried at once, and the ball that is picked must stay.
        s.Game.Host.Press(KeyCode.Space, KeyCode.Return);
        Assert.True(ball.CanShoot);
        s.Game.Host.Press(KeyCode.Escape);
        Assert.False(s.Manager.IsPause);
        // The pause window holds the field while it closes, for keys as for taps.
        s.Game.Host.Press(KeyCode.Space);
        Assert.True(ball.CanShoot);
        s.Game.RunSeconds(0.5f);
        // The same key now fires, which shows that the pause held back the earlier presses and not
        // a missing pick.
        s.Game.Host.Press(KeyCode.Space);
        Assert.False(ball.CanShoot);
    }
}
