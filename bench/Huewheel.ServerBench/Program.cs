using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Huewheel.Server.Tests;

// Load test of the hosted service on loopback: N simulated players (default 1,000), each signs in,
// creates its record, reads it back and sends an end-of-run multi-path update; at most C players at
// once (default: all). Bounded in count, and every request in time. Afterwards every record is checked
// in the database itself: nothing lost, nothing torn.
// The cluster runs without fsync unless "durable" is given (then every commit waits for its WAL flush).
//   dotnet run -c Release --project bench/Huewheel.ServerBench -- [players] [concurrency] [rounds] [durable]
//   dotnet run -c Release --project bench/Huewheel.ServerBench -- crowd [instances] [players,...] [ramp s] [steady s] [seeded] [durable]
//   (the crowd of players as a public service sees it: see Crowd.cs)
if (args.FirstOrDefault() == "crowd") return await Crowd.Run(args[1..]);
bool durable = args.Contains("durable");
args = args.Where(a => a != "durable").ToArray();
int players = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
int concurrency = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : players;
// Each round is a fresh population of players; the figures are over all rounds.
int rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
if (players is < 1 or > 100_000 || concurrency < 1 || rounds is < 1 or > 100) { Console.Error.WriteLine("usage: [players 1..100000] [concurrency >= 1] [rounds 1..100] [durable]"); return 2; }

Console.WriteLine($"starting a throwaway PostgreSQL cluster ({(durable ? "fsync on" : "fsync off")}) and the service ({Environment.ProcessorCount} cores)...");
using var fx = new BenchFixture(durable);
var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) })
{
    BaseAddress = new Uri(fx.Url),
    Timeout = TimeSpan.FromSeconds(30),
};

var latencies = new ConcurrentDictionary<string, ConcurrentBag<double>>();
var failures = new ConcurrentBag<string>();
var written = new ConcurrentDictionary<string, Dictionary<string, string>>();

async Task<JsonNode?> Call(string kind, HttpMethod method, string path, JsonNode? body, string? token)
{
    using var req = new HttpRequestMessage(method, path);
    if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    if (body != null) req.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
    long t0 = Stopwatch.GetTimestamp();
    using var res = await http.SendAsync(req);
    string text = await res.Content.ReadAsStringAsync();
    latencies.GetOrAdd(kind, _ => new()).Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    if (!res.IsSuccessStatusCode) throw new InvalidOperationException(kind + " " + (int)res.StatusCode + " " + text);
    return text.Length == 0 ? null : JsonNode.Parse(text);
}

static JsonObject Update(IEnumerable<KeyValuePair<string, string>> leaves) => new()
{
    ["base"] = "/",
    ["entries"] = new JsonArray(leaves.Select(kv => (JsonNode)new JsonObject { ["path"] = kv.Key, ["text"] = kv.Value }).ToArray()),
};

async Task Player(int i)
{
    try
    {
        var session = await Call("sign-in", HttpMethod.Post, "/v1/auth/anonymous",
            new JsonObject { ["deviceSecret"] = "bench-device-secret-" + i.ToString("D6", CultureInfo.InvariantCulture) + "-0123456789", ["displayName"] = "Player " + i }, null);
        string token = session!["idToken"]!.GetValue<string>();
        string u = "/users/" + session["userId"]!.GetValue<string>();
        var record = new Dictionary<string, string>
        {
            [u + "/userinfo/username"] = "Player " + i, [u + "/userinfo/LastLogin"] = "2026-12-24", [u + "/userinfo/RewardDate"] = "First",
            [u + "/userinfo/gem"] = "0", [u + "/userinfo/maxstage"] = "0", [u + "/userinfo/maxcombo"] = "0", [u + "/userinfo/RewardDay"] = "1",
        };
        await Call("create record", HttpMethod.Post, "/v1/db/update", Update(record), token);
        var read = await Call("record read", HttpMethod.Get, "/v1/db?path=" + Uri.EscapeDataString(u), null, token);
        if (read!["tree"]?["c"]?["userinfo"]?["c"]?["username"]?["t"]?.GetValue<string>() != "Player " + i) throw new InvalidOperationException("read back the wrong record");
        // The end of a run: the new balance and bests with the run's gem log, 13 paths in one update.
        var run = new Dictionary<string, string>
        {
            [u + "/userinfo/gem"] = (150 + i).ToString(CultureInfo.InvariantCulture),
            [u + "/userinfo/maxstage"] = (i % 100 + 1).ToString(CultureInfo.InvariantCulture),
            [u + "/userinfo/maxcombo"] = (i % 7).ToString(CultureInfo.InvariantCulture),
        };
        for (int k = 0; k < 3; k++)
        {
            string key = u + "/ingamelog/GemIn/2026-12-24-10-0" + k + "-00";
            run[key + "/Itemid"] = "InGame_Gem";
            run[key + "/Before_Gem"] = (k * 50).ToString(CultureInfo.InvariantCulture);
            run[key + "/After_Gem"] = (k * 50 + 50).ToString(CultureInfo.InvariantCulture);
        }
        run[u + "/ingamelog/GemOut/2026-12-24-10-05-00/Itemid"] = "shield";
        await Call("end-of-run update", HttpMethod.Post, "/v1/db/update", Update(run), token);
        var expected = new Dictionary<string, string>(record);
        foreach (var kv in run) expected[kv.Key] = kv.Value;
        written[session["userId"]!.GetValue<string>()] = expected;
    }
    catch (Exception e) when (e is InvalidOperationException or HttpRequestException or TaskCanceledException)
    {
        failures.Add(e.Message);
    }
}

