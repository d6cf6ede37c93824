using Huewheel.Server;
using Microsoft.AspNetCore.HttpOverrides;
using Npgsql;

var builder = WebApplication.CreateSlimBuilder(args);
// TLS comes from Kestrel's own settings (Kestrel:Endpoints:Https:Url and :Certificate).
builder.WebHost.UseKestrelHttpsConfiguration();
// The loopback default applies only when neither urls nor a Kestrel endpoint is configured, so it
// never overrides a chosen address.
if (string.IsNullOrEmpty(builder.Configuration["urls"]) && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
    builder.WebHost.UseUrls("http://127.0.0.1:5080");
builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

// A start that fails says why on stderr, written at once: the console logger writes in the background
// and an early exit could take its last lines with it.
static int Fail(int code, string why)
{
    Console.Error.WriteLine("Huewheel service: " + why);
    Console.Error.Flush();
    return code;
}

ServerOptions options;
try { options = ServerOptions.From(builder.Configuration); }
catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or KeyNotFoundException)
{
    // An unreadable connection string may quote itself: the kind of fault only.
    return Fail(2, e is InvalidOperationException ? e.Message : "the --db connection string cannot be read (" + e.GetType().Name + ")");
}

// The schema is made or brought up to date before the first call is taken; a database that is still
// starting gets a little while. The pool is then sized from what the server allows.
int poolSize;
{
    var probe = new NpgsqlConnectionStringBuilder(options.ConnectionString) { MaxPoolSize = 2, Pooling = true };
    await using var probeDb = new NpgsqlDataSourceBuilder(probe.ConnectionString).Build();
    int before;
    for (int attempt = 1; ; attempt++)
    {
        try
        {
            before = await Schema.MigrateAsync(probeDb, CancellationToken.None);
            poolSize = await PoolSize(probeDb, options);
            long pruned = await Schema.PruneAsync(probeDb, CancellationToken.None);
            Console.WriteLine("Huewheel service: database " + options.DatabaseForLog() + ", schema version " + Schema.Version +
                              (before == Schema.Version ? "" : " (migrated from " + before + ")") + ", pool " + poolSize + " connections" +
                              (pruned > 0 ? ", " + pruned + " expired sessions and codes removed" : ""));
            break;
        }
        catch (Exception e) when ((e is TimeoutException || (e is NpgsqlException && e is not PostgresException) || e is PostgresException { SqlState: "57P03" }) && attempt < options.StartWaitSeconds)
        {
            Console.Error.WriteLine("Huewheel service: waiting for the database " + options.DatabaseForLog() + " (" + Why(e) + ")");
            await Task.Delay(TimeSpan.FromSeconds(1));
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            return Fail(3, "cannot prepare the database " + options.DatabaseForLog() + ": " + Why(e));
        }
    }
}

builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.MaxBodyBytes);
builder.Services.AddSingleton(options);
builder.Services.AddSingleton(TimeProvider.System);
builder.Services.AddSingleton<Gate>();
var serving = new NpgsqlConnectionStringBuilder(options.ConnectionString) { MaxPoolSize = poolSize };
// The service sends a handful of statement shapes over and over: prepared once per connection, they
// skip PostgreSQL's parsing and planning (as long as the ranks' own work). "Max Auto Prepare=0" in
// --db turns it off, for a PgBouncer older than 1.21 in transaction mode.
if (!options.AutoPrepareGiven) serving.MaxAutoPrepare = 64;
builder.Services.AddSingleton(_ => new NpgsqlDataSourceBuilder(serving.ConnectionString).Build());
builder.Services.AddHostedService<Pruner>();
if (options.TrustedProxies.Count > 0)
{
    builder.Services.Configure<ForwardedHeadersOptions>(f =>
    {
        f.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
        // Only the configured proxies, not even loopback by default: anyone else's header is ignored.
        f.KnownProxies.Clear();
        f.KnownIPNetworks.Clear();
        foreach (var ip in options.TrustedProxies) f.KnownProxies.Add(ip);
    });
}

