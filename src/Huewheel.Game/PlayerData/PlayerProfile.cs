using System.Globalization;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.PlayerData;

/// <summary>
/// The signed-in player's profile, the in-memory copy of the cloud record. Every number is decimal
/// text, as it is stored in the record.
/// </summary>
public static class PlayerProfile
{
    sealed class State
    {
        internal string? uid, loginT, loginT2, name, gem, maxStage, maxCombo, loginEnvironment, rewardDay, latestDate, rewardNext;
        internal Dictionary<string, object> childUpdatesUserData = new();
    }

    static State S => Session.Current.Get<State>();

    public static string? Uid { get => S.uid; set => S.uid = value; }
    public static string? LoginT { get => S.loginT; set => S.loginT = value; }
    public static string? LoginT2 { get => S.loginT2; set => S.loginT2 = value; }
    public static string? Name { get => S.name; set => S.name = value; }
    public static string? Gem { get => S.gem; set => S.gem = value; }
    public static string? MaxStage { get => S.maxStage; set => S.maxStage = value; }
    public static string? MaxCombo { get => S.maxCombo; set => S.maxCombo = value; }
    public static string? LoginEnvironment { get => S.loginEnvironment; set => S.loginEnvironment = value; }
    // The sign-in kinds as records and saves hold them: data read back on every start, so they keep
    // these spellings; the player only ever sees the role ("Game services", "Social account", "Guest").
    public const string GameServicesKind = "Google", SocialKind = "Facebook", GuestKind = "Anonymous";
    public static string? RewardDay { get => S.rewardDay; set => S.rewardDay = value; }
    /// <summary>The latest calendar day the record has seen (sign-ins, rewards): a clock behind it has been set back.</summary>
    public static string? LatestDate { get => S.latestDate; set => S.latestDate = value; }
    /// <summary>The first day of the device clock on which the next reward is due, or null when the record has none.</summary>
    public static string? RewardNext { get => S.rewardNext; set => S.rewardNext = value; }
    public static Dictionary<string, object> ChildUpdatesUserData { get => S.childUpdatesUserData; set => S.childUpdatesUserData = value; }

    public static void PlusGem(int pValue)
    {
        try
        {
            Gem = NumberTexts.Of(checked(int.Parse(Gem!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) + pValue));
        }
        catch (Exception e) when (e is ArgumentNullException or FormatException or OverflowException)
        {
            Log.Info("PlusGem_e");
        }
    }

    public static void MinusGem(int nValue)
    {
        try
        {
            Gem = NumberTexts.Of(checked(int.Parse(Gem!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) - nValue));
        }
        catch (Exception e) when (e is ArgumentNullException or FormatException or OverflowException)
        {
            Log.Info("MinusGem_e");
        }
    }

    public static void SetMaxStage(string stage) => MaxStage = stage;

    /// <summary>True when a daily reward is due; moves the profile on to today's reward date and cycle day.</summary>
    public static bool CheckDailyReward()
    {
        if (LoginT2 == "First")
        {
            LoginT2 = LoginT;
            return true;
        }
        // A record with a missing or garbled date must not crash the lobby: no reward until it is sane.
        if (!DateTime.TryParseExact(LoginT2, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var last)
            || !DateTime.TryParseExact(LoginT, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var today))
        {
            Log.Warning("DailyReward: unreadable dates \"" + LoginT2 + "\" / \"" + LoginT + "\"; no reward until they are sane");
            return false;
        }
        int days = (int)(today - last).TotalDays;
        Log.Info("TimeSpan : " + days);
        if (days < 1) return false;
        LoginT2 = LoginT;
        // A cycle day outside 1..7 (a damaged record) starts the cycle again rather than give a day that has no reward.
        if (!int.TryParse(RewardDay, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int day) || day < 1 || day > 7)
        {
            Log.Warning("DailyReward: unreadable reward day \"" + RewardDay + "\"; the cycle starts again at day 1");
            day = 0;
        }
        int n = day + 1;
        if (n >= 8) n = 1;
        RewardDay = n.ToString(CultureInfo.InvariantCulture);
        return true;
    }

    public static void SetServerUserData(string gem, string maxstage, string maxcombo)
    {
        ChildUpdatesUserData["/users/" + Uid + "/userinfo/gem"] = gem;
        ChildUpdatesUserData["/users/" + Uid + "/userinfo/maxstage"] = maxstage;
        ChildUpdatesUserData["/users/" + Uid + "/userinfo/maxcombo"] = maxcombo;
    }
}

/// <summary>Values kept for the device's saved game; nothing else reads them.</summary>
public static class CloudVariables
{
    sealed class State
    {
        internal int highStage;
        internal int[] importantValues = new int[5];
    }

    static State S => Session.Current.Get<State>();

    public static int HighStage { get => S.highStage; set => S.highStage = value; }
    public static int[] ImportantValues { get => S.importantValues; set => S.importantValues = value; }
}
