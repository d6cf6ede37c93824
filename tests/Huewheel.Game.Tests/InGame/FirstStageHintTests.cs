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
        return (BallRack.Instance!.BallsOnBoard, track.Animation.Name + "@" + track.TrackTime.ToString("0.0000"), Time.timeAsDouble);
    }

    [Fact]
    public void TheHintShowsOnAPlayersFirstStageOnceAndNeverAgain()
    {
        using var s = new PlayStage(stage: 1, hint: true);
        // Up from the stage's first frame, before any ball.
        Assert.True(HintUp(s), "the hint did not show on the first stage");
        Assert.Equal(0, BallRack.Instance!.BallsOnBoard);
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
        Assert.Equal(shows, HintUp(s));
        Assert.Equal(shows || extra.Length > 0 ? 1 : 0, LocalPrefs.GetInt(PrefKeys.HintShown));
    }

    [Theory]
    [InlineData("by itself")]
    [InlineData("tap")]
    [InlineData("Space")]
    public void NothingMovesWhileTheHintIsUpAndTheStageStartsWhenItGoes(string how)
    {
        // Plain balls, as a newcomer has them: a ball dealt under the card would drift into the wheel.
        using var s = new PlayStage(stage: 1, hint: true);
        var hint = FirstStageHint.Instance!;
        Assert.True(hint.Showing);
        var before = Still(s);
        // Reading the card for all but the last moment of its time: nothing is dealt, the wheel stands.
        float wait = how == "by itself" ? hint.ShowSeconds - 0.2f : 3f;
        s.Game.RunSeconds(wait);
        Assert.True(hint.Showing);
        Assert.Equal(before, Still(s));
        Assert.Equal(GameState.Play, s.Manager.CurGameState);

        if (how == "tap") s.Game.Host.Tap(new Vector2(0.5f, -1.5f));
        else if (how == "Space") s.Game.Host.Press(Huewheel.Platform.Input.KeyCode.Space);
        Assert.True(s.Game.RunUntil(() => !hint.Showing, 0.5f), "the hint did not go " + how);
        Assert.Equal("hint_down", s.Find("FirstStageHint").GetComponent<SkeletonGraphic>()!.AnimationState.GetCurrent(0)?.Animation.Name);

        // The stage starts from where it stood: its first ball comes as on any stage, two seconds in.
        double startedAt = Time.timeAsDouble;
        Assert.True(s.Game.RunUntil(() => BallRack.Instance!.BallsOnBoard > 0, 3), "no ball after the hint went");
        Assert.InRange(Time.timeAsDouble - startedAt, 1.9, 2.1);
        s.Game.RunSeconds(1f);
        Assert.NotEqual(before.Wheel, Still(s).Wheel);
    }

    [Fact]
    public void ATapInTheCardsFirstMomentDoesNotTakeItAway()
    {
        using var s = new PlayStage(stage: 1, hint: true);
        var hint = FirstStageHint.Instance!;
        s.Game.Host.Tap(new Vector2(0.5f, -1.5f));
        s.Game.RunFrames(3);
        Assert.True(hint.Showing);
    }
}
