/*
 * Load-tests the service through a real proxy and turns the outcome into an exit code. Run starts
 * the database fixture, any further instances and nginx, then fills the boards with Seed, times
 * rank queries with Ranks, exercises every call with Warm and runs Level once per requested crowd
 * size. Seed has to come first, since Ranks reads the players it wrote. Level starts one Player
 * task per arrival; players send their requests through Call, which records latencies and failures
 * in a Tally shared by the tasks. Once the players are done, Level compares the runs acknowledged
 * in that Tally with the rows in the database.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Huewheel.Server.Tests;

/// <summary>
/// A crowd of players on the service as shipped (every rate limit on), behind a loopback proxy
/// (nginx) in front of one or more instances, with boards of 1,000,000 scores. After a warm-up of
/// 4,000 players making every call once (not counted), players arrive
/// open-loop (Poisson) over the ramp and stay: sign in, read the record (create it when new), then a
/// stage's end every 20-40 s (the end-of-run update, the two scores) and a board view every 3-5 runs.
/// Each call's latency runs from when the player meant to make it, so a slow service cannot slow the
/// crowd down and hide its own queue. Afterwards every player's record is checked in the database:
/// the last acknowledged run there (not lost) and all of one run's leaves together (not torn).
/// </summary>
static class Crowd
{
    /// <summary>
    /// One per level, and one for the warm-up. The collections are concurrent because the players'
    /// calls finish on many pool threads at once.
    /// </summary>
    sealed class Tally
    {
        /// <summary>
        /// Keyed by the kind of call and kept to the end of the level. Answers with an error status
        /// are in here too; calls that ended in an exception are not.
        /// </summary>
        public readonly ConcurrentDictionary<string, ConcurrentBag<double>> Latency = new();
        public readonly ConcurrentDictionary<string, int> Failures = new();
        /// <summary>
        /// The last run number the service confirmed, by user id. Zero means signed in with no run
        /// confirmed yet, which the final check skips. Only the player who owns the id writes its
        /// entry.
        /// </summary>
        public readonly ConcurrentDictionary<string, int> LastAcked = new();
        /// <summary>
        /// The same latencies as in Latency, but the progress monitor empties this queue each time
        /// it reports.
        /// </summary>
        public readonly ConcurrentQueue<double> Samples = new();
    }

    /// <summary>
    /// Returns 2 for bad arguments, 1 when any level failed and 0 otherwise.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        int instances = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1;
        // "1000,5000" runs two levels one after the other against the same database.
        var levels = (args.Length > 1 ? args[1] : "100000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int ramp = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 60;
        int steady = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 60;
        int seeded = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 1_000_000;
        // The first five arguments are parsed as numbers, so the word has to come after all five.
        bool durable = args.Contains("durable");
        if (instances is < 1 or > 8 || levels.Any(l => l < 1) || ramp < 1 || steady < 1)
        {
            Console.Error.WriteLine("usage: crowd [instances 1..8] [players,players,...] [ramp s] [steady s] [seeded scores] [durable]");
            return 2;
        }
        Console.WriteLine($"crowd: {instances} instance(s) behind nginx, {seeded:N0} seeded scores per board, ramp {ramp} s, steady {steady} s, {(durable ? "fsync on" : "fsync off")}, {Environment.ProcessorCount} cores");
        using var fx = new CrowdFixture(instances, durable);
        // The fixture already runs the first instance, so one instance makes this range empty.
        // ToList starts the services now and keeps them for the finally block.
        var others = Enumerable.Range(1, instances - 1).Select(_ => fx.StartAnotherService()).ToList();
        try
        {
            // Declared inside the try, so the proxy stops before the instances behind it are
            // disposed.
            using var proxy = new Nginx(new[] { fx.Service.Port }.Concat(others.Select(o => o.Port)));
            await Seed(fx, seeded);
            await Ranks(fx, proxy.Url);
            await Warm(proxy.Url);
            // Codes are combined with OR: a failed level keeps the result at 1 while the later
            // levels still run.
            int code = 0;
            foreach (int players in levels)
                code |= await Level(fx, proxy.Url, players, ramp, steady);
            return code;
        }
        finally
        {
            foreach (var o in others) o.Dispose();
        }
    }

    /// <summary>Accounts and both boards' scores, written straight into the tables; the counts rebuilt once.</summary>
    static async Task Seed(ServiceFixture fx, int n)
    {
        var t = Stopwatch.StartNew();
        // The triggers are off during the bulk insert, and one grouped insert then fills
        // score_counts instead of work per row. hashtext can be negative, so the mask makes it
        // non-negative before the remainder: stage bests fall in 1 to 100, combos in 0 to 15,
        // shards in 0 to 7. ANALYZE comes last so that the planner has statistics for the filled
        // tables.
        await Exec(fx,
            "ALTER TABLE scores DISABLE TRIGGER USER",
            "INSERT INTO accounts (user_id, provider, subject, display_name) SELECT 'seed' || lpad(g::text, 24, '0'), 'seed', g::text, 'Seed ' || g FROM generate_series(1, " + n + ") g",
            "INSERT INTO scores (board, user_id, best, reported) SELECT 'huewheel_best_stage', user_id, 1 + (hashtext(user_id) & 1048575) % 100, now() FROM accounts WHERE provider = 'seed'",
            "INSERT INTO scores (board, user_id, best, reported) SELECT 'huewheel_best_combo', user_id, (hashtext(user_id || 'c') & 1048575) % 16, now() FROM accounts WHERE provider = 'seed'",
            "ALTER TABLE scores ENABLE TRIGGER USER",
            "DELETE FROM score_counts",
            "INSERT INTO score_counts (board, best, shard, n) SELECT board, best, hashtext(user_id) & 7, count(*) FROM scores GROUP BY 1, 2, 3",
            "ANALYZE");
        Console.WriteLine($"seeded {n:N0} accounts with a score on each board in {t.Elapsed.TotalSeconds:0} s");
    }

    static async Task Exec(ServiceFixture fx, params string[] sql)
    {
        // A timeout of 0 lets a statement run as long as it needs; inserting a million rows could
        // outlast the default limit. The statements share one connection and run in the order
        // given.
        await using var conn = new Npgsql.NpgsqlConnection(fx.Cluster.ConnectionString + ";Command Timeout=0");
        await conn.OpenAsync();
        foreach (var s in sql)
        {
            await using var cmd = new Npgsql.NpgsqlCommand(s, conn);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>top and around for seeded players from the first rank to the last, one call at a time, through the proxy.</summary>
    static async Task Ranks(ServiceFixture fx, string url)
    {
        using var http = new HttpClient { BaseAddress = new Uri(url) };
        // Ordering by a hash of the id scatters the picks over the board, yet picks the same
        // players each time for the same seeded count.
        var ids = (await fx.Query("SELECT user_id FROM accounts WHERE provider = 'seed' ORDER BY hashtext(user_id || 'pick') LIMIT 200")).Select(r => (string)r[0]!).ToArray();
        // The keys must equal the names in the loop below, which looks its list up by them.
        var sets = new Dictionary<string, List<double>> { ["top?n=10"] = [], ["around?n=5"] = [], ["summary (/v1/scores)"] = [] };
        for (int round = 0; round < 5; round++)
        {
            foreach (var id in ids)
            {
                // Signed directly with the fixture's key, so a seeded player needs no sign-in
                // call.
                string token = Api.Mint(fx.SigningKey, id, DateTimeOffset.UtcNow.AddMinutes(10));
                foreach (var (name, path) in new[] { ("top?n=10", "/v1/scores/huewheel_best_stage/top?n=10"), ("around?n=5", "/v1/scores/huewheel_best_stage/around?n=5"), ("summary (/v1/scores)", "/v1/scores?n=5") })
                {
                    using var req = new HttpRequestMessage(HttpMethod.Get, path);
                    req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    req.Headers.Add("X-Client-Address", "10.200." + (round % 250) + "." + (ids.Length % 250));
                    long t0 = Stopwatch.GetTimestamp();
                    using var res = await http.SendAsync(req);
                    await res.Content.ReadAsStringAsync();
                    // The first round only warms up and is not recorded: 200 players leave 4 x 200
                    // = 800 timings for each call. The body has been read by then, so the time
                    // covers the whole answer.
                    if (round > 0) sets[name].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    if (!res.IsSuccessStatusCode) throw new InvalidOperationException(path + " answered " + (int)res.StatusCode);
                }
            }
        }
        Console.WriteLine("ranks at 1,000,000 scores, through the proxy, one call at a time (client's time, HTTP included):");
        Console.WriteLine("| call | count | p50 ms | p99 ms | max ms |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var (name, list) in sets)
        {
            var a = list.Order().ToArray();
            Console.WriteLine($"| {name} | {a.Length} | {P(a, 0.5):0.00} | {P(a, 0.99):0.00} | {a[^1]:0.00} |");
        }
        // The database's own time for the around query of a player in the middle of the board.
        var mid = (string)(await fx.Query("SELECT user_id FROM scores WHERE board = 'huewheel_best_stage' AND best = 50 LIMIT 1")).Single()[0]!;
        // Takes the service's own SQL text, so the plan is that of the statement it defines.
        // EXPLAIN ANALYZE really executes the query, which is where the execution time printed
        // below comes from.
        var plan = await fx.Query("EXPLAIN (ANALYZE, BUFFERS) " + Huewheel.Server.GamesApi.AroundSql, "huewheel_best_stage", mid, 5);
        var lines = plan.Select(r => (string)r[0]!).ToList();
        // score_counts is a few hundred rows, which PostgreSQL rightly reads whole; scores and accounts must come from their indexes.
        var scans = lines.Where(l => l.Contains("Seq Scan on scores", StringComparison.Ordinal) || l.Contains("Seq Scan on accounts", StringComparison.Ordinal)).ToList();
        Console.WriteLine("around for a middle player, in PostgreSQL: " + lines.Last(l => l.Contains("Execution Time", StringComparison.Ordinal)).Trim() +
                          (scans.Count > 0 ? " (scans a table whole!)" : ", scores and accounts from their indexes only"));
        // The full plan is printed when a table was scanned, or on request through the environment
        // variable.
        if (scans.Count > 0 || Environment.GetEnvironmentVariable("HUEWHEEL_BENCH_PLAN") == "1") foreach (var l in lines) Console.WriteLine("    " + l);
    }

    /// <summary>
    /// Every call of a player once, for a few thousand players not counted: the service, the proxy and
    /// this client are measured with their code compiled and their connections open, as a service that
    /// has been up a while is.
    /// </summary>
    static async Task Warm(string url)
    {
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 2048, ConnectTimeout = TimeSpan.FromSeconds(10) };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(30) };
        // Dropped when the method returns; only its counts reach the summary line.
        var tally = new Tally();
        var clock = Stopwatch.StartNew();
        string tag = "warm-" + Guid.NewGuid().ToString("N")[..6];
        // All 4,000 tasks are created at once, but at most 256 of them are making calls at any
        // moment.
        using var gate = new SemaphoreSlim(256);
        await Task.WhenAll(Enumerable.Range(0, 4000).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                // A separate address for each player, so the service sees different clients:
                // player 300 gets 10.250.1.44. Level's addresses reach 10.250 only beyond 16
                // million players.
                string address = "10.250." + (i >> 8 & 255) + "." + (i & 255);
                // The planned time of 0 makes these latencies count from the start of the warm-up,
                // so they mean nothing as latencies and are only counted.
                var session = await Call(http, tally, clock, "sign-in", 0, HttpMethod.Post, "/v1/auth/anonymous",
                    "{\"deviceSecret\":\"" + tag + "-" + i.ToString("D7", CultureInfo.InvariantCulture) + "-0123456789abcdef\",\"displayName\":\"" + tag + " " + i + "\"}", null, address);
                if (session == null) return;
                string token = session["idToken"]!.GetValue<string>(), u = "/users/" + session["userId"]!.GetValue<string>();
                await Call(http, tally, clock, "record read", 0, HttpMethod.Get, "/v1/db?path=" + Uri.EscapeDataString(u), null, token, address);
                await Call(http, tally, clock, "end-of-run update", 0, HttpMethod.Post, "/v1/db/update", Update(u, ("run/gem", "1"), ("run/log/Itemid", "1")), token, address);
                await Call(http, tally, clock, "score", 0, HttpMethod.Post, "/v1/scores/huewheel_best_stage", "{\"score\":" + (1 + i % 100) + "}", token, address);
                await Call(http, tally, clock, "score", 0, HttpMethod.Post, "/v1/scores/huewheel_best_combo", "{\"score\":" + i % 16 + "}", token, address);
                await Call(http, tally, clock, "board view", 0, HttpMethod.Get, "/v1/scores?n=5", null, token, address);
            }
            finally { gate.Release(); }
        }));
        Console.WriteLine($"warm-up: 4,000 players, every call once, not counted ({tally.Latency.Values.Sum(b => b.Count):N0} calls in {clock.Elapsed.TotalSeconds:0} s, failures {tally.Failures.Values.Sum()})");
    }

    /// <summary>
    /// Runs one crowd from first arrival to database check. Returns 0 only if nothing was lost,
    /// torn or failed and the 99th percentile over all calls is under 50 ms.
    /// </summary>
    static async Task<int> Level(ServiceFixture fx, string url, int players, int ramp, int steady)
    {
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 2048, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(10), ConnectTimeout = TimeSpan.FromSeconds(10) };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(30) };
        var tally = new Tally();
        var clock = Stopwatch.StartNew();
        double end = ramp + steady;
        // Seeded with the crowd size, so the same players and ramp give the same arrival times
        // again.
        var rng = new Random(players);
        // Arrival times: a Poisson process of rate players / ramp.
        var arrivals = new double[players];
        double at = 0;
        for (int i = 0; i < players; i++)
        {
            // Exponential gaps with a mean of ramp / players: 6,000 players in 60 s average 10 ms,
            // and a draw of 0.5 gives about 6.9 ms. Subtracting from 1 keeps zero out of the
            // logarithm.
            at += -Math.Log(1 - rng.NextDouble()) * ramp / players;
            // The random sum can run past the ramp; those players arrive exactly at its end, so
            // the steady phase starts with everybody in.
            arrivals[i] = Math.Min(at, ramp);
        }
        // The random suffix gives each level new secrets, hence new accounts, and lets the check
        // below find this level's players by display name.
        string tag = "c" + players.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..6];
        // Each player is started shortly before it arrives: 100,000 players waiting on timers from the
        // first second would have this client, on the service's cores, busy with them instead.
        var tasks = new Task[players];
        var crowd = Task.Run(async () =>
        {
            for (int i = 0; i < players; i++)
            {
                // Arrivals are in ascending order, so one loop can wait for them in turn. The
                // player waits out the remaining 50 ms itself.
                await Until(clock, arrivals[i] - 0.05);
                int p = i;
                // Each player has its own generator, because a Random must not be shared between
                // threads; the seed makes its behaviour repeatable.
                tasks[i] = Player(http, tally, clock, tag, p, arrivals[p], end, new Random(p * 7919 + players));
            }
            await Task.WhenAll(tasks);
        });
        // One line every 10 s while it runs: arrivals, calls, the last 10 s' p99.
        var monitor = Task.Run(async () =>
        {
            // The condition is looked at once per 10 s delay, so the level may wait up to that
            // long after the last player has finished.
            while (clock.Elapsed.TotalSeconds < end + 5 && !crowd.IsCompleted)
            {
                await Task.Delay(10_000);
                var recent = new List<double>();
                while (tally.Samples.TryDequeue(out double ms)) recent.Add(ms);
                var lat = recent.Order().ToArray();
                int inside = arrivals.Count(a => a <= clock.Elapsed.TotalSeconds);
                Console.WriteLine($"  t={clock.Elapsed.TotalSeconds:0} s players {inside:N0}, calls in the last 10 s {lat.Length:N0}, p50 {P(lat, 0.5):0.0} ms, p99 {P(lat, 0.99):0.0} ms, failures {tally.Failures.Values.Sum()}");
            }
        });
        // The check below needs the players finished: a run still being saved would make the rows
        // and the acknowledged numbers disagree.
        await crowd;
        await monitor;

        // Checked in the database itself.
        var stored = new Dictionary<string, List<string>>();
        // The path filter keeps only leaves written by end-of-run updates and leaves out those
        // under userinfo. Each value is the number of the run that wrote it.
        foreach (var row in await fx.Query("SELECT n.user_id, n.text_value FROM nodes n JOIN accounts a USING (user_id) WHERE a.display_name LIKE $1 AND n.path LIKE '%/run/%'", tag + " %"))
        {
            var id = (string)row[0]!;
            if (!stored.TryGetValue(id, out var l)) stored[id] = l = [];
            l.Add((string?)row[1] ?? "");
        }
        int lost = 0, torn = 0;
        // With run 3 acknowledged, six leaves of "3" are right, and so are six of "4", a save
        // whose answer never arrived. Six of "2" or no leaves at all are lost; a mix of "3" and
        // "4", or only five leaves, is torn.
        foreach (var (id, acked) in tally.LastAcked)
        {
            if (acked == 0) continue;
            if (!stored.TryGetValue(id, out var leaves)) { lost++; continue; }
            var runs = leaves.Distinct().ToArray();
            if (runs.Length != 1 || leaves.Count != RunLeaves) torn++;
            else if (int.Parse(runs[0], CultureInfo.InvariantCulture) < acked) lost++;
        }

        var all = tally.Latency.Values.SelectMany(b => b).Order().ToArray();
        Console.WriteLine($"players {players:N0} (all in by {ramp} s, then {steady} s steady): calls {all.Length:N0}, {all.Length / end:0} calls/s, failures {tally.Failures.Values.Sum()}");
        Console.WriteLine("| call | count | p50 ms | p99 ms | max ms |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var kind in new[] { "sign-in", "record read", "record create", "end-of-run update", "score", "board view" })
        {
            // A kind that was never called has no bag and gets no row, so the maximum below is
            // read from a filled array.
            if (!tally.Latency.TryGetValue(kind, out var bag)) continue;
            var a = bag.Order().ToArray();
            Console.WriteLine($"| {kind} | {a.Length:N0} | {P(a, 0.5):0.0} | {P(a, 0.99):0.0} | {a[^1]:0.0} |");
        }
        Console.WriteLine($"| all | {all.Length:N0} | {P(all, 0.5):0.0} | {P(all, 0.99):0.0} | {(all.Length > 0 ? all[^1] : 0):0.0} |");
        foreach (var (what, n) in tally.Failures.OrderByDescending(kv => kv.Value).Take(6)) Console.WriteLine($"failure x{n}: {what}");
        Console.WriteLine($"checked in the database: {tally.LastAcked.Count(kv => kv.Value > 0):N0} records with a run, {lost} lost, {torn} torn");
        return lost == 0 && torn == 0 && tally.Failures.IsEmpty && P(all, 0.99) < 50 ? 0 : 1;
    }

    /// <summary>
    /// Must equal the number of run/ leaves in the update that Player sends; otherwise intact
    /// records would count as torn.
    /// </summary>
    const int RunLeaves = 6;

    /// <summary>
    /// One player from arrival to the end of the level. A failed sign-in, record read or record
    /// creation ends it early; later failures are counted and the player carries on.
    /// </summary>
    static async Task Player(HttpClient http, Tally tally, Stopwatch clock, string tag, int i, double arrive, double end, Random rng)
    {
        // The index spread over three bytes, distinct up to 16,777,216 players: 70,000 becomes
        // 10.1.17.112.
        string address = "10." + (i >> 16 & 255) + "." + (i >> 8 & 255) + "." + (i & 255);
        string secret = "crowd-" + tag + "-" + i.ToString("D7", CultureInfo.InvariantCulture) + "-0123456789abcdef";
        await Until(clock, arrive);
        double planned = arrive;
        var session = await Call(http, tally, clock, "sign-in", planned, HttpMethod.Post, "/v1/auth/anonymous",
            "{\"deviceSecret\":\"" + secret + "\",\"displayName\":\"" + tag + " " + i + "\"}", null, address);
        if (session == null) return;
        string token = session["idToken"]!.GetValue<string>();
        string id = session["userId"]!.GetValue<string>();
        string u = "/users/" + id;
        tally.LastAcked[id] = 0;
        // The lobby: the record, made when there is none yet.
        planned = clock.Elapsed.TotalSeconds;
        var record = await Call(http, tally, clock, "record read", planned, HttpMethod.Get, "/v1/db?path=" + Uri.EscapeDataString(u), null, token, address);
        if (record == null) return;
        if (record["exists"]?.GetValue<bool>() != true)
        {
            planned = clock.Elapsed.TotalSeconds;
            var made = await Call(http, tally, clock, "record create", planned, HttpMethod.Post, "/v1/db/update",
                Update(u, ("userinfo/username", "Player " + i), ("userinfo/gem", "0"), ("userinfo/maxstage", "0"), ("userinfo/maxcombo", "0"),
                    ("userinfo/LastLogin", "2027-01-03"), ("userinfo/RewardDate", "First"), ("userinfo/RewardDay", "1")), token, address);
            if (made == null) return;
        }
        // The upper bound is exclusive, so a board view comes after 3, 4 or 5 runs.
        int best = 0, nextView = rng.Next(3, 6);
        planned = clock.Elapsed.TotalSeconds;
        for (int run = 1; ; run++)
        {
            // Counted from the previous planned time, not from when its calls ended. If a run
            // planned for 100 s is answered at 130 and the next was due at 125, that one starts at
            // once with 5 s already on its latency.
            planned += 20 + rng.NextDouble() * 20;
            // A player whose next run would fall after the end stops here, perhaps without having
            // saved any.
            if (planned > end) break;
            await Until(clock, planned);
            // The end of a run: balance, bests and the run's gem log in one update, then the two scores.
            string r = run.ToString(CultureInfo.InvariantCulture);
            best = Math.Min(100, best + rng.Next(0, 3));
            // Each leaf carries the run number instead of a believable value; the lost and torn
            // check depends on that.
            var saved = await Call(http, tally, clock, "end-of-run update", planned, HttpMethod.Post, "/v1/db/update",
                Update(u, ("run/gem", r), ("run/maxstage", r), ("run/maxcombo", r), ("run/log/Itemid", r), ("run/log/Before_Gem", r), ("run/log/After_Gem", r)), token, address);
            // After a failed save the older number stays, although the database may already hold
            // the newer run.
            if (saved != null) tally.LastAcked[id] = run;
            // The calls go out one after another but share one planned time, so a score's latency
            // includes the calls before it. A best still at zero is sent as 1.
            await Call(http, tally, clock, "score", planned, HttpMethod.Post, "/v1/scores/huewheel_best_stage", "{\"score\":" + Math.Max(1, best) + "}", token, address);
            await Call(http, tally, clock, "score", planned, HttpMethod.Post, "/v1/scores/huewheel_best_combo", "{\"score\":" + rng.Next(0, 16) + "}", token, address);
            if (--nextView == 0)
            {
                nextView = rng.Next(3, 6);
                await Call(http, tally, clock, "board view", clock.Elapsed.TotalSeconds, HttpMethod.Get, "/v1/scores?n=5", null, token, address);
            }
        }
    }

    /// <summary>
    /// Builds one request holding all the leaves, such as
    /// {"base":"/users/a","entries":[{"path":"run/gem","text":"1"}]}. Nothing is escaped, so paths
    /// and texts must not contain quotes or backslashes.
    /// </summary>
    static string Update(string u, params (string Path, string Text)[] leaves)
    {
        var sb = new StringBuilder("{\"base\":\"").Append(u).Append("\",\"entries\":[");
        for (int k = 0; k < leaves.Length; k++)
            sb.Append(k == 0 ? "" : ",").Append("{\"path\":\"").Append(leaves[k].Path).Append("\",\"text\":\"").Append(leaves[k].Text).Append("\"}");
        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// Returns at once when the moment has passed, which lets a late player catch up without
    /// shifting its schedule.
    /// </summary>
    static async Task Until(Stopwatch clock, double seconds)
    {
        double wait = seconds - clock.Elapsed.TotalSeconds;
        if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait));
    }

    /// <summary>One call; its latency from <paramref name="planned"/>. Null (and a failure counted) for anything but a 2xx.</summary>
    static async Task<JsonNode?> Call(HttpClient http, Tally tally, Stopwatch clock, string kind, double planned, HttpMethod method, string path, string? body, string? token, string address)
    {
        try
        {
            using var req = new HttpRequestMessage(method, path);
            if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            req.Headers.Add("X-Client-Address", address);
            if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
            using var res = await http.SendAsync(req);
            string text = await res.Content.ReadAsStringAsync();
            // Taken after the body has been read, and before the status is looked at, so an error
            // answer counts as a latency as well as a failure.
            double ms = (clock.Elapsed.TotalSeconds - planned) * 1000;
            tally.Latency.GetOrAdd(kind, _ => new()).Add(ms);
            tally.Samples.Enqueue(ms);
            if (!res.IsSuccessStatusCode)
            {
                // The status and the first 80 characters of the answer form the key, so equal
                // failures add up to one line in the report.
                tally.Failures.AddOrUpdate(kind + " " + (int)res.StatusCode + " " + (text.Length > 80 ? text[..80] : text), 1, (_, n) => n + 1);
                return null;
            }
            // An empty answer becomes an empty object, because callers take null as failure.
            return text.Length == 0 ? new JsonObject() : JsonNode.Parse(text);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // Connection errors and the client's 30 s timeout land here and leave no latency.
            // Other exceptions, such as unreadable JSON, pass through and fault the player's task.
            tally.Failures.AddOrUpdate(kind + " " + e.GetType().Name, 1, (_, n) => n + 1);
            return null;
        }
    }

    /// <summary>
    /// Nearest-rank percentile of an array already in ascending order: the median of 5 values is
    /// ceil(2.5) = 3, the third, at index 2. An empty array gives 0.
    /// </summary>
    static double P(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}

/// <summary>The service with its limits as shipped, told it has company and that the proxy on loopback forwards client addresses.</summary>
sealed class CrowdFixture(int instances, bool durable) : ServiceFixture(new Dictionary<string, string>
{
    ["Instances"] = instances.ToString(CultureInfo.InvariantCulture),
    ["TrustedProxies"] = "127.0.0.1",
}, durable, maxConnections: 200);

/// <summary>
/// nginx on a loopback port in front of the instances, round robin with kept-alive upstream
/// connections. The load comes from one machine, so the client's address travels in X-Client-Address
/// and the proxy forwards it as X-Forwarded-For, as a real balancer forwards the address it saw.
/// </summary>
sealed class Nginx : IDisposable
{
    readonly Process process;
    /// <summary>
    /// Holds the configuration, pid file, error log and temporary files of this nginx, and is
    /// deleted in Dispose.
    /// </summary>
    readonly string dir;

    public Nginx(IEnumerable<int> upstreams)
    {
        dir = Path.Combine("/tmp", "hw-nginx-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        // nginx cannot be handed a bound socket, so a port free a moment ago may be taken by the time it
        // binds (a busy machine hands out ports all the time): then it tries another.
        for (int attempt = 1; ; attempt++)
        {
            // Has to be set before Start, which writes the port into the configuration and then
            // connects to it.
            Port = PostgresCluster.FreePort();
            var started = Start(upstreams, out string why);
            if (started != null) { process = started; return; }
            // Only a taken port is worth another attempt, up to ten in all; any other reason is
            // thrown straight away.
            if (attempt >= 10 || !why.Contains("Address already in use", StringComparison.Ordinal))
                throw new InvalidOperationException(why);
        }
    }

    /// <summary>
    /// Returns the process once a connection to the port succeeds, or null with the reason in why
    /// when nginx exits first, so the constructor can decide on a retry. It throws if nginx neither
    /// exits nor listens.
    /// </summary>
    Process? Start(IEnumerable<int> upstreams, out string why)
    {
        string conf = Path.Combine(dir, "nginx.conf");
        // With two dollar signs, double braces insert values and single ones stay nginx's own.
        // Everything nginx writes is pointed into dir, so it needs no system folders. HTTP/1.1 and
        // the emptied Connection header are what let the upstream connections stay open.
        File.WriteAllText(conf, $$"""
            worker_processes 4;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log warn;
            events { worker_connections 16384; }
            http {
                access_log off;
                client_body_temp_path {{dir}}/body;
                proxy_temp_path {{dir}}/proxy;
                fastcgi_temp_path {{dir}}/fastcgi;
                uwsgi_temp_path {{dir}}/uwsgi;
                scgi_temp_path {{dir}}/scgi;
                upstream huewheel {
                    {{string.Join("\n                ", upstreams.Select(p => "server 127.0.0.1:" + p + ";"))}}
                    keepalive 512;
                }
                server {
                    listen 127.0.0.1:{{Port}};
                    keepalive_requests 1000000;
                    location / {
                        proxy_pass http://huewheel;
                        proxy_http_version 1.1;
                        proxy_set_header Connection "";
                        proxy_set_header X-Forwarded-For $http_x_client_address;
                    }
                }
            }
            """);
        var psi = new ProcessStartInfo(File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "nginx") { UseShellExecute = false, RedirectStandardError = true };
        // "daemon off;" keeps the started process as the nginx master. Otherwise it would fork and
        // exit, which the loop below would read as a failed start, and Dispose would have no
        // process to signal.
        foreach (var a in new[] { "-c", conf, "-p", dir, "-g", "daemon off;" }) psi.ArgumentList.Add(a);
        var process = Process.Start(psi) ?? throw new InvalidOperationException("cannot start nginx (Debian: apt-get install nginx-light)");
        // Up to 100 attempts about 50 ms apart. The pause is a wait for the process to exit, so an
        // early end is noticed at once.
        for (int i = 0; i < 100; i++)
        {
            try
            {
                using var c = new System.Net.Sockets.TcpClient();
                c.Connect("127.0.0.1", Port);
                why = "";
                return process;
            }
            catch (System.Net.Sockets.SocketException) { process.WaitForExit(50); }
            if (process.HasExited)
            {
                why = "nginx ended at start: " + process.StandardError.ReadToEnd();
                process.Dispose();
                return null;
            }
        }
        process.Kill(entireProcessTree: true);
        process.Dispose();
        throw new InvalidOperationException("nginx did not listen within 5 s");
    }

    public int Port { get; private set; }
    public string Url => "http://127.0.0.1:" + Port;

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, so the gentler signal has to go through libc.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public void Dispose()
    {
        // SIGTERM to the master, which stops its workers; a SIGKILL would leave them behind.
        if (!process.HasExited) kill(process.Id, 15);
        // nginx gets 10 s to stop before it is killed by force; the folder is deleted only after
        // that.
        if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
        process.Dispose();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
