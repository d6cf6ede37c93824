/*
 * Tests the folding of old gem log entries into monthly summaries, which keeps the record small. A
 * ledger of entry count and net gems for each branch is taken from raw entries and summaries
 * together, so it must be equal before and after a fold. Records are grown by simulated play or
 * written in bulk, and the fold is then set off by a later write or sign-in, or called directly.
 * Other cases make the fold fail or give it unreadable data, and expect the logs to stay as they
 * were.
 */
using System.Collections.Immutable;
using System.Globalization;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Tests.Online;

/// <summary>The record a sign-in reads stays small over a long life, and its gem logs keep every gem.</summary>
public sealed class RecordCompactionTests : IDisposable
{
    static readonly ImmutableArray<string> Branches = LogKeys.Branches;

    readonly OnlineGame game = new(startScene: "lobby");

    public RecordCompactionTests()
    {
        game.Fixture.RunUntilScene(1);
        RunLog.ResetPending();
    }

    public void Dispose()
    {
        RunLog.ResetPending();
        game.Dispose();
    }

    /// <summary>What the log says, added up: per branch the entries (raw and folded) and their After_Gem - Before_Gem.</summary>
    static Dictionary<string, (long Count, long Net)> Ledger(IDataSnapshot record)
    {
        // Every branch starts at zero, so a branch without entries still appears and two ledgers
        // can be compared key by key.
        var sums = Branches.ToDictionary(b => b, _ => (Count: 0L, Net: 0L));
        foreach (var b in Branches)
        {
            // A raw entry counts as one movement, and its net is after minus before: 500 to 480
            // adds -20.
            foreach (var e in record.Child(b).Children)
                sums[b] = (sums[b].Count + 1, sums[b].Net + Num(e.Child("After_Gem")) - Num(e.Child("Before_Gem")));
            // A summary stands for many entries, so its Count and Gems are added to those of the
            // raw ones. An entry that was both folded and left in place would be counted twice and
            // break the equality.
            foreach (var m in record.Child(RecordCompaction.SummaryRoot + "/" + b).Children)
                sums[b] = (sums[b].Count + Num(m.Child("Count")), sums[b].Net + Num(m.Child("Gems")));
        }
        return sums;
    }

    /// <summary>
    /// Throws on text that is not a number, so a damaged entry fails the test and does not pass as
    /// zero.
    /// </summary>
    static long Num(IDataSnapshot leaf) => long.Parse(leaf.ValueText!, CultureInfo.InvariantCulture);

    /// <summary>
    /// Counts stored values, not nodes: an entry with Itemid, Before_Gem and After_Gem makes three
    /// leaves, and a missing node none.
    /// </summary>
    static int Leaves(IDataSnapshot node) => node.Value is not IDictionary<string, object> ? (node.Exists ? 1 : 0) : node.Children.Sum(Leaves);

    IDataSnapshot Record() => game.Read(game.Record);

    /// <summary>
    /// The lobby writes hide the busy overlay when they finish, so its absence means that the next
    /// one may start.
    /// </summary>
    void Settle() => Assert.True(game.Host.RunUntil(() => !game.Shown("ServerWindow"), 5), OnlineGame.Errors());

