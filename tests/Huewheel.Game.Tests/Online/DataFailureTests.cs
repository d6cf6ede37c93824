/*
 * Breaks the player's stored data and sign-in on purpose and checks that the title shows an error
 * or a notice, and that the log gives the reason. Faults are injected by service name, or the
 * damage is written straight into the files. Most tests run an OnlineGame inside a Session of
 * their own; the damaged sign-in file needs the bare fixture, since it must be in place before the
 * game starts. A recurring check is that a failure leaves neighbouring data, or the player's
 * identity, as it was.
 */
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Microsoft.Data.Sqlite;

namespace Huewheel.Game.Tests.Online;

/// <summary>
/// Failures of the player's local data as the player and the maintainer meet them: the title names
/// the file and says what is wrong with it, the log says why each call failed, and no screen waits
/// for an answer that will not come.
/// </summary>
public sealed class DataFailureTests : IDisposable
{
    // Its own program, not the process's: other test classes run theirs at the same time.
    readonly Session session = Session.Begin();
    /// <summary>
    /// Stays null in the tests that build no OnlineGame, which is why Dispose allows for it.
    /// </summary>
    OnlineGame? game;

    public void Dispose()
    {
        // The game goes first, since it runs inside the session.
        game?.Dispose();
        session.Dispose();
    }

    // Read as one line: long paths are broken over several in the window.
    string ErrorText => TitleScreen.Instance!.ErrorText!.Content.Replace("\r\n", "", StringComparison.Ordinal);

    void RunUntilError(float seconds = 20) =>
        Assert.True(game!.Host.RunUntil(() => game.Shown("ErrorWindow"), seconds), "no error window; log: " + string.Join(" | ", Log.Lines().Select(l => l.Text)));

    [Theory]
    // The operation that fails, the failure text the database gives, what the title must say.
    [InlineData("database.read", "disk I/O error", "written or read")]
    [InlineData("database.update", "database or disk is full", "written or read")]
    [InlineData("database.read", "database disk image is malformed", "damaged")]
    public void AFailingDataFileIsNamedOnTheTitleAndItsReasonLogged(string operation, string reason, string says)
    {
        // The fault is set through the constructor, so it is in force for the game's very first
        // sign-in.
        game = new OnlineGame(faults: f => f.Set(operation, Fault.Fail(reason)));
        RunUntilError();

        string path = Services.RealtimeDatabase!.FilePath;
        Assert.Contains(path, ErrorText);
        Assert.Contains(says, ErrorText);
        Assert.DoesNotContain("Check the connection", ErrorText);
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains(reason, StringComparison.Ordinal));

