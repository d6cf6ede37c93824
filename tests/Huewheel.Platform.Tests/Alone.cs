namespace Huewheel.Platform.Tests;

/// <summary>
/// Tests that watch something the whole process shares (code the runtime emits for any caller) run
/// after the others, on their own: a test running beside them would show up in what they see.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Alone
{
    public const string Name = "alone in the process";
}
