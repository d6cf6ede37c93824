using System.Globalization;
using Huewheel.Contracts;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Huewheel.Platform.Services;

/// <summary>A stored leaf: text, or a number (kept as a 64-bit integer, written as 32-bit).</summary>
internal readonly record struct Leaf(bool IsNumber, string? Text, long Number)
{
    public object Value => IsNumber ? Number : Text ?? "";
    public string ValueText => IsNumber ? Number.ToString(CultureInfo.InvariantCulture) : Text ?? "";
}

/// <summary>
/// The leaves of the tree, one row per leaf keyed by its canonical path. Confined to one thread
/// (the database worker, or the caller of a tool). Every write is one transaction.
/// </summary>
internal sealed class CloudStore : IDisposable
{
    public const string Schema =
        "CREATE TABLE IF NOT EXISTS nodes (path TEXT NOT NULL PRIMARY KEY, is_number INTEGER NOT NULL, text_value TEXT, number_value INTEGER) WITHOUT ROWID;";

    readonly SqliteConnection conn;

    public string FilePath { get; }

    CloudStore(string path, SqliteConnection conn)
    {
        FilePath = path;
        this.conn = conn;
    }

    static readonly string[] Columns = ["path", "is_number", "text_value", "number_value"];

    /// <summary>Opens the file; one that holds other tables than this store's, or its table in another shape, is refused and left as it is.</summary>
    public static CloudStore Open(string path) => new(path, SqliteFile.Open(path, Schema, new Dictionary<string, string[]> { ["nodes"] = Columns }));

    /// <summary>Checks a whole update and brings it to canonical paths and leaves; throws ServiceException naming the first bad entry.</summary>
    public static List<(string Path, Leaf Leaf)> Prepare(string basePath, IDictionary<string, object> update)
    {
        ArgumentNullException.ThrowIfNull(update);
        var list = new List<(string, Leaf)>(update.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var kv in update)
        {
            string? path = DatabasePath.Combine(basePath, kv.Key, out string? error);
            if (path == null) throw new ServiceException("update refused, nothing written: " + error);
            if (!seen.Add(path)) throw new ServiceException("update refused, nothing written: the path \"" + path + "\" appears twice");
            list.Add((path, ToLeaf(path, kv.Value)));
        }
        // A path inside another path of the same update has no single meaning.
        foreach (var (path, _) in list)
        {
            for (int i = path.LastIndexOf('/'); i > 0; i = path.LastIndexOf('/', i - 1))
            {
                string above = path[..i];
                if (seen.Contains(above))
                    throw new ServiceException("update refused, nothing written: the path \"" + above + "\" is above \"" + path + "\" in the same update");
            }
        }
        return list;
    }

    static Leaf ToLeaf(string path, object? value) => value switch
    {
        string s => new Leaf(false, s, 0),
        int i => new Leaf(true, null, i),
        short i => new Leaf(true, null, i),
        byte i => new Leaf(true, null, i),
        long l when l is >= int.MinValue and <= int.MaxValue => new Leaf(true, null, l),
        null => throw new ServiceException("update refused, nothing written: the value at \"" + path + "\" is null"),
        _ => throw new ServiceException("update refused, nothing written: the value at \"" + path + "\" is " + value.GetType().Name + " (text or a 32-bit number expected)"),
    };

