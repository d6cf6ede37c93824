/*
 * Runs the title's sign-in in a started OnlineGame and checks the outcome in the static
 * PlayerProfile, in the leaves stored under game.Record and in the log. A test typically builds
 * the game, waits with RunUntilReady, then edits the record, arms a fault or clicks, and waits
 * again. The title starts a guest sign-in by itself, so a fault meant for that sign-in has to be
 * handed to the constructor or to Restart, before it begins. Profile, account, services and log
 * are reached through static members, so each class disposes its game after a test; xUnit builds a
 * new class instance for each test, so no game field is shared.
 */
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Tests.Online;

public sealed class SignInTests : IDisposable
{
    /// <summary>
    /// Built inside each test, because the faults differ from test to test; Dispose therefore has
    /// to accept null, for a test that fails before the game exists.
    /// </summary>
    OnlineGame? game;

    public void Dispose() => game?.Dispose();

    [Fact]
    public void FirstSignInCreatesTheRecordWithTheStartingNumbers()
    {
        game = new OnlineGame();
        game.RunUntilReady();

        Assert.Equal("Anonymous", PlayerProfile.LoginEnvironment);
        Assert.False(string.IsNullOrEmpty(OnlineAccount.PlayerId));
        Assert.Equal(OnlineAccount.PlayerId, PlayerProfile.Uid);
        // Log texts are matched exactly as they are spelt, so a change of wording has to be made
        // here and in the code that logs it together.
        Assert.True(Log.Contains("SnapShot is Null - > Set init"));
        Assert.True(Log.Contains("****************************************FistUser***********************************************"));

        var info = game.Read(game.Record + "/userinfo");
        // Numbers in a fresh record, texts everywhere else.
        Assert.Equal(0L, info.Child("gem").Value);
        Assert.Equal(0L, info.Child("maxstage").Value);
        Assert.Equal(0L, info.Child("maxcombo").Value);
        Assert.Equal(1L, info.Child("RewardDay").Value);
        Assert.Equal("First", info.Child("RewardDate").Value);
        Assert.Equal("2026-03-14", info.Child("LastLogin").Value);
        Assert.Equal(OnlineAccount.PlayerName ?? "", info.Child("username").Value);
        // The seven are the leaves checked above: gem, maxstage, maxcombo, RewardDay, RewardDate,
        // LastLogin and username. Adding a leaf to a fresh record breaks this count on purpose.
        Assert.Equal(7, info.ChildrenCount);

        // The profile holds its numbers as text, so the stored 0L and 1L arrive as "0" and "1".
        // LoginT2 below carries the stored RewardDate, while LoginT carries the day of the
        // sign-in.
        Assert.Equal(("0", "0", "0", "1"), (PlayerProfile.Gem, PlayerProfile.MaxStage, PlayerProfile.MaxCombo, PlayerProfile.RewardDay));
        Assert.Equal("First", PlayerProfile.LoginT2);
        Assert.Equal("2026-03-14", PlayerProfile.LoginT);
        Assert.False(game.Shown("ErrorWindow"));
        Assert.False(game.Shown("Connect"));
    }

    [Fact]
    public void ASecondSignInOnALaterDayKeepsTheRecordAndStampsTheDate()
    {
        game = new OnlineGame();
        game.RunUntilReady();
        string id = OnlineAccount.PlayerId!;
        // These leaves are stored as text where the first sign-in wrote numbers, so the second one
        // has to read both forms. maxcombo is left out and is expected to stay the number 0L.
        game.Write(new Dictionary<string, object>
        {
            ["/users/" + id + "/userinfo/gem"] = "150",
            ["/users/" + id + "/userinfo/maxstage"] = "12",
            ["/users/" + id + "/userinfo/RewardDate"] = "2026-03-14",
            ["/users/" + id + "/userinfo/RewardDay"] = "3",
        });

        game.Restart(new DateTime(2026, 3, 16, 20, 0, 0));
        game.RunUntilReady();

        Assert.Equal(id, OnlineAccount.PlayerId);
        Assert.True(Log.Contains("****************************************OldUser***********************************************"));
        // The first start logged this line when it made the record, so the check relies on the log
        // beginning anew with the restart.
        Assert.False(Log.Contains("SnapShot is Null - > Set init"));
        // The date stamp is a write of its own that may still be under way when the title turns
        // ready. Reading LastLogin without this wait could still find 2026-03-14.
        Assert.True(game.Host.RunUntil(() => Log.Contains("UpdateToday - > Success"), 5));
        Assert.True(Log.Contains("SetUserData::IsCompleted:True IsCanceled:False IsFaulted:False"));

        var info = game.Read(game.Record + "/userinfo");
        Assert.Equal("2026-03-16", info.Child("LastLogin").Value);
        Assert.Equal("150", info.Child("gem").Value);
        Assert.Equal("12", info.Child("maxstage").Value);
        Assert.Equal(0L, info.Child("maxcombo").Value);
        Assert.Equal("2026-03-14", info.Child("RewardDate").Value);
        Assert.Equal(("150", "12", "0", "3"), (PlayerProfile.Gem, PlayerProfile.MaxStage, PlayerProfile.MaxCombo, PlayerProfile.RewardDay));
        Assert.Equal("2026-03-14", PlayerProfile.LoginT2);
        Assert.Equal("2026-03-16", PlayerProfile.LoginT);
    }
}

