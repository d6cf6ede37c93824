/*
 * Checks the date-based keys under which gem and item movements are logged, with the clock frozen
 * so that movements collide on one key. Each test moves gems or buys through OnlineAccount, waits
 * for the busy window to go, then reads the log branch back and compares its keys in order. The
 * constructor first brings the game to scene 1, because the calls need a signed-in player and a
 * controller.
 */
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Tests.Online;

/// <summary>The time keys of the gem and item logs: a 24-hour clock, and no entry ever written over by another.</summary>
public sealed class LogKeyTests : IDisposable
{
    /// <summary>
    /// The hour tells the two clocks apart: 21 would come out as 09 on a twelve-hour clock.
    /// </summary>
    static readonly DateTime Evening = new(2026, 3, 14, 21, 5, 4);

    readonly OnlineGame game = new(startScene: "lobby", now: Evening);

    public LogKeyTests() => game.Fixture.RunUntilScene(1);

    public void Dispose() => game.Dispose();

    IDataSnapshot Branch(string branch) => game.Read(game.Record + "/" + branch);

    void Settle() => Assert.True(game.Host.RunUntil(() => !game.Shown("ServerWindow"), 5));

    [Fact]
    public void EveryKeyIsOnATwentyFourHourClock()
    {
        OnlineAccount.Instance!.SyncFreeGem("0", "150");
        Settle();
        OnlineAccount.Instance.BuyItemGacha("150", "100", "Normal_Gacha", 5);
        Settle();
        RunLog.AddGemIn("100", "110", "InGame_Gem");

        Assert.Equal(new[] { "2026-03-14-21-05-04" }, Branch("ingamelog/GemIn(FreeGem)").Children.Select(c => c.Key));
        Assert.Equal(new[] { "2026-03-14-21-05" }, Branch("Itemlog").Children.Select(c => c.Key));
        // This entry is looked for among the pending writes, not in the database, so no Settle is
        // needed before it.
        Assert.Contains(game.Record + "/ingamelog/GemIn/2026-03-14-21-05-04/Itemid", RunLog.Pending.Keys);
    }

    [Fact]
    public void MovementsOnOneKeyKeepEveryEntryAndTheFirstKeepsThePlainKeyAcrossARestart()
    {
        // The two rounds log 0 to 150 and then 150 to 300, so Before_Gem shows which movement
        // holds which key.
        for (int i = 0; i < 2; i++)
        {
            OnlineAccount.Instance!.SyncFreeGem((i * 150).ToString(System.Globalization.CultureInfo.InvariantCulture), ((i + 1) * 150).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Settle();
            OnlineAccount.Instance.BuyItemGacha("300", "0", "Premium_Gacha", 9);
            Settle();
        }
        // The restart keeps the same instant but clears the process state, so the next sync can
        // reach "-3" only by taking account of the stored keys.
        game.Restart(Evening, startScene: "lobby");
        game.Fixture.RunUntilScene(1);
        OnlineAccount.Instance!.SyncFreeGem("300", "450");
        Settle();
        OnlineAccount.Instance.SyncDailyRewardGem("450", "550", "DailyReward");
        Settle();
        OnlineAccount.Instance.SyncDailyRewardGem("550", "650", "DailyReward");
        Settle();

        string second = "2026-03-14-21-05-04", minute = "2026-03-14-21-05", day = "2026-03-14";
        var free = Branch("ingamelog/GemIn(FreeGem)");
        Assert.Equal(new[] { second, second + "-2", second + "-3" }, free.Children.Select(c => c.Key));
        Assert.Equal(new[] { "0", "150", "300" }, free.Children.Select(c => c.Child("Before_Gem").ValueText));
        Assert.Equal(new[] { minute, minute + "-2" }, Branch("Itemlog").Children.Select(c => c.Key));
        var reward = Branch("ingamelog/GemIn(Reward)");
        // Reward keys carry only the date, so two rewards on one day already collide.
        Assert.Equal(new[] { day, day + "-2" }, reward.Children.Select(c => c.Key));
        Assert.Equal(new[] { "450", "550" }, reward.Children.Select(c => c.Child("Before_Gem").ValueText));
    }
}