    static string T(long n) => n.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void AHundredThousandStagesOfGemMovementsStaySmallAndAddUpToTheSame()
    {
        // Kept beside the game from the same numbers, so the final comparison does not depend on
        // anything the record says about itself.
        var expected = Branches.ToDictionary(b => b, _ => (Count: 0L, Net: 0L));
        void Add(string branch, long before, long after) => expected[branch] = (expected[branch].Count + 1, expected[branch].Net + after - before);
        long gems = 0;
        var clock = OnlineGame.FirstDay;
        int most = 0;
        for (int run = 0; run < 1000; run++)
        {
            // A run of a hundred stages: a gem drop in most, the shop in every third (two movements in one second now and then).
            for (int stage = 0; stage < 100; stage++)
            {
                // The clock stands still at every seventh stage. Stages 6 and 7 both drop gems in
                // the same second, so their entries need distinct keys or one would be lost and
                // the count would fall short.
                clock = clock.AddSeconds(stage % 7 == 0 ? 0 : 41);
                DeviceClock.Freeze(clock);
                if (stage % 5 != 4) { RunLog.AddGemIn(T(gems), T(gems + 3), "InGame_Gem"); Add("ingamelog/GemIn", gems, gems + 3); gems += 3; }
                // The purchase is skipped below 10 gems, which keeps the running balance from
                // going negative.
                if (stage % 3 == 0 && gems >= 10) { RunLog.AddGemOut(T(gems), T(gems - 10), "shield"); Add("ingamelog/GemOut", gems, gems - 10); gems -= 10; }
            }
            // The run log only records movements. The save takes the balance from the profile, so
            // it is set here to match.
            PlayerProfile.Gem = T(gems);
            // Null means no answer yet, which keeps a save that never finished apart from one that
            // reported failure.
            bool? saved = null;
            OnlineAccount.Instance!.SetInGameDictionary(RunLog.Pending, ok =>
            {
                saved = ok;
                // As the return to the lobby does.
                if (ok) RunLog.ResetPending();
            });
            Assert.True(game.Host.RunUntil(() => saved != null, 5) && saved == true, "run " + run + ": " + OnlineGame.Errors());
            // Each round adds 150 - 100 + 20 = 70 gems. Ten runs move the clock by less than ten
            // hours, so several rounds fall on one day and the daily rewards must not replace each
            // other.
            if (run % 10 == 0)
            {
                // The lobby's own movements between runs.
                OnlineAccount.Instance.SyncFreeGem(T(gems), T(gems + 150));
                Settle();
                Add("ingamelog/GemIn(FreeGem)", gems, gems + 150);
                gems += 150;
                OnlineAccount.Instance.BuyItemGacha(T(gems), T(gems - 100), "Normal_Gacha", 5);
                Settle();
                Add("Itemlog", gems, gems - 100);
                gems -= 100;
                OnlineAccount.Instance.SyncDailyRewardGem(T(gems), T(gems + 20), "DailyReward");
                Settle();
                Add("ingamelog/GemIn(Reward)", gems, gems + 20);
                gems += 20;
            }
            game.Host.RunFrames(2);
            // The size is sampled along the way as well, since a record that grew large and shrank
            // only at the end would still be slow to read at a sign-in.
            if (run % 50 == 49) most = Math.Max(most, Leaves(Record()));
        }

        var record = Record();
        Assert.Equal(T(gems), record.Child("userinfo/gem").ValueText);
        Assert.Equal(expected, Ledger(record));
        // About 230,000 entries went in; the record holds a few thousand leaves at any time.
        Assert.InRange(Math.Max(most, Leaves(record)), 1, 5000);
        // A run moves the clock 85 times by 41 seconds, so a thousand runs cover about 40 days,
        // from mid-March into April.
        Assert.True(record.Child(RecordCompaction.SummaryRoot + "/ingamelog/GemIn").ChildrenCount >= 2, "the fold keeps one summary per month");
    }

