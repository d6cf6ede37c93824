/*
 * Plays the daily reward through the headless game: a test reaches the lobby with StartLobby,
 * reads the reward window and PlayerProfile, presses the claim button, then checks what the
 * database record holds. Time moves in two ways: RestartOn starts the program again on a given day
 * with the same data, while DeviceClock.Freeze followed by LoadSceneNow(1) reloads the lobby
 * inside the running program. Tests that look at an offered reward pass claimReward: false,
 * because the kit otherwise claims it before handing control back. The window is looked up afresh
 * on each read, so it stays right after a restart or reload.
 */
using Huewheel.Game.Lobby;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using static Huewheel.Game.Tests.Lobby.LobbyKit;

namespace Huewheel.Game.Tests.Lobby;

public sealed class DailyRewardTests
{
    /// <summary>
    /// Goes through Any, which does not ask for an active object as GameObject.Find does, so the
    /// window's views can still be read when Shown is false. Null when the scene has no such
    /// object.
    /// </summary>
    static DailyRewardWindow? Window => Any("ui_window_reward")?.GetComponent<DailyRewardWindow>();

    static bool Shown => GameObject.Find("ui_window_reward") != null;

    /// <summary>
    /// Needs a reward on screen whose button has already woken. It waits until the ServerWindow is
    /// gone, so the profile and the record can be compared straight after it returns.
    /// </summary>
    static void Claim(HeadlessGameFixture f)
    {
        f.Host.Click("RewardClaimBtn");
        Assert.True(Settle(f, () => !Busy, 10), "the reward's write never completed");
    }

    [Fact]
    public void AFirstSignInOffersDayOneAndTheClaimWritesGemsCycleDayAndDate()
    {
        // Leaves the reward unclaimed, so the state before and after the claim can be compared.
        using var f = StartLobby(claimReward: false);
        Assert.True(Shown);
        Assert.Equal("reward1", Window!.Today);
        Assert.Equal(100, Window.Gems);
        Assert.Equal("reward1_up", Anim(Window.DayView));
        // Shown is not claimed: the profile moves with the claim.
        Assert.Equal("First", PlayerProfile.LoginT2);
        // The cycle day is already 1 before the claim, so it is LoginT2 that tells a claimed
        // reward from an unclaimed one here.
        Assert.Equal("1", PlayerProfile.RewardDay);

        // Drops the sounds of the lobby coming in, so the count of 1 below covers the claim alone.
        f.Sounds!.Clear();
        Claim(f);
        Assert.Equal("2026-03-09", PlayerProfile.LoginT2);
        Assert.Equal(1, f.Sounds.Count(Huewheel.Game.Art.SoundsInGame.Gem));
        Assert.Equal("100", PlayerProfile.Gem);
        Assert.Equal("reward1_down", Anim(Window.DayView));
        Assert.Equal("popupbox_down", Anim(Window.BoxView));
        Assert.Equal("rewardbutton_push", Skin(Window.ClaimView));
        Assert.Equal("xpush", Skin(Window.CloseView));
        // The button object must be inactive after the claim, or a second press could reach it.
        Assert.Null(GameObject.Find("RewardBtn"));
        Assert.True(Logged("SyncDailyRewardGem - > Success"));

        // The log entry is filed under the day of the claim and holds the balance on both sides of
        // it: 0 + 100 = 100.
        var entry = Record(f, "ingamelog/GemIn(Reward)/2026-03-09");
        Assert.Equal("DailyReward", entry.Child("Itemid").ValueText);
        Assert.Equal("0", entry.Child("Before_Gem").ValueText);
        Assert.Equal("100", entry.Child("After_Gem").ValueText);
        Assert.Equal("1", Record(f, "userinfo/RewardDay").ValueText);
        Assert.Equal("2026-03-09", Record(f, "userinfo/RewardDate").ValueText);
    }

