/*
 * Checks how the rack deals balls, counts them, lights the lamps, keeps the combo and ends the
 * stage, by running the real play scene headlessly. A test builds a StageFixture for a chosen
 * stage and wheel, advances game time, removes balls through RemoveBall or a shot, and compares
 * the rack's counters with the scene's state. Item flags are static and must be set through the
 * fixture's items action, which runs before the scene loads. The waits sit just under or over a
 * timing limit, so changing a delay in the game moves these numbers too.
 */
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Tests.Gameplay;

public sealed class BallRackTests
{
    /// <summary>
    /// Passed as the fixture's items action, so the flag is set after the fixture clears the items
    /// and before the play scene loads.
    /// </summary>
    static void Frozen() => RunItems.ItemFrozen = true;

    [Theory]
    [InlineData(1, 1)]
    [InlineData(16, 2)]
    [InlineData(45, 3)]
    [InlineData(80, 4)]
    [InlineData(100, 5)]
    public void TheDealHoldsEveryWheelColourAndTheStageBallCount(int wheel, int seed)
    {
        using var s = new StageFixture(stage: 1, wheel: wheel, seed: seed);
        var dealt = s.Rack.DealtColors;
        var colours = StageTables.StageColorCode[wheel];
        Assert.Equal(StageTables.StageTotalBallCount[wheel], dealt.Count);
        Assert.All(colours, c => Assert.Contains(c, dealt));
        Assert.All(dealt, c => Assert.Contains(c, colours));
        // Runs through codes 0 to 10, not just the wheel's own colours, so a colour that was not
        // dealt must have a count of zero.
        for (int c = 0; c <= 10; c++) Assert.Equal(dealt.Count(x => x == c), s.Rack.ColorCounts[c]);
        Assert.Equal(dealt.Count, s.Rack.CurrentBallCount);
        Assert.Equal(wheel, s.Rack.StageNum);
    }

    [Fact]
    public void ABigStageNeverHoldsMoreThanMaxBallCountAndARemovedBallLeavesHalfASecondLater()
    {
        using var s = new StageFixture(stage: 95, wheel: 95, items: Frozen);
        Assert.Equal(15, s.Rack.TotalBallCount);
        Assert.Equal(0, s.Rack.BallsOnBoard);
        s.Game.RunSeconds(2.1f);
        Assert.Equal(1, s.Rack.BallsOnBoard);
        int most = 0;
        // Twenty seconds at 60 frames a second, sampled each frame so that even a brief sixth ball
        // would show in the maximum.
        for (int i = 0; i < 20 * 60; i++)
        {
            s.Game.RunFrames(1);
            most = Math.Max(most, s.Rack.BallsOnBoard);
        }
        Assert.Equal(5, most);
        Assert.Equal(5, s.Rack.BallsDealt);

        var ball = s.BallsOnBoard()[0];
        ball.RemoveBall();
        // The remaining count drops at once, 15 to 14, but the ball still counts as on the board
        // until its object goes inactive: 5 at 0.45 s, 4 at 0.55 s.
        Assert.Equal(14, s.Rack.CurrentBallCount);
        s.Game.RunSeconds(0.45f);
        Assert.Equal(5, s.Rack.BallsOnBoard);
        s.Game.RunSeconds(0.1f);
        Assert.False(ball.GameObject.ActiveSelf);
        Assert.Equal(4, s.Rack.BallsOnBoard);
        s.Game.RunSeconds(2.1f);
        Assert.Equal(5, s.Rack.BallsOnBoard);
        Assert.Equal(6, s.Rack.BallsDealt);
        // Each deal uses up one rack position and a removal gives none back, so six deals leave
        // six fewer.
        Assert.Equal(s.Rack.RackPositionCount - 6, s.Rack.RackPositionsLeft);
    }

    static string? Playing(GameObject lamp) => lamp.GetComponent<SkeletonAnimation>()!.AnimationState.GetCurrent(0)?.Animation.Name;

