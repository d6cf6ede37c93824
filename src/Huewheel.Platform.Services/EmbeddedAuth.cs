using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Platform.Services;

/// <summary>
/// Credential material the embedded game services and social login hand out, and the authentication
/// service redeems. Kept in memory only: a code is worth nothing after the process ends.
/// </summary>
internal sealed class CredentialIssuer
{
    readonly Dictionary<string, (string Provider, string AccountId, string Name, bool OneTime)> issued = new(StringComparer.Ordinal);
    readonly object gate = new();

    public string Issue(string provider, string accountId, string name, bool oneTime)
    {
        string secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        lock (gate) issued[secret] = (provider, accountId, name, oneTime);
        return secret;
    }

    public bool TryRedeem(string provider, string secret, out string accountId, out string name)
    {
        lock (gate)
        {
            if (issued.TryGetValue(secret, out var e) && e.Provider == provider)
            {
                if (e.OneTime) issued.Remove(secret);
                accountId = e.AccountId;
                name = e.Name;
                return true;
            }
        }
        accountId = name = "";
        return false;
    }

    public void Revoke(string secret)
    {
        lock (gate) issued.Remove(secret);
    }
}

internal sealed class AuthUser(string userId, string displayName, string providerId) : IAuthUser
{
    public string UserId { get; } = userId;
    public string DisplayName { get; } = displayName;
    public string ProviderId { get; } = providerId;
    public bool IsAnonymous => ProviderId == EmbeddedAuth.AnonymousProvider;
    public override string ToString() => "AuthUser(" + UserId + ")";
}

/// <summary>
/// Sign-in on this machine. The data folder's anonymous identity is made once and kept, so signing
/// out and in again finds the same record; credential accounts get an id derived from the account.
/// The current user is kept in "auth.json" across runs.
/// </summary>
public sealed class EmbeddedAuth : IAuthService
{
    public const string FileName = "auth.json";
    public const string AnonymousProvider = "anonymous", GameServicesProvider = "gameservices", SocialProvider = "social";
    // What sign-in files and services of earlier releases call the game-services kind. It is read as
    // that kind, and it stays the kind's part of a credential user id, so a player's record key never moves.
    public const string FormerGameServicesProvider = "playgames";

    /// <summary>The kind a stored or received provider id stands for, or null for one the game does not know.</summary>
    public static string? KnownProvider(string? id) => id switch
    {
        AnonymousProvider or GameServicesProvider or SocialProvider => id,
        FormerGameServicesProvider => GameServicesProvider,
        _ => null,
    };

    readonly string path;
    readonly CredentialIssuer issuer;
    readonly Func<string, bool?>? recordExists;
    string anonymousId;
    IAuthUser? current;

    /// <param name="copies">The two copies as <see cref="ReadCopies"/> found them, or null to read them now.</param>
    /// <param name="recordExists">Whether the database holds a record under an id (null: cannot tell); decides between two copies that disagree.</param>
    internal EmbeddedAuth(string dataDir, CredentialIssuer issuer, SignInCopies? copies = null, Func<string, bool?>? recordExists = null)
    {
        path = Path.Combine(dataDir, FileName);
        this.issuer = issuer;
        this.recordExists = recordExists;
        anonymousId = "";
        Load(copies ?? ReadCopies(dataDir));
        if (anonymousId.Length == 0)
        {
            anonymousId = NewId();
            TrySave();
        }
    }

    public IAuthUser? CurrentUser => current;
    public event EventHandler? StateChanged;

    /// <summary>The anonymous identity of this data folder.</summary>
    public string AnonymousId => anonymousId;

