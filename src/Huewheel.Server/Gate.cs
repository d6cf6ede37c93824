using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Huewheel.Server;

/// <summary>
/// What every call goes through before it touches the database: the token, the caller's rate, the
/// caller's turn, and a body read within its size limit. The rate buckets and turns are the only state
/// an instance keeps, and losing them loses nothing.
/// </summary>
public sealed class Gate
{
    readonly ServerOptions options;
    readonly TimeProvider clock;
    readonly TokenBuckets calls;
    readonly FixedWindows signIns;
    readonly PlayerTurns callTurns;
    readonly PlayerTurns updateTurns;

    public Gate(ServerOptions options, TimeProvider clock)
    {
        this.options = options;
        this.clock = clock;
        calls = new TokenBuckets(options.CallBurst, options.CallsPerSecond, clock);
        signIns = new FixedWindows(options.SignInsPerMinute, TimeSpan.FromMinutes(1), clock);
        callTurns = new PlayerTurns(options.CallsInFlight, options.CallsQueued, options.TurnWait);
        // One update of a player at a time: the next waits here, holding no database connection.
        updateTurns = new PlayerTurns(1, options.CallsQueued, options.TurnWait);
    }

    /// <summary>
    /// The signed-in caller's user id once it is their turn; 401 without a valid token, 429 over the
    /// rate or when too many of the caller's calls are already waiting. The turn ends with the call.
    /// </summary>
    public async Task<string> Caller(HttpContext ctx, bool update = false)
    {
        string header = ctx.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal))
            throw ApiError.Unauthorized("sign in first: this call needs a token (Authorization: Bearer ...)");
        var who = SignedToken.Verify(options.SigningKey, header[7..].Trim(), clock.GetUtcNow(), out string why);
        if (who == null) throw ApiError.Unauthorized("the token is " + why + "; sign in again");
        string me = who.Value.Subject;
        if (calls.TryTake(me) is int wait) throw ApiError.TooMany("too many calls; slow down", wait);
        ctx.Response.RegisterForDispose(await callTurns.Take(me, ctx.RequestAborted));
        if (update) ctx.Response.RegisterForDispose(await updateTurns.Take(me, ctx.RequestAborted));
        return me;
    }

    /// <summary>Sign-ins and refreshes are counted per network address (the client's, when a trusted proxy forwards it).</summary>
    public void SignInRate(HttpContext ctx)
    {
        string key = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (signIns.TryTake(key) is int wait) throw ApiError.TooMany("too many sign-ins from this address; try again in a minute", wait);
    }

    /// <summary>
    /// The JSON body as <typeparamref name="T"/>: 400 for a body that is not a JSON object, lacks one of
    /// the <paramref name="required"/> members (or has it null), or holds text PostgreSQL cannot store
    /// (U+0000, a lone surrogate); 413 past the size limit.
    /// </summary>
    public static async Task<T> Body<T>(HttpContext ctx, JsonTypeInfo<T> type, params string[] required) where T : class
    {
        if (ctx.Request.ContentLength is long n && n > ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize)
            throw ApiError.TooLarge("the request body is too large");
        JsonDocument doc;
        try
        {
            doc = await JsonDocument.ParseAsync(ctx.Request.Body, default, ctx.RequestAborted);
        }
        catch (JsonException e)
        {
            // The parser's position only: the body may hold anything.
            throw ApiError.Bad("the body is not the JSON expected" + (e.LineNumber is long l ? " (line " + (l + 1) + ", byte " + (e.BytePositionInLine + 1) + ")" : ""));
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw ApiError.Bad("the body must be a JSON object");
            foreach (string name in required)
                if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
                    throw ApiError.Bad("the body needs \"" + name + "\" (not null)");
            CheckText(root, "$");
            try
            {
                return root.Deserialize(type) ?? throw ApiError.Bad("the body is empty (a JSON object expected)");
            }
            catch (JsonException e)
            {
                // The path is made of the call's own member names and indexes, never of the caller's text.
                throw ApiError.Bad("the body is not the JSON expected" + (string.IsNullOrEmpty(e.Path) ? "" : " at " + e.Path) + ": a value has the wrong type");
            }
        }
    }

    static void CheckText(JsonElement e, string where)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) CheckText(p.Value, where);
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) CheckText(item, where);
                break;
            case JsonValueKind.String:
                string s;
                try { s = e.GetString()!; }
                catch (InvalidOperationException) { throw ApiError.Bad("the body holds text that is not valid Unicode"); }
                if (!Storable(s)) throw ApiError.Bad("the body holds text with U+0000 or a lone surrogate, which cannot be stored");
                break;
        }
    }

    /// <summary>False for text PostgreSQL refuses: U+0000, or a surrogate without its pair.</summary>
    public static bool Storable(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\0') return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }
}

/// <summary>
/// Per player, at most <c>running</c> calls at work and <c>queued</c> more waiting, in memory, for their
/// turn; past that, or after waiting too long, 429. A player's burst therefore never takes more of the
/// database's connections than this, whatever its rate allows.
/// </summary>
public sealed class PlayerTurns(int running, int queued, TimeSpan wait)
{
    sealed class Line(int running)
    {
        public readonly SemaphoreSlim Free = new(running, running);
        public int Users;
    }

    readonly Dictionary<string, Line> lines = new(StringComparer.Ordinal);

    /// <summary>Players with a call running or waiting: what the dictionary holds.</summary>
    public int Count
    {
        get { lock (lines) return lines.Count; }
    }

    public async Task<IDisposable> Take(string player, CancellationToken ct)
    {
        Line line;
        lock (lines)
        {
            if (!lines.TryGetValue(player, out line!)) lines[player] = line = new Line(running);
            if (line.Users >= running + queued)
                throw ApiError.TooMany("this player's earlier calls are still at work; send this one when they are done", 1);
            line.Users++;
        }
        bool got = false;
        try
        {
            got = await line.Free.WaitAsync(wait, ct);
        }
        finally
        {
            if (!got) Leave(player, line);
        }
        if (!got) throw ApiError.TooMany("this player's earlier calls are still at work; try again in a moment", 1);
        return new Turn(this, player, line);
    }

    void Leave(string player, Line line)
    {
        lock (lines)
            if (--line.Users == 0) lines.Remove(player);
    }

    sealed class Turn(PlayerTurns owner, string player, Line line) : IDisposable
    {
        int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) != 0) return;
            line.Free.Release();
            owner.Leave(player, line);
        }
    }
}
