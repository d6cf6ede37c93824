using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Tests.Online;

/// <summary>
/// The whole game on the manual clock for the online tests: a frozen device date, a fresh profile,
/// and helpers that read and write the cloud record through the realtime database service.
/// </summary>
public sealed class OnlineGame : IDisposable
{
    public static readonly DateTime FirstDay = new(2026, 3, 14, 9, 26, 53);

    public OnlineGame(string? startScene = null, DateTime? now = null, Action<ServiceFaults>? faults = null, string? settingsJson = null)
    {
        Log.WriteToStandardError = false;
        Fixture = new HeadlessGameFixture(startScene: startScene, seed: 1, now: now ?? FirstDay, prepareDataDir: dir =>
        {
            if (settingsJson != null) File.WriteAllText(Path.Combine(dir, "settings.json"), settingsJson);
            // The first stage's card holds the stage until it goes; these tests are about what lies beneath it.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"HintShown\": 1}");
        });
        faults?.Invoke(Services.Faults);
    }

    public HeadlessGameFixture Fixture { get; }

    public Platform.Hosting.HeadlessHost Host => Fixture.Host;

    /// <summary>Ends the program and starts it again on the same data folder, on another day if given.</summary>
    public void Restart(DateTime? now = null, string? startScene = null, Action<ServiceFaults>? faults = null)
    {
        Fixture.Restart(startScene, now);
        faults?.Invoke(Services.Faults);
    }

    /// <summary>Runs until the title shows its tap-to-play object.</summary>
    public void RunUntilReady()
    {
        bool ready = Host.RunUntil(() => TitleScreen.Instance?.TapToPlay?.ActiveSelf == true, 20);
        Assert.True(ready, "the title never became ready; log: " + string.Join(" | ", Log.Lines().Select(l => l.Text)));
    }

    public bool Shown(string name) => GameObject.Find(name) != null;

    public static string Errors() => string.Join(" | ", Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text));

    /// <summary>The subtree at an absolute database path, read through the service.</summary>
    public IDataSnapshot Read(string path)
    {
        var task = Services.Database!.Child(path.TrimStart('/')).GetValueAsync();
        Assert.True(Host.RunUntil(() => task.IsCompleted, 5), "the read of " + path + " never completed");
        return task.Result;
    }

    public object? Leaf(string path) => Read(path).Value;

    public void Write(IDictionary<string, object> update)
    {
        var task = Services.Database!.UpdateChildrenAsync(update);
        Assert.True(Host.RunUntil(() => task.IsCompleted, 5), "the write never completed");
        Assert.True(task.IsCompletedSuccessfully, "the write failed: " + task.Error);
    }

    public string Record => "/users/" + OnlineAccount.PlayerId;

    public void Dispose()
    {
        Fixture.Dispose();
        Services.Faults.ClearAll();
        DeviceClock.UseSystemClock();
    }
}