public sealed class SignInFailureTests : IDisposable
{
    OnlineGame? game;

    public void Dispose() => game?.Dispose();

    /// <summary>
    /// The first two cases stop at authentication, by failure and by cancellation; the third gets
    /// past it and fails on reading the record. A null errorLine means that no particular error
    /// text is checked.
    /// </summary>
    [Theory]
    [InlineData("auth.anonymous", false, "SignInWithCredentialAsync encountered an error: no network")]
    [InlineData("auth.anonymous", true, "SignInWithCredentialAsync was canceled.")]
    [InlineData("database.read", false, null)]
    public void AFailedSignInShowsTheErrorWindowAndTheButtonsComeBackOnClose(string operation, bool cancel, string? errorLine)
    {
        // With times: 1 the fault is used up by the automatic sign-in, which lets the guest
        // sign-in at the end of the test succeed without clearing anything.
        game = new OnlineGame(faults: f => f.Set(operation, cancel ? Fault.Cancel(times: 1) : Fault.Fail("no network", times: 1)));
        // Arguments are evaluated from left to right, so Errors() is collected after the wait and
        // shows what was logged during it.
        Assert.True(game.Host.RunUntil(() => game.Shown("ErrorWindow"), 10), OnlineGame.Errors());

        Assert.False(game.Shown("Connect"));
        Assert.False(game.Shown("TaptoPlay"));
        Assert.False(game.Shown("LoginBtn"));
        if (errorLine != null) Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text == errorLine);
        // The profile keeps what it held; the kind changes only with a successful sign-in.
        Assert.Equal(operation == "database.read" ? "Anonymous" : null, PlayerProfile.LoginEnvironment);
        // Null in all three cases, even where authentication succeeded, because the gem count
        // comes from the record and none of them got to read it.
        Assert.Null(PlayerProfile.Gem);

        game.Host.RunFrames(70);
        game.Host.Click("ErrorWindowCloseBtn");
        Assert.False(game.Shown("ErrorWindow"));
        Assert.True(game.Shown("LoginBtn"));

        // Nothing retried by itself: the player picks a sign-in again.
        game.Host.Click("GuestLoginBtn");
        // The choices disappear as soon as a sign-in is under way, so the player cannot start a
        // second one beside it.
        Assert.False(game.Shown("LoginBtn"));
        game.RunUntilReady();
        Assert.Equal("Anonymous", PlayerProfile.LoginEnvironment);
        Assert.Equal("0", PlayerProfile.Gem);
    }

    [Fact]
    public void AFailedDateStampShowsTheErrorWindowAfterTheProfileIsFilled()
    {
        game = new OnlineGame();
        game.RunUntilReady();
        // The fault is armed for the restart only. The first start has to create the record
        // undisturbed, so that the single failure falls on the date stamp of a returning player.
        game.Restart(new DateTime(2026, 3, 15, 8, 0, 0), faults: f => f.Set("database.update", Fault.Fail(times: 1)));

        Assert.True(game.Host.RunUntil(() => game.Shown("ErrorWindow"), 10));
        // A faulted task also counts as completed, so IsCompleted:True says nothing about success;
        // IsFaulted is the part that tells.
        Assert.True(Log.Contains("SetUserData::IsCompleted:True IsCanceled:False IsFaulted:True"));
        Assert.Equal("0", PlayerProfile.Gem);
        Assert.Equal("2026-03-15", PlayerProfile.LoginT);
        // LoginOk was called first, so 2 s later the title still turns ready behind the window.
        game.RunUntilReady();
        Assert.True(game.Shown("ErrorWindow"));
        // Profile and record now disagree: LoginT already holds 2026-03-15, but the failed write
        // left the stored date at that of the first sign-in.
        Assert.Equal("2026-03-14", game.Leaf(game.Record + "/userinfo/LastLogin"));
    }
}