    /// <summary>Writes a prepared update: each path replaces what was at and below it, and any leaf above it.</summary>
    public void Apply(List<(string Path, Leaf Leaf)> entries)
    {
        try
        {
            using var tx = conn.BeginTransaction();
            using var delBelow = conn.CreateCommand();
            delBelow.Transaction = tx;
            delBelow.CommandText = "DELETE FROM nodes WHERE path = $p OR (path >= $lo AND path < $hi)";
            var pP = delBelow.Parameters.Add("$p", SqliteType.Text);
            var pLo = delBelow.Parameters.Add("$lo", SqliteType.Text);
            var pHi = delBelow.Parameters.Add("$hi", SqliteType.Text);
            using var delAt = conn.CreateCommand();
            delAt.Transaction = tx;
            delAt.CommandText = "DELETE FROM nodes WHERE path = $p";
            var aP = delAt.Parameters.Add("$p", SqliteType.Text);
            using var ins = conn.CreateCommand();
            ins.Transaction = tx;
            ins.CommandText = "INSERT INTO nodes (path, is_number, text_value, number_value) VALUES ($p, $n, $t, $v)";
            var iP = ins.Parameters.Add("$p", SqliteType.Text);
            var iN = ins.Parameters.Add("$n", SqliteType.Integer);
            var iT = ins.Parameters.Add("$t", SqliteType.Text);
            var iV = ins.Parameters.Add("$v", SqliteType.Integer);
            foreach (var (path, leaf) in entries)
            {
                pP.Value = path;
                pLo.Value = path + "/";
                pHi.Value = path + "0"; // '0' follows '/': the range holds exactly the paths below
                delBelow.ExecuteNonQuery();
                for (int i = path.LastIndexOf('/'); i > 0; i = path.LastIndexOf('/', i - 1))
                {
                    aP.Value = path[..i];
                    delAt.ExecuteNonQuery();
                }
                iP.Value = path;
                iN.Value = leaf.IsNumber ? 1 : 0;
                iT.Value = leaf.IsNumber ? DBNull.Value : leaf.Text ?? "";
                iV.Value = leaf.IsNumber ? leaf.Number : DBNull.Value;
                ins.ExecuteNonQuery();
            }
            tx.Commit();
        }
        catch (SqliteException e)
        {
            throw new ServiceException("the update of " + FilePath + " failed, nothing written: " + SqliteFile.Reason(e));
        }
    }

    /// <summary>True when anything is stored at or below a canonical path.</summary>
    public bool Exists(string path)
    {
        try
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT 1 FROM nodes WHERE path = $p OR (path >= $lo AND path < $hi) LIMIT 1";
            cmd.Parameters.AddWithValue("$p", path);
            cmd.Parameters.AddWithValue("$lo", path + "/");
            cmd.Parameters.AddWithValue("$hi", path + "0");
            return cmd.ExecuteScalar() != null;
        }
        catch (SqliteException e)
        {
            throw new ServiceException("the read of " + DatabasePath.Display(path) + " in " + FilePath + " failed: " + SqliteFile.Reason(e));
        }
    }

    /// <summary>The subtree at a canonical path ("" is the root).</summary>
    public Snapshot Read(string path)
    {
        try
        {
            var root = new Snapshot.Node();
            using var cmd = conn.CreateCommand();
            if (path.Length == 0) cmd.CommandText = "SELECT path, is_number, text_value, number_value FROM nodes";
            else
            {
                cmd.CommandText = "SELECT path, is_number, text_value, number_value FROM nodes WHERE path = $p OR (path >= $lo AND path < $hi)";
                cmd.Parameters.AddWithValue("$p", path);
                cmd.Parameters.AddWithValue("$lo", path + "/");
                cmd.Parameters.AddWithValue("$hi", path + "0");
            }
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0)) continue;
                string full = r.GetString(0);
                var leaf = ReadLeaf(r, full);
                var node = root;
                if (full.Length > path.Length)
                {
                    foreach (var seg in full[(path.Length + 1)..].Split('/'))
                    {
                        node.Children ??= new SortedDictionary<string, Snapshot.Node>(StringComparer.Ordinal);
                        if (!node.Children.TryGetValue(seg, out var next)) node.Children[seg] = next = new Snapshot.Node();
                        node = next;
                    }
                }
                node.Leaf = leaf;
            }
            return new Snapshot(DatabasePath.LastSegment(path), root);
        }
        catch (SqliteException e)
        {
            throw new ServiceException("the read of " + DatabasePath.Display(path) + " in " + FilePath + " failed: " + SqliteFile.Reason(e));
        }
    }

    /// <summary>
    /// One row as a leaf. The file is outside input: a row this store never writes (a NULL or a
    /// value of the wrong kind in a column) reads as empty text with a warning and stays as stored.
    /// </summary>
    static Leaf ReadLeaf(SqliteDataReader r, string full)
    {
        string? problem = null;
        bool isNumber = false;
        if (r.IsDBNull(1) || r.GetFieldType(1) != typeof(long)) problem = "its kind is not recorded";
        else isNumber = r.GetInt64(1) != 0;
        if (problem == null && isNumber)
        {
            if (!r.IsDBNull(3) && r.GetFieldType(3) == typeof(long)) return new Leaf(true, null, r.GetInt64(3));
            problem = r.IsDBNull(3) ? "it is a number with no value (NULL)" : "it is a number stored as " + r.GetFieldType(3).Name;
        }
        if (problem == null)
        {
            if (r.IsDBNull(2)) return new Leaf(false, "", 0);
            object text = r.GetValue(2);
            if (text is string t) return new Leaf(false, t, 0);
            problem = "it is text stored as " + text.GetType().Name;
        }
        Log.Warning("Database: the leaf " + full + " in this file cannot be read as stored (" + problem + "); read as empty text, the row is left as it is");
        return new Leaf(false, "", 0);
    }

    /// <summary>A setting of the open connection ("journal_mode", "synchronous").</summary>
    public object? Pragma(string name) => SqliteFile.Scalar(conn, "PRAGMA " + name switch
    {
        "journal_mode" or "synchronous" => name,
        _ => throw new ArgumentException("not a setting this store reports: " + name, nameof(name)),
    });

    public void Dispose() => conn.Dispose();
}