    [Fact]
    public void AnOldLargeRecordIsFoldedAfterTheNextSignInAndTheGameGoesOnWritingItsLog()
    {
        // A record from before the fold existed: 20,000 gem drops and 2,000 gacha draws over two months.
        var at = new DateTime(2026, 1, 20, 8, 0, 0);
        // Built as one map and written straight to the database, past the game's own writes, so
        // that it is still unfolded at the restart.
        var big = new Dictionary<string, object>();
        long gems = 0;
        for (int i = 0; i < 20000; i++)
        {
            // Steps of five minutes carry 20,000 entries from January 20 to March 30, which gives
            // the three months expected below.
            string p = game.Record + "/ingamelog/GemIn/" + at.AddMinutes(i * 5).ToString(RunLog.TimeFormat, CultureInfo.InvariantCulture);
            (big[p + "/Itemid"], big[p + "/Before_Gem"], big[p + "/After_Gem"]) = ("InGame_Gem", T(gems), T(gems + 4));
            gems += 4;
        }
        for (int i = 0; i < 2000; i++)
        {
            // Hourly steps give each draw its own minute key. The balance ends at 20,000 × 4 -
            // 2,000 × 30 = 20,000 gems.
            string p = game.Record + "/Itemlog/" + at.AddHours(i).ToString(OnlineAccount.MinuteFormat, CultureInfo.InvariantCulture);
            (big[p + "/Itemid"], big[p + "/Before_Gem"], big[p + "/After_Gem"]) = ("Normal_Gacha", T(gems), T(gems - 30));
            gems -= 30;
        }
        big[game.Record + "/userinfo/gem"] = T(gems);
        game.Write(big);
        var before = Ledger(Record());
        Assert.Equal((20000L, 80000L), before["ingamelog/GemIn"]);

        game.Restart(startScene: "lobby");
        game.Fixture.RunUntilScene(1);
        // The fold runs after the lobby has come up, so its log line is awaited before the record
        // is read.
        Assert.True(game.Host.RunUntil(() => Log.Lines().Any(l => l.Text.StartsWith("Record: compacted", StringComparison.Ordinal)), 10), OnlineGame.Errors());
        var folded = Record();
        Assert.Equal(before, Ledger(folded));
        // The maintainers' audit reads the summaries too: the balance is still what the log adds up to.
        Assert.DoesNotContain(Huewheel.Game.Diagnostics.RecordAudit.Check(folded, null, null, 0, 0), l => l.Contains("gem log", StringComparison.Ordinal));
        Assert.Equal((gems, 22000), (Huewheel.Game.Diagnostics.RecordAudit.GemLogSum(folded).Sum, Huewheel.Game.Diagnostics.RecordAudit.GemLogSum(folded).Entries));
        Assert.InRange(Leaves(folded), 1, 100);
        Assert.Equal(T(gems), PlayerProfile.Gem);
        Assert.Equal(new[] { "2026-01", "2026-02", "2026-03" }, folded.Child(RecordCompaction.SummaryRoot + "/ingamelog/GemIn").Children.Select(c => c.Key));
        // January held the drops of Jan 20 08:00 to Jan 31 23:55: 3,360 of them, from 0 gems to 13,440.
        var january = folded.Child(RecordCompaction.SummaryRoot + "/ingamelog/GemIn/2026-01");
        Assert.Equal(("3360", "13440", "0", "13440"), (january.Child("Count").ValueText, january.Child("Gems").ValueText, january.Child("Before_Gem").ValueText, january.Child("After_Gem").ValueText));

        // New entries go under the folded branch as before, and on the key of a folded one they replace nothing.
        DeviceClock.Freeze(at);
        OnlineAccount.Instance!.BuyItemGacha(T(gems), T(gems - 300), "Premium_Gacha", 9);
        Settle();
        var gacha = game.Read(game.Record + "/Itemlog");
        // All 2,000 old draws have left the branch, so the new entry is its only child, although
        // its key equals that of the first folded draw.
        Assert.Equal(new[] { at.ToString(OnlineAccount.MinuteFormat, CultureInfo.InvariantCulture) }, gacha.Children.Select(c => c.Key));
        var after = Ledger(Record());
        // The summary and the new entry add up to 2,001 draws and -60,300 gems.
        Assert.Equal((before["Itemlog"].Count + 1, before["Itemlog"].Net - 300), after["Itemlog"]);
    }

    [Fact]
    public void AFoldThatFailsLeavesTheRecordAsItWasAndIsTriedAgainAfterLaterWrites()
    {
        var map = new Dictionary<string, object>();
        // One entry per minute going back from the first day, each worth one gem, so the branch
        // nets 1,000.
        for (int i = 0; i < 1000; i++)
        {
            string p = game.Record + "/ingamelog/GemIn/" + OnlineGame.FirstDay.AddMinutes(-i).ToString(RunLog.TimeFormat, CultureInfo.InvariantCulture);
            (map[p + "/Itemid"], map[p + "/Before_Gem"], map[p + "/After_Gem"]) = ("InGame_Gem", T(i), T(i + 1));
        }
        game.Write(map);
        var before = Record();

        // The fault is set for the restarted program and strikes once, so the first fold fails and
        // a later one can succeed.
        game.Restart(startScene: "lobby", faults: f => f.Set("database.rewrite", Fault.Fail("disk full", times: 1)));
        game.Fixture.RunUntilScene(1);
        Assert.True(game.Host.RunUntil(() => Log.Lines().Any(l => l.Text.Contains("could not be compacted (disk full)", StringComparison.Ordinal)), 5));
        // The sign-in stamps its dates in userinfo; the logs are what a failed fold must leave alone.
        Assert.Equal(Leaves(before.Child("ingamelog")), Leaves(Record().Child("ingamelog")));
        Assert.False(Record().Child(RecordCompaction.SummaryRoot).Exists);
        Assert.Equal(Ledger(before), Ledger(Record()));

        // Not again at every write: once the branch has grown a little more.
        for (int i = 0; i < 100; i++) RunLog.AddGemIn("1000", "1001", "InGame_Gem");
        PlayerProfile.Gem = "1001";
        bool? saved = null;
        OnlineAccount.Instance!.SetInGameDictionary(RunLog.Pending, ok =>
        {
            saved = ok;
            RunLog.ResetPending();
        });
        // The save's own write leads to the new attempt. The ledger then holds 1,000 old and 100
        // new entries, each worth one gem.
        Assert.True(game.Host.RunUntil(() => Log.Lines().Any(l => l.Text.StartsWith("Record: compacted", StringComparison.Ordinal)), 5), OnlineGame.Errors());
        Assert.True(saved);
        Assert.Equal((1100L, 1100L), Ledger(Record())["ingamelog/GemIn"]);
        Assert.InRange(Leaves(Record()), 1, 50);
    }

