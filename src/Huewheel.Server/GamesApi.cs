/*
 * Maps the HTTP calls for scores, achievements and saved-game slots onto PostgreSQL statements.
 * Each handler first awaits gate.Caller, which checks the token and rate and holds the caller's
 * turn until the response ends, then checks path, query and body values before it runs a command.
 * The user id in each write comes from the token, not from the request. Merging with what is
 * stored happens inside single upsert statements, so no handler reads a row and writes it back.
 * The score lists share one reader, Entries, and the slot replies share Slot; both read columns by
 * position, so a changed SELECT list must keep their order.
 */
using System.Text.RegularExpressions;
using Huewheel.Contracts;
using Npgsql;

namespace Huewheel.Server;

/// <summary>Leaderboards, achievements and saved-game slots, each only ever for the signed-in caller.</summary>
public static partial class GamesApi
{
    /// <summary>
    /// These are the characters a URL path carries without escaping. CheckId uses the pattern to
    /// refuse ids, and Board to decide whether a name may be repeated in an error message.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9._~-]{1,100}$")]
    private static partial Regex Id();

    /// <summary>
    /// Handlers call this as a statement and ignore the result: the throw is what stops them before
    /// a body is read or a command is made. The what text only names the value in the message.
    /// </summary>
    static string CheckId(string? id, string what) =>
        id != null && Id().IsMatch(id) ? id : throw ApiError.Bad("a " + what + " is 1 to 100 letters, digits or . _ ~ -");

    /// <summary>
    /// Called once at startup, after Program has put ErrorHandling.Handle in the pipeline. The
    /// handlers throw ApiError and catch nothing of it themselves.
    /// </summary>
    public static void Map(WebApplication app)
    {
        // ---------------------------------------------------------------- leaderboards

        app.MapPost("/v1/scores/{board}", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, ServerOptions o, string board) =>
        {
            string me = await gate.Caller(ctx);
            // An unknown board is refused before the body is read. From here on bounds.Id is used,
            // the id the options hold, not the text of the path.
            var bounds = Board(o, board);
            var req = await Gate.Body(ctx, WireJson.Default.ScoreReport, "score");
            // Both ends are allowed: with Min 0 and Max 1000, 0 and 1000 pass, and 1001 is refused
            // with nothing written.
            if (req.Score < bounds.Min || req.Score > bounds.Max)
                throw ApiError.Bad("a score on " + bounds.Id + " is from " + bounds.Min + " to " + bounds.Max);
            // Only a better score writes: a report of the same best changes no row and moves no rank.
            await using var cmd = db.CreateCommand(
                "INSERT INTO scores (board, user_id, best, reported) VALUES ($1, $2, $3, now()) " +
                "ON CONFLICT (board, user_id) DO UPDATE SET best = excluded.best, reported = excluded.reported WHERE excluded.best > scores.best");
            // Npgsql matches unnamed parameters by the order they are added: the first is $1, the
            // second $2. Moving one of these lines changes which column gets the value.
            cmd.Parameters.AddWithValue(bounds.Id);
            cmd.Parameters.AddWithValue(me);
            cmd.Parameters.AddWithValue(req.Score);
            await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
            // The row count is not looked at, so a score that beats nothing gets the same 204 as a
            // new best. A client that needs its best asks the /me call.
            return Results.NoContent();
        });

