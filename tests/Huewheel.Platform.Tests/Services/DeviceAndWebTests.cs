/*
 * Checks what the embedded services give back for log output, web requests, device calls and
 * injected faults. Tests that need live services build a ServiceHarness, which writes the
 * settings, installs the services and supplies the frames; their calls then go through the static
 * Svc properties. Work that finishes in the background reaches a test through h.Await, which waits
 * for it to settle and then runs frames until the result is delivered. The parsing and counting
 * tests at the end use Fault and ServiceFaults directly, with no host.
 */
using System.Net;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;
using Svc = Huewheel.Platform.Services.Services;

namespace Huewheel.Platform.Tests.Services;

public sealed class DeviceAndWebTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own
    /// session. A harness held in a local is disposed when the test method returns, before Dispose
    /// ends the session.
    /// </summary>
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    [Fact]
    public void SecretsNeverReachTheLog()
    {
        const string devKey = "DEVKEY-7f3a9c", password = "PW-91b2e4";
        using var h = new ServiceHarness("{ \"attribution\": { \"devKey\": \"" + devKey + "\", \"appId\": \"com.huewheel.game\" }, " +
                                         "\"database\": { \"url\": \"https://example.invalid\", \"credentialFile\": \"cred.p12\", \"serviceAccount\": \"svc@x\", \"credentialPassword\": \"" + password + "\" }, " +
                                         "\"faults\": { \"web\": { \"get\": \"fail:offline\" } } }");
        var sdk = Svc.Attribution!;
        // Reading the key back from the settings takes it along the same route as a configured
        // one, so the text handed to the SDK is the text searched for below.
        string key = Settings.Current.GetString("attribution.devKey", "");
        sdk.SetDeveloperKey(key);
        sdk.SetAppId("com.huewheel.game");
        sdk.Init(key, "Attribution_Init");
        h.Host.RunFrames(1);
        Assert.True(sdk.IsStarted);
        Assert.True(Log.Contains("Attribution: started for com.huewheel.game"));
        Svc.RealtimeDatabase!.ApplyConnectionSettings();

        // Credential material handed around in a sign-in.
        var games = Svc.Games!;
        games.Configure(true, false, true, debugLog: true);
        bool? ok = null;
        games.Authenticate(s => ok = s);
        Assert.True(h.RunUntil(() => ok.HasValue));
        string code = games.SignInCode()!;
        var auth = Svc.Auth!;
        var signIn = h.Await(auth.SignInWithCredentialAsync(auth.GameServicesCredential(code)));
        Assert.True(signIn.IsCompletedSuccessfully);
        // The address carries both the key and the host name. The configured web.get fault
        // supplies the "offline" answer.
        var web = h.Await(Svc.Web!.GetAsync("https://example.invalid/store?key=" + devKey));
        Assert.Equal("offline", web.Result.Error);

        var lines = Log.Lines();
        // An empty log would pass the search below without proving anything.
        Assert.NotEmpty(lines);
        // The sign-in code is made at run time, so it is taken from the service. The host name
        // covers the database address as well as the web request.
        foreach (var secret in new[] { devKey, password, code, "example.invalid" })
            Assert.DoesNotContain(lines, l => l.Text.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes the place of the network: the test's delegate decides the answer to each request by
    /// its path.
    /// </summary>
    sealed class Handler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) => answer(request, token);
    }

    static WebResult Get(ServiceHarness h, EmbeddedWeb web, string url) => h.Await(web.GetAsync(url)).Result;

    [Fact]
    public void AGetGivesTheBodyOrAnErrorText()
    {
        // The short timeout is for the /slow request; it has to run out well within the 30 seconds
        // that Await allows.
        using var h = new ServiceHarness("""{ "web": { "timeoutSeconds": 0.2 } }""");
        using var web = new EmbeddedWeb(new Handler(async (req, token) =>
        {
            switch (req.RequestUri!.AbsolutePath)
            {
                case "/ok": return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("softwareVersion\">1.0.0<") };
                case "/missing": return new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("gone"), ReasonPhrase = "Not Found" };
                // The message names the host and port, while the error text expected below keeps
                // just the ConnectionError kind.
                case "/refused": throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused (store.invalid:443)");
                // Waits until the client's timeout cancels the token. Task.Delay then throws, so
                // the return is not reached.
                default: await Task.Delay(Timeout.Infinite, token); return null!;
            }
        }));
        var ok = Get(h, web, "https://store.invalid/ok");
        Assert.Null(ok.Error);
        Assert.Equal("softwareVersion\">1.0.0<", ok.Text);
        var missing = Get(h, web, "https://store.invalid/missing");
        // The status line is the error; the body "gone" is left out. HTTP/1.1 is the version a new
        // HttpResponseMessage has by default.
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        var refused = Get(h, web, "https://store.invalid/refused");
        Assert.Equal("the request failed (ConnectionError)", refused.Error);
        Assert.Contains("timed out", Get(h, web, "https://store.invalid/slow").Error);
        // Had this address reached the handler, it would have fallen into the default case and
        // timed out, so the different text shows it was refused earlier.
        Assert.Contains("not an http", Get(h, web, "file:///etc/passwd").Error);
        Assert.Contains("not an http", Get(h, web, "not a url").Error);
    }

    [Fact]
    public void DeviceFunctionsReachTheEngine()
    {
        using var h = new ServiceHarness();
        var device = Svc.Device!;
        int shakes = 0;
        device.Vibrated += () => shakes++;
        device.Vibrate();
        device.Vibrate();
        Assert.Equal(2, device.VibrationCount);
        Assert.Equal(2, shakes);
        device.SetNeverSleep(true);
        Assert.True(Huewheel.Platform.Input.Screen.NeverSleep && device.NeverSleep);
        device.TargetFrameRate = 30;
        Assert.Equal(30, Huewheel.Platform.Input.Screen.TargetFrameRate);
        // Zero is refused, yet -1 is accepted at the end of the test, so the check is not simply
        // for positive numbers.
        Assert.Throws<ArgumentOutOfRangeException>(() => device.TargetFrameRate = 0);
        Assert.Equal(Application.Version, device.Version);
        device.Quit();
        Assert.True(Application.QuitRequested);
        // These settings land in static Screen properties, so the test turns them back before it
        // leaves.
        device.SetNeverSleep(false);
        device.TargetFrameRate = -1;
    }

    /// <summary>
    /// Nested objects and one dotted key must both lead to the same "database.update" entry.
    /// </summary>
    [Theory]
    [InlineData("{ \"faults\": { \"database\": { \"update\": \"fail:disk full\" } } }")]
    [InlineData("{ \"faults.database.update\": \"fail:disk full\" }")]
    public void AFaultGivenInAnyOfTheSettingsFormsIsInjectedWithoutAFalseWarning(string settings)
    {
        using var h = new ServiceHarness(settings);
        var update = h.Await(h.Root.UpdateChildrenAsync(new Dictionary<string, object> { ["/users/u1/userinfo/gem"] = "1" }));
        Assert.Equal("disk full", update.ErrorText);
        var warnings = Log.Lines().Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        // Comparing the whole list also catches an extra warning, such as one that takes the fault
        // key for an unknown setting.
        Assert.Equal(new[] { "Services: fault injected into database.update (Fail)" }, warnings);
    }

    /// <summary>
    /// Parts are split at semicolons, with spaces around them ignored. Times is -1 when the text
    /// gives no count, and a lone delay leaves the kind at None.
    /// </summary>
    [Theory]
    [InlineData("fail", FaultKind.Fail, "injected failure", 0f, -1)]
    [InlineData("fail:disk full;times:2", FaultKind.Fail, "disk full", 0f, 2)]
    [InlineData(" cancel ; delay:1.5", FaultKind.Cancel, "cancelled", 1.5f, -1)]
    [InlineData("notready", FaultKind.NotReady, "service not ready", 0f, -1)]
    [InlineData("delay:2", FaultKind.None, "", 2f, -1)]
    public void FaultSettingsParse(string text, FaultKind kind, string message, float delay, int times)
    {
        Assert.True(Fault.TryParse(text, out var f));
        Assert.Equal(kind, f.Kind);
        Assert.Equal(delay, f.DelaySeconds);
        Assert.Equal(times, f.Times);
        if (kind != FaultKind.None) Assert.Equal(message, f.Message);
    }

    /// <summary>
    /// An unknown kind, a negative delay, a delay that is not a number and a count of zero each
    /// make the parse fail.
    /// </summary>
    [Theory]
    [InlineData("explode")]
    [InlineData("delay:-1")]
    [InlineData("delay:soon")]
    [InlineData("times:0")]
    public void BadFaultSettingsAreRefused(string text) => Assert.False(Fault.TryParse(text, out _));

    [Fact]
    public void ACountedFaultHitsOnlyThatManyCallsAndTheOperationEntryWins()
    {
        var faults = new ServiceFaults();
        faults.Set("database", Fault.Cancel());
        faults.Set("database.update", Fault.Fail("x", times: 2));
        // The operation's own entry comes first and is used up after two calls. The third call
        // falls back to the entry for the whole "database" service, which has no count and also
        // answers "database.read". Nothing is set for "auth", so the last call gets null.
        Assert.Equal(FaultKind.Fail, faults.Take("database.update")!.Kind);
        Assert.Equal(FaultKind.Fail, faults.Take("database.update")!.Kind);
        Assert.Equal(FaultKind.Cancel, faults.Take("database.update")!.Kind);
        Assert.Equal(FaultKind.Cancel, faults.Take("database.read")!.Kind);
        Assert.Null(faults.Take("auth.anonymous"));
    }
}
