/*
 * Checks what a player sees and feels during a stage: the warning of a drifting ball, the
 * slow-motion moment of a loss, combo stops and shakes, hit bursts, shield notes and the question
 * before leaving a run. Tests that need a stage load it through StageFixture, often with the
 * frozen item so that balls stay where they are. They then shoot a ball at a chosen wheel piece,
 * or call the manager or PlayJuice directly, and read the outcome from LossMoment, PlayJuice,
 * ScreenKicks and the named scene objects. Time.TimeScale and the hold on time are global, so
 * tests that slow or stop time also check that it is let go.
 */
using System.Numerics;
using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame;
using Huewheel.Game.PlayerData;
using Huewheel.Game.Tests.Gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Input;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Tests.InGame;

/// <summary>
/// RunSeconds counts on through slow motion, hit stops and the pause, so the waits in these tests
/// are not game time.
/// </summary>
public sealed class PlayFeelTests
{
    /// <summary>
    /// Drops the depth, as taps and the gap to the rim are measured in the plane of the wheel.
    /// </summary>
    static Vector2 Pos(Ball b) => new(b.Transform.Position.X, b.Transform.Position.Y);

    // ---- the warning of a drifting ball ----

    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(DriftWarning.WarnDistance, 0f)]
    [InlineData(DriftWarning.WarnDistance * 0.75f, 0.25f)]
    [InlineData(DriftWarning.WarnDistance * 0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(-0.1f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void TheWarningStartsAtItsDistanceAndGrowsToTheRim(float gap, float level)
        => Assert.Equal(level, DriftWarning.Level(gap), 4);

    [Fact]
    public void ADriftingBallIsWarnedOfOnlyNearTheWheelAndMoreTheNearerItComes()
    {
        // No frozen item here: the ball has to drift in by itself.
        using var s = new StageFixture(stage: 3, wheel: 1);
        var ball = s.WaitForBall();
        var warn = ball.GetComponent<DriftWarning>()!;
        // Looked up through the ball's own transform, because the ring is still inactive at this
        // point and a search for active objects would miss it.
        var ring = ball.Transform.Find("DriftWarning")!.GameObject;
        // At its rack position the ball is farther than the warning's distance.
        Assert.True(DriftWarning.GapToRim(Pos(ball), Vector2.Zero) > DriftWarning.WarnDistance);
        Assert.False(ring.ActiveSelf);

        Assert.True(s.Game.RunUntil(() => ring.ActiveSelf, 6), "a ball drifting into the wheel was never warned of");
        // Measured when the ring has just come on. The 0.05 below the warning distance leaves room
        // for the way the ball covers in a step.
        float gapAtStart = DriftWarning.GapToRim(Pos(ball), Vector2.Zero);
        Assert.InRange(gapAtStart, DriftWarning.WarnDistance - 0.05f, DriftWarning.WarnDistance);
        float firstScale = ring.Transform.LocalScale.X;
        s.Game.RunSeconds(1f);
        Assert.True(ring.ActiveSelf);
        Assert.True(ring.Transform.LocalScale.X > firstScale, "the ring did not grow as the ball came nearer");
        Assert.True(warn.Shown > 0.2f);
        Assert.Equal(FeelArt.WarnAnimation, ring.GetComponent<SkeletonAnimation>()!.AnimationState.GetCurrent(0)?.Animation.Name);

        // A shot ball is the player's own doing: no warning while it flies.
        ball.MoveBall();
        s.Game.RunFrames(1);
        // Shows that the ball really is in flight, so the hidden ring below is due to the shot.
        Assert.False(ball.CanShoot);
        Assert.False(ring.ActiveSelf);
    }

    [Fact]
    public void AFrozenBallNearTheWheelIsNotWarnedOf()
    {
        using var s = new StageFixture(stage: 3, wheel: 1, items: () => RunItems.ItemFrozen = true);
        var ball = s.WaitForBall();
        // The centre stands at the wheel's radius plus the ball's radius plus 0.1, which leaves a
        // gap of 0.1 between the two edges.
        ball.Transform.Position = new Vector3(0, WheelArt.OuterRadius + BallArt.Radius + 0.1f, 0);
        s.Game.RunFrames(3);
        Assert.False(ball.Transform.Find("DriftWarning")!.GameObject.ActiveSelf);
    }

    // ---- the moment of a loss ----

    [Theory]
    [InlineData(true, "Shot into another colour", "Your shot met another colour.")]
    [InlineData(false, "Drifted into another colour", "A ball drifted into another colour.")]
    public void ALossIsShownInSlowMotionWithWhatTheBallMetThenTheWindowOpens(bool shot, string caption, string windowText)
    {
        using var s = new StageFixture(stage: 3, wheel: 1, items: () => RunItems.ItemFrozen = true);
        var ball = s.WaitForBall();
        // Picks a piece whose colour code differs from the ball's, so that the meeting is a loss.
        int piece = s.PieceOf(c => c != StageFixture.CodeOf(ball));
        // The wheel is held with that piece towards the ball; if it turned on, the ball could meet
        // a piece of its own colour and nothing would be lost.
        s.HoldWheelFacing(ball, piece);
        // A tap shoots the ball. For the drift, a frozen ball has to be given a speed by hand: the
        // negated direction of its position points at the wheel in the origin, and at 0.2 it is
        // slow, hence the limit of 12 s instead of 2.
        if (shot) s.Game.Host.Tap(Pos(ball));
        else ball.Body!.Velocity = -Vector2.Normalize(Pos(ball)) * 0.2f;
        Assert.True(s.Game.RunUntil(() => s.Manager.CurGameState == GameState.GameOver, shot ? 2 : 12), "the ball never met the wheel");

        var moment = LossMoment.Instance!;
        Assert.True(moment.Active);
        Assert.Equal(LossMoment.SlowMotion, Time.TimeScale);
        // The facts must tell a shot from a drift, since the caption and the text of the window
        // both depend on it.
        Assert.Equal(shot, moment.Facts!.Value.Shot);
        Assert.Equal(StageFixture.CodeOf(ball), moment.Facts.Value.BallCode);
        Assert.Equal(s.Design.Pieces[piece].Code, moment.Facts.Value.PieceCode);
        Assert.Equal(caption, GameObject.Find("LossCaptionText")!.GetComponent<Text>()!.Content);
        Assert.NotNull(s.Shown("LossMomentMark"));
        // The two chips are told apart by their skins: one wears the ball's colour, the other the
        // colour of the piece it met.
        Assert.Equal(FeelArt.ChipSkin(StageFixture.CodeOf(ball)), GameObject.Find("LossBallChip")!.GetComponent<SkeletonGraphic>()!.Skeleton.Skin?.Name);
        Assert.Equal(FeelArt.ChipSkin(s.Design.Pieces[piece].Code), GameObject.Find("LossPieceChip")!.GetComponent<SkeletonGraphic>()!.Skeleton.Skin?.Name);
        // The piece it met is outlined, and the window waits.
        var light = s.Manager.StageObject!.Transform.Find("Piece" + piece)!.GameObject.GetComponent<WheelPiece>()!.Light!;
        Assert.Equal(WheelArt.MissAnimation, light.AnimationState.GetCurrent(0)?.Animation.Name);
        Assert.Null(s.Shown("GameOverWindow1"));

        // Halfway through the moment the window must still be closed; the second half and 0.05 s
        // more carry the run just past its end.
        s.Game.RunSeconds(LossMoment.Seconds * 0.5f);
        Assert.Null(s.Shown("GameOverWindow1"));
        s.Game.RunSeconds(LossMoment.Seconds * 0.5f + 0.05f);
        Assert.False(moment.Active);
        Assert.Equal(1f, Time.TimeScale);
        Assert.NotNull(s.Shown("GameOverWindow1"));
        Assert.Null(s.Shown("LossCaption"));
        Assert.NotNull(s.Shown("MissMark"));
        Assert.Equal(windowText, GameObject.Find("GameOverWindow1Text")!.GetComponent<Text>()!.Content);
        // The record of the run is written at the miss, as it always was.
        Assert.Equal(1, Log.Count("Game_Manager: the run's result is written"));
        // The window's buttons still come 1.5 s after it opens.
        s.Game.RunSeconds(1.4f);
        // The window may have been open for up to 0.05 s already, so this looks at 1.45 s at the
        // latest, and the next check at 1.6 s or slightly more.
        Assert.Null(s.Shown("GameOverWindow1BtnGroup"));
        s.Game.RunSeconds(0.2f);
        Assert.NotNull(s.Shown("GameOverWindow1BtnGroup"));
    }

    [Fact]
    public void AKeyDuringTheMomentGoesStraightToTheLostWindow()
    {
        using var s = new StageFixture(stage: 3, wheel: 1, items: () => RunItems.ItemFrozen = true);
        var ball = s.WaitForBall();
        s.HoldWheelFacing(ball, s.PieceOf(c => c != StageFixture.CodeOf(ball)));
        s.Game.Host.Tap(Pos(ball));
        // Stops as soon as the moment is active, so nearly its whole length is still to come when
        // the key is pressed.
        Assert.True(s.Game.RunUntil(() => LossMoment.Instance!.Active, 2));
        s.Game.Host.Press(KeyCode.Space);
        // No further seconds are run after the key, so the window comes from the key and not from
        // the moment running out.
        Assert.NotNull(s.Shown("GameOverWindow1"));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ALossCalledWithoutABallOpensTheWindowAtOnce()
    {
        using var s = new StageFixture(stage: 3, wheel: 1, items: () => RunItems.ItemFrozen = true);
        // Called directly there is no ball and no piece to show, so the slow motion is left out
        // and time keeps its normal speed.
        s.Manager.GameOver();
        Assert.NotNull(s.Shown("GameOverWindow1"));
        Assert.False(LossMoment.Instance!.Active);
        Assert.Equal(1f, Time.TimeScale);
    }

    // ---- combos, stops and shakes ----

    [Fact]
    public void EachComboStepLooksHotterStopsLongerAndShakesHarder()
    {
        (float Size, float Hue, float Stop, float Shake) prev = (0, 0, 0, 0);
        // The comparison starts from zeros, so the first combo must already have a size, a heat, a
        // stop and a shake above zero.
        for (int n = 1; n <= 6; n++)
        {
            var (size, colour, burst) = PlayArt.ComboLook(n);
            var (stop, shake) = PlayJuice.Feel(FeelMoment.Combo, n);
            // Gold towards red and magenta: the green channel falls as the series grows.
            float heat = 1f - colour.G;
            // Heat is one minus the green channel: green falling from 0.8 to 0.3 would raise it
            // from 0.2 to 0.7. Equal values fail, so no two steps up to 6 may share a look or a
            // feel.
            Assert.True(size > prev.Size && heat > prev.Hue && stop > prev.Stop && shake > prev.Shake, "combo " + n + " does not rise over combo " + (n - 1));
            Assert.InRange(stop, 0.03f, 0.1f);
            prev = (size, heat, stop, shake);
        }
        // A long series stays within a short stop; the moments rank as players feel them.
        Assert.True(PlayJuice.Feel(FeelMoment.Combo, 14).HitStop <= 0.1f);
        Assert.True(PlayJuice.Feel(FeelMoment.Loss).Shake > PlayJuice.Feel(FeelMoment.Win).Shake);
        Assert.True(PlayJuice.Feel(FeelMoment.Win).Shake > PlayJuice.Feel(FeelMoment.ShieldSave).Shake);
        // A loss has no stop of its own; LossMoment slows time for it instead.
        Assert.Equal(0f, PlayJuice.Feel(FeelMoment.Loss).HitStop);
    }

    /// <summary>
    /// The setting is inverted: 0 lets the screen shake and 1 switches the shake off. The stop
    /// comes either way.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void AComboStopsTheActionBrieflyAndShakesAsTheVibrationSettingAllows(int vibration, bool shakes)
    {
        using var s = new StageFixture(stage: 3, wheel: 1, items: () => RunItems.ItemFrozen = true);
        LocalPrefs.SetInt("vibration", vibration);
        // Loaded again so that the stage starts with the setting already stored.
        s.Load(3, 1, () => RunItems.ItemFrozen = true);
        // The test needs hit stops, so it turns the switch on itself.
        PlayJuice.HitStops = true;
        int kicks = ScreenKicks.Count;
        // The number passed is one above the combo shown: 6 gives combo 5, which is why the feel
        // is asked for with 5.
        s.Manager.ShowCombo(6);
        var (stop, shake) = PlayJuice.Feel(FeelMoment.Combo, 5);
        Assert.True(Time.IsHeld);
        float at = Time.GameTime;
        // A combo's stop is at least 0.03 s, so this wait is above zero and ends 0.02 s before the
        // release; the 0.05 s after it ends 0.03 s past it. Game time must not move at all in
        // between.
        s.Game.RunSeconds(stop - 0.02f);
        Assert.True(Time.IsHeld);
        Assert.Equal(at, Time.GameTime);
        s.Game.RunSeconds(0.05f);
        Assert.False(Time.IsHeld);
        Assert.True(Time.GameTime > at);
        Assert.Equal(shakes ? kicks + 1 : kicks, ScreenKicks.Count);
        // Compared only when a kick is expected; without one the last strength would say nothing
        // about this combo.
        if (shakes) Assert.Equal(shake, ScreenKicks.LastStrength, 4);
        // The combo's count is what it always was.
        Assert.Equal(5, s.Manager.ShownCombo);
    }

    [Fact]
    public void AHitBurstsInThePiecesColourAndALongComboBurstsBigger()
    {
        using var s = new StageFixture(stage: 3, wheel: 1);
        var juice = PlayJuice.Instance!;
        // The hits are reported by hand, with place, colour code and combo. They take the first
        // two bursts in turn, and both are read back below.
        juice.Hit(new Vector2(0, 1.7f), 7, 1);
        juice.Hit(new Vector2(0, -1.7f), 2, PlayJuice.BigBurstCombo);
        var (small, big) = (juice.Bursts[0], juice.Bursts[1]);
        Assert.Equal(FeelArt.HitSkin(7), small.Skeleton.Skin?.Name);
        Assert.Equal(FeelArt.HitAnimation, small.AnimationState.GetCurrent(0)?.Animation.Name);
        Assert.Equal(FeelArt.HitSkin(2), big.Skeleton.Skin?.Name);
        Assert.Equal(FeelArt.HitBigAnimation, big.AnimationState.GetCurrent(0)?.Animation.Name);
        // A combo of BigBurstCombo changes the animation and also the scale.
        Assert.True(big.Transform.LocalScale.X > small.Transform.LocalScale.X);
        Assert.Equal(-1.7f, big.Transform.Position.Y, 3);
    }

    [Fact]
    public void AGhostBallsHitBurstsInTheColourOfThePieceItMet()
    {
        using var s = new StageFixture(stage: 3, wheel: 1, items: () => { RunItems.ItemFrozen = true; RunItems.ItemGhost = true; });
        var ball = s.WaitForBall();
        // The piece is of another colour than the ball, so a burst in the ball's own colour would
        // fail the last check. The ghost item is what lets the ball be removed here instead of
        // losing the stage.
        int piece = s.ShootAt(ball, ownColour: false);
        Assert.True(ball.Removed);
        Assert.Equal(FeelArt.HitSkin(s.Design.Pieces[piece].Code), PlayJuice.Instance!.Bursts[0].Skeleton.Skin?.Name);
    }

    // ---- the shield told ----

    [Fact]
    public void TheFirstShieldSaveExplainsItselfAndLaterOnesOnlyNameIt()
    {
        // Two shields are held, because the test needs two wrong hits and the stage must go on
        // after both.
        using var s = new StageFixture(stage: 3, wheel: 1, items: () => { RunItems.ItemFrozen = true; RunItems.ItemShield1 = true; RunItems.ItemShield2 = true; });
        var ball = s.WaitForBall();
        s.ShootAt(ball, ownColour: false);
        Assert.Equal(GameState.Play, s.Manager.CurGameState);
        Assert.Equal("Shield save!", PlayJuice.Instance!.NoteShown);
        Assert.Contains("the ball goes back home", GameObject.Find("ShieldNoteLine")!.GetComponent<Text>()!.Content);
        // The first save leaves this mark in the prefs; the next one then gives only the short
        // line.
        Assert.Equal(1, LocalPrefs.GetInt(PlayJuice.ShieldHintKey));
        s.Game.RunSeconds(PlayJuice.NoteSeconds);
        Assert.Null(PlayJuice.Instance.NoteShown);

        s.Game.RunSeconds(0.5f);
        // The same ball is shot again, which works only because the save put it back in its place.
        s.ShootAt(ball, ownColour: false);
        Assert.Equal(GameState.Play, s.Manager.CurGameState);
        Assert.Equal("Ball back to its place.", GameObject.Find("ShieldNoteLine")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void ACollectedShieldSaysItLastsTheStageAndAWinWithOneUnspentSaysItEnds()
    {
        using var s = new StageFixture(stage: 3, wheel: 1, items: () => RunItems.ItemFrozen = true);
        var ball = s.WaitForBall();
        // Sets the drop by hand instead of waiting for one to show; the hit in the ball's own
        // colour then collects it.
        ItemDrops.Instance!.CurGeneratorState = ItemGeneratorState.Shield;
        s.ShootAt(ball, ownColour: true);
        Assert.True(RunItems.ItemShield2);
        Assert.Equal("Shield +1", PlayJuice.Instance!.NoteShown);
        Assert.Contains("this stage only", GameObject.Find("ShieldNoteLine")!.GetComponent<Text>()!.Content);

        // The collected shield has not been spent, so the win replaces the first note with the one
        // about its end.
        s.Manager.GameWin();
        Assert.Equal("Shield unused", PlayJuice.Instance.NoteShown);
    }

    [Fact]
    public void AWinWithoutAShieldSaysNothingOfShields()
    {
        // The counterpart of the test above: frozen is held but no shield, so a win must leave the
        // note empty.
        using var s = new StageFixture(stage: 3, wheel: 1, items: () => RunItems.ItemFrozen = true);
        s.Manager.GameWin();
        Assert.Null(PlayJuice.Instance!.NoteShown);
    }

    // ---- leaving the run ----

    [Fact]
    public void LeavingFromThePauseAsksFirstAndStayingKeepsTheRun()
    {
        // A stage number other than 0 is needed, as leaving is recognised by its fall to 0.
        using var s = new StageFixture(stage: 7, wheel: 1, items: () => RunItems.ItemFrozen = true);
        s.Game.Host.Press(KeyCode.Escape);
        // The waits before the clicks give the buttons time to come up; they pass even though the
        // pause holds the time scale at 0.
        s.Game.RunSeconds(0.6f);
        var exit = GameObject.Find("ExitBtn")!;
        Assert.Equal("Leave without saving", exit.GetComponentInChildren<Text>()!.Content);
        s.Game.Host.Click("ExitBtn");
        s.Game.RunSeconds(0.6f);
        Assert.Equal("Leave without saving this run?", GameObject.Find("LeaveConfirmText")!.GetComponent<Text>()!.Content);
        Assert.NotNull(s.Shown("LeaveConfirmBtn"));
        Assert.Equal(7, LocalPrefs.GetInt(PrefKeys.StageNum));
        // Build index 2 is the play scene: asking the question has not left it. The lobby, reached
        // at the end, is 1.
        Assert.Equal(2, s.Game.Host.Scene.BuildIndex);

        // Stay: the pause is as it was.
        s.Game.Host.Click("LeaveStayBtn");
        s.Game.RunSeconds(0.5f);
        Assert.False(s.Manager.LeaveAsked);
        Assert.True(s.Manager.IsPause);
        Assert.Equal(0f, Time.TimeScale);

        // Escape backs out of the question, not out of the pause.
        s.Game.Host.Click("ExitBtn");
        s.Game.RunSeconds(0.6f);
        s.Game.Host.Press(KeyCode.Escape);
        Assert.False(s.Manager.LeaveAsked);
        Assert.True(s.Manager.IsPause);
        Assert.Equal(7, LocalPrefs.GetInt(PrefKeys.StageNum));

        // Leave: the run is dropped and the lobby starts.
        s.Game.RunSeconds(0.4f);
        s.Game.Host.Click("ExitBtn");
        s.Game.RunSeconds(0.6f);
        s.Game.Host.Click("LeaveConfirmBtn");
        s.Game.RunUntilScene(1, 10);
        Assert.Equal(0, LocalPrefs.GetInt(PrefKeys.StageNum));
        // The pause had set the time scale to 0, and the lobby would stand still if leaving did
        // not restore it.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ResumingWithTheQuestionOpenClosesIt()
    {
        using var s = new StageFixture(stage: 7, wheel: 1, items: () => RunItems.ItemFrozen = true);
        s.Game.Host.Press(KeyCode.Escape);
        s.Game.RunSeconds(0.6f);
        s.Game.Host.Click("ExitBtn");
        s.Game.RunSeconds(0.6f);
        // The Pause key ends the whole pause, where Escape closes only the question. Both flags
        // must fall together, or the question would stay open over a running stage.
        s.Game.Host.Press(KeyCode.Pause);
        Assert.False(s.Manager.IsPause);
        Assert.False(s.Manager.LeaveAsked);
        Assert.Equal(GameState.Play, s.Manager.CurGameState);
    }
}
