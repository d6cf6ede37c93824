using System.Text.Json;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Storage;

/// <summary>
/// "settings.json" in the data folder: service identifiers, addresses, fault injection and the like.
/// Every value has a default in code; a missing file means all defaults. Values may be secrets, so
/// nothing here ever writes a value to the log.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";

    /// <summary>Far more than any real settings file; a bigger one is refused as damaged, never loaded whole.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    readonly JsonElement root;
    readonly bool hasRoot;

    Settings(JsonElement root, bool hasRoot, string? path)
    {
        this.root = root;
        this.hasRoot = hasRoot;
        FilePath = path;
    }

    /// <summary>All defaults, no file.</summary>
    public static Settings Empty { get; } = new(default, false, null);

    sealed class Loaded
    {
        internal Settings current = Empty;
    }

    /// <summary>The settings the host loaded (all defaults until then).</summary>
    public static Settings Current
    {
        get => Session.Current.Get<Loaded>().current;
        set => Session.Current.Get<Loaded>().current = value;
    }

    public string? FilePath { get; }

    /// <summary>
    /// Reads the data folder's settings. A missing file gives defaults; a file that is not a JSON
    /// object is moved aside under a new name (so nothing ever writes over the player's edits),
    /// reported once, and defaults are used.
    /// </summary>
    public static Settings Load(string dataDir)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        string path = Path.Combine(dataDir, FileName);
        if (!AtomicFile.Taken(path)) return new Settings(default, false, path);
        string problem;
        try
        {
            var bytes = AtomicFile.ReadBounded(path, MaxFileBytes);
            if (!System.Text.Unicode.Utf8.IsValid(bytes)) problem = "is not UTF-8 text";
            else
            {
                using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "is not a JSON object";
                // Such a value would throw at whichever read of it comes first, anywhere in the game.
                else if (!JsonText.AllReadable(doc.RootElement)) problem = "holds text that is not valid Unicode (a lone surrogate escape)";
                else return new Settings(doc.RootElement.Clone(), true, path);
            }
        }
        catch (JsonException e)
        {
            // The parser's message may quote content (a secret); only where it stopped is reported.
            problem = "is not valid JSON (line " + (e.LineNumber + 1) + ")";
        }
        catch (TooLargeException e)
        {
            problem = "is too large (" + e.Message + ")";
        }
        catch (NotAFileException e)
        {
            problem = "cannot be read (" + e.Message + ")";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Settings: cannot read " + path + " (" + e.Message + "); using defaults");
            return new Settings(default, false, path);
        }
        try
        {
            string aside = AtomicFile.MoveAside(path, "corrupt");
            Log.Warning("Settings: " + path + " " + problem + "; kept as " + aside + ", using defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Settings: " + path + " " + problem + " and could not be moved aside (" + e.Message + "); using defaults");
        }
        return new Settings(default, false, path);
    }

    /// <summary>The value at a key; "a.b" also finds key "b" inside object "a".</summary>
    bool TryFind(string key, out JsonElement value)
    {
        value = default;
        if (!hasRoot) return false;
        if (root.TryGetProperty(key, out value)) return true;
        var cur = root;
        foreach (var part in key.Split('.'))
        {
            if (cur.ValueKind != JsonValueKind.Object || !cur.TryGetProperty(part, out cur)) return false;
        }
        value = cur;
        return true;
    }

    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return TryFind(key, out var v) && v.ValueKind != JsonValueKind.Null;
    }

    /// <summary>True when the key holds an object (a group of settings such as "faults": { ... }).</summary>
    public bool IsGroup(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return TryFind(key, out var v) && v.ValueKind == JsonValueKind.Object;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!TryFind(key, out var v) || v.ValueKind == JsonValueKind.Null) return defaultValue;
        if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? defaultValue;
        return WrongType(key, "text", defaultValue);
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!TryFind(key, out var v) || v.ValueKind == JsonValueKind.Null) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        return WrongType(key, "a 32-bit integer", defaultValue);
    }

    public bool GetBool(string key, bool defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!TryFind(key, out var v) || v.ValueKind == JsonValueKind.Null) return defaultValue;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        return WrongType(key, "true or false", defaultValue);
    }

    public double GetDouble(string key, double defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!TryFind(key, out var v) || v.ValueKind == JsonValueKind.Null) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d)) return d;
        return WrongType(key, "a number", defaultValue);
    }

    public float GetFloat(string key, float defaultValue)
    {
        double d = GetDouble(key, defaultValue);
        return d is > float.MaxValue or < float.MinValue ? WrongType(key, "a number in range", defaultValue) : (float)d;
    }

    T WrongType<T>(string key, string expected, T defaultValue)
    {
        Log.Warning("Settings: \"" + key + "\" in " + FilePath + " is not " + expected + "; using the default");
        return defaultValue;
    }

    /// <summary>Never the values.</summary>
    public override string ToString() => "Settings(" + (FilePath ?? "defaults") + ")";
}
