using System.Globalization;
using Huewheel.Desktop.TestScene;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;

namespace Huewheel.Desktop.Hosting;

/// <summary>The runtime with the game (or the test scene) installed and its first scene loaded.</summary>
public sealed class GameSession : IDisposable
{
    readonly Huewheel.Game.HuewheelGame? game;
    readonly VibrationWatch vibrations = new();

    GameSession(Runtime runtime, HostContext context, Huewheel.Game.HuewheelGame? game)
    {
        Runtime = runtime;
        Context = context;
        this.game = game;
    }

    public Runtime Runtime { get; }
    public HostContext Context { get; }

    public static GameSession Start(DesktopOptions o, string dataDir, bool headless) => Start(Runtime.Create(), o, dataDir, headless);

    /// <summary>Installs the game in a runtime made with <see cref="Runtime.Create"/> (on the main thread); may run on a worker.</summary>
    public static GameSession Start(Runtime runtime, DesktopOptions o, string dataDir, bool headless)
    {
        if (o.Seed.HasValue) Rand.Seed(o.Seed.Value);
        var context = new HostContext(runtime, dataDir, headless) { StartScene = o.Scene, Seed = o.Seed };
        if (o.Autoplay.HasValue) context.Options["autoplay"] = o.Autoplay.Value.ToString(CultureInfo.InvariantCulture);
        if (o.Dev) context.Options["dev"] = "1";
        if (o.TestScene)
        {
            DesktopTestScene.Register(runtime);
            runtime.LoadSceneNow(DesktopTestScene.BuildIndex);
            return new GameSession(runtime, context, null);
        }
        var game = new Huewheel.Game.HuewheelGame();
        game.Install(context);
        runtime.LoadSceneNow(game.FirstScene(context));
        return new GameSession(runtime, context, game);
    }

    /// <summary>Vibrations the game asked for since the last call (the device service counts them).</summary>
    public int TakeVibrations() => vibrations.Take(Huewheel.Platform.Services.Services.Device);

    public void Dispose()
    {
        // A save the game starts or has in flight at the end is waited for (bounded); then the scene's
        // objects end (their last writes land in the prefs), then the game saves and closes its services.
        Runtime.Quit(waitForWork: () => Huewheel.Platform.Services.EmbeddedServices.Current?.WaitForStorage());
        Runtime.Shutdown();
        try { game?.Shutdown(); }
        catch (Exception e) { Log.Exception(e, "saving the game at exit failed"); }
    }
}
