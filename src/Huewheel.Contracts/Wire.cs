/*
 * Plain data carriers that become JSON through the source-generated WireJson context at the end,
 * which writes property names in camelCase and skips members it does not know when reading. A type
 * sent as a whole message needs its own JsonSerializable line there, and so does a list sent bare,
 * such as List<BoardReply>. WireNode, WireEntry and ScoreEntry have no line because the generator
 * reaches them through the messages that hold them. A member missing from the JSON keeps its
 * initialiser and raises no error, so a reader has to check for empty strings itself.
 */
using System.Text.Json.Serialization;

// The messages between the game and the hosted service.
namespace Huewheel.Contracts;

public sealed class AnonymousSignIn
{
    public string DeviceSecret { get; set; } = "";
    public string? DisplayName { get; set; }
}

public sealed class CredentialSignIn
{
    public string Provider { get; set; } = "";
    public string Code { get; set; } = "";
}

public sealed class RefreshRequest
{
    public string RefreshToken { get; set; } = "";
}

public sealed class SessionReply
{
    public string UserId { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string Provider { get; set; } = "";
    public string IdToken { get; set; } = "";
    public int ExpiresIn { get; set; }
    public string RefreshToken { get; set; } = "";
}

/// <summary>A tree node: a text leaf (T), a number leaf (N) or children (C).</summary>
public sealed class WireNode
{
    /// <summary>
    /// Only null is left out: a text leaf goes out as {"t":"abc"} and a number leaf as {"n":0},
    /// since zero and the empty string are still written.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? T { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public long? N { get; set; }
    /// <summary>
    /// The camelCase policy covers properties, not dictionary keys, so child names travel with
    /// their case unchanged.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public Dictionary<string, WireNode>? C { get; set; }
}

public sealed class ReadReply
{
    public bool Exists { get; set; }
    /// <summary>
    /// Without an ignore condition a null tree is still written, as "tree":null.
    /// </summary>
    public WireNode? Tree { get; set; }
}

public sealed class WireEntry
{
    public string Path { get; set; } = "";
    /// <summary>
    /// Text and Number are both nullable, so an entry carries just its path and whichever value was
    /// set; nothing in the type enforces that one is.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Text { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public long? Number { get; set; }
}

public sealed class UpdateRequest
{
    /// <summary>The reference the update is made at ("/" for the root); entry paths are relative to it.</summary>
    public string Base { get; set; } = "/";
    public List<WireEntry> Entries { get; set; } = new();
}

public sealed class ScoreReport
{
    public long Score { get; set; }
}

public sealed class ScoreEntry
{
    public long Rank { get; set; }
    public string UserId { get; set; } = "";
    public string Name { get; set; } = "";
    public long Score { get; set; }
}

public sealed class BoardReply
{
    public string Board { get; set; } = "";
    public List<ScoreEntry> Entries { get; set; } = new();
}

public sealed class BestReply
{
    /// <summary>
    /// Nullable so that having no score stays distinct from a score of 0; null is written out as
    /// "score":null.
    /// </summary>
    public long? Score { get; set; }
}

public sealed class ProgressReport
{
    public double Percent { get; set; }
}

public sealed class IncrementReport
{
    public int Steps { get; set; }
}

public sealed class AchievementEntry
{
    public string Id { get; set; } = "";
    public double Percent { get; set; }
    public int Steps { get; set; }
}

public sealed class SlotWrite
{
    /// <summary>
    /// Null here and in PlayedMs means the writer gave no value, which "" or 0 could not tell
    /// apart; SlotReply has plain values for both.
    /// </summary>
    public string? Description { get; set; }
    public long? PlayedMs { get; set; }
    /// <summary>Base64.</summary>
    public string Data { get; set; } = "";
}

public sealed class SlotReply
{
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    public long PlayedMs { get; set; }
    public long ModifiedUnixMs { get; set; }
    /// <summary>Base64; left out where only the metadata is asked for.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Data { get; set; }
}

public sealed class ErrorReply
{
    public string Error { get; set; } = "";
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(AnonymousSignIn))]
[JsonSerializable(typeof(CredentialSignIn))]
[JsonSerializable(typeof(RefreshRequest))]
[JsonSerializable(typeof(SessionReply))]
[JsonSerializable(typeof(ReadReply))]
[JsonSerializable(typeof(UpdateRequest))]
[JsonSerializable(typeof(ScoreReport))]
[JsonSerializable(typeof(BoardReply))]
[JsonSerializable(typeof(List<BoardReply>))]
[JsonSerializable(typeof(BestReply))]
[JsonSerializable(typeof(ProgressReport))]
[JsonSerializable(typeof(IncrementReport))]
[JsonSerializable(typeof(List<AchievementEntry>))]
[JsonSerializable(typeof(SlotWrite))]
[JsonSerializable(typeof(SlotReply))]
[JsonSerializable(typeof(ErrorReply))]
public sealed partial class WireJson : JsonSerializerContext;
