/*
 * Lets a test act as one player of the service and see its raw answers. Requests go through Send,
 * which adds the token and returns a Reply for error statuses too, so refusals can be checked
 * without catching exceptions. A successful sign-in or refresh stores the tokens and the user id,
 * and Record and the later calls depend on these, so a test signs in first. Leaves turns the tree
 * that the service returns into a flat map, and Mint makes tokens without the service.
 */
using System.Buffers.Text;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Huewheel.Server.Tests;

/// <summary>What a call answered: the status and the JSON body (null when empty).</summary>
public sealed record Reply(HttpStatusCode Status, JsonNode? Body)
{
    /// <summary>
    /// An empty string when there is no body or no error field, so tests can search it without a
    /// null check.
    /// </summary>
    public string Error => Body?["error"]?.GetValue<string>() ?? "";
    /// <summary>The Retry-After header in seconds, when there was one.</summary>
    public double? RetryAfter { get; init; }
    /// <summary>
    /// Used in the assertion messages, where it shows the number of the status followed by the
    /// body.
    /// </summary>
    public override string ToString() => (int)Status + " " + Body?.ToJsonString();
}

/// <summary>A player of the service speaking its HTTP and JSON directly, as any client could.</summary>
public sealed class Api : IDisposable
{
    readonly HttpClient http;

    public Api(string url, string? deviceSecret = null)
    {
        BaseUrl = url;
        http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(30) };
        // Without a given secret each client gets 24 random bytes as 48 hex digits, and so a
        // device of its own. Passing a known one lets two clients act as the same device.
        DeviceSecret = deviceSecret ?? Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
    }

    public string DeviceSecret { get; }
    public string BaseUrl { get; }
    /// <summary>
    /// Can be set from outside, so a test can send a broken token or, with null, none.
    /// </summary>
    public string? Token { get; set; }
    public string? RefreshToken { get; private set; }
    public string UserId { get; private set; } = "";
    /// <summary>
    /// Just "/users/" until a sign-in has filled in the id.
    /// </summary>
    public string Record => "/users/" + UserId;

    /// <summary>As the client at <see cref="ForwardedFor"/> when set, through a proxy that says so.</summary>
    public string? ForwardedFor { get; set; }

    public async Task<Reply> SignInAnonymously(string name = "Guest")
    {
        // Sent without the Authorization header, so a token left from before plays no part in
        // signing in.
        var r = await Send(HttpMethod.Post, "/v1/auth/anonymous", new JsonObject { ["deviceSecret"] = DeviceSecret, ["displayName"] = name }, auth: false);
        Take(r);
        return r;
    }

    public async Task<Reply> SignInWithCode(string provider, string code)
    {
        var r = await Send(HttpMethod.Post, "/v1/auth/credential", new JsonObject { ["provider"] = provider, ["code"] = code }, auth: false);
        Take(r);
        return r;
    }

    public async Task<Reply> Refresh()
    {
        // Sends the latest refresh token, as Take replaces it after each success.
        var r = await Send(HttpMethod.Post, "/v1/auth/refresh", new JsonObject { ["refreshToken"] = RefreshToken }, auth: false);
        Take(r);
        return r;
    }

    void Take(Reply r)
    {
        // A refused call leaves the earlier tokens and user id in place, so the client can go on
        // as the same player.
        if (r.Status != HttpStatusCode.OK) return;
        Token = r.Body!["idToken"]!.GetValue<string>();
        RefreshToken = r.Body["refreshToken"]!.GetValue<string>();
        UserId = r.Body["userId"]!.GetValue<string>();
    }

    /// <summary>
    /// Escaping keeps the whole path one query value, whatever characters it contains.
    /// </summary>
    public Task<Reply> Read(string path) => Send(HttpMethod.Get, "/v1/db?path=" + Uri.EscapeDataString(path), null);

    /// <summary>A multi-path update at the root: each value a string (text) or a long/int (number).</summary>
    public Task<Reply> Update(params (string Path, object Value)[] entries)
    {
        var list = new JsonArray();
        // The type of the value picks the field: "10" is sent as text, 10 as a number. A
        // JsonObject goes in as it stands and its path argument is ignored, which allows malformed
        // entries. Other types throw before anything is sent.
        foreach (var (p, v) in entries)
            list.Add(v switch
            {
                string s => new JsonObject { ["path"] = p, ["text"] = s },
                int i => new JsonObject { ["path"] = p, ["number"] = i },
                long l => new JsonObject { ["path"] = p, ["number"] = l },
                JsonObject raw => raw,
                _ => throw new ArgumentException("text or a number"),
            });
        // The base is the root, so the paths of the entries are absolute.
        return Send(HttpMethod.Post, "/v1/db/update", new JsonObject { ["base"] = "/", ["entries"] = list });
    }

    /// <summary>The leaf values under a path as a flat map of relative paths to their text, read through the service.</summary>
    public async Task<Dictionary<string, string>> Leaves(string path)
    {
        var r = await Read(path);
        // Throws, so a refused read cannot pass for an empty record.
        if (r.Status != HttpStatusCode.OK) throw new InvalidOperationException("read failed: " + r);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // A path that does not exist gives an empty map.
        if (r.Body!["exists"]!.GetValue<bool>()) Flatten(r.Body["tree"]!, "", map);
        return map;
    }

    /// <summary>
    /// A node holds text in t, a number in n or children in c.
    /// {"c":{"userinfo":{"c":{"gem":{"t":"10"}}}}} becomes "/userinfo/gem" = "10"; the number 10
    /// would give "#10", so the two kinds stay distinct. If the path read is itself a leaf, its key
    /// is the empty string.
    /// </summary>
    static void Flatten(JsonNode node, string prefix, Dictionary<string, string> map)
    {
        if (node["t"] is JsonNode t) map[prefix] = t.GetValue<string>();
        else if (node["n"] is JsonNode n) map[prefix] = "#" + n.GetValue<long>();
        else if (node["c"] is JsonObject c)
            foreach (var kv in c) Flatten(kv.Value!, prefix + "/" + kv.Key, map);
    }

    public async Task<Reply> Send(HttpMethod method, string path, JsonNode? body, bool auth = true, string? rawBody = null)
    {
        using var req = new HttpRequestMessage(method, path);
        if (auth && Token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        if (ForwardedFor != null) req.Headers.Add("X-Forwarded-For", ForwardedFor);
        // The raw text wins over the JSON body; with neither, the request has no content.
        if (rawBody != null || body != null)
            req.Content = new StringContent(rawBody ?? body!.ToJsonString(), Encoding.UTF8, "application/json");
        using var res = await http.SendAsync(req);
        string text = await res.Content.ReadAsStringAsync();
        // An empty answer becomes a null body, while text that is not JSON throws here. Delta is
        // null when the header is missing or gives a date, and RetryAfter is then null too.
        return new Reply(res.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text)) { RetryAfter = res.Headers.RetryAfter?.Delta?.TotalSeconds };
    }

    public void Dispose() => http.Dispose();

    /// <summary>A code or token in the service's signed form, made with a key the test knows.</summary>
    public static string Mint(string key, string subject, DateTimeOffset expires, string? name = null)
    {
        // The expiry is in whole Unix seconds, and a time in the past makes a token that is
        // already expired.
        var payload = new JsonObject { ["sub"] = subject, ["exp"] = expires.ToUnixTimeSeconds() };
        if (name != null) payload["name"] = name;
        string body = Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        // The signature covers the encoded payload text, not the JSON behind it, so the same text
        // must be signed and sent.
        return body + "." + Base64Url.EncodeToString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes(body)));
    }
}
