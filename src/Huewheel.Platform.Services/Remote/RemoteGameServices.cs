/*
 * Sends the game's scores, achievement progress and save slots to the hosted service through
 * RemoteServices, while sign-in and player identity calls go to the embedded game services.
 * Reports and lists run through remote.Call, which applies injected faults and turns failures into
 * failed tasks. Slot calls instead pass SlotGate, which can refuse them before anything is sent,
 * and then SlotCall, which maps failures to a SaveSlotStatus. A slot must be opened before it is
 * read or written, and a write ends that opening. The two fields latestOpen and openHandles decide
 * which opening of a filename may still be written.
 */
using System.Globalization;
using System.Numerics;
using Huewheel.Contracts;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;

namespace Huewheel.Platform.Services.Remote;

/// <summary>One row of a shared leaderboard.</summary>
public sealed record LeaderboardEntry(long Rank, string UserId, string Name, long Score);

/// <summary>
/// The game services with shared leaderboards, achievements and slots at the hosted service, kept
/// for the signed-in account. The device's own game-services account (its sign-in and server codes)
/// stays the local one.
/// </summary>
public sealed class RemoteGameServices : IGameServices
{
    readonly RemoteServices remote;
    readonly EmbeddedGameServices local;
    /// <summary>
    /// Maps a filename to the handle of its newest OpenSlot call; WriteSlot refuses an older handle
    /// and removes the entry once it accepts a write. Names are compared ordinally, so two that
    /// differ only in case are separate slots here.
    /// </summary>
    readonly Dictionary<string, long> latestOpen = new(StringComparer.Ordinal);
    /// <summary>
    /// The last handle given out. It is incremented before use, so the first opening gets 1, and
    /// handles are unique across filenames.
    /// </summary>
    long openHandles;

    internal RemoteGameServices(RemoteServices remote, EmbeddedGameServices local)
    {
        this.remote = remote;
        this.local = local;
    }

    public void Configure(bool wantSignInCode, bool renewSignInCode, bool wantIdToken, bool debugLog) =>
        local.Configure(wantSignInCode, renewSignInCode, wantIdToken, debugLog);
    /// <summary>
    /// This is the device account's state. The slot calls do not ask it: SlotGate checks the hosted
    /// session in remote.Auth, so true here does not mean that slots can be opened.
    /// </summary>
    public bool IsAuthenticated => local.IsAuthenticated;
    public string? PlayerId => local.PlayerId;
    public string PlayerName => local.PlayerName;
    public void Authenticate(Action<bool> callback) => local.Authenticate(callback);
    public void Authenticate(Action<bool, string> callback) => local.Authenticate(callback);
    public string? SignInCode() => local.SignInCode();
    public void SignOut() => local.SignOut();

    // ---------------------------------------------------------------- leaderboards and achievements

    public void PostScore(long score, string leaderboardId, Action<bool> callback) =>
        Report("gameServices.score", leaderboardId, "a score report needs a leaderboard id", callback, ct =>
            remote.Send<ScoreReport, ErrorReply>(HttpMethod.Post, "v1/scores/" + RemoteServices.Escape(leaderboardId), new ScoreReport { Score = score },
                WireJson.Default.ScoreReport, null, signedIn: true, ct));

    public void SetAchievementProgress(string achievementId, double percent, Action<bool> callback) =>
        Report("gameServices.achievement", achievementId, "an achievement report needs an id", callback, ct =>
            remote.Send<ProgressReport, ErrorReply>(HttpMethod.Post, "v1/achievements/" + RemoteServices.Escape(achievementId) + "/progress",
                new ProgressReport { Percent = percent }, WireJson.Default.ProgressReport, null, signedIn: true, ct));

    /// <summary>
    /// The steps travel as an increment, not a total, so the new progress is worked out at the
    /// service and nothing is kept or added up here.
    /// </summary>
    public void AddAchievementSteps(string achievementId, int steps, Action<bool> callback) =>
        Report("gameServices.achievement", achievementId, "an achievement increment needs an id", callback, ct =>
            remote.Send<IncrementReport, ErrorReply>(HttpMethod.Post, "v1/achievements/" + RemoteServices.Escape(achievementId) + "/increment",
                new IncrementReport { Steps = steps }, WireJson.Default.IncrementReport, null, signedIn: true, ct));

