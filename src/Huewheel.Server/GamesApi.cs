/*
 * Maps the HTTP calls for leaderboards, achievements and saved-game slots onto PostgreSQL. Each
 * handler first has Gate check the token and the caller's rate, then checks ids and body, and only
 * then runs its SQL, so a refused call never reaches the database. The user id in a write comes
 * from the token, not from the request. Scores, progress and steps only ever rise, through upserts
 * that let PostgreSQL settle concurrent reports. Leaderboard reads go through Top and Around,
 * which share Entries and one column order; slot replies are built by Slot, which has its own.
 */
using System.Text.RegularExpressions;
using Huewheel.Platform.Services.Remote;
using Npgsql;

namespace Huewheel.Server;

/// <summary>Leaderboards, achievements and saved-game slots, each only ever for the signed-in caller.</summary>
public static partial class GamesApi
{
    [GeneratedRegex("^[A-Za-z0-9._~-]{1,100}$")]
    private static partial Regex Id();

    /// <summary>
    /// The handlers call this for its throw and go on using the route value, so it must run before
    /// the id reaches SQL or an error text. Null fails like a bad character does.
    /// </summary>
    static string CheckId(string? id, string what) =>
        id != null && Id().IsMatch(id) ? id : throw ApiError.Bad("a " + what + " is 1 to 100 letters, digits or . _ ~ -");

    /// <summary>
    /// Called once at start, before the app runs. The services in each lambda's parameters are
    /// resolved per request from what Program registered.
    /// </summary>
    public static void Map(WebApplication app)
    {
        // ---------------------------------------------------------------- leaderboards

        app.MapPost("/v1/scores/{board}", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, string board) =>
        {
            string me = gate.Caller(ctx);
            CheckId(board, "leaderboard id");
            var req = await Gate.Body(ctx, WireJson.Default.ScoreReport);
            // One statement inserts the first score or keeps the higher one, so two reports at
            // once cannot lose the better. With 500 stored, a report of 300 leaves best at 500 but
            // still moves reported to now.
            await using var cmd = db.CreateCommand(
                "INSERT INTO scores (board, user_id, best, reported) VALUES ($1, $2, $3, now()) " +
                "ON CONFLICT (board, user_id) DO UPDATE SET best = greatest(scores.best, excluded.best), reported = excluded.reported");
            cmd.Parameters.AddWithValue(board);
            cmd.Parameters.AddWithValue(me);
            cmd.Parameters.AddWithValue(req.Score);
            await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
            return Results.NoContent();
        });