    public ServiceTask<IAuthUser> SignInAnonymouslyAsync()
    {
        var task = new ServiceTask<IAuthUser>();
        var injected = ServiceCalls.Injected<IAuthUser>("auth.anonymous", out float delay);
        if (injected.HasValue) { ServiceCalls.Deliver(task, injected.Value, delay); return task; }
        string name = Settings.Current.GetString("auth.anonymousName", "Guest");
        DeliverSignIn(task, delay, () => current is { IsAnonymous: true } u && u.UserId == anonymousId ? u : new AuthUser(anonymousId, name, AnonymousProvider));
        return task;
    }

    public AuthCredential GameServicesCredential(string serverAuthCode) => new(GameServicesProvider, serverAuthCode ?? "");
    public AuthCredential SocialCredential(string accessToken) => new(SocialProvider, accessToken ?? "");

    public ServiceTask<IAuthUser> SignInWithCredentialAsync(AuthCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        var task = new ServiceTask<IAuthUser>();
        var injected = ServiceCalls.Injected<IAuthUser>("auth.credential", out float delay);
        if (injected.HasValue) { ServiceCalls.Deliver(task, injected.Value, delay); return task; }
        string kind = credential.Provider == GameServicesProvider ? "game-services authorisation code" : "social-network access token";
        if (credential.Secret.Length == 0)
        {
            ServiceCalls.Deliver(task, Outcome<IAuthUser>.Failed("the " + kind + " is empty"), delay);
            return task;
        }
        if (!issuer.TryRedeem(credential.Provider, credential.Secret, out string accountId, out string name))
        {
            ServiceCalls.Deliver(task, Outcome<IAuthUser>.Failed("the " + kind + " is not valid or has expired"), delay);
            return task;
        }
        string id = CredentialUserId(credential.Provider, accountId);
        DeliverSignIn(task, delay, () => current != null && current.UserId == id && current.DisplayName == name ? current : new AuthUser(id, name, credential.Provider));
        return task;
    }

    /// <summary>The user id a credential account always maps to.</summary>
    public static string CredentialUserId(string provider, string accountId)
    {
        string kind = provider == GameServicesProvider ? FormerGameServicesProvider : provider;
        byte[] h = SHA256.HashData(Encoding.UTF8.GetBytes(kind + "\n" + accountId));
        return ToId(h);
    }

    void DeliverSignIn(ServiceTask<IAuthUser> task, float delay, Func<IAuthUser> user)
    {
        ServiceClock.Deliver(delay, () =>
        {
            var u = user();
            SetCurrent(u);
            task.FinishWith(u);
        });
        task.MarkSettled();
    }

    public void SignOut()
    {
        if (MainThread.IsMainThread) SetCurrent(null);
        else MainThread.Post(() => SetCurrent(null));
    }

    void SetCurrent(IAuthUser? u)
    {
        if (ReferenceEquals(u, current)) return;
        current = u;
        TrySave();
        StateChanged?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>The second copy, written after the first: one damaged file never loses the anonymous id.</summary>
    public const string CopyFileName = "auth.json.copy";

    /// <summary>Far larger than any account this service keeps; a bigger file is refused as damaged.</summary>
    public const int MaxFileBytes = 16 * 1024;

    /// <summary>Longest user id accepted from a file; ids this service makes have 28 characters.</summary>
    public const int MaxIdLength = 128;

    /// <summary>Longest display name accepted from a file.</summary>
    public const int MaxNameLength = 256;

    /// <summary>
    /// Set when neither copy of the sign-in file could be read and a new guest was started: says so
    /// and where the damaged file was kept, for the title to show. Null otherwise.
    /// </summary>
    public string? DamageNotice { get; private set; }

    /// <summary>Where the damaged sign-in file was kept when a new guest had to start, else null.</summary>
    public string? DamagedFileKeptAs { get; private set; }

    /// <summary>The notice once: the title shows it, a later title does not repeat it.</summary>
    public string? TakeDamageNotice()
    {
        string? n = DamageNotice;
        DamageNotice = null;
        return n;
    }

    string CopyPath => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, CopyFileName);

