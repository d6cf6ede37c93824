/*
 * Runs the game in process against a real service and checks how its client handles saved-game
 * slots, refused updates, a lost or silent service and a bad address. GameOnService starts the
 * game with a service address; calls then go through the static Services, and the test keeps the
 * game running with Host.RunUntil until a callback or task has finished. Services, Log and
 * PlayerProfile are shared by the whole process, so the class belongs to a collection, whose tests
 * xUnit runs one after another.
 */
using Huewheel.Game;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Services.Remote;

namespace Huewheel.Server.Tests;

/// <summary>The game's client of the service: the slot, updates refused before they leave, and a session that outlives the service.</summary>
[Collection("game in process")]
public sealed class RemoteClientTests(UnthrottledServiceFixture fx) : IClassFixture<UnthrottledServiceFixture>
{
    [Fact]
    public async Task TheSavedGameSlotGoesToTheServiceAndComesBack()
    {
        using var game = new GameOnService(fx.Url, "Slot", startScene: "lobby");
        // The game has to get this far before the test uses Services.Games or PlayerProfile.Uid.
        game.RunUntilScene(HuewheelGame.LobbyIndex);
        // Besides the cast, this proves that the game runs on the remote services; with the
        // embedded ones the rest would say nothing about the hosted service.
        var games = Assert.IsType<RemoteGameServices>(Services.Games);

        var opened = Open(game, games);
        Assert.Equal(SaveSlotStatus.Ok, opened.Status);
        // A second open makes the first metadata stale: committing it is refused, as the device's service does.
        var second = Open(game, games);
        Assert.Equal(SaveSlotStatus.BadRequest, Commit(game, games, opened.Meta!, "stale"));
        Assert.Equal(SaveSlotStatus.Ok, Commit(game, games, second.Meta!, "Saved At : now"));

        var third = Open(game, games);
        Assert.Equal("Saved At : now", third.Meta!.Description);
        // A null status means that the callback has not come yet, so the variable serves as result
        // and as stop condition.
        SaveSlotStatus? status = null;
        byte[]? bytes = null;
        games.ReadSlot(third.Meta, (s, b) => (status, bytes) = (s, b));
        Assert.True(game.Host.RunUntil(() => status != null, 10));
        Assert.Equal((SaveSlotStatus.Ok, "User Data 12345"), (status!.Value, System.Text.Encoding.ASCII.GetString(bytes!)));

        // Reading the row directly shows that the bytes reached the service's database and were
        // not merely kept on the game's side.
        var row = await fx.Query("SELECT data, description FROM slots WHERE user_id = $1 AND name = 'TamsellCloudFile'", PlayerProfile.Uid!);
        Assert.Equal("User Data 12345", System.Text.Encoding.ASCII.GetString((byte[])row.Single()[0]!));
    }

    /// <summary>
    /// Turns the callback into a return value: it runs the game until the status is set and fails
    /// the test after the limit of 10. The status is returned unchecked, so callers look at it
    /// before they use Meta.
    /// </summary>
    static (SaveSlotStatus? Status, ISaveSlot? Meta) Open(GameOnService game, RemoteGameServices games)
    {
        (SaveSlotStatus? Status, ISaveSlot? Meta) r = (null, null);
        games.OpenSlot("TamsellCloudFile", SlotSource.CacheOrNetwork, SlotConflictRule.LongestPlayed, (s, m) => r = (s, m));
        Assert.True(game.Host.RunUntil(() => r.Status != null, 10));
        return r;
    }

    /// <summary>
    /// The bytes are the same for each commit and only the description varies, so the description
    /// tells which commit was kept.
    /// </summary>
    static SaveSlotStatus Commit(GameOnService game, RemoteGameServices games, ISaveSlot meta, string description)
    {
        SaveSlotStatus? status = null;
        games.WriteSlot(meta, new SaveSlotChange(description), "User Data 12345"u8.ToArray(), (s, _) => status = s);
        Assert.True(game.Host.RunUntil(() => status != null, 10));
        return status!.Value;
    }

    [Fact]
    public async Task AnUpdateTheRulesRefuseNeverLeavesTheGameAndAnotherPlayersPathFailsAtTheService()
    {
        using var game = new GameOnService(fx.Url, "Rules", startScene: "lobby");
        game.RunUntilScene(HuewheelGame.LobbyIndex);
        string me = "/users/" + PlayerProfile.Uid;
        // The count covers the whole nodes table and not just this player's record, so a leaf
        // written under someoneelse would show as well.
        long before = await Leaves();

        // The first two updates break rules that the client checks itself, hence its own message.
        // The third is well formed, so it is sent, and the service answers 403. All three also
        // carry or consist of a gem entry, and none of it may be written.
        var cases = new (string What, IDictionary<string, object> Update, string Says)[]
        {
            ("a bad segment", new Dictionary<string, object> { [me + "/userinfo/gem"] = "1", [me + "/a.b"] = "x" }, "update refused, nothing written"),
            ("a float", new Dictionary<string, object> { [me + "/userinfo/gem"] = 1.5 }, "update refused, nothing written"),
            ("another player's record", new Dictionary<string, object> { [me + "/userinfo/gem"] = "1", ["/users/someoneelse/userinfo/gem"] = "9" }, "refused the call (403)"),
        };
        foreach (var (what, update, says) in cases)
        {
            // A refusal arrives as a faulted task with its text in Error and not as an exception
            // from the call.
            var task = Services.Database!.UpdateChildrenAsync(update);
            Assert.True(game.Host.RunUntil(() => task.IsCompleted, 10), what);
            Assert.True(task.IsFaulted && task.Error!.Contains(says, StringComparison.Ordinal), what + ": " + task.Error);
        }
        Assert.Equal(before, await Leaves());
    }

