using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Services;

/// <summary>The flags every service call ends with, as the game's status lines print them.</summary>
public interface IServiceTask
{
    bool IsCompleted { get; }
    bool IsCanceled { get; }
    bool IsFaulted { get; }
    /// <summary>The failure text when failed, else null.</summary>
    string? ErrorText { get; }
}

// ---------------------------------------------------------------- authentication

/// <summary>A signed-in account of the authentication service.</summary>
public interface IAuthUser
{
    string UserId { get; }
    string DisplayName { get; }
    bool IsAnonymous { get; }
    /// <summary>"anonymous", "gameservices" or "social".</summary>
    string ProviderId { get; }
}

/// <summary>Credential material for a sign-in; the secret never shows in ToString or the log.</summary>
public sealed class AuthCredential
{
    internal AuthCredential(string provider, string secret)
    {
        Provider = provider;
        Secret = secret;
    }

    /// <summary>"gameservices" or "social".</summary>
    public string Provider { get; }
    internal string Secret { get; }

    public override string ToString() => "AuthCredential(" + Provider + ")";
}

public interface IAuthService
{
    /// <summary>The signed-in user, or null; the same object until the user changes.</summary>
    IAuthUser? CurrentUser { get; }
    /// <summary>Raised on the main thread whenever the current user changes (sign-in or sign-out).</summary>
    event EventHandler? StateChanged;
    ServiceTask<IAuthUser> SignInAnonymouslyAsync();
    /// <summary>A credential from a game-services server authorisation code.</summary>
    AuthCredential GameServicesCredential(string serverAuthCode);
    /// <summary>A credential from a social network's access token.</summary>
    AuthCredential SocialCredential(string accessToken);
    ServiceTask<IAuthUser> SignInWithCredentialAsync(AuthCredential credential);
    void SignOut();
}

// ---------------------------------------------------------------- realtime database

/// <summary>A subtree read once. Absent children are snapshots with Exists false, never null.</summary>
public interface IDataSnapshot
{
    /// <summary>The last path segment (null at the root).</summary>
    string? Key { get; }
    bool Exists { get; }
    IDataSnapshot Child(string path);
    bool HasChild(string path);
    IEnumerable<IDataSnapshot> Children { get; }
    long ChildrenCount { get; }
    /// <summary>A leaf's string or long; an inner node's children as a name-to-value dictionary; null when absent.</summary>
    object? Value { get; }
    /// <summary>A leaf's value as text, whether it is stored as text or number; null for inner and absent nodes.</summary>
    string? ValueText { get; }
}

/// <summary>A location in the database tree.</summary>
public interface IDatabaseReference
{
    /// <summary>The last path segment (null at the root).</summary>
    string? Key { get; }
    /// <summary>"/" at the root, else "/a/b".</summary>
    string Path { get; }
    /// <summary>A reference below this one; the path may hold several segments ("users/abc").</summary>
    IDatabaseReference Child(string path);
    ServiceTask<IDataSnapshot> GetValueAsync();
    /// <summary>
    /// Writes every entry (path relative to this reference, value text or 32-bit number) in one
    /// transaction: each path replaces what was at and below it. One bad entry fails the whole update.
    /// </summary>
    ServiceTask UpdateChildrenAsync(IDictionary<string, object> update);
    /// <summary>
    /// Reads the subtree here and writes the update <paramref name="rewrite"/> makes of it (paths relative
    /// to this reference; null or empty writes nothing), with no other update of this client between the
    /// read and the write, so what the update replaces is exactly what was read. The rewrite runs off the
    /// main thread and only computes. The result says whether an update was written.
    /// </summary>
    ServiceTask<bool> RewriteAsync(Func<IDataSnapshot, IDictionary<string, object>?> rewrite);
}

public interface IRealtimeDatabase
{
    IDatabaseReference RootReference { get; }
    /// <summary>The database file.</summary>
    string FilePath { get; }
    /// <summary>
    /// Applies the connection settings ("database.url", "database.credentialFile",
    /// "database.serviceAccount", "database.credentialPassword"); the values are never logged.
    /// </summary>
    void ApplyConnectionSettings();
}

// ---------------------------------------------------------------- game services

/// <summary>How a request on a saved-game slot ended.</summary>
public enum SaveSlotStatus { Ok, TimedOut, Failed, NotSignedIn, BadRequest }

/// <summary>Where a slot is read from: the copy at hand when there is one, or always the service.</summary>
public enum SlotSource { CacheOrNetwork, NetworkOnly }

/// <summary>Which copy wins when two devices wrote the same slot.</summary>
public enum SlotConflictRule { LongestPlayed, Original, Unmerged, MostRecentlySaved }

public interface ISaveSlot
{
    string Filename { get; }
    string Description { get; }
    TimeSpan PlayedTime { get; }
    DateTime LastWritten { get; }
    bool IsOpen { get; }
}

/// <summary>What a commit changes in a slot's metadata; null fields stay as they were.</summary>
public sealed record SaveSlotChange(string? Description = null, TimeSpan? PlayedTime = null);

public interface IGameServices
{
    /// <summary>Client configuration; the embedded service honours the debug log flag.</summary>
    void Configure(bool wantSignInCode, bool renewSignInCode, bool wantIdToken, bool debugLog);
    bool IsAuthenticated { get; }
    /// <summary>The local player's id and name, or null/empty while not authenticated.</summary>
    string? PlayerId { get; }
    string PlayerName { get; }
    /// <summary>Authenticates the local player; the callback runs on the main thread.</summary>
    void Authenticate(Action<bool> callback);
    void Authenticate(Action<bool, string> callback);
    /// <summary>A server authorisation code for the authenticated player, else null.</summary>
    string? SignInCode();
    void SignOut();

