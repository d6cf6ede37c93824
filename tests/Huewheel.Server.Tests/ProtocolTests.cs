/*
 * Drives a running service over HTTP through Api clients and checks its status codes, its JSON
 * bodies and, through fx.Query, the rows left in PostgreSQL. The tests share one ServiceFixture,
 * hence one service and one database, so they sign in accounts of their own and look only at
 * records, slots or a board that no other test here writes. A client has to sign in before its
 * UserId, Record or RefreshToken can be used. Refusals are checked by status and by a fragment of
 * the error text, so that a call refused for another reason does not pass.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Huewheel.Server.Tests;

/// <summary>The service's calls against a real PostgreSQL: sign-in, the record, the update rules, leaderboards, achievements, the slot.</summary>
public sealed class ProtocolTests(ServiceFixture fx) : IClassFixture<ServiceFixture>
{
    [Fact]
    public async Task TheSameDeviceSecretFindsTheSameAccountAndRefreshTokensAreSpentOnce()
    {
        // This client gets no secret from the test, and its DeviceSecret is handed to the next
        // client below. To the service the two are then one device, while a third client with a
        // secret of its own must get another account.
        using var a = new Api(fx.Url);
        Assert.Equal(HttpStatusCode.OK, (await a.SignInAnonymously("Ann")).Status);
        string first = a.UserId;
        Assert.Equal(28, first.Length);
        using var again = new Api(fx.Url, a.DeviceSecret);
        var r = await again.SignInAnonymously("Ann");
        Assert.Equal(first, again.UserId);
        Assert.Equal("anonymous", r.Body!["provider"]!.GetValue<string>());
        using var other = new Api(fx.Url);
        await other.SignInAnonymously();
        Assert.NotEqual(first, other.UserId);
        // A sign-in without a name stores "Guest". The name is read from the accounts table, so
        // this checks what was stored and not only what the reply says.
        Assert.Equal("Guest", (await Names(other.UserId)).Single());

        // Refresh replaces the client's token, so the old one is kept here first. It is then
        // posted by hand, because Refresh would send the new one.
        string spent = a.RefreshToken!;
        Assert.Equal(HttpStatusCode.OK, (await a.Refresh()).Status);
        Assert.NotEqual(spent, a.RefreshToken);
        // The access token that came with the refresh has to work for an ordinary read too.
        Assert.Equal(HttpStatusCode.OK, (await a.Send(HttpMethod.Get, "/v1/db?path=" + Uri.EscapeDataString(a.Record), null)).Status);
        var reused = await a.Send(HttpMethod.Post, "/v1/auth/refresh", new JsonObject { ["refreshToken"] = spent }, auth: false);
        Assert.Equal(HttpStatusCode.Unauthorized, reused.Status);

        // Signing out forgets the refresh token.
        string live = a.RefreshToken!;
        Assert.Equal(HttpStatusCode.NoContent, (await a.Send(HttpMethod.Post, "/v1/auth/signout", new JsonObject { ["refreshToken"] = live })).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.Send(HttpMethod.Post, "/v1/auth/refresh", new JsonObject { ["refreshToken"] = live }, auth: false)).Status);

        // Signing in at every start keeps only the newest ten sessions: the oldest refresh tokens end.
        var tokens = new List<string>();
        // Twelve more sign-ins of one account against a limit of ten leave the sessions of
        // tokens[2] to tokens[11]. That is why tokens[0] is refused below and tokens[^1], which is
        // tokens[11], still refreshes.
        for (int i = 0; i < 12; i++)
        {
            await again.SignInAnonymously("Ann");
            tokens.Add(again.RefreshToken!);
        }
        // PostgreSQL's count(*) is a bigint and arrives as a boxed long, so the expected value
        // must be 10L; a boxed int 10 would not be equal to it.
        Assert.Equal(10L, (await fx.Query("SELECT count(*) FROM sessions WHERE user_id = $1", first)).Single()[0]);
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.Send(HttpMethod.Post, "/v1/auth/refresh", new JsonObject { ["refreshToken"] = tokens[0] }, auth: false)).Status);
        Assert.Equal(HttpStatusCode.OK, (await a.Send(HttpMethod.Post, "/v1/auth/refresh", new JsonObject { ["refreshToken"] = tokens[^1] }, auth: false)).Status);
    }

    /// <summary>
    /// Status 400 alone would fit other bad requests as well, so the message is checked to show
    /// that the secret was the cause.
    /// </summary>
    [Theory]
    [InlineData("short", HttpStatusCode.BadRequest)]
    [InlineData("", HttpStatusCode.BadRequest)]
    public async Task AnAnonymousSignInNeedsARealDeviceSecret(string secret, HttpStatusCode expected)
    {
        using var a = new Api(fx.Url, secret);
        var r = await a.SignInAnonymously();
        Assert.Equal(expected, r.Status);
        Assert.Contains("device secret", r.Error);
    }

    [Fact]
    public async Task CodesOfTheConfiguredProviderSignInAndOthersAreRefused()
    {
        using var a = new Api(fx.Url);
        // Mint signs a code with the fixture's provider key for a subject, an end time and a name.
        // The service takes the display name from the code, since the client sends no other.
        var ok = await a.SignInWithCode("test", Api.Mint(fx.TestProviderKey, "account-7", DateTimeOffset.UtcNow.AddMinutes(5), "Seven"));
        Assert.Equal(HttpStatusCode.OK, ok.Status);
        Assert.Equal("Seven", ok.Body!["displayName"]!.GetValue<string>());
        string id = a.UserId;
        // The end time of four minutes instead of five makes this code differ from the first,
        // while the subject stays account-7. The account follows the subject, so both clients must
        // get the same user id.
        using var b = new Api(fx.Url);
        // A new code for the same account: each code signs in once.
        await b.SignInWithCode("test", Api.Mint(fx.TestProviderKey, "account-7", DateTimeOffset.UtcNow.AddMinutes(4), "Seven"));
        Assert.Equal(id, b.UserId);

        // The cases break one thing at a time: the end time, the signing key, the code's form, its
        // presence, then the provider. The code sent to gameservices is properly signed and still
        // valid, so only the provider's name can be the reason. An empty code is a bad request
        // (400), whereas one that is present but does not hold up is unauthorized (401).
        var cases = new (string Provider, string Code, HttpStatusCode Status, string Says)[]
        {
            ("test", Api.Mint(fx.TestProviderKey, "account-7", DateTimeOffset.UtcNow.AddMinutes(-1)), HttpStatusCode.Unauthorized, "expired"),
            ("test", Api.Mint(ServiceProcess.NewKey(), "account-7", DateTimeOffset.UtcNow.AddMinutes(5)), HttpStatusCode.Unauthorized, "not signed"),
            ("test", "garbage", HttpStatusCode.Unauthorized, "malformed"),
            ("test", "", HttpStatusCode.BadRequest, "empty"),
            ("gameservices", Api.Mint(fx.TestProviderKey, "account-7", DateTimeOffset.UtcNow.AddMinutes(5)), HttpStatusCode.BadRequest, "not offered"),
            ("anonymous", "x", HttpStatusCode.BadRequest, "not offered"),
        };
        foreach (var c in cases)
        {
            using var x = new Api(fx.Url);
            var r = await x.SignInWithCode(c.Provider, c.Code);
            // Status and text are checked in one assertion so that its message can name the case;
            // inside a loop a bare failure would not tell which one it was.
            Assert.True(r.Status == c.Status && r.Error.Contains(c.Says, StringComparison.Ordinal), c.Provider + " " + c.Says + ": " + r);
        }
    }

    [Fact]
    public async Task AnUpdateWritesEveryPathAndEachPathReplacesItsSubtree()
    {
        using var a = new Api(fx.Url);
        await a.SignInAnonymously("Ann");
        string u = a.Record;
        Assert.Equal(HttpStatusCode.NoContent, (await a.Update(
            (u + "/userinfo/username", "Ann"), (u + "/userinfo/gem", 0), (u + "/userinfo/RewardDate", "First"),
            (u + "/ingamelog/GemIn/2026-03-14-09-26-53/Itemid", "InGame_Gem"), (u + "/ingamelog/GemIn/2026-03-14-09-26-53/After_Gem", "10"))).Status);
        // Leaves gives the leaves below a path, keyed by the rest of their path, and marks numbers
        // with '#'. So gem, written as the int 0, reads "#0", while After_Gem, written as text,
        // stays "10". Comparing the whole dictionary catches surplus leaves as well as missing
        // ones.
        Assert.Equal(new Dictionary<string, string>
        {
            ["/userinfo/username"] = "Ann", ["/userinfo/gem"] = "#0", ["/userinfo/RewardDate"] = "First",
            ["/ingamelog/GemIn/2026-03-14-09-26-53/Itemid"] = "InGame_Gem", ["/ingamelog/GemIn/2026-03-14-09-26-53/After_Gem"] = "10",
        }, await a.Leaves(u));

        // A leaf replaces the subtree at its path; a path below a leaf replaces the leaf.
        await a.Update((u + "/ingamelog", "flat"), (u + "/userinfo/gem/deeper", "x"));
        var after = await a.Leaves(u);
        Assert.Equal("flat", after["/ingamelog"]);
        Assert.Equal("x", after["/userinfo/gem/deeper"]);
        // Writing gem/deeper turned gem from a leaf into a parent, so its old value "#0" must be
        // gone.
        Assert.False(after.ContainsKey("/userinfo/gem"));
        // The slash at the end of the prefix matters: "/ingamelog" is itself a leaf now and must
        // not match, only the former entries below it.
        Assert.DoesNotContain(after.Keys, k => k.StartsWith("/ingamelog/", StringComparison.Ordinal));
        // A sibling whose name merely starts the same is another subtree and stays.
        await a.Update((u + "/userinfo/gem2", "kept"));
        // At this point gem holds the child deeper, so writing "5" to it does remove a subtree.
        // Removal by bare text prefix instead of by whole segment would take gem2 along.
        await a.Update((u + "/userinfo/gem", "5"));
        Assert.Equal(("5", "kept"), ((await a.Leaves(u))["/userinfo/gem"], (await a.Leaves(u))["/userinfo/gem2"]));

        // Relative to a base, as the game's references write.
        var rel = await a.Send(HttpMethod.Post, "/v1/db/update", new JsonObject
        {
            ["base"] = u + "/userinfo",
            ["entries"] = new JsonArray(new JsonObject { ["path"] = "maxstage", ["number"] = 12 }),
        });
        // The base and the path are joined with a slash, so the entry "maxstage" lands at
        // /userinfo/maxstage in the record.
        Assert.Equal(HttpStatusCode.NoContent, rel.Status);
        Assert.Equal("#12", (await a.Leaves(u))["/userinfo/maxstage"]);

        // Reading a path that holds nothing still gives a JSON body, whose "exists" is false;
        // callers test that flag.
        var missing = await a.Read(u + "/nothing/here");
        Assert.False(missing.Body!["exists"]!.GetValue<bool>());
    }

    /// <summary>
    /// A row is one entry as raw JSON and a fragment of the refusal it must cause. Raw text can
    /// hold what a typed helper would not build: both values at once, neither of them, or
    /// 2147483648, one more than an int holds. A U right after a quote stands for the player's
    /// record and is filled in by the test below. "Appears twice" and "is above" depend on that
    /// test putting U/k into the same update.
    /// </summary>
    public static TheoryData<string, string> BadEntries(string u) => new()
    {
        { "{\"path\":\"U/a//b\",\"text\":\"x\"}", "empty segment" },
        { "{\"path\":\"U/a.b\",\"text\":\"x\"}", "holds '.'" },
        { "{\"path\":\"U/a#b\",\"text\":\"x\"}", "holds '#'" },
        { "{\"path\":\"U/a$b\",\"text\":\"x\"}", "holds '$'" },
        { "{\"path\":\"U/a[b\",\"text\":\"x\"}", "holds '['" },
        { "{\"path\":\"U/a]b\",\"text\":\"x\"}", "holds ']'" },
        { "{\"path\":\"U/a\\u0001b\",\"text\":\"x\"}", "control character" },
        { "{\"path\":\"U/k\",\"text\":\"again\"}", "appears twice" },
        { "{\"path\":\"U\",\"text\":\"x\"}", "is above" },
        { "{\"path\":\"U/n\"}", "either text or a number" },
        { "{\"path\":\"U/n\",\"text\":\"x\",\"number\":1}", "either text or a number" },
        { "{\"path\":\"U/n\",\"number\":2147483648}", "32-bit" },
        { "{\"path\":\"U/t\",\"text\":\"" + new string('x', 5000) + "\"}", "longer than" },
        { "{\"path\":\"U/1/2/3/4/5/6/7/8/9/10/11/12/13/14/15\",\"text\":\"x\"}", "deeper than" },
        { "{\"path\":\"/users/someoneelse/x\",\"text\":\"x\"}", "not under" },
    };

    /// <summary>
    /// Two good entries stand before the bad one: a new leaf k, and gem set to "0". If the service
    /// wrote entries as it went, k would appear or gem would lose its "100", so a refusal has to
    /// come before the first write or undo it.
    /// </summary>
    [Fact]
    public async Task OneBadEntryRefusesTheWholeUpdateAndNothingIsWritten()
    {
        using var a = new Api(fx.Url);
        await a.SignInAnonymously();
        string u = a.Record;
        await a.Update((u + "/userinfo/gem", "100"));
        foreach (var (bad, says) in BadEntries(u).Select(row => ((string)row[0], (string)row[1])))
        {
            // Only a U that follows a quote is replaced, so "U/a.b" becomes the record's path plus
            // /a.b, while the row for someoneelse, which has no such U, goes out unchanged.
            string body = "{\"base\":\"/\",\"entries\":[{\"path\":\"" + u + "/k\",\"text\":\"good\"},{\"path\":\"" + u + "/userinfo/gem\",\"text\":\"0\"}," + bad.Replace("\"U", "\"" + u, StringComparison.Ordinal) + "]}";
            var r = await a.Send(HttpMethod.Post, "/v1/db/update", null, rawBody: body);
            // Both codes are accepted because the rows mix malformed entries with a path outside
            // the player's own record, which may be answered as forbidden.
            Assert.True((int)r.Status is 400 or 403, says + ": " + r);
            Assert.Contains(says, r.Error);
            Assert.Contains("nothing written", r.Error);
            // Checked after each row, which also guarantees that the next row starts from the same
            // single leaf.
            Assert.Equal(new Dictionary<string, string> { ["/userinfo/gem"] = "100" }, await a.Leaves(u));
        }
    }

    [Fact]
    public async Task LeaderboardsKeepEachPlayersBestAndRankThem()
    {
        // A board of its own (configured by the fixture), so other tests' scores do not move the ranks.
        string board = ServiceFixture.RankingBoard;
        // The clients are collected as they are made, so that the finally block can dispose them
        // even when an assertion fails halfway through the sign-ins.
        var players = new List<Api>();
        try
        {
            var scores = new[] { ("Ann", 30L), ("Bob", 50L), ("Cid", 10L), ("Dee", 40L), ("Eve", 20L) };
            foreach (var (name, score) in scores)
            {
                var p = new Api(fx.Url);
                players.Add(p);
                await p.SignInAnonymously(name);
                Assert.Equal(HttpStatusCode.NoContent, (await p.Send(HttpMethod.Post, "/v1/scores/" + board, new JsonObject { ["score"] = score })).Status);
            }
            // A lower report never lowers a best.
            await players[1].Send(HttpMethod.Post, "/v1/scores/" + board, new JsonObject { ["score"] = 1 });
            // Cid rises from 10 to 35 and Bob's report of 1 is ignored. The order for the rest of
            // the test is therefore Bob 50, Dee 40, Cid 35, Ann 30, Eve 20.
            await players[2].Send(HttpMethod.Post, "/v1/scores/" + board, new JsonObject { ["score"] = 35 });

            var top = await players[0].Send(HttpMethod.Get, "/v1/scores/" + board + "/top?n=3", null);
            Assert.Equal(new[] { "1 Bob 50", "2 Dee 40", "3 Cid 35" }, Rows(top));

            // For "around", n counts neighbours on either side and not rows in total: Ann is
            // fourth, so n=1 gives ranks 3 to 5.
            var around = await players[0].Send(HttpMethod.Get, "/v1/scores/" + board + "/around?n=1", null);
            Assert.Equal(new[] { "3 Cid 35", "4 Ann 30", "5 Eve 20" }, Rows(around));
            // Bob is first and has nobody above him. With n=2 the list is cut at the top and not
            // filled up from below, so it has three rows and not five.
            var edge = await players[1].Send(HttpMethod.Get, "/v1/scores/" + board + "/around?n=2", null);
            Assert.Equal(new[] { "1 Bob 50", "2 Dee 40", "3 Cid 35" }, Rows(edge));

            var mine = await players[3].Send(HttpMethod.Get, "/v1/scores/" + board + "/me", null);
            Assert.Equal(40, mine.Body!["score"]!.GetValue<long>());
            // A player on no board yet still sees who leads it.
            using var newcomer = new Api(fx.Url);
            await newcomer.SignInAnonymously("New");
            var seen = await newcomer.Send(HttpMethod.Get, "/v1/scores?n=2", null);
            var seenBoard = seen.Body!.AsArray().Single(b => b!["board"]!.GetValue<string>() == board)!;
            // Rows takes a Reply, while this call answers with an array of boards. The chosen
            // board's object is wrapped in a Reply to reuse it; the status given here is not
            // looked at.
            Assert.Equal(new[] { "1 Bob 50", "2 Dee 40" }, Rows(new Reply(HttpStatusCode.OK, seenBoard)));
            var summary = await players[4].Send(HttpMethod.Get, "/v1/scores?n=2", null);
            var entry = summary.Body!.AsArray().Single(b => b!["board"]!.GetValue<string>() == board)!;
            // The best two, then Eve's neighbourhood below them: Ann above her, nobody below.
            Assert.Equal(new[] { "1 Bob 50", "2 Dee 40", "4 Ann 30", "5 Eve 20" }, Rows(new Reply(HttpStatusCode.OK, entry)));

            // Zero, negative, too large, fractional and non-numeric counts are refused with 400
            // and not clamped or replaced by a default.
            foreach (var (q, says) in new[] { ("/top?n=0", "entries"), ("/top?n=100000", "entries"), ("/top?n=abc", "entries"), ("/top?n=-1", "entries"), ("/top?n=1.5", "entries") })
            {
                var r = await players[0].Send(HttpMethod.Get, "/v1/scores/" + board + q, null);
                Assert.True(r.Status == HttpStatusCode.BadRequest, q + ": " + r);
                Assert.Contains(says, r.Error);
            }
            // %20 decodes to a space, which a board id may not contain.
            var badId = await players[0].Send(HttpMethod.Post, "/v1/scores/a%20b", new JsonObject { ["score"] = 1 });
            Assert.Equal(HttpStatusCode.BadRequest, badId.Status);
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }

    [Fact]
    public async Task TheSlotKeepsItsBytesAndAchievementsOnlyGrow()
    {
        using var a = new Api(fx.Url);
        await a.SignInAnonymously();
        // Opening is what creates a slot: it starts with an empty description and no played time.
        // A name that was never opened is answered with 404 further down.
        var opened = await a.Send(HttpMethod.Post, "/v1/slots/TamsellCloudFile/open", null);
        Assert.Equal(("", 0L), (opened.Body!["description"]!.GetValue<string>(), opened.Body["playedMs"]!.GetValue<long>()));
        // The bytes travel inside JSON as base64, and data that does not decode is refused with
        // 400.
        string data = Convert.ToBase64String("User Data 12345"u8.ToArray());
        var put = await a.Send(HttpMethod.Put, "/v1/slots/TamsellCloudFile", new JsonObject { ["data"] = data, ["description"] = "Saved At : now", ["playedMs"] = 5000 });
        Assert.Equal(HttpStatusCode.OK, put.Status);
        // Opening again finds the slot as written; a second write without a description keeps it.
        await a.Send(HttpMethod.Post, "/v1/slots/TamsellCloudFile/open", null);
        await a.Send(HttpMethod.Put, "/v1/slots/TamsellCloudFile", new JsonObject { ["data"] = data });
        var got = await a.Send(HttpMethod.Get, "/v1/slots/TamsellCloudFile", null);
        Assert.Equal("User Data 12345", System.Text.Encoding.ASCII.GetString(Convert.FromBase64String(got.Body!["data"]!.GetValue<string>())));
        // The second write left out playedMs as well as the description, so 5000 must have
        // survived too.
        Assert.Equal(("Saved At : now", 5000L), (got.Body["description"]!.GetValue<string>(), got.Body["playedMs"]!.GetValue<long>()));
        Assert.Equal(HttpStatusCode.NotFound, (await a.Send(HttpMethod.Get, "/v1/slots/Other", null)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await a.Send(HttpMethod.Put, "/v1/slots/TamsellCloudFile", new JsonObject { ["data"] = "not base64!" })).Status);
        // Another player has a slot of the same name to themselves.
        using var b = new Api(fx.Url);
        await b.SignInAnonymously();
        Assert.Equal(HttpStatusCode.NotFound, (await b.Send(HttpMethod.Get, "/v1/slots/TamsellCloudFile", null)).Status);

        // Progress keeps the highest percent reported, so 20 after 60 changes nothing. Increments
        // add up instead: 30 and 90 make 120 steps, while the percent stops at 100.
        await a.Send(HttpMethod.Post, "/v1/achievements/first_win/progress", new JsonObject { ["percent"] = 60.0 });
        await a.Send(HttpMethod.Post, "/v1/achievements/first_win/progress", new JsonObject { ["percent"] = 20.0 });
        await a.Send(HttpMethod.Post, "/v1/achievements/many/increment", new JsonObject { ["steps"] = 30 });
        await a.Send(HttpMethod.Post, "/v1/achievements/many/increment", new JsonObject { ["steps"] = 90 });
        // Zero steps and a negative percent are refused. The refused call for x must not create an
        // achievement either, as the list below holds just two.
        Assert.Equal(HttpStatusCode.BadRequest, (await a.Send(HttpMethod.Post, "/v1/achievements/many/increment", new JsonObject { ["steps"] = 0 })).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await a.Send(HttpMethod.Post, "/v1/achievements/x/progress", new JsonObject { ["percent"] = -1.0 })).Status);
        var list = (await a.Send(HttpMethod.Get, "/v1/achievements", null)).Body!.AsArray()
            .Select(x => x!["id"]!.GetValue<string>() + " " + x["percent"]!.GetValue<double>() + " " + x["steps"]!.GetValue<int>());
        Assert.Equal(new[] { "first_win 60 0", "many 100 120" }, list);
    }

    /// <summary>
    /// Flattens the entries to "rank name score" so that a test can compare order, ranks and values
    /// in one assertion. It reads only the body and needs an "entries" array there.
    /// </summary>
    static string[] Rows(Reply r) => r.Body!["entries"]!.AsArray()
        .Select(e => e!["rank"]!.GetValue<long>() + " " + e["name"]!.GetValue<string>() + " " + e["score"]!.GetValue<long>()).ToArray();

    /// <summary>
    /// Goes to the database and not through the API. An unknown user id gives an empty sequence, on
    /// which the caller's Single fails.
    /// </summary>
    async Task<IEnumerable<string>> Names(string userId) =>
        (await fx.Query("SELECT display_name FROM accounts WHERE user_id = $1", userId)).Select(r => (string)r[0]!);
}
