/*
 * Runs the real game against the service and checks what reaches the database and what the player
 * sees. GameOnService hosts a game inside the test process, where the test moves the clock, clicks
 * buttons and reads the game's static state; RunGame starts a separate process that plays by
 * itself. A game in process needs its settings file and its session before the host starts, and
 * its statics are read only after that. Two tests stop the shared database cluster and start it
 * again in a finally block, so later tests find it running.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Huewheel.Game;
using Huewheel.Game.Gameplay;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;
using Huewheel.Platform.Services;
using Huewheel.Platform.Services.Remote;

namespace Huewheel.Server.Tests;

/// <summary>The real game, headless on its manual clock, pointed at the service by its settings.json.</summary>
public sealed class GameOnService : IDisposable
{
    /// <summary>
    /// Without a dataDir the game gets a new temporary folder and so a new player; with one, it
    /// opens what an earlier game left there. Either way Dispose deletes the folder. The settings
    /// are written before the host starts, because the game takes the service's address from them.
    /// </summary>
    public GameOnService(string url, string name, string? startScene = null, string? dataDir = null, string? extraSettings = null, double timeoutSeconds = 5)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "hw-game-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(DataDir);
        WriteSettings(DataDir, url, name, extraSettings, timeoutSeconds);
        // Each game is a fresh program in a session of its own, current for the test that made it.
        session = Session.Begin();
        Log.WriteToStandardError = false;
        Host = new HeadlessHost(seed: 1);
        Host.Start(new HuewheelGame(), DataDir, startScene);
    }

    readonly Session session;

    public string DataDir { get; }
    public HeadlessHost Host { get; }

    /// <summary>
    /// The text is joined, not escaped, so url and name must hold nothing that JSON would need
    /// escaped. The extra argument is one or more whole members without outer braces or a leading
    /// comma, such as "autoplay": {"carelessEvery": 2}. The invariant culture keeps 2.5 from being
    /// written as 2,5, which would break the JSON.
    /// </summary>
    public static void WriteSettings(string dir, string url, string name, string? extra = null, double timeoutSeconds = 5) =>
        File.WriteAllText(Path.Combine(dir, "settings.json"),
            "{\"services\": {\"url\": \"" + url + "\", \"timeoutSeconds\": " + timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}, \"auth\": {\"anonymousName\": \"" + name + "\"}" + (extra == null ? "" : ", " + extra) + "}");

    /// <summary>
    /// The right index is not enough: while PendingSceneLoad is 0 or more another scene is about to
    /// replace this one, so the wait goes on until it is negative.
    /// </summary>
    public void RunUntilScene(int index, float seconds = 60)
    {
        if (!Host.RunUntil(() => Host.Scene.BuildIndex == index && Host.Runtime.PendingSceneLoad < 0, seconds))
            throw new Xunit.Sdk.XunitException("scene " + index + " not reached; now " + Host.Scene.BuildIndex + "; log: " + Errors());
    }

    /// <summary>
    /// Includes warnings as well as errors; the tests put it in their failure messages.
    /// </summary>
    public static string Errors() => string.Join(" | ", Log.Lines().Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text));

    public void Dispose()
    {
        // The host goes first, while its session still exists, and the folder last, once the game
        // has let go of it. A folder that cannot be deleted because of an IOException is left
        // behind and does not fail the test.
        Host.Dispose();
        session.Dispose();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The game against the hosted service: its error window while the database is away, and two players on one board.</summary>
public sealed class GameTests(UnthrottledServiceFixture fx) : IClassFixture<UnthrottledServiceFixture>
{
    [Fact]
    public async Task TheEndOfRunSaveShowsTheErrorWindowWhileTheDatabaseIsDownAndTheRetryStoresIt()
    {
        using var game = new GameOnService(fx.Url, "Dana", startScene: "play");
        game.RunUntilScene(HuewheelGame.PlayIndex);
        // Makes sure the settings took effect: with any other database, stopping the cluster would
        // prove nothing.
        Assert.IsType<RemoteDatabase>(Services.RealtimeDatabase);
        string id = PlayerProfile.Uid!;
        PlayerProfile.Gem = "321";
        RunLog.MaxStageAchieve("4");

        fx.Cluster.Stop();
        try
        {
            StageController.Instance!.EndGameDataSave();
            var gm = StageController.Instance;
            // The save fails only as the game runs on, so the host is stepped until the window
            // opens, for at most 30 seconds.
            Assert.True(game.Host.RunUntil(() => gm.ErrorWindow!.ActiveSelf, 30), "no error window; log: " + GameOnService.Errors());
            Assert.False(gm.ConnectWindow!.ActiveSelf);
            Assert.True(gm.ErrorButton!.Interactable);
            Assert.Equal(HuewheelGame.PlayIndex, game.Host.Scene.BuildIndex);
        }
        finally
        {
            fx.Cluster.Start();
        }

        // The clock is manual, so no game time passes between the window opening and the click
        // unless the test runs it here.
        game.Host.RunSeconds(1.2f);
        // This button repeats the save. The lobby is reached only after it, with the database
        // back, and the rows below show that the values set before the outage were kept.
        game.Host.Click("Errorbtn");
        game.RunUntilScene(HuewheelGame.LobbyIndex);
        var stored = await fx.Query("SELECT path, text_value FROM nodes WHERE user_id = $1 AND path IN ($2, $3) ORDER BY path", id,
            "/users/" + id + "/userinfo/gem", "/users/" + id + "/userinfo/maxstage");
        // Keeps the last part of each path: "/users/x/userinfo/gem" is cut to "/gem", then "gem",
        // giving "gem=321".
        Assert.Equal(new[] { "gem=321", "maxstage=4" }, stored.Select(r => ((string)r[0]!)[((string)r[0]!).LastIndexOf('/')..].TrimStart('/') + "=" + r[1]));
    }

    [Fact]
    public async Task TheTitleShowsItsErrorWindowWhileTheDatabaseIsDownAndSigningInAgainWorksOnceItIsBack()
    {
        // Stopped before the game starts, so it is the title's own first sign-in that fails.
        fx.Cluster.Stop();
        // Declared outside the try because the same game must live on after the database returns;
        // the using statement below then disposes of it.
        GameOnService game;
        try
        {
            game = new GameOnService(fx.Url, "Eli");
            // The title screen may not exist in the first frames. Comparing with true makes a null
            // anywhere in the chain count as not yet.
            Assert.True(game.Host.RunUntil(() => TitleScreen.Instance?.ErrorWindow?.ActiveSelf == true, 30), "no error window; log: " + GameOnService.Errors());
            Assert.False(TitleScreen.Instance!.TapToPlay!.ActiveSelf);
            Assert.Contains(Log.Lines(), l => l.Text.Contains("SignInWithCredentialAsync encountered an error: the hosted service refused the call (503): the database is unavailable", StringComparison.Ordinal));
        }
        finally
        {
            fx.Cluster.Start();
        }
        using (game)
        {
            game.Host.RunSeconds(1.2f);
            game.Host.Click("ErrorWindowCloseBtn");
            game.Host.RunSeconds(1.2f);
            game.Host.Click("GuestLoginBtn");
            Assert.True(game.Host.RunUntil(() => TitleScreen.Instance!.TapToPlay!.ActiveSelf, 30), "not ready; log: " + GameOnService.Errors());
            // The name comes from anonymousName in the settings. The first sign-in never got
            // through, so the row was written by the second.
            var name = await fx.Query("SELECT n.text_value FROM nodes n WHERE n.user_id = $1 AND n.path = $2", PlayerProfile.Uid!, "/users/" + PlayerProfile.Uid + "/userinfo/username");
            Assert.Equal("Eli", (string)name.Single()[0]!);
        }
    }

    [Fact]
    public async Task TwoGamesOnOneServiceBothReachTheBoardAndEachSeesTheOther()
    {
        // Each folder is used twice, by the autoplay process and then by the game that opens the
        // leaderboard, so that the second is the same player.
        var dirs = new[] { "Ann", "Bob" }.Select(n => (Name: n, Dir: Path.Combine(Path.GetTempPath(), "hw-game-" + n + "-" + Guid.NewGuid().ToString("N")[..8]))).ToArray();
        try
        {
            // Two players at once, each its own game process; careless shots end runs, so each run is saved and its bests posted.
            var runs = dirs.Select((d, i) =>
            {
                Directory.CreateDirectory(d.Dir);
                GameOnService.WriteSettings(d.Dir, fx.Url, d.Name, "\"autoplay\": {\"carelessEvery\": 2}");
                // RunGame blocks until its process exits, so each call gets a task of its own;
                // otherwise the second game would start after the first had ended. The seeds are
                // 11 and 12.
                return Task.Run(() => RunGame(d.Dir, seed: 11 + i));
            }).ToArray();
            var results = await Task.WhenAll(runs);
            foreach (var r in results) Assert.True(r.Exit == 0 && r.Output.Contains("autoplay: cleared", StringComparison.Ordinal), r.Output);

            var board = await fx.Query("SELECT a.display_name, s.best FROM scores s JOIN accounts a USING (user_id) WHERE s.board = $1 ORDER BY a.display_name",
                OnlineAccount.LeaderboardStage);
            // The match is exact, so a score by any other player on this board would fail it.
            Assert.Equal(new[] { "Ann", "Bob" }, board.Select(r => (string)r[0]!));
            Assert.All(board, r => Assert.True((long)r[1]! >= 1));
            // Each record's best stage is the best the board holds for that player.
            foreach (var row in board)
            {
                var rec = await fx.Query("SELECT n.text_value FROM nodes n JOIN accounts a USING (user_id) WHERE a.display_name = $1 AND n.path LIKE '%/userinfo/maxstage'", (string)row[0]!);
                // The board holds a number and the record holds text, so they are compared as
                // text.
                Assert.Equal(row[1]!.ToString(), (string)rec.Single()[0]!);
            }

            // Boards nobody configured (posted by a spammer, or left by an older service) never reach the screen.
            using (var spammer = new Api(fx.Url))
            {
                await spammer.SignInAnonymously("Spam");
                for (int i = 0; i < 20; i++)
                    Assert.Equal(HttpStatusCode.BadRequest, (await spammer.Send(HttpMethod.Post, "/v1/scores/" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), new JsonObject { ["score"] = 1 })).Status);
                await fx.Query("INSERT INTO scores (board, user_id, best, reported) VALUES ('old_board', $1, 5, now())", spammer.UserId);
            }

            // Each player opens the leaderboard screen in their own game and finds the other there.
            foreach (var (name, dir) in dirs)
            {
                using var game = new GameOnService(fx.Url, name, startScene: "lobby", dataDir: dir);
                game.RunUntilScene(HuewheelGame.LobbyIndex);
                OnlineAccount.Instance!.ShowLeaderBoard();
                Assert.True(game.Host.RunUntil(() => ServiceOverlays.Find("leaderboards") != null, 10), GameOnService.Errors());
                var rows = ((ListOverlay)ServiceOverlays.Find("leaderboards")!).Rows;
                // Exactly the service's boards, in its order: the title rows, each followed by its scores.
                Assert.Equal(new[] { "Huewheel best stage", "Huewheel best combo", "Ranking", "Who" },
                    rows.Where(r => !r.Name.StartsWith('#') && !r.Name.StartsWith(' ')).Select(r => r.Name));
                string other = name == "Ann" ? "Bob" : "Ann";
                // The two spaces before the name are part of the row, so a longer name that merely
                // ends in "Bob" does not match.
                Assert.Contains(rows, r => r.Name.EndsWith("  " + other, StringComparison.Ordinal));
                Assert.Contains(rows, r => r.Name.EndsWith("  " + name, StringComparison.Ordinal));
                var top = ((RemoteGameServices)Services.Games!).TopScoresAsync(OnlineAccount.LeaderboardStage, 10);
                // The game must keep being stepped while the call is under way. Once the task is
                // completed, reading Result below does not block.
                Assert.True(game.Host.RunUntil(() => top.IsCompleted, 10));
                Assert.Equal(new[] { "Ann", "Bob" }, top.Result.Select(e => e.Name).Order());
                // The game's own best must equal the stored one, which also shows that the
                // reopened folder led back to the same account.
                Assert.Equal((long)board.Single(b => (string)b[0]! == name)[1]!, Services.Games!.BestScore(OnlineAccount.LeaderboardStage));
            }
        }
        finally
        {
            // Needed when the test fails before a game has opened the folder. Otherwise it is
            // already gone, and the DirectoryNotFoundException is an IOException, so it is caught.
            foreach (var d in dirs)
            {
                try { Directory.Delete(d.Dir, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    /// <summary>
    /// Gives the exit code and both output streams, or -1 and a message when the game runs too
    /// long.
    /// </summary>
    static (int Exit, string Output) RunGame(string dataDir, int seed)
    {
        var psi = new ProcessStartInfo(ServiceProcess.DotnetHost);
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Huewheel.dll"), "--headless", "--autoplay", "6", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        // Redirected streams and a changed environment both require this to be false.
        psi.UseShellExecute = false;
        // An inherited value must not compete with the --data-dir argument.
        psi.Environment.Remove("HUEWHEEL_DATA_DIR");
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "the game did not finish within 180 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>
/// A test class joins by naming this collection in its Collection attribute, and xUnit then keeps
/// it from running alongside other collections. The class below only carries the definition.
/// </summary>
[CollectionDefinition("game in process", DisableParallelization = true)]
public sealed class GameInProcessCollection;
