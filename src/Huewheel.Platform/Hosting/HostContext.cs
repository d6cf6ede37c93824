using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Hosting;

/// <summary>What the host hands the game: the runtime, the data folder and the start options.</summary>
public sealed class HostContext
{
    public HostContext(Runtime runtime, string dataDir, bool headless)
    {
        Runtime = runtime;
        DataDir = dataDir;
        Headless = headless;
    }

    public Runtime Runtime { get; }
    public string DataDir { get; }
    public bool Headless { get; }
    /// <summary>Development start scene ("title", "lobby", "play") or null.</summary>
    public string? StartScene { get; init; }
    public int? Seed { get; init; }
    /// <summary>Free-form options for the game (autoplay count, development mode, ...).</summary>
    public Dictionary<string, string> Options { get; } = new();
}
