/*
 * Serves two HTTP calls over a table that stores only leaves, one row per player and full path
 * holding a text or a number. Both calls take the player id from the gate, turn paths into
 * canonical form and refuse those outside the player's own node before touching the nodes. A read
 * fetches the rows at and below one path and rebuilds the tree from them. An update goes through
 * Prepare, which refuses or accepts it as a whole, and then Write, whose SQL relies on the paths
 * being distinct and none lying above another.
 */
using Huewheel.Contracts;
using Npgsql;
using NpgsqlTypes;

namespace Huewheel.Server;

/// <summary>
/// The realtime database: a subtree read, and the multi-path update checked whole before one
/// transaction writes it. A player reaches only "/users/" + their own id and what lies below.
/// </summary>
public static class DatabaseApi
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/v1/db", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, ServerOptions o, string? path) =>
        {
            string me = await gate.Caller(ctx);
            // A missing path is treated as an empty one. Ownership is then judged on the same
            // canonical string the query uses, so the two cannot disagree.
            string canonical = Canonical("", path ?? "", o);
            Own(me, canonical);
            return Results.Json(await Read(db, me, canonical, o.MaxReadLeaves, ctx.RequestAborted), WireJson.Default.ReadReply);
        });

        app.MapPost("/v1/db/update", async (HttpContext ctx, Gate gate, NpgsqlDataSource db, ServerOptions o, TimeProvider clock) =>
        {
            // The caller is settled before the body is read, so a refused caller's entries are
            // never parsed or checked.
            string me = await gate.Caller(ctx, update: true);
            var req = await Gate.Body(ctx, WireJson.Default.UpdateRequest, "entries");
            var entries = Prepare(me, req, o);
            // An empty list of entries is no error: Write is skipped and the reply is still 204.
            if (entries.Count > 0) await Write(db, me, entries, o.TurnWait, clock, ctx.RequestAborted);
            return Results.NoContent();
        });
    }

    /// <summary>
    /// One checked leaf. IsNumber tells which value counts: a text entry carries Number 0, and a
    /// number entry carries a null Text.
    /// </summary>
    public readonly record struct Entry(string Path, bool IsNumber, string? Text, long Number);

    /// <summary>
    /// Joins and normalises a path, turning a failure into a 400. The limits apply to the combined
    /// path, so the base uses up part of them; depth is the count of slashes, 3 for "/users/u1/a".
    /// </summary>
    static string Canonical(string basePath, string path, ServerOptions o)
    {
        string? p = DatabasePath.Combine(basePath, path, out string? error);
        if (p == null) throw ApiError.Bad("nothing written: " + error);
        if (p.Length > o.MaxPathLength) throw ApiError.Bad("nothing written: a path is longer than " + o.MaxPathLength + " characters");
        if (p.Count(c => c == '/') > o.MaxPathDepth) throw ApiError.Bad("nothing written: a path is deeper than " + o.MaxPathDepth + " segments");
        return p;
    }

    /// <summary>403 unless the path is the player's own node or below it.</summary>
    static void Own(string me, string path)
    {
        string mine = "/users/" + me;
        if (!DatabasePath.IsAtOrAbove(mine, path))
            throw ApiError.Forbidden("refused, nothing written: " + DatabasePath.Display(path) + " is not under " + mine + ", the only place this player may read or write");
    }

    /// <summary>Every entry checked before anything is written; the first fault refuses the whole update.</summary>
    internal static List<Entry> Prepare(string me, UpdateRequest req, ServerOptions o)
    {
        if (req.Entries == null) throw ApiError.Bad("nothing written: the update has no entries list");
        // Checked before the loop, so an oversized list costs no work per entry.
        if (req.Entries.Count > o.MaxEntries) throw ApiError.TooLarge("nothing written: an update holds at most " + o.MaxEntries + " entries");
        // An absent, empty or "/" base means entry paths start at the root. Ownership is judged on
        // each combined path, not on the base.
        string basePath = req.Base is null or "/" or "" ? "" : Canonical("", req.Base, o);
        var list = new List<Entry>(req.Entries.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in req.Entries)
        {
            if (e == null) throw ApiError.Bad("nothing written: an entry is null");
            if (e.Path == null) throw ApiError.Bad("nothing written: an entry has no path");
            string path = Canonical(basePath, e.Path, o);
            Own(me, path);
            // Compared after canonicalising, so two spellings of one path count as a repeat;
            // otherwise the insert would carry two rows for the same leaf.
            if (!seen.Add(path)) throw ApiError.Bad("nothing written: the path \"" + path + "\" appears twice");
            // The two null tests are equal when both values are missing or both are given; either
            // way the entry is refused.
            if ((e.Text == null) == (e.Number == null))
                throw ApiError.Bad("nothing written: the value at \"" + path + "\" must be either text or a number");
            // The wire and the column hold 64 bits, but only the int range is accepted: 3000000000
            // is refused.
            if (e.Number is long n && n is < int.MinValue or > int.MaxValue)
                throw ApiError.Bad("nothing written: the value at \"" + path + "\" is not a 32-bit number");
            if (e.Text != null && e.Text.Length > o.MaxTextLength)
                throw ApiError.Bad("nothing written: the text at \"" + path + "\" is longer than " + o.MaxTextLength + " characters");
            list.Add(new Entry(path, e.Number != null, e.Text, e.Number ?? 0));
        }
        // A second pass, because an ancestor may come later in the list than its descendant; only
        // now does the set hold every path.
        foreach (var e in list)
        {
            // Cuts one segment at a time and stops at the leading slash: "/users/u1/a/b" tests
            // "/users/u1/a", "/users/u1" and "/users".
            for (int i = e.Path.LastIndexOf('/'); i > 0; i = e.Path.LastIndexOf('/', i - 1))
            {
                if (seen.Contains(e.Path[..i]))
                    throw ApiError.Bad("nothing written: the path \"" + e.Path[..i] + "\" is above \"" + e.Path + "\" in the same update");
            }
        }
        return list;
    }

    /// <summary>
    /// One transaction: each path's old subtree and any leaf above it go, then the new leaves come in.
    /// No path of an update lies above another, so doing all removals first changes nothing.
    /// </summary>
    static async Task Write(NpgsqlDataSource db, string me, List<Entry> entries, TimeSpan wait, TimeProvider clock, CancellationToken ct)
    {
        var paths = entries.Select(e => e.Path).ToArray();
        // A leaf cannot also have children, so writing "/users/u1/a/b" must remove a leaf stored
        // at "/users/u1/a". The set keeps an ancestor shared by several entries only once.
        var ancestors = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in paths)
            for (int i = p.LastIndexOf('/'); i > 0; i = p.LastIndexOf('/', i - 1)) ancestors.Add(p[..i]);
        // These arrays run parallel to paths: unnest pairs them by index, so all must keep the
        // order of entries. The column an entry does not use gets null.
        var numbers = entries.Select(e => e.IsNumber).ToArray();
        var texts = entries.Select(e => e.IsNumber ? null : e.Text ?? "").ToArray();
        var values = entries.Select(e => e.IsNumber ? (long?)e.Number : null).ToArray();
        var above = ancestors.ToArray();

        // One writer per player at a time: two saves of one record never interleave. The instance lets
        // one update of a player through at a time; the lock covers a player's updates sent to two
        // instances at once. It is only tried: while another instance writes, this update waits here
        // with its connection back in the pool, and gives up with a 429 after the turn's wait.
        long start = clock.GetTimestamp();
        var pause = TimeSpan.FromMilliseconds(5);
        for (;;)
        {
            // One round trip: a batch runs as one implicit transaction, all of it or none.
            await using var batch = db.CreateBatch();
            // The lock comes first: if it is refused, the batch fails before any removal and can
            // be retried from the start.
            batch.BatchCommands.Add(Cmd("SELECT player_write_lock($1)", me));
            // Under byte order '0' directly follows '/', so the range from path + "/" up to path +
            // "0" is exactly the descendants. For "/users/u1/a" it takes "/users/u1/a/b" but
            // leaves "/users/u1/ab".
            batch.BatchCommands.Add(Cmd(
                "DELETE FROM nodes n USING unnest($2::text[]) AS p(path) WHERE n.user_id = $1 AND " +
                "(n.path = p.path COLLATE \"C\" OR (n.path >= (p.path || '/') COLLATE \"C\" AND n.path < (p.path || '0') COLLATE \"C\"))",
                me, paths));
            batch.BatchCommands.Add(Cmd("DELETE FROM nodes WHERE user_id = $1 AND path = ANY($2::text[] COLLATE \"C\")", me, above));
            var insert = Cmd("INSERT INTO nodes (user_id, path, is_number, text_value, number_value) " +
                             "SELECT $1, p, b, t, v FROM unnest($2::text[], $3::boolean[], $4::text[], $5::bigint[]) AS x(p, b, t, v)",
                me, paths);
            // Parameters are positional: Cmd has already added $1 and $2, so these three must
            // follow in the order $3, $4, $5.
            insert.Parameters.Add(new NpgsqlParameter { Value = numbers, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Boolean });
            insert.Parameters.Add(new NpgsqlParameter { Value = texts, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            insert.Parameters.Add(new NpgsqlParameter { Value = values, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint });
            batch.BatchCommands.Add(insert);
            try
            {
                await batch.ExecuteNonQueryAsync(ct);
                return;
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.LockNotAvailable)
            {
                // Gives up when the next pause would run past the allowed wait, rather than
                // sleeping first. Any other database error leaves the loop at once.
                if (clock.GetElapsedTime(start) + pause > wait)
                    throw ApiError.TooMany("nothing written: another update of this player is still being written; try again", 1);
            }
            await Task.Delay(pause, clock, ct);
            // The pause doubles up to a ceiling: 5, 10, 20, 40, 80, then 100 ms.
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromMilliseconds(100).Ticks));
        }
    }

    /// <summary>
    /// Binds the player as $1 and, when given, the paths as $2; the SQL passed in must number its
    /// parameters to match.
    /// </summary>
    static NpgsqlBatchCommand Cmd(string sql, string me, string[]? paths = null)
    {
        var c = new NpgsqlBatchCommand(sql);
        c.Parameters.Add(new NpgsqlParameter { Value = me, NpgsqlDbType = NpgsqlDbType.Text });
        if (paths != null) c.Parameters.Add(new NpgsqlParameter { Value = paths, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        return c;
    }

    static async Task<ReadReply> Read(NpgsqlDataSource db, string me, string path, int maxLeaves, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand(
            "SELECT path, is_number, text_value, number_value FROM nodes WHERE user_id = $1 AND " +
            "(path = $2 COLLATE \"C\" OR (path >= $3 COLLATE \"C\" AND path < $4 COLLATE \"C\")) LIMIT $5");
        cmd.Parameters.AddWithValue(me);
        cmd.Parameters.AddWithValue(path);
        cmd.Parameters.AddWithValue(path + "/");
        cmd.Parameters.AddWithValue(path + "0"); // '0' follows '/': the range holds exactly the paths below
        // One row over the limit is asked for, so a subtree that just fits can be told from one
        // too large without counting it all.
        cmd.Parameters.AddWithValue(maxLeaves + 1);
        var root = new WireNode();
        int count = 0;
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                if (++count > maxLeaves) throw ApiError.TooLarge("the subtree at " + path + " holds more than " + maxLeaves + " leaves; read a smaller part");
                string full = r.GetString(0);
                var node = root;
                // A row at the requested path itself leaves the root as the node, so a single leaf
                // comes back as the root's own value.
                if (full.Length > path.Length)
                {
                    // The segments below the requested path lead down the tree, making missing
                    // nodes on the way: reading "/users/u1", the row "/users/u1/a/b" lands at "a",
                    // then "b". Row order does not matter, which is why the query needs no ORDER
                    // BY.
                    foreach (var seg in full[(path.Length + 1)..].Split('/'))
                    {
                        node.C ??= new Dictionary<string, WireNode>(StringComparer.Ordinal);
                        if (!node.C.TryGetValue(seg, out var next)) node.C[seg] = next = new WireNode();
                        node = next;
                    }
                }
                if (r.GetBoolean(1)) node.N = r.GetInt64(3);
                else node.T = r.IsDBNull(2) ? "" : r.GetString(2);
            }
        }
        // Nothing stored at or below the path is a normal reply with Exists false and no tree, not
        // a 404.
        return count == 0 ? new ReadReply { Exists = false } : new ReadReply { Exists = true, Tree = root };
    }
}
