using Huewheel.Platform.Engine;

namespace Huewheel.Game.PlayerData;

/// <summary>
/// The run's pending cloud writes: a log entry for every gem movement made in play and the run's new
/// records, gathered as database paths and sent in one update at the end of the run.
/// </summary>
public static class RunLog
{
    public const string TimeFormat = "yyyy-MM-dd-HH-mm-ss";

    /// <summary>Absolute database path -> value (text); sent by the end-of-run save.</summary>
    public static Dictionary<string, object> Pending { get; private set; } = new();

    public static void AddGemOut(string bgem, string agem, string itemid) => AddGemEntry("GemOut", bgem, agem, itemid);

    public static void AddGemIn(string bgem, string agem, string itemid) => AddGemEntry("GemIn", bgem, agem, itemid);

    static void AddGemEntry(string branch, string bgem, string agem, string itemid)
    {
        // Invariant culture: the key must look the same on every device whatever its calendar.
        string time = DeviceClock.Now.ToString(TimeFormat, System.Globalization.CultureInfo.InvariantCulture);
        string branchPath = "/users/" + PlayerProfile.Uid + "/ingamelog/" + branch;
        // Two movements in one second keep both entries: the second gets a suffixed key.
        string p = branchPath + "/" + LogKeys.Reserve(branchPath, time);
        Pending[p + "/Itemid"] = itemid ?? "";
        Pending[p + "/Before_Gem"] = bgem ?? "";
        Pending[p + "/After_Gem"] = agem ?? "";
    }

    public static void MaxStageAchieve(string achieve)
    {
        PlayerProfile.MaxStage = achieve;
        Pending["/users/" + PlayerProfile.Uid + "/userinfo/maxstage"] = achieve;
    }

    public static void MaxComboAchieve(string achieve)
    {
        PlayerProfile.MaxCombo = achieve;
        Pending["/users/" + PlayerProfile.Uid + "/userinfo/maxcombo"] = achieve;
    }

    public static void ResetPending() => Pending = new Dictionary<string, object>();

    /// <summary>Back to the start of a process (a fresh game in the same process, as tests start it).</summary>
    internal static void ResetProcessState() => ResetPending();
}