    [Fact]
    public void TheClaimButtonWakesOneSecondAfterThePopup()
    {
        // Builds the fixture directly because StartLobby runs 1.2 s after the scene comes in, by
        // which time the button is awake.
        using var f = new HeadlessGameFixture(startScene: "lobby", seed: 1, now: Day1);
        UntilScene(f, 1);
        // Checks either side of the one-second mark: still asleep at 0.8 s, awake at 0.8 + 0.3 =
        // 1.1 s.
        f.RunSeconds(0.8f);
        Assert.Null(GameObject.Find("RewardBtn"));
        f.RunSeconds(0.3f);
        Assert.NotNull(GameObject.Find("RewardBtn"));
    }

    [Fact]
    public void ASecondSignInOnALaterDayKeepsTheRecordAndOpensTheNextDay()
    {
        // StartLobby claims day one here, so the test begins with 100 gems and day 1 stored.
        using var f = StartLobby();
        string uid = PlayerProfile.Uid!;
        Assert.Equal("100", PlayerProfile.Gem);

        RestartOn(f, Day1.AddDays(1), claimReward: false);
        Assert.Equal(uid, PlayerProfile.Uid);
        Assert.Equal("100", PlayerProfile.Gem);
        Assert.Equal("reward2", Window!.Today);
        Claim(f);
        // Day 2 pays 150 on top of the 100 kept from the day before.
        Assert.Equal("250", PlayerProfile.Gem);
        Assert.Equal("2", Record(f, "userinfo/RewardDay").ValueText);
        Assert.Equal("2026-03-10", Record(f, "userinfo/RewardDate").ValueText);

        // Later on the same day: no second reward.
        RestartOn(f, Day1.AddDays(1).AddHours(5), claimReward: false);
        Assert.False(Shown);
        Assert.Equal("250", PlayerProfile.Gem);
    }

    [Fact]
    public void TheCycleRunsSevenDaysThenStartsAgainAndASkippedDayDoesNotResetIt()
    {
        using var f = StartLobby();
        // Amounts for days 2 to 7 and then day 1 again, since StartLobby has already claimed the
        // first day's 100. They add up to 1200, so the run ends with 1300 gems.
        int[] expected = { 150, 100, 200, 150, 200, 300, 100 };
        int total = 100;
        var day = Day1;
        for (int i = 0; i < expected.Length; i++)
        {
            // Two days pass before the fourth sign-in: still only one reward, for the next day of the cycle.
            day = day.AddDays(i == 3 ? 2 : 1);
            RestartOn(f, day, claimReward: false);
            // Turns the loop index into the panel expected: i = 0 gives reward2, i = 5 gives
            // reward7, and i = 6 wraps to 7 % 7 + 1 = reward1.
            string want = "reward" + ((i + 1) % 7 + 1);
            Assert.Equal(want, Window!.Today);
            Assert.Equal(expected[i], Window.Gems);
            Claim(f);
            total += expected[i];
            Assert.Equal(total.ToString(), PlayerProfile.Gem);
        }
        Assert.Equal("1", Record(f, "userinfo/RewardDay").ValueText);
    }

    [Fact]
    public void AShownRewardLeftUnclaimedIsOfferedAgainOnTheNextLobbyVisit()
    {
        using var f = StartLobby(claimReward: false);
        Assert.True(Shown);
        // Reloads the lobby without a restart, so the offer must come from the profile still in
        // memory. The 1.1 s that follow take the new window past the second its claim button
        // sleeps.
        f.Host.Runtime.LoadSceneNow(1);
        f.RunSeconds(1.1f);
        Assert.True(Shown, "the reward was taken away by being shown");
        Assert.Equal("reward1", Window!.Today);
        Claim(f);
        Assert.Equal("100", PlayerProfile.Gem);
    }

    [Fact]
    public void ALobbyVisitAfterMidnightOffersTheNewDayWithoutARestart()
    {
        using var f = StartLobby();
        // Moves the running program's clock to 00:05 on 10 March. No new sign-in takes place, so
        // the lobby has to notice the new day itself.
        DeviceClock.Freeze(Day1.Date.AddDays(1).AddMinutes(5));
        f.Host.Runtime.LoadSceneNow(1);
        f.RunSeconds(1.1f);
        Assert.True(Shown, "no reward on the new day");
        Assert.Equal("reward2", Window!.Today);
        Claim(f);
        Assert.Equal("250", PlayerProfile.Gem);
        Assert.Equal("2026-03-10", Record(f, "userinfo/RewardDate").ValueText);
    }

