using System.Globalization;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Gameplay;

/// <summary>
/// The run's way to the record and the boards, for the stage in play: its bests reported as they are
/// passed, its gem log and balance sent, and the run's keys cleared when it ends.
/// </summary>
internal sealed class RunSave
{
    bool gone;

    /// <summary>The stage has gone: a send still on its way completes into nothing.</summary>
    public void Forget() => gone = true;

    /// <summary>Sends the run's pending entries and the balance; <paramref name="completed"/> hears whether they were written.</summary>
    public void Send(Action<bool> completed)
    {
        RepostOwedScores();
        RunRecordSync.Send(ok =>
        {
            if (!gone) completed(ok);
        });
    }

    /// <summary>The run so far goes to the record: its gem log, balance and records, a second after they changed.</summary>
    public void Checkpoint(int runBestCombo)
    {
        CheckRankCombo(runBestCombo);
        RepostOwedScores();
        RunRecordSync.Checkpoint();
    }

    /// <summary>The run has ended: its records, gem log and balance go to the record now, whatever the player does next.</summary>
    public void WriteNow() => Send(ok =>
    {
        if (ok) Log.Info("Game_Manager: the run's result is written");
        else Log.Warning("Game_Manager: the run's result could not be written yet; the end-of-run save repeats it");
    });

    /// <summary>A board report failed earlier in the run: the record's bests are reported again (a board keeps the higher).</summary>
    static void RepostOwedScores()
    {
        if (!RunRecordSync.TakeScoresOwed()) return;
        var account = OnlineAccount.Instance;
        if (account == null) return;
        int stage = ReadNumber(PlayerProfile.MaxStage), combo = ReadNumber(PlayerProfile.MaxCombo);
        if (stage > 0) account.AddScoreToLeaderboardStage(stage);
        if (combo > 0) account.AddScoreToLeaderboardCombo(combo);
    }

    /// <summary>The run's gem changes could not be written: the profile goes back to what the record holds.</summary>
    public static void RollBackToRecord()
    {
        var asSaved = RunRecordSync.Saved;
        Log.Warning("Game_Manager: the run's gem changes could not be written; the profile goes back to the record's gem " + (asSaved.Gem ?? "(none)"));
        if (asSaved.Gem != null) PlayerProfile.Gem = asSaved.Gem;
        if (asSaved.MaxStage != null) PlayerProfile.MaxStage = asSaved.MaxStage;
        if (asSaved.MaxCombo != null) PlayerProfile.MaxCombo = asSaved.MaxCombo;
    }

    /// <summary>The run is over: its stage, best combo, snail and items are forgotten.</summary>
    public static void ClearRun()
    {
        LocalPrefs.DeleteKey(PrefKeys.StageNum);
        LocalPrefs.DeleteKey(PrefKeys.SMaxCombo);
        LocalPrefs.DeleteKey(PrefKeys.GachaSnail);
        RunItems.ResetUserItemData();
    }

    public static int ReadNumber(string? text) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>A run's best combo past the record's goes to the gem log's records and the board.</summary>
    public static void CheckRankCombo(int runBestCombo)
    {
        if (ReadNumber(PlayerProfile.MaxCombo) < runBestCombo)
        {
            RunLog.MaxComboAchieve(runBestCombo.ToString(CultureInfo.InvariantCulture));
            OnlineAccount.Instance?.AddScoreToLeaderboardCombo(runBestCombo);
        }
    }

    /// <summary>A stage past the record's best goes to the gem log's records and the board.</summary>
    public static void CheckRankStage(int stage)
    {
        if (ReadNumber(PlayerProfile.MaxStage) < stage)
        {
            RunLog.MaxStageAchieve(stage.ToString(CultureInfo.InvariantCulture));
            OnlineAccount.Instance?.AddScoreToLeaderboardStage(stage);
        }
    }
}
