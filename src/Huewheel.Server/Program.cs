/*
 * Starts the service: reads the settings, registers the shared services, brings the schema up to
 * date, maps the calls and runs until shutdown. The order matters, since no call may be taken
 * before the tables exist. The exit code is 2 for bad settings, 3 for a database that cannot be
 * prepared and 0 after a normal stop.
 */
using Huewheel.Server;
using Npgsql;

var builder = WebApplication.CreateSlimBuilder(args);
// TLS comes from Kestrel's own settings (Kestrel:Endpoints:Https:Url and :Certificate).
builder.WebHost.UseKestrelHttpsConfiguration();
// The loopback default applies only when neither urls nor a Kestrel endpoint is configured, so it
// never overrides a chosen address.
if (string.IsNullOrEmpty(builder.Configuration["urls"]) && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
    builder.WebHost.UseUrls("http://127.0.0.1:5080");
builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

ServerOptions options;
try { options = ServerOptions.From(builder.Configuration); }
catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
{
    // An unreadable connection string may quote itself: the kind of fault only.
    Console.Error.WriteLine("Huewheel service: " + (e is InvalidOperationException ? e.Message : "the --db connection string cannot be read (" + e.GetType().Name + ")"));
    return 2;
}

// Gate.Body compares Content-Length with this same limit.
builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.MaxBodyBytes);
builder.Services.AddSingleton(options);
builder.Services.AddSingleton(TimeProvider.System);
builder.Services.AddSingleton<Gate>();
// Built through a factory, so the container owns the data source and disposes it with the app.
builder.Services.AddSingleton(_ => new NpgsqlDataSourceBuilder(options.ConnectionString).Build());

var app = builder.Build();
var log = app.Services.GetRequiredService<ILogger<ServerOptions>>();
var db = app.Services.GetRequiredService<NpgsqlDataSource>();

// The schema is made or brought up to date before the first call is taken; a database that is still
// starting gets a little while.
int before = -1;
// Only faults that may pass are retried: timeouts, connection failures and 57P03, the server's
// "cannot connect now". After 29 waits of a second, the 30th failure falls to the second catch.
for (int attempt = 1; ; attempt++)
{
    try
    {
        before = await Schema.MigrateAsync(db, app.Lifetime.ApplicationStopping);
        break;
    }
    catch (Exception e) when ((e is TimeoutException || (e is NpgsqlException && e is not PostgresException) || e is PostgresException { SqlState: "57P03" }) && attempt < 30)
    {
        log.LogWarning("waiting for the database {Database} ({Kind})", options.DatabaseForLog(), e.GetType().Name);
        await Task.Delay(TimeSpan.FromSeconds(1));
    }
    catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
    {
        log.LogError("cannot prepare the database {Database}: {Message}", options.DatabaseForLog(), e is PostgresException pg ? pg.MessageText : e.GetType().Name);
        return 3;
    }
}
log.LogInformation("database {Database}, schema version {Version}{Migrated}", options.DatabaseForLog(), Schema.Version,
    before == Schema.Version ? "" : " (migrated from " + before + ")");
if (options.SigningKeyMadeForThisRun)
    log.LogWarning("no signing key set (HUEWHEEL_SIGNING_KEY): tokens are signed with a key made for this run, so they end with it and other instances refuse them");

// Added ahead of the endpoints so that it wraps them and what they throw passes through it.
app.Use(ErrorHandling.Handle);
AuthApi.Map(app);
DatabaseApi.Map(app);
GamesApi.Map(app);
app.MapGet("/v1/health", () => Results.Text("ok"));
app.MapFallback((HttpContext ctx) => ErrorHandling.Reply(ctx, StatusCodes.Status404NotFound, "no such call: " + ctx.Request.Method + " " + ctx.Request.Path));

// Logged once started, when the addresses are bound.
app.Lifetime.ApplicationStarted.Register(() => log.LogInformation("listening on {Urls}", string.Join(", ", app.Urls)));
await app.RunAsync();
return 0;
