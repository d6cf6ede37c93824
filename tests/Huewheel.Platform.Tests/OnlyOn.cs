namespace Huewheel.Platform.Tests;

/// <summary>Skips a test, with its reason, where what it needs does not exist (it would otherwise pass without testing).</summary>
public static class OnlyOn
{
    public static void Linux(string needs) => Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux: " + needs);

    public static void Unix(string needs) => Skip.If(OperatingSystem.IsWindows(), "needs Linux or macOS: " + needs);

    /// <summary>Tests that start a helper program through the .NET host need the dotnet command on PATH.</summary>
    public static void DotnetCommand() =>
        Skip.IfNot(OnPath(OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet"), "starts its helper program with the dotnet command, which is not on PATH here");

    static bool OnPath(string file) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, file)));
}
