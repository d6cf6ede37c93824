using System.Text.Json.Serialization;

namespace Huewheel.Platform.Storage;

/// <summary>What "auth.json" and its copy hold.</summary>
internal sealed class AuthFileContent
{
    public string? anonymousId { get; set; }
    public string? userId { get; set; }
    public string? displayName { get; set; }
    public string? provider { get; set; }
}

/// <summary>Compiled readers and writers for the data files (no reflection at run time).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(SortedDictionary<string, int>))]
[JsonSerializable(typeof(AuthFileContent))]
internal sealed partial class StorageJson : JsonSerializerContext;
