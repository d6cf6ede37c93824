/*
 * Plays a stage from set-up to its end in a headless game and checks what the player would see,
 * hear and have stored at each step. Each test builds a StageFixture, which loads the play scene,
 * then drives StageController directly or through key presses and clicks, and lets time pass with
 * RunSeconds or RunFrames. Stored values live in LocalPrefs and held items in the static RunItems,
 * so a test that changes what set-up reads must call Load again afterwards. Delays are pinned from
 * both sides: one check just before the moment, one just after.
 */
using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Input;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Tests.Gameplay;

public sealed class StageFlowTests
{
    /// <summary>
    /// Passed as the items callback of the fixture and of Load. A test that loads a second time
    /// passes it again, so that the new scene starts with the same item held.
    /// </summary>
    static void Frozen() => RunItems.ItemFrozen = true;

    [Fact]
    public void WithoutAStoredStageTheSceneStartsStageOneAndStoresIt()
    {
        using var s = new StageFixture(stage: 4, wheel: 2);
        // The fixture has stored stage 4, so the key is removed and the scene reloaded through the
        // runtime. Load takes a stage number, which would defeat a test about a missing one.
        LocalPrefs.DeleteKey(PrefKeys.StageNum);
        s.Game.Host.Runtime.LoadSceneNow(2);
        s.Game.RunFrames(1);
        Assert.Equal(1, s.Manager.CurStageCount);
        Assert.Equal(1, LocalPrefs.GetInt(PrefKeys.StageNum));
        Assert.Equal("number1", GameObject.Find("StageNumber")!.GetComponent<SkeletonAnimation>()!.Skeleton.Skin!.Name);
        Assert.True(Log.Contains("PlayGame"));
    }

    [Theory]
    [InlineData(1, "Stage")]
    [InlineData(37, "Stage")]
    public void SetUpLoadsTheStagesWheelFromTheMapUnderTheHolder(int stage, string prefix)
    {
        using var s = new StageFixture(stage: stage);
        // The table counts from 0 and stages from 1, hence stage - 1.
        int w = StageTables.StageRandomData[stage - 1];
        Assert.Equal(prefix + w, s.Manager.StageObject!.Name);
        Assert.Same(s.Manager.RotObject!.Transform, s.Manager.StageObject.Transform.Parent);
        // Stages draw their wheels from their own block of ten. For stage 37, (37 - 1) / 10 is 3,
        // so the wheel must lie in 31 to 40; for stage 1 the range is 1 to 10.
        Assert.InRange(w, 10 * ((stage - 1) / 10) + 1, 10 * ((stage - 1) / 10) + 10);
        // Two animations are queued on track 0: "start" plays once, then "rotation" takes over and
        // loops for the rest of the stage. Next reaches the queued entry without waiting for the
        // first to end.
        var track = s.Manager.StageObject.GetComponent<SkeletonAnimation>()!.AnimationState.GetCurrent(0)!;
        Assert.Equal("start", track.Animation.Name);
        Assert.False(track.Loop);
        Assert.Equal("rotation", track.Next!.Animation.Name);
        Assert.True(track.Next.Loop);
        Assert.Equal("number" + stage, GameObject.Find("StageNumber")!.GetComponent<SkeletonAnimation>()!.Skeleton.Skin!.Name);
    }

