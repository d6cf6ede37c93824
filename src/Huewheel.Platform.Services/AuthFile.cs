using System.Text.Json.Serialization;

namespace Huewheel.Platform.Services;

/// <summary>What "auth.json" and its copy hold.</summary>
internal sealed class AuthFileContent
{
    public string? anonymousId { get; set; }
    public string? userId { get; set; }
    public string? displayName { get; set; }
    public string? provider { get; set; }
}

/// <summary>The compiled reader and writer of the sign-in file (no reflection at run time).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(AuthFileContent))]
internal sealed partial class AuthJson : JsonSerializerContext;
