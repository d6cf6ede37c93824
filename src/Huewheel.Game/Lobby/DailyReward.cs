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

    /// <summary>
    /// Whether a reward is due on <paramref name="now"/>'s calendar day, from the profile's last reward
    /// date and cycle day, without changing the profile: it moves only when a claim happens. A last
    /// reward date after today (a clock once set ahead) counts as today, with a warning.
    /// </summary>
    public static Offer? Due(DateTime now)
    {
        string today = now.ToString(DateFormat, CultureInfo.InvariantCulture);
        string? last = PlayerProfile.LoginT2;
        if (last == FirstMarker) return new Offer(PlayerProfile.RewardDay ?? "", today);
        if (!DateTime.TryParseExact(last, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var lastDay))
        {
            Log.Warning("DailyReward: the reward date \"" + last + "\" is not a date (" + DateFormat + "); no reward until it is");
            return null;
        }
        int days = (int)(now.Date - lastDay).TotalDays;
        Log.Info("TimeSpan : " + days);
        if (days < 1) return null;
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
    /// A last reward date after today (a clock once set ahead, then set right) counts as today: the
    /// profile and the record take today's date, so the reward comes back tomorrow instead of on that date.
    /// </summary>
    public static void CountFutureAsToday(DateTime now)
    {
        if (!DateTime.TryParseExact(PlayerProfile.LoginT2, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var last)
            || last <= now.Date) return;
        string today = now.ToString(DateFormat, CultureInfo.InvariantCulture);
        Log.Warning("DailyReward: the reward date " + PlayerProfile.LoginT2 + " is after today (" + today + "); it counts as today");
        PlayerProfile.LoginT2 = today;
        var db = OnlineServices.Database;
        if (db == null || string.IsNullOrEmpty(PlayerProfile.Uid)) return;
        db.Child("users/" + PlayerProfile.Uid + "/userinfo").UpdateChildrenAsync(new Dictionary<string, object> { ["RewardDate"] = today })
            .ContinueWithOnMainThread(t =>
            {
                if (!t.IsCompletedSuccessfully) Log.Warning("DailyReward: the corrected reward date could not be written: " + (t.ErrorText ?? (t.IsCanceled ? "cancelled" : "failed")));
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
