/*
 * Calls the running service as ordinary players and checks that it refuses what it should, by
 * status and error text, and that refused calls leave no data. The fixture is shared by the class,
 * so its tests use one service and one database; each signs in players of its own and looks up
 * rows by their ids or by a board name of its own. What was stored is read twice where possible,
 * through the service and by SQL, so a wrong answer from the service cannot hide a write.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Huewheel.Server.Tests;

/// <summary>A service with small limits, so the bounds can be reached in a test.</summary>
public sealed class LimitedServiceFixture() : ServiceFixture(new Dictionary<string, string>
{
    ["MaxBodyBytes"] = "8192",
    ["MaxEntries"] = "50",
    ["Rate:PerSecond"] = "5",
    ["Rate:Burst"] = "10",
});

/// <summary>The service checks every call itself: whose token, whose path, how big, how often. A refusal writes nothing.</summary>
public sealed class AccessTests(LimitedServiceFixture fx) : IClassFixture<LimitedServiceFixture>
{
    [Fact]
    public async Task APlayerReachesOnlyTheirOwnRecord()
    {
        using var ann = new Api(fx.Url);
        using var bob = new Api(fx.Url);
        await ann.SignInAnonymously("Ann");
        await bob.SignInAnonymously("Bob");
        // The one value in Bob's record; it has to come through all the refused calls unchanged.
        await bob.Update((bob.Record + "/userinfo/gem", "10"));

        // The calls are functions, so each is sent only when the loop reaches it, and its reply is
        // known before the next. The path with "x" after Ann's id begins with her own record's
        // path as text, so it would pass a check that compared prefixes without the closing slash.
        var cases = new (string What, Func<Task<Reply>> Call)[]
        {
            ("read another's record", () => ann.Read(bob.Record)),
            ("read another's leaf", () => ann.Read(bob.Record + "/userinfo/gem")),
            ("read all users", () => ann.Read("/users")),
            ("write another's leaf", () => ann.Update((bob.Record + "/userinfo/gem", "999999"))),
            ("write above every record", () => ann.Update(("/users", "gone"))),
            ("write beside the users", () => ann.Update(("/admin/flag", "1"))),
            ("own and another's in one update", () => ann.Update((ann.Record + "/userinfo/gem", "1"), (bob.Record + "/userinfo/gem", "0"))),
            ("a prefix of another's id", () => ann.Update(("/users/" + ann.UserId + "x/gem", "1"))),
            ("another's via the base", () => ann.Send(HttpMethod.Post, "/v1/db/update", new JsonObject
            {
                ["base"] = bob.Record, ["entries"] = new JsonArray(new JsonObject { ["path"] = "userinfo/gem", ["text"] = "7" }),
            })),
        };
        foreach (var (what, call) in cases)
        {
            var r = await call();
            Assert.True(r.Status == HttpStatusCode.Forbidden, what + ": " + r);
            // The message names the caller's own record, not the one asked for.
            Assert.Contains("not under /users/" + ann.UserId, r.Error);
        }
        Assert.Equal(new Dictionary<string, string> { ["/userinfo/gem"] = "10" }, await bob.Leaves(bob.Record));
        // Still empty although one update also held a path of Ann's own: an update with one
        // forbidden entry is refused whole.
        Assert.Empty(await ann.Leaves(ann.Record));
        // The single row is Bob's gem. SQL count gives a 64-bit number, hence 1L.
        Assert.Equal(1L, (await fx.Query("SELECT count(*) FROM nodes WHERE user_id = $1 OR user_id = $2", ann.UserId, bob.UserId)).Single()[0]);
    }

    [Fact]
    public async Task ACallWithoutAValidTokenIsRefusedAndWritesNothing()
    {
        using var a = new Api(fx.Url);
        await a.SignInAnonymously();
        string good = a.Token!;
        string u = a.Record;
        // A token is payload, dot, signature; the position of the dot lets the cases below
        // recombine or cut the parts.
        int dot = good.IndexOf('.');
        // Well formed but signed with a fresh key; only its payload is used, joined to the
        // signature of the good token.
        string other = Api.Mint(ServiceProcess.NewKey(), "someone", DateTimeOffset.UtcNow.AddHours(1));
        // Each case breaks one thing and names the words its error must contain. The cut signature
        // keeps the dot and 7 characters after it, so the token still has its two parts.
        var tokens = new (string What, string? Token, string Says)[]
        {
            ("no token", null, "sign in first"),
            ("expired", Api.Mint(fx.SigningKey, a.UserId, DateTimeOffset.UtcNow.AddSeconds(-5)), "expired"),
            ("signed by another key", Api.Mint(ServiceProcess.NewKey(), a.UserId, DateTimeOffset.UtcNow.AddHours(1)), "not signed"),
            ("a provider code, not a token", Api.Mint(fx.TestProviderKey, a.UserId, DateTimeOffset.UtcNow.AddHours(1)), "not signed"),
            ("payload swapped", other[..other.IndexOf('.')] + good[dot..], "not signed"),
            ("signature cut", good[..(dot + 8)], "sign in again"),
            ("not a token", "hello", "malformed"),
        };
        foreach (var (what, token, says) in tokens)
        {
            // With null, the client sends no Authorization header at all.
            a.Token = token;
            // A write, a read, a score and a slot are started together for each token. Seven
            // tokens make 28 calls, more than the burst of 10, and each must still answer 401 and
            // not 429.
            var calls = new[]
            {
                a.Update((u + "/userinfo/gem", "5000")),
                a.Read(u),
                a.Send(HttpMethod.Post, "/v1/scores/best", new JsonObject { ["score"] = 9 }),
                a.Send(HttpMethod.Put, "/v1/slots/s", new JsonObject { ["data"] = "" }),
            };
            foreach (var r in await Task.WhenAll(calls))
            {
                Assert.True(r.Status == HttpStatusCode.Unauthorized && r.Error.Contains(says, StringComparison.Ordinal), what + ": " + r);
            }
        }
        // The good token has to be back first, since Leaves throws when its read is refused.
        a.Token = good;
        Assert.Empty(await a.Leaves(u));
        // Any row from either table fails the test, so one query covers both the score and the
        // slot.
        Assert.Empty(await fx.Query("SELECT 1 FROM scores WHERE user_id = $1 UNION ALL SELECT 1 FROM slots WHERE user_id = $1", a.UserId));
    }

    [Fact]
    public async Task AScoreIsOnlyEverTheCallersOwn()
    {
        using var ann = new Api(fx.Url);
        using var bob = new Api(fx.Url);
        await ann.SignInAnonymously("Ann");
        await bob.SignInAnonymously("Bob");
        // Whatever the body names, the token says whose score it is.
        var r = await ann.Send(HttpMethod.Post, "/v1/scores/who", null, rawBody: "{\"score\":77,\"userId\":\"" + bob.UserId + "\"}");
        // The extra userId in the body is ignored, not refused: the call succeeds for Ann.
        Assert.Equal(HttpStatusCode.NoContent, r.Status);
        var rows = await fx.Query("SELECT user_id, best FROM scores WHERE board = 'who'");
        // Single also fails if a second row had been written for Bob.
        Assert.Equal((ann.UserId, 77L), ((string)rows.Single()[0]!, (long)rows.Single()[1]!));
    }

    [Fact]
    public async Task OversizedRequestsAreRefusedWhole()
    {
        using var a = new Api(fx.Url);
        await a.SignInAnonymously();
        string u = a.Record;
        // One more than the 50 entries allowed, each with a one-letter value.
        var tooMany = Enumerable.Range(0, 51).Select(i => (u + "/many/k" + i, (object)"v")).ToArray();
        // Only four entries, but three values of 4000 characters exceed the 8192 bytes allowed.
        // The small one comes first, to show that it is not stored before the refusal.
        var big = new[] { (u + "/a", (object)"small"), (u + "/b", (object)new string('x', 4000)), (u + "/c", (object)new string('y', 4000)), (u + "/d", (object)new string('z', 4000)) };
        foreach (var (what, entries) in new[] { ("51 entries", tooMany), ("a 12 KB body", big) })
        {
            var r = await a.Update(entries);
            Assert.True(r.Status == HttpStatusCode.RequestEntityTooLarge, what + ": " + r);
            Assert.NotEmpty(r.Error);
        }
        // 7000 bytes become 9336 characters in Base64, so the body is over the limit although the
        // data itself is under it.
        var slot = await a.Send(HttpMethod.Put, "/v1/slots/s", new JsonObject { ["data"] = Convert.ToBase64String(new byte[7000]) });
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, slot.Status);
        // Sent as raw text, because a JsonNode cannot hold JSON that breaks off.
        var notJson = await a.Send(HttpMethod.Post, "/v1/db/update", null, rawBody: "{\"entries\": [");
        Assert.Equal(HttpStatusCode.BadRequest, notJson.Status);
        Assert.Contains("not the JSON expected", notJson.Error);
        Assert.Empty(await a.Leaves(u));
        Assert.Empty(await fx.Query("SELECT 1 FROM slots WHERE user_id = $1", a.UserId));
    }

    [Fact]
    public async Task AFloodOfCallsIsSlowedAndTheRefusedOnesWriteNothing()
    {
        using var a = new Api(fx.Url);
        await a.SignInAnonymously();
        string u = a.Record;
        // 40 writes at once against a bucket of 10 that refills 5 a second.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => a.Update((u + "/flood/k" + i, "v"))));
        // The replies keep the order of the calls, so an index in this set is also the number in
        // the path of the write.
        var refused = Enumerable.Range(0, 40).Where(i => replies[i].Status == HttpStatusCode.TooManyRequests).ToHashSet();
        // The bucket lets through 10 at once and 5 more a second, so 20 of 40 pass only if the
        // flood lasts two seconds. The bound leaves that much room for a slow machine.
        Assert.True(refused.Count >= 20, "refused " + refused.Count + " of 40");
        Assert.All(replies, r => Assert.True(r.Status is HttpStatusCode.NoContent or HttpStatusCode.TooManyRequests, r.ToString()));
        // Every refusal says when to come back.
        Assert.All(replies.Where(r => r.Status == HttpStatusCode.TooManyRequests), r => Assert.True(r.RetryAfter is >= 1, r.ToString()));
        // Read in the database itself: the bucket is empty now.
        var stored = (await fx.Query("SELECT path FROM nodes WHERE user_id = $1", a.UserId))
            .Select(r => int.Parse(((string)r[0]!)[(u + "/flood/k").Length..], System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
        // The number after "/flood/k" is the index of the call, so the stored rows must match the
        // accepted calls exactly: no refused write got in and no accepted one was lost.
        Assert.Equal(Enumerable.Range(0, 40).Where(i => !refused.Contains(i)).ToHashSet(), stored);
    }

    [Fact]
    public void TheServiceNeverLogsItsSecrets()
    {
        // The log of a service that has served every test of this class so far, and at least a start.
        string log = fx.Service.Output;
        // Shows that the log was really captured; with an empty one the checks below would pass
        // without proving anything.
        Assert.Contains("schema version", log);
        Assert.DoesNotContain(fx.SigningKey, log);
        Assert.DoesNotContain(fx.TestProviderKey, log);
        Assert.DoesNotContain("eyJ", log);
    }
}