    /// <summary>
    /// The factor is 1 minus the gacha value in hundredths, minus another 0.05 for the extra snail:
    /// 10 with the extra gives 1 - 0.10 - 0.05 = 0.85.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1f)]
    [InlineData(10, false, 0.9f)]
    [InlineData(10, true, 0.85f)]
    [InlineData(0, true, 0.95f)]
    [InlineData(20, true, 0.75f)]
    public void SnailItemsSlowTheTurning(int gacha, bool extra, float factor)
    {
        // The formula is checked on its own first, then through the wheel that set-up builds, so a
        // failure tells which of the two is wrong.
        Assert.Equal(factor, StageController.SpeedFactorFor(gacha, extra), 5);
        using var s = new StageFixture(stage: 2, wheel: 3, items: () => RunItems.ItemSnailExtra = extra);
        LocalPrefs.SetInt(PrefKeys.GachaSnail, gacha);
        // The fixture's first wheel was built before the gacha value was stored, so the scene is
        // loaded again to build one that takes it into account.
        s.Load(2, 3, () => RunItems.ItemSnailExtra = extra);
        var start = s.Manager.StageObject!.GetComponent<SkeletonAnimation>()!.AnimationState.GetCurrent(0)!;
        // Only the endless rotation is slowed; the opening animation keeps its normal speed.
        Assert.Equal(1f, start.TimeScale);
        Assert.Equal(factor, start.Next!.TimeScale, 5);
    }

    /// <summary>
    /// Of the stored values here, 1 and 20 count, while 5, 100, 300 and -200 are dropped as if
    /// nothing were stored. The extra snail is independent of that: -200 with the extra still gives
    /// 0.95, and 1 with the extra gives 1 - 0.01 - 0.05 = 0.94.
    /// </summary>
    [Theory]
    [InlineData(100, false, 1f)]
    [InlineData(300, false, 1f)]
    [InlineData(-200, true, 0.95f)]
    [InlineData(5, false, 1f)]
    [InlineData(20, false, 0.8f)]
    // The off-table snail's slow-down was paid for: the wheel honours it.
    [InlineData(1, false, 0.99f)]
    [InlineData(1, true, 0.94f)]
    public void AStoredSlowDownTheGachaCannotGiveCountsAsNone(int stored, bool extra, float factor)
    {
        using var s = new StageFixture(stage: 2, wheel: 3);
        LocalPrefs.SetInt(PrefKeys.GachaSnail, stored);
        s.Load(2, 3, () => RunItems.ItemSnailExtra = extra);
        Assert.Equal(factor, s.Manager.StageObject!.GetComponent<SkeletonAnimation>()!.AnimationState.GetCurrent(0)!.Next!.TimeScale, 5);
        bool warned = Log.Lines().Any(l => l.Level == LogLevel.Warning && l.Text.Contains("GachaSnail " + stored, StringComparison.Ordinal));
        // A dropped value leaves 1, or 0.95 with the extra snail, and no accepted value in the
        // rows yields either. The factor therefore tells whether a warning is due, and accepted
        // values must not cause one. Exact comparison works because both sides are the same float
        // literals.
        Assert.Equal(factor == 1f || factor == 0.95f, warned);
    }

