using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Huewheel.Server.Tests;

/// <summary>
/// The hosted service as a process of its own (Huewheel.Server.dll beside the tests), bound to
/// 127.0.0.1 on a port the service picks itself (read back from its "listening on" line), so no
/// other process can take the port between choosing and binding. Its output is kept so tests can
/// check what it logged.
/// </summary>
public sealed class ServiceProcess : IDisposable
{
    readonly StringBuilder output = new();
    readonly Process process;
    readonly TaskCompletionSource<int> bound = new(TaskCreationOptions.RunContinuationsAsynchronously);

    readonly System.Security.Cryptography.X509Certificates.X509Certificate2? certificate;

    /// <summary>With <paramref name="certificate"/> (a PFX file and its password) it listens on HTTPS through Kestrel's endpoint settings.</summary>
    public ServiceProcess(string connectionString, string signingKey, string testProviderKey, IReadOnlyDictionary<string, string>? settings = null, int? port = null,
        (string PfxPath, string Password, System.Security.Cryptography.X509Certificates.X509Certificate2 Certificate)? certificate = null)
    {
        // Port 0: the service binds a free port and names it; a restart asks for its old one back.
        Port = port ?? 0;
        this.certificate = certificate?.Certificate;
        var psi = new ProcessStartInfo(DotnetHost);
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Huewheel.Server.dll"));
        psi.ArgumentList.Add("--db");
        psi.ArgumentList.Add(connectionString);
        if (certificate is { } c)
        {
            psi.Environment["Kestrel__Endpoints__Https__Url"] = Url;
            psi.Environment["Kestrel__Endpoints__Https__Certificate__Path"] = c.PfxPath;
            psi.Environment["Kestrel__Endpoints__Https__Certificate__Password"] = c.Password;
        }
        else
        {
            psi.ArgumentList.Add("--urls");
            psi.ArgumentList.Add(Url);
        }
        psi.Environment["HUEWHEEL_SIGNING_KEY"] = signingKey;
        psi.Environment["Huewheel__Providers__test__Key"] = testProviderKey;
        psi.Environment.Remove("ASPNETCORE_URLS");
        if (settings != null)
            foreach (var kv in settings) psi.Environment["Huewheel__" + kv.Key.Replace(":", "__", StringComparison.Ordinal)] = kv.Value;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        process = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the service");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (ListeningPort(e.Data) is int p) bound.TrySetResult(p);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        WaitReady();
    }

    public int Port { get; private set; }
    public string Url => (certificate != null ? "https" : "http") + "://127.0.0.1:" + Port;

    /// <summary>A client that trusts exactly this service's certificate (or plain HTTP).</summary>
    public HttpClient NewClient()
    {
        var handler = new HttpClientHandler();
        if (certificate != null)
        {
            string thumb = certificate.Thumbprint;
            handler.ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert != null && cert.Thumbprint == thumb;
        }
        return new HttpClient(handler) { BaseAddress = new Uri(Url), Timeout = TimeSpan.FromSeconds(30) };
    }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>Polls the health call, bounded, until the service answers (it migrates the schema first).</summary>
    void WaitReady()
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!bound.Task.IsCompleted)
        {
            if (process.HasExited) throw new InvalidOperationException("the service ended at start (" + process.ExitCode + "):\n" + Output);
            if (DateTime.UtcNow > until) throw new InvalidOperationException("the service did not say where it listens within 60 s:\n" + Output);
            bound.Task.Wait(50);
        }
        Port = bound.Task.Result;
        using var http = NewClient();
        http.Timeout = TimeSpan.FromSeconds(2);
        while (DateTime.UtcNow < until)
        {
            if (process.HasExited) throw new InvalidOperationException("the service ended at start (" + process.ExitCode + "):\n" + Output);
            try
            {
                using var res = http.GetAsync("/v1/health").GetAwaiter().GetResult();
                if (res.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            process.WaitForExit(50);
        }
        throw new InvalidOperationException("the service did not answer within 60 s:\n" + Output);
    }

    /// <summary>The port of the service's own "listening on http(s)://127.0.0.1:N" line, if this is it.</summary>
    internal static int? ListeningPort(string line)
    {
        const string prefix = "Huewheel service: listening on ";
        if (!line.StartsWith(prefix, StringComparison.Ordinal)) return null;
        foreach (var url in line[prefix.Length..].Split(", "))
            if (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Host == "127.0.0.1" && u.Port > 0) return u.Port;
        return null;
    }

    /// <summary>SIGKILL: no shutdown, no flush, whatever was in flight is cut.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit(30_000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    internal static string DotnetHost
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

    public static string NewKey() => Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
}

