using System.Text.Json;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Storage;

/// <summary>
/// The device's persistent store of 32-bit integers by key; an absent key reads as the default (0).
/// Bound to "prefs.json" in the data folder by <see cref="Open"/>; until then it lives in memory only.
/// Changes are written atomically by a background writer, coalesced (a burst of changes is one
/// write of the latest state), so the frame never waits for the disk and a crash keeps the last
/// whole state.
/// </summary>
public static class LocalPrefs
{
    public const string FileName = "prefs.json";

    /// <summary>Larger than any state of the game by far; a bigger file is refused as damaged.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>How long <see cref="Flush"/> waits for the disk before it gives up (shutdown must not hang).</summary>
    public const int FlushTimeoutMs = 10_000;

    const int IdleWriterMs = 5000;

    static Store S => Session.Current.Get<Store>();

    /// <summary>Whole-file writes made so far (tests: a burst of changes is coalesced).</summary>
    internal static long Writes => S.Writes;

    /// <summary>The prefs file in use, or null when the store is in memory only.</summary>
    public static string? FilePath => S.FilePath;

    /// <summary>
    /// Binds the store to the data folder and loads it. A file that cannot be read as prefs is moved
    /// aside under a new name and reported; every key that holds a 32-bit integer is kept (so one bad
    /// value loses only itself), the rest start absent.
    /// </summary>
    public static void Open(string dataDir) => S.Open(dataDir);

    /// <summary>Back to an empty in-memory store bound to no file (tests, tools).</summary>
    public static void UseMemory() => S.UseMemory();

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes what is not yet on disk (an earlier failed write included) and waits for it: shutdown, tools, tests.</summary>
    public static void Save() => S.Save();

    /// <summary>Waits (bounded) until every change made so far has been tried on disk. False on time-out.</summary>
    public static bool Flush() => S.Flush();

    /// <summary>True while a change is waiting for the disk or the last write failed.</summary>
    public static bool HasUnsavedChanges => S.HasUnsavedChanges;

    /// <summary>A copy of every key and value (diagnostics, tests).</summary>
    public static Dictionary<string, int> Snapshot() => S.Snapshot();

    static string Names(List<string> keys)
    {
        var shown = keys.Take(4).Select(k => "\"" + (k.Length > 40 ? k[..40] + "..." : k).Replace('\n', ' ').Replace('\r', ' ') + "\"");
        return string.Join(", ", shown) + (keys.Count > 4 ? " and " + (keys.Count - 4) + " more" : "");
    }

    const string UnreadableName = "(a name that is not valid Unicode)";