    [Fact]
    public void WinningStageNinetyNineOpensTheShopASecondLater()
    {
        using var s = new StageFixture(stage: 99, items: Frozen);
        // Set to 1 beforehand so that the 0 read after the win shows that GameWin cleared it.
        LocalPrefs.SetInt(PrefKeys.Retry, 1);
        Assert.Null(s.Shown("StageClearBanner"));
        s.Manager.GameWin();
        Assert.Equal(GameState.GameWin, s.Manager.CurGameState);
        Assert.Equal(0, LocalPrefs.GetInt(PrefKeys.Retry));
        Assert.True(s.Manager.RotObject!.GetComponent<Animator>()!.Enabled);
        var box = GameObject.Find("ItemShopBox")?.GetComponent<SkeletonGraphic>();
        // The banner and its burst come first, over the wheel, naming the stage.
        var banner = s.Shown("StageClearBanner")?.GetComponent<SkeletonGraphic>();
        Assert.NotNull(banner);
        Assert.Equal(PlayArt.StageClearAnimation, banner!.AnimationState.GetCurrent(0)?.Animation.Name);
        Assert.Equal(PlayArt.StageClearSkin(99), banner.Skeleton.Skin!.Name);
        // The checks fall at 0.5, 0.9, 1.1 and 1.4 seconds after the win: banner showing, shop
        // still closed, shop opening, banner faded. Changing one wait shifts all the later ones.
        s.Game.RunSeconds(0.5f);
        Assert.True(banner.Skeleton.FindSlot("ribbon")!.Color.A > 0.95f, "the banner is not showing half a second after the win");
        Assert.True(banner.Skeleton.Slots.Count(sl => sl.Data.Name.StartsWith("spark", StringComparison.Ordinal) && sl.Color.A > 0.5f) >= PlayArt.BurstParticles / 2, "no burst");
        Assert.Equal("STAGE 99", banner.Skeleton.FindSlot("stage")!.Attachment!.Shapes[0].Text);
        s.Game.RunSeconds(0.4f);
        // A box that is not found gives null here, which also counts as a shop that has not
        // opened. The check 0.2 seconds later looks it up afresh and needs the animation itself.
        Assert.NotEqual("item_box_up", box?.AnimationState.GetCurrent(0)?.Animation.Name);
        s.Game.RunSeconds(0.2f);
        Assert.Equal("item_box_up", GameObject.Find("ItemShopBox")?.GetComponent<SkeletonGraphic>()?.AnimationState.GetCurrent(0)?.Animation.Name);
        // It has gone once the shop is up.
        s.Game.RunSeconds(0.3f);
        Assert.All(banner.Skeleton.Slots, sl => Assert.True(sl.Color.A < 0.01f, sl.Data.Name + " still shows under the shop"));
        Assert.Null(s.Shown("AllClearwindow"));
        // The win alone does not move the run on in this test; PlusStage is what stores stage 100.
        s.Manager.PlusStage();
        Assert.Equal(100, LocalPrefs.GetInt(PrefKeys.StageNum));
    }

    [Fact]
    public void WinningStageOneHundredIsTheAllClear()
    {
        using var s = new StageFixture(stage: 100, items: Frozen);
        LocalPrefs.SetInt(PrefKeys.SMaxCombo, 6);
        LocalPrefs.SetInt(PrefKeys.GachaSnail, 12);
        // The combo and snail values were stored after the fixture's load, so the stage is loaded
        // again to start with them. The callback also sets the gacha snail flag, so that its
        // clearing can be seen.
        s.Load(100, null, () => { Frozen(); RunItems.ItemSnailGacha = true; });
        // Both records start below this run's results, 40 against 100 and 2 against 6, so the win
        // has to raise them. They are kept as strings.
        PlayerProfile.MaxStage = "40";
        PlayerProfile.MaxCombo = "2";
        s.Manager.GameWin();
        Assert.NotNull(s.Shown("AllClearwindow"));
        Assert.Null(s.Shown("StageClearBanner"));
        Assert.Null(s.Shown("AllCleartxt"));
        // The all clear ends the run: the stage reads 0, the run's combo and snail keys are gone
        // and the snail flag is down, while the profile keeps the new bests.
        Assert.Equal(0, LocalPrefs.GetInt(PrefKeys.StageNum));
        Assert.False(LocalPrefs.HasKey(PrefKeys.SMaxCombo) || LocalPrefs.HasKey(PrefKeys.GachaSnail));
        Assert.False(RunItems.ItemSnailGacha);
        Assert.Equal("100", PlayerProfile.MaxStage);
        Assert.Equal("6", PlayerProfile.MaxCombo);
        s.Game.RunSeconds(1.05f);
        Assert.Equal("6", GameObject.Find("AllCleartxt")!.GetComponent<Text>()!.Content);
        // No shop follows the last stage. The save is scheduled in its place and is still waiting
        // 4.85 seconds after the win (1.05 + 3.8), which leaves the all clear window time to be
        // seen.
        Assert.False(s.Manager.IsInvoking(nameof(StageController.OpenStore)));
        Assert.True(s.Manager.IsInvoking(nameof(StageController.SynchronizationServer)));
        s.Game.RunSeconds(3.8f);
        Assert.True(s.Manager.IsInvoking(nameof(StageController.SynchronizationServer)));
        // The save then runs: back to the lobby when it is written, the error window when not.
        Assert.True(s.Game.RunUntil(() => StageController.Instance == null || s.Shown("ErrorWindow") != null, 3), "the save never finished");
    }

