using Huewheel.Platform.Engine;

namespace Huewheel.Game.PlayerData;

/// <summary>
/// The run's pending cloud writes: a log entry for every gem movement made in play and the run's new
/// records, gathered as database paths and sent in one update at the end of the run.
/// </summary>
public static class RunLog
{
    public const string TimeFormat = "yyyy-MM-dd-HH-mm-ss";

    /// <summary>One gem movement as it happened; its database paths are made when the map is read.</summary>
    struct GemMovement
    {
        public string Branch;
        public DateTime Time;
        public string? Uid, Before, After, ItemId;
    }

    static Dictionary<string, object> pending = new();
    // Kept compact in play (a collected gem must not build paths and texts in its frame), in order.
    static GemMovement[] movements = new GemMovement[16];
    static int movementCount;
    static bool writing;
    static int version;

    /// <summary>Grows with every entry made (never goes back, not even when the map is emptied): what was sent is known by it.</summary>
    public static int Version => version;

    /// <summary>True when nothing is pending, without making the kept movements into entries (cheap enough for every frame).</summary>
    public static bool IsEmpty => movementCount == 0 && pending.Count == 0;

    /// <summary>Absolute database path -> value (text); sent by the end-of-run save.</summary>
    public static Dictionary<string, object> Pending
    {
        get
        {
            WriteMovements();
            return pending;
        }
    }

    /// <summary>Room for <paramref name="count"/> more movements without growing (with the stage's load).</summary>
    public static void MakeRoom(int count)
    {
        if (movementCount + count > movements.Length) Array.Resize(ref movements, movementCount + count);
    }

    public static void AddGemOut(string bgem, string agem, string itemid) => AddGemEntry("GemOut", bgem, agem, itemid);

    public static void AddGemIn(string bgem, string agem, string itemid) => AddGemEntry("GemIn", bgem, agem, itemid);

    static void AddGemEntry(string branch, string bgem, string agem, string itemid)
    {
        if (movementCount == movements.Length) Array.Resize(ref movements, movements.Length * 2);
        version++;
        movements[movementCount++] = new GemMovement
        {
            Branch = branch,
            Time = DeviceClock.Now,
            Uid = PlayerProfile.Uid,
            Before = bgem,
            After = agem,
            ItemId = itemid,
        };
    }

    /// <summary>
    /// The movements kept so far become their entries, in the order they happened: keys are reserved
    /// now, before any later reservation, so they are the keys each movement would have had at once.
    /// </summary>
    internal static void WriteMovements()
    {
        if (movementCount == 0 || writing) return;
        writing = true;
        try
        {
            for (int i = 0; i < movementCount; i++)
            {
                ref var m = ref movements[i];
                // Invariant culture: the key must look the same on every device whatever its calendar.
                string time = m.Time.ToString(TimeFormat, System.Globalization.CultureInfo.InvariantCulture);
                string branchPath = "/users/" + m.Uid + "/ingamelog/" + m.Branch;
                // Two movements in one second keep both entries: the second gets a suffixed key.
                string p = branchPath + "/" + LogKeys.ReserveKey(branchPath, time);
                pending[p + "/Itemid"] = m.ItemId ?? "";
                pending[p + "/Before_Gem"] = m.Before ?? "";
                pending[p + "/After_Gem"] = m.After ?? "";
                m = default;
            }
            movementCount = 0;
        }
        finally { writing = false; }
    }

    public static void MaxStageAchieve(string achieve)
    {
        PlayerProfile.MaxStage = achieve;
        version++;
        Pending["/users/" + PlayerProfile.Uid + "/userinfo/maxstage"] = achieve;
    }

    public static void MaxComboAchieve(string achieve)
    {
        PlayerProfile.MaxCombo = achieve;
        version++;
        Pending["/users/" + PlayerProfile.Uid + "/userinfo/maxcombo"] = achieve;
    }

    /// <summary>
    /// Drops the entries a write has put in the record, unless a later entry took the same path with
    /// another value meanwhile (that one is still to be written).
    /// </summary>
    public static void Acknowledge(IReadOnlyDictionary<string, object> written)
    {
        foreach (var kv in written)
            if (pending.TryGetValue(kv.Key, out var held) && Equals(held, kv.Value)) pending.Remove(kv.Key);
    }

    public static void ResetPending()
    {
        Array.Clear(movements, 0, movementCount);
        movementCount = 0;
        pending = new Dictionary<string, object>();
    }

    /// <summary>Back to the start of a process (a fresh game in the same process, as tests start it).</summary>
    internal static void ResetProcessState()
    {
        ResetPending();
        version = 0;
    }
}
