namespace Huewheel.Game.PlayerData;

/// <summary>The fields of one item-log entry, as the alternative record reader fills them.</summary>
public static class ItemLogEntry
{
    public static string? Time { get; set; }
    public static string? Itemid { get; set; }
    public static string? BeforeGem { get; set; }
    public static string? AfterGem { get; set; }

    /// <summary>Back to the start of a process.</summary>
    internal static void ResetProcessState() => Time = Itemid = BeforeGem = AfterGem = null;
}
