using System.Diagnostics;
using System.Text;

namespace Huewheel.Desktop.Tests;

/// <summary>What a run of the executable left behind.</summary>
public sealed record ProcessResult(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
}

/// <summary>
/// Starts the real Huewheel executable (the build output copied beside this test assembly), directly or
/// inside a virtual X display.
/// </summary>
public static class DesktopProcess
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>Huewheel.dll next to the tests, with the runtime config the host needs to start it.</summary>
    public static string Assembly
    {
        get
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Huewheel.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("the Huewheel executable was not copied beside the tests", dll);
            if (!File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json")))
                throw new FileNotFoundException("Huewheel.runtimeconfig.json is missing beside the tests", dll);
            return dll;
        }
    }

    static string DotnetHost
    {
        get
        {
            var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
            var self = Environment.ProcessPath;
            if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            return "dotnet";
        }
    }

    /// <summary>
    /// A shell loop that waits until <paramref name="condition"/> holds, looking every 50 ms: what a
    /// script waits for is what the game did, and the bound only keeps a broken run from hanging it.
    /// </summary>
    public static string WaitUntil(string condition, int seconds = 60, string? timeoutLine = null)
    {
        string onTimeout = timeoutLine == null ? "break" : $"echo '{timeoutLine}'; break";
        return $"k=0; until {condition}; do k=$((k+1)); if [ $k -gt {seconds * 20} ]; then {onTimeout}; fi; sleep 0.05; done; ";
    }

    /// <summary>Runs the game with these options and no display.</summary>
    public static ProcessResult Run(params string[] args) => RunWith(null, args);

    /// <summary>Runs the game with these options, these environment variables added, and no display.</summary>
    public static ProcessResult RunWith(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost);
        psi.ArgumentList.Add(Assembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var kv in environment) psi.Environment[kv.Key] = kv.Value;
        return Start(psi);
    }

    /// <summary>
    /// Runs a shell script inside a fresh virtual X display; the script sees the game's command as "$GAME"
    /// (the host and assembly as two words) and can drive the window with xdotool.
    /// </summary>
    public static ProcessResult RunInDisplay(string script, IReadOnlyDictionary<string, string>? environment = null, string screen = "1280x1024x24")
    {
        using var display = new VirtualDisplay(screen);
        var psi = new ProcessStartInfo("sh");
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("XAUTHORITY");
        psi.Environment["GAME_HOST"] = DotnetHost;
        psi.Environment["GAME_DLL"] = Assembly;
        if (environment != null)
            foreach (var kv in environment) psi.Environment[kv.Key] = kv.Value;
        return Start(psi);
    }

    /// <summary>Runs the game with these options where no display is named at all, or where the one named cannot be opened.</summary>
    public static ProcessResult RunWithoutDisplay(string? displayName, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost);
        psi.ArgumentList.Add(Assembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (displayName == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = displayName;
        return Start(psi);
    }

    /// <summary>Starts the game with these options and no display, and leaves it running.</summary>
    public static RunningGame Launch(params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Assembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("HUEWHEEL_DATA_DIR");
        return new RunningGame(psi);
    }

    static ProcessResult Start(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        // Keep the player's own data folder out of the tests.
        psi.Environment.Remove("HUEWHEEL_DATA_DIR");
        using var p = new Process { StartInfo = psi };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        try { p.Start(); }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("cannot start " + psi.FileName + ": " + e.Message, e);
        }
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{psi.FileName} did not finish in {Limit.TotalSeconds} s\nstdout:\n{stdout}\nstderr:\n{stderr}");
        }
        p.WaitForExit();
        return new ProcessResult(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}

/// <summary>
/// A virtual X display of its own: Xvfb picks a free display number itself and names it once it
/// accepts clients, so parallel runs never race for a number. Stopped when disposed.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process server;
    readonly StringBuilder errors = new();

    public VirtualDisplay(string screen = "1280x1024x24")
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // No reset when the last client leaves, so a root property a script sets stays for the game.
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-noreset", "-screen", "0", screen }) psi.ArgumentList.Add(a);
        try { server = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("cannot start Xvfb (the window tests need xvfb and xdotool, as .ci/run installs them): " + e.Message, e);
        }
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(60)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            lock (errors) throw new InvalidOperationException("Xvfb did not name its display:\n" + errors);
        }
        Name = ":" + number.Result.Trim();
    }

    /// <summary>The display's name for DISPLAY, such as ":1".</summary>
    public string Name { get; } = "";

    public void Dispose()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit();
        server.Dispose();
    }
}

/// <summary>A copy of the game left running by a test, killed when disposed.</summary>
public sealed class RunningGame : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();
    readonly List<(string Text, ManualResetEventSlim Seen)> waits = [];

    internal RunningGame(ProcessStartInfo psi)
    {
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Received(e.Data);
        process.ErrorDataReceived += (_, e) => Received(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    void Received(string? line)
    {
        if (line == null) return;
        lock (output)
        {
            output.AppendLine(line);
            foreach (var (text, seen) in waits)
                if (line.Contains(text, StringComparison.Ordinal)) seen.Set();
        }
    }

    /// <summary>Waits (bounded) until the game has written a line holding <paramref name="text"/> on stdout or stderr.</summary>
    public bool WaitForLine(string text, TimeSpan limit)
    {
        var seen = new ManualResetEventSlim();
        lock (output)
        {
            if (output.ToString().Contains(text, StringComparison.Ordinal)) return true;
            waits.Add((text, seen));
        }
        return seen.Wait(limit);
    }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    public bool HasExited => process.HasExited;

    /// <summary>Ends it as a crash would: SIGKILL, no chance to tidy up.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}

/// <summary>A temporary folder for one test's data and screenshots, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "huewheel-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
