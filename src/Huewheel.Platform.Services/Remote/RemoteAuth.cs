using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Huewheel.Contracts;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Platform.Services.Remote;

/// <summary>
/// Sign-in at the hosted service. The device secret (made once, kept in the data folder) finds the same
/// anonymous account again; the current user and the refresh token are kept in "remote-auth.json"
/// beside it, as the embedded sign-in keeps "auth.json". The id token lives in memory only.
/// </summary>
public sealed class RemoteAuth : IAuthService
{
    public const string FileName = "remote-auth.json";

    readonly RemoteServices remote;
    readonly string path;
    readonly object gate = new();
    readonly SemaphoreSlim refreshing = new(1, 1);
    string deviceSecret = "";
    string? refreshToken;
    string? idToken;
    DateTime idTokenEnds;
    IAuthUser? current;

    internal RemoteAuth(RemoteServices remote, string dataDir)
    {
        this.remote = remote;
        path = Path.Combine(dataDir, FileName);
        Load();
        if (deviceSecret.Length == 0)
        {
            deviceSecret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
            Save();
        }
    }

    public IAuthUser? CurrentUser => current;
    public event EventHandler? StateChanged;

    internal bool CanRefresh
    {
        get { lock (gate) return refreshToken != null; }
    }

    internal bool HasSession
    {
        get { lock (gate) return refreshToken != null || idToken != null; }
    }

    public ServiceTask<IAuthUser> SignInAnonymouslyAsync()
    {
        string name = Settings.Current.GetString("auth.anonymousName", "Guest");
        var body = new AnonymousSignIn { DeviceSecret = deviceSecret, DisplayName = name };
        return SignIn("auth.anonymous", "v1/auth/anonymous", body, WireJson.Default.AnonymousSignIn);
    }

    public AuthCredential GameServicesCredential(string serverAuthCode) => new(EmbeddedAuth.GameServicesProvider, serverAuthCode ?? "");
    public AuthCredential SocialCredential(string accessToken) => new(EmbeddedAuth.SocialProvider, accessToken ?? "");

    public ServiceTask<IAuthUser> SignInWithCredentialAsync(AuthCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        var body = new CredentialSignIn { Provider = credential.Provider, Code = credential.Secret };
        return SignIn("auth.credential", "v1/auth/credential", body, WireJson.Default.CredentialSignIn);
    }

