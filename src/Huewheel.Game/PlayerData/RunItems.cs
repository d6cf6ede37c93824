using System.Globalization;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.PlayerData;

/// <summary>The items in force for the current run; process-wide, so the shop's choice reaches the next stage's scene.</summary>
public static class RunItems
{
    public static bool ItemGhost { get; set; }
    public static bool ItemFrozen { get; set; }
    public static bool ItemShield1 { get; set; }
    public static bool ItemShield2 { get; set; }
    public static bool ItemSnailExtra { get; set; }
    public static bool ItemOneByOne { get; set; }
    public static string? StageGem { get; set; }
    public static bool ItemSnailGacha { get; set; }

    /// <summary>Adds to the gems collected from drops in this stage.</summary>
    public static void PlusGem(int pValue)
    {
        int now = StageGemCount;
        StageGem = NumberTexts.Of(unchecked(now + pValue));
        Log.Info(StageGem);
    }

    /// <summary>The gems collected from drops in this stage, as a number (none or unreadable: 0).</summary>
    public static int StageGemCount
    {
        get
        {
            int now = 0;
            if (StageGem != null && !int.TryParse(StageGem, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out now)) now = 0;
            return now;
        }
    }

    /// <summary>Back to the items of a freshly started program.</summary>
    internal static void ResetProcessState() => ResetUserItemData();

    /// <summary>End of a run: everything goes, the snail gacha result too.</summary>
    public static void ResetUserItemData()
    {
        ResetUserItemDataNoOver();
        ItemSnailGacha = false;
    }

    /// <summary>Between stages: the shop's items go, the run's snail gacha result stays.</summary>
    public static void ResetUserItemDataNoOver()
    {
        ItemGhost = false;
        ItemFrozen = false;
        ItemShield1 = false;
        ItemShield2 = false;
        ItemSnailExtra = false;
        ItemOneByOne = false;
        StageGem = null;
    }
}