public sealed class RecordAsOutsideInputTests : IDisposable
{
    OnlineGame? game;

    public void Dispose() => game?.Dispose();

    /// <summary>
    /// Covers plain words, an empty text and a number too large for an int: 99999999999 is above
    /// 2147483647. The fallback is the leaf's starting number, so RewardDay becomes 1 and the
    /// others 0.
    /// </summary>
    [Theory]
    [InlineData("gem", "lots", "0")]
    [InlineData("gem", "99999999999", "0")]
    [InlineData("maxstage", "", "0")]
    [InlineData("RewardDay", "x", "1")]
    public void AGarbledLeafGetsASafeValueAndTheRecordIsLeftAlone(string leaf, string stored, string profile)
    {
        game = new OnlineGame();
        game.RunUntilReady();
        string path = game.Record + "/userinfo/" + leaf;
        game.Write(new Dictionary<string, object> { [path] = stored });

        game.Restart(new DateTime(2026, 3, 15, 8, 0, 0));
        game.RunUntilReady();

        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Warning && l.Text.Contains("userinfo/" + leaf + " is not a number"));
        // The last arm stands for RewardDay, the one remaining leaf in the cases above. A case for
        // another leaf needs its own arm, or it would be compared with the wrong field.
        string? value = leaf switch { "gem" => PlayerProfile.Gem, "maxstage" => PlayerProfile.MaxStage, _ => PlayerProfile.RewardDay };
        Assert.Equal(profile, value);
        // The fallback lives in the profile only. Writing it back would destroy what was stored,
        // which might still be recoverable.
        Assert.Equal(stored, game.Leaf(path));
    }

    [Fact]
    public void ARecordWithoutItsUserInfoStillSignsIn()
    {
        game = new OnlineGame();
        game.RunUntilReady();
        string id = OnlineAccount.PlayerId!;
        // Only a log branch left: the record exists, so it is an old user with nothing to read.
        game.Write(new Dictionary<string, object> { ["/users/" + id + "/userinfo"] = "gone", ["/users/" + id + "/Itemlog/2026-03-14-09-30/Itemid"] = "Normal_Gacha" });

        game.Restart(new DateTime(2026, 3, 15, 8, 0, 0));
        game.RunUntilReady();

        // Storing the single text "gone" at userinfo drops the leaves below it, so each value here
        // is a fallback and equals what a new player starts with.
        Assert.Equal(("0", "0", "0", "1", "First"), (PlayerProfile.Gem, PlayerProfile.MaxStage, PlayerProfile.MaxCombo, PlayerProfile.RewardDay, PlayerProfile.LoginT2));
        Assert.Equal("Normal_Gacha", game.Leaf("/users/" + id + "/Itemlog/2026-03-14-09-30/Itemid"));
        Assert.False(game.Shown("ErrorWindow"));
    }
}

/// <summary>The title's other two sign-ins, reached as a player would after dismissing a failed one.</summary>
public sealed class SignInKindTests : IDisposable
{
    readonly OnlineGame game;

