using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Huewheel.Server.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster in a temporary folder, listening on a loopback port only. The server
/// refuses to run as root, so a root test run starts it as "nobody" with the folder handed over.
/// Disposing stops it and removes the folder.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string User = "huewheel";

    readonly string bin;
    readonly bool asNobody;
    readonly bool durable;
    readonly int maxConnections;

    /// <summary>Tests run without fsync (a throwaway cluster); <paramref name="durable"/> keeps PostgreSQL's own default for figures.</summary>
    public PostgresCluster(bool durable = false, int maxConnections = 300)
    {
        this.durable = durable;
        this.maxConnections = maxConnections;
        bin = FindBin();
        asNobody = Environment.UserName == "root" || GetUid() == 0;
        // "nobody" must reach the folder: a root TMPDIR may be private.
        Dir = Path.Combine(asNobody ? "/tmp" : Path.GetTempPath(), "hw-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Dir);
        if (asNobody) Run("chown", ["nobody", Dir], asUser: false);
        Run(Path.Combine(bin, "initdb"), ["-D", DataDir, "-U", User, "--auth=trust", "-E", "UTF8", "--no-sync"], asUser: true);
        // The server cannot be handed a bound socket, so a port free a moment ago may be taken by the
        // time it binds (a busy machine hands out ports all the time): then it tries another.
        for (int attempt = 1; ; attempt++)
        {
            Port = FreePort();
            try
            {
                Start();
                break;
            }
            catch (InvalidOperationException) when (attempt < 10 && PortWasTaken())
            {
                File.Delete(Path.Combine(Dir, "server.log"));
            }
        }
    }

    bool PortWasTaken()
    {
        string log = Path.Combine(Dir, "server.log");
        return File.Exists(log) && File.ReadAllText(log).Contains("Address already in use", StringComparison.Ordinal);
    }

    public string Dir { get; }
    string DataDir => Path.Combine(Dir, "data");
    public int Port { get; private set; }
    public bool Running { get; private set; }

    /// <summary>What the service is started with: no password, the cluster trusts loopback.</summary>
    public string ConnectionString => "Host=127.0.0.1;Port=" + Port + ";Database=postgres;Username=" + User + ";Timeout=5";

    public void Start()
    {
        Run(Path.Combine(bin, "pg_ctl"), ["-D", DataDir, "-l", Path.Combine(Dir, "server.log"), "-w", "-t", "60",
            "-o", "-p " + Port + " -k " + Dir + " -c listen_addresses=127.0.0.1 -c max_connections=" + maxConnections + (durable ? "" : " -c fsync=off"), "start"], asUser: true);
        Running = true;
    }

    /// <summary>Fast shutdown: clients are cut off at once, as when the database host goes away.</summary>
    public void Stop()
    {
        if (!Running) return;
        Run(Path.Combine(bin, "pg_ctl"), ["-D", DataDir, "-m", "fast", "-w", "-t", "60", "stop"], asUser: true);
        Running = false;
    }

    public void Dispose()
    {
        try { Stop(); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    void Run(string program, string[] args, bool asUser)
    {
        var psi = asUser && asNobody ? new ProcessStartInfo("runuser") : new ProcessStartInfo(program);
        if (asUser && asNobody)
        {
            psi.ArgumentList.Add("-u");
            psi.ArgumentList.Add("nobody");
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(program);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = Dir;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + program);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException(Path.GetFileName(program) + " did not finish within 120 s");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException(Path.GetFileName(program) + " " + string.Join(' ', args) + " failed (" + p.ExitCode + "): " + stdout.Result + stderr.Result + Tail());
    }

    string Tail()
    {
        string log = Path.Combine(Dir, "server.log");
        return File.Exists(log) ? "\n--- server.log ---\n" + File.ReadAllText(log) : "";
    }

    /// <summary>HUEWHEEL_PG_BIN, else the newest Debian cluster binaries.</summary>
    static string FindBin()
    {
        string? env = Environment.GetEnvironmentVariable("HUEWHEEL_PG_BIN");
        if (!string.IsNullOrEmpty(env) && File.Exists(Path.Combine(env, "initdb"))) return env;
        const string root = "/usr/lib/postgresql";
        if (Directory.Exists(root))
        {
            var found = Directory.GetDirectories(root)
                .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out int v) ? v : 0))
                .Where(x => File.Exists(Path.Combine(x.Dir, "initdb")))
                .OrderByDescending(x => x.Version).FirstOrDefault();
            if (found.Dir != null) return found.Dir;
        }
        throw new InvalidOperationException("PostgreSQL's server programs are not installed (Debian: apt-get install postgresql), or set HUEWHEEL_PG_BIN");
    }

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    static extern uint GetEuid();

    static uint GetUid()
    {
        try { return GetEuid(); }
        catch (DllNotFoundException) { return 1; }
        catch (EntryPointNotFoundException) { return 1; }
    }
}
