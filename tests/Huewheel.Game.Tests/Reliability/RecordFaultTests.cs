/*
 * Spoils leaves of a player's stored userinfo and checks what the game makes of them in the
 * profile, the log and the record itself. Most tests take GoodRecord, replace one or two leaves
 * and pass it to WithRecord, which stores it and restarts the program so that a real sign-in reads
 * it. The random test instead keeps one game running and calls PlayerRecord.FillProfile on a fresh
 * snapshot in each round. The expected dates rest on the game's clock standing at 2026-05-04 after
 * a restart without a date.
 */
using System.Globalization;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Game.Tests.Journeys;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.Tests.Reliability;

/// <summary>
/// The cloud record is outside input: whatever another writer, an old version or a damaged file left
/// in it, the game starts, says what it could not read, and never writes a stand-in over a leaf that
/// was good.
/// </summary>
public class RecordFaultTests
{
    /// <summary>
    /// The leaf names as stored in the record. Both the check on untouched leaves and the random
    /// records run over this list, so a leaf missing here is covered by neither.
    /// </summary>
    static readonly string[] Leaves = { "username", "LastLogin", "RewardDate", "gem", "maxstage", "maxcombo", "RewardDay" };

    /// <summary>A started game whose player's record is then replaced by these leaves (null: absent), and the program restarted.</summary>
    static Player WithRecord(IReadOnlyDictionary<string, object?> userinfo, DateTime? now = null)
    {
        // The first start is needed to have an account, and with it the id that the record's path
        // is built from. The caller owns the returned player and has to dispose it.
        var p = new Player();
        p.StartToLobby();
        string u = "/users/" + p.Uid + "/userinfo";
        // Turning userinfo into one leaf drops every leaf below it; the second write puts back the chosen ones.
        p.Write(new Dictionary<string, object> { [u] = "reset" });
        var map = userinfo.Where(kv => kv.Value != null).ToDictionary(kv => u + "/" + kv.Key, kv => kv.Value!);
        // With no leaves to put back, userinfo keeps the single text "reset", and that is how an
        // empty dictionary produces a record without any user info.
        if (map.Count > 0) p.Write(map);
        p.Restart(now);
        return p;
    }

    /// <summary>
    /// Each call builds a new dictionary, so a test may change its copy. RewardDate is the day of
    /// the restart, so the reward counts as taken and no claim changes the 300 gems.
    /// </summary>
    static Dictionary<string, object?> GoodRecord() => new()
    {
        ["username"] = "Guest",
        ["LastLogin"] = "2026-05-03",
        ["RewardDate"] = "2026-05-04",
        ["gem"] = "300",
        ["maxstage"] = "37",
        ["maxcombo"] = "6",
        ["RewardDay"] = "3",
    };

    /// <summary>
    /// A null leaf is absent, while "" is present but empty. Numbers are read strictly: " 300" with
    /// its leading space is refused rather than trimmed, "3.5" is not rounded, and 99999999999 does
    /// not fit an int. RewardDay falls back to 1, the others to 0.
    /// </summary>
    [Theory]
    [InlineData("gem", "12abc", "0")]
    [InlineData("gem", null, "0")]
    [InlineData("gem", "99999999999", "0")]
    [InlineData("gem", " 300", "0")]
    [InlineData("maxstage", "", "0")]
    [InlineData("maxstage", "3.5", "0")]
    [InlineData("maxcombo", null, "0")]
    [InlineData("RewardDay", "seven", "1")]
    public void ABadLeafIsReportedTheGameGoesOnAndTheGoodLeavesAreKept(string leaf, string? stored, string inProfile)
    {
        var record = GoodRecord();
        record[leaf] = stored;
        using var p = WithRecord(record);

        p.StartToLobby();

        Assert.Contains(Log.Lines(), l => l.Level >= LogLevel.Warning && l.Text.Contains("userinfo/" + leaf, StringComparison.Ordinal));
        string? profile = leaf switch
        {
            "gem" => PlayerProfile.Gem,
            "maxstage" => PlayerProfile.MaxStage,
            "maxcombo" => PlayerProfile.MaxCombo,
            _ => PlayerProfile.RewardDay,
        };
        Assert.Equal(inProfile, profile);
        // The sign-in stamps only its date; the stand-in value is not written back.
        Assert.Equal(stored, p.RecordLeaf("userinfo/" + leaf));
        Assert.Equal("2026-05-04", p.RecordLeaf("userinfo/LastLogin"));
        // Leaves out the spoilt leaf, which was compared above, and LastLogin, which the sign-in
        // has moved from 2026-05-03 to 2026-05-04. The rest must be exactly as stored.
        foreach (var other in Leaves.Where(l => l != leaf && l != "LastLogin"))
            Assert.Equal(record[other] as string, p.RecordLeaf("userinfo/" + other));

        // A short run: the good best stage (37) must survive a run that ends on stage 1.
        p.PlayFromLobby();
        p.LoseStage();
        p.Press("ResultBtn");
        p.Press("SaveExitBtn");
        p.Game.RunUntilScene(1, 15);
        // Each check is skipped when its own leaf is the spoilt one, as that leaf never held 37 or
        // 300 in the first place.
        if (leaf != "maxstage") Assert.Equal("37", p.RecordLeaf("userinfo/maxstage"));
        if (leaf != "gem") Assert.Equal("300", p.RecordLeaf("userinfo/gem"));
        Assert.Equal("Guest", p.RecordLeaf("userinfo/username"));
    }