    void PostScore(long score, string leaderboardId, Action<bool> callback);
    void SetAchievementProgress(string achievementId, double percent, Action<bool> callback);
    void AddAchievementSteps(string achievementId, int steps, Action<bool> callback);
    void ShowLeaderboards();
    void ShowAchievements();
    /// <summary>The player's best on a leaderboard, or null; waits for queued storage work (tools and tests, not per frame).</summary>
    long? BestScore(string leaderboardId);

    void OpenSlot(string filename, SlotSource source, SlotConflictRule strategy,
        Action<SaveSlotStatus, ISaveSlot?> callback);
    void WriteSlot(ISaveSlot metadata, SaveSlotChange update, byte[] data,
        Action<SaveSlotStatus, ISaveSlot?> callback);
    void ReadSlot(ISaveSlot metadata, Action<SaveSlotStatus, byte[]?> callback);
}

// ---------------------------------------------------------------- social network

public sealed class SocialToken
{
    internal SocialToken(string value, string userId, IReadOnlyList<string> permissions)
    {
        Value = value;
        UserId = userId;
        Permissions = permissions;
    }

    public string Value { get; }
    public string UserId { get; }
    public IReadOnlyList<string> Permissions { get; }

    /// <summary>Never the token itself.</summary>
    public override string ToString() => "SocialToken(" + UserId + ")";
}

public interface ISocialLoginResult
{
    /// <summary>The error text, or null.</summary>
    string? Error { get; }
    bool Cancelled { get; }
    /// <summary>The token of a successful login, else null.</summary>
    SocialToken? Token { get; }
}

public interface ISocialLogin
{
    bool IsReady { get; }
    bool IsSignedIn { get; }
    SocialToken? CurrentToken { get; }
    /// <summary>Starts the social login; <paramref name="onGameVisible"/> gets false while its screens cover the game, true when the game shows again.</summary>
    void Start(Action onReady, Action<bool> onGameVisible);
    void ReportActive();
    void SignIn(IEnumerable<string> permissions, Action<ISocialLoginResult> callback);
    void SignOut();
}

// ---------------------------------------------------------------- ads, attribution, web, device

public enum ShowResult { Failed, Skipped, Finished }

public interface IVideoAds
{
    bool IsReady(string placementId);
    /// <summary>Shows the placement; the callback gets the result on the main thread after the video closes.</summary>
    void Show(string placementId, Action<ShowResult> callback);
    bool IsShowing { get; }
}

public interface IAttribution
{
    void SetDeveloperKey(string key);
    void SetAppId(string appId);
    /// <summary>Starts the SDK; logs that it started, never the key.</summary>
    void Init(string developerKey, string callbackObjectName);
    bool IsStarted { get; }
}

/// <summary>The end of a GET: an error text, or the body as text.</summary>
public sealed record WebResult(string? Error, string Text, int StatusCode);

public interface IWebRequests
{
    /// <summary>Always finishes (never faults): failures and time-outs are in <see cref="WebResult.Error"/>.</summary>
    ServiceTask<WebResult> GetAsync(string url);
}

public interface IDevice
{
    void Vibrate();
    int VibrationCount { get; }
    /// <summary>Raised on each vibration; the desktop host shakes the screen.</summary>
    event Action? Vibrated;
    void SetNeverSleep(bool on);
    bool NeverSleep { get; }
    int TargetFrameRate { get; set; }
    string Version { get; }
    void Quit();
}

/// <summary>Where the game finds its services (the current session's). Null until <see cref="EmbeddedServices.Install"/>.</summary>
public static class Services
{
    sealed class Published
    {
        internal IAuthService? auth;
        internal IRealtimeDatabase? realtimeDatabase;
        internal IGameServices? games;
        internal ISocialLogin? social;
        internal IVideoAds? ads;
        internal IAttribution? attribution;
        internal IWebRequests? web;
        internal IDevice? device;
        internal readonly ServiceFaults faults = new();
    }

    static Published S => Session.Current.Get<Published>();

    public static IAuthService? Auth { get => S.auth; set => S.auth = value; }
    public static IRealtimeDatabase? RealtimeDatabase { get => S.realtimeDatabase; set => S.realtimeDatabase = value; }
    /// <summary>The root of the realtime database.</summary>
    public static IDatabaseReference? Database => RealtimeDatabase?.RootReference;
    public static IGameServices? Games { get => S.games; set => S.games = value; }
    public static ISocialLogin? Social { get => S.social; set => S.social = value; }
    public static IVideoAds? Ads { get => S.ads; set => S.ads = value; }
    public static IAttribution? Attribution { get => S.attribution; set => S.attribution = value; }
    public static IWebRequests? Web { get => S.web; set => S.web = value; }
    public static IDevice? Device { get => S.device; set => S.device = value; }
    /// <summary>Injected faults for every service; also filled from the "faults" settings at install.</summary>
    public static ServiceFaults Faults => S.faults;

    internal static void ClearAll()
    {
        var s = S;
        s.auth = null;
        s.realtimeDatabase = null;
        s.games = null;
        s.social = null;
        s.ads = null;
        s.attribution = null;
        s.web = null;
        s.device = null;
    }
}