    [Fact]
    public void ABranchWithAnUnreadableEntryOrSummaryIsLeftWhole()
    {
        var map = new Dictionary<string, object>();
        for (int i = 0; i < 400; i++)
        {
            // Integer division and remainder turn the index into minutes and seconds: 399 becomes
            // 06-39, so every key is a valid and distinct time.
            string p = game.Record + "/ingamelog/GemOut/2026-02-01-10-" + (i / 60).ToString("00", CultureInfo.InvariantCulture) + "-" + (i % 60).ToString("00", CultureInfo.InvariantCulture);
            (map[p + "/Itemid"], map[p + "/Before_Gem"], map[p + "/After_Gem"]) = ("ghost", "500", "480");
            p = game.Record + "/ingamelog/GemIn/2026-02-01-10-" + (i / 60).ToString("00", CultureInfo.InvariantCulture) + "-" + (i % 60).ToString("00", CultureInfo.InvariantCulture);
            (map[p + "/Itemid"], map[p + "/Before_Gem"], map[p + "/After_Gem"]) = ("InGame_Gem", "0", "1");
        }
        // Replaces the After_Gem of the first GemOut entry. One bad value among 400 has to hold
        // back the whole branch, as a partial fold would lose track of its gems.
        map[game.Record + "/ingamelog/GemOut/2026-02-01-10-00-00/After_Gem"] = "lots";
        // Here the GemIn entries are all readable, but the February summary they would be added to
        // is not, so no new total can be formed.
        map[game.Record + "/" + RecordCompaction.SummaryRoot + "/ingamelog/GemIn/2026-02/Count"] = "x";
        game.Write(map);

        var folded = new List<(string Branch, string[] Keys)>();
        var skipped = new List<string>();
        // Called directly on a snapshot, so the result can be inspected without a write. Null
        // means there is nothing to update, and each skipped text names the path that stopped its
        // branch.
        var update = RecordCompaction.Fold(game.Read(game.Record), RecordCompaction.MaxEntries, folded, skipped);

        Assert.Null(update);
        Assert.Empty(folded);
        Assert.Equal(2, skipped.Count);
        Assert.Contains(skipped, s => s.Contains("GemOut/2026-02-01-10-00-00", StringComparison.Ordinal));
        Assert.Contains(skipped, s => s.Contains("logsummary/ingamelog/GemIn/2026-02", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only a key that begins with four digits, a dash and two digits has a month; what follows,
    /// such as a time or a "-2" suffix, is ignored. "2026-3-14" lacks the second month digit, so it
    /// is summed under "other", as is an empty key.
    /// </summary>
    [Theory]
    [InlineData("2026-03-14-21-05-04", "2026-03")]
    [InlineData("2026-03-14-21-05-04-2", "2026-03")]
    [InlineData("2026-03-14-21-05", "2026-03")]
    [InlineData("2026-03-14", "2026-03")]
    [InlineData("2026-03", "2026-03")]
    [InlineData("2026-3-14", "other")]
    [InlineData("20260314", "other")]
    [InlineData("", "other")]
    public void AnEntryIsSummedIntoTheMonthItsKeyBeginsWith(string key, string month) => Assert.Equal(month, RecordCompaction.Month(key));
}