    [Fact]
    public void ARecordWithNoUserinfoAtAllStartsTheGameWithSafeValues()
    {
        using var p = WithRecord(new Dictionary<string, object?>());
        p.StartToLobby();
        Assert.Equal("0", PlayerProfile.Gem);
        Assert.Equal("0", PlayerProfile.MaxStage);
        // A missing name becomes an empty text and not null, unlike in a profile that was never
        // filled.
        Assert.Equal("", PlayerProfile.Name);
        p.PlayFromLobby();
        Assert.Equal(1, p.Manager.CurStageCount);
    }

    /// <summary>
    /// The first two cases have a date that cannot be read, as 30 February does not exist, and keep
    /// their valid day 3. The others have a usable date or "First" but a day of 9, -4 or 0, and
    /// restart at day 1.
    /// </summary>
    [Theory]
    [InlineData("not a date", "3", "3", 100)]
    [InlineData("2026-02-30", "3", "3", 100)]
    [InlineData("2026-05-03", "9", "1", 100)]
    [InlineData("First", "9", "1", 100)]
    [InlineData("2026-05-03", "-4", "1", 100)]
    [InlineData("2026-05-03", "0", "1", 100)]
    public void AnUnreadableRewardStateStillGivesOneRewardAndTheLobbyGoesOn(string rewardDate, string rewardDay, string dayAfter, int gems)
    {
        var record = GoodRecord();
        record["RewardDate"] = rewardDate;
        record["RewardDay"] = rewardDay;
        using var p = WithRecord(record);
        p.StartToLobby();

        Assert.True(p.TakeRewardIfOffered(), "the reward window did not come up");
        // The claim reaches the record some time after the window is answered. Waiting for its
        // date first keeps the day and gem checks below from reading the old values; the gems go
        // from 300 to 400.
        p.WaitFor(() => p.RecordLeaf("userinfo/RewardDate") == "2026-05-04", "the claim's write");
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Warning && l.Text.StartsWith("DailyReward:", StringComparison.Ordinal));
        Assert.Equal(dayAfter, p.RecordLeaf("userinfo/RewardDay"));
        Assert.Equal((300 + gems).ToString(CultureInfo.InvariantCulture), p.RecordLeaf("userinfo/gem"));
        Assert.DoesNotContain(Player.ErrorLines(), e => e.StartsWith("UI_Window_Reward", StringComparison.Ordinal));

