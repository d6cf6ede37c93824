/*
 * Turns a sign-in request into a current user on this machine. The issuer maps random secrets to
 * account details; a credential sign-in redeems its secret there, hashes provider and account into
 * a user id, and hands the user to the same delivery path as an anonymous sign-in. That path runs
 * through ServiceClock, where SetCurrent stores the user, saves the file and raises StateChanged
 * before the task finishes. The constructor loads the saved state first, so the anonymous id
 * exists before a sign-in can be asked for.
 */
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

    /// <summary>
    /// The secret is 24 random bytes as 48 lowercase hex digits. The lock is needed only for the
    /// table, so the secret is made outside it.
    /// </summary>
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
            // A secret presented for the wrong provider fails like an unknown one and stays in the
            // table, so its own provider can still redeem it.
            if (issued.TryGetValue(secret, out var e) && e.Provider == provider)
            {
                // Removed under the same lock as the lookup, so two simultaneous redemptions of a
                // one-time secret cannot both succeed.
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
    public const string AnonymousProvider = "anonymous", PlayGamesProvider = "playgames", SocialProvider = "social";

    readonly string path;
    readonly CredentialIssuer issuer;
    /// <summary>
    /// Set only during construction, by Load or by NewId; signing in or out leaves it alone.
    /// </summary>
    string anonymousId;
    IAuthUser? current;

    internal EmbeddedAuth(string dataDir, CredentialIssuer issuer)
    {
        path = Path.Combine(dataDir, FileName);
        this.issuer = issuer;
        anonymousId = "";
        Load();
        // Still empty when there was no file, the file held no id, or it could not be read. Saving
        // at once lets the next run find the same id.
        if (anonymousId.Length == 0)
        {
            anonymousId = NewId();
            Save();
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
        // An injected outcome goes straight to the task and leaves the current user unchanged.
        if (injected.HasValue) { ServiceCalls.Deliver(task, injected.Value, delay); return task; }
        string name = Settings.Current.GetString("auth.anonymousName", "Guest");
        // The choice is made at delivery, not at the call, so it sees sign-ins that landed during
        // the delay. Returning the existing object makes SetCurrent do nothing; that user also
        // keeps its old display name if the setting has changed since.
        DeliverSignIn(task, delay, () => current is { IsAnonymous: true } u && u.UserId == anonymousId ? u : new AuthUser(anonymousId, name, AnonymousProvider));
        return task;
    }

    /// <summary>
    /// A null code becomes an empty secret, which SignInWithCredentialAsync reports as a failed
    /// task instead of an exception here.
    /// </summary>
    public AuthCredential PlayGamesCredential(string serverAuthCode) => new(PlayGamesProvider, serverAuthCode ?? "");
    public AuthCredential SocialCredential(string accessToken) => new(SocialProvider, accessToken ?? "");

    public ServiceTask<IAuthUser> SignInWithCredentialAsync(AuthCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        var task = new ServiceTask<IAuthUser>();
        var injected = ServiceCalls.Injected<IAuthUser>("auth.credential", out float delay);
        if (injected.HasValue) { ServiceCalls.Deliver(task, injected.Value, delay); return task; }
        string kind = credential.Provider == PlayGamesProvider ? "game-services authorisation code" : "social-network access token";
        if (credential.Secret.Length == 0)
        {
            ServiceCalls.Deliver(task, Outcome<IAuthUser>.Failed("the " + kind + " is empty"), delay);
            return task;
        }
        // Redeemed at the call, before any delay, so a one-time code is already spent while the
        // sign-in is waiting to be delivered.
        if (!issuer.TryRedeem(credential.Provider, credential.Secret, out string accountId, out string name))
        {
            ServiceCalls.Deliver(task, Outcome<IAuthUser>.Failed("the " + kind + " is not valid or has expired"), delay);
            return task;
        }
        string id = CredentialUserId(credential.Provider, accountId);
        // A changed display name yields a new object even for the same id, so the new name is
        // saved and StateChanged is raised.
        DeliverSignIn(task, delay, () => current != null && current.UserId == id && current.DisplayName == name ? current : new AuthUser(id, name, credential.Provider));
        return task;
    }

    /// <summary>The user id a credential account always maps to.</summary>
    public static string CredentialUserId(string provider, string accountId)
    {
        // The line break keeps pairs such as "ab" + "c" and "a" + "bc" apart. Changing this text
        // or the hash would give existing accounts different ids.
        byte[] h = SHA256.HashData(Encoding.UTF8.GetBytes(provider + "\n" + accountId));
        return ToId(h);
    }

    void DeliverSignIn(ServiceTask<IAuthUser> task, float delay, Func<IAuthUser> user)
    {
        ServiceClock.Deliver(delay, () =>
        {
            // The user becomes current before the task finishes, so code waiting on the task
            // already finds it in CurrentUser.
            var u = user();
            SetCurrent(u);
            task.FinishWith(u);
        });
        task.MarkSettled();
    }

    public void SignOut()
    {
        // Off the main thread the sign-out is queued, so CurrentUser keeps the old user until the
        // queue runs.
        if (MainThread.IsMainThread) SetCurrent(null);
        else MainThread.Post(() => SetCurrent(null));
    }

    void SetCurrent(IAuthUser? u)
    {
        // Compares references, not ids: equal users in different objects count as a change.
        if (ReferenceEquals(u, current)) return;
        // Assigned before Save, which writes whatever current holds.
        current = u;
        try { Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Auth: cannot save " + path + " (" + e.Message + "); the sign-in holds for this run only");
        }
        StateChanged?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>
    /// The property names are the JSON keys, so renaming one would make saved files lose that
    /// value.
    /// </summary>
    sealed class Stored
    {
        public string? anonymousId { get; set; }
        public string? userId { get; set; }
        public string? displayName { get; set; }
        public string? provider { get; set; }
    }

    void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var s = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(path));
            // A file holding just the JSON word null parses without error; throwing sends it down
            // the same path as a corrupt one.
            if (s == null) throw new JsonException("empty");
            anonymousId = s.anonymousId ?? "";
            // Without a user id and a known provider the run starts signed out, but the anonymous
            // id read above is kept.
            if (!string.IsNullOrEmpty(s.userId) && s.provider is AnonymousProvider or PlayGamesProvider or SocialProvider)
                current = new AuthUser(s.userId, s.displayName ?? "", s.provider);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Kept aside, not deleted: it holds the anonymous id that the player's record is filed under.
            string aside = TryMoveAside();
            Log.Error("Auth: " + path + " cannot be read (" + e.GetType().Name + "); kept as " + aside + ", starting signed out");
            anonymousId = "";
            current = null;
        }
    }

    string TryMoveAside()
    {
        // If the move fails the file is still at its old path, so that is the name the log gives.
        try { return AtomicFile.MoveAside(path, "corrupt"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return path; }
    }

    void Save()
    {
        // Signed out, the three user fields are null while the anonymous id is still written.
        var s = new Stored { anonymousId = anonymousId, userId = current?.UserId, displayName = current?.DisplayName, provider = current?.ProviderId };
        AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(s));
    }

    static string NewId() => ToId(RandomNumberGenerator.GetBytes(28));

    // 28 letters and digits, the shape of a hosted service's user id; never holds a path character.
    static string ToId(byte[] bytes)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var sb = new StringBuilder(28);
        // Each byte picks one character by remainder: 65 % 62 = 3 gives 'D'. A 32-byte hash uses
        // its first 28 bytes; the index wraps only for arrays shorter than 28.
        for (int i = 0; i < 28; i++) sb.Append(alphabet[bytes[i % bytes.Length] % alphabet.Length]);
        return sb.ToString();
    }
}
