using System.Runtime.CompilerServices;

namespace Huewheel.Game.Tests.Repository;

/// <summary>The checkout the tests were built from, found from this source file's own path.</summary>
public static class RepositoryPaths
{
    public static string Root([CallerFilePath] string here = "")
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(here)!); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Huewheel.sln"))) return d.FullName;
        throw new InvalidOperationException("no Huewheel.sln above " + here);
    }
}
