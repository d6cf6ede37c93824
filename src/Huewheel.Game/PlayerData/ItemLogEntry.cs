using Huewheel.Platform.Engine;

namespace Huewheel.Game.PlayerData;

/// <summary>The fields of one item-log entry, as the alternative record reader fills them.</summary>
public static class ItemLogEntry
{
    sealed class State
    {
        internal string? time, itemid, beforeGem, afterGem;
    }

    static State S => Session.Current.Get<State>();

    public static string? Time { get => S.time; set => S.time = value; }
    public static string? Itemid { get => S.itemid; set => S.itemid = value; }
    public static string? BeforeGem { get => S.beforeGem; set => S.beforeGem = value; }
    public static string? AfterGem { get => S.afterGem; set => S.afterGem = value; }
}
