/*
 * Records gem movements and records with the device clock frozen, then reads the pending map back
 * path by path. Each movement becomes three entries under a key made from the current second, and
 * a further movement of the same branch in that second gets a numbered suffix. The log, its
 * reserved keys, the clock and the profile are state shared through the session, so each test
 * begins a session of its own and disposes of it afterwards.
 */
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.Tests.InGame;

/// <summary>The run's pending map: paths, time keys and record entries.</summary>
public sealed class IngamelogTests : IDisposable
{
    /// <summary>
    /// Month, day, hour, minute and second are all single digits, so a key without zero padding
    /// would not match 2026-03-07-09-05-04.
    /// </summary>
    static readonly DateTime At = new(2026, 3, 7, 9, 5, 4);

    /// <summary>
    /// Field initialisers run before the constructor body, so the session is already current when
    /// the clock and the Uid are set in it.
    /// </summary>
    readonly Session session = Session.Begin();

    public IngamelogTests()
    {
        DeviceClock.Freeze(At);
        PlayerProfile.Uid = "u1";
    }

    public void Dispose() => session.Dispose();

    [Theory]
    [InlineData(true, "GemIn")]
    [InlineData(false, "GemOut")]
    public void GemEntryWritesThreePathsUnderTheZeroPaddedTimeKey(bool gain, string branch)
    {
        if (gain) RunLog.AddGemIn("120", "130", "InGame_Gem");
        else RunLog.AddGemOut("120", "60", "shield");

        string p = "/users/u1/ingamelog/" + branch + "/2026-03-07-09-05-04";
        var map = RunLog.Pending;
        Assert.Equal(3, map.Count);
        Assert.Equal(gain ? "InGame_Gem" : "shield", map[p + "/Itemid"]);
        Assert.Equal("120", map[p + "/Before_Gem"]);
        Assert.Equal(gain ? "130" : "60", map[p + "/After_Gem"]);
    }

    [Fact]
    public void TwoGainsInOneSecondKeepBothEntriesWhileASpendDoesNotCollide()
    {
        RunLog.AddGemIn("50", "60", "InGame_Gem");
        RunLog.AddGemIn("60", "70", "InGame_Gem");
        RunLog.AddGemOut("70", "50", "ghost");

        var map = RunLog.Pending;
        // Three movements of three paths each: a collision would overwrite entries and leave fewer
        // than 9.
        Assert.Equal(9, map.Count);
        // The first entry keeps the plain key; the second of the same second gets a suffix.
        Assert.Equal("50", map["/users/u1/ingamelog/GemIn/2026-03-07-09-05-04/Before_Gem"]);
        Assert.Equal("60", map["/users/u1/ingamelog/GemIn/2026-03-07-09-05-04-2/Before_Gem"]);
        Assert.Equal("70", map["/users/u1/ingamelog/GemIn/2026-03-07-09-05-04-2/After_Gem"]);
        // Suffixes are counted for each branch, so the spend keeps the plain key although two
        // gains share its second.
        Assert.Equal("ghost", map["/users/u1/ingamelog/GemOut/2026-03-07-09-05-04/Itemid"]);
    }

    /// <summary>
    /// Movements in one second, gains and spends mixed, with a record and another reservation of the
    /// same branch between them: each keeps the key it would have had at once, and the map holds
    /// every path in the order of the movements. Keeping a movement allocates nothing.
    /// </summary>
    [Fact]
    public void MovementsInOneSecondKeepTheirKeysAndOrderAndAllocateNothing()
    {
        // Warm: the first movement of a process compiles its code.
        RunLog.AddGemIn("0", "0", "InGame_Gem");
        _ = RunLog.Pending;
        RunLog.ResetPending();
        // Gives the warm-up's key back; while it stays reserved, the first measured gain would be
        // named with -2 instead of the plain key.
        LogKeys.Forget("/users/u1/ingamelog/GemIn", ["2026-03-07-09-05-04"]);

        const string gemIn = "/users/u1/ingamelog/GemIn/2026-03-07-09-05-04", gemOut = "/users/u1/ingamelog/GemOut/2026-03-07-09-05-04";
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        RunLog.AddGemIn("50", "60", "InGame_Gem");
        RunLog.AddGemOut("60", "40", "ghost");
        RunLog.AddGemIn("40", "50", "InGame_Gem");
        // The count stops here because the record and the reservation below build strings of their
        // own, which must not be charged to the movements.
        long kept = GC.GetAllocatedBytesForCurrentThread() - b0;
        RunLog.MaxStageAchieve("12");
        // Two gains already hold the plain key and -2, so this reservation must get -3 although
        // the map has not been read yet. The last gain then becomes -4, while the second spend, in
        // its own branch, is still -2.
        Assert.Equal("2026-03-07-09-05-04-3", LogKeys.Reserve("/users/u1/ingamelog/GemIn", "2026-03-07-09-05-04"));
        b0 = GC.GetAllocatedBytesForCurrentThread();
        RunLog.AddGemOut("50", "0", "shield");
        RunLog.AddGemIn("0", "10", "InGame_Gem");
        kept += GC.GetAllocatedBytesForCurrentThread() - b0;

        string[] expected =
        [
            gemIn + "/Itemid=InGame_Gem", gemIn + "/Before_Gem=50", gemIn + "/After_Gem=60",
            gemOut + "/Itemid=ghost", gemOut + "/Before_Gem=60", gemOut + "/After_Gem=40",
            gemIn + "-2/Itemid=InGame_Gem", gemIn + "-2/Before_Gem=40", gemIn + "-2/After_Gem=50",
            "/users/u1/userinfo/maxstage=12",
            gemOut + "-2/Itemid=shield", gemOut + "-2/Before_Gem=50", gemOut + "-2/After_Gem=0",
            gemIn + "-4/Itemid=InGame_Gem", gemIn + "-4/Before_Gem=0", gemIn + "-4/After_Gem=10",
        ];
        // Compares the whole sequence, so order matters as well as content: maxstage must sit
        // between the third and fourth movements.
        Assert.Equal(expected, RunLog.Pending.Select(kv => kv.Key + "=" + kv.Value));
        Assert.Equal(0, kept);
    }

    [Fact]
    public void RecordsGoToTheProfileAndTheUserinfoPaths()
    {
        RunLog.MaxStageAchieve("12");
        RunLog.MaxComboAchieve("4");

        Assert.Equal("12", PlayerProfile.MaxStage);
        Assert.Equal("4", PlayerProfile.MaxCombo);
        Assert.Equal("12", RunLog.Pending["/users/u1/userinfo/maxstage"]);
        Assert.Equal("4", RunLog.Pending["/users/u1/userinfo/maxcombo"]);
    }

    [Fact]
    public void ResetStartsAFreshMapAndLeavesTheOldOneAlone()
    {
        RunLog.AddGemIn("1", "11", "InGame_Gem");
        // Holds the map as a sender would: the reset must swap in a new one, since clearing this
        // one would lose entries still in use.
        var sent = RunLog.Pending;
        RunLog.ResetPending();

        Assert.Empty(RunLog.Pending);
        Assert.NotSame(sent, RunLog.Pending);
        Assert.Equal(3, sent.Count);
    }
}
