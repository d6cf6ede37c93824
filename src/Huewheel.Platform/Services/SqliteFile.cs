using Microsoft.Data.Sqlite;

namespace Huewheel.Platform.Services;

/// <summary>A service's SQLite file: WAL journal, durable commits, errors that name the file.</summary>
internal static class SqliteFile
{
    /// <summary>
    /// Opens (creating when absent) and prepares <paramref name="path"/>. A file that is not a usable
    /// database is left exactly as it is; the exception's message names it.
    /// </summary>
    public static SqliteConnection Open(string path, string schema)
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
