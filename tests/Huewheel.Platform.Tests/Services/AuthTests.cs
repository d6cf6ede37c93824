/*
 * Tests the embedded sign-in service as a game sees it, through Svc.Auth and Svc.Games, with a
 * ServiceHarness per test that owns the folder of the sign-in files. A sign-in returns a
 * ServiceTask, which h.Await runs to its end; SignIn then also demands success, while tests that
 * expect a failure inspect the awaited task themselves. To plant stored files, a test disposes
 * h.S, writes into h.Dir and calls h.Restart, so that fresh services load them. Svc.Auth is read
 * again after a restart, because the services behind it have been replaced.
 */
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Svc = Huewheel.Platform.Services.Services;

namespace Huewheel.Platform.Tests.Services;

public sealed class AuthTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own session. It starts
    /// before the test's harness exists and ends after the harness is disposed.
    /// </summary>
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Checks success before touching Result, so a failed sign-in shows up as its own ErrorText in
    /// the test report.
    /// </summary>
    static IAuthUser SignIn(ServiceHarness h, ServiceTask<IAuthUser> call)
    {
        var t = h.Await(call);
        Assert.True(t.IsCompletedSuccessfully, t.ErrorText);
        return t.Result;
    }

    [Fact]
    public void TheAnonymousIdentityAndTheCurrentUserSurviveSignOutAndRestart()
    {
        using var h = new ServiceHarness();
        var auth = Svc.Auth!;
        int changes = 0;
        // Counts each raise, so a repeated sign-in that raised the event again would give 2 below.
        auth.StateChanged += (_, _) => changes++;
        Assert.Null(auth.CurrentUser);

        var first = SignIn(h, auth.SignInAnonymouslyAsync());
        Assert.True(first.IsAnonymous);
        Assert.Same(first, auth.CurrentUser);
        Assert.Equal(1, changes);
        // Signing in again as the same user keeps the same object and raises nothing.
        Assert.Same(first, SignIn(h, auth.SignInAnonymouslyAsync()));
        Assert.Equal(1, changes);

        h.Restart();
        Assert.Equal(first.UserId, Svc.Auth!.CurrentUser?.UserId);

        Svc.Auth!.SignOut();
        Assert.Null(Svc.Auth!.CurrentUser);
        // This restart comes after the sign-out, so a null user here means that the signed-out
        // state was stored. The guest's id is stored apart from it: the next anonymous sign-in
        // gets the first id back.
        h.Restart();
        Assert.Null(Svc.Auth!.CurrentUser);
        Assert.Equal(first.UserId, SignIn(h, Svc.Auth!.SignInAnonymouslyAsync()).UserId);
    }

    [Fact]
    public void CredentialSignInsGiveOneStableIdPerAccount()
    {
        // With automatic sign-in off there is no player yet, so SignInCode gives null until
        // Authenticate has reported success.
        using var h = new ServiceHarness("""{ "gameServices": { "autoSignIn": false } }""");
        var games = Svc.Games!;
        Assert.Null(games.SignInCode());
        // Null means that the callback has not run, which keeps "no answer" apart from an answer
        // of false.
        bool? ok = null;
        games.Authenticate(success => ok = success);
        Assert.True(h.RunUntil(() => ok.HasValue, 5));
        Assert.True(ok);

        var auth = Svc.Auth!;
        // Kept for a second try further down. The sign-in for b takes a fresh code, so equal ids
        // show that the id follows the account and not the code.
        var code1 = games.SignInCode()!;
        var a = SignIn(h, auth.SignInWithCredentialAsync(auth.GameServicesCredential(code1)));
        var b = SignIn(h, auth.SignInWithCredentialAsync(auth.GameServicesCredential(games.SignInCode()!)));
        Assert.Equal(a.UserId, b.UserId);
        Assert.Equal(EmbeddedAuth.GameServicesProvider, a.ProviderId);
        Assert.Equal(games.PlayerName, a.DisplayName);
        Assert.NotEqual(h.S.Auth.AnonymousId, a.UserId);

        // A code is good for one sign-in only, and made-up material is refused.
        var reused = h.Await(auth.SignInWithCredentialAsync(auth.GameServicesCredential(code1)));
        Assert.True(reused.IsFaulted);
        Assert.Contains("not valid", reused.ErrorText);
        var empty = h.Await(auth.SignInWithCredentialAsync(auth.SocialCredential("")));
        Assert.True(empty.IsFaulted);
        Assert.Contains("empty", empty.ErrorText);
        // Neither refused sign-in replaced or cleared the user of the last one that worked.
        Assert.Same(b, auth.CurrentUser);
        // A credential's text form must not carry its code, or writing it to a log would reveal
        // it.
        Assert.DoesNotContain(code1, auth.GameServicesCredential(code1).ToString());
    }

    /// <summary>
    /// The first row sets its fault on the exact operation, the second on the shorter key "auth",
    /// which must reach the same call. The text after "fail:" becomes the error, so "fail:no
    /// network" ends as "no network".
    /// </summary>
    [Theory]
    [InlineData("auth.anonymous", "fail:no network", true, false)]
    [InlineData("auth", "cancel", false, true)]
    public void InjectedFaultsReachTheSignInCompletion(string key, string fault, bool faulted, bool cancelled)
    {
        using var h = new ServiceHarness();
        Assert.True(Fault.TryParse(fault, out var f));
        Svc.Faults.Set(key, f);
        var t = h.Await(Svc.Auth!.SignInAnonymouslyAsync());
        Assert.Equal(faulted, t.IsFaulted);
        Assert.Equal(cancelled, t.IsCanceled);
        if (faulted) Assert.Equal("no network", t.ErrorText);
        Assert.Null(Svc.Auth!.CurrentUser);
    }

    [Fact]
    public void AFaultSetBeforeInstallHitsTheFirstSignInAndShutdownClearsIt()
    {
        using var h = new ServiceHarness();
        h.S.Dispose();
        // Set while no services are running, so the fault has to survive the install that follows.
        Svc.Faults.Set("auth.anonymous", Fault.Fail("offline"));
        h.Restart();
        Assert.Equal("offline", h.Await(Svc.Auth!.SignInAnonymouslyAsync()).ErrorText);
        // Stopping the services is what drops the fault. Without that, this second run would fail
        // with "offline" too.
        h.Restart();
        Assert.Null(Svc.Faults.Peek("auth.anonymous"));
        Assert.True(h.Await(Svc.Auth!.SignInAnonymouslyAsync()).IsCompletedSuccessfully);
    }

    [Fact]
    public void AnUnreadableAccountFileIsKeptAsideAndTheGameStartsSignedOut()
    {
        using var h = new ServiceHarness();
        // The services must be closed before the file is overwritten, so that the restart reads
        // the planted text.
        h.S.Dispose();
        File.WriteAllText(h.Dir.File(EmbeddedAuth.FileName), "{ not json");
        h.Restart();
        Assert.Null(Svc.Auth!.CurrentUser);
        Assert.Contains(h.Dir.Names(), n => n.StartsWith(EmbeddedAuth.FileName + ".corrupt-", StringComparison.Ordinal));
        Assert.True(SignIn(h, Svc.Auth!.SignInAnonymouslyAsync()).IsAnonymous);
    }

    [Fact]
    public void GameServicesAccountsKeepTheirRecordKeyAndFilesOfTheFormerIdStillSignIn()
    {
        // The key a game-services account's record has lived under since the first release.
        Assert.Equal("xniCSnAzYq1I6VachlxXNN2WJMLS", EmbeddedAuth.CredentialUserId(EmbeddedAuth.GameServicesProvider, "player-1"));

        using var h = new ServiceHarness();
        h.S.Dispose();
        string id = EmbeddedAuth.CredentialUserId(EmbeddedAuth.GameServicesProvider, "player-1");
        // The file names its provider "playgames", yet the loaded user must report
        // GameServicesProvider and keep the stored id.
        string old = "{\"anonymousId\": \"GuestOfThisFolder\", \"userId\": \"" + id + "\", \"displayName\": \"Pat\", \"provider\": \"playgames\"}";
        File.WriteAllText(h.Dir.File(EmbeddedAuth.FileName), old);
        // Both files get the same old text, so neither can stand in for the other. The null
        // DamageNotice at the end shows that the old form was accepted, not set aside.
        File.WriteAllText(h.Dir.File(EmbeddedAuth.CopyFileName), old);
        h.Restart();
        var user = Svc.Auth!.CurrentUser!;
        Assert.Equal((id, "Pat", EmbeddedAuth.GameServicesProvider), (user.UserId, user.DisplayName, user.ProviderId));
        Assert.Equal("GuestOfThisFolder", h.S.Auth.AnonymousId);
        Assert.Null(h.S.Auth.DamageNotice);
    }

    /// <summary>
    /// Joins the text without escaping, so the ids passed in must hold no quotes or backslashes.
    /// Without a userId it describes a signed-out folder: Stored("a.b") gives {"anonymousId":
    /// "a.b"}.
    /// </summary>
    static string Stored(string anonymousId, string? userId = null) =>
        "{\"anonymousId\": \"" + anonymousId + "\"" + (userId == null ? "" : ", \"userId\": \"" + userId + "\", \"displayName\": \"Guest\", \"provider\": \"anonymous\"") + "}";

    /// <summary>What a damaged or edited sign-in file may hold; "" means the file is left whole.</summary>
    public static TheoryData<string, string, string> Damage => new()
    {
        // name, what goes into auth.json, what goes into auth.json.copy
        { "primary junk, copy whole", "{{{{", "" },
        { "primary whole, copy junk", "", "\u0001\u0002 junk" },
        { "primary cut short", "{\"anonymousId\": \"AB", "" },
        { "primary id climbs out of its record", Stored("../../x/y"), "" },
        { "primary id with a dot", Stored("a.b"), "" },
        { "primary id of two segments", Stored("AAA/BBB"), "" },
        { "primary user id of two segments", Stored("GoodId", "AAA/BBB"), "" },
        { "primary id far too long", Stored(new string('A', 5000)), "" },
        { "primary file far too large", Stored("GoodId") + new string(' ', 40_000), "" },
        { "both junk", "{{{{", "]]]]" },
        { "both with bad ids", Stored("a.b"), Stored("../up") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void OneDamagedSignInFileNeverLosesTheGuestAndBothDamagedSayWhereTheyWereKept(string name, string primary, string copy)
    {
        using var h = new ServiceHarness();
        // This sign-in leaves both files whole with the guest's id in them; the case then
        // overwrites one or both.
        var before = SignIn(h, Svc.Auth!.SignInAnonymouslyAsync());
        h.S.Dispose();
        if (primary.Length > 0) File.WriteAllText(h.Dir.File(EmbeddedAuth.FileName), primary);
        if (copy.Length > 0) File.WriteAllText(h.Dir.File(EmbeddedAuth.CopyFileName), copy);
        // Emptied so that the error lines looked for at the end can only come from the restart.
        Log.Clear();

        h.Restart();

        var auth = h.S.Auth;
        bool bothDamaged = primary.Length > 0 && copy.Length > 0;
        // Signing in as a guest shows which id survived: the old one if either file could be read,
        // else a new one.
        var after = SignIn(h, auth.SignInAnonymouslyAsync());
        Assert.True(EmbeddedAuth.IsValidUserId(after.UserId), name + ": " + after.UserId);
        if (!bothDamaged)
        {
            Assert.True(before.UserId == after.UserId, name + ": the guest changed");
            Assert.Null(auth.DamageNotice);
            // Both copies are whole again and agree.
            Assert.Equal(File.ReadAllText(h.Dir.File(EmbeddedAuth.FileName)), File.ReadAllText(h.Dir.File(EmbeddedAuth.CopyFileName)));
        }
        else
        {
            Assert.NotEqual(before.UserId, after.UserId);
            // Taking the notice also clears it, so the player is told once and the second call
            // gives null.
            string notice = auth.TakeDamageNotice() ?? throw new Xunit.Sdk.XunitException(name + ": no notice for the player");
            Assert.Contains(h.Dir.File(EmbeddedAuth.FileName + ".corrupt-"), notice);
            Assert.Null(auth.TakeDamageNotice());
        }
        // Whatever was damaged is still in the folder, byte for byte.
        foreach (var (file, content) in new[] { (EmbeddedAuth.FileName, primary), (EmbeddedAuth.CopyFileName, copy) })
        {
            if (content.Length == 0) continue;
            // Single fails on no match and on two, so each damaged file must be kept exactly once.
            // The prefix for auth.json does not match a kept auth.json.copy.
            var kept = h.Dir.Names().Single(n => n.StartsWith(file + ".corrupt-", StringComparison.Ordinal));
            Assert.Equal(content, File.ReadAllText(h.Dir.File(kept)));
            // The space after the path matters: without it, a line about auth.json.copy would also
            // pass for auth.json.
            Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains(h.Dir.File(file) + " ", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("AbC123xyz", true)]
    [InlineData("a-b_c", true)]
    [InlineData("", false)]
    [InlineData("a.b", false)]
    [InlineData("a/b", false)]
    [InlineData("..", false)]
    [InlineData("a b", false)]
    [InlineData("a#b", false)]
    [InlineData("é", false)]
    public void AStoredIdIsOnePlainPathSegment(string id, bool valid)
    {
        Assert.Equal(valid, EmbeddedAuth.IsValidUserId(id));
        // Pads a valid id to exactly the longest allowed length, which must still pass:
        // "AbC123xyz" has 9 characters and gets MaxIdLength - 9 more. An invalid id gets no
        // padding and must fail again.
        Assert.Equal(valid && id.Length <= EmbeddedAuth.MaxIdLength, EmbeddedAuth.IsValidUserId(id + new string('x', valid ? EmbeddedAuth.MaxIdLength - id.Length : 0)));
        Assert.False(EmbeddedAuth.IsValidUserId(new string('x', EmbeddedAuth.MaxIdLength + 1)));
    }
}
