using System.Text.Json.Serialization;

namespace Huewheel.Platform.Services;

/// <summary>What "auth.json" and its copy hold; the keys are the names in camelCase.</summary>
internal sealed class AuthFileContent
{
    public string? AnonymousId { get; set; }
    public string? UserId { get; set; }
    public string? DisplayName { get; set; }
    public string? Provider { get; set; }
}

/// <summary>The compiled reader and writer of the sign-in file (no reflection at run time).</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(AuthFileContent))]
internal sealed partial class AuthJson : JsonSerializerContext;
