using System.Numerics;
using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.InGame;

/// <summary>The one-time hint of a player's first stage: balls drift towards the wheel, a tap shoots.</summary>
public sealed class FirstStageHintTests
{
    static bool HintUp(PlayStage s) => FirstStageHint.Instance?.Showing == true || s.Shows("FirstStageHint");

    static Ball FirstBall(PlayStage s)
    {
        Assert.True(s.Game.RunUntil(() => BallRack.Instance!.BallsOnBoard > 0, 5), "no ball was dealt");
        s.Game.RunFrames(2);
        return BallRack.Instance!.StageBallGroup!.transform.GetChild(0).gameObject.GetComponent<Ball>()!;
    }

    [Fact]
    public void TheHintShowsOnAPlayersFirstStageOnceAndNeverAgain()
    {
        using var s = new PlayStage(stage: 1, frozen: true);
        Assert.Equal(0, LocalPrefs.GetInt(PrefKeys.HintShown));
        // Not over the stage number: it comes with the first ball.
        Assert.False(HintUp(s));
        var ball = FirstBall(s);
        Assert.True(s.Game.RunUntil(() => HintUp(s), 1), "the hint did not show on the first stage");
        var view = s.Find("FirstStageHint").GetComponent<SkeletonGraphic>()!;
        var words = string.Join(" ", view.Skeleton.Slots.SelectMany(sl => sl.Attachment?.Shapes ?? Array.Empty<Huewheel.Platform.Graphics.Shape>()).Select(sh => sh.Text));
        Assert.Contains("drift towards the wheel", words, StringComparison.Ordinal);
        Assert.Contains("Tap a ball to shoot", words, StringComparison.Ordinal);
        Assert.Contains("Space shoots", words, StringComparison.Ordinal);
        // Remembered the moment it shows, so a game closed now does not show it again.
        Assert.Equal(1, LocalPrefs.GetInt(PrefKeys.HintShown));

        // The first shot takes it away; taps still reach the balls beneath it.
        s.Game.Host.Tap(new Vector2(ball.transform.position.X, ball.transform.position.Y));
        s.Game.RunFrames(2);
        Assert.False(FirstStageHint.Instance!.Showing);
        Assert.False(ball.CanShoot);
        Assert.Equal("hint_down", view.AnimationState.GetCurrent(0)?.Animation.Name);

        // Stage 1 again in this program, then in a new one on the same data: never again.
        LocalPrefs.SetInt(PrefKeys.StageNum, 1);
        s.Game.Host.Runtime.LoadSceneNow(2);
        Assert.False(s.Game.RunUntil(() => HintUp(s), 15), "the hint came back on the same program's next first stage");
        s.Game.Restart();
        s.WaitForPlay();
        Assert.Equal(1, StageController.Instance!.CurStageCount);
        Assert.False(s.Game.RunUntil(() => HintUp(s), 15), "the hint came back after a restart");
    }

    [Theory]
    [InlineData(1, "", true)]
    [InlineData(2, "", false)]
    [InlineData(1, ", \"HintShown\": 1", false)]
    public void TheHintShowsOnlyOnAFirstStageNotHintedBefore(int stage, string extra, bool shows)
    {
        using var s = new PlayStage(stage: stage, frozen: true, prepare: dir => File.WriteAllText(Path.Combine(dir, LocalPrefs.FileName), "{\"StageNum\": " + stage + extra + "}"));
        Assert.Equal(shows, s.Game.RunUntil(() => HintUp(s), 15));
        Assert.Equal(shows || extra.Length > 0 ? 1 : 0, LocalPrefs.GetInt(PrefKeys.HintShown));
    }

    [Fact]
    public void TheHintGoesByItselfWhenThePlayerDoesNotShoot()
    {
        using var s = new PlayStage(stage: 1, frozen: true);
        Assert.True(s.Game.RunUntil(() => HintUp(s), 4));
        var hint = FirstStageHint.Instance!;
        s.Game.RunSeconds(hint.ShowSeconds - 0.2f);
        Assert.True(hint.Showing);
        s.Game.RunSeconds(0.4f);
        Assert.False(hint.Showing);
        Assert.Equal(Huewheel.Game.Gameplay.GameState.Play, s.Manager.CurGameState);
    }
}
