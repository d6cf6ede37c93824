using Huewheel.Platform.Engine;
using Huewheel.Platform.Services.Remote;
using Huewheel.Platform.Storage;

namespace Huewheel.Platform.Services;

/// <summary>
/// The services of this machine, set up in a data folder and published through <see cref="Services"/>.
/// Disposing finishes queued storage work, closes the files and clears the locator.
/// </summary>
public sealed class EmbeddedServices : IDisposable
{
    bool disposed;

    EmbeddedServices(string dataDir, bool headless)
    {
        DataDir = dataDir;
        Headless = headless;
        var issuer = new CredentialIssuer();
        // The sign-in files are read first: the database needs to know whether it should hold a
        // record, and two copies that disagree are settled by which one's record it holds.
        var signIn = EmbeddedAuth.ReadCopies(dataDir);
        // Headless runs (tests, tools, autoplay) do storage work inline: on a manual clock every
        // result then arrives exactly one frame after its call, whatever the disk's speed.
        Database = new EmbeddedDatabase(dataDir, inline: headless, signInHadRecord: signIn.NamesSignedInUser);
        Auth = new EmbeddedAuth(dataDir, issuer, signIn, Database.HasRecord);
        Games = new EmbeddedGameServices(dataDir, issuer, inline: headless);
        Social = new EmbeddedSocial(issuer);
        Ads = new EmbeddedAds();
        Attribution = new EmbeddedAttribution();
        Web = new EmbeddedWeb();
        Device = new EmbeddedDevice();
    }

    /// <summary>The installation that is live, or null.</summary>
    sealed class Installed
    {
        internal EmbeddedServices? current;
    }

    public static EmbeddedServices? Current
    {
        get => Session.Current.Get<Installed>().current;
        private set => Session.Current.Get<Installed>().current = value;
    }

    readonly Session session = Session.Current;

    public string DataDir { get; }
    public bool Headless { get; }
    public EmbeddedAuth Auth { get; }
    public EmbeddedDatabase Database { get; }
    public EmbeddedGameServices Games { get; }
    public EmbeddedSocial Social { get; }
    public EmbeddedAds Ads { get; }
    public EmbeddedAttribution Attribution { get; }
    public EmbeddedWeb Web { get; }
    public EmbeddedDevice Device { get; }
    /// <summary>The hosted services in use, or null when everything is embedded.</summary>
    public RemoteServices? Remote { get; private set; }

    /// <summary>
    /// Sets up every service in <paramref name="dataDir"/> (created when absent), reads the fault
    /// settings ("faults.&lt;operation&gt;", e.g. "faults.database.update": "fail:disk full") and
    /// publishes the services. A previous installation is shut down first. Faults set through
    /// <see cref="Services.Faults"/> before the call are kept (so a test can fail the very first
    /// sign-in); disposing clears them.
    /// </summary>
    public static EmbeddedServices Install(string dataDir, bool headless)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        BeginWarmUp();
        Current?.Dispose();
        Directory.CreateDirectory(dataDir);
        ServiceClock.Reset();
        ServiceOverlays.Reset();
        LoadFaultSettings(Settings.Current);

        var s = new EmbeddedServices(dataDir, headless);
        Services.Auth = s.Auth;
        Services.RealtimeDatabase = s.Database;
        Services.Games = s.Games;
        Services.Social = s.Social;
        Services.Ads = s.Ads;
        Services.Attribution = s.Attribution;
        Services.Web = s.Web;
        Services.Device = s.Device;
        Runtime.OverlayInput = ServiceOverlays.ProcessFrame;
        // "services.url" in settings.json puts the hosted service in place of sign-in, database and game services.
        s.Remote = RemoteServices.Attach(s);
        Current = s;
        Runtime.WaitForBackgroundWork = s.WaitForStorage;
        return s;
    }

    // Once per process: it only loads libraries and compiles code, which every session then shares.
    static int warmUpBegun;

    /// <summary>
    /// Loads the libraries the services open with (SQLite, the random source, the data files' JSON)
    /// and runs their code once in memory, on a spare core; returns at once. Touches no file, so a
    /// host can call it first thing: the services' start-up then finds them ready.
    /// </summary>
    public static void BeginWarmUp()
    {
        if (Interlocked.Exchange(ref warmUpBegun, 1) != 0) return;
        new Thread(WarmUp) { IsBackground = true, Name = "services warm-up" }.Start();
    }

    static void WarmUp()
    {
        SqliteFile.Warm();
        try
        {
            _ = System.Security.Cryptography.RandomNumberGenerator.GetBytes(4);
            var json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new AuthFileContent { AnonymousId = "x" }, AuthJson.Default.AuthFileContent);
            _ = System.Text.Json.JsonSerializer.Deserialize(json, AuthJson.Default.AuthFileContent);
            var prefs = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, int> { ["x"] = 1 }, StorageJson.Default.SortedDictionaryStringInt32);
            _ = System.Text.Json.JsonSerializer.Deserialize(prefs, StorageJson.Default.SortedDictionaryStringInt32);
        }
        catch (Exception)
        {
            // Only a head start: whatever stops it here, the real use meets and reports.
        }
    }

    static void LoadFaultSettings(Settings settings)
    {
        var keys = new List<string>(ServiceFaults.Operations);
        foreach (var op in ServiceFaults.Operations)
        {
            string service = op[..op.IndexOf('.')];
            if (!keys.Contains(service)) keys.Add(service);
        }
        foreach (var key in keys)
        {
            // "faults": { "database": { "update": ... } } names the operations inside the service's group.
            if (settings.IsGroup("faults." + key)) continue;
            string text = settings.GetString("faults." + key, "");
            if (text.Length == 0) continue;
            if (Fault.TryParse(text, out var f))
            {
                Services.Faults.Set(key, f);
                Log.Warning("Services: fault injected into " + key + " (" + f.Kind + (f.DelaySeconds > 0 ? ", delay" : "") + ")");
            }
            else Log.Warning("Services: the setting \"faults." + key + "\" is not a fault (fail[:text], cancel, notready, delay:S, times:N joined by ';'); ignored");
        }
    }

    /// <summary>Waits until the storage workers have done everything queued so far (tools and tests; never per frame in the game).</summary>
    public void WaitForStorage()
    {
        if (disposed) return;
        Database.WaitIdle();
        Games.WaitIdle();
        Remote?.WaitIdle();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (Session.Current == session) Unpublish();
        else session.Run(Unpublish);
        Remote?.Dispose();
        Database.Dispose();
        Games.Dispose();
        Web.Dispose();
    }

    // Ended from another session's code (a test's clean-up): it is still its own session's services that go.
    void Unpublish()
    {
        if (Current == this)
        {
            Current = null;
            Services.ClearAll();
            Services.Faults.ClearAll();
            if (Runtime.OverlayInput == ServiceOverlays.ProcessFrame) Runtime.OverlayInput = null;
            Runtime.WaitForBackgroundWork = null;
            ServiceOverlays.Reset();
        }
    }
}
