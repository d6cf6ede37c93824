using System.Text.Json;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Storage;

/// <summary>
/// The device's persistent store of 32-bit integers by key; an absent key reads as the default (0).
/// Bound to "prefs.json" in the data folder by <see cref="Open"/>; until then it lives in memory only.
/// Every change is written through at once, atomically, so a crash keeps the last whole state.
/// </summary>
public static class LocalPrefs
{
    public const string FileName = "prefs.json";

    static readonly object Gate = new();
    static Dictionary<string, int> values = new(StringComparer.Ordinal);
    static string? path;
    static bool dirty, writable;

    /// <summary>The prefs file in use, or null when the store is in memory only.</summary>
    public static string? FilePath { get { lock (Gate) return path; } }

    /// <summary>
    /// Binds the store to the data folder and loads it. A file that cannot be read as prefs is moved
    /// aside under a new name, reported, and the store starts empty.
    /// </summary>
    public static void Open(string dataDir)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        lock (Gate)
        {
            path = Path.Combine(dataDir, FileName);
            values = new Dictionary<string, int>(StringComparer.Ordinal);
            dirty = false;
            writable = true;
            // A temp file is what a crash mid-write leaves; the real file is still the whole last state.
            AtomicFile.TryDelete(path + AtomicFile.TempSuffix);
            if (!File.Exists(path)) return;
            try
            {
                values = Parse(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
            {
                SetAside(e);
            }
        }
    }

    /// <summary>Back to an empty in-memory store bound to no file (tests, tools).</summary>
    public static void UseMemory()
    {
        lock (Gate)
        {
            path = null;
            values = new Dictionary<string, int>(StringComparer.Ordinal);
            dirty = false;
            writable = false;
        }
    }

    static void SetAside(Exception e)
    {
        try
        {
            string aside = AtomicFile.MoveAside(path!, "corrupt");
            Log.Error("LocalPrefs: " + path + " could not be read (" + e.Message + "); kept as " + aside + ", starting with empty prefs");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            // It cannot be moved, so it must not be overwritten either: run from memory.
            writable = false;
            Log.Error("LocalPrefs: " + path + " could not be read (" + e.Message + ") nor moved aside (" + moveError.Message + "); prefs will not be saved this run");
        }
    }

    static Dictionary<string, int> Parse(byte[] bytes)
    {
        // The JSON reader only checks the encoding of the strings it decodes, and then throws outside its own exception type.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new FormatException("not UTF-8 text");
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                throw new FormatException("the value of a key is not a 32-bit integer");
            result[p.Name] = v;
        }
        return result;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (values.TryGetValue(key, out int old) && old == value && !dirty) return;
            values[key] = value;
            dirty = true;
            Persist();
        }
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (!values.Remove(key) && !dirty) return;
            dirty = true;
            Persist();
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            if (values.Count == 0 && !dirty) return;
            values.Clear();
            dirty = true;
            Persist();
        }
    }

    /// <summary>Writes what an earlier failed write could not (changes are otherwise saved as they happen).</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (dirty) Persist();
        }
    }

    /// <summary>A copy of every key and value (diagnostics, tests).</summary>
    public static Dictionary<string, int> Snapshot()
    {
        lock (Gate) return new Dictionary<string, int>(values, StringComparer.Ordinal);
    }

    static void Persist()
    {
        if (path == null || !writable) { dirty = false; return; }
        try
        {
            var sorted = new SortedDictionary<string, int>(values, StringComparer.Ordinal);
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(sorted, JsonOptions));
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in memory and marked unsaved: the next change or Save() tries again.
            Log.Error("LocalPrefs: cannot save " + path + ": " + e.Message);
        }
    }

    static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };
}
