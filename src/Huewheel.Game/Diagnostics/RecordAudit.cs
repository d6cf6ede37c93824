using System.Globalization;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Diagnostics;

/// <summary>
/// For maintainers' soaks and checks: whether a player's record agrees with itself and with what the
/// game shows. The balance must be what its gem log adds up to (every movement logged with its
/// before and after, from the new record's 0), the profile's balance and bests the record's, the
/// boards' bests the record's, and the run still in the prefs must not be ahead of the record.
/// </summary>
public static class RecordAudit
{
    /// <summary>The gem log's movements added up over every branch, its monthly summaries included, and the entries it holds.</summary>
    public static (long Sum, int Entries, List<string> Unreadable) GemLogSum(IDataSnapshot user)
    {
        long sum = 0;
        int entries = 0;
        var unreadable = new List<string>();
        foreach (var branch in LogKeys.Branches)
        {
            foreach (var entry in user.Child(branch).Children)
            {
                entries++;
                if (Number(entry.Child("Before_Gem").ValueText) is { } before && Number(entry.Child("After_Gem").ValueText) is { } after)
                    sum += after - before;
                else unreadable.Add(branch + "/" + entry.Key);
            }
            // Folded months count as the entries they stand for.
            foreach (var month in user.Child(RecordCompaction.SummaryRoot + "/" + branch).Children)
            {
                if (Number(month.Child("Count").ValueText) is { } count && Number(month.Child("Gems").ValueText) is { } gems)
                {
                    entries += (int)count;
                    sum += gems;
                }
                else unreadable.Add(RecordCompaction.SummaryRoot + "/" + branch + "/" + month.Key);
            }
        }
        return (sum, entries, unreadable);
    }

    /// <summary>
    /// Every disagreement found, as a line; none when the record, the profile, the boards and the run
    /// in the prefs agree. A board with no score counts as 0.
    /// </summary>
    public static List<string> Check(IDataSnapshot user, long? boardStage, long? boardCombo, int prefsStage, int prefsCombo)
    {
        var problems = new List<string>();
        var info = user.Child("userinfo");
        long? gem = Number(info.Child("gem").ValueText), stage = Number(info.Child("maxstage").ValueText), combo = Number(info.Child("maxcombo").ValueText);
        var (sum, entries, unreadable) = GemLogSum(user);
        if (unreadable.Count > 0) problems.Add("gem log entries without a readable before and after: " + string.Join(", ", unreadable.Take(5)));
        if (gem != sum) problems.Add("record gem " + Show(gem) + " but its gem log (" + entries + " entries) adds up to " + sum);
        Same(problems, "profile gem", PlayerProfile.Gem, gem);
        Same(problems, "profile maxstage", PlayerProfile.MaxStage, stage);
        Same(problems, "profile maxcombo", PlayerProfile.MaxCombo, combo);
        if ((boardStage ?? 0) != (stage ?? 0)) problems.Add("record maxstage " + Show(stage) + " but the stage board's best " + Show(boardStage));
        if ((boardCombo ?? 0) != (combo ?? 0)) problems.Add("record maxcombo " + Show(combo) + " but the combo board's best " + Show(boardCombo));
        if (prefsStage > (stage ?? 0)) problems.Add("the run in the prefs is at stage " + prefsStage + ", past the record's maxstage " + Show(stage));
        if (prefsCombo > (combo ?? 0)) problems.Add("the run in the prefs has combo " + prefsCombo + ", past the record's maxcombo " + Show(combo));
        return problems;
    }

    static void Same(List<string> problems, string what, string? shown, long? record)
    {
        if (Number(shown) != record) problems.Add(what + " " + (shown ?? "(none)") + " but the record " + Show(record));
    }

    static string Show(long? n) => n?.ToString(CultureInfo.InvariantCulture) ?? "(absent)";

    static long? Number(string? text)
        => long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) ? n : null;
}
