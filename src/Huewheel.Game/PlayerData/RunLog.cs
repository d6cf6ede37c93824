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
    internal struct GemMovement
    {
        public string Branch;
        public DateTime Time;
        public string? Uid, Before, After, ItemId;
    }

    sealed class State
    {
        internal Dictionary<string, object> pending = new();
        // Kept compact in play (a collected gem must not build paths and texts in its frame), in order.
        internal GemMovement[] movements = new GemMovement[16];
        internal int movementCount;
        internal bool writing;
        internal int version;
    }

    static State S => Session.Current.Get<State>();

    /// <summary>Grows with every entry made (never goes back, not even when the map is emptied): what was sent is known by it.</summary>
    public static int Version => S.version;

    /// <summary>True when nothing is pending, without making the kept movements into entries (cheap enough for every frame).</summary>
    public static bool IsEmpty
    {
        get
        {
            var s = S;
            return s.movementCount == 0 && s.pending.Count == 0;
        }
    }

    /// <summary>Absolute database path -> value (text); sent by the end-of-run save.</summary>
    public static Dictionary<string, object> Pending
    {
        get
        {
            WriteMovements();
            return S.pending;
        }
    }

    /// <summary>Room for <paramref name="count"/> more movements without growing (with the stage's load).</summary>
    public static void MakeRoom(int count)
    {
        var s = S;
        if (s.movementCount + count > s.movements.Length) Array.Resize(ref s.movements, s.movementCount + count);
    }

    public static void AddGemOut(string bgem, string agem, string itemid) => AddGemEntry("GemOut", bgem, agem, itemid);

    public static void AddGemIn(string bgem, string agem, string itemid) => AddGemEntry("GemIn", bgem, agem, itemid);

    static void AddGemEntry(string branch, string bgem, string agem, string itemid)
    {
        var s = S;
        if (s.movementCount == s.movements.Length) Array.Resize(ref s.movements, s.movements.Length * 2);
        s.version++;
        s.movements[s.movementCount++] = new GemMovement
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
        var s = S;
        if (s.movementCount == 0 || s.writing) return;
        s.writing = true;
        try
        {
            for (int i = 0; i < s.movementCount; i++)
            {
                ref var m = ref s.movements[i];
                // Invariant culture: the key must look the same on every device whatever its calendar.
                string time = m.Time.ToString(TimeFormat, System.Globalization.CultureInfo.InvariantCulture);
                string branchPath = "/users/" + m.Uid + "/ingamelog/" + m.Branch;
                // Two movements in one second keep both entries: the second gets a suffixed key.
                string p = branchPath + "/" + LogKeys.ReserveKey(branchPath, time);
                s.pending[p + "/Itemid"] = m.ItemId ?? "";
                s.pending[p + "/Before_Gem"] = m.Before ?? "";
                s.pending[p + "/After_Gem"] = m.After ?? "";
                m = default;
            }
            s.movementCount = 0;
        }
        finally { s.writing = false; }
    }

    public static void MaxStageAchieve(string achieve)
    {
        PlayerProfile.MaxStage = achieve;
        S.version++;
        Pending["/users/" + PlayerProfile.Uid + "/userinfo/maxstage"] = achieve;
    }

    public static void MaxComboAchieve(string achieve)
    {
        PlayerProfile.MaxCombo = achieve;
        S.version++;
        Pending["/users/" + PlayerProfile.Uid + "/userinfo/maxcombo"] = achieve;
    }

    /// <summary>
    /// Drops the entries a write has put in the record, unless a later entry took the same path with
    /// another value meanwhile (that one is still to be written).
    /// </summary>
    public static void Acknowledge(IReadOnlyDictionary<string, object> written)
    {
        var pending = S.pending;
        foreach (var kv in written)
            if (pending.TryGetValue(kv.Key, out var held) && Equals(held, kv.Value)) pending.Remove(kv.Key);
    }

    public static void ResetPending()
    {
        var s = S;
        Array.Clear(s.movements, 0, s.movementCount);
        s.movementCount = 0;
        s.pending = new Dictionary<string, object>();
    }
}