var app = builder.Build();
var log = app.Services.GetRequiredService<ILogger<ServerOptions>>();
if (options.SigningKeyMadeForThisRun)
    log.LogWarning("no signing key set (HUEWHEEL_SIGNING_KEY): tokens are signed with a key made for this run, so they end with it and other instances refuse them");

if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders();
app.Use(ErrorHandling.Handle);
AuthApi.Map(app);
DatabaseApi.Map(app);
GamesApi.Map(app);
// Liveness: the process answers. Readiness: it can reach the database, so a balancer sends it players.
app.MapGet("/v1/health", () => Results.Text("ok"));
app.MapGet("/v1/ready", async (HttpContext ctx, NpgsqlDataSource db) =>
{
    using var cts = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
    cts.CancelAfter(TimeSpan.FromSeconds(3));
    try
    {
        await using var cmd = db.CreateCommand("SELECT 1");
        await cmd.ExecuteScalarAsync(cts.Token);
        return Results.Text("ready");
    }
    catch (Exception e) when (e is NpgsqlException or TimeoutException or OperationCanceledException or System.Net.Sockets.SocketException)
    {
        if (ctx.RequestAborted.IsCancellationRequested) return Results.Empty;
        await ErrorHandling.Reply(ctx, StatusCodes.Status503ServiceUnavailable, "not ready: the database does not answer (" + Why(e) + ")", 2);
        return Results.Empty;
    }
});
app.MapFallback((HttpContext ctx) => ErrorHandling.Reply(ctx, StatusCodes.Status404NotFound, "no such call: " + ctx.Request.Method + " " + ctx.Request.Path));

try
{
    await app.StartAsync();
}
catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
{
    // Most often the address is taken or not this machine's; the certificate settings are the other kind.
    return Fail(4, "cannot listen: " + e.Message);
}
Console.WriteLine("Huewheel service: listening on " + string.Join(", ", app.Urls));
await app.WaitForShutdownAsync();
return 0;

static string Why(Exception e) => e switch
{
    PostgresException pg => pg.MessageText + " (" + pg.SqlState + ")",
    NpgsqlException { InnerException: { } inner } => inner.GetType().Name + ": " + inner.Message,
    _ => e.GetType().Name + ": " + e.Message,
};

static async Task<int> PoolSize(NpgsqlDataSource db, ServerOptions o)
{
    await using var cmd = db.CreateCommand(
        "SELECT current_setting('max_connections')::int, current_setting('superuser_reserved_connections')::int + coalesce(current_setting('reserved_connections', true), '0')::int");
    await using var r = await cmd.ExecuteReaderAsync();
    await r.ReadAsync();
    int max = r.GetInt32(0), reserved = r.GetInt32(1);
    // Every instance's share of what ordinary roles may open, less a few for operators and starts.
    int share = Math.Max(2, (max - reserved - o.SpareConnections) / o.Instances);
    if (o.GivenPoolSize is int given)
    {
        if (given * o.Instances > max - reserved)
            Console.Error.WriteLine("Huewheel service: warning: a pool of " + given + " in --db times " + o.Instances + " instances is more than the " +
                                    (max - reserved) + " connections the database allows; calls will be refused when all are busy");
        return given;
    }
    return share;
}

/// <summary>Removes expired sessions and spent codes every so often, so no account's sign-in is needed for it.</summary>
sealed class Pruner(NpgsqlDataSource db, ServerOptions options, ILogger<Pruner> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.PruneEvery);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                long n = await Schema.PruneAsync(db, stoppingToken);
                if (n > 0) log.LogInformation("removed {Count} expired sessions and codes", n);
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException)
            {
                log.LogWarning("pruning expired sessions failed: {Kind}", e.GetType().Name);
            }
        }
    }
}