        // A second start the same day offers nothing more.
        p.Restart();
        p.StartToLobby();
        Assert.False(p.TakeRewardIfOffered());
        p.PlayFromLobby();
    }

    [Fact]
    public void TheRecordReaderTakesRandomLeavesWithoutFailingAndKeepsEveryReadableNumber()
    {
        // A fixed seed makes each run draw the same leaves, so the round number in a failure label
        // is enough to reproduce it. Adding or reordering draws changes every later round.
        var rng = new Random(424242);
        using var p = new Player();
        p.StartToLobby();
        string uid = p.Uid;
        for (int round = 0; round < 120; round++)
        {
            string label = "seed 424242 round " + round;
            var stored = new Dictionary<string, object?>();
            foreach (var leaf in Leaves) stored[leaf] = RandomLeaf(rng);
            string u = "/users/" + uid + "/userinfo";
            // Drops the previous round's leaves; without it, a leaf drawn as null would still hold
            // its old value instead of being absent.
            p.Write(new Dictionary<string, object> { [u] = "reset" });
            var map = stored.Where(kv => kv.Value != null).ToDictionary(kv => u + "/" + kv.Key, kv => kv.Value!);
            if (map.Count > 0) p.Write(map);
            var snapshot = p.Read("users/" + uid);
            // Cleared after the writes and right before the reader runs, so that a warning found
            // below can only stem from this round.
            Log.Clear();

            // Catches the exception instead of letting it end the test, so that the failure
            // message can carry the seed and round.
            var ex = Record.Exception(() => PlayerRecord.FillProfile(snapshot, "2026-05-04", newPlayer: false));
            Assert.True(ex == null, label + ": " + ex);

            Assert.Equal("2026-05-04", PlayerProfile.LoginT);
            foreach (var (leaf, value) in new[] { ("gem", PlayerProfile.Gem), ("maxstage", PlayerProfile.MaxStage), ("maxcombo", PlayerProfile.MaxCombo), ("RewardDay", PlayerProfile.RewardDay) })
            {
                Assert.True(int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _), label + ": " + leaf + " in the profile is \"" + value + "\"");
                // Brings both stored forms to text: an int is formatted, a string taken as it is,
                // and an absent leaf stays null and so counts as unreadable.
                string? text = stored[leaf] is int n ? n.ToString(CultureInfo.InvariantCulture) : stored[leaf] as string;
                // A readable number must arrive unchanged, even an odd one: a RewardDay of 500 has
                // to be "500" here, as its range is not the reader's concern. Anything else must
                // have left a warning that names the leaf.
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int good))
                    Assert.True(good.ToString(CultureInfo.InvariantCulture) == value, label + ": readable " + leaf + " " + text + " became " + value);
                else
                    Assert.True(Log.Lines().Any(l => l.Level >= LogLevel.Warning && l.Text.Contains("userinfo/" + leaf, StringComparison.Ordinal)), label + ": unreadable " + leaf + " \"" + text + "\" was not reported");
            }
            Assert.NotNull(PlayerProfile.Name);
            Assert.NotNull(PlayerProfile.LoginT2);
            // What the lobby then does with it must not fail either.
            var dayCheck = Record.Exception(() => { Game.Lobby.DailyReward.PrepareProfile(); PlayerProfile.CheckDailyReward(); Game.Lobby.DailyReward.NormaliseDay(); });
            Assert.True(dayCheck == null, label + ": the daily check failed: " + dayCheck);
        }
    }

    /// <summary>
    /// Draws one stored value: absent, an int, a number as text, an empty text, a date, "First" or
    /// random characters. The default arm takes both 7 and 8, so random characters come up twice as
    /// often as any other arm.
    /// </summary>
    static object? RandomLeaf(Random rng)
    {
        switch (rng.Next(9))
        {
            case 0: return null;
            case 1: return rng.Next(int.MinValue, int.MaxValue);
            case 2: return rng.Next(0, 1000).ToString(CultureInfo.InvariantCulture);
            case 3: return "";
            // The upper bound is exclusive, so this gives 1 to 8: small numbers that suit a reward
            // day and now and then go past the usual ones.
            case 4: return rng.Next(1, 9).ToString(CultureInfo.InvariantCulture);
            case 5: return new DateTime(2020, 1, 1).AddDays(rng.Next(3000)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            case 6: return "First";
            default:
                var chars = new char[rng.Next(1, 30)];
                // Stays between U+0001 and U+2FFF, which includes control characters but neither
                // the zero character nor half of a surrogate pair, so each text is valid Unicode.
                for (int i = 0; i < chars.Length; i++) chars[i] = (char)rng.Next(1, 0x3000);
                return new string(chars);
        }
    }
}
