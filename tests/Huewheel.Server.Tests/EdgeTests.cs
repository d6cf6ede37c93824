/*
 * Checks how the service treats its surroundings: which address a sign-in is counted against
 * behind a proxy, what it answers while its database is stopped, and whether it prunes expired
 * rows unasked. Each test class has its own fixture, because each needs a service started with
 * different settings. The proxy tests send a chosen X-Forwarded-For through Api and watch when the
 * limit of three is reached. The readiness tests stop and start the fixture's cluster or plant
 * expired rows, then poll with Until, since the service recovers and prunes in its own time.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Huewheel.Server.Tests;

/// <summary>Behind a proxy at 127.0.0.1 that forwards each client's address; three sign-ins a minute per address.</summary>
public sealed class ProxiedServiceFixture() : ServiceFixture(new Dictionary<string, string>
{
    ["TrustedProxies"] = "127.0.0.1",
    ["Rate:SignInsPerMinute"] = "3",
});

/// <summary>The same limit, with a trusted proxy elsewhere: the tests' own X-Forwarded-For is anyone's.</summary>
public sealed class UntrustedProxyFixture() : ServiceFixture(new Dictionary<string, string>
{
    ["TrustedProxies"] = "192.0.2.1",
    ["Rate:SignInsPerMinute"] = "3",
});

/// <summary>
/// Sign-ins count against the one service the fixture shares, so another test here using the same
/// forwarded address within the minute would use up part of the three.
/// </summary>
public sealed class ProxiedTests(ProxiedServiceFixture fx) : IClassFixture<ProxiedServiceFixture>
{
    [Fact]
    public async Task ATrustedProxysForwardedAddressIsTheOneCounted()
    {
        for (int i = 0; i < 3; i++)
        {
            using var a = new Api(fx.Url) { ForwardedFor = "203.0.113.7" };
            Assert.Equal(HttpStatusCode.OK, (await a.SignInAnonymously()).Status);
        }
        using var fourth = new Api(fx.Url) { ForwardedFor = "203.0.113.7" };
        var refused = await fourth.SignInAnonymously();
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Contains("too many sign-ins", refused.Error);
        // The pattern also fails on null, so the header must be present, and it may not ask for
        // more than the one-minute window.
        Assert.True(refused.RetryAfter is > 0 and <= 60, "Retry-After " + refused.RetryAfter);
        // Both addresses arrive over the same loopback connection. If that were what is counted,
        // this sign-in would be refused too.
        using var other = new Api(fx.Url) { ForwardedFor = "203.0.113.8" };
        Assert.Equal(HttpStatusCode.OK, (await other.SignInAnonymously()).Status);
    }
}

public sealed class UntrustedProxyTests(UntrustedProxyFixture fx) : IClassFixture<UntrustedProxyFixture>
{
    [Fact]
    public async Task AForwardedAddressFromAnyoneElseIsIgnored()
    {
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
        {
            using var a = new Api(fx.Url) { ForwardedFor = "198.51.100." + (i + 1) };
            statuses.Add((await a.SignInAnonymously()).Status);
        }
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests }, statuses);
    }
}

/// <summary>A service that prunes every second, on a cluster the tests stop and start.</summary>
public sealed class PruningServiceFixture() : ServiceFixture(new Dictionary<string, string> { ["PruneSeconds"] = "1" });

/// <summary>
/// xUnit runs the tests of one class one after another, so the stopped database never meets the
/// pruning test.
/// </summary>
public sealed class ReadinessTests(PruningServiceFixture fx) : IClassFixture<PruningServiceFixture>
{
    [Fact]
    public async Task LivenessStaysWhileReadinessFollowsTheDatabase()
    {
        using var a = new Api(fx.Url);
        await a.SignInAnonymously();
        Assert.Equal("ready", await Text(a, "/v1/ready", HttpStatusCode.OK));
        // The sign-in comes before this, as the read below needs an account and its token while
        // the database is away.
        fx.Cluster.Stop();
        try
        {
            Assert.Equal("ok", await Text(a, "/v1/health", HttpStatusCode.OK));
            var ready = await a.Send(HttpMethod.Get, "/v1/ready", null);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.Status);
            Assert.Contains("database", ready.Error);
            Assert.True(ready.RetryAfter > 0);
            var read = await a.Read(a.Record);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, read.Status);
            Assert.Contains("try again", read.Error);
            Assert.True(read.RetryAfter > 0);
        }
        finally
        {
            // Started in the finally block so that a failed assertion does not leave the shared
            // cluster stopped for the other test.
            fx.Cluster.Start();
        }
        // Connections cut by the stop are found dead one by one; a few calls later it is ready again.
        var back = await Until(async () => await Status(a, "/v1/ready") == HttpStatusCode.OK);
        Assert.True(back, "not ready again after the database came back");
        // One ready answer does not prove that the next call gets a live connection, so the read
        // is polled as well.
        Assert.True(await Until(async () => (await a.Read(a.Record)).Status == HttpStatusCode.OK));
    }

    [Fact]
    public async Task ExpiredSessionsAreRemovedByTheServiceItself()
    {
        using var a = new Api(fx.Url);
        await a.SignInAnonymously();
        // An old session of this account, long expired; the account never signs in again.
        await fx.Query("INSERT INTO sessions (refresh_hash, user_id, expires) VALUES ($1, $2, now() - interval '1 day')", Guid.NewGuid().ToByteArray(), a.UserId);
        // A random 16-byte hash keeps the row from clashing with a real one.
        await fx.Query("INSERT INTO spent_codes (code_hash, expires) VALUES ($1, now() - interval '1 minute')", Guid.NewGuid().ToByteArray());
        // Counts expired rows in both tables, whoever owns them, and waits for the sum to reach 0.
        // PostgreSQL's count is a bigint, hence the cast to long.
        Assert.True(await Until(async () =>
            (long)(await fx.Query("SELECT (SELECT count(*) FROM sessions WHERE expires <= now()) + (SELECT count(*) FROM spent_codes WHERE expires <= now())")).Single()[0]! == 0));
        // The live session stays.
        Assert.Single(await fx.Query("SELECT 1 FROM sessions WHERE user_id = $1", a.UserId));
        // The row alone would not show that the session still works, so it is also used.
        Assert.Equal(HttpStatusCode.OK, (await a.Refresh()).Status);
    }

    static async Task<HttpStatusCode> Status(Api a, string path)
    {
        // A plain client without a token, as these paths must answer without a sign-in.
        using var http = new HttpClient { BaseAddress = new Uri(a.BaseUrl) };
        using var res = await http.GetAsync(path);
        return res.StatusCode;
    }

    static async Task<string> Text(Api a, string path, HttpStatusCode status)
    {
        using var http = new HttpClient { BaseAddress = new Uri(a.BaseUrl) };
        using var res = await http.GetAsync(path);
        Assert.Equal(status, res.StatusCode);
        return await res.Content.ReadAsStringAsync();
    }

    /// <summary>Asks up to 100 times, a tenth of a second apart: the service is another process.</summary>
    static async Task<bool> Until(Func<Task<bool>> done)
    {
        // The pauses add up to 10 seconds, plus the time of the calls. Running out returns false,
        // but an exception from the check ends the polling at once.
        for (int i = 0; i < 100; i++)
        {
            if (await done()) return true;
            await Task.Delay(100);
        }
        return false;
    }
}
