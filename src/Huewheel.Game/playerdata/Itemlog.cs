namespace Huewheel.Game.playerdata;

/// <summary>The fields of one item-log entry, as the alternative record reader fills them.</summary>
public static class Itemlog
{
    public static string? Time { get; set; }
    public static string? Itemid { get; set; }
    public static string? Before_Gem { get; set; }
    public static string? After_Gem { get; set; }

    /// <summary>Back to the start of a process.</summary>
    internal static void ResetProcessState() => Time = Itemid = Before_Gem = After_Gem = null;
}
