using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Huewheel.Desktop.Tests;

/// <summary>Builds the game into a folder of a test's own, so this checkout's build folders are left alone.</summary>
static class DesktopBuild
{
    /// <summary>`dotnet build` of the executable's project into <paramref name="artifacts"/>; fails the test when it fails or takes over 5 minutes.</summary>
    public static async Task Run(string what, string artifacts, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "build", Project(), "--artifacts-path", artifacts, "--disable-build-servers", "-nologo", "-v", "q" }.Concat(extra))
            psi.ArgumentList.Add(a);
        using var build = Process.Start(psi)!;
        var output = build.StandardOutput.ReadToEndAsync();
        var error = build.StandardError.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5)))
        {
            try { await build.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                build.Kill(entireProcessTree: true);
                Assert.Fail("the " + what + " took too long");
            }
        }
        Assert.True(build.ExitCode == 0, "the " + what + " failed: " + await output + await error);
    }

    static string Project([CallerFilePath] string here = "")
    {
        string project = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src", "Huewheel.Desktop", "Huewheel.Desktop.csproj"));
        Assert.True(File.Exists(project), "cannot find " + project);
        return project;
    }
}
