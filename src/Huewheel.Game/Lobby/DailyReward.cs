using System.Globalization;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.Lobby;

/// <summary>
/// The seven-day reward cycle: the amount of each day, and the repair of a stored reward state that
/// the cycle cannot read (a reward date that is not a date, a day outside 1 to 7), so the lobby goes on.
/// </summary>
public static class DailyReward
{
    public const string DateFormat = "yyyy-MM-dd";
    public const string FirstMarker = "First";

    /// <summary>Gems of a cycle day ("1" to "7"); 0 for any other text or none.</summary>
    public static int GemsOf(string? day) => day switch
    {
        "1" => 100,
        "2" => 150,
        "3" => 100,
        "4" => 200,
        "5" => 150,
        "6" => 200,
        "7" => 300,
        _ => 0,
    };

    public static bool IsDate(string? text) =>
        DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    /// <summary>
    /// Makes the profile's reward state readable before the daily check. False when the check cannot
    /// run at all (no sign-in date): then no reward is offered and nothing is changed.
    /// </summary>
    public static bool PrepareProfile()
    {
        if (!IsDate(PlayerProfile.LoginT))
        {
            Log.Error("DailyReward: the sign-in date \"" + PlayerProfile.LoginT + "\" is not a date (" + DateFormat + "); no reward is offered");
            return false;
        }
        string? last = PlayerProfile.LoginT2;
        if (last != FirstMarker && !IsDate(last))
        {
            // Unknown last reward: offer the stored day as after a first sign-in; the claim stores a real date.
            Log.Warning("DailyReward: the reward date \"" + last + "\" is not a date (" + DateFormat + "); the reward is offered as after a first sign-in");
            PlayerProfile.LoginT2 = FirstMarker;
        }
        if (!int.TryParse(PlayerProfile.RewardDay, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            // Unreadable day: the next advance starts the cycle again at day 1.
            Log.Warning("DailyReward: the reward day \"" + PlayerProfile.RewardDay + "\" is not a number; the cycle starts again");
            PlayerProfile.RewardDay = "0";
        }
        return true;
    }

    /// <summary>A reward that is due: the cycle day it pays and the calendar day it is for.</summary>
    public readonly record struct Offer(string Day, string Date);

    /// <summary>Days a clock found set back waits before it pays again: at least one whole day of it, whatever the hour.</summary>
    public const int SetBackWaitDays = 2;

    static DateTime? ParseDay(string? text)
        => DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    static string DayText(DateTime day) => day.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>The latest of the given days that are dates (today is always one); the record's high-water mark.</summary>
    public static string Latest(string today, params string?[] days)
    {
        var latest = ParseDay(today) ?? DateTime.MinValue;
        foreach (var d in days)
            if (ParseDay(d) is { } day && day > latest) latest = day;
        return DayText(latest);
    }

    /// <summary>
    /// The reward date a claim on <paramref name="now"/> stores: today, or the last reward date when that
    /// is later (a clock set back), so the stored date never goes back and a clock put right again does
    /// not find a day that was never paid.
    /// </summary>
    public static string ClaimDate(DateTime now)
    {
        string today = DayText(now);
        return Latest(today, PlayerProfile.LoginT2, PlayerProfile.LatestDate);
    }

    /// <summary>The first clock day a reward is due after one claimed on <paramref name="now"/>.</summary>
    public static string NextAfterClaim(DateTime now) => DayText(now.Date.AddDays(1));

    /// <summary>
    /// Whether a reward is due on <paramref name="now"/>'s calendar day, without changing the profile:
    /// it moves only when a claim happens. With the clock at or after the latest day the record has
    /// seen, a reward is due once the last reward date is a day behind. With the clock behind it (set
    /// back, or put right after being set ahead) the record's next-due day decides, so a clock set back
    /// never pays again on the day it was paid and a clock put right is never locked out for long.
    /// </summary>
    public static Offer? Due(DateTime now)
    {
        string today = DayText(now);
        string? last = PlayerProfile.LoginT2;
        if (last == FirstMarker) return new Offer(PlayerProfile.RewardDay ?? "", today);
        if (ParseDay(last) is not { } lastDay)
        {
            Log.Warning("DailyReward: the reward date \"" + last + "\" is not a date (" + DateFormat + "); no reward until it is");
            return null;
        }
        int days = (int)(now.Date - lastDay).TotalDays;
        Log.Info("TimeSpan : " + days);
        var latest = ParseDay(Latest(today, last, PlayerProfile.LatestDate))!.Value;
        bool due;
        if (now.Date >= latest) due = days >= 1;
        else
        {
            // Set back: the next-due day counts in the clock's new reckoning (the claim before it was in the old one).
            var next = ParseDay(PlayerProfile.RewardNext) ?? lastDay.AddDays(1);
            due = now.Date >= next;
        }
        if (!due) return null;
        if (!int.TryParse(PlayerProfile.RewardDay, NumberStyles.None, CultureInfo.InvariantCulture, out int d) || d < 1 || d > 7)
        {
            // A damaged record's day: the cycle starts again rather than give a day that has no reward.
            Log.Warning("DailyReward: the reward day \"" + PlayerProfile.RewardDay + "\" is outside 1 to 7; the cycle starts again at day 1");
            d = 0;
        }
        int n = d + 1;
        if (n >= 8) n = 1;
        return new Offer(n.ToString(CultureInfo.InvariantCulture), today);
    }

    /// <summary>
    /// A clock behind the latest day the record has seen, with the next reward due more than
    /// <see cref="SetBackWaitDays"/> days ahead of it (it was set back, or set ahead and put right):
    /// the next reward becomes due that many days from today, in the record too, so the player is
    /// never locked out until the far date and a clock set back pays nothing at once.
    /// </summary>
    public static void AnchorSetBackClock(DateTime now)
    {
        if (PlayerProfile.LoginT2 == FirstMarker || ParseDay(PlayerProfile.LoginT2) is not { } lastDay) return;
        string today = DayText(now);
        var latest = ParseDay(Latest(today, PlayerProfile.LoginT2, PlayerProfile.LatestDate))!.Value;
        if (now.Date >= latest) return;
        var next = ParseDay(PlayerProfile.RewardNext) ?? lastDay.AddDays(1);
        var bound = now.Date.AddDays(SetBackWaitDays);
        if (next <= bound) return;
        string anchored = DayText(bound);
        Log.Warning("DailyReward: the clock (" + today + ") is behind the latest day the record has seen (" + DayText(latest) + "); the next reward is due on " + anchored);
        PlayerProfile.RewardNext = anchored;
        var db = OnlineServices.Database;
        if (db == null || string.IsNullOrEmpty(PlayerProfile.Uid)) return;
        db.Child("users/" + PlayerProfile.Uid + "/userinfo").UpdateChildrenAsync(new Dictionary<string, object> { ["RewardNext"] = anchored })
            .ContinueWithOnMainThread(t =>
            {
                if (!t.IsCompletedSuccessfully) Log.Warning("DailyReward: the next reward day could not be written: " + (t.ErrorText ?? (t.IsCanceled ? "cancelled" : "failed")));
            });
    }

    /// <summary>A day with no panel (0, 8, 9, ...) is day 1 of a new cycle.</summary>
    public static string PanelDay(string day) => GemsOf(day) > 0 ? day : "1";

    /// <summary>After a due check: a day with no panel (0, 8, 9, ...) becomes day 1 of a new cycle.</summary>
    public static void NormaliseDay()
    {
        if (GemsOf(PlayerProfile.RewardDay) > 0) return;
        Log.Warning("DailyReward: the reward day \"" + PlayerProfile.RewardDay + "\" is outside 1 to 7; the cycle starts again at day 1");
        PlayerProfile.RewardDay = "1";
    }
}