/// <summary>An immutable subtree read once.</summary>
internal sealed class Snapshot : IDataSnapshot
{
    internal sealed class Node
    {
        public Leaf? Leaf;
        public SortedDictionary<string, Node>? Children;
        public bool Exists => Leaf.HasValue || (Children != null && Children.Count > 0);
    }

    static readonly Node Missing = new();
    readonly Node node;

    internal Snapshot(string? key, Node node)
    {
        Key = key;
        this.node = node;
    }

    public string? Key { get; }
    public bool Exists => node.Exists;

    public IDataSnapshot Child(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var n = node;
        string? last = Key;
        foreach (var seg in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            last = seg;
            if (n.Children == null || !n.Children.TryGetValue(seg, out var next)) { n = Missing; continue; }
            n = next;
        }
        return new Snapshot(last, n);
    }

    public bool HasChild(string path) => Child(path).Exists;

    public IEnumerable<IDataSnapshot> Children =>
        node.Children == null ? Array.Empty<IDataSnapshot>() : node.Children.Select(kv => (IDataSnapshot)new Snapshot(kv.Key, kv.Value)).ToArray();

    public long ChildrenCount => node.Children?.Count ?? 0;

    public object? Value => ValueOf(node);

    static object? ValueOf(Node n)
    {
        if (n.Leaf.HasValue) return n.Leaf.Value.Value;
        if (n.Children == null || n.Children.Count == 0) return null;
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var kv in n.Children) d[kv.Key] = ValueOf(kv.Value)!;
        return d;
    }

    public string? ValueText => node.Leaf?.ValueText;

    public override string ToString() => "DataSnapshot(" + (Key ?? "/") + (Exists ? "" : ", absent") + ")";
}

/// <summary>
/// The realtime database of this machine: "cloud.db" in the data folder, worked on by one background
/// thread (or inline on the caller's thread in headless runs, so a manual clock sees every result
/// exactly one frame later); results reach the game on the main thread. A file that cannot be opened
/// stays untouched and every call fails with a text that names it.
/// </summary>
public sealed class EmbeddedDatabase : IRealtimeDatabase, IDatabaseStore, IDisposable
{
    public const string FileName = "cloud.db";

    readonly SerialWorker? worker;
    readonly CloudStore? store;
    bool disposed;

    /// <summary>Smaller than the smallest page SQLite writes: such a file holds no database, and SQLite would take it as a new, empty one.</summary>
    public const int MinDatabaseBytes = 512;

