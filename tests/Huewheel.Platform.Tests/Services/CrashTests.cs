using System.Diagnostics;
using System.Runtime.CompilerServices;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Tests.Storage;

namespace Huewheel.Platform.Tests.Services;

/// <summary>A process killed while it commits leaves only whole updates behind.</summary>
public sealed class CrashTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    const string Project = "Huewheel.Services.Crasher";

    [SkippableFact]
    public void AKilledWriterLeavesOnlyWholeUpdates()
    {
        OnlyOn.DotnetCommand();
        string dll = CrasherDll();
        using var dir = new TempDir();
        // Each run counts from 1 again and overwrites the last one's values, so each is checked on its own.
        for (int round = 0; round < 3; round++)
        {
            int reported = RunAndKill(dll, dir.Path, commitsBeforeKill: 25 + round * 10);
            using var store = CloudStore.Open(Path.Combine(dir.Path, EmbeddedDatabase.FileName));
            var crash = store.Read("/crash");
            long last = (long)crash.Child("last").Value!;
            // Every commit the writer reported is in the file.
            Assert.True(last >= reported, "run " + round + ": last " + last + " < reported " + reported);
            var users = crash.Children.Where(c => c.Key!.StartsWith('u')).ToList();
            Assert.NotEmpty(users);
            foreach (var u in users)
            {
                var leaves = u.Children.Where(c => c.Key!.StartsWith("leaf", StringComparison.Ordinal)).Select(c => (long)c.Value!).Distinct().ToList();
                Assert.True(leaves.Count == 1, u.Key + " holds parts of " + leaves.Count + " updates");
                Assert.Equal(40, u.Children.Count(c => c.Key!.StartsWith("leaf", StringComparison.Ordinal)));
                Assert.Equal("update " + leaves[0], u.Child("text").ValueText);
            }
            Assert.Equal(last, (long)crash.Child("u" + last % 7).Child("leaf0").Value!);
        }
    }

    /// <summary>Starts the writer, kills it once it has reported enough commits; returns the last it reported.</summary>
    static int RunAndKill(string dll, string dataDir, int commitsBeforeKill)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(dataDir);
        using var p = Process.Start(psi)!;
        int count = 0, last = 0;
        using var enough = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { enough.Set(); return; }
            if (e.Data.StartsWith("committed ", StringComparison.Ordinal) && int.TryParse(e.Data.AsSpan(10), out int n))
            {
                Volatile.Write(ref last, n);
                if (Interlocked.Increment(ref count) >= commitsBeforeKill) enough.Set();
            }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool reached = enough.Wait(TimeSpan.FromSeconds(60));
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        // The untimed wait also waits for the output handlers to drain, so none runs after the event is disposed.
        if (p.WaitForExit(30_000)) p.WaitForExit();
        lock (errors) Assert.True(reached && Volatile.Read(ref count) >= commitsBeforeKill, "the writer stopped early: " + errors);
        return Volatile.Read(ref last);
    }

    /// <summary>The writer beside this assembly when the solution built it, else built once into the temp folder.</summary>
    static readonly object BuildGate = new();
    static string? built;

    /// <summary>The writer, built at most once per test run however many tests ask at the same time.</summary>
    internal static string CrasherDll([CallerFilePath] string here = "")
    {
        lock (BuildGate) return built ??= FindOrBuild(here);
    }

    static string FindOrBuild(string here)
    {
        string beside = Path.Combine(AppContext.BaseDirectory, Project + ".dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(AppContext.BaseDirectory, Project + ".runtimeconfig.json"))) return beside;
        string project = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", Project, Project + ".csproj"));
        Assert.True(File.Exists(project), "cannot find " + project);
        // One build folder per checkout: two checkouts building into one folder would run each other's writer.
        string checkout = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(project)))[..12];
        string artifacts = Path.Combine(Path.GetTempPath(), "huewheel-crasher-" + Environment.UserName + "-" + checkout);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "build", project, "--artifacts-path", artifacts, "-nologo", "-v", "q" }) psi.ArgumentList.Add(a);
        using var build = Process.Start(psi)!;
        var output = build.StandardOutput.ReadToEndAsync();
        var error = build.StandardError.ReadToEndAsync();
        Assert.True(build.WaitForExit(240_000), "building the writer took too long");
        Assert.True(build.ExitCode == 0, "building the writer failed: " + output.GetAwaiter().GetResult() + error.GetAwaiter().GetResult());
        string dll = Path.Combine(artifacts, "bin", Project, "debug", Project + ".dll");
        Assert.True(File.Exists(dll), "the writer build left no " + dll);
        return dll;
    }
}
