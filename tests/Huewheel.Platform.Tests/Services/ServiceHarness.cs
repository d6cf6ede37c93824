using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;
using Huewheel.Platform.Tests.Storage;

namespace Huewheel.Platform.Tests.Services;

/// <summary>The embedded services in a temporary data folder, driven by a headless host's manual clock.</summary>
public sealed class ServiceHarness : IDisposable
{
    public readonly TempDir Dir = new();
    public readonly HeadlessHost Host;
    public EmbeddedServices S { get; private set; }

    readonly bool headless;

    /// <param name="settingsJson">The data folder's settings.json, or null for defaults.</param>
    /// <param name="headless">True: storage work inline, as tests and tools run it; false: on the workers, as the desktop game runs it.</param>
    public ServiceHarness(string? settingsJson = null, bool headless = true)
    {
        this.headless = headless;
        if (settingsJson != null) File.WriteAllText(Dir.File(Settings.FileName), settingsJson);
        Settings.Current = Settings.Load(Dir.Path);
        Host = new HeadlessHost();
        S = EmbeddedServices.Install(Dir.Path, headless);
    }

    public IDatabaseReference Root => Huewheel.Platform.Services.Services.Database!;

    /// <summary>Shuts the services down and sets them up again on the same folder, as a new run would.</summary>
    public void Restart()
    {
        S.Dispose();
        S = EmbeddedServices.Install(Dir.Path, headless);
    }

    /// <summary>Waits for the background work of a call, then runs frames until its result is delivered.</summary>
    public T Await<T>(T task, float maxGameSeconds = 5) where T : ServiceTask
    {
        Assert.True(task.Settled.Wait(TimeSpan.FromSeconds(30)), "the call never settled");
        Assert.True(Host.RunUntil(() => task.IsCompleted, maxGameSeconds), "the result never reached the main thread");
        return task;
    }

    /// <summary>Runs frames, letting the storage workers finish before each, until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, float maxGameSeconds = 5)
    {
        int frames = (int)MathF.Ceiling(maxGameSeconds / Host.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            S.WaitForStorage();
            Host.RunFrames(1);
        }
        return condition();
    }

    /// <summary>Waits for a call's background work only; its result is still to be delivered by frames.</summary>
    public static void WaitSettled(ServiceTask task) => Assert.True(task.Settled.Wait(TimeSpan.FromSeconds(30)), "the call never settled");

    public void Update(IDictionary<string, object> map)
    {
        var t = Await(Root.UpdateChildrenAsync(map));
        Assert.True(t.IsCompletedSuccessfully, t.ErrorText);
    }

    public IDataSnapshot Read(string path)
    {
        var t = Await(path == "/" ? Root.GetValueAsync() : Root.Child(path).GetValueAsync());
        Assert.True(t.IsCompletedSuccessfully, t.ErrorText);
        return t.Result;
    }

    /// <summary>Taps a control of the top overlay through the host (press, then release).</summary>
    public void TapOverlay(string control)
    {
        var top = ServiceOverlays.Top ?? throw new InvalidOperationException("no overlay is open");
        Host.TapScreen(top.ScreenPoint(control));
        Host.RunFrames(2);
    }

    public void TapScreen(Vector2 canvasPoint)
    {
        Host.TapScreen(Huewheel.Platform.UI.CanvasSpace.ToScreen(canvasPoint));
        Host.RunFrames(2);
    }

    public void Dispose()
    {
        S.Dispose();
        Host.Dispose();
        Huewheel.Platform.Services.Services.Faults.ClearAll();
        Settings.Current = Settings.Empty;
        Time.TimeScale = 1f;
        Dir.Dispose();
    }
}
