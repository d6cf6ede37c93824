using System.Reflection.PortableExecutable;

namespace Huewheel.Desktop.Tests;

/// <summary>What `dotnet build -c Release` (and so `dotnet run -c Release`) leaves to start from.</summary>
public class ReleaseBuildTests
{
    static readonly string[] Assemblies = { "Huewheel.dll", "Huewheel.Game.dll", "Huewheel.Platform.dll", "Huewheel.Platform.Services.dll", "Huewheel.Contracts.dll", "Aether.Physics2D.dll" };

    [Fact]
    public async Task ReleaseBuildCarriesCodeCompiledAheadAndDebugStaysPlain()
    {
#if DEBUG
        // A Debug build (the tests' own, unless run with -c Release) is plain IL: the debugger sees the code as written.
        foreach (var name in Assemblies)
            Assert.False(HasAheadCode(Path.Combine(AppContext.BaseDirectory, name)), name + " beside the tests carries ahead-of-time code");
#endif

        // A Release build into a folder of its own, so this checkout's build folders are left alone.
        string artifacts = Path.Combine(Path.GetTempPath(), "huewheel-release-build-" + Guid.NewGuid().ToString("N"));
        try
        {
            await DesktopBuild.Run("Release build", artifacts, "-c", "Release");

            var exeDir = Directory.GetFiles(Path.Combine(artifacts, "bin"), "Huewheel.runtimeconfig.json", SearchOption.AllDirectories)
                .Select(Path.GetDirectoryName).Single()!;
            foreach (var name in Assemblies)
                Assert.True(HasAheadCode(Path.Combine(exeDir, name)), name + " of the Release build has no ahead-of-time code");
        }
        finally
        {
            try { Directory.Delete(artifacts, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>True when the assembly carries ReadyToRun code beside its IL (the managed native header).</summary>
    static bool HasAheadCode(string path)
    {
        Assert.True(File.Exists(path), "no " + path);
        using var pe = new PEReader(File.OpenRead(path));
        return pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0;
    }
}
