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
        // The game-services kind took its role's name; accounts made under the former id keep their user.
        "UPDATE accounts SET provider = 'gameservices' WHERE provider = 'playgames';",
    ];

    public static int Version => Migrations.Length;

    /// <summary>Applies what is missing, in one transaction, under a lock so that instances starting together take turns.</summary>
    public static async Task<int> MigrateAsync(NpgsqlDataSource db, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await using (var c = new NpgsqlCommand("SELECT pg_advisory_xact_lock(4815162342); CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL);", conn, tx))
            await c.ExecuteNonQueryAsync(ct);
        int have;
        await using (var c = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM schema_version", conn, tx))
            have = Convert.ToInt32(await c.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
        if (have > Migrations.Length)
            throw new InvalidOperationException("the database has schema version " + have + ", newer than this service knows (" + Migrations.Length + ")");
        for (int v = have; v < Migrations.Length; v++)
        {
            await using var c = new NpgsqlCommand(Migrations[v], conn, tx);
            await c.ExecuteNonQueryAsync(ct);
        }
        await using (var c = new NpgsqlCommand("DELETE FROM schema_version; INSERT INTO schema_version VALUES (" + Migrations.Length + ")", conn, tx))
            await c.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return have;
    }
}
