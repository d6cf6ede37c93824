using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Huewheel.Contracts;
using Npgsql;

namespace Huewheel.Server;

/// <summary>
/// Sign-in: anonymous with a device secret (the same secret finds the same account again), or with a
/// code of a configured provider; each gives a short-lived signed id token and a refresh token that is
/// kept only as a hash.
/// </summary>
public static class AuthApi
{
    public const string Anonymous = "anonymous";
    // Games of earlier releases name the game-services kind by its former id.
    public const string GameServices = "gameservices", FormerGameServices = "playgames";
    /// <summary>Sessions (devices signed in) an account keeps at once.</summary>
    public const int MaxSessions = 10;

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/auth/anonymous", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, ServerOptions o, TimeProvider clock) =>
        {
            gate.SignInRate(ctx);
            var req = await Gate.Body(ctx, WireJson.Default.AnonymousSignIn, "deviceSecret");
            if (req.DeviceSecret.Length is < 32 or > 256 || !req.DeviceSecret.All(c => c is > ' ' and < (char)127))
                throw ApiError.Bad("the device secret must be 32 to 256 printable characters");
            string subject = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(req.DeviceSecret)));
            string name = DisplayName(req.DisplayName, "Guest");
            return Results.Json((await SignIn(db, o, clock, Anonymous, subject, name, ctx.RequestAborted))!, WireJson.Default.SessionReply);
        });

        app.MapPost("/v1/auth/credential", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, ServerOptions o, TimeProvider clock) =>
        {
            gate.SignInRate(ctx);
            var req = await Gate.Body(ctx, WireJson.Default.CredentialSignIn, "provider", "code");
            req.Provider = Provider(req.Provider);
            if (req.Provider == Anonymous || !o.ProviderKeys.TryGetValue(req.Provider, out var key))
                throw ApiError.Bad("sign-in with \"" + Clip(req.Provider) + "\" is not offered by this service");
            if (req.Code.Length == 0) throw ApiError.Bad("the sign-in code is empty");
            var now = clock.GetUtcNow();
            var who = SignedToken.Verify(key, req.Code, now, out string why, out var expires);
            if (who == null) throw ApiError.Unauthorized("the sign-in code is " + why);
            // A code claiming a long life is refused: spent codes are remembered only until they expire.
            if (expires > now + o.CodeLifetime + TimeSpan.FromMinutes(1))
                throw ApiError.Unauthorized("the sign-in code claims to last longer than the " + (int)o.CodeLifetime.TotalMinutes + " minutes this service allows");
            string name = DisplayName(who.Value.Name, "Player");
            var reply = await SignIn(db, o, clock, req.Provider, who.Value.Subject, name, ctx.RequestAborted, (Hash(req.Code), expires));
            return reply != null ? Results.Json(reply, WireJson.Default.SessionReply)
                : throw ApiError.Unauthorized("the sign-in code has been used already; ask the provider for a new one");
        });

        app.MapPost("/v1/auth/refresh", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, ServerOptions o, TimeProvider clock) =>
        {
            gate.SignInRate(ctx);
            var req = await Gate.Body(ctx, WireJson.Default.RefreshRequest, "refreshToken");
            if (req.RefreshToken.Length is 0 or > 256) throw ApiError.Unauthorized("the refresh token is not valid; sign in again");
            await using var conn = await db.OpenConnectionAsync(ctx.RequestAborted);
            await using var tx = await conn.BeginTransactionAsync(ctx.RequestAborted);
            string? userId = null, provider = null, name = null;
            await using (var cmd = new NpgsqlCommand(
                "DELETE FROM sessions s USING accounts a WHERE s.refresh_hash = $1 AND s.expires > now() AND a.user_id = s.user_id RETURNING a.user_id, a.provider, a.display_name", conn, tx))
            {
                cmd.Parameters.AddWithValue(Hash(req.RefreshToken));
                await using var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted);
                if (await r.ReadAsync(ctx.RequestAborted)) (userId, provider, name) = (r.GetString(0), r.GetString(1), r.GetString(2));
            }
            if (userId == null) throw ApiError.Unauthorized("the refresh token is not valid or has expired; sign in again");
            var reply = await NewSession(conn, tx, o, clock, userId, provider!, name!, ctx.RequestAborted);
            await tx.CommitAsync(ctx.RequestAborted);
            return Results.Json(reply, WireJson.Default.SessionReply);
        });

        app.MapPost("/v1/auth/signout", async (HttpContext ctx, Gate gate, NpgsqlDataSource db) =>
        {
            string me = await gate.Caller(ctx);
            var req = await Gate.Body(ctx, WireJson.Default.RefreshRequest, "refreshToken");
            await using var cmd = db.CreateCommand("DELETE FROM sessions WHERE refresh_hash = $1 AND user_id = $2");
            cmd.Parameters.AddWithValue(Hash(req.RefreshToken));
            cmd.Parameters.AddWithValue(me);
            await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
            return Results.NoContent();
        });
    }

    /// <summary>
    /// The account (made on first sign-in) and a new session, in one statement: atomic, one round trip.
    /// With a provider's code, the code is spent in the same statement; null when it was spent already.
    /// </summary>
    static async Task<SessionReply?> SignIn(NpgsqlDataSource db, ServerOptions o, TimeProvider clock, string provider, string subject, string name, CancellationToken ct,
        (byte[] Hash, DateTimeOffset Expires)? code = null)
    {
        string refresh = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        await using var cmd = db.CreateCommand(
            (code == null
                ? "WITH acc AS (INSERT INTO accounts (user_id, provider, subject, display_name) VALUES ($1, $2, $3, $4) "
                : "WITH spent AS (INSERT INTO spent_codes (code_hash, expires) VALUES ($7, $8) ON CONFLICT DO NOTHING RETURNING 1), " +
                  "acc AS (INSERT INTO accounts (user_id, provider, subject, display_name) SELECT $1, $2, $3, $4 WHERE EXISTS (SELECT 1 FROM spent) ") +
            "ON CONFLICT (provider, subject) DO UPDATE SET display_name = excluded.display_name RETURNING user_id), " +
            // Expired sessions go, and all but the newest few: signing in at every start never piles them up.
            "gone AS (DELETE FROM sessions s USING acc WHERE s.user_id = acc.user_id AND (s.expires <= now() OR s.refresh_hash IN " +
            "(SELECT x.refresh_hash FROM sessions x WHERE x.user_id = acc.user_id ORDER BY x.expires DESC OFFSET " + (MaxSessions - 1) + "))), " +
            "made AS (INSERT INTO sessions (refresh_hash, user_id, expires) SELECT $5, user_id, now() + $6 FROM acc) " +
            "SELECT user_id FROM acc");
        cmd.Parameters.AddWithValue(NewUserId());
        cmd.Parameters.AddWithValue(provider);
        cmd.Parameters.AddWithValue(subject);
        cmd.Parameters.AddWithValue(name);
        cmd.Parameters.AddWithValue(Hash(refresh));
        cmd.Parameters.AddWithValue(o.RefreshLifetime);
        if (code is { } c)
        {
            cmd.Parameters.AddWithValue(c.Hash);
            cmd.Parameters.AddWithValue(c.Expires);
        }
        if (await cmd.ExecuteScalarAsync(ct) is not string userId) return null;
        return Reply(o, clock, userId, provider, name, refresh);
    }

    /// <summary>
    /// Takes the raw refresh token, not its hash, because this reply is the client's one chance to
    /// receive it. The id token is only signed, not stored, so deleting a session doesn't end one
    /// already issued.
    /// </summary>
    static SessionReply Reply(ServerOptions o, TimeProvider clock, string userId, string provider, string name, string refresh) => new()
    {
        UserId = userId,
        DisplayName = name,
        Provider = provider,
        IdToken = SignedToken.Create(o.SigningKey, userId, null, clock.GetUtcNow() + o.TokenLifetime),
        ExpiresIn = (int)o.TokenLifetime.TotalSeconds,
        RefreshToken = refresh,
    };

    /// <summary>
    /// Leaves the commit to the caller. It doesn't trim to MaxSessions, as refresh has just removed
    /// one row for the one added here.
    /// </summary>
    static async Task<SessionReply> NewSession(NpgsqlConnection conn, NpgsqlTransaction tx, ServerOptions o, TimeProvider clock, string userId, string provider, string name, CancellationToken ct)
    {
        string refresh = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        await using (var cmd = new NpgsqlCommand("INSERT INTO sessions (refresh_hash, user_id, expires) VALUES ($1, $2, now() + $3)", conn, tx))
        {
            cmd.Parameters.AddWithValue(Hash(refresh));
            cmd.Parameters.AddWithValue(userId);
            cmd.Parameters.AddWithValue(o.RefreshLifetime);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        return Reply(o, clock, userId, provider, name, refresh);
    }

    /// <summary>A provider id as this service keeps it.</summary>
    public static string Provider(string id) => id == FormerGameServices ? GameServices : id;

    /// <summary>
    /// Has to give the same bytes for the same token, since refresh and signout find the row by
    /// equality.
    /// </summary>
    static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    static string DisplayName(string? given, string fallback)
    {
        string s = CleanName(given);
        if (s.Length == 0) return fallback;
        if (s.Length > 64) throw ApiError.Bad("a display name is at most 64 characters");
        return s;
    }

    /// <summary>
    /// A name as the boards show it: control, format (bidi overrides and isolates, zero-width
    /// characters), private-use and unpaired characters dropped, any run of spaces one space. What is
    /// left cannot reorder or hide the text around it, so one player cannot pass for another.
    /// </summary>
    public static string CleanName(string? given)
    {
        var sb = new StringBuilder();
        bool space = false;
        foreach (var r in (given ?? "").EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(r) || Rune.GetUnicodeCategory(r) is System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator)
            {
                space = sb.Length > 0;
                continue;
            }
            if (r == Rune.ReplacementChar || Rune.GetUnicodeCategory(r) is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                    or System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.Surrogate or System.Globalization.UnicodeCategory.OtherNotAssigned)
                continue;
            if (space) sb.Append(' ');
            space = false;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    static string Clip(string s) => s.Length <= 40 && CleanName(s) == s ? s : "(an unknown provider)";

    // 28 letters and digits, the shape of the game's embedded ids; never holds a path character.
    static string NewUserId()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(alphabet, 28);
    }
}
