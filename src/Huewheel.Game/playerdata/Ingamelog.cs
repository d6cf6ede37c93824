using Huewheel.Platform.Engine;

namespace Huewheel.Game.playerdata;

/// <summary>
/// The run's pending cloud writes: a log entry for every gem movement made in play and the run's new
/// records, gathered as database paths and sent in one update at the end of the run.
/// </summary>
public static class Ingamelog
{
    public const string TimeFormat = "yyyy-MM-dd-HH-mm-ss";

    /// <summary>Absolute database path -> value (text); sent by the end-of-run save.</summary>
    public static Dictionary<string, object> childUpdates_IngameData { get; private set; } = new();

    public static void SetIngamelog_Out(string bgem, string agem, string itemid) => AddGemEntry("GemOut", bgem, agem, itemid);

    public static void SetIngamelog_In(string bgem, string agem, string itemid) => AddGemEntry("GemIn", bgem, agem, itemid);

    static void AddGemEntry(string branch, string bgem, string agem, string itemid)
    {
        // Invariant culture: the key must look the same on every device whatever its calendar.
        string time = DeviceClock.Now.ToString(TimeFormat, System.Globalization.CultureInfo.InvariantCulture);
        string branchPath = "/users/" + UserData.Uid + "/ingamelog/" + branch;
        // Two movements in one second keep both entries: the second gets a suffixed key.
        string p = branchPath + "/" + LogKeys.Reserve(branchPath, time);
        childUpdates_IngameData[p + "/Itemid"] = itemid ?? "";
        childUpdates_IngameData[p + "/Before_Gem"] = bgem ?? "";
        childUpdates_IngameData[p + "/After_Gem"] = agem ?? "";
    }

    public static void MaxStageAchive(string Achive)
    {
        UserData.MaxStage = Achive;
        childUpdates_IngameData["/users/" + UserData.Uid + "/userinfo/maxstage"] = Achive;
    }

    public static void MaxComboAchive(string Achive)
    {
        UserData.MaxCombo = Achive;
        childUpdates_IngameData["/users/" + UserData.Uid + "/userinfo/maxcombo"] = Achive;
    }

    public static void ResetIngamelogDictionary() => childUpdates_IngameData = new Dictionary<string, object>();

    /// <summary>Back to the start of a process (a fresh game in the same process, as tests start it).</summary>
    internal static void ResetProcessState() => ResetIngamelogDictionary();
}
