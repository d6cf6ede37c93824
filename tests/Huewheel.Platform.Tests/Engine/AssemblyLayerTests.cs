/*
 * Reads the reference list of each Huewheel assembly and compares it with the exact set its layer
 * may use, one theory case per assembly.
 */
using System.Reflection;
using Huewheel.Contracts;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Platform.Tests.Engine;

/// <summary>Which of our assemblies each one may use: the engine knows nothing of the services, and the contracts nothing of either.</summary>
public sealed class AssemblyLayerTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    public static TheoryData<string, string[]> Layers => new()
    {
        { "Huewheel.Contracts", Array.Empty<string>() },
        { "Huewheel.Platform", Array.Empty<string>() },
        { "Huewheel.Platform.Services", new[] { "Huewheel.Contracts", "Huewheel.Platform" } },
    };

    /// <summary>
    /// One type from each assembly stands for it; a name in Layers without its type here makes
    /// Single throw.
    /// </summary>
    static readonly Assembly[] Ours = { typeof(DatabasePath).Assembly, typeof(Runtime).Assembly, typeof(EmbeddedServices).Assembly };

    [Theory]
    [MemberData(nameof(Layers))]
    public void AnAssemblyReferencesOnlyTheLayersBelowIt(string name, string[] allowed)
    {
        var assembly = Ours.Single(a => a.GetName().Name == name);
        // Sorted ordinally because Assert.Equal compares in order, so the arrays in Layers must be
        // listed in that order too.
        var used = assembly.GetReferencedAssemblies().Select(r => r.Name!).Where(n => n.StartsWith("Huewheel", StringComparison.Ordinal)).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(allowed, used);
    }
}
