/*
 * Plays rewarded videos in the running play scene and checks what each outcome leaves behind: the
 * retry marker, the windows, the gem balance, the log record and game time. The constructor brings
 * a fresh OnlineGame to a point where both kinds of video are ready. Each test then starts a
 * video, through RewardedVideos or the free gem button, and steps the host until the outcome
 * shows. Services, RunLog, LocalPrefs and PlayerProfile are reached statically, so a test depends
 * on the constructor having run first.
 */
using Huewheel.Game.Ads;
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Game.Tests.Online;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.Ads;

/// <summary>The play scene's videos: the retry of a lost stage and the free gems during play.</summary>
public sealed class RewardedVideoTests : IDisposable
{
    readonly OnlineGame game;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case, each theory row included,
    /// starts from its own game at scene 2.
    /// </summary>
    public RewardedVideoTests()
    {
        game = new OnlineGame(startScene: "play");
        game.Fixture.RunUntilScene(2);
        // Entries gathered while the scene loaded would otherwise mix with those a test looks up
        // in Pending.
        RunLog.ResetPending();
        // Both placements must be ready before any test body runs, because a click or call made
        // earlier would find no video to show.
        Assert.True(game.Host.RunUntil(() => Services.Ads!.IsReady("rewardedVideo") && Services.Ads.IsReady("video"), 5));
    }

    public void Dispose()
    {
        // Pending is static and outlives the game, so it is emptied here as well as in the
        // constructor.
        RunLog.ResetPending();
        game.Dispose();
    }

    /// <summary>The lost window, opened as a lost stage opens it; a granted retry closes it for the shop.</summary>
    bool LostWindowShown => StageController.Instance?.GameOverWindow1?.ActiveSelf == true;

    void LoseTheStage()
    {
        StageController.Instance!.GameOver();
        Assert.True(LostWindowShown);
    }

    /// <summary>
    /// Nothing happening can only be shown by letting time pass: after seven seconds the marker is
    /// still 0, no video is up and the lost window stands.
    /// </summary>
    [Fact]
    public void TheRetryControlDoesNothingWhileNoVideoIsReady()
    {
        LoseTheStage();
        Services.Faults.Set("ads.ready", Fault.NotReady());
        RewardedVideos.Instance!.ShowRewardedAd();
        game.Host.RunSeconds(7);
        Assert.Equal(0, LocalPrefs.GetInt("Retry"));
        Assert.False(Services.Ads!.IsShowing);
        Assert.True(LostWindowShown);
    }

    /// <summary>
    /// The two rows differ in the fault injected into the show call and in the expected log level:
    /// a skipped video is information, a failed one an error. The marker is set when the video is
    /// asked for, not when it ends, so it stays 1 in both.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.Cancel, "The ad was skipped before reaching the end.", LogLevel.Info)]
    [InlineData(FaultKind.Fail, "The ad failed to be shown.", LogLevel.Error)]
    public void AVideoNotWatchedToTheEndGivesNoRetryButKeepsTheMarker(FaultKind kind, string line, LogLevel level)
    {
        LoseTheStage();
        Services.Faults.Set("ads.show", new Fault(kind, Times: 1));
        RewardedVideos.Instance!.ShowRewardedAd();
        Assert.True(game.Host.RunUntil(() => Log.Contains(line), 5));
        Assert.Contains(Log.Lines(), l => l.Text == line && l.Level == level);
        Assert.Equal(1, LocalPrefs.GetInt("Retry"));
        Assert.True(LostWindowShown);
    }

    /// <summary>
    /// The marker is checked straight after the call, before the host takes a step, which pins it
    /// to the request. Only the logged success swaps the lost window for the shop.
    /// </summary>
    [Fact]
    public void AFinishedRetryVideoOpensTheShopForTheSameStage()
    {
        LoseTheStage();
        RewardedVideos.Instance!.ShowRewardedAd();
        Assert.Equal(1, LocalPrefs.GetInt("Retry"));
        Assert.True(Services.Ads!.IsShowing);
        Assert.True(game.Host.RunUntil(() => Log.Contains("The ad was successfully shown."), 10));
        Assert.False(LostWindowShown);
        Assert.True(StageController.Instance!.StoreWindow!.ActiveSelf);
    }

