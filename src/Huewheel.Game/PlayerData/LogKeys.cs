using System.Collections.Immutable;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.PlayerData;

/// <summary>
/// The time keys of the record's log branches. Two movements that fall on the same key would write
/// to one entry and lose the first, so a key already used gets a suffix ("-2", "-3", ...); the first
/// entry keeps the plain key. Knows the keys stored in the record at sign-in and every key handed
/// out since.
/// </summary>
public static class LogKeys
{
    /// <summary>The branches under "/users/" + id that hold one entry per time key.</summary>
    public static readonly ImmutableArray<string> Branches = ["ingamelog/GemOut", "ingamelog/GemIn", "ingamelog/GemIn(Reward)", "ingamelog/GemIn(FreeGem)", "Itemlog"];

    sealed class State
    {
        internal readonly Dictionary<string, HashSet<string>> used = new(StringComparer.Ordinal);
    }

    static Dictionary<string, HashSet<string>> Used => Session.Current.Get<State>().used;

    /// <summary>
    /// A key for a new entry under <paramref name="branchPath"/> (an absolute path such as
    /// "/users/abc/ingamelog/GemIn"): <paramref name="timeKey"/> itself when free, else the first free suffixed form.
    /// </summary>
    public static string Reserve(string branchPath, string timeKey)
    {
        // The run's gem movements kept so far took their keys before this one.
        RunLog.WriteMovements();
        return ReserveKey(branchPath, timeKey);
    }

    internal static string ReserveKey(string branchPath, string timeKey)
    {
        if (!Used.TryGetValue(branchPath, out var keys)) Used[branchPath] = keys = new HashSet<string>(StringComparer.Ordinal);
        if (keys.Add(timeKey)) return timeKey;
        for (int n = 2; ; n++)
        {
            string k = timeKey + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (keys.Add(k)) return k;
        }
    }

    /// <summary>Learns the keys a player's stored record already holds (at sign-in).</summary>
    public static void Learn(string uid, IDataSnapshot record)
    {
        RunLog.WriteMovements();
        foreach (var branch in Branches)
        {
            var node = record.Child(branch);
            if (!node.Exists) continue;
            string path = "/users/" + uid + "/" + branch;
            if (!Used.TryGetValue(path, out var keys)) Used[path] = keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var child in node.Children)
                if (child.Key != null) keys.Add(child.Key);
        }
    }

    /// <summary>How many keys under <paramref name="branchPath"/> are taken: stored at sign-in or handed out since.</summary>
    public static int Count(string branchPath) => Used.TryGetValue(branchPath, out var keys) ? keys.Count : 0;

    /// <summary>Forgets keys whose entries were folded out of the branch: no entry holds them any more.</summary>
    public static void Forget(string branchPath, IEnumerable<string> keys)
    {
        if (Used.TryGetValue(branchPath, out var held)) held.ExceptWith(keys);
    }
}
