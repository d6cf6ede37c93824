using System.Security.Cryptography;
using System.Text;

namespace Huewheel.Server;

/// <summary>
/// The service's settings, read once at start from configuration (appsettings, environment, command
/// line). Secrets (the signing key, provider keys, the database password) are held here and never logged.
/// </summary>
public sealed class ServerOptions
{
    public required string ConnectionString { get; init; }
    public required byte[] SigningKey { get; init; }
    public bool SigningKeyMadeForThisRun { get; init; }
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(1);
    public TimeSpan RefreshLifetime { get; init; } = TimeSpan.FromDays(30);
    public long MaxBodyBytes { get; init; } = 256 * 1024;
    public int MaxEntries { get; init; } = 2000;
    public int MaxPathDepth { get; init; } = 16;
    public int MaxPathLength { get; init; } = 512;
    public int MaxTextLength { get; init; } = 4096;
    public int MaxReadLeaves { get; init; } = 20000;
    public int MaxSlotBytes { get; init; } = 64 * 1024;
    public int MaxBoardRows { get; init; } = 100;
    public int AchievementSteps { get; init; } = 100;
    /// <summary>Calls a signed-in player may make per second, and the burst above that.</summary>
    public int CallsPerSecond { get; init; } = 20;
    public int CallBurst { get; init; } = 60;
    /// <summary>Sign-ins and refreshes one network address may make per minute.</summary>
    public int SignInsPerMinute { get; init; } = 120;
    /// <summary>Credential providers by name ("gameservices", "social", "test"; "playgames" counts as "gameservices"): the key their codes are signed with.</summary>
    public IReadOnlyDictionary<string, byte[]> ProviderKeys { get; init; } = new Dictionary<string, byte[]>();

    public static ServerOptions From(IConfiguration config)
    {
        string? db = config["db"] ?? config["Huewheel:Database"];
        if (string.IsNullOrWhiteSpace(db))
            throw new InvalidOperationException("no database given: start with --db \"Host=127.0.0.1;Port=5432;Database=huewheel;Username=huewheel\" (the password from PGPASSWORD or HUEWHEEL_DB_PASSWORD)");
        var csb = new Npgsql.NpgsqlConnectionStringBuilder(db);
        string? password = Environment.GetEnvironmentVariable("HUEWHEEL_DB_PASSWORD");
        if (!string.IsNullOrEmpty(password)) csb.Password = password;

        string? keyText = Environment.GetEnvironmentVariable("HUEWHEEL_SIGNING_KEY") ?? config["Huewheel:SigningKey"];
        byte[] key;
        bool madeHere = false;
        if (string.IsNullOrEmpty(keyText))
        {
            key = RandomNumberGenerator.GetBytes(32);
            madeHere = true;
        }
        else
        {
            key = Encoding.UTF8.GetBytes(keyText);
            if (key.Length < 32) throw new InvalidOperationException("the signing key is too short: give at least 32 characters");
        }

        var providers = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var p in config.GetSection("Huewheel:Providers").GetChildren())
        {
            string? pk = p["Key"];
            if (string.IsNullOrEmpty(pk)) continue;
            var bytes = Encoding.UTF8.GetBytes(pk);
            if (bytes.Length < 32) throw new InvalidOperationException("the key of the sign-in provider \"" + p.Key + "\" is too short: give at least 32 characters");
            providers[AuthApi.Provider(p.Key)] = bytes;
        }

        return new ServerOptions
        {
            ConnectionString = csb.ConnectionString,
            SigningKey = key,
            SigningKeyMadeForThisRun = madeHere,
            TokenLifetime = TimeSpan.FromMinutes(Int(config, "Huewheel:TokenMinutes", 60, 1, 24 * 60)),
            RefreshLifetime = TimeSpan.FromDays(Int(config, "Huewheel:RefreshDays", 30, 1, 365)),
            MaxBodyBytes = Int(config, "Huewheel:MaxBodyBytes", 256 * 1024, 1024, 16 * 1024 * 1024),
            MaxEntries = Int(config, "Huewheel:MaxEntries", 2000, 1, 100000),
            MaxPathDepth = Int(config, "Huewheel:MaxPathDepth", 16, 3, 64),
            MaxPathLength = Int(config, "Huewheel:MaxPathLength", 512, 32, 4096),
            MaxTextLength = Int(config, "Huewheel:MaxTextLength", 4096, 16, 1024 * 1024),
            MaxReadLeaves = Int(config, "Huewheel:MaxReadLeaves", 20000, 10, 1000000),
            MaxSlotBytes = Int(config, "Huewheel:MaxSlotBytes", 64 * 1024, 16, 8 * 1024 * 1024),
            AchievementSteps = Int(config, "Huewheel:AchievementSteps", 100, 1, int.MaxValue),
            CallsPerSecond = Int(config, "Huewheel:Rate:PerSecond", 20, 1, 1000000),
            CallBurst = Int(config, "Huewheel:Rate:Burst", 60, 1, 1000000),
            SignInsPerMinute = Int(config, "Huewheel:Rate:SignInsPerMinute", 120, 1, 10000000),
            ProviderKeys = providers,
        };
    }

    static int Int(IConfiguration config, string key, int def, int min, int max)
    {
        string? s = config[key];
        if (string.IsNullOrEmpty(s)) return def;
        if (!int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new InvalidOperationException("the setting " + key + " must be a whole number from " + min + " to " + max);
        return v;
    }

    /// <summary>Where the database is, without user or password: what the log may show.</summary>
    public string DatabaseForLog()
    {
        var csb = new Npgsql.NpgsqlConnectionStringBuilder(ConnectionString);
        return csb.Host + ":" + csb.Port + "/" + csb.Database;
    }
}