    [Fact]
    public void ALossShowsItsButtonsLateAndTheResultShowsStageAndBestCombo()
    {
        using var s = new StageFixture(stage: 17, items: Frozen);
        LocalPrefs.SetInt(PrefKeys.SMaxCombo, 4);
        s.Load(17, null, () => { Frozen(); RunItems.ItemShield1 = true; });
        s.Manager.GameOver();
        Assert.Equal(GameState.GameOver, s.Manager.CurGameState);
        Assert.NotNull(s.Shown("GameOverWindow1"));
        Assert.Null(s.Shown("StoreWindow"));
        // Times are counted from the loss: no buttons at 1.4 seconds, buttons at 1.55. The result
        // window further down has its own shorter delay, between 0.8 and 1.05 seconds after the
        // click.
        s.Game.RunSeconds(1.4f);
        Assert.Null(s.Shown("GameOverWindow1BtnGroup"));
        s.Game.RunSeconds(0.15f);
        Assert.NotNull(s.Shown("GameOverWindow1BtnGroup"));

        s.Game.Host.Click("ResultBtn");
        Assert.Null(s.Shown("GameOverWindow1"));
        Assert.NotNull(s.Shown("GameOverWindow2"));
        // Asking for the result gives up the run, so the shield held since the load is dropped
        // here and not at the loss itself.
        Assert.False(RunItems.ItemShield1);
        s.Game.RunSeconds(0.8f);
        Assert.Null(s.Shown("GameOverWindow2BtnGroup"));
        s.Game.RunSeconds(0.25f);
        Assert.NotNull(s.Shown("GameOverWindow2BtnGroup"));
        Assert.Equal("17", s.Manager.StageText!.Content);
        // The 4 was stored before the load and no ball was scored since, so the result shows the
        // run's best combo, carried over from earlier stages.
        Assert.Equal("4", s.Manager.ComboText!.Content);
    }

    [Fact]
    public void ARetryAfterAVideoReopensTheShopForTheSameStage()
    {
        using var s = new StageFixture(stage: 8, items: Frozen);
        s.Manager.GameOver();
        LocalPrefs.SetInt(PrefKeys.Retry, 1);
        // No time is run after this call: the loss window goes, the shop comes up and its box
        // starts to rise within Retry itself. The state stays GameOver while the shop is open.
        s.Manager.Retry();
        Assert.Null(s.Shown("GameOverWindow1"));
        Assert.NotNull(s.Shown("StoreWindow"));
        Assert.Equal(GameState.GameOver, s.Manager.CurGameState);
        Assert.Equal("item_box_up", GameObject.Find("ItemShopBox")?.GetComponent<SkeletonGraphic>()?.AnimationState.GetCurrent(0)?.Animation.Name);
    }

    [Fact]
    public void ANewBestComboIsStoredAtOnceAndCarriesIntoTheNextStage()
    {
        using var s = new StageFixture(stage: 5, items: Frozen);
        // ShowCombo takes the number of hits in a row and the combo is one less, so 4 hits store
        // 3. The later 2 hits make a combo of 1, which must not lower the stored best.
        s.Manager.ShowCombo(4);
        Assert.Equal(3, LocalPrefs.GetInt(PrefKeys.SMaxCombo));
        s.Manager.ShowCombo(2);
        Assert.Equal(3, LocalPrefs.GetInt(PrefKeys.SMaxCombo));
        s.Load(6, null, Frozen);
        // The new scene reads the best back from the prefs. Three hits then make a combo of 2,
        // which is below 3 and changes nothing.
        Assert.Equal(3, s.Manager.RunMaxCombo);
        s.Manager.ShowCombo(3);
        Assert.Equal(3, s.Manager.RunMaxCombo);
    }

