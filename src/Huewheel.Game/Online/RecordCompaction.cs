using System.Globalization;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Online;

/// <summary>
/// Keeps the cloud record small, since every sign-in reads it whole and the hosted service refuses a
/// record past its read limit. A log branch that holds more than <see cref="MaxEntries"/> entries is
/// folded into one summary per month under "logsummary" + the branch's path, and the branch starts
/// again from a placeholder leaf that the next entry replaces. The sums stay exact: a month's "Count"
/// and "Gems" (the sum of its entries' After_Gem - Before_Gem) added to what the branch still holds give
/// what the branch held before; its Before_Gem and After_Gem are the balances before its first entry
/// and after its last. The fold reads and replaces the record in one turn of the database: no write of
/// the game lands between the two.
/// </summary>
public static class RecordCompaction
{
    /// <summary>Entries a branch may hold before it is folded (three leaves each).</summary>
    public const int MaxEntries = 300;
    public const string SummaryRoot = "logsummary";
    /// <summary>The placeholder of a folded branch.</summary>
    public const string FoldedText = "folded into logsummary";

    sealed class State
    {
        internal bool running;
        // After a try that folded nothing, the estimate has to grow this far before the next one.
        internal int quietUntil;
    }

    /// <summary>
    /// Starts a fold when a branch has grown past the limit by what the game knows of the record, and
    /// no entry of the run waits to be sent (a save sent again after a fold would count twice).
    /// </summary>
    public static void CompactIfDue()
    {
        var s = Session.Current.Get<State>();
        if (s.running) return;
        string? uid = PlayerProfile.Uid;
        var db = OnlineServices.Database;
        if (db == null || !EmbeddedAuth.IsValidUserId(uid)) return;
        int largest = LogKeys.Branches.Max(b => LogKeys.Count("/users/" + uid + "/" + b));
        if (largest <= MaxEntries || largest < s.quietUntil) return;
        if (RunLog.Pending.Count > 0) return;
        s.running = true;
        var folded = new List<(string Branch, string[] Keys)>();
        var skipped = new List<string>();
        db.Child("users").Child(uid!).RewriteAsync(record => Fold(record, MaxEntries, folded, skipped)).ContinueWithOnMainThread(task =>
        {
            s.running = false;
            foreach (var why in skipped) Log.Warning("Record: " + why);
            if (!ServiceReplies.Succeeded(task) || !task.Result)
            {
                // Not on every write: each try reads the whole record.
                s.quietUntil = largest + MaxEntries / 4;
                if (!ServiceReplies.Succeeded(task))
                    Log.Warning("Record: the log of " + uid + " could not be compacted (" + (task.ErrorText ?? "cancelled") + "); it is tried again after later writes");
                return;
            }
            s.quietUntil = 0;
            foreach (var (branch, keys) in folded) LogKeys.Forget("/users/" + uid + "/" + branch, keys);
            Log.Info("Record: compacted " + string.Join(", ", folded.Select(f => f.Branch + " (" + f.Keys.Length.ToString(CultureInfo.InvariantCulture) + " entries)"))
                     + " into monthly summaries under " + SummaryRoot);
        });
    }

    /// <summary>
    /// The update, relative to the record, that folds every branch of <paramref name="record"/> holding
    /// more than <paramref name="maxEntries"/> entries; null when none does. A branch with an entry or a
    /// summary whose balances are not whole numbers is left as it is (named in <paramref name="skipped"/>):
    /// folding it would lose that entry.
    /// </summary>
    public static Dictionary<string, object>? Fold(IDataSnapshot record, int maxEntries, List<(string Branch, string[] Keys)> folded, List<string> skipped)
    {
        ArgumentNullException.ThrowIfNull(record);
        var update = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var branch in LogKeys.Branches)
        {
            var entries = record.Child(branch).Children.ToList();
            if (entries.Count <= maxEntries) continue;
            var months = new SortedDictionary<string, (long Count, long Net, long FirstBefore, long LastAfter)>(StringComparer.Ordinal);
            string? bad = null;
            // Children come in key order, and keys begin with the date: the first of a month is its earliest.
            foreach (var e in entries)
            {
                if (!Whole(e.Child("Before_Gem"), out long before) || !Whole(e.Child("After_Gem"), out long after))
                {
                    bad = "the entry " + branch + "/" + e.Key + " has no whole-number balances";
                    break;
                }
                string month = Month(e.Key);
                months[month] = months.TryGetValue(month, out var m) ? (m.Count + 1, m.Net + after - before, m.FirstBefore, after) : (1, after - before, before, after);
            }
            var summaries = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (month, m) in bad == null ? months : [])
            {
                string at = SummaryRoot + "/" + branch + "/" + month;
                var held = record.Child(at);
                long count = m.Count, net = m.Net, first = m.FirstBefore;
                if (held.Exists)
                {
                    if (!Whole(held.Child("Count"), out long c) || !Whole(held.Child("Gems"), out long g) || !Whole(held.Child("Before_Gem"), out long b))
                    {
                        bad = "the summary " + at + " cannot be read";
                        break;
                    }
                    (count, net, first) = (count + c, net + g, b);
                }
                summaries[at + "/Count"] = Text(count);
                summaries[at + "/Gems"] = Text(net);
                summaries[at + "/Before_Gem"] = Text(first);
                summaries[at + "/After_Gem"] = Text(m.LastAfter);
            }
            if (bad != null)
            {
                skipped.Add("the log branch " + branch + " is not compacted: " + bad);
                continue;
            }
            foreach (var kv in summaries) update[kv.Key] = kv.Value;
            update[branch] = FoldedText;
            folded.Add((branch, entries.Select(e => e.Key!).ToArray()));
        }
        return update.Count == 0 ? null : update;
    }

    /// <summary>"yyyy-MM" of a log key ("yyyy-MM-dd...", any of the game's formats); "other" for a key of another shape.</summary>
    public static string Month(string? key) =>
        key is { Length: >= 7 } && char.IsAsciiDigit(key[0]) && char.IsAsciiDigit(key[1]) && char.IsAsciiDigit(key[2]) && char.IsAsciiDigit(key[3])
        && key[4] == '-' && char.IsAsciiDigit(key[5]) && char.IsAsciiDigit(key[6]) && (key.Length == 7 || key[7] == '-')
            ? key[..7]
            : "other";

    static bool Whole(IDataSnapshot leaf, out long value) =>
        long.TryParse(leaf.ValueText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);
}
