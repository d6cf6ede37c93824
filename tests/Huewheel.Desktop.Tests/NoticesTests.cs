using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Huewheel.Desktop.Tests;

/// <summary>
/// Which shipped files THIRD-PARTY-NOTICES.txt does not cover. Each component there names its NuGet
/// packages on a "Packages:" line and its native libraries and other files on a "Files:" line.
/// </summary>
public static class NoticesCheck
{
    public sealed record Notices(HashSet<string> Packages, HashSet<string> Files);

    public static Notices Parse(string text)
    {
        var packages = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.StartsWith("Packages:", StringComparison.Ordinal))
                packages.UnionWith(line["Packages:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries));
            else if (line.StartsWith("Files:", StringComparison.Ordinal))
                files.UnionWith(line["Files:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }
        return new Notices(packages, files);
    }

    // The game's own files, and the notices and licence themselves.
    static bool Ours(string relative)
    {
        var name = Path.GetFileName(relative);
        return name.StartsWith("Huewheel", StringComparison.Ordinal)
            || relative is "LICENSE.txt" or "THIRD-PARTY-NOTICES.txt" or "DOTNET-THIRD-PARTY-NOTICES.txt" or "fonts/LICENSE.txt";
    }

    // "runtimepack.Microsoft.NETCore.App.Runtime.linux-x64" is the package Microsoft.NETCore.App.Runtime.<rid>.
    static string PackageId(string library)
    {
        var id = library.Split('/')[0];
        if (id.StartsWith("runtimepack.", StringComparison.Ordinal)) id = id["runtimepack.".Length..];
        int rid = id.LastIndexOf('.');
        if (id.StartsWith("Microsoft.NETCore.App.Runtime.", StringComparison.Ordinal) && rid > 0) id = id[..rid];
        return id;
    }

    static bool Ships(string path) => !path.EndsWith("/_._", StringComparison.Ordinal) && path != "_._";

    /// <summary>The platforms the packages are made for, and the families their files may be filed under.</summary>
    static readonly HashSet<string> ShippedRids = new(StringComparer.Ordinal)
        { "linux-x64", "win-x64", "osx-arm64", "osx-x64", "linux", "win", "osx", "unix", "any" };

    /// <summary>
    /// Problems, one line each: a library of the restore (any platform's runtime or native file) or a file
    /// of the publish folder that the notices do not name.
    /// </summary>
    public static List<string> Missing(string noticesText, string publishDir, string assetsFile)
    {
        var notices = Parse(noticesText);
        var problems = new List<string>();

        // The restore: every package (and referenced project not of ours) that brings code or a native
        // library, for every platform the packages serve, not only the one published.
        using (var assets = JsonDocument.Parse(File.ReadAllText(assetsFile)))
        {
            foreach (var target in assets.RootElement.GetProperty("targets").EnumerateObject())
                foreach (var lib in target.Value.EnumerateObject())
                {
                    string id = PackageId(lib.Name);
                    if (id.StartsWith("Huewheel", StringComparison.Ordinal)) continue;
                    var shipped = new List<(string Path, bool Native)>();
                    foreach (var (group, native) in new[] { ("runtime", false), ("native", true), ("runtimeTargets", true) })
                        if (lib.Value.TryGetProperty(group, out var files))
                            foreach (var f in files.EnumerateObject())
                            {
                                if (!Ships(f.Name)) continue;
                                if (f.Value.TryGetProperty("rid", out var rid) && !ShippedRids.Contains(rid.GetString() ?? "")) continue;
                                bool isNative = (native && !f.Name.EndsWith(".dll", StringComparison.Ordinal)) || f.Name.Contains("/native/", StringComparison.Ordinal);
                                shipped.Add((f.Name, isNative));
                            }
                    if (shipped.Count == 0) continue;
                    if (!notices.Packages.Contains(id)) problems.Add("package " + id + " (" + target.Name + ") is not in the notices");
                    foreach (var (path, native) in shipped)
                        if (native && !notices.Files.Contains(Path.GetFileName(path)))
                            problems.Add("native library " + Path.GetFileName(path) + " of " + id + " is not in the notices");
                }
        }

        // The publish folder: every file is ours, a component's named file, or listed by the build's own
        // dependency file under a package the notices name.
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var deps in Directory.GetFiles(publishDir, "*.deps.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(deps));
            foreach (var target in doc.RootElement.GetProperty("targets").EnumerateObject())
                foreach (var lib in target.Value.EnumerateObject())
                    foreach (var group in new[] { "runtime", "native" })
                        if (lib.Value.TryGetProperty(group, out var files))
                            foreach (var f in files.EnumerateObject())
                                owner.TryAdd(Path.GetFileName(f.Name), PackageId(lib.Name));
        }
        foreach (var file in Directory.GetFiles(publishDir, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(publishDir, file).Replace('\\', '/');
            var name = Path.GetFileName(relative);
            if (Ours(relative) || notices.Files.Contains(name)) continue;
            if (owner.TryGetValue(name, out var id))
            {
                if (id.StartsWith("Huewheel", StringComparison.Ordinal)) continue;
                if (!notices.Packages.Contains(id)) problems.Add("shipped file " + relative + " of " + id + " is not in the notices");
            }
            else problems.Add("shipped file " + relative + " comes from nothing the notices name");
        }
        return problems;
    }
}

/// <summary>One self-contained publish of the game into a folder of its own, shared by the notices tests.</summary>
public sealed class PublishFixture : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "huewheel-publish-" + Guid.NewGuid().ToString("N"));
    public string PublishDir => Path.Combine(Root, "publish");
    public string AssetsFile { get; }
    public string Repo { get; }

    public PublishFixture()
    {
        Repo = RepoRoot();
        // Self-contained: the runtime's files ship too, as in the Windows and macOS packages. The same
        // packages as the NativeAOT build, without its minute of native compiling.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(Repo, "src", "Huewheel.Desktop", "Huewheel.Desktop.csproj"), "-c", "Release", "-r", "linux-x64",
                     "--self-contained", "-p:PublishAot=false", "-p:PublishReadyToRun=false", "-p:DebugType=none", "-p:DebugSymbols=false", "--artifacts-path", Root, "-o", PublishDir,
                     "--disable-build-servers", "-nologo", "-v", "q" })
            psi.ArgumentList.Add(a);
        using var publish = Process.Start(psi)!;
        var output = publish.StandardOutput.ReadToEndAsync();
        var error = publish.StandardError.ReadToEndAsync();
        if (!publish.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            publish.Kill(entireProcessTree: true);
            throw new TimeoutException("the publish took too long");
        }
        if (publish.ExitCode != 0) throw new InvalidOperationException("the publish failed: " + output.Result + error.Result);
        AssetsFile = Directory.GetFiles(Path.Combine(Root, "obj"), "project.assets.json", SearchOption.AllDirectories)
            .Single(f => Path.GetFileName(Path.GetDirectoryName(f)) == "Huewheel.Desktop");
    }