    /// <summary>
    /// The gain passes through two stages: profile and pending log entry change together, then both
    /// reach the stored record. With a balance of 100, the profile must read 250 at once, while the
    /// record follows within the 1.5 seconds allowed.
    /// </summary>
    [Fact]
    public void AFreeGemVideoDuringPlayChangesTheProfileAtOnceAndTheRecordWithinASecond()
    {
        string before = PlayerProfile.Gem!;
        game.Host.Click("FreeGemVideoBtn");
        Assert.True(Services.Ads!.IsShowing);
        Assert.True(game.Host.RunUntil(() => PlayerProfile.Gem != before, 10));

        Assert.Equal((int.Parse(before) + 150).ToString(), PlayerProfile.Gem);
        // The entry is keyed by its time to the second, so this lookup works only while the game's
        // clock still reads FirstDay.
        string key = game.Record + "/ingamelog/GemIn/" + OnlineGame.FirstDay.ToString("yyyy-MM-dd-HH-mm-ss");
        Assert.Equal("InGame_Gem", RunLog.Pending[key + "/Itemid"]);
        Assert.Equal(PlayerProfile.Gem, RunLog.Pending[key + "/After_Gem"]);
        // The run goes on; its gain is in the record, with its log entry, about a second later.
        Assert.True(game.Host.RunUntil(() => !RunLog.Pending.ContainsKey(key + "/Itemid"), 1.5f), "the gain was not written within a second");
        // An entry leaves Pending once written, so the stored leaves are read only after the wait
        // above has seen it go.
        Assert.Equal(PlayerProfile.Gem, game.Leaf(game.Record + "/userinfo/gem"));
        Assert.Equal("InGame_Gem", game.Leaf(key + "/Itemid"));
        Assert.Equal(before, game.Leaf(key + "/Before_Gem"));
        Assert.Equal(GameState.Play, StageController.Instance!.CurGameState);
    }

    [Theory]
    [InlineData("free gems")]
    [InlineData("retry")]
    public void UnderAVideoGameTimeStandsStillAndPlayGoesOnWhereItWas(string video)
    {
        var gm = StageController.Instance!;
        var rack = BallRack.Instance!;
        game.Host.RunSeconds(2.5f);
        if (video == "retry") LoseTheStage();
        // The else belongs to this second if alone. A retry has already lost the stage above and
        // now asks for its video; free gems clicks the button in a stage still in play.
        if (video == "retry") RewardedVideos.Instance!.ShowRewardedAd();
        else game.Host.Click("FreeGemVideoBtn");
        Assert.True(Services.Ads!.IsShowing);
        double time = Time.GameTimeAsDouble;
        int dealt = rack.BallsDealt;
        var wheel = gm.StageObject!.Transform.Rotation;
        // Host time runs four seconds while game time must not, so the video has to last longer
        // than this.
        game.Host.RunSeconds(4f);
        Assert.True(Services.Ads.IsShowing);
        // The stage beneath has not moved: no deal, no turn, no timer (the lost window's buttons wait too).
        Assert.Equal(time, Time.GameTimeAsDouble, 3);
        Assert.Equal(dealt, rack.BallsDealt);
        Assert.Equal(wheel, gm.StageObject!.Transform.Rotation);
        if (video == "retry") Assert.False(gm.GameOverWindow1ButtonGroup!.ActiveSelf);
        // Both conditions are awaited because the two seconds that follow count in full only once
        // the hold on time is released.
        Assert.True(game.Host.RunUntil(() => !Services.Ads.IsShowing && !Time.IsHeld, 5), "the video never closed");
        game.Host.RunSeconds(2f);
        // Two host seconds must add nearly two game seconds; the 0.1 of slack allows for frame
        // steps.
        Assert.True(Time.GameTimeAsDouble > time + 1.9, "game time did not go on after the video");
        Assert.Equal(video == "retry" ? GameState.GameOver : GameState.Play, gm.CurGameState);
    }
}