    /// <summary>
    /// The sign-in buttons are out of reach while the automatic guest sign-in runs. Letting that
    /// one fail and closing the window brings them up with nobody signed in, which is where each
    /// test of this class begins.
    /// </summary>
    public SignInKindTests()
    {
        game = new OnlineGame(faults: f => f.Set("auth.anonymous", Fault.Fail(times: 1)));
        Assert.True(game.Host.RunUntil(() => game.Shown("ErrorWindow"), 10));
        game.Host.RunFrames(70);
        game.Host.Click("ErrorWindowCloseBtn");
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void GameServicesSignInCreatesItsOwnRecord()
    {
        game.Host.Click("GameServicesLoginBtn");
        game.RunUntilReady();

        Assert.Equal("Google", PlayerProfile.LoginEnvironment);
        Assert.Contains(Log.Lines(), l => l.Text == "User signed in successfully: " + OnlineAccount.PlayerName + " (" + OnlineAccount.PlayerId + ")");
        Assert.Equal("gameservices", Services.Auth!.CurrentUser!.ProviderId);
        Assert.Equal(0L, game.Leaf(game.Record + "/userinfo/gem"));

        // Sign-out from this kind also signs out of the game services.
        OnlineAccount.Logout();
        Assert.False(Services.Games!.IsAuthenticated);
        // Back at the title the automatic guest sign-in runs again. The constructor's fault is
        // already spent, so it succeeds and the kind changes from Google to Anonymous.
        game.Fixture.RunUntilScene(0);
        game.RunUntilReady();
        Assert.Equal("Anonymous", PlayerProfile.LoginEnvironment);
    }

    [Fact]
    public void TheGameServicesCodeRoutineWaitsWhileTheCodeIsEmpty()
    {
        // Thirty not-ready answers outlast the 20 frames run below as long as the code is asked
        // for no more than once a frame. The title must then still be connecting, without a user,
        // and finish once the answers run out.
        Services.Faults.Set("gameServices.authCode", Fault.NotReady(times: 30));
        game.Host.Click("GameServicesLoginBtn");
        game.Host.RunFrames(20);
        Assert.True(game.Shown("Connect"));
        Assert.Null(Services.Auth!.CurrentUser);
        game.RunUntilReady();
        Assert.Equal("Google", PlayerProfile.LoginEnvironment);
    }

    [Fact]
    public void TheGameServicesButtonShowsItsDotExactlyWhileThePlayerIsNotSignedInThere()
    {
        game.Host.RunFrames(1);
        Assert.Equal(!Services.Games!.IsAuthenticated, game.Shown("GameServicesOffline"));
        bool wasSignedIn = Services.Games.IsAuthenticated;
        // Stays null until the callback has answered. It is used only in the failure message,
        // where null tells "no answer" apart from a refusal.
        bool? answer = null;
        if (wasSignedIn) Services.Games.SignOut();
        else Services.Games.Authenticate(ok => answer = ok);
        // Waits for the state to flip, so the dot below is checked in the other state than above.
        Assert.True(game.Host.RunUntil(() => Services.Games.IsAuthenticated != wasSignedIn, 5), "the game-services state never changed (answer " + answer + ")");
        game.Host.RunFrames(1);
        Assert.Equal(!Services.Games.IsAuthenticated, game.Shown("GameServicesOffline"));
    }

    [Fact]
    public void ACodeThatNeverComesEndsInTheErrorWindowInsteadOfConnectingForEver()
    {
        // Armed without a count, unlike the one-time faults elsewhere, so that the code keeps
        // failing for the whole wait.
        Services.Faults.Set("gameServices.authCode", Fault.Fail());
        game.Host.Click("GameServicesLoginBtn");
        // Stops one second short of the limit, where the title must still be connecting; the wait
        // below then crosses the limit. Taking the constant from OnlineAccount keeps the test
        // valid when the limit changes.
        game.Host.RunSeconds(OnlineAccount.CredentialWaitSeconds - 1);
        Assert.True(game.Shown("Connect"));
        Assert.True(game.Host.RunUntil(() => game.Shown("ErrorWindow"), 2));
        Assert.False(game.Shown("Connect"));
    }

    [Fact]
    public void ARefusedGameServicesLoginShowsTheErrorWindow()
    {
        // The device's player starts signed in to the game services; this one has signed out.
        Services.Games!.SignOut();
        game.Host.RunFrames(2);
        Services.Faults.Set("gameServices.authenticate", Fault.Fail(times: 1));
        // Starts the sign-in directly instead of through the button. Because the player is signed
        // out of the game services, it has to authenticate first, and the armed failure strikes
        // there.
        OnlineAccount.Instance!.InitGameServicesSignIn();
        Assert.True(game.Host.RunUntil(() => game.Shown("ErrorWindow"), 5));
        Assert.True(Log.Contains("Login Fuction Fail"));
    }

    [Fact]
    public void SocialSignInAsksForConsentAndPausesTheGameMeanwhile()
    {
        game.Host.Click("SocialLoginBtn");
        var consent = ServiceOverlays.Find("consent");
        Assert.NotNull(consent);
        // Game time stands still while the consent overlay is open, yet the host still delivers
        // taps, so the answer below can arrive and set the scale back to 1.
        Assert.Equal(0f, Time.TimeScale);

        game.Host.TapScreen(consent!.ScreenPoint("continue"));
        game.RunUntilReady();

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("Facebook", PlayerProfile.LoginEnvironment);
        Assert.True(Log.Contains("FaceBook Login !!"));
        // The token is credential material: it never reaches the log.
        string token = Services.Social!.CurrentToken!.Value;
        Assert.DoesNotContain(Log.Lines(), l => l.Text.Contains(token));

        OnlineAccount.Logout();
        Assert.False(Services.Social.IsSignedIn);
        Assert.Null(Services.Auth!.CurrentUser);
    }

    [Fact]
    public void TheStandaloneSocialLoginLogsThePermissionsAndSignsInToNothing()
    {
        var fb = new GameObject("SocialLogin").AddComponent<SocialLogin>();
        game.Host.RunFrames(2);
        fb.OnClickSocialLogin();
        game.Host.TapScreen(ServiceOverlays.Find("consent")!.ScreenPoint("continue"));
        // user_friends is the last line in the expected order, so once it has appeared the others
        // can be checked without a further wait.
        Assert.True(game.Host.RunUntil(() => Log.Contains("User Permissions: user_friends"), 5));

        var token = Services.Social!.CurrentToken!;
        var lines = Log.Lines().Select(l => l.Text).ToList();
        int at = lines.IndexOf("FaceBook Login !!");
        // Looks only at lines after the login marker and lets unrelated ones in between pass, so
        // the test fixes the order of these four but not that they are adjacent.
        Assert.Equal(new[] { "Auth UserID: " + token.UserId, "User Permissions: public_profile", "User Permissions: email", "User Permissions: user_friends" },
            lines.Skip(at + 1).Where(l => l.StartsWith("Auth UserID") || l.StartsWith("User Permissions")).Take(4));
        Assert.DoesNotContain(lines, l => l.Contains(token.Value));
        Assert.Null(Services.Auth!.CurrentUser);
    }

    [Fact]
    public void ACancelledSocialLoginShowsTheErrorWindow()
    {
        game.Host.Click("SocialLoginBtn");
        game.Host.TapScreen(ServiceOverlays.Find("consent")!.ScreenPoint("cancel"));
        Assert.True(game.Host.RunUntil(() => game.Shown("ErrorWindow"), 5));
        Assert.True(Log.Contains("User Cancelled login"));
        Assert.Null(Services.Auth!.CurrentUser);
    }
}

/// <summary>The controller's tools that no flow calls: the alternative reader and the logged write.</summary>
public sealed class RecordToolTests : IDisposable
{
    readonly OnlineGame game;

