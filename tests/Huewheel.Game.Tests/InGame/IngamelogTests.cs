using Huewheel.Game.playerdata;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.Tests.InGame;

/// <summary>The run's pending map: paths, time keys and record entries.</summary>
public sealed class IngamelogTests : IDisposable
{
    static readonly DateTime At = new(2026, 3, 7, 9, 5, 4);

    public IngamelogTests()
    {
        DeviceClock.Freeze(At);
        UserData.Uid = "u1";
        Ingamelog.ResetIngamelogDictionary();
        LogKeys.ResetProcessState();
    }

    public void Dispose()
    {
        DeviceClock.UseSystemClock();
        Ingamelog.ResetIngamelogDictionary();
    }

    [Theory]
    [InlineData(true, "GemIn")]
    [InlineData(false, "GemOut")]
    public void GemEntryWritesThreePathsUnderTheZeroPaddedTimeKey(bool gain, string branch)
    {
        if (gain) Ingamelog.SetIngamelog_In("120", "130", "InGame_Gem");
        else Ingamelog.SetIngamelog_Out("120", "60", "shield");

        string p = "/users/u1/ingamelog/" + branch + "/2026-03-07-09-05-04";
        var map = Ingamelog.childUpdates_IngameData;
        Assert.Equal(3, map.Count);
        Assert.Equal(gain ? "InGame_Gem" : "shield", map[p + "/Itemid"]);
        Assert.Equal("120", map[p + "/Before_Gem"]);
        Assert.Equal(gain ? "130" : "60", map[p + "/After_Gem"]);
    }

    [Fact]
    public void TwoGainsInOneSecondKeepBothEntriesWhileASpendDoesNotCollide()
    {
        Ingamelog.SetIngamelog_In("50", "60", "InGame_Gem");
        Ingamelog.SetIngamelog_In("60", "70", "InGame_Gem");
        Ingamelog.SetIngamelog_Out("70", "50", "ghost");

        var map = Ingamelog.childUpdates_IngameData;
        Assert.Equal(9, map.Count);
        // The first entry keeps the plain key; the second of the same second gets a suffix.
        Assert.Equal("50", map["/users/u1/ingamelog/GemIn/2026-03-07-09-05-04/Before_Gem"]);
        Assert.Equal("60", map["/users/u1/ingamelog/GemIn/2026-03-07-09-05-04-2/Before_Gem"]);
        Assert.Equal("70", map["/users/u1/ingamelog/GemIn/2026-03-07-09-05-04-2/After_Gem"]);
        Assert.Equal("ghost", map["/users/u1/ingamelog/GemOut/2026-03-07-09-05-04/Itemid"]);
    }

    [Fact]
    public void RecordsGoToTheProfileAndTheUserinfoPaths()
    {
        Ingamelog.MaxStageAchive("12");
        Ingamelog.MaxComboAchive("4");

        Assert.Equal("12", UserData.MaxStage);
        Assert.Equal("4", UserData.MaxCombo);
        Assert.Equal("12", Ingamelog.childUpdates_IngameData["/users/u1/userinfo/maxstage"]);
        Assert.Equal("4", Ingamelog.childUpdates_IngameData["/users/u1/userinfo/maxcombo"]);
    }

    [Fact]
    public void ResetStartsAFreshMapAndLeavesTheOldOneAlone()
    {
        Ingamelog.SetIngamelog_In("1", "11", "InGame_Gem");
        var sent = Ingamelog.childUpdates_IngameData;
        Ingamelog.ResetIngamelogDictionary();

        Assert.Empty(Ingamelog.childUpdates_IngameData);
        Assert.NotSame(sent, Ingamelog.childUpdates_IngameData);
        Assert.Equal(3, sent.Count);
    }
}