        app.MapGet("/v1/scores", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, ServerOptions o, string? n) =>
        {
            string me = await gate.Caller(ctx);
            // The cap is halved because each board gives the top n plus the caller's surroundings,
            // together about twice n rows.
            int count = Count(n, 5, o.MaxBoardRows / 2);
            // Exactly the boards this service keeps, in their order, the empty ones too: rows anyone
            // may once have sent for other ids never reach the screen.
            var list = new List<BoardReply>();
            foreach (var b in o.Boards)
            {
                var rows = await Top(db, b.Id, count, ctx.RequestAborted);
                // Adds the caller's neighbourhood to the top rows, skipping players already
                // listed, since the two ranges overlap for a caller near the top. With n = 5 that
                // is 5 top rows and up to 2 + 1 + 2 around the caller, so at most 10. For n = 1
                // the half would be 0, so Math.Max keeps one neighbour on each side. A caller
                // without a score adds nothing.
                foreach (var e in await Around(db, b.Id, me, Math.Max(1, count / 2), ctx.RequestAborted))
                    if (!rows.Any(x => x.UserId == e.UserId)) rows.Add(e);
                list.Add(new BoardReply { Board = b.Id, Entries = rows });
            }
            return Results.Json(list, WireJson.Default.ListBoardReply);
        });

        app.MapGet("/v1/scores/{board}/top", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, ServerOptions o, string board, string? n) =>
        {
            // The id is not needed, as the top is the same for everyone, but the call must still
            // pass the token, rate and turn checks.
            await gate.Caller(ctx);
            board = Board(o, board).Id;
            int count = Count(n, 10, o.MaxBoardRows);
            // Ranks within the best rows are the board's ranks: nobody outside them scores higher.
            var rows = await Top(db, board, count, ctx.RequestAborted);
            return Results.Json(new BoardReply { Board = board, Entries = rows }, WireJson.Default.BoardReply);
        });

        app.MapGet("/v1/scores/{board}/around", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, ServerOptions o, string board, string? n) =>
        {
            string me = await gate.Caller(ctx);
            board = Board(o, board).Id;
            // Here n counts the rows on each side, so a reply holds up to 2n + 1 entries: 11 for
            // the default of 5.
            int count = Count(n, 5, o.MaxBoardRows / 2);
            var rows = await Around(db, board, me, count, ctx.RequestAborted);
            return Results.Json(new BoardReply { Board = board, Entries = rows }, WireJson.Default.BoardReply);
        });

        app.MapGet("/v1/scores/{board}/me", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, ServerOptions o, string board) =>
        {
            string me = await gate.Caller(ctx);
            board = Board(o, board).Id;
            await using var cmd = db.CreateCommand("SELECT best FROM scores WHERE board = $1 AND user_id = $2");
            cmd.Parameters.AddWithValue(board);
            cmd.Parameters.AddWithValue(me);
            var v = await cmd.ExecuteScalarAsync(ctx.RequestAborted);
            // With no row the scalar is null, not a long, so a caller who never scored gets a null
            // Score instead of a 404.
            return Results.Json(new BestReply { Score = v is long l ? l : null }, WireJson.Default.BestReply);
        });

        // ---------------------------------------------------------------- achievements

        app.MapPost("/v1/achievements/{id}/progress", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, string id) =>
        {
            string me = await gate.Caller(ctx);
            CheckId(id, "achievement id");
            var req = await Gate.Body(ctx, WireJson.Default.ProgressReport, "percent");
            // NaN has to be caught by IsFinite: it is not less than 0, and Math.Min below would
            // pass it on to the database. Values over 100 are accepted and capped there.
            if (!double.IsFinite(req.Percent) || req.Percent < 0) throw ApiError.Bad("achievement progress must be a percentage of 0 or more");
            await using var cmd = db.CreateCommand(
                "INSERT INTO achievements (user_id, id, progress, steps) VALUES ($1, $2, $3, 0) " +
                "ON CONFLICT (user_id, id) DO UPDATE SET progress = greatest(achievements.progress, excluded.progress)");
            cmd.Parameters.AddWithValue(me);
            cmd.Parameters.AddWithValue(id);
            // A report of 150 is stored as 100. The statement's greatest() then keeps the higher
            // of old and new, so reporting 50 after 80 leaves 80. The step count is not touched on
            // an update.
            cmd.Parameters.AddWithValue(Math.Min(req.Percent, 100.0));
            await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
            return Results.NoContent();
        });

        app.MapPost("/v1/achievements/{id}/increment", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, ServerOptions o, string id) =>
        {
            string me = await gate.Caller(ctx);
            CheckId(id, "achievement id");
            var req = await Gate.Body(ctx, WireJson.Default.IncrementReport, "steps");
            // Steps are added to the stored count, so a negative number would lower it.
            if (req.Steps <= 0) throw ApiError.Bad("an achievement increment needs at least one step");
            await using var cmd = db.CreateCommand(
                "INSERT INTO achievements (user_id, id, progress, steps) VALUES ($1, $2, least(100.0, $3 * 100.0 / $4), $3) " +
                "ON CONFLICT (user_id, id) DO UPDATE SET steps = least(achievements.steps::bigint + $3, 2147483647)::integer, " +
                "progress = greatest(achievements.progress, least(100.0, least(achievements.steps::bigint + $3, 2147483647) * 100.0 / $4))");
            cmd.Parameters.AddWithValue(me);
            cmd.Parameters.AddWithValue(id);
            cmd.Parameters.AddWithValue(req.Steps);
            // $4 is the number of steps that makes 100 percent. If it were 20, a first increment
            // of 5 would store 5 steps and 25 percent, and 18 more would store 23 steps and 100
            // percent, not 115. The sum is made as bigint and held at 2147483647, so it cannot
            // overflow the integer column. Progress already reported higher through the other call
            // stays.
            cmd.Parameters.AddWithValue(o.AchievementSteps);
            await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
            return Results.NoContent();
        });

        app.MapGet("/v1/achievements", async (HttpContext ctx, Gate gate, NpgsqlDataSource db) =>
        {
            string me = await gate.Caller(ctx);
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
            string me = await gate.Caller(ctx);
            CheckId(name, "slot name");
            await using var cmd = db.CreateCommand(
                "WITH made AS (INSERT INTO slots (user_id, name, data, description, played_ms, modified) VALUES ($1, $2, ''::bytea, '', 0, now()) " +
                "ON CONFLICT (user_id, name) DO NOTHING RETURNING description, played_ms, modified) " +
                "SELECT description, played_ms, modified FROM made UNION ALL SELECT description, played_ms, modified FROM slots WHERE user_id = $1 AND name = $2");
            cmd.Parameters.AddWithValue(me);
            cmd.Parameters.AddWithValue(name);
            await using var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted);
            // The second SELECT sees the table as it was before the INSERT, so a new slot comes
            // only from made and an existing one only from slots. Both can be empty when another
            // call creates the same slot at the same moment: the insert then conflicts with a row
            // this statement cannot see.
            if (!await r.ReadAsync(ctx.RequestAborted)) throw ApiError.NotFound("the slot " + name + " could not be opened");
            return Results.Json(Slot(name, r, null), WireJson.Default.SlotReply);
        });

        app.MapPut("/v1/slots/{name}", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, ServerOptions o, string name) =>
        {
            string me = await gate.Caller(ctx);
            CheckId(name, "slot name");
            // A write without data would wipe the slot: it is refused, not read as empty.
            var req = await Gate.Body(ctx, WireJson.Default.SlotWrite, "data");
            byte[] data;
            // Gate.Body has already refused a missing or null data member, so only the format can
            // fail here.
            try { data = Convert.FromBase64String(req.Data); }
            catch (FormatException) { throw ApiError.Bad("the slot data is not base64"); }
            // The limit is on the decoded bytes; base64 text is about a third longer, and the
            // request body has its own limit.
            if (data.Length > o.MaxSlotBytes) throw ApiError.TooLarge("a slot holds at most " + o.MaxSlotBytes + " bytes");
            // A null passes this check and the next one: it means the write leaves that value as
            // it is.
            if (req.PlayedMs is < 0) throw ApiError.Bad("the played time cannot be negative");
            if (req.Description is { Length: > 1000 }) throw ApiError.Bad("a slot description is at most 1000 characters");
            await using var cmd = db.CreateCommand(
                "INSERT INTO slots (user_id, name, data, description, played_ms, modified) VALUES ($1, $2, $3, coalesce($4, ''), coalesce($5, 0), now()) " +
                "ON CONFLICT (user_id, name) DO UPDATE SET data = excluded.data, description = coalesce($4, slots.description), " +
                "played_ms = coalesce($5, slots.played_ms), modified = excluded.modified RETURNING description, played_ms, modified");
            cmd.Parameters.AddWithValue(me);
            cmd.Parameters.AddWithValue(name);
            cmd.Parameters.AddWithValue(data);
            // Null keeps the stored description on an update and becomes an empty one on an
            // insert. DBNull carries no type of its own, so the type is given here and for the
            // played time below.
            cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)req.Description ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
            cmd.Parameters.Add(new NpgsqlParameter { Value = (object?)req.PlayedMs ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Bigint });
            await using var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted);
            // The upsert has no WHERE, so it inserts or updates one row and returns it; the result
            // of the read needs no check.
            await r.ReadAsync(ctx.RequestAborted);
            return Results.Json(Slot(name, r, null), WireJson.Default.SlotReply);
        });

        app.MapGet("/v1/slots/{name}", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, string name) =>
        {
            string me = await gate.Caller(ctx);
            CheckId(name, "slot name");
            await using var cmd = db.CreateCommand("SELECT description, played_ms, modified, data FROM slots WHERE user_id = $1 AND name = $2");
            cmd.Parameters.AddWithValue(me);
            cmd.Parameters.AddWithValue(name);
            await using var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted);
            if (!await r.ReadAsync(ctx.RequestAborted)) throw ApiError.NotFound("there is no slot " + name);
            // Data is selected last, as column 3, so that columns 0 to 2 stay where Slot reads
            // them.
            return Results.Json(Slot(name, r, Convert.ToBase64String((byte[])r[3])), WireJson.Default.SlotReply);
        });
    }

    /// <summary>
    /// The reader must already stand on a row that starts with description, played_ms and modified.
    /// Open and write pass null data, so their replies describe the slot without sending its
    /// contents back. The DateTime's Kind decides the offset used for the Unix time.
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
    /// The inner query cuts to the best rows first, so only those are ranked. Equal scores share a
    /// rank and the next one skips: 90, 90, 80 give 1, 1, 3. Ties are listed by user_id, the same
    /// order Around uses, so the two lists fit together.
    /// </summary>
    static Task<List<ScoreEntry>> Top(NpgsqlDataSource db, string board, int count, CancellationToken ct) =>
        Entries(db,
                "SELECT rank() OVER (ORDER BY t.best DESC), t.user_id, t.display_name, t.best FROM " +
                "(SELECT s.user_id, a.display_name, s.best FROM scores s JOIN accounts a USING (user_id) WHERE s.board = $1 ORDER BY s.best DESC, s.user_id LIMIT $2) t " +
                "ORDER BY t.best DESC, t.user_id", ct, board, count);

    // A rank is one plus the players above: summed from the board's score counts (one row per score
    // value and shard, so at most the board's range times the shards), never counted row by row.
    const string RankOf = "1 + coalesce((SELECT sum(c.n) FROM score_counts c WHERE c.board = $1 AND c.best > {0}), 0)::bigint";

    /// <summary>
    /// The caller's row with up to n rows on either side, in board order (best DESC, user_id). Each
    /// side is two index ranges (the caller's own score past the caller's id, then the scores beyond),
    /// each read n rows from where it starts: O(log n + k) at any board size. Public for the crowd
    /// benchmark, which shows its plan.
    /// </summary>
    public static readonly string AroundSql =
                "WITH mine AS (SELECT best FROM scores WHERE board = $1 AND user_id = $2), " +
                "above AS (SELECT * FROM (" +
                "(SELECT s.user_id, s.best FROM scores s WHERE s.board = $1 AND s.best = (SELECT best FROM mine) AND s.user_id < $2 ORDER BY s.user_id DESC LIMIT $3) UNION ALL " +
                "(SELECT s.user_id, s.best FROM scores s WHERE s.board = $1 AND s.best > (SELECT best FROM mine) ORDER BY s.best ASC, s.user_id DESC LIMIT $3)" +
                ") u ORDER BY best ASC, user_id DESC LIMIT $3), " +
                "below AS (SELECT * FROM (" +
                "(SELECT s.user_id, s.best FROM scores s WHERE s.board = $1 AND s.best = (SELECT best FROM mine) AND s.user_id > $2 ORDER BY s.user_id ASC LIMIT $3) UNION ALL " +
                "(SELECT s.user_id, s.best FROM scores s WHERE s.board = $1 AND s.best < (SELECT best FROM mine) ORDER BY s.best DESC, s.user_id ASC LIMIT $3)" +
                ") d ORDER BY best DESC, user_id ASC LIMIT $3), " +
                "pick AS (SELECT * FROM above UNION ALL SELECT $2, best FROM mine UNION ALL SELECT * FROM below) " +
                "SELECT " + string.Format(System.Globalization.CultureInfo.InvariantCulture, RankOf, "p.best") + ", p.user_id, a.display_name, p.best " +
                "FROM pick p JOIN accounts a USING (user_id) ORDER BY p.best DESC, p.user_id";

    /// <summary>
    /// Take a 70, b 60, c 50, d 50 and e 40, with d calling and n = 2. Above d come c, by the tie
    /// on 50, then b; a is cut by the limit. Below comes e. The reply is b, c, d, e with ranks 2,
    /// 3, 3, 5, given that score_counts agrees with scores. For a caller without a score, mine is
    /// empty, the comparisons with it match nothing, and the list is empty.
    /// </summary>
    static Task<List<ScoreEntry>> Around(NpgsqlDataSource db, string board, string me, int count, CancellationToken ct) =>
        Entries(db, AroundSql, ct, board, me, count);

    /// <summary>
    /// The message repeats the asked name only when it fits the id pattern, so arbitrary path text
    /// is not echoed back.
    /// </summary>
    static BoardSpec Board(ServerOptions o, string board) =>
        o.Board(board) ?? throw ApiError.Bad("there is no leaderboard \"" + (Id().IsMatch(board) ? board : "(unreadable)") +
                                             "\" on this service; its boards are " + string.Join(", ", o.Boards.Select(b => b.Id)));

    static int Count(string? n, int def, int max)
    {
        if (n == null) return def;
        // NumberStyles.None takes digits only, so "+5", " 5" and "-1" fail, as does a number too
        // large for an int. Each of these is answered with an error, not moved into range.
        if (!int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v) || v < 1 || v > max)
            throw ApiError.Bad("n is the number of entries to give: a whole number from 1 to " + max);
        return v;
    }

    /// <summary>
    /// Runs a query whose columns are rank, user id, name and score, in that order, with rank and
    /// score as bigint. The args become $1, $2 and so on in the order given. No rows give an empty
    /// list, not null.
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
