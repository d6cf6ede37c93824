using Microsoft.Data.Sqlite;

namespace Huewheel.Platform.Services;

/// <summary>A service's SQLite file: WAL journal, durable commits, errors that name the file.</summary>
internal static class SqliteFile
{
    /// <summary>
    /// Opens (creating when absent) and prepares <paramref name="path"/>. A file that is not a usable
    /// database is left exactly as it is; the exception's message names it.
    /// </summary>
    public static SqliteConnection Open(string path, string schema, IReadOnlyDictionary<string, string[]>? tables = null)
    {
        SqliteConnection? conn = null;
        try
        {
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // Closing must release the file at once (shutdown, tests that remove their folder).
                Pooling = false,
            }.ToString();
            conn = new SqliteConnection(cs);
            conn.Open();
            // A damaged file must not be written to: every write would spread the damage.
            string check = Scalar(conn, "PRAGMA quick_check")?.ToString() ?? "";
            if (!check.Equals("ok", StringComparison.OrdinalIgnoreCase))
                throw new IOException("the file is damaged (" + check + ")");
            // Before anything is written to it, the WAL switch included.
            if (tables != null) CheckTables(conn, tables);
            string mode = Scalar(conn, "PRAGMA journal_mode=WAL")?.ToString() ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                throw new IOException("cannot use a write-ahead journal (journal mode " + mode + ")");
            Exec(conn, "PRAGMA synchronous=FULL");
            Exec(conn, "PRAGMA busy_timeout=5000");
            Exec(conn, schema);
            return conn;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            conn?.Dispose();
            throw new ServiceException("cannot open the database " + path + ": " + Reason(e));
        }
    }

    /// <summary>
    /// Loads the SQLite library and runs its code once on a database in memory, touching no file: what
    /// the first real open then finds ready. Started beside the rest of the services' start-up.
    /// </summary>
    public static void Warm()
    {
        try
        {
            using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
            conn.Open();
            _ = Scalar(conn, "PRAGMA quick_check");
            Exec(conn, "CREATE TABLE t (k TEXT PRIMARY KEY, v TEXT)");
        }
        catch (Exception)
        {
            // Only a head start: whatever stops it here, the real open meets and reports.
        }
    }

    /// <summary>
    /// A file that already holds tables must hold these, with these columns: anything else is some
    /// other program's database (or a damaged one), and writing our tables into it would mix the two.
    /// </summary>
    static void CheckTables(SqliteConnection conn, IReadOnlyDictionary<string, string[]> tables)
    {
        var present = new List<string>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name";
            using var r = cmd.ExecuteReader();
            while (r.Read()) present.Add(r.GetString(0));
        }
        if (present.Count == 0) return; // a new file
        var unknown = present.Where(t => !tables.ContainsKey(t)).ToList();
        if (unknown.Count > 0)
            throw new IOException("the file is not this game's database (it holds the table" + (unknown.Count == 1 ? " " : "s ") + string.Join(", ", unknown.Take(5)) + ")");
        foreach (var (table, columns) in tables)
        {
            if (!present.Contains(table)) continue;
            var have = new List<string>();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT name FROM pragma_table_info($t) ORDER BY cid";
            cmd.Parameters.AddWithValue("$t", table);
            using var r = cmd.ExecuteReader();
            while (r.Read()) have.Add(r.GetString(0));
            if (!have.SequenceEqual(columns, StringComparer.OrdinalIgnoreCase))
                throw new IOException("the file's table " + table + " has the columns (" + string.Join(", ", have) + "), not (" + string.Join(", ", columns) + ")");
        }
    }

    /// <summary>SQLite's own words without the "SQLite Error 26:" prefix.</summary>
    public static string Reason(Exception e)
    {
        string m = e.Message;
        if (e is SqliteException && m.StartsWith("SQLite Error", StringComparison.Ordinal))
        {
            int colon = m.IndexOf(':');
            if (colon > 0) m = m[(colon + 1)..].Trim().TrimEnd('.').Trim().Trim('\'').Trim();
        }
        return m;
    }

    public static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
