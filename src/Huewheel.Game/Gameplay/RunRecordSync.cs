using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.Gameplay;

/// <summary>
/// Keeps the player's record in step with a run while it is played: the run's gem log, its records
/// and the balance reach the record about a second after they change, and every save of the run
/// goes through here, one write at a time, so a later write never lands before an earlier one and a
/// program that ends in any way loses at most the last second of the run.
/// </summary>
public static class RunRecordSync
{
    /// <summary>Seconds (unscaled: a paused stage still writes) a change waits, so a burst of changes is one write.</summary>
    public const float CheckpointSeconds = 1f;
    /// <summary>Longest wait before a failed write is tried again.</summary>
    public const float MaxRetrySeconds = 30f;

    sealed class State
    {
        internal bool inFlight;
        internal int flightVersion, sentVersion;
        internal double changedAt = -1, retryAt;
        internal int failures;
        internal bool comboOwed, scoresOwed;
        internal readonly List<Action<bool>> waiting = new();
        internal bool saveWaiting;
        internal (string? Gem, string? MaxStage, string? MaxCombo) saved;
        internal int writeEvents;
    }

    static State S => Session.Current.Get<State>();

    static ref bool InFlight => ref S.inFlight;
    static ref int FlightVersion => ref S.flightVersion;
    static ref int SentVersion => ref S.sentVersion;
    static ref double ChangedAt => ref S.changedAt;
    static ref double RetryAt => ref S.retryAt;
    static ref int Failures => ref S.failures;
    static ref bool ComboOwed => ref S.comboOwed;
    static ref bool ScoresOwed => ref S.scoresOwed;
    static List<Action<bool>> Waiting => S.waiting;
    static ref bool SaveWaiting => ref S.saveWaiting;

    /// <summary>What the player's record holds as far as play knows: the profile's values at the last write that succeeded.</summary>
    public static (string? Gem, string? MaxStage, string? MaxCombo) Saved { get => S.saved; private set => S.saved = value; }

    /// <summary>True while a write of the run is on its way to the record (or one waits for it).</summary>
    public static bool Busy => InFlight || SaveWaiting;

    /// <summary>Counts the starts and completions of the run's writes: tests of play's own cost leave those frames out.</summary>
    internal static int WriteEvents { get => S.writeEvents; private set => S.writeEvents = value; }

    /// <summary>Nothing of a run is pending: the profile is what the record holds.</summary>
    public static void NoteSaved()
    {
        Saved = (PlayerProfile.Gem, PlayerProfile.MaxStage, PlayerProfile.MaxCombo);
        SentVersion = RunLog.Version;
        ChangedAt = -1;
        RetryAt = 0;
        ComboOwed = false;
    }

    /// <summary>The run's best combo has passed the record's: it goes with the next checkpoint.</summary>
    public static void ComboChanged() => ComboOwed = true;

    /// <summary>A leaderboard report failed outside a save: the run's bests are reported again with the next write.</summary>
    public static void ScoresFailed() => ScoresOwed = true;

    /// <summary>True once and then false: the bests must be reported again.</summary>
    public static bool TakeScoresOwed()
    {
        bool owed = ScoresOwed;
        ScoresOwed = false;
        return owed;
    }

    static bool Changed => ComboOwed || (!RunLog.IsEmpty && RunLog.Version != (InFlight ? FlightVersion : SentVersion));

    /// <summary>
    /// Called every frame of a stage: true when a checkpoint is due (a change a second old, nothing on
    /// its way, no failed write waiting for its retry). The caller then brings the records up to date
    /// and calls <see cref="Checkpoint"/>.
    /// </summary>
    public static bool CheckpointDue(double now)
    {
        if (!Changed)
        {
            ChangedAt = -1;
            return false;
        }
        if (ChangedAt < 0) ChangedAt = now;
        return !Busy && now - ChangedAt >= CheckpointSeconds && now >= RetryAt;
    }

    /// <summary>Writes what the run has gathered so far; a failure is tried again later, without a window.</summary>
    public static void Checkpoint()
    {
        ComboOwed = false;
        ChangedAt = -1;
        Start(null);
    }

    /// <summary>
    /// Writes the run's pending entries and the balance now (after a write on its way, if there is
    /// one); <paramref name="completed"/> hears whether they were written.
    /// </summary>
    public static void Send(Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (InFlight)
        {
            Waiting.Add(completed);
            SaveWaiting = true;
            return;
        }
        Start([completed]);
    }

    static void Start(List<Action<bool>>? callers)
    {
        var account = OnlineAccount.Instance;
        if (account == null)
        {
            // Without the online controller nothing can be written: say so instead of waiting for ever.
            Log.Error("Game_Manager: no online controller to save the run");
            Complete(callers, false);
            return;
        }
        WriteEvents++;
        // A copy: entries made while this write is on its way stay pending for the next one.
        var batch = new Dictionary<string, object>(RunLog.Pending);
        int version = RunLog.Version;
        var sending = (PlayerProfile.Gem, PlayerProfile.MaxStage, PlayerProfile.MaxCombo);
        InFlight = true;
        FlightVersion = version;
        account.SetInGameDictionary(batch, ok => Finished(ok, batch, version, sending, callers));
    }

    static void Finished(bool ok, Dictionary<string, object> batch, int version, (string?, string?, string?) sending, List<Action<bool>>? callers)
    {
        WriteEvents++;
        InFlight = false;
        if (ok)
        {
            Saved = sending;
            RunLog.Acknowledge(batch);
            SentVersion = version;
            Failures = 0;
            RetryAt = 0;
        }
        else
        {
            Failures++;
            double wait = Math.Min(MaxRetrySeconds, CheckpointSeconds * Math.Pow(2, Math.Min(Failures, 6)));
            RetryAt = Time.UnscaledTime + wait;
            if (callers == null) Log.Warning("Game_Manager: the run could not be written yet; trying again in " + wait.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        Complete(callers, ok);
        if (Waiting.Count > 0)
        {
            var next = new List<Action<bool>>(Waiting);
            Waiting.Clear();
            SaveWaiting = false;
            Start(next);
        }
    }

    static void Complete(List<Action<bool>>? callers, bool ok)
    {
        if (callers == null) return;
        foreach (var c in callers)
        {
            try { c(ok); }
            catch (Exception e) { Log.Exception(e, "Game_Manager: after the run's write"); }
        }
    }
}
