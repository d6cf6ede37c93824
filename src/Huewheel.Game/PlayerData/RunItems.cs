using System.Globalization;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.PlayerData;

/// <summary>The items in force for the current run; the session's, so the shop's choice reaches the next stage's scene.</summary>
public static class RunItems
{
    sealed class State
    {
        internal bool itemGhost, itemFrozen, itemShield1, itemShield2, itemSnailExtra, itemOneByOne, itemSnailGacha;
        internal string? stageGem;
    }

    static State S => Session.Current.Get<State>();

    public static bool ItemGhost { get => S.itemGhost; set => S.itemGhost = value; }
    public static bool ItemFrozen { get => S.itemFrozen; set => S.itemFrozen = value; }
    public static bool ItemShield1 { get => S.itemShield1; set => S.itemShield1 = value; }
    public static bool ItemShield2 { get => S.itemShield2; set => S.itemShield2 = value; }
    public static bool ItemSnailExtra { get => S.itemSnailExtra; set => S.itemSnailExtra = value; }
    public static bool ItemOneByOne { get => S.itemOneByOne; set => S.itemOneByOne = value; }
    public static string? StageGem { get => S.stageGem; set => S.stageGem = value; }
    public static bool ItemSnailGacha { get => S.itemSnailGacha; set => S.itemSnailGacha = value; }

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