    public RecordToolTests()
    {
        game = new OnlineGame();
        game.RunUntilReady();
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheAlternativeReaderTakesTheStoredLoginDateAndLeavesTheItemLogAlone()
    {
        // A marker in a static field: if the reader touched the item log, "kept" would be
        // replaced. It is set back to null at the end, because the static outlives this game.
        ItemLogEntry.Itemid = "kept";
        game.Write(new Dictionary<string, object> { [game.Record + "/userinfo/gem"] = "75", [game.Record + "/userinfo/LastLogin"] = "2026-01-02" });
        OnlineAccount.Instance!.DataSetToLocal();
        // The reader returns before the profile is filled. The gem count goes from "0" to "75",
        // which makes it a usable sign that the values have arrived.
        Assert.True(game.Host.RunUntil(() => PlayerProfile.Gem == "75", 5));
        Assert.Equal("2026-01-02", PlayerProfile.LoginT);
        Assert.Equal("kept", ItemLogEntry.Itemid);
        ItemLogEntry.Itemid = null;
    }

    [Fact]
    public void TheLoggedWriteSendsTheMapAndPrintsEachEntry()
    {
        // One value is text and the other an int, to show that both are printed in the same "Key =
        // ... + Value = ..." form.
        var map = new Dictionary<string, object> { [game.Record + "/userinfo/maxcombo"] = "9", [game.Record + "/userinfo/RewardDay"] = 2 };
        OnlineAccount.Instance!.SetDataDictionary(map);
        Assert.True(game.Host.RunUntil(() => Log.Contains("SetData_Dictionary"), 5));
        var lines = Log.Lines().Select(l => l.Text).ToList();
        // The first entry must come directly after the heading; for the second only its presence
        // is checked.
        Assert.Equal(lines.IndexOf("SetData_Dictionary") + 1, lines.IndexOf("Key = " + game.Record + "/userinfo/maxcombo + Value = 9"));
        Assert.Contains("Key = " + game.Record + "/userinfo/RewardDay + Value = 2", lines);
        Assert.Equal("9", game.Leaf(game.Record + "/userinfo/maxcombo"));
    }
}