/// <summary>A cluster and a service on it, with the keys the tests use to mint codes and tokens.</summary>
public class ServiceFixture : IDisposable
{
    public ServiceFixture() : this(null) { }

    /// <summary>A board only the ranking test writes to; "who" only the score-owner test.</summary>
    public const string RankingBoard = "ranking";

    /// <summary>The game's two boards and the tests' own, as every fixture's service keeps them.</summary>
    public static readonly IReadOnlyDictionary<string, string> Boards = new Dictionary<string, string>
    {
        ["Boards:0:Id"] = "huewheel_best_stage", ["Boards:0:Min"] = "1", ["Boards:0:Max"] = "100",
        ["Boards:1:Id"] = "huewheel_best_combo", ["Boards:1:Min"] = "0", ["Boards:1:Max"] = "15",
        ["Boards:2:Id"] = RankingBoard, ["Boards:2:Min"] = "0", ["Boards:2:Max"] = "1000",
        ["Boards:3:Id"] = "who", ["Boards:3:Min"] = "0", ["Boards:3:Max"] = "100",
    };

    protected ServiceFixture(IReadOnlyDictionary<string, string>? settings, bool durable = false, int maxConnections = 300)
    {
        var all = new Dictionary<string, string>(Boards);
        foreach (var kv in settings ?? new Dictionary<string, string>()) all[kv.Key] = kv.Value;
        Settings = all;
        Cluster = new PostgresCluster(durable, maxConnections);
        try { Service = StartService(); }
        catch
        {
            Cluster.Dispose();
            throw;
        }
    }

    public PostgresCluster Cluster { get; }
    public ServiceProcess Service { get; private set; }
    public string SigningKey { get; private set; } = ServiceProcess.NewKey();
    public string TestProviderKey { get; } = ServiceProcess.NewKey();
    public IReadOnlyDictionary<string, string>? Settings { get; }
    public string Url => Service.Url;

    ServiceProcess StartService(int? port = null) => new(Cluster.ConnectionString, SigningKey, TestProviderKey, Settings, port);

    /// <summary>One more instance on the same database and key, on a port of its own; the caller disposes it.</summary>
    public ServiceProcess StartAnotherService() => StartService();

    /// <summary>SIGKILLs the service and starts a new one on the same database and port (with a new signing key if given).</summary>
    public void RestartService(string? signingKey = null)
    {
        int port = Service.Port;
        Service.Dispose();
        if (signingKey != null) SigningKey = signingKey;
        Service = StartService(port);
    }

    /// <summary>SIGKILLs the service and leaves it down.</summary>
    public void KillService() => Service.Kill();

    /// <summary>The database's own view, for checks the service cannot fake.</summary>
    public async Task<List<object?[]>> Query(string sql, params object[] args)
    {
        // No pool: the cluster may have been restarted since the last query.
        await using var conn = new Npgsql.NpgsqlConnection(Cluster.ConnectionString + ";Pooling=false");
        await conn.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, conn);
        foreach (var a in args) cmd.Parameters.AddWithValue(a);
        var rows = new List<object?[]>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            var row = new object?[r.FieldCount];
            for (int i = 0; i < row.Length; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    public virtual void Dispose()
    {
        Service.Dispose();
        Cluster.Dispose();
        GC.SuppressFinalize(this);
    }
}