        // A later failure of the sign-in itself goes back to the connection text.
        game.Host.Click("ErrorWindowCloseBtn");
        Services.Faults.ClearAll();
        Services.Faults.Set("auth", Fault.Fail("offline"));
        game.Host.Click("GuestLoginBtn");
        RunUntilError();
        // Compared whole and unjoined, as this text holds no path that the window might break over
        // lines.
        Assert.Equal(TitleScreen.ConnectionErrorText, TitleScreen.Instance!.ErrorText!.Content);
    }

    [Fact]
    public void AnAnonymousSignInThatNeverAnswersEndsInTheErrorWindowAndItsLateAnswerIsIgnored()
    {
        game = new OnlineGame(faults: f => f.Set("auth.anonymous", Fault.Delay(60)));
        // One second before the limit the game must still be connecting; the error window then has
        // to come within the next two.
        game.Host.RunSeconds(OnlineAccount.SignInWaitSeconds - 1);
        Assert.True(game.Shown("Connect"));
        Assert.True(game.Host.RunUntil(() => game.Shown("ErrorWindow"), 2));
        Assert.False(game.Shown("Connect"));
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains("no answer", StringComparison.Ordinal));

        game.Host.RunSeconds(50);
        // Taking the late answer would show TaptoPlay and set Uid, behind an error window that has
        // already told the player it failed.
        Assert.False(game.Shown("TaptoPlay"));
        Assert.Null(PlayerProfile.Uid);
    }

    [Theory]
    [InlineData("../../x/y")]
    [InlineData("a.b")]
    [InlineData("AAA/BBB")]
    [InlineData("")]
    public void AnIdThatCannotBeARecordKeyFailsTheReadInsteadOfConnectingForEver(string id)
    {
        game = new OnlineGame();
        game.RunUntilReady();
        // Put away beforehand, so that the window seen below can only come from this read.
        TitleScreen.Instance!.ErrorWindow!.SetActive(false);
        long before = game.Read("/users").ChildrenCount;

        OnlineAccount.PlayerId = id;
        OnlineAccount.Instance!.DataRead();
        game.Host.RunFrames(2);

        Assert.True(game.Shown("ErrorWindow"));
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains("cannot be a record key", StringComparison.Ordinal));
        // An unchanged count shows that the bad id did not create a user record on the way to
        // failing.
        Assert.Equal(before, game.Read("/users").ChildrenCount);
    }

    [Theory]
    [InlineData("{\"anonymousId\": \"../../x/y\", \"userId\": \"../../x/y\", \"provider\": \"anonymous\"}")]
    [InlineData("{\"anonymousId\": \"AAA/BBB\"}")]
    [InlineData("{\"anonymousId\": \"a.b\"}")]
    public void ADamagedSignInFileStartsANewGuestAndTheTitleSaysWhereItWasKept(string stored)
    {
        Log.WriteToStandardError = false;
        using var fixture = new HeadlessGameFixture(seed: 1, prepareDataDir: dir => File.WriteAllText(Path.Combine(dir, EmbeddedAuth.FileName), stored));
        string dataDir = fixture.DataDir;
        Assert.True(fixture.Host.RunUntil(() => TitleScreen.Instance?.TapToPlay?.ActiveSelf == true, 20), OnlineGame.Errors());
        Assert.True(GameObject.Find("SignInNotice") != null, "the notice is not shown");
        // Only the start of the kept file's name is compared, because what follows ".corrupt-" is
        // not fixed here. Line breaks are removed, as the window may split a long path.
        Assert.Contains(Path.Combine(dataDir, EmbeddedAuth.FileName + ".corrupt-"), TitleScreen.Instance!.SignInNoticeText!.Content.Replace("\r\n", "", StringComparison.Ordinal));
        Assert.True(EmbeddedAuth.IsValidUserId(PlayerProfile.Uid));
        fixture.Host.Click("SignInNoticeCloseBtn");
        fixture.Host.RunFrames(1);
        Assert.True(GameObject.Find("SignInNotice") == null);
        // Single also fails if there is more than one kept copy. The content must be exactly what
        // was stored, so nothing of the player's file is lost.
        Assert.Equal(stored, File.ReadAllText(Directory.GetFiles(dataDir, EmbeddedAuth.FileName + ".corrupt-*").Single()));
    }

    [Fact]
    public void AnExceptionInAContinuationRunsTheFailurePathWithItsReason()
    {
        string? reason = null;
        Log.Clear();
        // The callback gets only the exception's message, while the log line adds the operation
        // and the exception's type.
        ServiceReplies.Guarded("the test operation", () => throw new InvalidOperationException("boom"), r => reason = r);
        Assert.Equal("boom", reason);
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text == "the test operation failed: InvalidOperationException: boom");
        // An action that succeeds must not run the failure callback; reason would otherwise turn
        // from "boom" into "called".
        ServiceReplies.Guarded("fine", () => { }, _ => reason = "called");
        Assert.Equal("boom", reason);
    }

    [Fact]
    public void ANullInANumberColumnIsASafeValueWithAWarningAndTheRowStays()
    {
        game = new OnlineGame();
        game.RunUntilReady();
        // A healthy value beside the one to be damaged, to show later that only the damaged one
        // falls back.
        game.Write(new Dictionary<string, object> { [game.Record + "/userinfo/maxstage"] = 37 });
        string db = Services.RealtimeDatabase!.FilePath, path = game.Record + "/userinfo/gem";
        // Without pooling, disposing the connection really closes the file, so the test keeps no
        // handle on the game's database.
        using (var c = new SqliteConnection("Data Source=" + db + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE nodes SET is_number = 1, text_value = NULL, number_value = NULL WHERE path = $p";
            cmd.Parameters.AddWithValue("$p", path);
            // Exactly one row changed proves that the path matched; with none, the test would go
            // on with undamaged data.
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }

        // The restart makes the game read the damaged row from the file instead of using the
        // balance it already holds.
        game.Restart(OnlineGame.FirstDay.AddDays(1));
        game.RunUntilReady();

        Assert.Equal(("0", "37"), (PlayerProfile.Gem, PlayerProfile.MaxStage));
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Warning && l.Text.Contains(path, StringComparison.Ordinal));
        using (var c = new SqliteConnection("Data Source=" + db + ";Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The row must still be there with its null: the 0 is used for reading and is not
            // written back. SQLite returns the truth value as an integer, hence 1L.
            cmd.CommandText = "SELECT number_value IS NULL AND is_number = 1 FROM nodes WHERE path = $p";
            cmd.Parameters.AddWithValue("$p", path);
            Assert.Equal(1L, cmd.ExecuteScalar());
        }
    }

    [Theory]
    [InlineData("free gems")]
    [InlineData("daily reward")]
    [InlineData("end-of-run save")]
    public void EveryFailedWriteLogsItsReasonOncePerAttempt(string write)
    {
        game = new OnlineGame(startScene: "lobby");
        game.Fixture.RunUntilScene(1);
        // Set once the lobby is up, so the start itself is not disturbed, and the log is then
        // cleared so that only the attempts below are counted.
        Services.Faults.Set("database.update", Fault.Fail("injected: no space left"));
        Log.Clear();
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            switch (write)
            {
                case "free gems": OnlineAccount.Instance!.SyncFreeGem("0", "150"); break;
                case "daily reward": OnlineAccount.Instance!.SyncDailyRewardGem("0", "100", "DailyReward"); break;
                default: OnlineAccount.Instance!.SetInGameDictionary(new Dictionary<string, object>()); break;
            }
            game.Host.RunFrames(3);
            // The log is not cleared between attempts, so the count must read 1, 2 and 3. A reason
            // logged twice, or left out as a repeat, would break the sequence.
            Assert.Equal(attempt, Log.Lines().Count(l => l.Level == LogLevel.Error && l.Text.EndsWith("could not be written: injected: no space left", StringComparison.Ordinal)));
        }
    }
}