    [Fact]
    public void LampsFlashOnEachHitAndStayOnWithTheLastBallOfTheirColour()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: Frozen);
        // Deals come 2 s apart from 2 s on, so the fifth ball arrives at about 10 s.
        s.Game.RunSeconds(10.2f);
        var balls = s.BallsOnBoard();
        Assert.Equal(5, balls.Length);
        foreach (var ball in balls)
        {
            string colour = ball.GameObject.Tag;
            // Read before the removal, which lowers it: a colour with two balls left expects
            // "flash", then "on" for its last one.
            int before = s.Rack.ColorCounts[StageFixture.CodeOf(ball)];
            ball.RemoveBall();
            var lamps = GameObject.FindGameObjectsWithTag(colour + "_A");
            Assert.NotEmpty(lamps);
            string expected = before == 1 ? "on" : "flash";
            Assert.All(lamps, l => Assert.Equal(expected + l.Name, Playing(l)));
            Assert.Equal(lamps, s.Rack.TempObjects);
        }
        var clips = s.Game.Sounds!.Played.Select(p => p.Clip).ToList();
        Assert.Equal(2, clips.Count(c => c == Game.InGame.PlaySounds.Instance!.LightSound!.Name));
    }

    [Fact]
    public void HitsUnderTwoSecondsApartKeepTheComboAndALongerGapStartsANewOne()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: Frozen);
        s.Game.RunSeconds(10.2f);
        // The 2 s window restarts with each hit: the third comes 3.8 s after the first and still
        // counts. The shown number is one behind the count, so two hits show "1combo" and three
        // show "2combo". After the reset a first hit changes no skin, which is why "2combo"
        // remains at the end.
        var balls = s.BallsOnBoard();
        balls[0].RemoveBall();
        Assert.Equal(1, s.Rack.ComboCount);
        s.Game.RunSeconds(1.9f);
        balls[1].RemoveBall();
        Assert.Equal(2, s.Rack.ComboCount);
        Assert.Equal(1, s.Manager.ShownCombo);
        var combo = s.Manager.ComboAnim!;
        Assert.Equal("1combo", combo.Skeleton.Skin!.Name);
        Assert.Equal("combo_ani", combo.AnimationState.GetCurrent(0)!.Animation.Name);
        s.Game.RunSeconds(1.9f);
        balls[2].RemoveBall();
        Assert.Equal(3, s.Rack.ComboCount);
        Assert.Equal("2combo", combo.Skeleton.Skin!.Name);
        s.Game.RunSeconds(2.1f);
        Assert.Equal(0, s.Rack.ComboCount);
        Assert.True(Log.Count("cb_reset") >= 1);
        balls[3].RemoveBall();
        Assert.Equal(1, s.Rack.ComboCount);
        Assert.Equal("2combo", combo.Skeleton.Skin!.Name);
    }

    [Fact]
    public void TheLastRemovalWinsOnceAndFurtherDealingChangesNothing()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: Frozen);
        s.Game.RunSeconds(10.2f);
        var balls = s.BallsOnBoard();
        // All five balls are already dealt, so this extra call must leave the count at 5.
        s.Rack.MakeBall();
        Assert.Equal(5, s.Rack.BallsDealt);
        foreach (var b in balls.Take(4)) b.RemoveBall();
        Assert.Equal(GameState.Play, s.Manager.CurGameState);
        balls[4].RemoveBall();
        Assert.Equal(GameState.GameWin, s.Manager.CurGameState);
        // The win only schedules OpenStore here; the shop box and the hidden ball group are
        // checked 1.1 s later.
        Assert.True(s.Manager.IsInvoking(nameof(StageController.OpenStore)));
        // The same ball reported again (by the piece it struck) is not removed twice.
        balls[4].RemoveBall();
        Assert.Equal(0, s.Rack.CurrentBallCount);
        Assert.All(s.Rack.ColorCounts, c => Assert.Equal(0, c));
        s.Game.RunSeconds(1.1f);
        Assert.Equal("item_box_up", GameObject.Find("ItemShopBox")?.GetComponent<SkeletonGraphic>()?.AnimationState.GetCurrent(0)?.Animation.Name);
        Assert.True(Log.Contains("Game End destory Col"));
        Assert.False(s.Rack.StageBallGroup!.ActiveSelf);
    }

    [Fact]
    public void OneByOneDealsTheNextBallRightAfterAHit()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: () => { RunItems.ItemOneByOne = true; RunItems.ItemFrozen = true; });
        Assert.True(s.Rack.OneByOne);
        s.Game.RunSeconds(1.9f);
        Assert.Equal(0, s.Rack.BallsDealt);
        s.Game.RunSeconds(0.2f);
        Assert.Equal(1, s.Rack.BallsDealt);
        // At the usual 2 s pace this wait would bring three more balls; here the next one waits
        // for a hit.
        s.Game.RunSeconds(6);
        Assert.Equal(1, s.Rack.BallsDealt);
        var ball = s.BallsOnBoard()[0];
        s.ShootAt(ball, ownColour: true);
        Assert.True(ball.Removed);
        // The shot runs only about 0.6 s, less than the usual gap, so the second ball must come
        // from the hit itself.
        Assert.Equal(2, s.Rack.BallsDealt);
    }
}
