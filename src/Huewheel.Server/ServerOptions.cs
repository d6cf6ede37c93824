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
    /// <summary>Calls of one player the database works on at once, and how many more may wait for their turn.</summary>
    public int CallsInFlight { get; init; } = 4;
    public int CallsQueued { get; init; } = 8;
    /// <summary>How long a call waits for the player's turn before it is refused with 429.</summary>
    public TimeSpan TurnWait { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>The longest lifetime a provider's sign-in code may claim; each code signs in once.</summary>
    public TimeSpan CodeLifetime { get; init; } = TimeSpan.FromMinutes(10);
    /// <summary>How often expired sessions and spent codes are removed.</summary>
    public TimeSpan PruneEvery { get; init; } = TimeSpan.FromMinutes(10);
    /// <summary>How long a start waits for a database that does not answer yet.</summary>
    public int StartWaitSeconds { get; init; } = 30;
    /// <summary>Instances sharing the database: each takes its share of the server's connections.</summary>
    public int Instances { get; init; } = 1;
    /// <summary>Connections left to operators and migrations when the pool is sized from max_connections.</summary>
    public int SpareConnections { get; init; } = 5;
    /// <summary>A pool size given in the connection string, which then wins over the derived one.</summary>
    public int? GivenPoolSize { get; init; }
    /// <summary>Whether the connection string says how many statements to prepare (Max Auto Prepare); else the service picks.</summary>
    public bool AutoPrepareGiven { get; init; }
    /// <summary>Proxies whose X-Forwarded-For is believed; no one else's.</summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];
    /// <summary>The leaderboards this service keeps, in the order they are listed.</summary>
    public IReadOnlyList<BoardSpec> Boards { get; init; } = DefaultBoards;

    /// <summary>The game's two boards: stages 1 to 100, and a combo of at most the 15 balls a stage deals.</summary>
    public static readonly IReadOnlyList<BoardSpec> DefaultBoards =
    [
        new BoardSpec("huewheel_best_stage", 1, 100),
        new BoardSpec("huewheel_best_combo", 0, 15),
    ];

    public BoardSpec? Board(string id)
    {
        foreach (var b in Boards) if (b.Id == id) return b;
        return null;
    }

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

        string? keyText = Environment.GetEnvironmentVariable("HUEWHEEL_SIGNING_KEY") is { Length: > 0 } fromEnv ? fromEnv : config["Huewheel:SigningKey"];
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

        var proxies = new List<System.Net.IPAddress>();
        foreach (var part in (config["Huewheel:TrustedProxies"] ?? "").Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (!System.Net.IPAddress.TryParse(part, out var ip))
                throw new InvalidOperationException("the setting Huewheel:TrustedProxies holds \"" + part + "\", which is not an IP address");
            proxies.Add(ip);
        }

        int? givenPool = null;
        var raw = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = db };
        foreach (string k in new[] { "Maximum Pool Size", "MaxPoolSize", "Max Pool Size" })
            if (raw.ContainsKey(k)) givenPool = csb.MaxPoolSize;
        bool autoPrepareGiven = raw.ContainsKey("Max Auto Prepare") || raw.ContainsKey("MaxAutoPrepare");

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
            CallsInFlight = Int(config, "Huewheel:Rate:InFlight", 4, 1, 1000),
            CallsQueued = Int(config, "Huewheel:Rate:Queued", 8, 0, 1000),
            TurnWait = TimeSpan.FromMilliseconds(Int(config, "Huewheel:Rate:TurnWaitMs", 5000, 0, 60000)),
            CodeLifetime = TimeSpan.FromMinutes(Int(config, "Huewheel:CodeMinutes", 10, 1, 24 * 60)),
            PruneEvery = TimeSpan.FromSeconds(Int(config, "Huewheel:PruneSeconds", 600, 1, 86400)),
            Instances = Int(config, "Huewheel:Instances", 1, 1, 1000),
            StartWaitSeconds = Int(config, "Huewheel:StartWaitSeconds", 30, 1, 3600),
            SpareConnections = Int(config, "Huewheel:SpareConnections", 5, 0, 1000),
            GivenPoolSize = givenPool,
            AutoPrepareGiven = autoPrepareGiven,
            TrustedProxies = proxies,
            Boards = ReadBoards(config),
        };
    }

    static IReadOnlyList<BoardSpec> ReadBoards(IConfiguration config)
    {
        var section = config.GetSection("Huewheel:Boards");
        if (!section.Exists()) return DefaultBoards;
        var list = new List<BoardSpec>();
        // A list (Boards:0:Id, Boards:0:Min, ...): the screen shows the boards in this order.
        foreach (var b in section.GetChildren())
        {
            string id = b["Id"] ?? "";
            if (!System.Text.RegularExpressions.Regex.IsMatch(id, "^[A-Za-z0-9._~-]{1,100}$"))
                throw new InvalidOperationException("the setting " + b.Path + ":Id must be 1 to 100 letters, digits or . _ ~ -");
            long min = Long(b, "Min", b.Path), max = Long(b, "Max", b.Path);
            if (min > max) throw new InvalidOperationException("the board " + id + " has Min above Max");
            if (list.Any(x => x.Id == id)) throw new InvalidOperationException("the board " + id + " is named twice in Huewheel:Boards");
            list.Add(new BoardSpec(id, min, max));
        }
        if (list.Count == 0) throw new InvalidOperationException("Huewheel:Boards names no board");
        return list;
    }

    static long Long(IConfigurationSection board, string key, string path)
    {
        string? s = board[key];
        if (!long.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long v))
            throw new InvalidOperationException("the setting " + path + ":" + key + " must be a whole number");
        return v;
    }

    /// <summary>
    /// Only an absent or empty setting takes the default. For Huewheel:TokenMinutes, "90" gives 90,
    /// while "0", "1441" and "1.5" all throw. The exception type matters: Program prints the
    /// message of an InvalidOperationException as it stands.
    /// </summary>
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
        // Parses the string again and picks out host, port and database by name, so no other part
        // of it can reach the log.
        var csb = new Npgsql.NpgsqlConnectionStringBuilder(ConnectionString);
        return csb.Host + ":" + csb.Port + "/" + csb.Database;
    }
}

/// <summary>A leaderboard the service keeps, and the scores it accepts for it.</summary>
public sealed record BoardSpec(string Id, long Min, long Max);
