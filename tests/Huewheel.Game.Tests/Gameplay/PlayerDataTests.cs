using Huewheel.Game.playerdata;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.Gameplay;

public sealed class PlayerDataTests : IDisposable
{
    public PlayerDataTests()
    {
        Log.Clear();
        User_ItemData.ResetUser_Itemdata();
    }

    public void Dispose()
    {
        UserData.Gem = null;
        User_ItemData.ResetUser_Itemdata();
    }

    [Theory]
    [InlineData("120", 10, "130", null)]
    [InlineData("-5", 10, "5", null)]
    [InlineData(null, 10, null, "PlusGem_e")]
    [InlineData("ten", 10, "ten", "PlusGem_e")]
    [InlineData("2147483647", 1, "2147483647", "PlusGem_e")]
    public void PlusGemAddsOrLeavesTheTextAsItWas(string? gem, int add, string? expected, string? logLine)
    {
        UserData.Gem = gem;
        UserData.PlusGem(add);
        Assert.Equal(expected, UserData.Gem);
        if (logLine != null) Assert.Equal(1, Log.Count(logLine));
    }

    [Theory]
    [InlineData("130", 50, "80", null)]
    [InlineData("10", 20, "-10", null)]
    [InlineData("", 20, "", "MinusGem_e")]
    [InlineData("-2147483648", 1, "-2147483648", "MinusGem_e")]
    public void MinusGemSubtractsWithoutLowerBound(string? gem, int take, string? expected, string? logLine)
    {
        UserData.Gem = gem;
        UserData.MinusGem(take);
        Assert.Equal(expected, UserData.Gem);
        if (logLine != null) Assert.Equal(1, Log.Count(logLine));
    }

    [Fact]
    public void SetServerUserDataKeepsOnlyTheLastValues()
    {
        UserData.Uid = "u1";
        UserData.childUpdates_UserData.Clear();
        UserData.SetServerUserData("1", "2", "3");
        UserData.SetServerUserData("10", "20", "30");
        Assert.Equal(3, UserData.childUpdates_UserData.Count);
        Assert.Equal("10", UserData.childUpdates_UserData["/users/u1/userinfo/gem"]);
        Assert.Equal("20", UserData.childUpdates_UserData["/users/u1/userinfo/maxstage"]);
        Assert.Equal("30", UserData.childUpdates_UserData["/users/u1/userinfo/maxcombo"]);
    }

    [Theory]
    [InlineData("First", "2026-05-01", "1", true, "2026-05-01", "1")]
    [InlineData("2026-05-01", "2026-05-01", "3", false, "2026-05-01", "3")]
    [InlineData("2026-05-01", "2026-05-02", "3", true, "2026-05-02", "4")]
    [InlineData("2026-05-01", "2026-05-09", "7", true, "2026-05-09", "1")]
    [InlineData("2026-05-03", "2026-05-01", "2", false, "2026-05-03", "2")]
    [InlineData("2026-05-01", "2026-05-02", "9", true, "2026-05-02", "1")]
    [InlineData("garbled", "2026-05-01", "2", false, "garbled", "2")]
    [InlineData("2026-05-01", null, "2", false, "2026-05-01", "2")]
    public void DailyRewardIsDueOncePerDayAndCyclesSevenDays(string last, string? today, string day, bool due, string lastAfter, string dayAfter)
    {
        UserData.Login_T2 = last;
        UserData.Login_T = today;
        UserData.RewardDay = day;
        Assert.Equal(due, UserData.CheckDailyReward());
        Assert.Equal(lastAfter, UserData.Login_T2);
        Assert.Equal(dayAfter, UserData.RewardDay);
    }

    [Fact]
    public void StageGemsCountUpFromAbsent()
    {
        User_ItemData.PlusGem(10);
        Assert.Equal("10", User_ItemData.stage_Gem);
        User_ItemData.PlusGem(10);
        Assert.Equal("20", User_ItemData.stage_Gem);
        Assert.Equal(1, Log.Count("20"));
    }

    static void SetAll()
    {
        User_ItemData.item_Ghost = User_ItemData.item_Frozen = User_ItemData.item_Shield1 = User_ItemData.item_Shield2 = true;
        User_ItemData.item_Snailextra = User_ItemData.item_OnebyOne = User_ItemData.item_SnailGacha = true;
        User_ItemData.PlusGem(10);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ResetsClearTheStageItemsAndOnlyTheRunResetClearsTheSnailGacha(bool endOfRun)
    {
        SetAll();
        if (endOfRun) User_ItemData.ResetUser_Itemdata(); else User_ItemData.ResetUser_Itemdata_Noover();
        Assert.False(User_ItemData.item_Ghost || User_ItemData.item_Frozen || User_ItemData.item_Shield1 || User_ItemData.item_Shield2
            || User_ItemData.item_Snailextra || User_ItemData.item_OnebyOne);
        Assert.Null(User_ItemData.stage_Gem);
        Assert.Equal(!endOfRun, User_ItemData.item_SnailGacha);
    }

    [Fact]
    public void FreshDeviceReadsZeroForEveryKey()
    {
        LocalPrefs.UseMemory();
        Assert.All(PrefKeys.All, k => Assert.Equal(0, LocalPrefs.GetInt(k)));
        Assert.Equal(new[] { "StageNum", "sMaxCombo", "GachaSnail", "Retry", "sound", "vibration" }, PrefKeys.All);
    }
}
