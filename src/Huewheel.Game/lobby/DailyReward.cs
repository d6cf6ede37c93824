using System.Globalization;
using Huewheel.Game.playerdata;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.lobby;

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
        if (!IsDate(UserData.Login_T))
        {
            Log.Error("DailyReward: the sign-in date \"" + UserData.Login_T + "\" is not a date (" + DateFormat + "); no reward is offered");
            return false;
        }
        string? last = UserData.Login_T2;
        if (last != FirstMarker && !IsDate(last))
        {
            // Unknown last reward: offer the stored day as after a first sign-in; the claim stores a real date.
            Log.Warning("DailyReward: the reward date \"" + last + "\" is not a date (" + DateFormat + "); the reward is offered as after a first sign-in");
            UserData.Login_T2 = FirstMarker;
        }
        if (!int.TryParse(UserData.RewardDay, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            // Unreadable day: the next advance starts the cycle again at day 1.
            Log.Warning("DailyReward: the reward day \"" + UserData.RewardDay + "\" is not a number; the cycle starts again");
            UserData.RewardDay = "0";
        }
        return true;
    }

    /// <summary>After a due check: a day with no panel (0, 8, 9, ...) becomes day 1 of a new cycle.</summary>
    public static void NormaliseDay()
    {
        if (GemsOf(UserData.RewardDay) > 0) return;
        Log.Warning("DailyReward: the reward day \"" + UserData.RewardDay + "\" is outside 1 to 7; the cycle starts again at day 1");
        UserData.RewardDay = "1";
    }
}