    ServiceTask<IAuthUser> SignIn<T>(string operation, string url, T body, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class
    {
        SessionReply? reply = null;
        return remote.Call<IAuthUser>(operation, async ct =>
        {
            reply = await remote.Send(HttpMethod.Post, url, body, type, WireJson.Default.SessionReply, signedIn: false, ct).ConfigureAwait(false);
            Take(reply!);
            return new AuthUser(reply!.UserId, reply.DisplayName, EmbeddedAuth.KnownProvider(reply.Provider) ?? reply.Provider);
        }, user =>
        {
            // The same account again keeps the same user object, as the embedded sign-in does.
            var u = current != null && current.UserId == user.UserId && current.DisplayName == user.DisplayName && current.ProviderId == user.ProviderId ? current : user;
            SetCurrent(u);
        });
    }

    /// <summary>Signs out here at once; the service forgets the refresh token in the background.</summary>
    public void SignOut()
    {
        string? oldRefresh, oldId;
        lock (gate)
        {
            oldRefresh = refreshToken;
            oldId = idToken;
            refreshToken = idToken = null;
        }
        if (MainThread.IsMainThread) SetCurrent(null);
        else MainThread.Post(() => SetCurrent(null));
        if (oldRefresh == null || oldId == null) return;
        remote.Track(async () =>
        {
            try
            {
                // The old token, not the session's: the session is already gone here.
                await remote.Send<RefreshRequest, ErrorReply>(HttpMethod.Post, "v1/auth/signout", new RefreshRequest { RefreshToken = oldRefresh },
                    WireJson.Default.RefreshRequest, null, signedIn: false, CancellationToken.None, token: oldId).ConfigureAwait(false);
            }
            catch (RemoteFailure e) { Log.Warning("Auth: the service was not told of the sign-out (" + e.Message + ")"); }
        });
    }

    /// <summary>A token for a call: the current one, or a refreshed one when it is about to end or was refused.</summary>
    internal async Task<string> TokenAsync(bool forceRefresh, CancellationToken ct)
    {
        string? stale;
        lock (gate)
        {
            if (!forceRefresh && idToken != null && DateTime.UtcNow < idTokenEnds) return idToken;
            if (refreshToken == null && idToken == null) throw new RemoteFailure(RemoteFailure.NotSignedIn, "not signed in to the hosted service");
            stale = idToken;
        }
        await refreshing.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            string? rt;
            lock (gate)
            {
                // Another call refreshed while this one waited.
                if (idToken != null && idToken != stale && DateTime.UtcNow < idTokenEnds) return idToken;
                rt = refreshToken;
            }
            if (rt == null) throw new RemoteFailure(RemoteFailure.NotSignedIn, "the sign-in at the hosted service has ended; sign in again");
            SessionReply reply;
            try
            {
                reply = (await remote.Send(HttpMethod.Post, "v1/auth/refresh", new RefreshRequest { RefreshToken = rt }, WireJson.Default.RefreshRequest,
                    WireJson.Default.SessionReply, signedIn: false, ct).ConfigureAwait(false))!;
            }
            catch (RemoteFailure e) when (e.Status == 401)
            {
                // A refresh whose answer was lost has already spent this token at the service.
                reply = await SignInAgain(ct).ConfigureAwait(false);
            }
            Take(reply);
            // The old refresh token is spent: keep the new one for the next run.
            MainThread.Post(() =>
            {
                if (current == null) return;
                try { Save(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("Auth: cannot save " + path + " (" + e.Message + ")"); }
            });
            return reply.IdToken;
        }
        finally { refreshing.Release(); }
    }

    /// <summary>
    /// A new session for the same anonymous account from this device's secret, when the service no longer
    /// takes the refresh token. A credential account has no secret here: it must sign in again itself.
    /// </summary>
    async Task<SessionReply> SignInAgain(CancellationToken ct)
    {
        var user = current;
        if (user == null || user.ProviderId != EmbeddedAuth.AnonymousProvider || deviceSecret.Length == 0)
        {
            lock (gate) refreshToken = idToken = null;
            throw new RemoteFailure(RemoteFailure.NotSignedIn, "the sign-in at the hosted service has ended; sign in again");
        }
        var body = new AnonymousSignIn { DeviceSecret = deviceSecret, DisplayName = user.DisplayName };
        var reply = (await remote.Send(HttpMethod.Post, "v1/auth/anonymous", body, WireJson.Default.AnonymousSignIn, WireJson.Default.SessionReply,
            signedIn: false, ct).ConfigureAwait(false))!;
        // Never carry on as someone else: the record being saved belongs to this account.
        if (reply.UserId != user.UserId)
            throw new RemoteFailure(RemoteFailure.NotSignedIn, "the sign-in at the hosted service has ended and this device's secret finds another account; sign in again");
        Log.Warning("Auth: the service no longer took the session's refresh token; signed in again with this device's secret");
        return reply;
    }

    void Take(SessionReply reply)
    {
        lock (gate)
        {
            idToken = reply.IdToken;
            // A little early, so a call never leaves with a token that ends on the way.
            idTokenEnds = DateTime.UtcNow + TimeSpan.FromSeconds(Math.Max(0, reply.ExpiresIn - 30));
            refreshToken = reply.RefreshToken;
        }
    }

    void SetCurrent(IAuthUser? u)
    {
        bool changed = !ReferenceEquals(u, current);
        current = u;
        try { Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Auth: cannot save " + path + " (" + e.Message + "); the sign-in holds for this run only");
        }
        if (changed) StateChanged?.Invoke(this, EventArgs.Empty);
    }

    internal sealed class Stored
    {
        public string? DeviceSecret { get; set; }
        public string? UserId { get; set; }
        public string? DisplayName { get; set; }
        public string? Provider { get; set; }
        public string? RefreshToken { get; set; }
    }

    /// <summary>Far larger than the account this client keeps; a bigger file is refused as damaged, never read whole.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Longest device secret accepted from the file; the ones made here have 64 characters.</summary>
    public const int MaxSecretLength = 256;

    // Set when a damaged file could not be moved aside: it holds the only way back to the account, so it is never written over.
    bool fileKept;

    void Load()
    {
        if (!AtomicFile.Taken(path)) return;
        string? problem;
        try { problem = Parse(AtomicFile.ReadBounded(path, MaxFileBytes)); }
        catch (TooLargeException e) { problem = "is too large (" + e.Message + ")"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "cannot be read (" + e.Message + ")"; }
        if (problem == null) return;
        // Kept aside, not deleted: its device secret is what finds the player's account again.
        string aside;
        try { aside = AtomicFile.MoveAside(path, "corrupt"); }
        catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
        {
            aside = path;
            fileKept = true;
        }
        Log.Error("Auth: " + path + " " + problem + "; kept as " + aside + ", starting signed out with a new device secret");
        deviceSecret = "";
        refreshToken = null;
        current = null;
    }

    /// <summary>Takes the account from the file's bytes; null, or what is wrong with them (never quoting a value: they are secrets).</summary>
    string? Parse(byte[] bytes)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) return "is not UTF-8 text";
        Stored? s;
        try
        {
            using (var doc = JsonDocument.Parse(bytes))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return "is not a JSON object";
                if (!JsonText.AllReadable(doc.RootElement)) return "holds text that is not valid Unicode";
            }
            s = JsonSerializer.Deserialize(bytes, RemoteAuthJson.Default.Stored);
        }
        catch (JsonException e) { return "is not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + ")"; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { return "cannot be read (" + e.GetType().Name + ")"; }
        // Every file this client writes holds its device secret: one without is damaged (a key name
        // changed, say), and a new secret must not be written over it.
        string secret = s?.DeviceSecret ?? "";
        if (secret.Length == 0) return "holds no device secret";
        if (secret.Length > MaxSecretLength || secret.Any(c => c is < '!' or > '~')) return "holds a device secret that is not one this game makes";
        deviceSecret = secret;
        refreshToken = string.IsNullOrEmpty(s!.RefreshToken) ? null : s.RefreshToken;
        if (!string.IsNullOrEmpty(s.UserId) && EmbeddedAuth.KnownProvider(s.Provider) is { } kind)
            current = new AuthUser(s.UserId, s.DisplayName ?? "", kind);
        return null;
    }

    void Save()
    {
        if (fileKept) return;
        Stored s;
        lock (gate) s = new Stored { DeviceSecret = deviceSecret, UserId = current?.UserId, DisplayName = current?.DisplayName, Provider = current?.ProviderId, RefreshToken = current == null ? null : refreshToken };
        AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(s, RemoteAuthJson.Default.Stored));
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(RemoteAuth.Stored))]
internal sealed partial class RemoteAuthJson : JsonSerializerContext;