    /// <summary>The keys with 32-bit integer values, and the names of those without.</summary>
    internal static (Dictionary<string, int> Good, List<string> Bad) Parse(byte[] bytes)
    {
        // The JSON reader only checks the encoding of the strings it decodes, and then throws outside its own exception type.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new FormatException("not UTF-8 text");
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        var good = new Dictionary<string, int>(StringComparer.Ordinal);
        var bad = new List<string>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            string name;
            try { name = p.Name; }
            catch (InvalidOperationException)
            {
                // A name with a lone surrogate escape can be neither kept nor written back.
                if (!bad.Contains(UnreadableName)) bad.Add(UnreadableName);
                continue;
            }
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v))
            {
                good[name] = v;
                bad.Remove(name);
            }
            else
            {
                // A later duplicate decides, as it does for good values.
                good.Remove(name);
                if (!bad.Contains(name)) bad.Add(name);
            }
        }
        return (good, bad);
    }

    /// <summary>One session's store; its writer thread runs in the session that started it.</summary>
    sealed class Store
    {
        readonly object gate = new();
        Dictionary<string, int> values = new(StringComparer.Ordinal);
        string? path;
        bool dirty, writable;

        // Writer state, under gate: each change bumps requested; the writer records what it last tried.
        long requested, attempted;
        Thread? writer;
        string? lastFailure;
        int failedWrites;
        long writes;

        internal long Writes { get { lock (gate) return writes; } }

        public string? FilePath { get { lock (gate) return path; } }

        public void Open(string dataDir)
        {
            ArgumentNullException.ThrowIfNull(dataDir);
            Flush();
            var lines = new List<(LogLevel, string)>();
            lock (gate)
            {
                path = Path.Combine(dataDir, FileName);
                values = new Dictionary<string, int>(StringComparer.Ordinal);
                dirty = false;
                writable = true;
                lastFailure = null;
                failedWrites = 0;
                // A temp file is what a crash mid-write leaves; the real file is still the whole last state.
                AtomicFile.TryDelete(AtomicFile.WritePath(path) + AtomicFile.TempSuffix);
                if (AtomicFile.Taken(path))
                {
                    try
                    {
                        var (good, bad) = Parse(AtomicFile.ReadBounded(path, MaxFileBytes));
                        values = good;
                        if (bad.Count > 0) SetAside("holds keys whose values are not 32-bit integers (" + Names(bad) + ")", good.Count, lines);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
                    {
                        values = new Dictionary<string, int>(StringComparer.Ordinal);
                        SetAside("could not be read (" + e.Message + ")", 0, lines);
                    }
                }
            }
            foreach (var (level, text) in lines) Log.Write(level, text);
        }

        public void UseMemory()
        {
            Flush();
            lock (gate)
            {
                path = null;
                values = new Dictionary<string, int>(StringComparer.Ordinal);
                dirty = false;
                writable = false;
            }
        }

        void SetAside(string problem, int kept, List<(LogLevel, string)> lines)
        {
            try
            {
                string aside = AtomicFile.MoveAside(path!, "corrupt");
                lines.Add((LogLevel.Error, "LocalPrefs: " + path + " " + problem + "; kept as " + aside
                    + (kept == 0 ? ", starting with empty prefs" : ", going on with the " + kept + " readable keys")));
                // The readable keys are written back at once, so the next start finds a good file.
                if (kept > 0) Persist();
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                // It cannot be moved, so it must not be overwritten either: run from memory.
                writable = false;
                lines.Add((LogLevel.Error, "LocalPrefs: " + path + " " + problem + " and could not be moved aside (" + moveError.Message + "); prefs will not be saved this run"));
            }
        }

        public int GetInt(string key, int defaultValue = 0)
        {
            ArgumentNullException.ThrowIfNull(key);
            lock (gate) return values.TryGetValue(key, out int v) ? v : defaultValue;
        }

        public void SetInt(string key, int value)
        {
            ArgumentNullException.ThrowIfNull(key);
            lock (gate)
            {
                if (values.TryGetValue(key, out int old) && old == value && !dirty) return;
                values[key] = value;
                dirty = true;
                Persist();
            }
        }

        public bool HasKey(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            lock (gate) return values.ContainsKey(key);
        }

        public void DeleteKey(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            lock (gate)
            {
                if (!values.Remove(key) && !dirty) return;
                dirty = true;
                Persist();
            }
        }

        public void DeleteAll()
        {
            lock (gate)
            {
                if (values.Count == 0 && !dirty) return;
                values.Clear();
                dirty = true;
                Persist();
            }
        }

        public void Save()
        {
            lock (gate)
            {
                if (dirty) Persist();
            }
            Flush();
        }

        public bool Flush()
        {
            lock (gate)
            {
                long target = requested;
                // Measured, not counted in waits: every change and every write wakes this loop early.
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (attempted < target)
                {
                    int left = FlushTimeoutMs - (int)waited.ElapsedMilliseconds;
                    if (left <= 0) return false;
                    Monitor.Wait(gate, Math.Min(left, 50));
                }
                return true;
            }
        }

        public bool HasUnsavedChanges { get { lock (gate) return dirty; } }

        public Dictionary<string, int> Snapshot()
        {
            lock (gate) return new Dictionary<string, int>(values, StringComparer.Ordinal);
        }

        // Under gate.
        void Persist()
        {
            if (path == null || !writable) { dirty = false; return; }
            requested++;
            if (writer == null)
            {
                writer = new Thread(WriteLoop) { IsBackground = true, Name = "prefs writer" };
                writer.Start();
            }
            Monitor.PulseAll(gate);
        }

        void WriteLoop()
        {
            while (true)
            {
                string target;
                byte[] bytes;
                long version;
                lock (gate)
                {
                    while (attempted >= requested)
                    {
                        // An idle writer ends, so stores of ended sessions leave no thread behind; a
                        // later change starts another.
                        if (!Monitor.Wait(gate, IdleWriterMs) && attempted >= requested)
                        {
                            writer = null;
                            return;
                        }
                    }
                    version = requested;
                    if (path == null || !writable)
                    {
                        attempted = version;
                        Monitor.PulseAll(gate);
                        continue;
                    }
                    target = path;
                    bytes = JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, int>(values, StringComparer.Ordinal), StorageJson.Default.SortedDictionaryStringInt32);
                }
                string? error = null;
                try { AtomicFile.Write(target, bytes); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
                string? line = null;
                LogLevel level = LogLevel.Info;
                lock (gate)
                {
                    writes++;
                    if (error == null)
                    {
                        if (version == requested) dirty = false;
                        if (failedWrites > 0) line = "LocalPrefs: saved " + target + " again after " + failedWrites + " failed " + (failedWrites == 1 ? "write" : "writes");
                        failedWrites = 0;
                        lastFailure = null;
                    }
                    else
                    {
                        // Kept in memory and marked unsaved: the next change or Save() tries again. The
                        // same reason is reported once, not at every change.
                        failedWrites++;
                        if (error != lastFailure) { line = "LocalPrefs: cannot save " + target + ": " + error; level = LogLevel.Error; }
                        lastFailure = error;
                    }
                }
                // Logged before the write counts as tried, so whoever waited in Flush finds its line.
                if (line != null) Log.Write(level, line);
                lock (gate)
                {
                    attempted = version;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }
}
