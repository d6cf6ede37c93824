using System.Numerics;
using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.InGame;

/// <summary>The one-time hint of a player's first stage: the stage waits for it, and starts when it goes.</summary>
public sealed class FirstStageHintTests
{
    static bool HintUp(PlayStage s) => FirstStageHint.Instance?.Showing == true || s.Shows("FirstStageHint");

    /// <summary>What could move: the balls on the board, the wheel's animation and the stage's clock.</summary>
    static (int Balls, string Wheel, double Time) Still(PlayStage s)
    {
        var track = s.Manager.StageObject!.GetComponent<SkeletonAnimation>()!.AnimationState.GetCurrent(0)!;
        return (BallRack.Instance!.BallsOnBoard, track.Animation.Name + "@" + track.TrackTime.ToString("0.0000"), Time.GameTimeAsDouble);
    }

    [Fact]
    public void TheHintShowsOnAPlayersFirstStageOnceAndNeverAgain()
    {
        using var s = new PlayStage(stage: 1, hint: true);
        // Not over the stage number: it comes with the first ball.
        Assert.False(HintUp(s));
        Assert.True(s.Game.RunUntil(() => HintUp(s), 3), "the hint did not show on the first stage");
        Assert.Equal(1, BallRack.Instance!.BallsOnBoard);
        var view = s.Find("FirstStageHint").GetComponent<SkeletonGraphic>()!;
        var words = string.Join(" ", view.Skeleton.Slots.SelectMany(sl => sl.Attachment?.Shapes ?? Array.Empty<Huewheel.Platform.Graphics.Shape>()).Select(sh => sh.Text));
        Assert.Contains("drift towards the wheel", words, StringComparison.Ordinal);
        Assert.Contains("Tap a ball to shoot", words, StringComparison.Ordinal);
        Assert.Contains("Space shoots", words, StringComparison.Ordinal);
        // Remembered the moment it shows, so a game closed now does not show it again.
        Assert.Equal(1, LocalPrefs.GetInt(PrefKeys.HintShown));

        // Stage 1 again in this program, then in a new one on the same data: never again.
        FirstStageHint.Instance!.Dismiss();
        LocalPrefs.SetInt(PrefKeys.StageNum, 1);
        s.Game.Host.Runtime.LoadSceneNow(2);
        Assert.False(s.Game.RunUntil(() => HintUp(s), 5), "the hint came back on the same program's next first stage");
        s.Game.Restart();
        s.WaitForPlay();
        Assert.Equal(1, StageController.Instance!.CurStageCount);
        Assert.False(s.Game.RunUntil(() => HintUp(s), 5), "the hint came back after a restart");
    }

    [Theory]
    [InlineData(1, "", true)]
    [InlineData(2, "", false)]
    [InlineData(1, ", \"HintShown\": 1", false)]
    public void TheHintShowsOnlyOnAFirstStageNotHintedBefore(int stage, string extra, bool shows)
    {
        using var s = new PlayStage(stage: stage, hint: true, prepare: dir => File.WriteAllText(Path.Combine(dir, LocalPrefs.FileName), "{\"StageNum\": " + stage + extra + "}"));
        Assert.Equal(shows, s.Game.RunUntil(() => HintUp(s), 5));
        Assert.Equal(shows || extra.Length > 0 ? 1 : 0, LocalPrefs.GetInt(PrefKeys.HintShown));
    }

    static Ball FirstBall() => BallRack.Instance!.StageBallGroup!.Transform.GetChild(0).GameObject.GetComponent<Ball>()!;

    [Theory]
    [InlineData("by itself")]
    [InlineData("tap")]
    [InlineData("Space")]
    public void NothingMovesWhileTheHintIsUpAndTheStageGoesOnWhenItGoes(string how)
    {
        // Plain balls, as a newcomer has them: the first one drifts into the wheel in a few seconds.
        using var s = new PlayStage(stage: 1, hint: true);
        Assert.True(s.Game.RunUntil(() => HintUp(s), 3));
        var hint = FirstStageHint.Instance!;
        var ball = FirstBall();
        var at = ball.Transform.Position;
        var before = Still(s);
        // Reading the card for all but the last moment of its time: nothing moves, nothing more is dealt.
        float wait = how == "by itself" ? hint.ShowSeconds - 0.2f : 3f;
        s.Game.RunSeconds(wait);
        Assert.True(hint.Showing);
        Assert.Equal(before, Still(s));
        Assert.Equal(at, ball.Transform.Position);
        Assert.Equal(GameState.Play, s.Manager.CurGameState);

        // A tap away from the ball (the ball itself would be a shot), or Space with the ball ringed: both take the card away.
        if (how == "tap") s.Game.Host.Tap(new Vector2(2.2f, 0f));
        else if (how == "Space") s.Game.Host.Press(Huewheel.Platform.Input.KeyCode.Space);
        Assert.True(s.Game.RunUntil(() => !hint.Showing, 0.5f), "the hint did not go " + how);
        Assert.Equal("hint_down", s.Find("FirstStageHint").GetComponent<SkeletonGraphic>()!.AnimationState.GetCurrent(0)?.Animation.Name);

        // The stage goes on from where it stood: the next ball two seconds after the first, the wheel turning again.
        double from = Time.GameTimeAsDouble;
        Assert.True(s.Game.RunUntil(() => BallRack.Instance!.BallsDealt > 1 || s.Manager.CurGameState != GameState.Play, 3), "no second ball after the hint went");
        Assert.InRange(Time.GameTimeAsDouble - from, 1.6, 2.0);
        Assert.NotEqual(before.Wheel, Still(s).Wheel);
    }

    [Fact]
    public void AShotAtTheBallBeneathTheCardTakesItAwayAndFlies()
    {
        using var s = new PlayStage(stage: 1, hint: true);
        Assert.True(s.Game.RunUntil(() => HintUp(s), 3));
        var ball = FirstBall();
        s.Game.RunFrames(2);
        s.Game.Host.Tap(new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y));
        s.Game.RunFrames(2);
        Assert.False(FirstStageHint.Instance!.Showing);
        Assert.False(ball.CanShoot);
    }

    [Fact]
    public void ATapInTheCardsFirstMomentDoesNotTakeItAway()
    {
        using var s = new PlayStage(stage: 1, hint: true);
        Assert.True(s.Game.RunUntil(() => HintUp(s), 3));
        var hint = FirstStageHint.Instance!;
        s.Game.Host.Tap(new Vector2(2.2f, 0f));
        s.Game.RunFrames(3);
        Assert.True(hint.Showing);
    }
}
