/*
 * Checks the gem movements made in the lobby: the free video, the gacha charge and the daily
 * reward. Each test sets a balance, starts a movement and steps the host until a log line or an
 * overlay shows the outcome, then compares the profile in memory with the cloud record. The order
 * matters throughout: the profile changes only after the write has succeeded, and a busy overlay
 * covers the screen until then. Injected faults and an unreadable balance show that a failure
 * leaves both sides unchanged.
 */
using Huewheel.Game.Ads;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Tests.Online;

/// <summary>The lobby's gem writes: cloud first, balance in the completion, overlays around them.</summary>
public sealed class GemWriteTests : IDisposable
{
    readonly OnlineGame game;

    public GemWriteTests()
    {
        game = new OnlineGame(startScene: "lobby");
        game.Fixture.RunUntilScene(1);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Computed at each use, since the record path contains the player id, which is known only
    /// after sign-in.
    /// </summary>
    string Gems => game.Record + "/userinfo/gem";

    bool Overlay(string name) => game.Shown(name);

    /// <summary>
    /// Plays one video to its end and waits out the write that follows. The log keeps lines from
    /// earlier videos, so the count must rise above its starting value; merely finding the line
    /// would let a second call pass at once. When the busy overlay has gone, the balance can be
    /// checked.
    /// </summary>
    void WatchFreeGemVideo()
    {
        Assert.True(game.Host.RunUntil(() => Services.Ads!.IsReady("video"), 5));
        int before = Log.Count("End Handle Normal Result");
        FreeGemVideo.Instance!.ShowNormalAd();
        Assert.True(game.Host.RunUntil(() => Log.Count("End Handle Normal Result") > before, 10), OnlineGame.Errors());
        Assert.True(game.Host.RunUntil(() => !Overlay("ServerWindow"), 5));
    }

    [Fact]
    public void EachFinishedFreeGemVideoAdds150InItsOwnUpdate()
    {
        WatchFreeGemVideo();
        Assert.Equal("150", PlayerProfile.Gem);
        Assert.Equal("150", game.Leaf(Gems));
        var first = game.Read(game.Record + "/ingamelog/GemIn(FreeGem)/2026-03-14-09-26-53");
        Assert.Equal("0", first.Child("Before_Gem").Value);
        Assert.Equal("150", first.Child("After_Gem").Value);
        // A free gem entry names no item, unlike the other gem logs.
        Assert.False(first.HasChild("Itemid"));
        Assert.True(Log.Contains("SyncFreeGem"));

        // Entries are keyed by the second. Moving the frozen clock from 09:26:53 to 09:27:01 gives
        // the second video a key of its own.
        DeviceClock.Freeze(OnlineGame.FirstDay.AddSeconds(8));
        WatchFreeGemVideo();
        Assert.Equal("300", PlayerProfile.Gem);
        Assert.Equal("300", game.Leaf(Gems));
        var second = game.Read(game.Record + "/ingamelog/GemIn(FreeGem)/2026-03-14-09-27-01");
        Assert.Equal(("150", "300"), (second.Child("Before_Gem").Value, second.Child("After_Gem").Value));
        Assert.Equal(2, game.Read(game.Record + "/ingamelog/GemIn(FreeGem)").ChildrenCount);
    }

    [Fact]
    public void ASkippedVideoGivesNothing()
    {
        // The fault makes the next video end as cancelled. The seven seconds below leave time for
        // a reward to arrive if one were wrongly given.
        Services.Faults.Set("ads.show", Fault.Cancel(times: 1));
        Assert.True(game.Host.RunUntil(() => Services.Ads!.IsReady("video"), 5));
        FreeGemVideo.Instance!.ShowNormalAd();
        game.Host.RunSeconds(7);
        Assert.Equal("0", PlayerProfile.Gem);
        Assert.False(Log.Contains("End Handle Normal Result"));
        Assert.False(game.Read(game.Record + "/ingamelog").Exists);
    }

    [Fact]
    public void AGachaChargeIsWrittenBeforeTheBalanceChanges()
    {
        PlayerProfile.Gem = "1000";
        // Whatever the lobby offers to press just now (the day's reward for a new player)...
        game.Host.RunSeconds(2);
        // Picks a button that really receives a touch at its own centre before the charge. Without
        // that, finding no button there later would not prove that the overlay blocks it.
        var pressable = game.Host.Scene.FindAll<Button>().First(b => EventSystem.Current!.ButtonAt(CanvasSpace.CentreOf(b.GameObject)) == b).GameObject;
        LobbyGems.Instance!.MinusGem(300, "Normal_Gacha", 9);
        // No frame has run since the call, so the overlay is up at once while the balance still
        // reads 1000.
        Assert.True(Overlay("ServerWindow"));
        Assert.Equal("1000", PlayerProfile.Gem);
        // ...is out of reach: the busy overlay takes every touch while the write is out.
        Assert.Null(EventSystem.Current!.ButtonAt(CanvasSpace.CentreOf(pressable)));

        Assert.True(game.Host.RunUntil(() => Log.Contains("BuyItemGacha->Success9%"), 5), OnlineGame.Errors());
        Assert.False(Overlay("ServerWindow"));
        Assert.Equal("700", PlayerProfile.Gem);
        // The gacha log is keyed by the minute, without seconds, unlike the gem logs.
        var entry = game.Read(game.Record + "/Itemlog/2026-03-14-09-26");
        Assert.Equal(("Normal_Gacha", "1000", "700"), (entry.Child("Itemid").Value, entry.Child("Before_Gem").Value, entry.Child("After_Gem").Value));
        Assert.Equal("700", game.Leaf(Gems));
        // The last argument of the charge, 9, ends up in the preferences only after the write
        // succeeded; the failing case below expects 0.
        Assert.True(game.Host.RunUntil(() => LocalPrefs.GetInt("GachaSnail") == 9, 2));
    }

    [Fact]
    public void AFailedGachaChargeShowsTheErrorOverlayKeepsTheBalanceAndItsCloseQuits()
    {
        PlayerProfile.Gem = "1000";
        Services.Faults.Set("database.update", Fault.Fail("disk full", times: 1));
        LobbyGems.Instance!.MinusGem(300, "Normal_Gacha", 9);

        Assert.True(game.Host.RunUntil(() => Overlay("ErrorWindow"), 5));
        Assert.True(Log.Contains("BuyItemGacha->Fail"));
        // A failed task also counts as completed, so completion alone does not mean that the gems
        // were charged.
        Assert.True(Log.Contains("SetUserData::IsCompleted:True IsCanceled:False IsFaulted:True"));
        // Why it failed, once.
        Assert.Single(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains("disk full", StringComparison.Ordinal));
        Assert.False(Overlay("ServerWindow"));
        Assert.Equal("1000", PlayerProfile.Gem);
        Assert.Equal(0, LocalPrefs.GetInt("GachaSnail"));
        // The number 0 is the new record's initial value. A stored balance would be text, such as
        // "700".
        Assert.Equal(0L, game.Leaf(Gems));

        game.Host.RunSeconds(1);
        game.Host.Click("ErrorCloseBtn");
        Assert.True(Application.QuitRequested);
        Assert.False(Overlay("ErrorWindow"));
    }

    [Fact]
    public void TheDailyRewardWritesItsDayEntryAndTheCycle()
    {
        // The reward cycle and login date are set by hand, because the write copies them to
        // RewardDay and RewardDate in the same update as the gems.
        PlayerProfile.RewardDay = "1";
        PlayerProfile.LoginT2 = "2026-03-14";
        LobbyGems.Instance!.DailyRewardGem(100);
        Assert.True(game.Host.RunUntil(() => Log.Contains("SyncDailyRewardGem - > Success"), 5), OnlineGame.Errors());

        Assert.Equal("100", PlayerProfile.Gem);
        var day = game.Read(game.Record + "/ingamelog/GemIn(Reward)/2026-03-14");
        Assert.Equal(("DailyReward", "0", "100"), (day.Child("Itemid").Value, day.Child("Before_Gem").Value, day.Child("After_Gem").Value));
        var info = game.Read(game.Record + "/userinfo");
        Assert.Equal(("100", "1", "2026-03-14"), (info.Child("gem").Value, info.Child("RewardDay").Value, info.Child("RewardDate").Value));
    }

    [Fact]
    public void AnUnreadableBalanceIsNeverWritten()
    {
        PlayerProfile.Gem = "lots";
        LobbyGems.Instance!.GetFreeGem(150);
        // The text cannot be parsed as a number, so the error shows within the call itself and no
        // write begins. The frames below would let a stray write surface.
        Assert.True(Overlay("ErrorWindow"));
        Assert.True(Log.Contains("PlusGem_e"));
        game.Host.RunFrames(5);
        Assert.Equal(0L, game.Leaf(Gems));
        Assert.Equal("lots", PlayerProfile.Gem);
    }

    [Fact]
    public void EnteringTheLobbyClearsTheRunState()
    {
        // Stage number and retry flag belong to a single run and must be reset, while the sound
        // setting must survive. Preferences outlast the restart because the data folder is the
        // same.
        LocalPrefs.SetInt("StageNum", 7);
        LocalPrefs.SetInt("Retry", 1);
        LocalPrefs.SetInt("sound", 1);
        // This flag is static, so restarting the game inside one process does not clear it by
        // itself; entering the lobby has to.
        RunItems.ItemSnailGacha = true;
        game.Restart(startScene: "lobby");
        game.Fixture.RunUntilScene(1);
        Assert.Equal((0, 0, 1), (LocalPrefs.GetInt("StageNum"), LocalPrefs.GetInt("Retry"), LocalPrefs.GetInt("sound")));
        Assert.False(RunItems.ItemSnailGacha);
    }
}
