/*
 * Shoots balls at a twelve-piece wheel and checks what the struck piece and the ball do on a
 * matching and on a different colour, then checks how the play scene is set up and what winning
 * starts. ShootAt returns the index of the piece it aimed at, and Piece turns that into the
 * component whose light, canvas and colour are inspected. The effects run on game time, so each
 * test checks the immediate state first and runs on before checking what follows.
 */
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Tests.Gameplay;

public sealed class WheelPieceTests
{
    static void Frozen() => RunItems.ItemFrozen = true;

    /// <summary>
    /// Pieces are found by name under the stage object, so renaming a child or moving it deeper
    /// makes this throw on null.
    /// </summary>
    static WheelPiece Piece(StageFixture s, int index) => s.Manager.StageObject!.Transform.Find("Piece" + index)!.GameObject.GetComponent<WheelPiece>()!;

    [Fact]
    public void APieceStruckByItsColourLightsUpAndTheBallIsRemovedOnce()
    {
        using var s = new StageFixture(stage: 1, wheel: 12, items: Frozen);
        var ball = s.WaitForBall();
        int piece = s.ShootAt(ball, ownColour: true, runSeconds: 0.3f);
        var wp = Piece(s, piece);
        // The piece's tag and its Color must agree.
        Assert.Equal(wp.Color, wp.GameObject.Tag);
        Assert.Equal(wp.PieceNumber + "_light_" + wp.Color, wp.Light!.Skeleton.Skin!.Name);
        Assert.Equal("light_flash", wp.Light.AnimationState.GetCurrent(0)!.Animation.Name);
        // Removal has two steps: the flag and the count change on impact, while the object stays
        // active for its impact animation and is switched off only later, here within 0.75 seconds
        // of the shot.
        Assert.True(ball.Removed);
        Assert.Equal(s.Rack.TotalBallCount - 1, s.Rack.CurrentBallCount);
        Assert.Equal("ball_impact", ball.Skeleton!.AnimationState.GetCurrent(0)!.Animation.Name);
        // One log line for the hit shows that the ball was handled once, even if its contact lasts
        // several steps.
        Assert.Equal(1, Log.Count("Vector2 zero"));
        s.Game.RunSeconds(0.45f);
        Assert.False(ball.GameObject.ActiveSelf);
        wp.IdleCircle();
        Assert.Equal(wp.PieceNumber + "_rotation_" + wp.Color, wp.Light.Skeleton.Skin!.Name);
        Assert.Equal("light_off", wp.Light.AnimationState.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void APieceStruckByAnotherColourOnlyShowsItsMissMark()
    {
        using var s = new StageFixture(stage: 1, wheel: 12, items: () => { Frozen(); RunItems.ItemShield1 = true; });
        var ball = s.WaitForBall();
        int piece = s.ShootAt(ball, ownColour: false, runSeconds: 0.3f);
        var wp = Piece(s, piece);
        Assert.True(wp.Canvas!.ActiveSelf);
        // An empty track 0 means the light was never started, so a miss touches only the canvas.
        Assert.Null(wp.Light!.AnimationState.GetCurrent(0));
        Assert.False(ball.Removed);
        s.Game.RunSeconds(0.8f);
        Assert.False(wp.Canvas.ActiveSelf);
    }

    [Fact]
    public void ThePlaySceneHasItsObjectsAndOrder()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: Frozen);
        var rot = GameObject.Find("RotObj")!;
        Assert.Equal(System.Numerics.Vector3.Zero, rot.Transform.Position);
        Assert.False(rot.GetComponent<Animator>()!.Enabled);
        Assert.Same(rot, s.Manager.RotObject);
        Assert.True(s.Rack.RackPositionCount >= 18);
        Assert.Equal(5, s.Rack.MaxBallCount);
        // The flow controller was in play when the rack's dealing started: dealing did not stop at once.
        Assert.False(Log.Contains("Game End destory Col"));
        Assert.Equal(5f, Camera.Main!.OrthographicSize);
        // Layers 8 and 10 must meet 9 and 11 but ignore themselves and each other; otherwise balls
        // on these layers would knock one another off course.
        foreach (int ball in new[] { 8, 10 })
        {
            Assert.False(Huewheel.Platform.Physics.Physics2D.GetIgnoreLayerCollision(ball, 9));
            Assert.False(Huewheel.Platform.Physics.Physics2D.GetIgnoreLayerCollision(ball, 11));
            Assert.True(Huewheel.Platform.Physics.Physics2D.GetIgnoreLayerCollision(ball, 8));
            Assert.True(Huewheel.Platform.Physics.Physics2D.GetIgnoreLayerCollision(ball, 10));
        }
        // The first ball comes about two seconds in, so at 2.1 seconds exactly one has been dealt.
        s.Game.RunSeconds(2.1f);
        Assert.Equal(1, s.Rack.BallsDealt);
    }

    [Fact]
    public void WinningEnablesTheHoldersAnimator()
    {
        using var s = new StageFixture(stage: 3, wheel: 1, items: Frozen);
        s.Manager.GameWin();
        // No frame runs after GameWin, so the animator has to be enabled within that call, not on
        // a later update.
        Assert.True(s.Manager.RotObject!.GetComponent<Animator>()!.Enabled);
        Assert.Equal("StageClear", s.Manager.RotObject.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo().Name);
    }
}
