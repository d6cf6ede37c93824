/*
 * Checks the static player profile, the run items and the local preferences directly, without
 * starting a game. Tests set the static values, call one method and read the values back,
 * including the text that failed input must leave untouched. Because this state is static, each
 * test case runs inside its own Session, begun when xUnit constructs the class and disposed after
 * the case.
 */
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.Gameplay;

public sealed class PlayerDataTests : IDisposable
{
    // The profile and run items these tests set are their own, not those of the tests beside them.
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Gems are kept as text and parsed for each sum, so -5 plus 10 gives "5". Text that is absent
    /// or not a number, and a sum past the int maximum, leave the value as it was and log PlusGem_e
    /// once.
    /// </summary>
    [Theory]
    [InlineData("120", 10, "130", null)]
    [InlineData("-5", 10, "5", null)]
    [InlineData(null, 10, null, "PlusGem_e")]
    [InlineData("ten", 10, "ten", "PlusGem_e")]
    [InlineData("2147483647", 1, "2147483647", "PlusGem_e")]
    public void PlusGemAddsOrLeavesTheTextAsItWas(string? gem, int add, string? expected, string? logLine)
    {
        PlayerProfile.Gem = gem;
        PlayerProfile.PlusGem(add);
        Assert.Equal(expected, PlayerProfile.Gem);
        if (logLine != null) Assert.Equal(1, Log.Count(logLine));
    }

    /// <summary>
    /// Taking 20 from 10 gives "-10", since the balance may go negative. Only going below the int
    /// minimum, or text that does not parse, keeps the old value and logs MinusGem_e.
    /// </summary>
    [Theory]
    [InlineData("130", 50, "80", null)]
    [InlineData("10", 20, "-10", null)]
    [InlineData("", 20, "", "MinusGem_e")]
    [InlineData("-2147483648", 1, "-2147483648", "MinusGem_e")]
    public void MinusGemSubtractsWithoutLowerBound(string? gem, int take, string? expected, string? logLine)
    {
        PlayerProfile.Gem = gem;
        PlayerProfile.MinusGem(take);
        Assert.Equal(expected, PlayerProfile.Gem);
        if (logLine != null) Assert.Equal(1, Log.Count(logLine));
    }

    [Fact]
    public void SetServerUserDataKeepsOnlyTheLastValues()
    {
        PlayerProfile.Uid = "u1";
        // The dictionary is static, so it is emptied first; the second call must then overwrite
        // the same three keys, giving 3 entries and not 6.
        PlayerProfile.ChildUpdatesUserData.Clear();
        PlayerProfile.SetServerUserData("1", "2", "3");
        PlayerProfile.SetServerUserData("10", "20", "30");
        Assert.Equal(3, PlayerProfile.ChildUpdatesUserData.Count);
        Assert.Equal("10", PlayerProfile.ChildUpdatesUserData["/users/u1/userinfo/gem"]);
        Assert.Equal("20", PlayerProfile.ChildUpdatesUserData["/users/u1/userinfo/maxstage"]);
        Assert.Equal("30", PlayerProfile.ChildUpdatesUserData["/users/u1/userinfo/maxcombo"]);
    }

    /// <summary>
    /// A reward is due when today is later than the last reward day, or when that day is still
    /// "First", which leaves the reward number at 1. Otherwise the number goes up by one, 3 to 4,
    /// and wraps to 1 from 7 or from an out-of-range 9. An equal or earlier today, an unreadable
    /// last day or a null today is not due and changes neither value.
    /// </summary>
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
        PlayerProfile.LoginT2 = last;
        PlayerProfile.LoginT = today;
        PlayerProfile.RewardDay = day;
        Assert.Equal(due, PlayerProfile.CheckDailyReward());
        Assert.Equal(lastAfter, PlayerProfile.LoginT2);
        Assert.Equal(dayAfter, PlayerProfile.RewardDay);
    }

    [Fact]
    public void StageGemsCountUpFromAbsent()
    {
        RunItems.PlusGem(10);
        Assert.Equal("10", RunItems.StageGem);
        RunItems.PlusGem(10);
        Assert.Equal("20", RunItems.StageGem);
        Assert.Equal(1, Log.Count("20"));
    }

    /// <summary>
    /// Turns on each flag the reset test reads and makes StageGem non-null, so a reset that misses
    /// one of them is caught.
    /// </summary>
    static void SetAll()
    {
        RunItems.ItemGhost = RunItems.ItemFrozen = RunItems.ItemShield1 = RunItems.ItemShield2 = true;
        RunItems.ItemSnailExtra = RunItems.ItemOneByOne = RunItems.ItemSnailGacha = true;
        RunItems.PlusGem(10);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ResetsClearTheStageItemsAndOnlyTheRunResetClearsTheSnailGacha(bool endOfRun)
    {
        SetAll();
        if (endOfRun) RunItems.ResetUserItemData(); else RunItems.ResetUserItemDataNoOver();
        Assert.False(RunItems.ItemGhost || RunItems.ItemFrozen || RunItems.ItemShield1 || RunItems.ItemShield2
            || RunItems.ItemSnailExtra || RunItems.ItemOneByOne);
        Assert.Null(RunItems.StageGem);
        // The snail gacha flag outlives the reset between stages and is cleared only by the
        // end-of-run reset.
        Assert.Equal(!endOfRun, RunItems.ItemSnailGacha);
    }

    [Fact]
    public void FreshDeviceReadsZeroForEveryKey()
    {
        LocalPrefs.UseMemory();
        Assert.All(PrefKeys.All, k => Assert.Equal(0, LocalPrefs.GetInt(k)));
        // The comparison is ordered, so adding, renaming or reordering a key fails here.
        Assert.Equal(new[] { "StageNum", "sMaxCombo", "GachaSnail", "Retry", "sound", "vibration" }, PrefKeys.All);
    }
}