        app.MapGet("/v1/scores", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, ServerOptions o, int? n) =>
        {
            string me = gate.Caller(ctx);
            // The limit is halved: with MaxBoardRows at 100, n may be 1 to 50, and 5 when absent.
            int count = Count(n, 5, o.MaxBoardRows / 2);
            // The query yields at most 20 ids in byte order. On an empty table min gives one NULL
            // row, which the outer WHERE drops, so the list stays empty. The inner block closes
            // the reader and gives its connection back before the queries per board take theirs.
            var boards = new List<string>();
            // Every board (a skip scan over the key: one index probe per board), so a new player sees who leads too.
            await using (var cmd = db.CreateCommand(
                "WITH RECURSIVE b AS (SELECT min(board) AS board FROM scores UNION ALL " +
                "SELECT (SELECT min(s.board) FROM scores s WHERE s.board > b.board) FROM b WHERE b.board IS NOT NULL) " +
                "SELECT board FROM b WHERE board IS NOT NULL LIMIT 20"))
            {
                await using var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted);
                while (await r.ReadAsync(ctx.RequestAborted)) boards.Add(r.GetString(0));
            }
            // Each board's best rows, then the caller's neighbourhood when the caller is on it below them.
            var list = new List<BoardReply>();
            foreach (var board in boards)
            {
                var rows = await Top(db, board, count, ctx.RequestAborted);
                // With count 5 this asks for 2 rows on each side. A caller in 7th place gets
                // places 5 to 9; 5 is already among the best rows and is skipped, so the list runs
                // 1 to 9. Max keeps at least one neighbour when count is 1. A caller without a
                // score adds nothing.
                foreach (var e in await Around(db, board, me, Math.Max(1, count / 2), ctx.RequestAborted))
                    if (!rows.Any(x => x.UserId == e.UserId)) rows.Add(e);
                list.Add(new BoardReply { Board = board, Entries = rows });
            }
            return Results.Json(list, WireJson.Default.ListBoardReply);
        });

        app.MapGet("/v1/scores/{board}/top", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, ServerOptions o, string board, int? n) =>
        {
            // The id is not needed here, but the call still demands a valid token and counts
            // against the caller's rate.
            gate.Caller(ctx);
            CheckId(board, "leaderboard id");
            int count = Count(n, 10, o.MaxBoardRows);
            // Ranks within the best rows are the board's ranks: nobody outside them scores higher.
            var rows = await Top(db, board, count, ctx.RequestAborted);
            return Results.Json(new BoardReply { Board = board, Entries = rows }, WireJson.Default.BoardReply);
        });

        app.MapGet("/v1/scores/{board}/around", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, ServerOptions o, string board, int? n) =>
        {
            string me = gate.Caller(ctx);
            CheckId(board, "leaderboard id");
            // Count applies to each side, hence the halved limit: 50 above, 50 below and the
            // caller make at most 101 rows.
            int count = Count(n, 5, o.MaxBoardRows / 2);
            var rows = await Around(db, board, me, count, ctx.RequestAborted);
            return Results.Json(new BoardReply { Board = board, Entries = rows }, WireJson.Default.BoardReply);
        });

        app.MapGet("/v1/scores/{board}/me", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, string board) =>
        {
            string me = gate.Caller(ctx);
            CheckId(board, "leaderboard id");
            await using var cmd = db.CreateCommand("SELECT best FROM scores WHERE board = $1 AND user_id = $2");
            cmd.Parameters.AddWithValue(board);
            cmd.Parameters.AddWithValue(me);
            var v = await cmd.ExecuteScalarAsync(ctx.RequestAborted);
            // A caller with no row gives a null scalar and so a null Score, which keeps "never
            // played" apart from a best of 0. The column is bigint, so a stored value arrives as
            // long.
            return Results.Json(new BestReply { Score = v is long l ? l : null }, WireJson.Default.BestReply);
        });

        // ---------------------------------------------------------------- achievements

        app.MapPost("/v1/achievements/{id}/progress", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, string id) =>
        {
            string me = gate.Caller(ctx);
            CheckId(id, "achievement id");
            var req = await Gate.Body(ctx, WireJson.Default.ProgressReport);
            // NaN is not below 0, so the sign test alone would let it through, and PostgreSQL's
            // greatest ranks NaN above every number, which would pin the progress there.
            if (!double.IsFinite(req.Percent) || req.Percent < 0) throw ApiError.Bad("achievement progress must be a percentage of 0 or more");
            // Steps start at 0 and are left alone on conflict, so reported percentages and counted
            // steps can be mixed. With 60 stored, a report of 40 changes nothing; a report of 250
            // is stored as 100.
            await using var cmd = db.CreateCommand(
                "INSERT INTO achievements (user_id, id, progress, steps) VALUES ($1, $2, $3, 0) " +
                "ON CONFLICT (user_id, id) DO UPDATE SET progress = greatest(achievements.progress, excluded.progress)");
            cmd.Parameters.AddWithValue(me);
            cmd.Parameters.AddWithValue(id);
            cmd.Parameters.AddWithValue(Math.Min(req.Percent, 100.0));
            await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
            return Results.NoContent();
        });

        app.MapPost("/v1/achievements/{id}/increment", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, ServerOptions o, string id) =>
        {
            string me = gate.Caller(ctx);
            CheckId(id, "achievement id");
            var req = await Gate.Body(ctx, WireJson.Default.IncrementReport);
            // Zero or negative steps are refused, which keeps the stored count from ever going
            // down.
            if (req.Steps <= 0) throw ApiError.Bad("an achievement increment needs at least one step");
            // The sum is made in bigint and capped at the integer maximum before the cast back, so
            // a huge count cannot overflow the column. With AchievementSteps 100, 30 stored steps
            // plus 25 give 55 steps and 55 percent. If 80 percent had been reported directly,
            // progress stays 80 while steps still become 55.
            await using var cmd = db.CreateCommand(
                "INSERT INTO achievements (user_id, id, progress, steps) VALUES ($1, $2, least(100.0, $3 * 100.0 / $4), $3) " +
                "ON CONFLICT (user_id, id) DO UPDATE SET steps = least(achievements.steps::bigint + $3, 2147483647)::integer, " +
                "progress = greatest(achievements.progress, least(100.0, least(achievements.steps::bigint + $3, 2147483647) * 100.0 / $4))");
            cmd.Parameters.AddWithValue(me);
            cmd.Parameters.AddWithValue(id);
            cmd.Parameters.AddWithValue(req.Steps);
            // One setting serves as the full step count for whichever achievement is incremented,
            // so changing it alters the percentage that later increments work out.
            cmd.Parameters.AddWithValue(o.AchievementSteps);
            await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
            return Results.NoContent();
        });

        app.MapGet("/v1/achievements", async (HttpContext ctx, Gate gate, NpgsqlDataSource db) =>
        {
            string me = gate.Caller(ctx);
            await using var cmd = db.CreateCommand("SELECT id, progress, steps FROM achievements WHERE user_id = $1 ORDER BY id");
            cmd.Parameters.AddWithValue(me);
            var list = new List<AchievementEntry>();
            await using var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted);
            while (await r.ReadAsync(ctx.RequestAborted)) list.Add(new AchievementEntry { Id = r.GetString(0), Percent = r.GetDouble(1), Steps = r.GetInt32(2) });
            return Results.Json(list, WireJson.Default.ListAchievementEntry);
        });

        // ---------------------------------------------------------------- saved-game slots

        app.MapPost("/v1/slots/{name}/open", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, string name) =>
        {
            string me = gate.Caller(ctx);
            CheckId(name, "slot name");
            // Creates the slot or finds it, in one round trip. Both parts of the statement see the
            // table as it was before the insert, so a new row comes only from made and an existing
            // one only from slots, never both.
            await using var cmd = db.CreateCommand(
                "WITH made AS (INSERT INTO slots (user_id, name, data, description, played_ms, modified) VALUES ($1, $2, ''::bytea, '', 0, now()) " +
                "ON CONFLICT (user_id, name) DO NOTHING RETURNING description, played_ms, modified) " +
                "SELECT description, played_ms, modified FROM made UNION ALL SELECT description, played_ms, modified FROM slots WHERE user_id = $1 AND name = $2");
            cmd.Parameters.AddWithValue(me);
            cmd.Parameters.AddWithValue(name);
            await using var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted);
            if (!await r.ReadAsync(ctx.RequestAborted)) throw ApiError.NotFound("the slot " + name + " could not be opened");
            // Opening returns the description, played time and time of change, not the bytes;
            // those come from the GET call below.
            return Results.Json(Slot(name, r, null), WireJson.Default.SlotReply);
        });

        app.MapPut("/v1/slots/{name}", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, ServerOptions o, string name) =>
        {
            string me = gate.Caller(ctx);
            CheckId(name, "slot name");
            var req = await Gate.Body(ctx, WireJson.Default.SlotWrite);
            byte[] data;
            try { data = Convert.FromBase64String(req.Data ?? ""); }
            catch (FormatException) { throw ApiError.Bad("the slot data is not base64"); }
            // The limit is on decoded bytes, while the body limit counts the base64 text, a third
            // longer: 65536 bytes become 87384 characters. Raising MaxSlotBytes far enough
            // therefore needs a higher MaxBodyBytes too.
            if (data.Length > o.MaxSlotBytes) throw ApiError.TooLarge("a slot holds at most " + o.MaxSlotBytes + " bytes");
            // An absent played time is null, which the pattern does not match, so it passes and
            // the stored value is kept.
            if (req.PlayedMs is < 0) throw ApiError.Bad("the played time cannot be negative");
            if (req.Description is { Length: > 1000 }) throw ApiError.Bad("a slot description is at most 1000 characters");
            // On update, description and played time fall back to the stored values when the
            // request leaves them out. The update reads $4 and $5 and not excluded, because
            // excluded already holds the fallbacks meant for a new row. RETURNING gives the merged
            // result for the reply.
            await using var cmd = db.CreateCommand(
                "INSERT INTO slots (user_id, name, data, description, played_ms, modified) VALUES ($1, $2, $3, coalesce($4, ''), coalesce($5, 0), now()) " +
                "ON CONFLICT (user_id, name) DO UPDATE SET data = excluded.data, description = coalesce($4, slots.description), " +
                "played_ms = coalesce($5, slots.played_ms), modified = excluded.modified RETURNING description, played_ms, modified");
            cmd.Parameters.AddWithValue(me);
            cmd.Parameters.AddWithValue(name);
            cmd.Parameters.AddWithValue(data);
            // A bare DBNull carries no type for PostgreSQL to work with, so this parameter and the
            // next name theirs. Parameters bind by position, so the order of these lines must
            // follow $1 to $5.
            cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)req.Description ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
            cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)req.PlayedMs ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bigint });
            await using var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted);
            // The result needs no check: this upsert either returns its one row or throws.
            await r.ReadAsync(ctx.RequestAborted);
            return Results.Json(Slot(name, r, null), WireJson.Default.SlotReply);
        });

        app.MapGet("/v1/slots/{name}", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, string name) =>
        {
            string me = gate.Caller(ctx);
            CheckId(name, "slot name");
            await using var cmd = db.CreateCommand("SELECT description, played_ms, modified, data FROM slots WHERE user_id = $1 AND name = $2");
            cmd.Parameters.AddWithValue(me);
            cmd.Parameters.AddWithValue(name);
            await using var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted);
            if (!await r.ReadAsync(ctx.RequestAborted)) throw ApiError.NotFound("there is no slot " + name);
            // Column 3 is read here, after the three that Slot expects first.
            return Results.Json(Slot(name, r, Convert.ToBase64String((byte[])r[3])), WireJson.Default.SlotReply);
        });
    }

    /// <summary>
    /// Reads by position, so every query that feeds it must select description, played_ms and
    /// modified first, in that order, and the reader must already stand on a row. Data stays null
    /// where the caller does not send the bytes.
    /// </summary>
    static SlotReply Slot(string name, NpgsqlDataReader r, string? data) => new()
    {
        Name = name,
        Description = r.GetString(0),
        PlayedMs = r.GetInt64(1),
        ModifiedUnixMs = new DateTimeOffset(r.GetDateTime(2)).ToUnixTimeMilliseconds(),
        Data = data,
    };

    /// <summary>
    /// The inner query cuts the board to count rows, with ties ordered by user id so the cut is
    /// stable; the outer one ranks and sorts what is left. Equal scores share a rank and leave a
    /// gap: 900, 700, 700, 500 rank 1, 2, 2, 4.
    /// </summary>
    static Task<List<ScoreEntry>> Top(NpgsqlDataSource db, string board, int count, CancellationToken ct) =>
        Entries(db,
                "SELECT rank() OVER (ORDER BY t.best DESC), t.user_id, t.display_name, t.best FROM " +
                "(SELECT s.user_id, a.display_name, s.best FROM scores s JOIN accounts a USING (user_id) WHERE s.board = $1 ORDER BY s.best DESC, s.user_id LIMIT $2) t " +
                "ORDER BY t.best DESC, t.user_id", ct, board, count);

    /// <summary>
    /// The part above sorts upwards so that LIMIT keeps the nearest rows and not the leaders; the
    /// final ORDER BY restores board order. Rank is one more than the number of strictly higher
    /// scores on the whole board, which agrees with Top on ties. Without a score for the caller,
    /// mine is empty and so is the result.
    /// </summary>
    static Task<List<ScoreEntry>> Around(NpgsqlDataSource db, string board, string me, int count, CancellationToken ct) =>
        // The caller's row with up to n rows on either side, in board order.
        Entries(db,
                "WITH mine AS (SELECT best FROM scores WHERE board = $1 AND user_id = $2), " +
                "above AS (SELECT s.user_id, s.best FROM scores s, mine WHERE s.board = $1 AND (s.best > mine.best OR (s.best = mine.best AND s.user_id < $2)) ORDER BY s.best ASC, s.user_id DESC LIMIT $3), " +
                "below AS (SELECT s.user_id, s.best FROM scores s, mine WHERE s.board = $1 AND (s.best < mine.best OR (s.best = mine.best AND s.user_id > $2)) ORDER BY s.best DESC, s.user_id ASC LIMIT $3), " +
                "pick AS (SELECT * FROM above UNION ALL SELECT $2, best FROM mine UNION ALL SELECT * FROM below) " +
                "SELECT (SELECT count(*) + 1 FROM scores x WHERE x.board = $1 AND x.best > p.best), p.user_id, a.display_name, p.best " +
                "FROM pick p JOIN accounts a USING (user_id) ORDER BY p.best DESC, p.user_id", ct, board, me, count);

    /// <summary>
    /// Out of range is refused, not clamped: with a maximum of 50, both 0 and 51 give an error, and
    /// only an absent n takes the default.
    /// </summary>
    static int Count(int? n, int def, int max)
    {
        int v = n ?? def;
        if (v < 1 || v > max) throw ApiError.Bad("ask for 1 to " + max + " entries");
        return v;
    }

    /// <summary>
    /// The SQL must select rank, user id, display name and best in that order, with rank and best
    /// as bigint. Args bind to $1, $2 and on in the order passed.
    /// </summary>
    static async Task<List<ScoreEntry>> Entries(NpgsqlDataSource db, string sql, CancellationToken ct, params object[] args)
    {
        await using var cmd = db.CreateCommand(sql);
        foreach (var a in args) cmd.Parameters.AddWithValue(a);
        var list = new List<ScoreEntry>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new ScoreEntry { Rank = r.GetInt64(0), UserId = r.GetString(1), Name = r.GetString(2), Score = r.GetInt64(3) });
        return list;
    }
}