// Warm-up players, as many at once as the run has, so the figures are neither the JIT's nor the
// opening of the connection pool's connections (a running service has both done).
await Task.WhenAll(Enumerable.Range(0, Math.Min(concurrency, 1000)).Select(i => Player(-1 - i)));
latencies.Clear();
written.Clear();

Console.WriteLine($"{players} players, {concurrency} at a time, {rounds} rounds...");
var gate = new SemaphoreSlim(concurrency);
double seconds = 0;
for (int round = 0; round < rounds; round++)
{
    long start = Stopwatch.GetTimestamp();
    await Task.WhenAll(Enumerable.Range(round * players, players).Select(async i =>
    {
        await gate.WaitAsync();
        try { await Player(i); }
        finally { gate.Release(); }
    }));
    seconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
}

// Checked in the database itself, leaf by leaf.
int lost = 0, torn = 0;
var stored = new Dictionary<string, Dictionary<string, string>>();
foreach (var row in await fx.Query("SELECT user_id, path, text_value FROM nodes"))
{
    var id = (string)row[0]!;
    if (!stored.TryGetValue(id, out var m)) stored[id] = m = new();
    m[(string)row[1]!] = (string?)row[2] ?? "";
}
foreach (var (id, expected) in written)
{
    if (!stored.TryGetValue(id, out var got)) { lost++; continue; }
    if (got.Count != expected.Count || !expected.All(kv => got.TryGetValue(kv.Key, out var v) && v == kv.Value)) torn++;
}

int requests = latencies.Values.Sum(b => b.Count);
Console.WriteLine();
Console.WriteLine($"players {players} x {rounds} rounds, at a time {concurrency}, finished {written.Count}, failed {failures.Count}");
Console.WriteLine($"requests {requests} in {seconds:0.00} s: {requests / seconds:0} requests/s, {written.Count / seconds:0} players/s");
Console.WriteLine("| call | count | p50 ms | p99 ms | max ms |");
Console.WriteLine("|---|---|---|---|---|");
foreach (var kind in new[] { "sign-in", "create record", "record read", "end-of-run update" }.Append("all"))
{
    var all = kind == "all" ? latencies.Values.SelectMany(b => b).ToArray() : latencies.TryGetValue(kind, out var b) ? b.ToArray() : [];
    Array.Sort(all);
    if (all.Length == 0) continue;
    Console.WriteLine($"| {kind} | {all.Length} | {Pct(all, 0.50):0.0} | {Pct(all, 0.99):0.0} | {all[^1]:0.0} |");
}
Console.WriteLine($"checked in the database: {written.Count} records, {lost} lost, {torn} torn");
foreach (var f in failures.Take(5)) Console.WriteLine("failure: " + f);
return lost == 0 && torn == 0 && failures.IsEmpty ? 0 : 1;

static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

/// <summary>A service whose bounds a load test from one address never reaches.</summary>
sealed class BenchFixture(bool durable) : ServiceFixture(new Dictionary<string, string>
{
    ["Rate:PerSecond"] = "1000000",
    ["Rate:Burst"] = "1000000",
    ["Rate:SignInsPerMinute"] = "10000000",
}, durable);