    [Fact]
    public void ACombosDisplayAndSoundGrowInSizeColourAndPitchWithTheCount()
    {
        using var s = new StageFixture(stage: 5, items: Frozen);
        var skeleton = s.Manager.ComboAnim!.Skeleton;
        // The shape is looked up anew at each call, because the label and burst may differ after
        // every ShowCombo.
        Shape Shown(string slot) => skeleton.FindSlot(slot)!.Attachment!.Shapes[0];
        float lastSize = 0, lastBurst = 0;
        var first = default(Color);
        // Hits 2..15 of a series show counts 1..14.
        for (int hits = 2; hits <= 15; hits++)
        {
            s.Manager.ShowCombo(hits);
            s.Game.RunFrames(1);
            int count = hits - 1;
            var label = Shown("count");
            Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
            Assert.True(label.FontSize > lastSize, "count " + count + " is no bigger than the one before");
            Assert.True(Shown("burst").Radius > lastBurst, "the burst of count " + count + " is no wider than the one before");
            // Size and burst are compared with the count just before, but the colour with that of
            // count 1 only, so neighbouring counts may share a colour.
            if (count == 1) first = label.Color;
            else Assert.NotEqual(first, label.Color);
            (lastSize, lastBurst) = (label.FontSize, Shown("burst").Radius);
            // Filtering by the combo prefix skips other sounds the scene may have played, so the
            // last match is the one for this count.
            Assert.Equal(SoundsInGame.ComboFor(count), s.Game.Sounds!.Played.Last(p => p.Clip.StartsWith(SoundsInGame.Combo, StringComparison.Ordinal)).Clip);
        }
        Assert.True(lastSize >= 1.8f * 0.55f, "the longest series should show a count far bigger than the first");
    }

    /// <summary>
    /// Only a stage strictly above the best is recorded: 12 against "12" leaves the record alone,
    /// 13 replaces it. With no best yet (null), even stage 1 counts.
    /// </summary>
    [Theory]
    [InlineData("12", 12, false)]
    [InlineData("12", 13, true)]
    [InlineData(null, 1, true)]
    public void ARunEndingAboveTheBestStageRecordsIt(string? best, int stage, bool recorded)
    {
        using var s = new StageFixture(stage: stage, items: Frozen);
        // The pending writes are static and outlive a test, so they are emptied before the check
        // and again at the end to keep other tests' entries apart from this one's.
        RunLog.ResetPending();
        PlayerProfile.Uid = "player1";
        PlayerProfile.MaxStage = best;
        s.Manager.CheckRankStage();
        Assert.Equal(recorded, RunLog.Pending.ContainsKey("/users/player1/userinfo/maxstage"));
        Assert.Equal(recorded ? stage.ToString(System.Globalization.CultureInfo.InvariantCulture) : best, PlayerProfile.MaxStage);
        RunLog.ResetPending();
    }

    /// <summary>
    /// CheckItem gives one code even if several items are held: ghost (1) goes before frozen (2),
    /// and frozen before one-by-one (3), as the second and third rows show. Shields are counted, so
    /// holding both gives 2.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, false, false, 0, 0, 0)]
    [InlineData(true, true, false, false, false, false, 1, 0, 0)]
    [InlineData(false, true, true, false, false, false, 2, 0, 0)]
    [InlineData(false, false, true, true, false, false, 3, 1, 0)]
    [InlineData(false, false, false, true, true, false, 0, 2, 0)]
    [InlineData(false, false, false, false, true, true, 0, 1, 1)]
    public void HeldItemsAreReportedForTheTopBar(bool ghost, bool frozen, bool onebyone, bool shield1, bool shield2, bool snail, int item, int shields, int snails)
    {
        using var s = new StageFixture(stage: 2, items: Frozen);
        // The flags are set after the scene has loaded, so the three checks must read RunItems
        // when called and not a copy taken at set-up.
        RunItems.ItemGhost = ghost;
        RunItems.ItemFrozen = frozen;
        RunItems.ItemOneByOne = onebyone;
        RunItems.ItemShield1 = shield1;
        RunItems.ItemShield2 = shield2;
        RunItems.ItemSnailExtra = snail;
        RunItems.ItemSnailGacha = snail;
        Assert.Equal(item, s.Manager.CheckItem());
        Assert.Equal(shields, s.Manager.CheckShield());
        // The one snail argument sets both the extra and the gacha flag, so a held snail counts as
        // 2.
        Assert.Equal(snails * 2, s.Manager.CheckSnail());
    }

