using System.Numerics;
using Huewheel.Game.gameplay;
using Huewheel.Game.playerdata;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Tests.Gameplay;

public sealed class BallFlightTests
{
    static string? Anim(Ball_Manager b) => b.Skeleton!.AnimationState.GetCurrent(0)?.Animation.Name;

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(23, 4)]
    [InlineData(64, 2)]
    [InlineData(100, 6)]
    public void AStagePlayedByTapsAtTheRightMomentsIsWon(int wheel, int seed)
    {
        using var s = new StageFixture(stage: 3, wheel: wheel, seed: seed);
        int shots = s.PlayByTaps();
        // Resting balls drift in by themselves; a deal that outruns the player is played again.
        for (int again = 0; again < 2 && s.Manager.CurGameState != GameState.gamewin; again++)
        {
            s.Load(3, wheel);
            shots = s.PlayByTaps();
        }
        Assert.Equal(GameState.gamewin, s.Manager.CurGameState);
        Assert.Equal(Stage_Data.Stage_TotalBallCount[wheel], shots);
        Assert.Equal(0, Huewheel.Platform.Storage.LocalPrefs.GetInt(PrefKeys.Retry));
        Assert.True(Log.Count("성공") >= shots);
    }

    [Fact]
    public void EveryWheelCanBeWonByTaps()
    {
        // Balls drift in on their own, so a deal can go wrong for anyone: like a player, three tries per wheel.
        using var s = new StageFixture(stage: 1, wheel: 1);
        var lost = new List<int>();
        for (int w = 1; w <= 100; w++)
        {
            bool won = false;
            for (int attempt = 0; attempt < 3 && !won; attempt++)
            {
                s.Load(w, w);
                s.PlayByTaps();
                won = s.Manager.CurGameState == GameState.gamewin;
            }
            if (!won) lost.Add(w);
        }
        Assert.True(lost.Count == 0, "never won by taps in three tries: wheels " + string.Join(", ", lost));
    }

    [Fact]
    public void AWrongColourEndsTheStageWithTheLostWindow()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: () => User_ItemData.item_Frozen = true);
        var ball = s.WaitForBall();
        s.ShootAt(ball, ownColour: false);
        Assert.Equal(GameState.gameover, s.Manager.CurGameState);
        Assert.NotNull(s.Shown("GameOverWindow1"));
        Assert.Equal("ball_fail", Anim(ball));
        Assert.Contains(Log.Lines(), l => l.Text.StartsWith("실패Ball Color : " + ball.gameObject.tag + "Collision Color : ", StringComparison.Ordinal));
        Assert.Null(s.Shown("GameOverWindow1BtnGroup"));
        s.Game.RunSeconds(1.1f);
        Assert.NotNull(s.Shown("GameOverWindow1BtnGroup"));
        // The rack notices the end at its next check (after a running 2 s wait) and hides the board 1 s later.
        s.Game.RunSeconds(2.5f);
        Assert.False(s.Rack.Stage_BallGroup!.activeSelf);
    }

    [Fact]
    public void AShieldSavesOneBallAndSendsItBack()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: () => { User_ItemData.item_Shield1 = true; User_ItemData.item_Frozen = true; });
        var ball = s.WaitForBall();
        var home = ball.HomePosition;
        s.ShootAt(ball, ownColour: false);
        Assert.Equal(GameState.play, s.Manager.CurGameState);
        Assert.False(User_ItemData.item_Shield1);
        Assert.Equal("ball_shield", Anim(ball));
        Assert.NotEqual(home, new Vector2(ball.transform.position.X, ball.transform.position.Y));
        s.Game.RunSeconds(0.7f);
        Assert.Equal(home, new Vector2(ball.transform.position.X, ball.transform.position.Y));
        Assert.Equal(0f, ball.transform.rotation);
        Assert.False(ball.Removed);
        // Saved once; the next wrong hit ends the stage.
        s.ShootAt(ball, ownColour: false);
        Assert.Equal(GameState.gameover, s.Manager.CurGameState);
    }

    [Fact]
    public void TheCollectedShieldIsSpentBeforeTheBoughtOne()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: () => { User_ItemData.item_Shield1 = true; User_ItemData.item_Shield2 = true; User_ItemData.item_Frozen = true; });
        Assert.Equal(2, s.Manager.CheckShield());
        var ball = s.WaitForBall();
        s.ShootAt(ball, ownColour: false);
        Assert.True(User_ItemData.item_Shield1);
        Assert.False(User_ItemData.item_Shield2);
        Assert.Equal(1, s.Manager.CheckShield());
        s.Game.RunSeconds(0.6f);
        s.ShootAt(ball, ownColour: false);
        Assert.False(User_ItemData.item_Shield1);
        Assert.Equal(GameState.play, s.Manager.CurGameState);
        s.Game.RunSeconds(0.6f);
        s.ShootAt(ball, ownColour: false);
        Assert.Equal(GameState.gameover, s.Manager.CurGameState);
    }

    [Fact]
    public void AGhostBallSucceedsOnAnyPieceAndOnlyTheFirstShotBallIsAGhost()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: () => { User_ItemData.item_Ghost = true; User_ItemData.item_Frozen = true; });
        s.Game.RunSeconds(4.2f);
        var balls = s.BallsOnBoard();
        Assert.Equal(2, balls.Length);
        Assert.All(balls, b => Assert.EndsWith("_ghost", b.Skeleton!.Skeleton.Skin!.Name));
        var ghost = balls[0];
        int code = StageFixture.CodeOf(ghost);
        int before = s.Rack.ColorCounts[code];
        s.ShootAt(ghost, ownColour: false);
        Assert.True(ghost.isGhost);
        Assert.Equal(10, ghost.gameObject.layer);
        Assert.True(ghost.Removed);
        Assert.Equal(GameState.play, s.Manager.CurGameState);
        Assert.Equal(before - 1, s.Rack.ColorCounts[code]);
        Assert.False(User_ItemData.item_Ghost);
        Assert.Equal("ball_" + balls[1].gameObject.tag, balls[1].Skeleton!.Skeleton.Skin!.Name);
        // The next ball is a plain one again.
        s.ShootAt(balls[1], ownColour: false);
        Assert.Equal(GameState.gameover, s.Manager.CurGameState);
    }

    [Fact]
    public void ABlockerFailsEvenAGhostBall()
    {
        using var s = new StageFixture(stage: 60, wheel: 60, items: () => { User_ItemData.item_Ghost = true; User_ItemData.item_Frozen = true; });
        var ball = s.WaitForBall();
        var wheel = s.Manager.StageObj!;
        wheel.GetComponent<SkeletonAnimation>()!.timeScale = 0f;
        float ballAngle = MathF.Atan2(ball.transform.position.Y, ball.transform.position.X) * 180f / MathF.PI;
        wheel.transform.localRotation = ballAngle - s.Design.Blockers[0];
        s.Game.RunFrames(2);
        s.Game.Host.Tap(new Vector2(ball.transform.position.X, ball.transform.position.Y));
        s.Game.RunSeconds(0.6f);
        Assert.True(ball.isGhost);
        Assert.False(ball.Removed);
        Assert.Equal(GameState.gameover, s.Manager.CurGameState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RestingBallsDriftTowardsTheWheelUnlessFrozen(bool frozen)
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: () => User_ItemData.item_Frozen = frozen);
        s.Game.RunSeconds(4.1f);
        var balls = s.BallsOnBoard();
        Assert.Equal(2, balls.Length);
        s.Game.RunSeconds(0.5f);
        foreach (var b in balls)
        {
            var home = b.HomePosition;
            Assert.Equal(home.Y > 0, b.IsUpPosition);
            Assert.Equal(home.X, b.transform.position.X, 3);
            float inwards = MathF.Abs(home.Y) - MathF.Abs(b.transform.position.Y);
            if (frozen) Assert.Equal(0f, inwards, 3);
            else Assert.InRange(inwards, 0.08f, 0.6f);
        }
    }

    [Fact]
    public void ABallLeftAloneDriftsIntoTheWheelAndIsJudged()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: () => User_ItemData.item_Shield1 = true);
        var ball = s.WaitForBall();
        Assert.True(s.Game.RunUntil(() => ball.Removed || !User_ItemData.item_Shield1, 12), "the drifting ball never reached the wheel");
    }
}
