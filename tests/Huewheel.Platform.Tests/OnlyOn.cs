namespace Huewheel.Platform.Tests;

/// <summary>Skips a test, with its reason, where what it needs does not exist (it would otherwise pass without testing).</summary>
public static class OnlyOn
{
    public static void Linux(string needs) => Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux: " + needs);

    public static void Unix(string needs) => Skip.If(OperatingSystem.IsWindows(), "needs Linux or macOS: " + needs);

    /// <summary>Tests that start a helper program through the .NET host need the dotnet command on PATH.</summary>
    public static void DotnetCommand() =>
        Skip.IfNot(OnPath(OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet"), "starts its helper program with the dotnet command, which is not on PATH here");

    /// <summary>Makes a symbolic link, or skips where none can be made (Windows without the right to, Wine, which claims one and makes nothing).</summary>
    public static void SymbolicLink(string link, string target)
    {
        try { File.CreateSymbolicLink(link, target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Skip.If(true, "cannot make a symbolic link here: " + e.Message);
        }
        Skip.If(new FileInfo(link).LinkTarget == null, "this system claimed a symbolic link and made none");
    }

    static bool OnPath(string file) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, file)));
}
