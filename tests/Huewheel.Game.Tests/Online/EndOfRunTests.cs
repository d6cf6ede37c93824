/*
 * Checks that what a run earned reaches the cloud record and the leaderboards. The first class
 * calls the account controller straight from the lobby, while the second goes through the play
 * scene's stage controller, where a failure must also be handled on screen. Both start a whole
 * game, step its host until the scene is up, act, then step again until a callback, a log line or
 * a stored value shows that the work is done. The pending run log is static and outlives a game,
 * so it is emptied before and after each test.
 */
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Tests.Online;

/// <summary>The end-of-run save and the leaderboard reports, made through the controller after the title has gone.</summary>
public sealed class EndOfRunTests : IDisposable
{
    readonly OnlineGame game;

    public EndOfRunTests()
    {
        // The fixture only prepares the game. Scene 1, the lobby, is reached by stepping frames,
        // and the account controller the tests use is expected to exist by then.
        game = new OnlineGame(startScene: "lobby");
        game.Fixture.RunUntilScene(1);
        // Cleared after the scene has loaded, so that each test's map holds only the entries the
        // test adds itself.
        RunLog.ResetPending();
    }

    public void Dispose()
    {
        RunLog.ResetPending();
        game.Dispose();
    }

    [Fact]
    public void TheRunsEntriesAndTheBalanceLandInOneUpdate()
    {
        // Log entries are added by hand beside the balance changes. The last 150 gems get no
        // entry, so the log ends at 0 while the balance ends at 150, and a saved "150" can come
        // only from the profile.
        PlayerProfile.Gem = "0";
        PlayerProfile.PlusGem(10);
        RunLog.AddGemIn("0", "10", "InGame_Gem");
        PlayerProfile.MinusGem(10);
        RunLog.AddGemOut("10", "0", "ghost");
        PlayerProfile.PlusGem(150);
        RunLog.MaxStageAchieve("12");
        RunLog.MaxComboAchieve("4");
        var map = RunLog.Pending;

        OnlineAccount.Instance!.SetInGameDictionary(map);
        // The same map: the balance entry is added to it, so a repeated save sends it again.
        Assert.Equal("150", map[game.Record + "/userinfo/gem"]);
        // The call above only starts the write. The stored leaf is polled for up to five seconds,
        // and once the balance is there the other entries can be read, because they travel in the
        // same update.
        Assert.True(game.Host.RunUntil(() => game.Leaf(game.Record + "/userinfo/gem") is "150", 5));

        // The device clock is frozen at this second, so the gain and the spend get the same key.
        // They do not collide because GemIn and GemOut are separate branches.
        string stamp = "2026-03-14-09-26-53";
        var gemIn = game.Read(game.Record + "/ingamelog/GemIn/" + stamp);
        Assert.Equal(("InGame_Gem", "0", "10"), (gemIn.Child("Itemid").Value, gemIn.Child("Before_Gem").Value, gemIn.Child("After_Gem").Value));
        var gemOut = game.Read(game.Record + "/ingamelog/GemOut/" + stamp);
        Assert.Equal(("ghost", "10", "0"), (gemOut.Child("Itemid").Value, gemOut.Child("Before_Gem").Value, gemOut.Child("After_Gem").Value));
        var info = game.Read(game.Record + "/userinfo");
        Assert.Equal(("12", "4"), (info.Child("maxstage").Value, info.Child("maxcombo").Value));
        Assert.Equal("First", info.Child("RewardDate").Value);
        // The database must live in this test's own data folder, which keeps its records apart
        // from those of other fixtures.
        Assert.Equal(Path.Combine(game.Fixture.DataDir, "cloud.db"), Services.RealtimeDatabase!.FilePath);
        Assert.True(File.Exists(Services.RealtimeDatabase.FilePath));
    }

    [Fact]
    public void AnEmptyRunStillWritesTheBalance()
    {
        PlayerProfile.Gem = "42";
        var map = new Dictionary<string, object>();
        OnlineAccount.Instance!.SetInGameDictionary(map);
        // An empty map gains exactly one entry, the balance, so a run without gem movements still
        // sends an update.
        Assert.Single(map);
        Assert.True(game.Host.RunUntil(() => game.Leaf(game.Record + "/userinfo/gem") is "42", 5));
    }

    [Fact]
    public void WithoutASignedInProfileNothingIsWritten()
    {
        // The id is taken first, so the record can still be addressed by its path after the
        // balance is cleared.
        string id = PlayerProfile.Uid!;
        // A null balance is enough to count as not signed in, even though the Uid stays set.
        PlayerProfile.Gem = null;
        var map = new Dictionary<string, object>();
        OnlineAccount.Instance!.SetInGameDictionary(map);
        Assert.Empty(map);
        Assert.True(Log.Contains("SetInGame_Dictionary: no signed-in profile to save"));
        // A few frames give a wrongly started write the chance to land before the leaf is read.
        // The untouched leaf is the number 0, whereas a save stores the balance as text.
        game.Host.RunFrames(5);
        Assert.Equal(0L, game.Leaf("/users/" + id + "/userinfo/gem"));
    }

