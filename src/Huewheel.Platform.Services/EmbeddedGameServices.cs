/*
 * Keeps one local player's scores, achievement progress and saved-game slots in an SQLite file and
 * answers game calls through callbacks. A call first passes Gate or SaveGate, which apply injected
 * faults and check sign-in and storage; it then validates its arguments and hands its SQL to
 * OnWorker. OnWorker runs the SQL on the worker, or inline when there is none, and posts the
 * result through ServiceCalls.Callback. Query helpers and start-up use OnStore instead and wait
 * for the answer. Saved games need an order of calls: OpenSlot gives metadata with a handle,
 * ReadSlot needs it open, and WriteSlot closes it.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Huewheel.Platform.Services;

/// <summary>
/// Metadata of one slot as it stood at one open or commit. Apart from IsOpen the values are fixed,
/// so a commit hands back a new instance instead of updating this one.
/// </summary>
internal sealed class SaveSlotInfo(string filename, string description, TimeSpan played, DateTime modified, bool isOpen, long handle) : ISaveSlot
{
    public string Filename { get; } = filename;
    public string Description { get; } = description;
    public TimeSpan PlayedTime { get; } = played;
    public DateTime LastWritten { get; } = modified;
    /// <summary>
    /// WriteSlot clears this as soon as it accepts a commit, which makes the same object useless
    /// for further reads and writes.
    /// </summary>
    public bool IsOpen { get; internal set; } = isOpen;
    /// <summary>Which open this metadata came from; a commit needs the latest one.</summary>
    internal long Handle { get; } = handle;
}

/// <summary>
/// The device's game services on this machine: one local player, server authorisation codes the
/// authentication service accepts, leaderboards, achievements and saved-game slots in "games.db",
/// and the leaderboard and achievement screens as in-window overlays. Storage work runs on a
/// background thread, or inline in headless runs; callbacks always come on the main thread.
/// </summary>
public sealed partial class EmbeddedGameServices : IGameServices, IDisposable
{
    public const string FileName = "games.db";

    // A file holding anything else is another program's, and is left alone.
    static readonly Dictionary<string, string[]> Tables = new()
    {
        ["meta"] = ["key", "value"],
        ["scores"] = ["board", "player", "best", "reported"],
        ["achievements"] = ["id", "player", "progress", "steps"],
        ["saves"] = ["name", "player", "data", "description", "played_ms", "modified"],
    };

    /// <summary>
    /// Column names here must stay in step with Tables, which is passed along with this text when
    /// the file is opened. The composite primary keys separate players from each other and are also
    /// what the ON CONFLICT clauses of the upserts refer to, so changing a key breaks those
    /// statements. The reported and modified columns hold UTC ticks, played_ms whole milliseconds.
    /// </summary>
    const string Schema =
        "CREATE TABLE IF NOT EXISTS meta (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;" +
        "CREATE TABLE IF NOT EXISTS scores (board TEXT NOT NULL, player TEXT NOT NULL, best INTEGER NOT NULL, reported INTEGER NOT NULL, PRIMARY KEY (board, player)) WITHOUT ROWID;" +
        "CREATE TABLE IF NOT EXISTS achievements (id TEXT NOT NULL, player TEXT NOT NULL, progress REAL NOT NULL, steps INTEGER NOT NULL, PRIMARY KEY (id, player)) WITHOUT ROWID;" +
        "CREATE TABLE IF NOT EXISTS saves (name TEXT NOT NULL, player TEXT NOT NULL, data BLOB NOT NULL, description TEXT NOT NULL, played_ms INTEGER NOT NULL, modified INTEGER NOT NULL, PRIMARY KEY (name, player)) WITHOUT ROWID;";

    /// <summary>
    /// Null means inline mode: OnWorker and OnStore then run the work on the caller's thread.
    /// </summary>
    readonly SerialWorker? worker;
    readonly CredentialIssuer issuer;
    readonly SqliteConnection? conn;
    /// <summary>
    /// Set only when start-up failed with a ServiceException; later calls repeat it as their reason
    /// when there is no connection.
    /// </summary>
    readonly string? openError;
    readonly int achievementSteps;
    /// <summary>
    /// Tested by the gates at the time of the call. Work that is already queued is not stopped by a
    /// later sign-out.
    /// </summary>
    bool authenticated;
    /// <summary>
    /// Counts up and is never reset, so no two opens of this instance share a handle.
    /// </summary>
    long openHandles;
    /// <summary>
    /// Maps a slot name to the handle of its newest open that has not been committed. Ordinal
    /// comparison keeps "Save" and "save" apart, as SQLite's default text comparison does for the
    /// name column.
    /// </summary>
    readonly Dictionary<string, long> latestOpen = new(StringComparer.Ordinal);
    bool disposed;

    /// <summary>
    /// The worker has to exist before the first OnStore call, and LocalPlayerId before the
    /// remembered sign-in can be compared with it. A file that cannot be opened does not stop
    /// construction: the object stays usable and its calls report the failure.
    /// </summary>
    internal EmbeddedGameServices(string dataDir, CredentialIssuer issuer, bool inline = false)
    {
        worker = inline ? null : new SerialWorker("game services");
        this.issuer = issuer;
        FilePath = Path.Combine(dataDir, FileName);
        PlayerName = Settings.Current.GetString("gameServices.playerName", Environment.UserName);
        if (string.IsNullOrWhiteSpace(PlayerName)) PlayerName = "Player";
        // The id is computed from the name, so the same name gives the same id on every run
        // without storing it. Changing the configured name therefore selects another player, and
        // rows saved under the earlier id are no longer found.
        LocalPlayerId = "g" + Digits(SHA256.HashData(Encoding.UTF8.GetBytes("games\n" + PlayerName)), 20);
        // AddAchievementSteps divides by this number, so a setting of zero or less is raised to 1.
        achievementSteps = Math.Max(1, Settings.Current.GetInt("gameServices.achievementSteps", 100));
        try
        {
            // Opened through OnStore so that the connection is created on the same thread that
            // later runs the queued statements.
            conn = OnStore(() => SqliteFile.Open(FilePath, Schema, Tables));
            // A sign-in is remembered like the device's own; "gameServices.autoSignIn" also signs a
            // player in at first launch (until they sign out), as newer devices do.
            string? signedIn = OnStore(() => ReadMeta("signedIn"));
            // Null means no sign-in or sign-out was ever stored, and only then does the setting
            // decide. A sign-out overwrites the row instead of deleting it, so the value is no
            // longer null and the next start does not sign the player in again.
            authenticated = signedIn == LocalPlayerId || (signedIn == null && Settings.Current.GetBool("gameServices.autoSignIn", true));
        }
        catch (ServiceException e)
        {
            openError = e.Message;
            Log.Error("Game services: " + e.Message + " (the file is left as it is)");
        }
    }

    public string FilePath { get; }
    public string LocalPlayerId { get; }
    public bool DebugLog { get; private set; }
    public bool IsAuthenticated => authenticated;
    /// <summary>
    /// Null while signed out, whereas LocalPlayerId is there regardless of sign-in.
    /// </summary>
    public string? PlayerId => authenticated ? LocalPlayerId : null;
    public string PlayerName { get; }

    /// <summary>
    /// Only debugLog has an effect here; sign-in codes are made on request by SignInCode.
    /// </summary>
    public void Configure(bool wantSignInCode, bool renewSignInCode, bool wantIdToken, bool debugLog) => DebugLog = debugLog;

    public void Authenticate(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Authenticate((ok, _) => callback(ok));
    }

    /// <summary>
    /// Succeeds only once the sign-in has been stored, so a missing or failing file means the
    /// player stays signed out. The second callback argument is the reason for a failure and is
    /// empty on success.
    /// </summary>
    public void Authenticate(Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var fault = Services.Faults.Take("gameServices.authenticate");
        float delay = fault?.DelaySeconds ?? 0;
        // A null fault matches none of these kinds. A fault that only delays falls through to the
        // real sign-in and passes its delay on.
        if (fault?.Kind is FaultKind.Fail or FaultKind.NotReady or FaultKind.Cancel)
        {
            string why = fault.Kind == FaultKind.Cancel ? "the player cancelled the sign-in" : fault.Message;
            ServiceCalls.Callback(delay, () => callback(false, why));
            return;
        }
        // The flag is set in the completion step, not here, so calls made before the callback
        // arrives still see the player as signed out.
        OnWorker(() => WriteMeta("signedIn", LocalPlayerId), delay, error =>
        {
            if (error == null) authenticated = true;
            if (DebugLog) Log.Info("Game services: authenticate " + (error == null ? "succeeded" : "failed"));
            callback(error == null, error ?? "");
        });
    }

    /// <summary>
    /// Has three kinds of answer: null when signed out or on an injected failure or cancel, an
    /// empty string when a fault says the code is not ready yet, and otherwise a newly issued
    /// one-time code.
    /// </summary>
    public string? SignInCode()
    {
        if (!authenticated) return null;
        var fault = Services.Faults.Take("gameServices.authCode");
        if (fault?.Kind is FaultKind.Fail or FaultKind.Cancel) return null;
        if (fault?.Kind == FaultKind.NotReady) return "";
        return issuer.Issue(EmbeddedAuth.GameServicesProvider, LocalPlayerId, PlayerName, oneTime: true);
    }

    public void SignOut()
    {
        if (!authenticated) return;
        // Takes effect at once, before the write. If the write fails, this run stays signed out,
        // but the file still holds the earlier sign-in and the next start will read that.
        authenticated = false;
        OnWorker(() => WriteMeta("signedIn", ""), 0, error =>
        {
            if (error != null) Log.Error("Game services: sign-out not saved: " + error);
        });
    }

    // ---------------------------------------------------------------- leaderboards and achievements

    public void PostScore(long score, string leaderboardId, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!Gate("gameServices.score", callback, out float delay)) return;
        if (string.IsNullOrWhiteSpace(leaderboardId)) { Refuse("a score report needs a leaderboard id", callback, delay); return; }
        string player = LocalPlayerId;
        // Taken before queuing, so the stored time is that of the report and not of the moment the
        // worker reaches it.
        long now = DateTime.UtcNow.Ticks;
        OnWorker(() =>
        {
            using var cmd = conn!.CreateCommand();
            // One statement covers both the first and later reports. After 500, a report of 300
            // leaves best at 500 but still moves reported forward, because a bare column name
            // means the stored row and "excluded" the new one.
            cmd.CommandText = "INSERT INTO scores (board, player, best, reported) VALUES ($b, $p, $s, $t) " +
                              "ON CONFLICT (board, player) DO UPDATE SET best = max(best, excluded.best), reported = excluded.reported";
            cmd.Parameters.AddWithValue("$b", leaderboardId);
            cmd.Parameters.AddWithValue("$p", player);
            cmd.Parameters.AddWithValue("$s", score);
            cmd.Parameters.AddWithValue("$t", now);
            cmd.ExecuteNonQuery();
        }, delay, error => Finish(error, callback));
    }

    public void SetAchievementProgress(string achievementId, double percent, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!Gate("gameServices.achievement", callback, out float delay)) return;
        if (string.IsNullOrWhiteSpace(achievementId)) { Refuse("an achievement report needs an id", callback, delay); return; }
        // NaN and infinities are refused here, since a comparison with NaN is false and would let
        // it through. Values above 100 are accepted and capped below.
        if (!double.IsFinite(percent) || percent < 0) { Refuse("achievement progress must be a percentage of 0 or more", callback, delay); return; }
        double p = Math.Min(percent, 100.0);
        string player = LocalPlayerId;
        OnWorker(() =>
        {
            using var cmd = conn!.CreateCommand();
            // Progress only rises: 40 followed by 25 stays at 40. The step count starts at 0 and
            // is left alone on later reports, so it holds nothing but what AddAchievementSteps
            // added.
            cmd.CommandText = "INSERT INTO achievements (id, player, progress, steps) VALUES ($a, $p, $g, 0) " +
                              "ON CONFLICT (id, player) DO UPDATE SET progress = max(progress, excluded.progress)";
            cmd.Parameters.AddWithValue("$a", achievementId);
            cmd.Parameters.AddWithValue("$p", player);
            cmd.Parameters.AddWithValue("$g", p);
            cmd.ExecuteNonQuery();
        }, delay, error => Finish(error, callback));
    }

    public void AddAchievementSteps(string achievementId, int steps, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!Gate("gameServices.achievement", callback, out float delay)) return;
        if (string.IsNullOrWhiteSpace(achievementId)) { Refuse("an achievement increment needs an id", callback, delay); return; }
        if (steps <= 0) { Refuse("an achievement increment needs at least one step", callback, delay); return; }
        string player = LocalPlayerId;
        int total = achievementSteps;
        OnWorker(() =>
        {
            using var cmd = conn!.CreateCommand();
            // Steps add up, and progress is their share of $t. With a total of 100, adding 30
            // twice gives 30 steps and 30 %, then 60 steps and 60 %. If SetAchievementProgress had
            // already stored 80, the 60 would not lower it. SQLite adds in 64 bits, so the sum can
            // be capped at the largest int, which Achievement needs to read it with GetInt32. The
            // factor 100.0 makes the division a real one; whole numbers would drop the fraction.
            cmd.CommandText = "INSERT INTO achievements (id, player, progress, steps) VALUES ($a, $p, min(100.0, $n * 100.0 / $t), $n) " +
                              "ON CONFLICT (id, player) DO UPDATE SET steps = min(steps + $n, 2147483647), " +
                              "progress = max(progress, min(100.0, min(steps + $n, 2147483647) * 100.0 / $t))";
            cmd.Parameters.AddWithValue("$a", achievementId);
            cmd.Parameters.AddWithValue("$p", player);
            cmd.Parameters.AddWithValue("$n", steps);
            cmd.Parameters.AddWithValue("$t", total);
            cmd.ExecuteNonQuery();
        }, delay, error => Finish(error, callback));
    }

    /// <summary>
    /// Blocks until the worker has run the query, so it also sees reports queued before it. It
    /// needs an open file but no sign-in, and returns null when no score is stored.
    /// </summary>
    public long? BestScore(string leaderboardId)
    {
        if (conn == null || disposed) return null;
        string player = LocalPlayerId;
        return OnStore<long?>(() =>
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT best FROM scores WHERE board = $b AND player = $p";
            cmd.Parameters.AddWithValue("$b", leaderboardId);
            cmd.Parameters.AddWithValue("$p", player);
            // An INTEGER column arrives as a long; a missing row gives null, which fails the
            // pattern.
            return cmd.ExecuteScalar() is long l ? l : null;
        });
    }

    /// <summary>Progress in percent and steps of an achievement, or null when never reported.</summary>
    public (double Percent, int Steps)? Achievement(string achievementId)
    {
        if (conn == null || disposed) return null;
        string player = LocalPlayerId;
        // The nullable tuple type is spelled out so that "never reported" stays different from a
        // stored 0 % with 0 steps.
        return OnStore<(double, int)?>(() =>
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT progress, steps FROM achievements WHERE id = $a AND player = $p";
            cmd.Parameters.AddWithValue("$a", achievementId);
            cmd.Parameters.AddWithValue("$p", player);
            using var r = cmd.ExecuteReader();
            return r.Read() ? (r.GetDouble(0), r.GetInt32(1)) : null;
        });
    }

    /// <summary>
    /// Selects just the player's own best per board; a best of 1234567 is shown as "1,234,567"
    /// whatever the machine's culture.
    /// </summary>
    public void ShowLeaderboards() => ShowScreen("leaderboards", "Leaderboards", "SELECT board, best FROM scores WHERE player = $p ORDER BY board",
        r => (Title(r.GetString(0)), r.GetInt64(1).ToString("N0", CultureInfo.InvariantCulture)));

    /// <summary>
    /// Progress of 100 or more reads "unlocked"; anything lower is shown without decimals, so 42.4
    /// becomes "42 %".
    /// </summary>
    public void ShowAchievements() => ShowScreen("achievements", "Achievements", "SELECT id, progress FROM achievements WHERE player = $p ORDER BY id",
        r => (Title(r.GetString(0)), r.GetDouble(1) >= 100.0 ? "unlocked" : r.GetDouble(1).ToString("0", CultureInfo.InvariantCulture) + " %"));

    /// <summary>What the screens call a leaderboard or achievement: "gameServices.titles.ID", else the id made readable.</summary>
    static string Title(string id)
    {
        // An empty result counts as no configured title. The id "daily_high-score" then becomes
        // "Daily high score", while an id made only of separators trims to nothing and is returned
        // unchanged.
        string t = Settings.Current.GetString("gameServices.titles." + id, "");
        if (t.Length > 0) return t;
        t = id.Replace('_', ' ').Replace('-', ' ').Trim();
        return t.Length == 0 ? id : char.ToUpperInvariant(t[0]) + t[1..];
    }

    /// <summary>
    /// The row function is called for the reader's current row inside the queued work, so by the
    /// time the completion step builds the overlay the list holds plain text and the reader is
    /// closed.
    /// </summary>
    void ShowScreen(string name, string title, string sql, Func<SqliteDataReader, (string, string)> row)
    {
        if (ServiceOverlays.Find(name) != null) return;
        if (!authenticated)
        {
            ServiceOverlays.Show(new ListOverlay(name, title, [], "Sign in to the game services to see this screen."));
            return;
        }
        string player = LocalPlayerId;
        var rows = new List<(string, string)>();
        OnWorker(() =>
        {
            using var cmd = conn!.CreateCommand();
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("$p", player);
            using var r = cmd.ExecuteReader();
            while (r.Read()) rows.Add(row(r));
        }, 0, error =>
        {
            // Checked a second time because two calls can both pass the first check while their
            // queries are still queued; only the first to finish may open the screen.
            if (ServiceOverlays.Find(name) != null) return;
            // A null note means there are rows to show and no error. The player gets a general
            // sentence, while the actual error text goes to the log.
            string? note = error != null ? "The list cannot be shown right now." : rows.Count == 0 ? "Nothing here yet." : null;
            if (error != null) Log.Error("Game services: " + error);
            ServiceOverlays.Show(new ListOverlay(name, title, rows, note));
        });
    }

    // ---------------------------------------------------------------- saved games

    [GeneratedRegex("^[A-Za-z0-9._~-]{1,100}$")]
    private static partial Regex SlotName();

    /// <summary>
    /// Opens an existing slot or creates an empty one, and answers with metadata that ReadSlot and
    /// WriteSlot accept. Opening the same name again takes the right to commit away from the
    /// earlier metadata.
    /// </summary>
    public void OpenSlot(string filename, SlotSource source, SlotConflictRule strategy,
        Action<SaveSlotStatus, ISaveSlot?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!SaveGate("gameServices.open", out float delay, out var status)) { Reply(callback, status, null, delay); return; }
        // The null test must come first, as IsMatch throws on null.
        if (filename == null || !SlotName().IsMatch(filename)) { Reply(callback, SaveSlotStatus.BadRequest, null, delay); return; }
        string player = LocalPlayerId;
        long handle = ++openHandles;
        // Recorded at the call, not when the work completes. Opening one name twice gives handles
        // 1 and 2, and from then on only the metadata with handle 2 can be committed.
        latestOpen[filename] = handle;
        SaveSlotInfo? meta = null;
        // One device, one copy: there is never a second version to resolve against.
        OnWorker(() =>
        {
            // Loading and creating belong to one work item, so another queued call cannot slip
            // between the lookup and the insert. OnWorker applies the delay, which is why the
            // Reply in the completion step passes 0.
            meta = LoadSlot(filename, player, handle) ?? CreateSlot(filename, player, handle);
        }, delay, error => Reply(callback, error == null ? SaveSlotStatus.Ok : SaveSlotStatus.Failed, meta, 0));
    }

    public void WriteSlot(ISaveSlot metadata, SaveSlotChange update, byte[] data,
        Action<SaveSlotStatus, ISaveSlot?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!SaveGate("gameServices.commit", out float delay, out var status)) { Reply(callback, status, null, delay); return; }
        // The metadata must have been made by this class, still be open and carry the handle of
        // the slot's latest open. A removed entry fails the lookup, so a slot that was just
        // committed has to be opened again first.
        if (metadata is not SaveSlotInfo m || !m.IsOpen || update == null || data == null
            || !latestOpen.TryGetValue(m.Filename, out long latest) || latest != m.Handle)
        {
            Reply(callback, SaveSlotStatus.BadRequest, null, delay);
            return;
        }
        // Closed before the write is queued, so a second commit with the same metadata is refused
        // even while the first is pending. A failed write does not reopen it.
        m.IsOpen = false;
        latestOpen.Remove(m.Filename);
        string player = LocalPlayerId;
        // The write may run later on another thread, so it gets its own copy and the caller may
        // reuse the buffer right away.
        byte[] copy = (byte[])data.Clone();
        // A null description or played time in the change keeps the value from the open.
        string description = update.Description ?? m.Description;
        // The cast cuts off fractions: 1500.7 ms is stored as 1500, and the metadata returned
        // below is built from the same cut value.
        long played = (long)(update.PlayedTime ?? m.PlayedTime).TotalMilliseconds;
        DateTime now = DateTime.UtcNow;
        SaveSlotInfo? written = null;
        OnWorker(() =>
        {
            using var cmd = conn!.CreateCommand();
            cmd.CommandText = "UPDATE saves SET data = $d, description = $s, played_ms = $t, modified = $m WHERE name = $n AND player = $p";
            cmd.Parameters.AddWithValue("$d", copy);
            cmd.Parameters.AddWithValue("$s", description);
            cmd.Parameters.AddWithValue("$t", played);
            cmd.Parameters.AddWithValue("$m", now.Ticks);
            cmd.Parameters.AddWithValue("$n", m.Filename);
            cmd.Parameters.AddWithValue("$p", player);
            // An UPDATE that matches no row is no error to SQLite, so the count has to be checked.
            // OnWorker turns the exception into a Failed status.
            if (cmd.ExecuteNonQuery() != 1) throw new ServiceException("the slot " + m.Filename + " is gone");
            // Returned with IsOpen false: it describes what was written but cannot be used for
            // another read or commit.
            written = new SaveSlotInfo(m.Filename, description, TimeSpan.FromMilliseconds(played), now, false, m.Handle);
        }, delay, error => Reply(callback, error == null ? SaveSlotStatus.Ok : SaveSlotStatus.Failed, written, 0));
    }

    public void ReadSlot(ISaveSlot metadata, Action<SaveSlotStatus, byte[]?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!SaveGate("gameServices.read", out float delay, out var status)) { ServiceCalls.Callback(delay, () => callback(status, null)); return; }
        // Unlike a commit, a read does not ask for the latest handle, so older metadata that is
        // still open can read the slot's current data.
        if (metadata is not SaveSlotInfo m || !m.IsOpen) { ServiceCalls.Callback(delay, () => callback(SaveSlotStatus.BadRequest, null)); return; }
        string player = LocalPlayerId;
        byte[]? bytes = null;
        OnWorker(() =>
        {
            using var cmd = conn!.CreateCommand();
            cmd.CommandText = "SELECT data FROM saves WHERE name = $n AND player = $p";
            cmd.Parameters.AddWithValue("$n", m.Filename);
            cmd.Parameters.AddWithValue("$p", player);
            // The data column is NOT NULL, so a null here means that the row is missing.
            bytes = cmd.ExecuteScalar() as byte[] ?? throw new ServiceException("the slot " + m.Filename + " is gone");
        }, delay, error => callback(error == null ? SaveSlotStatus.Ok : SaveSlotStatus.Failed, error == null ? bytes : null));
    }

    SaveSlotInfo? LoadSlot(string name, string player, long handle)
    {
        using var cmd = conn!.CreateCommand();
        cmd.CommandText = "SELECT description, played_ms, modified FROM saves WHERE name = $n AND player = $p";
        cmd.Parameters.AddWithValue("$n", name);
        cmd.Parameters.AddWithValue("$p", player);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        // Ticks carry no time zone; the values were written from UtcNow, so the kind has to be
        // given back here.
        return new SaveSlotInfo(name, r.GetString(0), TimeSpan.FromMilliseconds(r.GetInt64(1)), new DateTime(r.GetInt64(2), DateTimeKind.Utc), true, handle);
    }

    SaveSlotInfo CreateSlot(string name, string player, long handle)
    {
        var now = DateTime.UtcNow;
        using var cmd = conn!.CreateCommand();
        // A new slot gets a zero-length blob because the data column does not allow NULL.
        cmd.CommandText = "INSERT INTO saves (name, player, data, description, played_ms, modified) VALUES ($n, $p, zeroblob(0), '', 0, $m)";
        cmd.Parameters.AddWithValue("$n", name);
        cmd.Parameters.AddWithValue("$p", player);
        cmd.Parameters.AddWithValue("$m", now.Ticks);
        cmd.ExecuteNonQuery();
        return new SaveSlotInfo(name, "", TimeSpan.Zero, now, true, handle);
    }

    /// <summary>
    /// Metadata is passed on only with Ok, so callers may leave out a null value without checking
    /// the status themselves.
    /// </summary>
    static void Reply(Action<SaveSlotStatus, ISaveSlot?> callback, SaveSlotStatus status, ISaveSlot? meta, float delay) =>
        ServiceCalls.Callback(delay, () => callback(status, status == SaveSlotStatus.Ok ? meta : null));

    /// <summary>
    /// Decides whether a saved-game call may go on, but unlike Gate leaves the answer to the
    /// caller. Injected faults come before the sign-in check, and a cancel becomes TimedOut. The
    /// delay is set on refusal too, so the caller can apply it to its reply.
    /// </summary>
    bool SaveGate(string operation, out float delay, out SaveSlotStatus status)
    {
        var fault = Services.Faults.Take(operation);
        delay = fault?.DelaySeconds ?? 0;
        status = SaveSlotStatus.Ok;
        if (fault?.Kind == FaultKind.Cancel) status = SaveSlotStatus.TimedOut;
        else if (fault?.Kind is FaultKind.Fail or FaultKind.NotReady) status = SaveSlotStatus.Failed;
        else if (!authenticated) status = SaveSlotStatus.NotSignedIn;
        else if (conn == null || disposed) status = SaveSlotStatus.Failed;
        return status == SaveSlotStatus.Ok;
    }

    // ---------------------------------------------------------------- plumbing

    /// <summary>Fault, sign-in and file checks of a leaderboard or achievement call; false when it already answered.</summary>
    bool Gate(string operation, Action<bool> callback, out float delay)
    {
        var fault = Services.Faults.Take(operation);
        delay = fault?.DelaySeconds ?? 0;
        // The first reason that applies wins, so an injected fault hides a missing sign-in. A
        // fault that only delays gives no reason, and the call continues with that delay.
        string? why = fault?.Kind is FaultKind.Fail or FaultKind.NotReady or FaultKind.Cancel ? fault.Message
            : !authenticated ? "the player is not signed in to the game services"
            : conn == null ? openError
            : disposed ? "the game services are shut down" : null;
        if (why == null) return true;
        Refuse(why, callback, delay);
        return false;
    }

    void Refuse(string why, Action<bool> callback, float delay)
    {
        if (DebugLog) Log.Info("Game services: " + why);
        ServiceCalls.Callback(delay, () => callback(false));
    }

    /// <summary>
    /// Runs as the completion step of the score and achievement writes: the error text goes to the
    /// log, and the game gets only true or false.
    /// </summary>
    void Finish(string? error, Action<bool> callback)
    {
        if (error != null) Log.Error("Game services: " + error);
        callback(error == null);
    }

    /// <summary>Runs storage work on the worker; <paramref name="done"/> gets null or the failure text on the main thread.</summary>
    void OnWorker(Action work, float delay, Action<string?> done)
    {
        if (conn == null || disposed)
        {
            string why = openError ?? "the game services are shut down";
            ServiceCalls.Callback(delay, () => done(why));
            return;
        }
        // Only these two exception types become a failure text; work that wants to report its own
        // failure must throw ServiceException. The delay holds back the answer alone, since the
        // storage change has already been made by then.
        void Run()
        {
            string? error = null;
            try { work(); }
            catch (ServiceException e) { error = e.Message; }
            catch (SqliteException e) { error = "the game services storage " + FilePath + " failed: " + SqliteFile.Reason(e); }
            ServiceCalls.Callback(delay, () => done(error));
        }
        // Inline work finishes before this method returns, but its answer still goes through
        // ServiceCalls.Callback like the others. A worker that no longer takes work is reported as
        // a shutdown, so the caller still gets its callback.
        if (worker == null) Run();
        else if (!worker.TryEnqueue(Run)) ServiceCalls.Callback(delay, () => done("the game services are shut down"));
    }

    /// <summary>Storage work whose answer is needed now: start-up and the query helpers.</summary>
    T OnStore<T>(Func<T> work) => worker == null ? work() : worker.Invoke(work);

    /// <summary>
    /// Returns null when the key has no row, which the constructor relies on to recognise a first
    /// launch.
    /// </summary>
    string? ReadMeta(string key)
    {
        using var cmd = conn!.CreateCommand();
        cmd.CommandText = "SELECT value FROM meta WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as string;
    }

    void WriteMeta(string key, string value)
    {
        using var cmd = conn!.CreateCommand();
        cmd.CommandText = "INSERT INTO meta (key, value) VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Turns each byte into its last decimal digit: 137 becomes '7'. The index wraps around when n
    /// is larger than the hash; the 20 digits of the player id use the first 20 of SHA-256's 32
    /// bytes.
    /// </summary>
    static string Digits(byte[] h, int n)
    {
        var sb = new StringBuilder(n);
        for (int i = 0; i < n; i++) sb.Append((char)('0' + h[i % h.Length] % 10));
        return sb.ToString();
    }

    /// <summary>
    /// Queues an empty job behind the pending ones and waits for it. Inline mode has nothing to
    /// wait for.
    /// </summary>
    internal void WaitIdle()
    {
        if (!disposed) worker?.TryInvoke(() => 0);
    }

    public void Dispose()
    {
        if (disposed) return;
        // The worker goes first because its queued jobs still use the connection; closing the
        // connection before that would make them fail.
        worker?.Dispose();
        disposed = true;
        conn?.Dispose();
    }

}
