/*
 * Shoots balls at the wheel on a headless stage and checks how each flight is judged: success,
 * miss, shield, ghost, blocker, drift and collected drops. A typical test builds a StageFixture
 * with items preset in its callback, waits for a dealt ball, turns the wheel so a chosen piece
 * faces it, taps it and runs game time. It then compares the ball with the state in the manager,
 * the rack, RunItems and the profile. Freezing the balls keeps them at their home positions while
 * a shot is lined up; tests about drifting leave that item off.
 */
using System.Numerics;
using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Tests.Gameplay;

public sealed class BallFlightTests
{
    /// <summary>
    /// Gives null when track 0 plays nothing, so a comparison fails with a readable message instead
    /// of an exception.
    /// </summary>
    static string? Anim(Ball b) => b.Skeleton!.AnimationState.GetCurrent(0)?.Animation.Name;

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
        for (int again = 0; again < 2 && s.Manager.CurGameState != GameState.GameWin; again++)
        {
            // Loading deals the stage again on the same fixture, and the shot count is
            // overwritten, so only the last try is compared with the wheel's ball total. The log
            // may also hold successes from lost tries, which is why that check uses "at least".
            s.Load(3, wheel);
            shots = s.PlayByTaps();
        }
        Assert.Equal(GameState.GameWin, s.Manager.CurGameState);
        Assert.Equal(StageTables.StageTotalBallCount[wheel], shots);
        Assert.Equal(0, Huewheel.Platform.Storage.LocalPrefs.GetInt(PrefKeys.Retry));
        Assert.True(Log.Count("성공") >= shots);
    }

    [Fact]
    public void EveryWheelCanBeWonByTaps()
    {
        // Balls drift in on their own, so a deal can go wrong for anyone: like a player, three tries per wheel.
        using var s = new StageFixture(stage: 1, wheel: 1);
        // Losing wheels are collected instead of failing at the first one, so a single run names
        // every wheel that needs attention.
        var lost = new List<int>();
        for (int w = 1; w <= 100; w++)
        {
            bool won = false;
            for (int attempt = 0; attempt < 3 && !won; attempt++)
            {
                s.Load(w, w);
                s.PlayByTaps();
                won = s.Manager.CurGameState == GameState.GameWin;
            }
            if (!won) lost.Add(w);
        }
        Assert.True(lost.Count == 0, "never won by taps in three tries: wheels " + string.Join(", ", lost));
    }

    /// <summary>
    /// The points lie below and above the wheel, centred and off to a side, because the lost window
    /// has to keep clear of the mark wherever the miss happens.
    /// </summary>
    [Theory]
    [InlineData(0f, -2.8f)]
    [InlineData(-1.4f, -2.8f)]
    [InlineData(0.35f, -3.6f)]
    [InlineData(0f, 2.8f)]
    [InlineData(1.05f, 3.6f)]
    public void AMissIsMarkedWhereItHitTheWheelStandsStillAndTheLostWindowLeavesThePointInSight(float x, float y)
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: () => RunItems.ItemFrozen = true);
        var ball = s.WaitForBall();
        ball.SetPos(new Vector2(x, y));
        ball.Transform.Position = new Vector3(x, y, 0);
        s.Game.RunFrames(1);
        var wheel = s.Manager.StageObject!.GetComponent<SkeletonAnimation>()!;
        // A piece of any colour but the ball's own makes the miss certain.
        int piece = s.PieceOf(c => c != StageFixture.CodeOf(ball));
        s.HoldWheelFacing(ball, piece);
        s.Game.Host.Tap(new Vector2(x, y));
        // The wheel turns on while the ball flies, as in play.
        wheel.TimeScale = 1f;
        s.Game.RunSeconds(0.6f);
        Assert.Equal(GameState.GameOver, s.Manager.CurGameState);
        Assert.True(s.Game.RunUntil(() => !LossMoment.Instance!.Active, 2), "the moment of the miss did not end");

        // The mark sits on the ball's edge against the wheel's rim.
        var mark = s.Shown("MissMark");
        Assert.NotNull(mark);
        var at = new Vector2(mark!.Transform.LocalPosition.X, mark.Transform.LocalPosition.Y);
        // The mark's local position is in pixels and the ball's in world units, so the ball is
        // scaled before the two are compared. The distance between them must be the ball's radius,
        // give or take 2 pixels.
        var ballAt = new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y) * PlayArt.PixelsPerUnit;
        Assert.InRange(Vector2.Distance(at, ballAt), BallArt.Radius * PlayArt.PixelsPerUnit - 2, BallArt.Radius * PlayArt.PixelsPerUnit + 2);
        Assert.InRange(at.Length(), (WheelArt.OuterRadius - 0.1f) * PlayArt.PixelsPerUnit, (WheelArt.OuterRadius + BallArt.Radius) * PlayArt.PixelsPerUnit);

        // The lost window's box and the mark (with its ticks) do not overlap.
        var box = s.Shown("GameOverWindow1Box")!;
        var centre = new Vector2(box.Transform.LocalPosition.X, box.Transform.LocalPosition.Y);
        var half = PlayArt.LostSize / 2;
        // Clamping the mark's centre to the box gives the box's nearest point. If the mark lay
        // inside the box, that point would be the mark itself, the distance 0, and the assertion
        // would fail.
        var nearest = Vector2.Clamp(at, centre - half, centre + half);
        Assert.True(Vector2.Distance(nearest, at) > PlayArt.MissMarkRadius + 24, "the lost window at " + centre + " covers the mark at " + at);

        // The ball and the wheel stand still from the miss on, so the mark stays on the piece it met.
        float turned = s.Manager.StageObject.Transform.Rotation;
        var ballStill = ball.Transform.Position;
        // The wheel was set turning again right after the tap, so an unchanged rotation over this
        // second shows that the miss itself stopped it.
        s.Game.RunSeconds(1f);
        Assert.Equal(turned, s.Manager.StageObject.Transform.Rotation, 3);
        Assert.Equal(ballStill, ball.Transform.Position);
        Assert.NotNull(s.Shown("MissMark"));
    }

    [Fact]
    public void AWrongColourEndsTheStageWithTheLostWindow()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: () => RunItems.ItemFrozen = true);
        var ball = s.WaitForBall();
        s.ShootAt(ball, ownColour: false);
        Assert.Equal(GameState.GameOver, s.Manager.CurGameState);
        Assert.True(s.Game.RunUntil(() => s.Shown("GameOverWindow1") != null, 1.5f), "no lost window after the miss's moment");
        Assert.Equal("ball_fail", Anim(ball));
        Assert.Contains(Log.Lines(), l => l.Text.StartsWith("실패Ball Color : " + ball.GameObject.Tag + "Collision Color : ", StringComparison.Ordinal));
        // The window comes up before its buttons. This has to be checked before more time runs, as
        // the buttons are there 1.6 s later.
        Assert.Null(s.Shown("GameOverWindow1BtnGroup"));
        s.Game.RunSeconds(1.6f);
        Assert.NotNull(s.Shown("GameOverWindow1BtnGroup"));
        // The rack notices the end at its next check (after a running 2 s wait) and hides the board 1 s later.
        s.Game.RunSeconds(2.5f);
        Assert.False(s.Rack.StageBallGroup!.ActiveSelf);
    }

    [Fact]
    public void AShieldSavesOneBallAndSendsItBack()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: () => { RunItems.ItemShield1 = true; RunItems.ItemFrozen = true; });
        var ball = s.WaitForBall();
        var home = ball.HomePosition;
        s.ShootAt(ball, ownColour: false);
        Assert.Equal(GameState.Play, s.Manager.CurGameState);
        Assert.False(RunItems.ItemShield1);
        Assert.Equal("ball_shield", Anim(ball));
        Assert.NotEqual(home, new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y));
        // Straight after the hit the shield holds the ball away from home. By the end of this wait
        // it must be back exactly, unrotated and still in play, ready for the second shot.
        s.Game.RunSeconds(0.7f);
        Assert.Equal(home, new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y));
        Assert.Equal(0f, ball.Transform.Rotation);
        Assert.False(ball.Removed);
        // Saved once; the next wrong hit ends the stage.
        s.ShootAt(ball, ownColour: false);
        Assert.Equal(GameState.GameOver, s.Manager.CurGameState);
    }

    /// <summary>
    /// Starts with both shields and fires three wrong shots: the first spends ItemShield2, the
    /// second ItemShield1, and the third ends the stage. CheckShield returns the number still held,
    /// so it goes from 2 to 1. The 0.6 s waits let the ball get home before it is shot again.
    /// </summary>
    [Fact]
    public void TheCollectedShieldIsSpentBeforeTheBoughtOne()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: () => { RunItems.ItemShield1 = true; RunItems.ItemShield2 = true; RunItems.ItemFrozen = true; });
        Assert.Equal(2, s.Manager.CheckShield());
        var ball = s.WaitForBall();
        s.ShootAt(ball, ownColour: false);
        Assert.True(RunItems.ItemShield1);
        Assert.False(RunItems.ItemShield2);
        Assert.Equal(1, s.Manager.CheckShield());
        s.Game.RunSeconds(0.6f);
        s.ShootAt(ball, ownColour: false);
        Assert.False(RunItems.ItemShield1);
        Assert.Equal(GameState.Play, s.Manager.CurGameState);
        s.Game.RunSeconds(0.6f);
        s.ShootAt(ball, ownColour: false);
        Assert.Equal(GameState.GameOver, s.Manager.CurGameState);
    }

    [Fact]
    public void AGhostBallSucceedsOnAnyPieceAndOnlyTheFirstShotBallIsAGhost()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: () => { RunItems.ItemGhost = true; RunItems.ItemFrozen = true; });
        // Long enough for two balls to be dealt. Both wear the ghost skin while the item is held,
        // and the second must change back to its plain skin once the first has used the item up.
        s.Game.RunSeconds(4.2f);
        var balls = s.BallsOnBoard();
        Assert.Equal(2, balls.Length);
        Assert.All(balls, b => Assert.EndsWith("_ghost", b.Skeleton!.Skeleton.Skin!.Name));
        var ghost = balls[0];
        int code = StageFixture.CodeOf(ghost);
        // The count is taken for the ball's own colour. It must drop by one even though the ball
        // strikes a piece of another colour.
        int before = s.Rack.ColorCounts[code];
        int piece = s.ShootAt(ghost, ownColour: false);
        // The piece of the other colour lights as a success: no miss mark.
        var struck = GameObject.Find("Piece" + piece)!.GetComponent<WheelPiece>()!;
        Assert.False(struck.Canvas!.ActiveSelf);
        Assert.Equal("light_flash", struck.Light!.AnimationState.GetCurrent(0)?.Animation.Name);
        Assert.True(ghost.IsGhost);
        Assert.Equal(10, ghost.GameObject.Layer);
        Assert.True(ghost.Removed);
        Assert.Equal(GameState.Play, s.Manager.CurGameState);
        Assert.Equal(before - 1, s.Rack.ColorCounts[code]);
        Assert.False(RunItems.ItemGhost);
        Assert.Equal("ball_" + balls[1].GameObject.Tag, balls[1].Skeleton!.Skeleton.Skin!.Name);
        // The next ball is a plain one again.
        s.ShootAt(balls[1], ownColour: false);
        Assert.Equal(GameState.GameOver, s.Manager.CurGameState);
    }

    [Fact]
    public void ABlockerFailsEvenAGhostBall()
    {
        using var s = new StageFixture(stage: 60, wheel: 60, items: () => { RunItems.ItemGhost = true; RunItems.ItemFrozen = true; });
        var ball = s.WaitForBall();
        var wheel = s.Manager.StageObject!;
        wheel.GetComponent<SkeletonAnimation>()!.TimeScale = 0f;
        float ballAngle = MathF.Atan2(ball.Transform.Position.Y, ball.Transform.Position.X) * 180f / MathF.PI;
        // Turns the wheel so that its first blocker points at the ball. For a ball straight below,
        // at -90 degrees, and a blocker at 30, the rotation is -120, and -120 + 30 = -90. The
        // wheel is stopped beforehand so that the blocker stays there during the flight.
        wheel.Transform.LocalRotation = ballAngle - s.Design.Blockers[0];
        s.Game.RunFrames(2);
        s.Game.Host.Tap(new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y));
        s.Game.RunSeconds(0.6f);
        // The ball is still a ghost when it fails, so the loss comes from the blocker and not from
        // the ghost having worn off.
        Assert.True(ball.IsGhost);
        Assert.False(ball.Removed);
        Assert.Equal(GameState.GameOver, s.Manager.CurGameState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RestingBallsDriftTowardsTheWheelUnlessFrozen(bool frozen)
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: () => RunItems.ItemFrozen = frozen);
        s.Game.RunSeconds(4.1f);
        var balls = s.BallsOnBoard();
        Assert.Equal(2, balls.Length);
        s.Game.RunSeconds(0.5f);
        foreach (var b in balls)
        {
            var home = b.HomePosition;
            Assert.Equal(home.Y > 0, b.IsUpPosition);
            Assert.Equal(home.X, b.Transform.Position.X, 3);
            // Comparing absolute heights makes movement towards the centre positive on both
            // halves. A ball with its home at -2.8 that now stands at -2.6 has moved 0.2 inwards,
            // as has one that went from 2.8 to 2.6.
            float inwards = MathF.Abs(home.Y) - MathF.Abs(b.Transform.Position.Y);
            if (frozen) Assert.Equal(0f, inwards, 3);
            else Assert.InRange(inwards, 0.08f, 0.6f);
        }
    }

    /// <summary>
    /// Nothing is tapped, and the colour the ball meets is left to chance. On its own colour it is
    /// removed; on another it spends the shield. Either one proves that the contact was judged.
    /// </summary>
    [Fact]
    public void ABallLeftAloneDriftsIntoTheWheelAndIsJudged()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: () => RunItems.ItemShield1 = true);
        var ball = s.WaitForBall();
        Assert.True(s.Game.RunUntil(() => ball.Removed || !RunItems.ItemShield1, 12), "the drifting ball never reached the wheel");
    }

    static Vector2 Pos(Ball b) => new(b.Transform.Position.X, b.Transform.Position.Y);

    /// <summary>
    /// Each case sends a second tap at a different moment of one flight: under way as a plain ball
    /// or as a ghost, held by a shield, or already scored and being removed.
    /// </summary>
    [Theory]
    [InlineData("in flight")]
    [InlineData("ghost in flight")]
    [InlineData("shield second")]
    [InlineData("being removed")]
    public void ABallIsShotOncePerFlight(string when)
    {
        bool ghost = when == "ghost in flight";
        using var s = new StageFixture(stage: 1, wheel: 1, items: () =>
        {
            RunItems.ItemFrozen = true;
            RunItems.ItemShield1 = when == "shield second";
            RunItems.ItemGhost = ghost;
        });
        var ball = s.WaitForBall();
        int code = StageFixture.CodeOf(ball);
        int before = s.Rack.ColorCounts[code];
        // A ghost is aimed at another colour: it must stay a ghost for the whole flight to succeed there.
        s.HoldWheelFacing(ball, s.PieceOf(c => when == "in flight" || when == "being removed" ? c == code : c != code));
        s.Game.Host.Tap(Pos(ball));
        // Runs up to the moment the case is about. The shield and the removal are awaited by their
        // effect, while the two flight cases just need a few frames for the ball to get going.
        if (when == "shield second") Assert.True(s.Game.RunUntil(() => !RunItems.ItemShield1, 2), "the ball never failed");
        else if (when == "being removed") Assert.True(s.Game.RunUntil(() => ball.Removed, 2), "the ball never scored");
        else s.Game.RunFrames(3);
        var at = Pos(ball);
        // Read before the second tap, so that a further push would show as a change in speed.
        var v = ball.Body!.Velocity;
        s.Game.Host.Tap(at);
        s.Game.RunFrames(2);
        if (when.EndsWith("in flight", StringComparison.Ordinal))
        {
            // The second tap adds nothing: the ball flies on as it was.
            Assert.Equal(v.Length(), ball.Body.Velocity.Length(), 2);
            s.Game.RunSeconds(0.6f);
            Assert.True(ball.Removed);
            Assert.Equal(GameState.Play, s.Manager.CurGameState);
            // One less, not two: the flight scores once in spite of both taps.
            Assert.Equal(before - 1, s.Rack.ColorCounts[code]);
        }
        else
        {
            // Held by the shield or being removed, it stays where it is.
            Assert.Equal(at, Pos(ball));
            Assert.Equal(Vector2.Zero, ball.Body.Velocity);
        }
        if (when == "shield second")
        {
            s.Game.RunSeconds(1f);
            Assert.Equal(GameState.Play, s.Manager.CurGameState);
            // Home at rest: nothing it was given on the way carries it off again.
            Assert.Equal(ball.HomePosition, Pos(ball));
            // Checked again after another half second, since a small leftover velocity would carry
            // the ball off only slowly.
            s.Game.RunSeconds(0.5f);
            Assert.Equal(ball.HomePosition, Pos(ball));
            Assert.Equal(Vector2.Zero, ball.Body.Velocity);
            Assert.True(ball.CanShoot);
        }
    }

    /// <summary>
    /// Loses with one of two balls, then forces the other into its own colour with a gem on show.
    /// Everything a success would change is compared before and after, and at the end the ball from
    /// the deal still running is checked as well.
    /// </summary>
    [Fact]
    public void AfterALossNoTouchChangesCountsCombosRecordsGemsOrDrops()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: () => RunItems.ItemFrozen = true);
        s.Game.RunSeconds(4.2f);
        var balls = s.BallsOnBoard();
        Assert.Equal(2, balls.Length);
        var (lost, other) = (balls[0], balls[1]);
        s.ShootAt(lost, ownColour: false);
        Assert.Equal(GameState.GameOver, s.Manager.CurGameState);
        // The other balls stop where they are and touch nothing more.
        var contact = other.GetComponentInChildren<Huewheel.Platform.Physics.PolygonCollider2D>(true)!;
        // The contact shape is switched off by the loss. It is switched on again further down to
        // stage a late hit.
        Assert.False(contact.Enabled);
        Assert.Equal(Vector2.Zero, other.Body!.Velocity);
        Assert.True(s.Game.RunUntil(() => !LossMoment.Instance!.Active, 2), "the moment of the miss did not end");

        // A gem on show (after the cycle's own first drop has come up).
        s.Game.RunSeconds(0.5f);
        var gen = ItemDrops.Instance!;
        gen.CurGeneratorState = ItemGeneratorState.Gem;
        int code = StageFixture.CodeOf(other);
        // Collected in one tuple, which compares by value, so a single assertion after the late
        // hit covers ball counts, combo, gems, best combo and pending log entries.
        var counts = (s.Rack.CurrentBallCount, s.Rack.ColorCounts[code], s.Rack.ComboCount, PlayerProfile.Gem, PlayerProfile.MaxCombo, RunLog.Pending.Count);
        // A ball that reaches its own colour after the loss, as if it had been on its way (any path: the piece hears it too).
        s.HoldWheelFacing(other, s.PieceOf(c => c == code));
        contact.Enabled = true;
        // The negated unit vector of the ball's position points at the wheel's centre, so the ball
        // flies straight in at speed 10 without a tap.
        other.Body.Velocity = -Vector2.Normalize(Pos(other)) * 10f;
        s.Game.RunSeconds(0.6f);
        Assert.False(other.Removed);
        Assert.Equal(counts, (s.Rack.CurrentBallCount, s.Rack.ColorCounts[code], s.Rack.ComboCount, PlayerProfile.Gem, PlayerProfile.MaxCombo, RunLog.Pending.Count));
        Assert.Equal(ItemGeneratorState.Gem, gen.CurGeneratorState);
        Assert.False(RunItems.ItemShield2);
        Assert.Equal(GameState.GameOver, s.Manager.CurGameState);
        // The deal that was under way still places its ball; it does not drift in either.
        Assert.True(s.Game.RunUntil(() => s.Rack.BallsDealt == 3, 2), "the running deal placed no ball");
        s.Game.RunFrames(2);
        // Single also makes sure that exactly one new ball has appeared beside the two known ones.
        var late = s.BallsOnBoard().Single(b => b != lost && b != other);
        Assert.False(late.GetComponentInChildren<Huewheel.Platform.Physics.PolygonCollider2D>(true)!.Enabled);
        Assert.False(late.CanShoot);
    }

    /// <summary>
    /// The drop is set directly instead of waiting for the cycle to offer one, which fixes the kind
    /// each case collects. A gem takes the profile from 50 to 60 and the stage's own tally to 10; a
    /// shield leaves the gems at 50 and sets ItemShield2.
    /// </summary>
    [Theory]
    [InlineData(ItemGeneratorState.Gem)]
    [InlineData(ItemGeneratorState.Shield)]
    public void AScoringBallCollectsTheDropOnShowAndTheNextComesFiveSecondsLater(ItemGeneratorState drop)
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: () => RunItems.ItemFrozen = true);
        PlayerProfile.Gem = "50";
        var ball = s.WaitForBall();
        var gen = ItemDrops.Instance!;
        gen.CurGeneratorState = drop;
        s.HoldWheelFacing(ball, s.PieceOf(c => c == StageFixture.CodeOf(ball)));
        s.Game.Host.Tap(Pos(ball));
        Assert.True(s.Game.RunUntil(() => ball.Removed, 2), "the ball never scored");
        Assert.Equal(ItemGeneratorState.Stop, gen.CurGeneratorState);
        if (drop == ItemGeneratorState.Shield)
        {
            Assert.True(RunItems.ItemShield2);
            Assert.Equal("50", PlayerProfile.Gem);
            Assert.Equal(1, s.Game.Sounds!.Count(SoundsInGame.GetItem));
            // The collected shield must also appear in the top bar, in the second item slot, with
            // the sprite the bar keeps for shields.
            var slot = PlayTopBar.Instance!.Item2!;
            Assert.True(slot.Enabled);
            Assert.Same(PlayTopBar.Instance.Shield1Sprite, slot.Sprite);
        }
        else
        {
            Assert.False(RunItems.ItemShield2);
            Assert.Equal("60", PlayerProfile.Gem);
            Assert.Equal("10", RunItems.StageGem);
            Assert.Equal(1, s.Game.Sounds!.Count(SoundsInGame.Gem));
        }
        // Collecting starts the cycle again: nothing shows for five seconds, then the next drop may.
        s.Game.RunSeconds(4.9f);
        Assert.Equal(ItemGeneratorState.Stop, gen.CurGeneratorState);
        Assert.Null(gen.ItemRenderer!.Sprite);
    }
}