    [Theory]
    [InlineData(true, 12)]
    [InlineData(false, 37)]
    public void AScoreReportReachesItsLeaderboard(bool stage, int score)
    {
        // Scores can be posted only by an authenticated player, so the sign-in callback is awaited
        // before the report is made.
        bool signedIn = false;
        Services.Games!.Authenticate(ok => signedIn = ok);
        Assert.True(game.Host.RunUntil(() => signedIn, 5));
        var controller = OnlineAccount.Instance!;
        if (stage) controller.AddScoreToLeaderboardStage(score);
        else controller.AddScoreToLeaderboardCombo(score);
        string line = stage ? "AddScoreToLeaderboardStage" : "AddScoreToLeaderboardCombo";
        // The controller logs its method's name when the report has gone through, which makes the
        // line a signal that the score can be read back.
        Assert.True(game.Host.RunUntil(() => Log.Contains(line), 5), OnlineGame.Errors());
        string board = stage ? OnlineAccount.LeaderboardStage : OnlineAccount.LeaderboardCombo;
        Assert.Equal(score, Services.Games!.BestScore(board));
        // The board that was not addressed must have no score at all, which shows that the two ids
        // are not swapped.
        string other = stage ? OnlineAccount.LeaderboardCombo : OnlineAccount.LeaderboardStage;
        Assert.Null(Services.Games.BestScore(other));
    }

    [Fact]
    public void TheLeaderboardScreenOpensOverTheLobby()
    {
        OnlineAccount.Instance!.ShowLeaderBoard();
        game.Host.RunFrames(2);
        Assert.NotNull(ServiceOverlays.Find("leaderboards"));
    }
}

/// <summary>The end-of-run save and the score reports as the play scene's stage flow makes them.</summary>
public sealed class PlaySceneSaveTests : IDisposable
{
    readonly OnlineGame game;

    public PlaySceneSaveTests()
    {
        // The play scene is started directly and has build index 2. The lobby, index 1, is where a
        // successful save leads.
        game = new OnlineGame(startScene: "play");
        game.Fixture.RunUntilScene(2);
        RunLog.ResetPending();
    }

    public void Dispose()
    {
        RunLog.ResetPending();
        game.Dispose();
    }

    /// <summary>
    /// False as well when the controller or its window does not exist, since a null compared with
    /// true is false.
    /// </summary>
    bool ErrorShown => Huewheel.Game.Gameplay.StageController.Instance?.ErrorWindow?.ActiveSelf == true;

    [Fact]
    public void AFailedSaveShowsTheErrorWindowAndTheNewAttemptSendsTheSameEntries()
    {
        PlayerProfile.PlusGem(10);
        RunLog.AddGemIn("0", "10", "InGame_Gem");
        // Only the next database update fails. The second attempt runs without a fault, so no
        // clearing is needed in between.
        Services.Faults.Set("database.update", Fault.Fail("offline", times: 1));
        var gm = Huewheel.Game.Gameplay.StageController.Instance!;

        gm.EndGameDataSave();
        Assert.True(game.Host.RunUntil(() => ErrorShown, 5), OnlineGame.Errors());
        // Still in the play scene: a failed save must not return to the lobby, where the pending
        // entries would be dropped.
        Assert.Equal(2, game.Host.Scene.BuildIndex);
        // The entries stay for the new attempt (which adds the balance again).
        Assert.Equal("10", RunLog.Pending[game.Record + "/ingamelog/GemIn/2026-03-14-09-26-53/After_Gem"]);
        // Nothing of the update may have been stored, as it is applied whole or not at all.
        Assert.False(game.Read(game.Record + "/ingamelog").Exists);

        // The retry sends the kept map again. Reaching the lobby proves that it succeeded, and
        // only then is the pending log empty.
        gm.SynchronizationRedirect();
        game.Fixture.RunUntilScene(1);
        Assert.Equal("10", game.Leaf(game.Record + "/userinfo/gem"));
        Assert.Equal("InGame_Gem", game.Leaf(game.Record + "/ingamelog/GemIn/2026-03-14-09-26-53/Itemid"));
        Assert.Empty(RunLog.Pending);
    }

    [Fact]
    public void AFailedScoreReportDuringPlayStopsNothingAndIsMadeAgainWithTheNextWrite()
    {
        var gm = Huewheel.Game.Gameplay.StageController.Instance!;
        // A player signed out of the game services cannot post: the report fails.
        Services.Games!.SignOut();
        Assert.False(Services.Games.IsAuthenticated);
        PlayerProfile.MaxStage = "7";
        OnlineAccount.Instance!.AddScoreToLeaderboardStage(7);
        // In play it stops nothing: no window over the stage, a warning, and the report is owed.
        Assert.True(game.Host.RunUntil(() => Log.Lines().Any(l => l.Text.Contains("a report failed during the run", StringComparison.Ordinal)), 5));
        Assert.False(ErrorShown);
        Assert.Equal(Huewheel.Game.Gameplay.GameState.Play, gm.CurGameState);
        // The success line must be missing here, because its later appearance is what proves the
        // second report.
        Assert.False(Log.Contains("AddScoreToLeaderboardStage"));

        // Signed in again: the run's next write (a gem drop a second later) reports the best again.
        bool signedIn = false;
        Services.Games.Authenticate(ok => signedIn = ok);
        Assert.True(game.Host.RunUntil(() => signedIn, 5));
        // No test code reports the score again. The gem pickup causes a write, and that write has
        // to carry the owed report with it.
        Huewheel.Game.InGame.PlayTopBar.Instance!.PlusGem(10);
        Assert.True(game.Host.RunUntil(() => Log.Contains("AddScoreToLeaderboardStage"), 3), "the owed report was not made again");
        Assert.Equal(7, Services.Games.BestScore(OnlineAccount.LeaderboardStage));
        Assert.False(ErrorShown);
    }
}
