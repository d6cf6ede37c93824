using Npgsql;

namespace Huewheel.Server;

/// <summary>
/// The tables, created or brought up to date at start. Every table is keyed by user id first, so it
/// can be partitioned by it. Paths compare byte by byte (collation "C"): a subtree is one key range.
/// </summary>
public static class Schema
{
    static readonly string[] Migrations =
    [
        """
        CREATE TABLE accounts (
            user_id text COLLATE "C" PRIMARY KEY,
            provider text NOT NULL,
            subject text NOT NULL,
            display_name text NOT NULL,
            created timestamptz NOT NULL DEFAULT now(),
            UNIQUE (provider, subject));
        CREATE TABLE sessions (
            refresh_hash bytea PRIMARY KEY,
            user_id text COLLATE "C" NOT NULL REFERENCES accounts ON DELETE CASCADE,
            expires timestamptz NOT NULL);
        CREATE INDEX sessions_user ON sessions (user_id);
        CREATE TABLE nodes (
            user_id text COLLATE "C" NOT NULL,
            path text COLLATE "C" NOT NULL,
            is_number boolean NOT NULL,
            text_value text,
            number_value bigint,
            PRIMARY KEY (user_id, path));
        CREATE TABLE scores (
            board text COLLATE "C" NOT NULL,
            user_id text COLLATE "C" NOT NULL REFERENCES accounts ON DELETE CASCADE,
            best bigint NOT NULL,
            reported timestamptz NOT NULL,
            PRIMARY KEY (board, user_id));
        CREATE INDEX scores_rank ON scores (board, best DESC, user_id);
        CREATE TABLE achievements (
            user_id text COLLATE "C" NOT NULL REFERENCES accounts ON DELETE CASCADE,
            id text COLLATE "C" NOT NULL,
            progress double precision NOT NULL,
            steps integer NOT NULL,
            PRIMARY KEY (user_id, id));
        CREATE TABLE slots (
            user_id text COLLATE "C" NOT NULL REFERENCES accounts ON DELETE CASCADE,
            name text COLLATE "C" NOT NULL,
            data bytea NOT NULL,
            description text NOT NULL,
            played_ms bigint NOT NULL,
            modified timestamptz NOT NULL,
            PRIMARY KEY (user_id, name));
        """,
        // Ranks from counts per score value (sharded by user so that players reaching the same score at
        // once do not queue on one row), kept by triggers in the same transaction as the score; an index
        // for the cascade from accounts; spent sign-in codes until they expire.
        """
        CREATE INDEX scores_user ON scores (user_id);
        CREATE TABLE score_counts (
            board text COLLATE "C" NOT NULL,
            best bigint NOT NULL,
            shard smallint NOT NULL,
            n bigint NOT NULL,
            PRIMARY KEY (board, best, shard));
        CREATE FUNCTION score_counts_keep() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            IF TG_OP <> 'INSERT' THEN
                UPDATE score_counts SET n = n - 1 WHERE board = OLD.board AND best = OLD.best AND shard = (hashtext(OLD.user_id) & 7);
            END IF;
            IF TG_OP <> 'DELETE' THEN
                INSERT INTO score_counts AS c (board, best, shard, n) VALUES (NEW.board, NEW.best, hashtext(NEW.user_id) & 7, 1)
                ON CONFLICT (board, best, shard) DO UPDATE SET n = c.n + 1;
            END IF;
            RETURN NULL;
        END $$;
        CREATE TRIGGER score_counts_add AFTER INSERT OR DELETE ON scores FOR EACH ROW EXECUTE FUNCTION score_counts_keep();
        CREATE TRIGGER score_counts_move AFTER UPDATE OF best ON scores FOR EACH ROW
            WHEN (OLD.best IS DISTINCT FROM NEW.best) EXECUTE FUNCTION score_counts_keep();
        INSERT INTO score_counts (board, best, shard, n)
            SELECT board, best, hashtext(user_id) & 7, count(*) FROM scores GROUP BY 1, 2, 3;
        CREATE TABLE spent_codes (
            code_hash bytea PRIMARY KEY,
            expires timestamptz NOT NULL);
        CREATE INDEX spent_codes_expires ON spent_codes (expires);
        CREATE INDEX sessions_expires ON sessions (expires);
        """,
        // The game-services kind took its role's name; accounts made under the former id keep their user.
        "UPDATE accounts SET provider = 'gameservices' WHERE provider = 'playgames';",
        // A player's write lock, tried rather than waited for: a second update of one player (sent to
        // another instance) is refused at once and waits in that instance's memory, not on a connection.
        """
        CREATE OR REPLACE FUNCTION player_write_lock(player text) RETURNS void LANGUAGE plpgsql AS $$
        BEGIN
            IF NOT pg_try_advisory_xact_lock(hashtextextended(player, 0)) THEN
                RAISE EXCEPTION 'another update of this player is being written' USING ERRCODE = 'lock_not_available';
            END IF;
        END $$;
        """,
    ];

    public static int Version => Migrations.Length;

    /// <summary>Expired sessions and spent codes past their expiry go, a bounded batch at a time; the number removed.</summary>
    public static async Task<long> PruneAsync(NpgsqlDataSource db, CancellationToken ct)
    {
        long total = 0;
        foreach (string sql in new[]
                 {
                     "DELETE FROM sessions WHERE refresh_hash IN (SELECT refresh_hash FROM sessions WHERE expires <= now() LIMIT 10000)",
                     "DELETE FROM spent_codes WHERE code_hash IN (SELECT code_hash FROM spent_codes WHERE expires <= now() LIMIT 10000)",
                 })
        {
            for (;;)
            {
                await using var cmd = db.CreateCommand(sql);
                int n = await cmd.ExecuteNonQueryAsync(ct);
                total += n;
                if (n < 10000) break;
            }
        }
        return total;
    }

    /// <summary>Applies what is missing, in one transaction, under a lock so that instances starting together take turns.</summary>
    public static async Task<int> MigrateAsync(NpgsqlDataSource db, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        // The lock comes first, so that a second instance waits here and then reads the version
        // the first one committed. It belongs to the transaction and is released at commit or
        // rollback.
        await using (var c = new NpgsqlCommand("SELECT pg_advisory_xact_lock(4815162342); CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL);", conn, tx))
            await c.ExecuteNonQueryAsync(ct);
        int have;
        // A new database has no version row, so max is NULL and coalesce makes it 0.
        await using (var c = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM schema_version", conn, tx))
            have = Convert.ToInt32(await c.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
        // Refuses to run an older service on a newer schema; nothing has been committed yet.
        if (have > Migrations.Length)
            throw new InvalidOperationException("the database has schema version " + have + ", newer than this service knows (" + Migrations.Length + ")");
        // PostgreSQL rolls back table changes too, so a failing migration leaves neither half a
        // schema nor a new version number.
        for (int v = have; v < Migrations.Length; v++)
        {
            await using var c = new NpgsqlCommand(Migrations[v], conn, tx);
            await c.ExecuteNonQueryAsync(ct);
        }
        // Replaces whatever is there, leaving a single row.
        await using (var c = new NpgsqlCommand("DELETE FROM schema_version; INSERT INTO schema_version VALUES (" + Migrations.Length + ")", conn, tx))
            await c.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        // The version found before migrating, not the one reached.
        return have;
    }
}
