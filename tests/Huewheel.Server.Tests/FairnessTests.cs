using System.Net;
using System.Text;

namespace Huewheel.Server.Tests;

/// <summary>Sign-ins unbounded, every other limit as shipped: a crowd of players from one test address.</summary>
public sealed class FairServiceFixture() : ServiceFixture(new Dictionary<string, string> { ["Rate:SignInsPerMinute"] = "1000000" });

/// <summary>Two instances sized for one small server: max_connections 30 shared between them.</summary>
public sealed class TwoInstancesFixture() : ServiceFixture(new Dictionary<string, string>
{
    ["Rate:SignInsPerMinute"] = "1000000",
    ["Instances"] = "2",
}, maxConnections: 30)
{
    ServiceProcess? second;
    public ServiceProcess Second => second ??= StartAnotherService();

    public override void Dispose()
    {
        second?.Dispose();
        base.Dispose();
    }
}

/// <summary>No player's burst takes the database from the others.</summary>
public sealed class FairnessTests(FairServiceFixture fx) : IClassFixture<FairServiceFixture>
{
    [Fact]
    public async Task ThreeHogsWithinTheirLimitsLeaveRoomForEveryoneElse()
    {
        var hogs = new List<Api>();
        for (int i = 0; i < 3; i++)
        {
            var h = new Api(fx.Url);
            hogs.Add(h);
            await h.SignInAnonymously("Hog");
        }
        using var player = new Api(fx.Url);
        await player.SignInAnonymously("Player");
        Assert.Equal(HttpStatusCode.NoContent, (await player.Update((player.Record + "/userinfo/gem", 5))).Status);

        // Each hog: 60 updates of 2,000 entries at once, within its burst of 60.
        static string Big(string record)
        {
            var sb = new StringBuilder("{\"base\":\"/\",\"entries\":[");
            for (int k = 0; k < 2000; k++) sb.Append(k == 0 ? "" : ",").Append("{\"path\":\"").Append(record).Append("/hog/k").Append(k).Append("\",\"text\":\"vvvvvvvv\"}");
            return sb.Append("]}").ToString();
        }
        using var storm = new CancellationTokenSource();
        int maxWaitingOnLocks = 0, maxBusy = 0;
        var sampler = Task.Run(async () =>
        {
            while (!storm.IsCancellationRequested)
            {
                var row = (await fx.Query(
                    "SELECT (SELECT count(*) FROM pg_locks WHERE locktype = 'advisory' AND NOT granted)::int, " +
                    "(SELECT count(*) FROM pg_stat_activity WHERE backend_type = 'client backend' AND pid <> pg_backend_pid() AND state <> 'idle')::int")).Single();
                maxWaitingOnLocks = Math.Max(maxWaitingOnLocks, (int)row[0]!);
                maxBusy = Math.Max(maxBusy, (int)row[1]!);
            }
        });
        var hogCalls = hogs.SelectMany(h => Enumerable.Range(0, 60).Select(_ => h.Send(HttpMethod.Post, "/v1/db/update", null, rawBody: Big(h.Record)))).ToList();
        var reads = new List<Reply>();
        // The player reads at 20 a second or less, as its rate allows.
        while (hogCalls.Any(t => !t.IsCompleted) || reads.Count < 20)
        {
            reads.Add(await player.Read(player.Record + "/userinfo/gem"));
            await Task.Delay(60);
        }
        var replies = await Task.WhenAll(hogCalls);
        await storm.CancelAsync();
        await sampler;

        Assert.All(reads, r => Assert.True(r.Status == HttpStatusCode.OK, r.ToString()));
        // A hog's call is written, or refused at once with when to come back; none waits on the database.
        Assert.All(replies, r => Assert.True(r.Status == HttpStatusCode.NoContent || (r.Status == HttpStatusCode.TooManyRequests && r.RetryAfter > 0), r.ToString()));
        Assert.Contains(replies, r => r.Status == HttpStatusCode.NoContent);
        Assert.Equal(0, maxWaitingOnLocks);
        // The three hogs' one update each, the player's read, and this test's own sampling.
        Assert.True(maxBusy <= 5, "busy connections at once: " + maxBusy);
        foreach (var h in hogs) h.Dispose();
    }
}

/// <summary>Two instances on one database take their share of its connections, not twice what it has.</summary>
public sealed class TwoInstancesTests(TwoInstancesFixture fx) : IClassFixture<TwoInstancesFixture>
{
    [Fact]
    public async Task TwoInstancesShareOneMaxConnectionsWithoutRefusals()
    {
        var urls = new[] { fx.Url, fx.Second.Url };
        var players = Enumerable.Range(0, 120).Select(i => new Api(urls[i % 2])).ToList();
        await Task.WhenAll(players.Select(p => p.SignInAnonymously()));
        // Every player sends three updates at once, to both instances: 360 in all.
        var calls = players.SelectMany(p => Enumerable.Range(0, 3).Select(async k =>
        {
            using var to = new Api(urls[k % 2]) { Token = p.Token };
            return await to.Update((p.Record + "/k" + k, "v" + k));
        })).ToList();
        var replies = await Task.WhenAll(calls);
        Assert.All(replies, r => Assert.True(r.Status == HttpStatusCode.NoContent, r.ToString()));
        foreach (var p in players)
            Assert.Equal(3, (await fx.Query("SELECT count(*) FROM nodes WHERE user_id = $1", p.UserId)).Single()[0] is long n ? n : 0);
        // Each took (30 - 3 reserved - 5 spare) / 2 connections, so an operator can still get in.
        Assert.Contains("pool 11 connections", fx.Service.Output);
        Assert.Contains("pool 11 connections", fx.Second.Output);
        var open = (long)(await fx.Query("SELECT count(*) FROM pg_stat_activity WHERE backend_type = 'client backend'")).Single()[0]!;
        Assert.True(open <= 23, "connections open: " + open);
        foreach (var p in players) p.Dispose();
    }
}

