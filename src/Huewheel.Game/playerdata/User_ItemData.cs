using System.Globalization;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.playerdata;

/// <summary>The items in force for the current run; process-wide, so the shop's choice reaches the next stage's scene.</summary>
public static class User_ItemData
{
    public static bool item_Ghost { get; set; }
    public static bool item_Frozen { get; set; }
    public static bool item_Shield1 { get; set; }
    public static bool item_Shield2 { get; set; }
    public static bool item_Snailextra { get; set; }
    public static bool item_OnebyOne { get; set; }
    public static string? stage_Gem { get; set; }
    public static bool item_SnailGacha { get; set; }

    /// <summary>Adds to the gems collected from drops in this stage.</summary>
    public static void PlusGem(int pValue)
    {
        int now = 0;
        if (stage_Gem != null && !int.TryParse(stage_Gem, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out now)) now = 0;
        stage_Gem = unchecked(now + pValue).ToString(CultureInfo.InvariantCulture);
        Log.Info(stage_Gem);
    }

    /// <summary>Back to the items of a freshly started program.</summary>
    internal static void ResetProcessState() => ResetUser_Itemdata();

    /// <summary>End of a run: everything goes, the snail gacha result too.</summary>
    public static void ResetUser_Itemdata()
    {
        ResetUser_Itemdata_Noover();
        item_SnailGacha = false;
    }

    /// <summary>Between stages: the shop's items go, the run's snail gacha result stays.</summary>
    public static void ResetUser_Itemdata_Noover()
    {
        item_Ghost = false;
        item_Frozen = false;
        item_Shield1 = false;
        item_Shield2 = false;
        item_Snailextra = false;
        item_OnebyOne = false;
        stage_Gem = null;
    }
}
