/*
 * Sends the service bad or awkward input over HTTP and then reads its database directly, so each
 * outcome is checked both in the answer and in what was stored. A table of raw calls drives one
 * test: a new client, signed in or not, sends the row and must get its status and message with
 * nothing written. The other two tests sign in with display names that need cleaning and with
 * provider codes that are spent, altered or last too long. All share one fixture, so most queries
 * are narrowed to the test's own user or subject.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Huewheel.Server.Tests;

/// <summary>Whatever a caller sends, the answer is a 4xx with a message, and nothing is written.</summary>
public sealed class InputTests(ServiceFixture fx) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Rows that use this value are refused for something else: a U+0000 put after it, or a display
    /// name that is a lone surrogate or an array.
    /// </summary>
    const string Secret = "0123456789abcdef0123456789abcdef";

    /// <summary>(method, path, raw body, signed in, status, what the message names)</summary>
    public static TheoryData<string, string, string, bool, int, string> BadCalls => new()
    {
        // Nulls, missing members and wrong types, before any sign-in.
        { "POST", "/v1/auth/anonymous", "{\"deviceSecret\":null}", false, 400, "deviceSecret" },
        { "POST", "/v1/auth/anonymous", "{}", false, 400, "deviceSecret" },
        { "POST", "/v1/auth/anonymous", "null", false, 400, "JSON object" },
        { "POST", "/v1/auth/anonymous", "[1]", false, 400, "JSON object" },
        { "POST", "/v1/auth/anonymous", "{\"deviceSecret\":5}", false, 400, "wrong type" },
        { "POST", "/v1/auth/anonymous", "{\"deviceSecret\":\"" + Secret + "\\u0000\"}", false, 400, "U+0000" },
        { "POST", "/v1/auth/anonymous", "{\"deviceSecret\":\"" + Secret + "\",\"displayName\":\"a\\ud800b\"}", false, 400, "Unicode" },
        { "POST", "/v1/auth/anonymous", "{\"deviceSecret\":\"" + Secret + "\",\"displayName\":[]}", false, 400, "wrong type" },
        { "POST", "/v1/auth/credential", "{\"provider\":null,\"code\":\"x\"}", false, 400, "provider" },
        { "POST", "/v1/auth/credential", "{\"provider\":\"test\",\"code\":null}", false, 400, "code" },
        { "POST", "/v1/auth/credential", "{\"provider\":\"test\"}", false, 400, "code" },
        { "POST", "/v1/auth/refresh", "{\"refreshToken\":null}", false, 400, "refreshToken" },
        { "POST", "/v1/auth/refresh", "{\"refreshToken\":{}}", false, 400, "wrong type" },
        // Signed in: the record, scores, achievements, slots.
        { "POST", "/v1/db/update", "{\"base\":\"/\",\"entries\":null}", true, 400, "entries" },
        { "POST", "/v1/db/update", "{\"base\":\"/\",\"entries\":[{\"path\":null,\"text\":\"x\"}]}", true, 400, "no path" },
        { "POST", "/v1/db/update", "{\"base\":\"/\",\"entries\":[{\"path\":\"U/a\",\"text\":\"a\\u0000b\"}]}", true, 400, "U+0000" },
        { "POST", "/v1/db/update", "{\"base\":\"/\",\"entries\":[{\"path\":\"U/a\",\"number\":\"abc\"}]}", true, 400, "wrong type" },
        { "POST", "/v1/db/update", "{\"base\":\"/\",\"entries\":[{\"path\":\"U/a\",\"number\":1.5}]}", true, 400, "wrong type" },
        { "POST", "/v1/scores/huewheel_best_stage", "{}", true, 400, "score" },
        { "POST", "/v1/scores/huewheel_best_stage", "{\"score\":null}", true, 400, "score" },
        { "POST", "/v1/scores/huewheel_best_stage", "{\"score\":\"7\"}", true, 400, "wrong type" },
        { "POST", "/v1/scores/huewheel_best_stage", "{\"score\":9223372036854775807}", true, 400, "1 to 100" },
        { "POST", "/v1/scores/huewheel_best_stage", "{\"score\":-9223372036854775808}", true, 400, "1 to 100" },
        { "POST", "/v1/scores/huewheel_best_stage", "{\"score\":99999999999999999999}", true, 400, "wrong type" },
        { "POST", "/v1/achievements/first/progress", "{\"percent\":null}", true, 400, "percent" },
        { "POST", "/v1/achievements/first/increment", "{\"steps\":\"x\"}", true, 400, "wrong type" },
        { "PUT", "/v1/slots/s", "{\"data\":null}", true, 400, "data" },
        { "PUT", "/v1/slots/s", "{\"description\":\"no data\"}", true, 400, "data" },
        { "PUT", "/v1/slots/s", "{\"data\":\"\",\"description\":\"a\\u0000b\"}", true, 400, "U+0000" },
        // Query values out of range or of the wrong kind.
        { "GET", "/v1/scores?n=abc", "", true, 400, "whole number" },
        { "GET", "/v1/scores?n=0", "", true, 400, "whole number" },
        { "GET", "/v1/scores/huewheel_best_stage/top?n=abc", "", true, 400, "whole number" },
        { "GET", "/v1/scores/huewheel_best_stage/around?n=99999999999", "", true, 400, "whole number" },
        { "GET", "/v1/scores/huewheel_best_stage/top?n=%00", "", true, 400, "whole number" },
        { "GET", "/v1/scores/nosuchboard/top", "", true, 400, "no leaderboard" },
        { "GET", "/v1/db?path=%00", "", true, 400, "nothing written" },
    };

    /// <summary>
    /// The score rows mark two different limits: 9223372036854775807 still fits a long, so it is
    /// refused by the range 1 to 100, while 99999999999999999999 does not fit and is refused as a
    /// wrong type.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task ABadCallIsRefusedWithAMessageAndWritesNothing(string method, string path, string body, bool signedIn, int status, string says)
    {
        using var a = new Api(fx.Url);
        if (signedIn) Assert.Equal(HttpStatusCode.OK, (await a.SignInAnonymously()).Status);
        // A slot with data, which a refused write must leave as it is.
        if (signedIn) Assert.Equal(HttpStatusCode.OK, (await a.Send(HttpMethod.Put, "/v1/slots/s", new JsonObject { ["data"] = "AQID" })).Status);
        // Used only for calls without sign-in, which have no user id to search by. The count
        // covers the whole table; xUnit runs the tests of one class one after another, so no other
        // test here adds an account between the two counts.
        var before = await fx.Query("SELECT count(*) FROM accounts");
        // Rows are built before any account exists, so "U/" stands for the caller's own record:
        // "U/a" becomes the record path followed by "/a". Without this, the update rows could be
        // refused for their path and not for the fault they carry. GET rows send no body at all.
        var r = await a.Send(new HttpMethod(method), path.Replace("U/", a.Record + "/", StringComparison.Ordinal),
            null, rawBody: method == "GET" ? null : body.Replace("U/", a.Record + "/", StringComparison.Ordinal));
        Assert.True((int)r.Status == status, r.ToString());
        Assert.Contains(says, r.Error);
        if (!signedIn) Assert.Equal(before.Single()[0], (await fx.Query("SELECT count(*) FROM accounts")).Single()[0]);
        else
        {
            Assert.Empty(await fx.Query("SELECT 1 FROM nodes WHERE user_id = $1", a.UserId));
            Assert.Empty(await fx.Query("SELECT 1 FROM scores WHERE user_id = $1", a.UserId));
            Assert.Empty(await fx.Query("SELECT 1 FROM achievements WHERE user_id = $1", a.UserId));
            // "AQID" is base64 for the bytes 1, 2, 3. The bad PUT rows aim at this same slot, so
            // one that got through, such as the row with empty data and a bad description, would
            // show here.
            Assert.Equal(new byte[] { 1, 2, 3 }, (byte[])(await fx.Query("SELECT data FROM slots WHERE user_id = $1", a.UserId)).Single()[0]!);
        }
    }

    [Fact]
    public async Task NamesAreCleanedOfCharactersThatHideOrReorderText()
    {
        // Only the invisible characters go: after the escape character is removed, its "[31m"
        // stays as plain text. The last row must come back unchanged, which guards against
        // cleaning that strips letters outside ASCII.
        var cases = new (string Given, string Shown)[]
        {
            ("\u202EnnA", "nnA"),                       // right-to-left override
            ("A\u200Bnn", "Ann"),                       // zero-width space
            ("\u2066Ann\u2069\u200D\uFEFF", "Ann"),     // isolates, joiner, byte order mark
            ("Ann\u0007\u001B[31m", "Ann[31m"),         // bell, escape
            ("  Ann \t\u2028 Lee  ", "Ann Lee"),        // runs of spaces and line separators
            ("\u200B\u200E\u200F", "Guest"),            // nothing left: the default name
            ("Zoë 李", "Zoë 李"),
        };
        foreach (var (given, shown) in cases)
        {
            using var a = new Api(fx.Url);
            var r = await a.SignInAnonymously(given);
            Assert.Equal(HttpStatusCode.OK, r.Status);
            Assert.Equal(shown, r.Body!["displayName"]!.GetValue<string>());
            // The stored name is compared as well as the returned one, so cleaning only the reply
            // would not pass.
            Assert.Equal(shown, (string)(await fx.Query("SELECT display_name FROM accounts WHERE user_id = $1", a.UserId)).Single()[0]!);
        }
        // A provider's name goes through the same cleaning.
        using var p = new Api(fx.Url);
        // The code is signed with the fixture's provider key and carries the name as its last
        // argument; the random subject keeps it apart from accounts of other tests.
        await p.SignInWithCode("test", Api.Mint(fx.TestProviderKey, "named-" + Guid.NewGuid().ToString("N"), DateTimeOffset.UtcNow.AddMinutes(5), "\u202EeeD"));
        Assert.Equal("eeD", (string)(await fx.Query("SELECT display_name FROM accounts WHERE user_id = $1", p.UserId)).Single()[0]!);
    }

    [Fact]
    public async Task AProviderCodeSignsInOnceAndOnlyForAShortWhile()
    {
        // A fresh subject for each run lets the account count at the end expect exactly one row.
        string sub = "once-" + Guid.NewGuid().ToString("N");
        string code = Api.Mint(fx.TestProviderKey, sub, DateTimeOffset.UtcNow.AddMinutes(5));
        using var a = new Api(fx.Url);
        Assert.Equal(HttpStatusCode.OK, (await a.SignInWithCode("test", code)).Status);

        // The same signature written with other unused base64 bits is the same code, so it is refused too.
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        // Flips the lowest bit of the last character's index: "A" (0) becomes "B" (1), and "B"
        // becomes "A". The alphabet is the URL-safe one without padding, so the code must not end
        // in "=", which IndexOf would not find.
        string twin = code[..^1] + alphabet[alphabet.IndexOf(code[^1], StringComparison.Ordinal) ^ 1];
        // The two long-lasting codes are properly signed and name the same subject as the accepted
        // one, so only their lifetime can get them refused. The re-encoded one has to fail as
        // unsigned, before its earlier use matters.
        var cases = new (string What, string Code, string Says)[]
        {
            ("replayed", code, "used already"),
            ("re-encoded", twin, "not signed"),
            ("lasting to 2200", Api.Mint(fx.TestProviderKey, sub, new DateTimeOffset(2200, 1, 1, 0, 0, 0, TimeSpan.Zero)), "longer"),
            ("lasting a day", Api.Mint(fx.TestProviderKey, sub, DateTimeOffset.UtcNow.AddDays(1)), "longer"),
            ("a subject with U+0000", Api.Mint(fx.TestProviderKey, "a\0b", DateTimeOffset.UtcNow.AddMinutes(5)), "malformed"),
        };
        foreach (var (what, c, says) in cases)
        {
            using var b = new Api(fx.Url);
            var r = await b.SignInWithCode("test", c);
            // The case's name goes into the failure message, since all cases run inside one test
            // and the status alone would not tell which one failed.
            Assert.True(r.Status == HttpStatusCode.Unauthorized, what + ": " + r);
            Assert.Contains(says, r.Error);
        }
        // The first sign-in made one account and one session. Had a later code for the same
        // subject been accepted, it would have added a session to this user even without a second
        // account.
        Assert.Single(await fx.Query("SELECT 1 FROM accounts WHERE subject = $1", sub));
        Assert.Single(await fx.Query("SELECT 1 FROM sessions WHERE user_id = $1", a.UserId));
    }
}