/// <summary>Two instances on one database whose turns last a short while, so a refusal comes soon.</summary>
public sealed class TwoInstancesShortWaitFixture() : ServiceFixture(new Dictionary<string, string>
{
    ["Rate:SignInsPerMinute"] = "1000000",
    ["Rate:TurnWaitMs"] = "300",
    ["Instances"] = "2",
})
{
    ServiceProcess? second;
    public ServiceProcess Second => second ??= StartAnotherService();

    public override void Dispose()
    {
        second?.Dispose();
        base.Dispose();
    }
}

/// <summary>A player's updates sent to two instances at once: one at work, the other waits without a connection or is refused.</summary>
public sealed class CrossInstanceUpdateTests(TwoInstancesShortWaitFixture fx) : IClassFixture<TwoInstancesShortWaitFixture>
{
    static string Big(string record, int k)
    {
        var sb = new StringBuilder("{\"base\":\"/\",\"entries\":[");
        for (int i = 0; i < 2000; i++) sb.Append(i == 0 ? "" : ",").Append("{\"path\":\"").Append(record).Append("/save/k").Append(i).Append("\",\"text\":\"u").Append(k).Append("\"}");
        return sb.Append("]}").ToString();
    }

    [Fact]
    public async Task UpdatesOfOnePlayerOnTwoInstancesNeverWaitOnTheDatabase()
    {
        using var a = new Api(fx.Url);
        await a.SignInAnonymously();
        using var b = new Api(fx.Second.Url) { Token = a.Token };
        using var storm = new CancellationTokenSource();
        int maxWaitingOnLocks = 0;
        var sampler = Task.Run(async () =>
        {
            while (!storm.IsCancellationRequested)
                maxWaitingOnLocks = Math.Max(maxWaitingOnLocks, (int)(await fx.Query("SELECT count(*)::int FROM pg_locks WHERE locktype = 'advisory' AND NOT granted")).Single()[0]!);
        });
        // Three rounds of one large update to each instance at the same moment.
        var replies = new List<Reply>();
        for (int round = 0; round < 3; round++)
            replies.AddRange(await Task.WhenAll(
                a.Send(HttpMethod.Post, "/v1/db/update", null, rawBody: Big(a.Record, round * 2)),
                b.Send(HttpMethod.Post, "/v1/db/update", null, rawBody: Big(a.Record, round * 2 + 1))));
        await storm.CancelAsync();
        await sampler;

        Assert.All(replies, r => Assert.True(r.Status == HttpStatusCode.NoContent || (r.Status == HttpStatusCode.TooManyRequests && r.RetryAfter >= 1), r.ToString()));
        Assert.Equal(0, maxWaitingOnLocks);
        // Whatever came last, the record is one update whole.
        var values = (await fx.Query("SELECT DISTINCT text_value FROM nodes WHERE user_id = $1", a.UserId)).Select(r => (string)r[0]!).ToList();
        Assert.Single(values);
        Assert.Equal(2000L, (long)(await fx.Query("SELECT count(*) FROM nodes WHERE user_id = $1", a.UserId)).Single()[0]!);
    }

    [Fact]
    public async Task AnUpdateWhileAnotherInstanceWritesTheSamePlayerIsRefusedWithRetryAfterHoldingNoConnection()
    {
        using var p = new Api(fx.Second.Url);
        await p.SignInAnonymously();
        // The player's write lock held as another instance's write in flight holds it.
        await using var other = new Npgsql.NpgsqlConnection(fx.Cluster.ConnectionString + ";Pooling=false");
        await other.OpenAsync();
        await using var tx = await other.BeginTransactionAsync();
        await using (var lockIt = new Npgsql.NpgsqlCommand("SELECT pg_advisory_xact_lock(hashtextextended($1, 0))", other, tx))
        {
            lockIt.Parameters.AddWithValue(p.UserId);
            await lockIt.ExecuteNonQueryAsync();
        }
        var pending = p.Update((p.Record + "/userinfo/gem", "5"));
        int maxWaitingOnLocks = 0;
        while (!pending.IsCompleted)
            maxWaitingOnLocks = Math.Max(maxWaitingOnLocks, (int)(await fx.Query("SELECT count(*)::int FROM pg_locks WHERE locktype = 'advisory' AND NOT granted")).Single()[0]!);
        var refused = await pending;
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.True(refused.RetryAfter >= 1, refused.ToString());
        Assert.Contains("nothing written", refused.Error);
        Assert.Equal(0, maxWaitingOnLocks);
        Assert.Empty(await fx.Query("SELECT 1 FROM nodes WHERE user_id = $1", p.UserId));

        // Once the other write ends, the same update goes through.
        await tx.CommitAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await p.Update((p.Record + "/userinfo/gem", "5"))).Status);
    }
}
