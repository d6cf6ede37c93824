using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;

namespace Huewheel.Game.Tests;

/// <summary>
/// The whole game on a manual clock in a temporary data folder, in a session of its own that is
/// current for the code that made the fixture. Restart keeps the folder, so prefs, settings and
/// cloud.db carry over as they would between two runs of the program.
/// </summary>
public sealed class HeadlessGameFixture : IDisposable
{
    readonly bool ownsFolder;
    readonly int seed;
    readonly IDictionary<string, string>? options;
    bool clockFixed;
    Session session;

    /// <param name="now">The device's clock, fixed at this moment for this program and the ones started after it.</param>
    public HeadlessGameFixture(string? startScene = null, int seed = 1, string? dataDir = null,
        IDictionary<string, string>? options = null, Action<string>? prepareDataDir = null, DateTime? now = null)
    {
        ownsFolder = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "huewheel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        // Each fixture is a fresh program: nothing left over from an earlier test's game.
        bool quiet = !Log.WriteToStandardError;
        session = Session.Begin();
        // A test that quietened the log before starting its program keeps it quiet.
        if (quiet) Log.WriteToStandardError = false;
        clockFixed = now.HasValue;
        if (now.HasValue) DeviceClock.Freeze(now.Value);
        QuietHits();
        prepareDataDir?.Invoke(DataDir);
        this.seed = seed;
        this.options = options;
        StartScene = startScene;
        Host = Launch();
    }

    public string DataDir { get; }
    public string? StartScene { get; }
    public HeadlessHost Host { get; private set; }
    public AudioRecorder? Sounds => AudioSystem.Recorder;

    HeadlessHost Launch()
    {
        Log.Clear();
        var host = new HeadlessHost(seed);
        host.Start(new HuewheelGame(), DataDir, StartScene, options);
        return host;
    }

    /// <summary>The fixture's session (a test that moves to another thread makes it current there).</summary>
    public Session Session => session;

    /// <summary>
    /// Ends the program and starts it again on the same data folder, in a fresh session. A fixed
    /// device clock stays where it is (the device's clock outlives the program) unless
    /// <paramref name="now"/> moves it.
    /// </summary>
    public void Restart(string? startScene = null, DateTime? now = null)
    {
        Host.Dispose();
        DateTime? clock = now ?? (clockFixed ? DeviceClock.Now : null);
        clockFixed |= now.HasValue;
        bool quiet = !Log.WriteToStandardError;
        session.Dispose();
        session = Session.Begin();
        if (quiet) Log.WriteToStandardError = false;
        if (clock.HasValue) DeviceClock.Freeze(clock.Value);
        Log.Clear();
        QuietHits();
        var host = new HeadlessHost(seed);
        host.Start(new HuewheelGame(), DataDir, startScene ?? StartScene, options);
        Host = host;
    }

    /// <summary>The game's timers are tested in host seconds: hits do not stop the action unless a test turns them on.</summary>
    static void QuietHits() => Huewheel.Game.InGame.PlayJuice.HitStops = false;

    public void RunSeconds(float s) => Host.RunSeconds(s);
    public void RunFrames(int n) => Host.RunFrames(n);
    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, maxSeconds);

    /// <summary>Runs until the scene of this build index is loaded; fails the test with the log's errors if it never is.</summary>
    public void RunUntilScene(int buildIndex, float maxSeconds = 30)
    {
        if (!Host.RunUntil(() => Host.Scene.BuildIndex == buildIndex && Host.Runtime.PendingSceneLoad < 0, maxSeconds))
            throw new Xunit.Sdk.XunitException("scene " + buildIndex + " was not reached within " + maxSeconds + " s; now in " + Host.Scene.BuildIndex + "; errors: " + string.Join(" | ", Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text)));
    }

    public void Dispose()
    {
        Host.Dispose();
        session.Dispose();
        if (ownsFolder)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