    static string RepoRoot([CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

public sealed class NoticesTests(PublishFixture build) : IClassFixture<PublishFixture>
{
    string Notices => File.ReadAllText(Path.Combine(build.Repo, "THIRD-PARTY-NOTICES.txt"));

    [Fact]
    public void EveryShippedAssemblyAndNativeLibraryIsInTheNotices()
    {
        var problems = NoticesCheck.Missing(Notices, build.PublishDir, build.AssetsFile);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void ThePublishCarriesTheNoticesTheLicenceAndTheFont()
    {
        foreach (var f in new[] { "THIRD-PARTY-NOTICES.txt", "DOTNET-THIRD-PARTY-NOTICES.txt", "LICENSE.txt", "fonts/DejaVuSans-Bold.ttf", "fonts/LICENSE.txt" })
            Assert.True(File.Exists(Path.Combine(build.PublishDir, f)), f + " is not in the publish output");
        Assert.Equal(Notices, File.ReadAllText(Path.Combine(build.PublishDir, "THIRD-PARTY-NOTICES.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(build.Repo, "assets", "fonts", "DejaVuSans-Bold.ttf")),
            File.ReadAllBytes(Path.Combine(build.PublishDir, "fonts", "DejaVuSans-Bold.ttf")));
    }

    [Theory]
    // A component left out: its package, and on every platform its native library.
    [InlineData("Raylib-cs", "package Raylib-cs", "native library libraylib.so", "native library raylib.dll", "native library libraylib.dylib")]
    [InlineData("SQLitePCLRaw.core", "package SQLitePCLRaw.core")]
    [InlineData("Microsoft.NETCore.App.Runtime", "shipped file System.Private.CoreLib.dll of Microsoft.NETCore.App.Runtime")]
    public void ALeftOutComponentIsNamed(string package, params string[] expected)
    {
        var lines = Notices.Split('\n').ToList();
        for (int i = 0; i < lines.Count; i++)
        {
            if (!lines[i].StartsWith("Packages:", StringComparison.Ordinal)) continue;
            var words = lines[i].Split(' ').ToList();
            if (!words.Remove(package)) continue;
            lines[i] = string.Join(' ', words);
            // When the component is its only package, its files go with it.
            if (words.Count == 1 && i + 1 < lines.Count && lines[i + 1].StartsWith("Files:", StringComparison.Ordinal)) lines[i + 1] = "Files:";
        }
        var problems = NoticesCheck.Missing(string.Join('\n', lines), build.PublishDir, build.AssetsFile);
        foreach (var e in expected)
            Assert.Contains(problems, p => p.StartsWith(e, StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnknownFileInThePublishIsNamed()
    {
        var stray = Path.Combine(build.PublishDir, "libstray.so");
        File.WriteAllBytes(stray, new byte[] { 0x7f, (byte)'E', (byte)'L', (byte)'F' });
        try
        {
            var problems = NoticesCheck.Missing(Notices, build.PublishDir, build.AssetsFile);
            Assert.Equal(new[] { "shipped file libstray.so comes from nothing the notices name" }, problems);
        }
        finally { File.Delete(stray); }
    }
}