    [Fact]
    public void ThePauseStopsTheStageAtOnceAndItsButtonsWakeWhenTheWindowHasOpened()
    {
        using var s = new StageFixture(stage: 1, wheel: 1);
        // A ball has to be in play first, or there would be nothing whose standstill could be
        // checked.
        var ball = s.WaitForBall();
        var wheel = s.Manager.StageObject!;
        s.Game.Host.Press(KeyCode.Escape);
        Assert.NotNull(s.Shown("PauseWindow"));
        Assert.Equal(GameState.Wait, s.Manager.CurGameState);
        Assert.True(s.Manager.IsPause);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Null(s.Shown("PauseWindowBtnGroup"));
        var at = ball.Transform.Position;
        float turn = wheel.Transform.Rotation;
        double time = Time.GameTimeAsDouble;
        var box = GameObject.Find("PauseWindowBox")!.GetComponent<SkeletonGraphic>()!;
        // Stops 0.05 seconds short of the window's opening time; the 0.1 seconds run further down
        // end 0.05 past it, when the buttons must be there.
        s.Game.RunSeconds(UiKit.UpSeconds - 0.05f);
        // Nothing of the stage moves, while the window comes up on unscaled time.
        Assert.Equal(at, ball.Transform.Position);
        Assert.Equal(turn, wheel.Transform.Rotation);
        Assert.Equal(time, Time.GameTimeAsDouble);
        Assert.Equal(PlayArt.PauseWindow + "_up", box.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.True(box.AnimationState.GetCurrent(0)!.TrackTime > UiKit.UpSeconds * 0.5f);
        Assert.Null(s.Shown("PauseWindowBtnGroup"));
        s.Game.RunSeconds(0.1f);
        Assert.NotNull(s.Shown("PauseWindowBtnGroup"));
        // However long the player waits: no ball is dealt, no drop comes or goes.
        int dealt = s.Rack.BallsDealt;
        var drop = Huewheel.Game.InGame.ItemDrops.Instance!.CurGeneratorState;
        s.Game.RunSeconds(9);
        Assert.Equal(dealt, s.Rack.BallsDealt);
        Assert.Equal(drop, Huewheel.Game.InGame.ItemDrops.Instance!.CurGeneratorState);
        Assert.Equal(at, ball.Transform.Position);
        s.Game.Host.Click("ResumeBtn");
        Assert.Equal(GameState.Play, s.Manager.CurGameState);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(s.Shown("PauseWindow"));
        Assert.False(s.Manager.IsPause);
    }

    /// <summary>
    /// The two ways of asking differ in outcome: Escape toggles, so the second press resumes play,
    /// while a second Pause call leaves the first pause standing.
    /// </summary>
    [Theory]
    [InlineData("escape")]
    [InlineData("pause button")]
    public void ASecondAskWhileThePauseOpensMakesNoSecondPause(string second)
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: Frozen);
        s.Game.Host.Press(KeyCode.Escape);
        s.Game.RunSeconds(0.2f);
        // Escape again takes the pause back; the pause button (under the window) asks for nothing more.
        if (second == "escape") s.Game.Host.Press(KeyCode.Escape);
        else s.Manager.Pause();
        bool resumed = second == "escape";
        Assert.Equal(!resumed, s.Manager.IsPause);
        Assert.Equal(resumed ? GameState.Play : GameState.Wait, s.Manager.CurGameState);
        // Brings the pause button case to the same point as the Escape case, back in play, so that
        // the checks below hold for both. The wait lets the window finish opening, since its
        // buttons come only then.
        if (!resumed)
        {
            s.Game.RunSeconds(0.5f);
            s.Game.Host.Click("ResumeBtn");
        }
        // No pause is left pending: time runs on and no window shows, however long the stage is played.
        s.Game.RunSeconds(3f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(s.Manager.IsPause);
        Assert.Equal(GameState.Play, s.Manager.CurGameState);
        Assert.Null(s.Shown("PauseWindow"));
        Assert.Null(s.Shown("PauseWindowBtnGroup"));
        // The next pause opens whole: box and buttons.
        s.Game.Host.Press(KeyCode.Escape);
        s.Game.RunSeconds(UiKit.UpSeconds + 0.05f);
        Assert.NotNull(s.Shown("PauseWindowBox"));
        Assert.NotNull(s.Shown("ResumeBtn"));
    }