    /// <summary>
    /// Shared path of the score and achievement reports. The callback gets true when the request
    /// ended without a failure; the service's reply body is not read.
    /// </summary>
    void Report(string operation, string id, string noId, Action<bool> callback, Func<CancellationToken, Task<ErrorReply?>> send)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrWhiteSpace(id))
        {
            // A blank id is answered with false and no request is made, so it also takes no
            // injected fault.
            ServiceCalls.Callback(0, () => callback(false));
            return;
        }
        // Called without inOrder, so two reports made in quick succession may be in flight
        // together and reach the service in either order.
        remote.Call(operation, async ct =>
        {
            await send(ct).ConfigureAwait(false);
            return ServiceCalls.Done.Value;
        }).ContinueWith(t =>
        {
            if (t.IsFaulted) Log.Error("Game services: " + t.Error);
            callback(t.IsCompletedSuccessfully);
        });
    }

    /// <summary>The best rows of a leaderboard, with their ranks.</summary>
    public ServiceTask<IReadOnlyList<LeaderboardEntry>> TopScoresAsync(string leaderboardId, int count) =>
        Board(leaderboardId, "top?n=" + count.ToString(CultureInfo.InvariantCulture));

    /// <summary>The signed-in player's row with up to <paramref name="count"/> rows either side.</summary>
    public ServiceTask<IReadOnlyList<LeaderboardEntry>> ScoresAroundPlayerAsync(string leaderboardId, int count) =>
        Board(leaderboardId, "around?n=" + count.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The query holds the last path segment as well as its parameters: "top?n=10" gives
    /// v1/scores/{id}/top?n=10. Only the id is escaped, so callers must pass a query that is
    /// already valid in a URL.
    /// </summary>
    ServiceTask<IReadOnlyList<LeaderboardEntry>> Board(string leaderboardId, string query) =>
        remote.Call<IReadOnlyList<LeaderboardEntry>>("gameServices.leaderboard", async ct =>
        {
            var reply = await remote.Send<ErrorReply, BoardReply>(HttpMethod.Get, "v1/scores/" + RemoteServices.Escape(leaderboardId) + "/" + query, null, null,
                WireJson.Default.BoardReply, signedIn: true, ct).ConfigureAwait(false);
            // ToArray builds the rows inside the background work, so the caller receives a
            // finished list rather than a lazy query.
            return reply!.Entries.Select(e => new LeaderboardEntry(e.Rank, e.UserId, e.Name, e.Score)).ToArray();
        });

    /// <summary>
    /// Goes straight to remote.Send, not remote.Call: injected faults do not apply, WaitIdle does
    /// not count it, and the calling thread is blocked until the request ends. A RemoteFailure
    /// becomes null; other exceptions reach the caller.
    /// </summary>
    public long? BestScore(string leaderboardId)
    {
        // Tools and tests only: waits for the answer. Null when there is none to be had, as the embedded one.
        try
        {
            var reply = remote.Send<ErrorReply, BestReply>(HttpMethod.Get, "v1/scores/" + RemoteServices.Escape(leaderboardId) + "/me", null, null,
                WireJson.Default.BestReply, signedIn: true, CancellationToken.None).GetAwaiter().GetResult();
            return reply?.Score;
        }
        catch (RemoteFailure e)
        {
            Log.Error("Game services: " + e.Message);
            return null;
        }
    }

    /// <summary>Every board: its best rows and the rows around the player, one list per board.</summary>
    public void ShowLeaderboards()
    {
        // A cheap early exit that saves the request when the list is already showing. ShowList
        // checks again, because two calls can both pass here before the first answer arrives.
        if (ServiceOverlays.Find("leaderboards") != null) return;
        remote.Call<IReadOnlyList<(string, string)>>("gameServices.leaderboard", async ct =>
        {
            var boards = await remote.Send<ErrorReply, List<BoardReply>>(HttpMethod.Get, "v1/scores?n=5", null, null,
                WireJson.Default.ListBoardReply, signedIn: true, ct).ConfigureAwait(false);
            var rows = new List<(string, string)>();
            foreach (var b in boards!)
            {
                // A board's title is a row with an empty second column, which sets it apart from
                // the score rows below it.
                rows.Add((Title(b.Board), ""));
                // The service lists every board it keeps, the empty ones too.
                if (b.Entries.Count == 0) rows.Add(("  " + NoScoresYet, ""));
                // Rank 1 with a score of 12345 gives "#1  name" and "12,345"; the invariant
                // culture keeps the separators the same on every machine.
                foreach (var e in b.Entries) rows.Add(("#" + e.Rank.ToString(CultureInfo.InvariantCulture) + "  " + e.Name, e.Score.ToString("N0", CultureInfo.InvariantCulture)));
            }
            return rows;
        }).ContinueWith(t => ShowList("leaderboards", "Leaderboards", t));
    }

    public void ShowAchievements()
    {
        if (ServiceOverlays.Find("achievements") != null) return;
        remote.Call<IReadOnlyList<(string, string)>>("gameServices.achievement", async ct =>
        {
            var list = await remote.Send<ErrorReply, List<AchievementEntry>>(HttpMethod.Get, "v1/achievements", null, null,
                WireJson.Default.ListAchievementEntry, signedIn: true, ct).ConfigureAwait(false);
            // 42.4 shows as "42 %", while 100 or more shows as "unlocked".
            return list!.Select(a => (Title(a.Id), a.Percent >= 100.0 ? "unlocked" : a.Percent.ToString("0", CultureInfo.InvariantCulture) + " %")).ToArray();
        }).ContinueWith(t => ShowList("achievements", "Achievements", t));
    }

    /// <summary>
    /// Runs when the list call has ended, whether or not it succeeded. A failure still opens the
    /// overlay, with no rows and a note, so the player sees a response.
    /// </summary>
    static void ShowList(string name, string title, ServiceTask<IReadOnlyList<(string, string)>> t)
    {
        if (ServiceOverlays.Find(name) != null) return;
        if (t.IsFaulted) Log.Error("Game services: " + t.Error);
        var rows = t.IsCompletedSuccessfully ? t.Result : Array.Empty<(string, string)>();
        // Failure is tested first because a failed call also has zero rows and would otherwise
        // read as an empty list.
        string? note = !t.IsCompletedSuccessfully ? "The list cannot be shown right now." : rows.Count == 0 ? "Nothing here yet." : null;
        ServiceOverlays.Show(new ListOverlay(name, title, rows, note));
    }

    internal const string NoScoresYet = "no scores yet";

    /// <summary>
    /// A title from settings wins. Otherwise one is made from the id: "high_scores" becomes "High
    /// scores". An id of separators alone trims to nothing and is returned unchanged.
    /// </summary>
    static string Title(string id)
    {
        string t = Storage.Settings.Current.GetString("gameServices.titles." + id, "");
        if (t.Length > 0) return t;
        t = id.Replace('_', ' ').Replace('-', ' ').Trim();
        return t.Length == 0 ? id : char.ToUpperInvariant(t[0]) + t[1..];
    }

    // ---------------------------------------------------------------- saved games

    public void OpenSlot(string filename, SlotSource source, SlotConflictRule strategy,
        Action<SaveSlotStatus, ISaveSlot?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!SlotGate("gameServices.open", filename, callback)) return;
        // The handle is recorded before the request is sent, so the newest call wins whichever
        // reply comes first. After two openings of one name with handles 1 and 2, a write using
        // handle 1 gets BadRequest.
        long handle = ++openHandles;
        latestOpen[filename] = handle;
        SlotCall(ct => remote.Send<ErrorReply, SlotReply>(HttpMethod.Post, "v1/slots/" + RemoteServices.Escape(filename) + "/open", null, null,
            WireJson.Default.SlotReply, signedIn: true, ct), r => Meta(r, true, handle), callback);
    }

    public void WriteSlot(ISaveSlot metadata, SaveSlotChange update, byte[] data,
        Action<SaveSlotStatus, ISaveSlot?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // A write needs metadata made by this service's own type, still open, and from the newest
        // opening of that filename.
        if (metadata is not SaveSlotInfo m || !m.IsOpen || update == null || data == null
            || !latestOpen.TryGetValue(m.Filename, out long latest) || latest != m.Handle)
        {
            ServiceCalls.Callback(0, () => callback(SaveSlotStatus.BadRequest, null));
            return;
        }
        // The gate comes before the slot is closed, so a refusal here leaves the metadata open and
        // the same write can be tried again.
        if (!SlotGate("gameServices.commit", m.Filename, callback)) return;
        // Closed before the request goes out, so a second write with the same metadata is refused
        // even while the first is in flight. If the request then fails, the game must open the
        // slot again.
        m.IsOpen = false;
        latestOpen.Remove(m.Filename);
        var body = new SlotWrite
        {
            Description = update.Description,
            PlayedMs = update.PlayedTime is TimeSpan p ? (long)p.TotalMilliseconds : null,
            Data = Convert.ToBase64String(data),
        };
        // The metadata handed back is closed, so it describes the saved slot but cannot be used to
        // read or write.
        SlotCall(ct => remote.Send<SlotWrite, SlotReply>(HttpMethod.Put, "v1/slots/" + RemoteServices.Escape(m.Filename), body, WireJson.Default.SlotWrite,
            WireJson.Default.SlotReply, signedIn: true, ct), r => Meta(r, false, m.Handle), callback);
    }

    public void ReadSlot(ISaveSlot metadata, Action<SaveSlotStatus, byte[]?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Unlike WriteSlot, this does not compare handles, so an older opening can still be read.
        // Reading leaves the slot open.
        if (metadata is not SaveSlotInfo m || !m.IsOpen)
        {
            ServiceCalls.Callback(0, () => callback(SaveSlotStatus.BadRequest, null));
            return;
        }
        if (!SlotGate("gameServices.read", m.Filename, (s, _) => callback(s, null))) return;
        // Filled by the lambda below while SlotCall handles the reply, before the callback is
        // queued. Bad base64 throws FormatException there, which SlotCall reports as Failed;
        // missing data reads as zero bytes.
        byte[]? bytes = null;
        SlotCall(ct => remote.Send<ErrorReply, SlotReply>(HttpMethod.Get, "v1/slots/" + RemoteServices.Escape(m.Filename), null, null,
            WireJson.Default.SlotReply, signedIn: true, ct), r =>
        {
            bytes = Convert.FromBase64String(r.Data ?? "");
            return m;
        }, (status, _) => callback(status, status == SaveSlotStatus.Ok ? bytes : null));
    }

    static SaveSlotInfo Meta(SlotReply r, bool open, long handle) =>
        new(r.Name, r.Description, TimeSpan.FromMilliseconds(r.PlayedMs), DateTimeOffset.FromUnixTimeMilliseconds(r.ModifiedUnixMs).UtcDateTime, open, handle);

    /// <summary>
    /// Returns true without touching the callback, or returns false after arranging for it to get
    /// the refusal, so a caller must simply return on false. The first match decides: an injected
    /// fault, then a missing session, then the filename, where 100 characters pass and 101 do not.
    /// </summary>
    bool SlotGate(string operation, string? filename, Action<SaveSlotStatus, ISaveSlot?> callback)
    {
        var fault = Services.Faults.Take(operation);
        float delay = fault?.DelaySeconds ?? 0;
        var status = SaveSlotStatus.Ok;
        if (fault?.Kind == FaultKind.Cancel) status = SaveSlotStatus.TimedOut;
        else if (fault?.Kind is FaultKind.Fail or FaultKind.NotReady) status = SaveSlotStatus.Failed;
        else if (!remote.Auth.HasSession) status = SaveSlotStatus.NotSignedIn;
        else if (string.IsNullOrEmpty(filename) || filename.Length > 100) status = SaveSlotStatus.BadRequest;
        if (status == SaveSlotStatus.Ok) return true;
        ServiceCalls.Callback(delay, () => callback(status, null));
        return false;
    }

    void SlotCall(Func<CancellationToken, Task<SlotReply?>> send, Func<SlotReply, SaveSlotInfo> meta,
        Action<SaveSlotStatus, ISaveSlot?> callback)
    {
        SaveSlotStatus status = SaveSlotStatus.Failed;
        SaveSlotInfo? result = null;
        // Track makes WaitIdle count this work until the callback has been handed over.
        remote.Track(async () =>
        {
            try
            {
                var reply = await send(CancellationToken.None).ConfigureAwait(false);
                result = meta(reply!);
                // Set only after meta has returned, so a reply that cannot be converted never
                // counts as Ok.
                status = SaveSlotStatus.Ok;
            }
            catch (RemoteFailure e)
            {
                // RemoteFailure's own kinds are zero or negative and so cannot clash with HTTP
                // codes. A 403 becomes NotSignedIn and a 404 BadRequest, while a 500 or an
                // unreachable service falls through to Failed.
                status = e.Status switch
                {
                    RemoteFailure.TimedOut => SaveSlotStatus.TimedOut,
                    RemoteFailure.NotSignedIn or 401 or 403 => SaveSlotStatus.NotSignedIn,
                    400 or 404 or 413 => SaveSlotStatus.BadRequest,
                    _ => SaveSlotStatus.Failed,
                };
                Log.Error("Game services: " + e.Message);
            }
            catch (FormatException)
            {
                status = SaveSlotStatus.Failed;
                Log.Error("Game services: the hosted service sent slot data that is not base64");
            }
            ServiceCalls.Callback(0, () => callback(status, status == SaveSlotStatus.Ok ? result : null));
        });
    }

}