    [Fact]
    public void AClaimAfterMidnightIsDatedByTheClockReadingThatDecidedIt()
    {
        // Opens the reward at 23:59 on 9 March and claims it at 00:01 on the 10th. The amount
        // stays that of the panel shown, 100, while the stored date is the day of the claim.
        using var f = StartLobby(Day1.Date.AddHours(23).AddMinutes(59), claimReward: false);
        DeviceClock.Freeze(Day1.Date.AddDays(1).AddMinutes(1));
        Claim(f);
        Assert.Equal("100", PlayerProfile.Gem);
        Assert.Equal("2026-03-10", Record(f, "userinfo/RewardDate").ValueText);
        Assert.Equal("2026-03-10", PlayerProfile.LoginT2);

        // Seven minutes later, after a restart: that day's reward is already taken.
        RestartOn(f, Day1.Date.AddDays(1).AddMinutes(8), claimReward: false);
        Assert.False(Shown);
        Assert.Equal("100", PlayerProfile.Gem);
    }

    [Theory]
    // Claimed today, the clock set back a year and then put right: nothing more today, tomorrow's as usual.
    [InlineData(true, "-400:n -399:n 0:n 1:y")]
    // Set back and left there: a day of that clock's own passes before it pays, then one a day.
    [InlineData(true, "-400:n -399:n -398:y -397:y -397:n")]
    // Claimed with the clock set ahead, then put right: back within two days, not in 400.
    [InlineData(true, "400:y 1:n 2:n 3:y")]
    // A new player's first reward taken with the clock set back: putting it right does not pay again.
    [InlineData(false, "-9000:y 0:n 1:y")]
    // Set back, forward to the claimed day and back again: still nothing that day.
    [InlineData(true, "-3:n 0:n -3:n 0:n 1:y")]
    public void AClockSetBackNeverPaysTwiceInADayAndAClockPutRightIsNeverLockedOut(bool claimFirst, string steps)
    {
        using var f = StartLobby(claimReward: claimFirst);
        var stored = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            // Takes the text before the colon, so "-400:n" gives an offset of -400 and no payment
            // expected.
            int offset = int.Parse(step[..step.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture);
            bool pays = step.EndsWith(":y", StringComparison.Ordinal);
            // Read before the restart, so the check after the claim compares against the balance
            // the previous step left.
            string gems = PlayerProfile.Gem!;
            RestartOn(f, Day1.AddDays(offset), claimReward: false);
            Assert.True(pays == Shown, "on day " + offset + " the reward was " + (Shown ? "offered" : "not offered") + " (steps " + steps + ")");
            if (pays)
            {
                Claim(f);
                Assert.NotEqual(gems, PlayerProfile.Gem);
            }
            // Recorded after paying and non-paying steps alike, so a refused day that moved the
            // stored date back would show up too.
            stored.Add(Record(f, "userinfo/RewardDate").ValueText!);
        }
        // The stored reward date never goes back.
        var days = stored.Where(d => d != "First").Select(d => DateTime.ParseExact(d, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // "First" is filtered out above because it does not parse as a date. Equal neighbours are
        // allowed, as a step that pays nothing can leave the date as it was.
        for (int i = 1; i < days.Count; i++) Assert.True(days[i] >= days[i - 1], "the reward date went back: " + string.Join(", ", stored));
    }

    [Fact]
    public void AClockFoundSetBackSaysSoAndStoresWhenTheRewardComesBack()
    {
        using var f = StartLobby();
        // Thirty days before 9 March is 7 February. The reward is due again two days later by that
        // clock, which gives the 2026-02-09 awaited below.
        RestartOn(f, Day1.AddDays(-30), claimReward: false);
        Assert.False(Shown);
        Assert.Equal("100", PlayerProfile.Gem);
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Warning && l.Text.Contains("is behind the latest day", StringComparison.Ordinal));
        // The database write finishes on a later frame, so the value is polled for up to 5 s
        // instead of being read once.
        Assert.True(Settle(f, () => Record(f, "userinfo/RewardNext").ValueText == "2026-02-09", 5), "the next reward day was not stored");
        // Both dates keep the later day although the program now runs in February; the set-back
        // clock is measured against them.
        Assert.Equal("2026-03-09", Record(f, "userinfo/RewardDate").ValueText);
        Assert.Equal("2026-03-09", Record(f, "userinfo/LatestLogin").ValueText);
    }

    [Theory]
    // A reward date that is not a date: offered as after a first sign-in; the claim stores a real date.
    [InlineData("yesterday-ish", "3", "reward3", 100, "not a date")]
    [InlineData("", "7", "reward7", 300, "not a date")]
    // A day with no panel: the cycle starts again at day 1.
    [InlineData("First", "9", "reward1", 100, "outside 1 to 7")]
    [InlineData("First", "0", "reward1", 100, "outside 1 to 7")]
    [InlineData("First", "abc", "reward1", 100, "not a number")]
    // Advancing from 9 goes to day 1, as from any day of 8 or more.
    [InlineData("2026-03-08", "9", "reward1", 100, null)]
    public void AnUnreadableRewardStateIsRepairedWithAClearLineAndNothingIsLost(string rewardDate, string rewardDay, string panel, int gems, string? line)
    {
        using var f = StartLobby();
        Assert.Equal("100", PlayerProfile.Gem);
        // Overwrites the profile in memory after the first claim, then reloads the lobby, so the
        // reward is decided from the bad values.
        PlayerProfile.LoginT2 = rewardDate;
        PlayerProfile.RewardDay = rewardDay;

        f.Host.Runtime.LoadSceneNow(1);
        f.RunSeconds(1.1f);

        Assert.True(Shown, "no reward window");
        Assert.Equal(panel, Window!.Today);
        Assert.Equal(gems, Window.Gems);
        // A null line marks the row whose date is valid, yesterday, and whose day 9 simply
        // advances to 1; no warning is looked for there.
        if (line != null) Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Warning && l.Text.Contains(line, StringComparison.Ordinal));
        Assert.Equal("100", PlayerProfile.Gem);

        Claim(f);
        Assert.Equal((100 + gems).ToString(), PlayerProfile.Gem);
        // Substring(6) cuts off "reward", so reward7 must be stored as "7".
        Assert.Equal(panel.Substring(6), Record(f, "userinfo/RewardDay").ValueText);
        Assert.Equal("2026-03-09", Record(f, "userinfo/RewardDate").ValueText);
    }