    [Theory]
    [InlineData("loss")]
    [InlineData("win")]
    [InlineData("all clear")]
    public void AStageThatEndsWhilePausedTakesThePauseBack(string end)
    {
        // Stage 100 turns the same GameWin call into the all clear; stage 4 gives an ordinary win
        // with the shop to follow.
        using var s = new StageFixture(stage: end == "all clear" ? 100 : 4, items: Frozen);
        s.Game.Host.Press(KeyCode.Escape);
        Assert.True(s.Manager.IsPause);
        // The last ball's touch in the frame of the press, or a completion that lands while paused.
        if (end == "loss") s.Manager.GameOver();
        else s.Manager.GameWin();
        Assert.False(s.Manager.IsPause);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(s.Shown("PauseWindow"));
        Assert.Equal(end == "loss" ? GameState.GameOver : GameState.GameWin, s.Manager.CurGameState);
        // Resume cannot put the stage back into play, and what follows the end runs on game time.
        s.Manager.UnPause();
        Assert.NotEqual(GameState.Play, s.Manager.CurGameState);
        if (end == "loss")
        {
            // These waits reach just past the normal delays: about 1.5 seconds for the loss
            // buttons and 1 second for the shop. If the time scale had stayed at 0, neither would
            // ever come up.
            s.Game.RunSeconds(1.6f);
            Assert.NotNull(s.Shown("GameOverWindow1BtnGroup"));
        }
        else if (end == "win")
        {
            s.Game.RunSeconds(1.1f);
            Assert.Equal("item_box_up", GameObject.Find("ItemShopBox")?.GetComponent<SkeletonGraphic>()?.AnimationState.GetCurrent(0)?.Animation.Name);
        }
        else Assert.True(s.Game.RunUntil(() => StageController.Instance == null || s.Shown("ErrorWindow") != null, 7), "the all clear's save never ran");
    }