    /// <param name="signInHadRecord">
    /// The sign-in files name a user, so this file held their record: a file cut to less than a page
    /// is then a lost record, refused and named, not taken for a new player.
    /// </param>
    public EmbeddedDatabase(string dataDir, bool inline = false, bool signInHadRecord = false)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        FilePath = System.IO.Path.Combine(dataDir, FileName);
        worker = inline ? null : new SerialWorker("database");
        try
        {
            if (signInHadRecord) RefuseCutFile(FilePath);
            store = worker == null ? CloudStore.Open(FilePath) : worker.Invoke(() => CloudStore.Open(FilePath));
        }
        catch (ServiceException e)
        {
            OpenError = e.Message;
            Log.Error("Database: " + e.Message + " (the file is left as it is)");
        }
        RootReference = new DatabaseReference(this, "");
    }

    static void RefuseCutFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length >= MinDatabaseBytes) return;
        throw new ServiceException("cannot open the database " + path + ": the file is " + info.Length + (info.Length == 1 ? " byte" : " bytes")
            + " long, so the signed-in player's record in it is lost (a new player starts only when the file is moved away)");
    }

    /// <summary>
    /// Whether a record is stored under "/users/&lt;id&gt;"; null when the file is not open or the id
    /// cannot be a key. Called at start-up, before any other work is queued.
    /// </summary>
    internal bool? HasRecord(string id)
    {
        if (store == null || !EmbeddedAuth.IsValidUserId(id)) return null;
        try { return worker == null ? store.Exists("/users/" + id) : worker.Invoke(() => store.Exists("/users/" + id)); }
        catch (ServiceException) { return null; }
    }

    public string FilePath { get; }
    /// <summary>Why the file could not be opened, or null.</summary>
    public string? OpenError { get; }
    public IDatabaseReference RootReference { get; }

    public void ApplyConnectionSettings()
    {
        var s = Settings.Current;
        // The embedded database needs none of these; a hosted backend would. Only whether they are
        // set is ever logged, never a value.
        string[] keys = ["database.url", "database.credentialFile", "database.serviceAccount", "database.credentialPassword"];
        int set = keys.Count(s.Has);
        Log.Info("Database: the embedded database " + FilePath + (set == 0 ? "" : " (" + set + " of " + keys.Length + " hosted connection settings set, not needed here)"));
    }

    ServiceTask<IDataSnapshot> IDatabaseStore.Read(string path) => Read(path);
    ServiceTask IDatabaseStore.Update(string basePath, IDictionary<string, object> update) => Update(basePath, update);
    ServiceTask<bool> IDatabaseStore.Rewrite(string path, Func<IDataSnapshot, IDictionary<string, object>?> rewrite) => Rewrite(path, rewrite);

    internal ServiceTask<IDataSnapshot> Read(string path) =>
        ServiceCalls.Run<IDataSnapshot>("database.read", worker, ClosedText, () =>
        {
            if (disposed) throw new ServiceException(ClosedText);
            if (store == null) throw new ServiceException(OpenError!);
            return store.Read(path);
        });

    internal ServiceTask Update(string basePath, IDictionary<string, object> update)
    {
        // Validated on the caller's thread, before any fault or work: a bad map never reaches the file.
        List<(string, Leaf)> entries;
        try { entries = CloudStore.Prepare(basePath, update); }
        catch (ServiceException e)
        {
            var task = new ServiceTask<ServiceCalls.Done>();
            ServiceCalls.Deliver(task, Outcome<ServiceCalls.Done>.Failed(e.Message), 0);
            return task;
        }
        return ServiceCalls.Run("database.update", worker, ClosedText, () =>
        {
            if (disposed) throw new ServiceException(ClosedText);
            if (store == null) throw new ServiceException(OpenError!);
            store.Apply(entries);
            return ServiceCalls.Done.Value;
        });
    }

    // One worker runs every call in order, so nothing lands between this read and its write.
    internal ServiceTask<bool> Rewrite(string path, Func<IDataSnapshot, IDictionary<string, object>?> rewrite) =>
        ServiceCalls.Run("database.rewrite", worker, ClosedText, () =>
        {
            if (disposed) throw new ServiceException(ClosedText);
            if (store == null) throw new ServiceException(OpenError!);
            var update = rewrite(store.Read(path));
            if (update == null || update.Count == 0) return false;
            store.Apply(CloudStore.Prepare(path, update));
            return true;
        });

    string ClosedText => "the database " + FilePath + " is closed";

    /// <summary>A setting of the open file's connection, read on the worker (tests and tools).</summary>
    internal object? Pragma(string name) => store == null ? null : worker == null ? store.Pragma(name) : worker.Invoke(() => store.Pragma(name));

    internal void WaitIdle()
    {
        if (!disposed) worker?.TryInvoke(() => 0);
    }

    /// <summary>Finishes queued work, then closes the file.</summary>
    public void Dispose()
    {
        if (disposed) return;
        worker?.Dispose();
        disposed = true;
        store?.Dispose();
    }
}