    [Fact]
    public void ASignInDateThatIsNotADateOffersNoRewardAndTheLobbyGoesOn()
    {
        using var f = StartLobby();
        // LoginT2 is set to "First", which by itself gets a reward offered, so the malformed
        // sign-in date is the one thing that can hold it back.
        PlayerProfile.LoginT = "09/03/2026";
        PlayerProfile.LoginT2 = "First";
        f.Host.Runtime.LoadSceneNow(1);
        f.RunSeconds(1.1f);
        Assert.False(Shown);
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains("sign-in date", StringComparison.Ordinal));
        Assert.Equal("First", PlayerProfile.LoginT2);
        Assert.NotNull(GameObject.Find("PlayBtn"));
    }

    [Fact]
    public void AFailedRewardWriteKeepsTheGemsAndShowsTheErrorOverlay()
    {
        using var f = StartLobby(claimReward: false);
        // Must be set before the click, so that the claim's own update is the one that fails.
        Huewheel.Platform.Services.Services.Faults.Set("database.update", Huewheel.Platform.Services.Fault.Fail());
        f.Host.Click("RewardClaimBtn");
        // Waits for the error overlay instead of using Claim, which only waits for the
        // ServerWindow to go.
        Assert.True(Settle(f, () => ErrorShown, 5));
        Assert.Equal("0", PlayerProfile.Gem);
        Assert.True(Logged("SyncDailyRewardGem - > Fail"));
        // The panel has gone down even though the write failed: closing does not wait for success,
        // but the gems do.
        Assert.Equal("reward1_down", Anim(Window!.DayView));
    }
}