    [Fact]
    public void APauseSuspendsTheDropsWithoutEndingThem()
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: Frozen);
        var gen = Huewheel.Game.InGame.ItemDrops.Instance!;
        // The stage waits (as paused) across the moment the drop cycle looks at it.
        s.Game.RunSeconds(4f);
        // The state is written directly because a real pause sets the time scale to 0, and the
        // drop cycle would then never reach its check during the wait. Here it runs on for 6
        // seconds with the stage not in play.
        s.Manager.CurGameState = GameState.Wait;
        s.Game.RunSeconds(6f);
        s.Manager.PlayGame();
        s.Game.RunSeconds(30f);
        Assert.NotEqual(ItemGeneratorState.Stop, gen.CurGeneratorState);
        Assert.True(Log.Count("G_Gem") + Log.Count("G_shield") >= 2, "the drops ended with the wait");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EscapeAfterTheStageHasEndedLeavesItEnded(bool lost)
    {
        using var s = new StageFixture(stage: 1, wheel: 1, items: Frozen);
        if (lost) s.Manager.GameOver();
        else s.Manager.CurGameState = GameState.GameWin;
        var state = s.Manager.CurGameState;
        s.Game.Host.Press(KeyCode.Escape);
        s.Game.RunSeconds(2f);
        // Escape toggles the pause in play, so a second press is tried too: neither may open a
        // pause nor, by resuming, put the ended stage back to Play.
        s.Game.Host.Press(KeyCode.Escape);
        s.Game.RunFrames(1);
        // The HUD's pause button does nothing either (between a win and the shop, in the shop, at a loss).
        s.Manager.Pause();
        s.Game.RunFrames(1);
        Assert.False(s.Manager.IsPause);
        Assert.Equal(state, s.Manager.CurGameState);
        Assert.Null(s.Shown("PauseWindow"));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void AFailedSaveOffersANewAttemptAndLeavingRestoresTimeAndEndsTheRun()
    {
        using var s = new StageFixture(stage: 9, items: Frozen);
        s.Manager.SynchronizationFail();
        Assert.NotNull(s.Shown("ErrorWindow"));
        Assert.Null(s.Shown("ConnectWindow"));
        Assert.True(s.Manager.ErrorButton!.Interactable);
        // The new attempt locks its own button, which prevents a second one from being started
        // while the connect window is up.
        s.Manager.SynchronizationRedirect();
        Assert.False(s.Manager.ErrorButton.Interactable);
        Assert.NotNull(s.Shown("ConnectWindow"));
        Assert.Equal(0, LocalPrefs.GetInt(PrefKeys.StageNum));

        // The failed save has already reset the stage, so a value is put back and time is stopped.
        // Only then do the checks below show that ForceToExit itself removes the key and restores
        // time.
        LocalPrefs.SetInt(PrefKeys.StageNum, 9);
        Time.TimeScale = 0f;
        s.Manager.ForceToExit();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(LocalPrefs.HasKey(PrefKeys.StageNum));
        s.Game.RunUntilScene(1, 5);
    }

    [Theory]
    [InlineData("PauseBtn")]
    [InlineData("ResumeBtn")]
    [InlineData("ExitBtn")]
    [InlineData("RetryVideoBtn")]
    [InlineData("ResultBtn")]
    [InlineData("SaveExitBtn")]
    [InlineData("Errorbtn")]
    [InlineData("Closebtn")]
    [InlineData("FreeGemVideoBtn")]
    [InlineData("ItemBtn_x")]
    public void PlaySceneButtonsAndTheShopsSkipClick(string button)
    {
        using var s = new StageFixture(stage: 3, items: Frozen);
        // Each case brings its button onto the screen, waiting past the delay after which it
        // appears. PauseBtn has no case because it is there from the start of play.
        switch (button)
        {
            case "ResumeBtn" or "ExitBtn":
                s.Game.Host.Press(KeyCode.Escape);
                s.Game.RunSeconds(1f);
                break;
            case "RetryVideoBtn" or "ResultBtn":
                s.Manager.GameOver();
                s.Game.RunSeconds(1.6f);
                break;
            case "SaveExitBtn":
                s.Manager.GameOver();
                s.Manager.ExitGetResult();
                s.Game.RunSeconds(1.1f);
                break;
            case "Errorbtn" or "Closebtn":
                s.Manager.SynchronizationFail();
                break;
            case "FreeGemVideoBtn":
                s.Game.RunSeconds(1.5f);
                break;
            case "ItemBtn_x":
                s.Manager.GameWin();
                s.Game.RunSeconds(2.1f);
                break;
        }
        // Counted only after the set-up, so that sounds made on the way do not matter. The click
        // must add exactly one: silence fails, and so does a button that sounds twice.
        int clicks = s.Game.Sounds!.Count(Huewheel.Game.Art.SoundsInGame.Button);
        s.Game.Host.Click(button);
        Assert.Equal(clicks + 1, s.Game.Sounds.Count(Huewheel.Game.Art.SoundsInGame.Button));
    }
}