    /// <summary>
    /// A user id is used as a database key: one path segment of letters, digits, '-' and '_', of
    /// bounded length. Anything else in a stored file means the file is damaged.
    /// </summary>
    public static bool IsValidUserId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>Both sign-in files as they are on disk, parsed; nothing is moved or written.</summary>
    internal static SignInCopies ReadCopies(string dataDir)
    {
        string primaryPath = System.IO.Path.Combine(dataDir, FileName), copyPath = System.IO.Path.Combine(dataDir, CopyFileName);
        var c = new SignInCopies();
        if (AtomicFile.Taken(primaryPath)) c.Primary = Read(primaryPath, out c.PrimaryProblem);
        if (AtomicFile.Taken(copyPath)) c.Copy = Read(copyPath, out c.CopyProblem);
        return c;
    }

    void Load(SignInCopies files)
    {
        AuthFileContent? primary = files.Primary, copy = files.Copy;
        string? primaryProblem = files.PrimaryProblem, copyProblem = files.CopyProblem;

        string? primaryAside = primaryProblem != null ? TryMoveAside(path) : null;
        if (primaryProblem != null)
            Log.Error("Auth: " + path + " " + primaryProblem + "; kept as " + primaryAside);
        string? copyAside = copyProblem != null ? TryMoveAside(CopyPath) : null;
        if (copyProblem != null)
            Log.Error("Auth: " + CopyPath + " " + copyProblem + "; kept as " + copyAside);

        if (primary != null && copy != null && !SameContent(primary, copy))
        {
            // Both parse but name different accounts: one was changed after it was written. The one
            // whose record is in the database is the player's; the other is kept aside, never written over it.
            bool copyWins = RecordScore(copy) > RecordScore(primary);
            string loserPath = copyWins ? path : CopyPath, winnerPath = copyWins ? CopyPath : path;
            string aside = TryMoveAside(loserPath);
            Log.Error("Auth: " + loserPath + " disagrees with " + winnerPath + "; using " + winnerPath
                + (RecordScore(copyWins ? copy : primary) > 0 ? ", whose record is in the database" : ", the newer of the two")
                + ", the other is kept as " + aside);
            if (copyWins) primary = null;
            else copy = null;
        }

        var use = primary ?? copy;
        if (use != null)
        {
            Apply(use);
            if (primary == null && primaryProblem != null) Log.Warning("Auth: the sign-in was recovered from " + CopyPath);
            // Bring both copies back in step (a damaged, disagreeing or missing one is written again from the good one).
            if (primary == null || copy == null) TrySave();
            return;
        }
        if (primaryProblem == null && copyProblem == null) return; // a new data folder

        // Neither copy can be read: a new guest, and the player is told where the old file is.
        anonymousId = "";
        current = null;
        string kept = primaryAside ?? copyAside ?? path;
        DamagedFileKeptAs = kept;
        DamageNotice = "Your sign-in file was damaged, so a new guest was started. The damaged file was kept as " + kept + ".";
        Log.Error("Auth: no readable copy of the sign-in file; starting a new guest (the damaged file is kept as " + kept + ")");
    }

    // How many of a copy's ids (the guest's and the signed-in user's) have a record: the copy a player
    // has played with scores higher than one whose characters were changed.
    int RecordScore(AuthFileContent c)
    {
        if (recordExists == null) return 0;
        int score = recordExists(c.AnonymousId!) == true ? 1 : 0;
        if (!string.IsNullOrEmpty(c.UserId) && recordExists(c.UserId) == true) score++;
        return score;
    }

    static AuthFileContent? Read(string file, out string? problem)
    {
        try { return Parse(AtomicFile.ReadBounded(file, MaxFileBytes), out problem); }
        catch (TooLargeException e) { problem = "is too large (" + e.Message + ")"; }
        catch (NotAFileException e) { problem = "cannot be read (" + e.Message + ")"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read (" + e.GetType().Name + ")";
        }
        return null;
    }

