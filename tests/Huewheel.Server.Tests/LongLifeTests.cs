/*
 * Runs the real game code in this process against a live service and checks the result in the
 * service's own database rows. Each test starts a GameOnService, steps its host until a scene,
 * window or callback is reached, and then queries what was stored. The game keeps its state in
 * statics such as PlayerProfile, RunLog and DeviceClock, so two games must not run side by side;
 * the shared xUnit collection keeps these tests from overlapping others in it. DroppingProxy sits
 * between game and service in the first test and cuts off one refresh reply.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Huewheel.Game;
using Huewheel.Game.Gameplay;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services.Remote;

namespace Huewheel.Server.Tests;

/// <summary>A long-time player on the service: a session that loses one refresh reply, and a gem log that is folded as it grows.</summary>
[Collection("game in process")]
public sealed class LongLifeTests(UnthrottledServiceFixture fx) : IClassFixture<UnthrottledServiceFixture>
{
    [Fact]
    public async Task ALostRefreshReplyIsRecoveredWithTheDeviceSecretAndTheSaveGoesThroughOnTryAgain()
    {
        // The game is given the proxy's address, not the service's. The proxy keeps the port read
        // here, so the restarted service must listen on the same one to be reached.
        using var proxy = new DroppingProxy(new Uri(fx.Url).Port);
        using var game = new GameOnService(proxy.Url, "Finn", startScene: "play");
        game.RunUntilScene(HuewheelGame.PlayIndex);
        string id = PlayerProfile.Uid!;
        PlayerProfile.Gem = "77";
        RunLog.MaxStageAchieve("3");

        // A service with a new key refuses the id token, so the save refreshes; the service rotates the
        // refresh token and the reply never arrives.
        fx.RestartService(ServiceProcess.NewKey());
        // Armed only after the game has signed in and just before the save, so the refresh that
        // this save causes is the one whose reply is lost.
        proxy.DropNextRefreshReply();
        StageController.Instance!.EndGameDataSave();
        var gm = StageController.Instance;
        Assert.True(game.Host.RunUntil(() => gm.ErrorWindow!.ActiveSelf, 30), "no error window; log: " + GameOnService.Errors());
        // Shows that the error window came from the lost reply: exactly one refresh was cut off.
        Assert.Equal(1, proxy.Dropped);

        game.Host.RunSeconds(1.2f);
        // The error button is the player's way to try again; reaching the lobby afterwards means
        // the game moved on, and the query below proves that the gems were stored.
        game.Host.Click("Errorbtn");
        game.RunUntilScene(HuewheelGame.LobbyIndex);
        var stored = await fx.Query("SELECT text_value FROM nodes WHERE user_id = $1 AND path = $2", id, "/users/" + id + "/userinfo/gem");
        Assert.Equal("77", (string)stored.Single()[0]!);
        Assert.Contains(Log.Lines(), l => l.Text.Contains("signed in again with this device's secret", StringComparison.Ordinal));
        // The same account, and the new refresh token is kept for the next start.
        Assert.Equal(id, Huewheel.Platform.Services.Services.Auth!.CurrentUser!.UserId);
        // The file is polled for up to 5 seconds because it may be written after the lobby
        // appears. It must no longer hold the token that went out with the lost refresh, since the
        // service has already replaced that one.
        Assert.True(game.Host.RunUntil(() => !File.ReadAllText(Path.Combine(game.DataDir, RemoteAuth.FileName)).Contains(proxy.LastRefreshToken!, StringComparison.Ordinal), 5));
    }

    [Fact]
    public async Task TheGemLogIsFoldedAtTheServiceWithEveryGemKept()
    {
        using var game = new GameOnService(fx.Url, "Gail", startScene: "lobby");
        game.RunUntilScene(HuewheelGame.LobbyIndex);
        string id = PlayerProfile.Uid!;
        // The clock starts 36 hours before the month ends. 480 drops at 7 minutes each cover 56
        // hours, so drop 309, at 2163 minutes, is the first in the next month.
        var clock = new DateTime(2026, 5, 30, 12, 0, 0);
        long gems = 0, movements = 0;
        try
        {
            // Four runs of 120 drops: the log passes the fold's limit twice, across a month's end.
            for (int run = 0; run < 4; run++)
            {
                for (int i = 0; i < 120; i++)
                {
                    clock = clock.AddMinutes(7);
                    // The frozen clock is shared by the whole process, which is why the finally
                    // block puts the system clock back even when an assertion fails.
                    DeviceClock.Freeze(clock);
                    RunLog.AddGemIn(T(gems), T(gems + 2), "InGame_Gem");
                    gems += 2;
                    movements++;
                }
                PlayerProfile.Gem = T(gems);
                bool? saved = null;
                OnlineAccount.Instance!.SetInGameDictionary(RunLog.Pending, ok =>
                {
                    saved = ok;
                    // Pending entries are cleared only once the save has succeeded. Cleared
                    // earlier, a failed save would lose them; not cleared, the next run would send
                    // them again.
                    if (ok) RunLog.ResetPending();
                });
                Assert.True(game.Host.RunUntil(() => saved != null, 20) && saved == true, GameOnService.Errors());
                game.Host.RunFrames(2);
            }
            // The rows are read only after the fold has reported itself, and the wait accepts
            // exactly one such line in the log.
            Assert.True(game.Host.RunUntil(() => Log.Lines().Count(l => l.Text.StartsWith("Record: compacted", StringComparison.Ordinal)) == 1, 20), GameOnService.Errors());
        }
        finally { DeviceClock.UseSystemClock(); }

        // Added up from the service's own rows: the raw entries and the monthly summaries.
        var rows = (await fx.Query("SELECT path, text_value FROM nodes WHERE user_id = $1", id)).ToDictionary(r => (string)r[0]!, r => (string?)r[1]);
        string raw = "/users/" + id + "/ingamelog/GemIn/", folded = "/users/" + id + "/logsummary/ingamelog/GemIn/";
        long count = 0, net = 0;
        foreach (var (path, value) in rows)
        {
            // A raw entry is counted once, by its After_Gem leaf, and its gain is the difference
            // to the Before_Gem leaf beside it: 4 before and 6 after adds 1 to the count and 2 to
            // the net.
            if (path.StartsWith(raw, StringComparison.Ordinal) && path.EndsWith("/After_Gem", StringComparison.Ordinal))
            {
                count++;
                net += long.Parse(value!, CultureInfo.InvariantCulture) - long.Parse(rows[path[..^"After_Gem".Length] + "Before_Gem"]!, CultureInfo.InvariantCulture);
            }
            else if (path.StartsWith(folded, StringComparison.Ordinal) && path.EndsWith("/Count", StringComparison.Ordinal))
            {
                count += long.Parse(value!, CultureInfo.InvariantCulture);
                net += long.Parse(rows[path[..^"Count".Length] + "Gems"]!, CultureInfo.InvariantCulture);
            }
        }
        // Expects 480 movements and 960 gems. An entry dropped by the fold would lower the sums,
        // and one left in the raw log after being summarised would be counted twice.
        Assert.Equal((movements, gems), (count, net));
        Assert.Equal(new[] { "2026-05", "2026-06" }, rows.Keys.Where(p => p.StartsWith(folded, StringComparison.Ordinal)).Select(p => p[folded.Length..].Split('/')[0]).Distinct().Order());
        // Counts leaves, not entries, with room for three leaves to an entry. The lower bound
        // requires that some raw entries are still there.
        Assert.InRange(rows.Keys.Count(p => p.StartsWith(raw, StringComparison.Ordinal)), 1, RecordCompaction.MaxEntries * 3);
        Assert.Equal(T(gems), rows["/users/" + id + "/userinfo/gem"]);
    }

    [Fact]
    public async Task WritesMadeOneAfterAnotherLandInThatOrder()
    {
        // The fold relies on it: a write made after its read-and-replace must never land before it.
        using var game = new GameOnService(fx.Url, "Hal", startScene: "lobby");
        game.RunUntilScene(HuewheelGame.LobbyIndex);
        string gem = "/users/" + PlayerProfile.Uid + "/userinfo/gem";
        // ToList starts all 40 writes at once and in order, without waiting for any. Left lazy,
        // the query would send new writes each time the checks below went through it.
        var writes = Enumerable.Range(1, 40).Select(i => Huewheel.Platform.Services.Services.Database!.UpdateChildrenAsync(new Dictionary<string, object> { [gem] = T(i) })).ToList();
        Assert.True(game.Host.RunUntil(() => writes.All(w => w.IsCompleted), 30), GameOnService.Errors());
        Assert.All(writes, w => Assert.True(w.IsCompletedSuccessfully, w.Error));
        var stored = await fx.Query("SELECT text_value FROM nodes WHERE user_id = $1 AND path = $2", PlayerProfile.Uid!, gem);
        Assert.Equal("40", (string)stored.Single()[0]!);
    }

    static string T(long n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A loopback proxy in front of the service that can lose the reply to one refresh: the service gets the
/// request and answers it, the client sees the connection end a few bytes into that answer.
/// </summary>
sealed class DroppingProxy : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which can be read from the listener only after
    /// Start; the constructor therefore starts it before anyone can ask for Url.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly int upstreamPort;
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Both are touched from several tasks, so they are accessed only through Volatile and
    /// Interlocked. armed is 1 while a refresh reply is waiting to be lost, else 0.
    /// </summary>
    int armed, dropped;

    public DroppingProxy(int upstreamPort)
    {
        this.upstreamPort = upstreamPort;
        listener.Start(64);
        _ = Task.Run(Accept);
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
    public int Dropped => Volatile.Read(ref dropped);
    /// <summary>The refresh token of the request whose reply was lost.</summary>
    public string? LastRefreshToken { get; private set; }

    public void DropNextRefreshReply() => Volatile.Write(ref armed, 1);

    async Task Accept()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                _ = Task.Run(() => Relay(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    /// <summary>
    /// Copies bytes both ways for one connection until either direction ends; leaving the using
    /// blocks then closes both sockets, which also ends the other direction.
    /// </summary>
    async Task Relay(TcpClient client)
    {
        using (client)
        using (var upstream = new TcpClient())
        {
            // While the service is down the connect fails, and the client simply sees its
            // connection closed.
            try { await upstream.ConnectAsync(IPAddress.Loopback, upstreamPort, stop.Token); }
            catch (Exception e) when (e is SocketException or OperationCanceledException) { return; }
            var fromClient = client.GetStream();
            var fromService = upstream.GetStream();
            bool loseReply = false;
            var up = Task.Run(async () =>
            {
                var buf = new byte[65536];
                int n;
                while ((n = await fromClient.ReadAsync(buf, stop.Token)) > 0)
                {
                    string text = Encoding.ASCII.GetString(buf, 0, n);
                    // The request line is tested first, so other calls do not use up the armed
                    // flag. Exchange clears it in one step, so of two refreshes at the same moment
                    // only one loses its reply.
                    if (text.StartsWith("POST /v1/auth/refresh ", StringComparison.Ordinal) && Interlocked.Exchange(ref armed, 0) == 1)
                    {
                        int at = text.IndexOf("\"refreshToken\":\"", StringComparison.Ordinal);
                        // The searched text is 16 characters long, so the token starts 16 after
                        // the match and runs to the next quote. It is found only if the body
                        // arrived in the same read as the request line.
                        if (at >= 0) LastRefreshToken = text[(at + 16)..].Split('"')[0];
                        Volatile.Write(ref loseReply, true);
                    }
                    // Forwarded only after loseReply is set; the other way round, the reply could
                    // pass through before the flag was seen.
                    await fromService.WriteAsync(buf.AsMemory(0, n), stop.Token);
                }
            });
            var down = Task.Run(async () =>
            {
                var buf = new byte[65536];
                int n;
                while ((n = await fromService.ReadAsync(buf, stop.Token)) > 0)
                {
                    if (Volatile.Read(ref loseReply))
                    {
                        // A few bytes, so the client cannot take it for a stale connection and send it again.
                        await fromClient.WriteAsync(buf.AsMemory(0, Math.Min(5, n)), stop.Token);
                        // Counted before the return closes the connection, so by the time the
                        // client sees the end, Dropped already includes it.
                        Interlocked.Increment(ref dropped);
                        return;
                    }
                    await fromClient.WriteAsync(buf.AsMemory(0, n), stop.Token);
                }
            });
            try { await Task.WhenAny(up, down); }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        // Cancelling first releases the accept loop and the relays waiting on the token; the
        // source is disposed last because they use it until then.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