    async Task<long> Leaves() => (long)(await fx.Query("SELECT count(*) FROM nodes")).Single()[0]!;

    [Fact]
    public void AServiceThatIsGoneFailsTheCallAndANewInstanceWithANewKeyIsJoinedByRefreshing()
    {
        using var game = new GameOnService(fx.Url, "Lasting", startScene: "lobby");
        game.RunUntilScene(HuewheelGame.LobbyIndex);
        var path = "users/" + PlayerProfile.Uid + "/userinfo/username";

        fx.KillService();
        // With the service down the call must end as a fault with a readable message; it may
        // neither hang nor throw into the game's loop.
        var down = Services.Database!.Child(path).GetValueAsync();
        Assert.True(game.Host.RunUntil(() => down.IsCompleted, 10));
        Assert.True(down.IsFaulted);
        Assert.Contains("cannot be reached", down.Error);

        // The id token of the old key is refused; the refresh token in the database gets a new one.
        fx.RestartService(ServiceProcess.NewKey());
        // The test does not sign in again: the client has to notice the refused token, refresh it
        // and repeat the read by itself within this one call.
        var up = Services.Database!.Child(path).GetValueAsync();
        Assert.True(game.Host.RunUntil(() => up.IsCompleted, 10));
        Assert.True(up.IsCompletedSuccessfully, up.Error);
        Assert.Equal("Lasting", up.Result.ValueText);
        // Nothing secret reached the game's log on the way.
        string log = string.Join("\n", Log.Lines().Select(l => l.Text));
        Assert.DoesNotContain("eyJ", log);
        // Picks the first quoted text of 64 characters from the saved sign-in file. First throws
        // if there is none, so the check cannot pass for lack of a secret to look for.
        Assert.DoesNotContain(File.ReadAllText(Path.Combine(game.DataDir, RemoteAuth.FileName)).Split('"').First(s => s.Length == 64), log);
    }

    [Fact]
    public async Task AServiceThatNeverAnswersTimesOutIntoTheTitlesErrorWindow()
    {
        // Takes connections and never answers: the game's time-out, not the network's, ends the wait.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start(16);
        // Accepted sockets are kept here so that they stay open. Closing one would end the game's
        // wait with a connection error before its time-out.
        var held = new List<System.Net.Sockets.Socket>();
        using var stop = new CancellationTokenSource();
        var accepting = Task.Run(async () =>
        {
            try { while (true) held.Add(await silent.AcceptSocketAsync(stop.Token)); }
            catch (OperationCanceledException) { }
        });
        string url = "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        try
        {
            using var game = new GameOnService(url, "Slow", dataDir: null, extraSettings: null, timeoutSeconds: 0.5);
            Assert.True(game.Host.RunUntil(() => TitleScreen.Instance?.ErrorWindow?.ActiveSelf == true, 30), "no error window; log: " + GameOnService.Errors());
            Assert.Contains(Log.Lines(), l => l.Text == "SignInWithCredentialAsync encountered an error: the hosted service did not answer within 0.5 s");
        }
        finally
        {
            // The order matters: the accept loop must have ended before the list is walked,
            // because it adds to that same list from another thread.
            stop.Cancel();
            await accepting.WaitAsync(TimeSpan.FromSeconds(5));
            foreach (var s in held) s.Dispose();
        }
    }

    /// <summary>
    /// An absolute address with another scheme, text that is no address, and a bare path all have
    /// to be turned down the same way.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    public void AServiceAddressThatIsNotHttpLeavesTheEmbeddedServicesAndSaysSo(string url)
    {
        using var game = new GameOnService(url, "Offline");
        Assert.IsType<EmbeddedDatabase>(Services.RealtimeDatabase);
        Assert.IsType<EmbeddedAuth>(Services.Auth);
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains("\"services.url\" in settings.json is not an http or https address", StringComparison.Ordinal));
        // The error names the setting but must not repeat its value in the log.
        Assert.DoesNotContain(Log.Lines(), l => l.Text.Contains(url, StringComparison.Ordinal));
        game.RunUntilScene(HuewheelGame.TitleIndex);
        // A bad address may not stop the game: on the embedded services the title still gets as
        // far as offering play.
        Assert.True(game.Host.RunUntil(() => TitleScreen.Instance?.TapToPlay?.ActiveSelf == true, 20), GameOnService.Errors());
    }
}
