/*
 * Checks the saved-game slot and the store version check on a bare scene, using embedded services
 * in a temporary directory and a small HTTP server on the loopback address. The constructor builds
 * a fresh session, host and service set for each test, and Dispose takes them down again. Slot
 * calls answer through callbacks, so those tests make a call and then pump frames through Settle
 * or Drain before asserting. The version checks instead wait in real time for the request to
 * settle, then run a few frames so the component can act on the result.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Huewheel.Game.Device;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.Device;

/// <summary>The saved-game slot and the store version check over the embedded services, on a bare scene.</summary>
public sealed class DeviceTests : IDisposable
{
    // Its own program, not the process's: other test classes run theirs at the same time.
    readonly Session session = Session.Begin();
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case its own
    /// directory and no slot data carries over.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "huewheel-device-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host = new(seed: 1);
    readonly EmbeddedServices services;

    public DeviceTests()
    {
        // The log is static and several tests assert on what it holds or on how many warnings it
        // has, so it is emptied before the services start. Empty settings also matter: one test
        // depends on no listing address being configured.
        Log.WriteToStandardError = false;
        Log.Clear();
        Settings.Current = Settings.Empty;
        services = EmbeddedServices.Install(dir, headless: true);
        host.Runtime.RegisterScene(0, "device", () => { });
        host.Runtime.LoadSceneNow(0);
    }

    /// <summary>
    /// The directory goes last, after the services installed on it have been disposed. An
    /// IOException during the delete leaves the directory behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        services.Dispose();
        session.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The flag is nullable to tell "no answer yet" from "refused": the wait ends on either answer,
    /// and only then must it be true.
    /// </summary>
    void SignInToGameServices()
    {
        bool? ok = null;
        Services.Games!.Authenticate(success => ok = success);
        Assert.True(Settle(() => ok.HasValue), "game services never answered");
        Assert.True(ok);
    }

    /// <summary>
    /// Pumps storage and frames for at most 500 rounds and returns whether the condition holds at
    /// the end. The condition is tested before each round, so one that is already true runs no
    /// frame. Drain passes a condition that is never true, which forces all 500 rounds.
    /// </summary>
    bool Settle(Func<bool> done)
    {
        for (int i = 0; i < 500 && !done(); i++)
        {
            services.WaitForStorage();
            host.RunFrames(1);
        }
        return done();
    }

    /// <summary>Lets every queued service call finish and deliver.</summary>
    void Drain() => Settle(() => false);

    /// <summary>
    /// OpenSave(true) writes and OpenSave(false) reads. The drain after each write lets it finish
    /// before the next call, so the second write meets a slot that already exists.
    /// </summary>
    [Fact]
    public void SlotWrittenTwiceReadsBackTheSameText()
    {
        SignInToGameServices();
        var cloud = new GameObject("Manager_Cloud").AddComponent<SavedGameSlot>();
        cloud.OpenSave(true);
        Drain();
        cloud.OpenSave(true);
        Drain();
        cloud.OpenSave(false);
        Assert.True(Settle(() => cloud.LastReadText != null), "the slot was never read back");
        Assert.Equal("User Data 12345", cloud.LastReadText);
    }

    /// <summary>
    /// The text is 4 + 1 + 4 + 1 + 5 = 15 characters, one byte each in ASCII. The clock is frozen
    /// so that the year in the description is known, and the finally block restores it because the
    /// frozen time is shared static state.
    /// </summary>
    [Fact]
    public void TheCommittedSlotHoldsExactlyTheFifteenAsciiBytesWithTheSaveTime()
    {
        SignInToGameServices();
        DeviceClock.Freeze(new DateTime(2026, 3, 14, 21, 5, 4));
        try
        {
            var cloud = new GameObject("Manager_Cloud").AddComponent<SavedGameSlot>();
            cloud.OpenSave(true);
            Drain();
        }
        finally { DeviceClock.UseSystemClock(); }

        // Read past the component, straight from the game services, so an encoding both sides share cannot hide.
        ISaveSlot? meta = null;
        // Both callbacks store their value only on an Ok status, so a failed open or read shows up
        // as a Settle that runs out.
        byte[]? bytes = null;
        Services.Games!.OpenSlot(SavedGameSlot.SlotName, SlotSource.CacheOrNetwork,
            SlotConflictRule.LongestPlayed, (status, m) => { if (status == SaveSlotStatus.Ok) meta = m; });
        Assert.True(Settle(() => meta != null), "the slot could not be opened");
        Services.Games.ReadSlot(meta!, (status, b) => { if (status == SaveSlotStatus.Ok) bytes = b; });
        Assert.True(Settle(() => bytes != null), "the slot's bytes were never read");
        Assert.Equal("User Data 12345"u8.ToArray(), bytes);
        Assert.StartsWith("Saved At : ", meta!.Description);
        Assert.Contains("2026", meta.Description);
    }

    /// <summary>
    /// Drain runs its full 500 rounds here, so a null text means that no read was delivered, not
    /// that the test looked too early.
    /// </summary>
    [Fact]
    public void SlotIsLeftAloneWhenNotSignedIn()
    {
        Services.Games!.SignOut();
        var cloud = new GameObject("Manager_Cloud").AddComponent<SavedGameSlot>();
        cloud.OpenSave(false);
        Drain();
        Assert.Null(cloud.LastReadText);
    }

    /// <summary>
    /// A result is expected only if the marker is found and 30 characters from its start still fit
    /// in the page. In the last row the marker starts at 0 and the page has 20 characters, so 0 +
    /// 30 is too long and neither log line may appear.
    /// </summary>
    [Theory]
    [InlineData("<div itemprop=\"softwareVersion\">1.0.0</div><p>Updated on 1 December</p>", "1.0.0", true)]   // version right after ">"
    [InlineData("<div itemprop=\"softwareVersion\"> 1.0.0 </div><p>Updated on 1 December</p>", "1.0.0", true)] // one space after ">"
    [InlineData("<div itemprop=\"softwareVersion\">1.0.012</div><p>Updated on 1 December</p>", "1.0.0", false)] // published two longer: cut, no match
    [InlineData("<div itemprop=\"softwareVersion\">1.0.1</div><p>Updated on 1 December</p>", "1.0.0", false)]
    [InlineData("<html>no version here at all, none</html>", "1.0.0", false)]    // marker missing: no result
    [InlineData("softwareVersion\">1.0", "1.0.0", false)]                        // page ends inside the window
    public void StoreVersionCheckAgainstALocalPage(string page, string running, bool same)
    {
        using var server = new OnePageServer(page);
        Application.Version = running;
        var checker = new GameObject("MarketVersionChecker").AddComponent<MarketVersionChecker>();
        checker.SetUrl(server.Url);
        // The component creates its request during this frame. The page then arrives over a real
        // socket, which host frames do not speed up, hence the wall-clock wait before the next
        // frames deliver the result.
        host.RunFrames(1);
        Assert.NotNull(checker.Request);
        Assert.True(SpinWait.SpinUntil(() => checker.Request!.Settled.IsCompleted, TimeSpan.FromSeconds(10)), "the local page never answered");
        host.RunFrames(3);

        Assert.Equal(same, checker.IsSameStoreVersion);
        bool hasMarker = page.Contains("softwareVersion") && page.IndexOf("softwareVersion", StringComparison.Ordinal) + 30 <= page.Length;
        Assert.Equal(hasMarker, Log.Contains(new string('X', 68) + "versionText : "));
        if (hasMarker) Assert.True(Log.Contains((same ? "true : " : "false : ")));
    }

    [Fact]
    public void RequestErrorLeavesTheFlagFalseWithOneWarning()
    {
        // Bound but never listening: the port refuses connections and nobody else can listen on it meanwhile.
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is then read back from the bound socket.
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)closed.LocalEndPoint!).Port;
        var checker = new GameObject("MarketVersionChecker").AddComponent<MarketVersionChecker>();
        checker.SetUrl("http://127.0.0.1:" + port + "/listing");
        host.RunFrames(1);
        Assert.True(SpinWait.SpinUntil(() => checker.Request!.Settled.IsCompleted, TimeSpan.FromSeconds(20)));
        host.RunFrames(3);

        Assert.False(checker.IsSameStoreVersion);
        Assert.Single(Log.Lines(), l => l.Level == LogLevel.Warning);
        Assert.False(Log.Contains("versionText : "));
    }

    /// <summary>
    /// SetUrl is not called, so the checker has no address to ask. The log must name the missing
    /// setting, so that the message tells the reader what to configure.
    /// </summary>
    [Fact]
    public void NoListingAddressSetReportsItAndLeavesTheFlagFalse()
    {
        var checker = new GameObject("MarketVersionChecker").AddComponent<MarketVersionChecker>();
        host.RunFrames(3);
        Assert.False(checker.IsSameStoreVersion);
        Assert.True(Log.Contains(MarketVersionChecker.UrlSetting));
    }

    /// <summary>Serves one page on 127.0.0.1 to every request.</summary>
    sealed class OnePageServer : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly byte[] response;
        readonly CancellationTokenSource stop = new();

        public OnePageServer(string body)
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            // Content-Length counts the encoded UTF-8 bytes, not the characters, so a page with
            // non-ASCII text would still be announced at its true length.
            response = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: " + bytes.Length + "\r\nConnection: close\r\n\r\n").Concat(bytes).ToArray();
            listener.Start();
            // The listener must be started before this line, since port 0 is replaced by a real
            // port only on binding.
            Url = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/listing/huewheel";
            _ = Serve();
        }

        public string Url { get; }

        /// <summary>
        /// Handles one connection at a time: reads until the blank line that ends the request
        /// headers, sends the prepared response, and closes the client at the end of the iteration,
        /// as "Connection: close" announces.
        /// </summary>
        async Task Serve()
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    using var client = await listener.AcceptTcpClientAsync(stop.Token);
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    var request = new StringBuilder();
                    while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        int n = await stream.ReadAsync(buffer, stop.Token);
                        if (n == 0) break;
                        request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    await stream.WriteAsync(response, stop.Token);
                }
            }
            catch (OperationCanceledException) { }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
        }

        /// <summary>
        /// Cancelling ends a pending accept or read. Serve catches the resulting exception, so the
        /// task that nobody awaits finishes quietly.
        /// </summary>
        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
        }
    }
}