    /// <summary>The account in a sign-in file's bytes, or null and what is wrong with them.</summary>
    internal static AuthFileContent? Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        try
        {
            if (bytes.Length > MaxFileBytes) { problem = "is too large (" + bytes.Length + " bytes)"; return null; }
            if (!System.Text.Unicode.Utf8.IsValid(bytes)) { problem = "is not UTF-8 text"; return null; }
            var s = JsonSerializer.Deserialize(bytes, AuthJson.Default.AuthFileContent);
            if (s == null) { problem = "holds no account"; return null; }
            if (!IsValidUserId(s.AnonymousId)) { problem = "holds no valid anonymous id"; return null; }
            bool hasUser = !string.IsNullOrEmpty(s.UserId);
            if (hasUser && !IsValidUserId(s.UserId)) { problem = "holds a user id that cannot be a record key"; return null; }
            if (hasUser && KnownProvider(s.Provider) == null) { problem = "holds an unknown sign-in kind"; return null; }
            if (hasUser) s.Provider = KnownProvider(s.Provider);
            if ((s.DisplayName?.Length ?? 0) > MaxNameLength) { problem = "holds a display name longer than " + MaxNameLength + " characters"; return null; }
            return s;
        }
        catch (JsonException e) { problem = "is not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + ")"; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            problem = "cannot be read (" + e.GetType().Name + ")";
        }
        return null;
    }

    void Apply(AuthFileContent s)
    {
        anonymousId = s.AnonymousId!;
        current = string.IsNullOrEmpty(s.UserId) ? null : new AuthUser(s.UserId, s.DisplayName ?? "", s.Provider!);
    }

    static bool SameContent(AuthFileContent a, AuthFileContent b) =>
        a.AnonymousId == b.AnonymousId && a.UserId == b.UserId && a.DisplayName == b.DisplayName && a.Provider == b.Provider;

    string TryMoveAside(string file)
    {
        try { return AtomicFile.MoveAside(file, "corrupt"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What cannot be moved must not be written over either.
            keepFilesAsTheyAre = true;
            return file;
        }
    }

    bool keepFilesAsTheyAre, toldKeptAsTheyAre;

    void TrySave()
    {
        if (keepFilesAsTheyAre)
        {
            if (!toldKeptAsTheyAre) Log.Error("Auth: a sign-in file that could not be moved aside is left as it is; the sign-in holds for this run only");
            toldKeptAsTheyAre = true;
            return;
        }
        try { Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Auth: cannot save " + path + " (" + e.Message + "); the sign-in holds for this run only");
        }
    }

    // Both copies, one after the other, each atomic: a crash between them leaves one whole new and one whole old.
    void Save()
    {
        var s = new AuthFileContent { AnonymousId = anonymousId, UserId = current?.UserId, DisplayName = current?.DisplayName, Provider = current?.ProviderId };
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(s, AuthJson.Default.AuthFileContent);
        AtomicFile.Write(path, bytes);
        AtomicFile.Write(CopyPath, bytes);
    }

    static string NewId() => ToId(RandomNumberGenerator.GetBytes(28));

    // 28 letters and digits, the shape of a hosted service's user id; never holds a path character.
    static string ToId(byte[] bytes)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var sb = new StringBuilder(28);
        for (int i = 0; i < 28; i++) sb.Append(alphabet[bytes[i % bytes.Length] % alphabet.Length]);
        return sb.ToString();
    }
}

/// <summary>The two sign-in files as read from disk: each parsed, or what is wrong with it.</summary>
internal sealed class SignInCopies
{
    public AuthFileContent? Primary, Copy;
    public string? PrimaryProblem, CopyProblem;

    /// <summary>A readable copy names a signed-in user, whose record the title read or made at that sign-in.</summary>
    public bool NamesSignedInUser => !string.IsNullOrEmpty(Primary?.UserId) || !string.IsNullOrEmpty(Copy?.UserId);
}
