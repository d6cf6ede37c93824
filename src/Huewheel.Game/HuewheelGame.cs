using Huewheel.Game.AutoPlay;
using Huewheel.Game.Device;
using Huewheel.Game.Diagnostics;
using Huewheel.Game.Scenes;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;

namespace Huewheel.Game;

/// <summary>
/// The game as a host sees it: opens the player's prefs and settings in the data folder, starts the
/// embedded services, makes the art and registers the three scenes. Every run starts at the title;
/// a development start (--scene lobby|play) goes through the title's sign-in and then on.
/// </summary>
public sealed class HuewheelGame : IGame
{
    public const int TitleIndex = 0, LobbyIndex = 1, PlayIndex = 2;

    EmbeddedServices? services;

    /// <summary>Where the title goes after sign-in on a development start: "lobby", "play" or null (normal start).</summary>
    public static string? DevStartScene { get => Session.Current.Get<Start>().devStartScene; set => Session.Current.Get<Start>().devStartScene = value; }

    /// <summary>True when started with --dev: diagnostics and the stage stepper are on.</summary>
    public static bool DevMode { get => Session.Current.Get<Start>().devMode; private set => Session.Current.Get<Start>().devMode = value; }

    sealed class Start
    {
        internal string? devStartScene;
        internal bool devMode;
    }

    public void Install(HostContext context)
    {
        var start = context.StartScene;
        if (start != null && start != "title" && start != "lobby" && start != "play")
            throw new ArgumentException("unknown scene \"" + start + "\" (expected title, lobby or play)");
        DevStartScene = start == "title" ? null : start;
        DevMode = context.Options.ContainsKey("dev");
        Application.Version = typeof(HuewheelGame).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

        // The art is made beside the prefs and the services.
        GameAssets.BeginMaking();
        LocalPrefs.Open(context.DataDir);
        Settings.Current = Settings.Load(context.DataDir);
        services?.Dispose();
        services = EmbeddedServices.Install(context.DataDir, context.Headless);

        GameAssets.RegisterAll();
        var rt = context.Runtime;
        rt.RegisterScene(TitleIndex, "Title", TitleScene.Build);
        rt.RegisterScene(LobbyIndex, "Lobby", LobbyScene.Build);
        rt.RegisterScene(PlayIndex, "Play", PlayScene.Build);
        rt.SceneLoaded += AddToolsTo;

        if (context.Options.TryGetValue("autoplay", out var n))
        {
            if (!int.TryParse(n, out int stages) || stages < 1)
                throw new ArgumentException("--autoplay needs a number of stages of 1 or more, not \"" + n + "\"");
            AutoPlayer.Attach(rt, stages, context.Headless);
        }
    }

    public int FirstScene(HostContext context) => TitleIndex;

    // Tools every scene carries: the frame-time meter (F3), the store version check on the title, and
    // in development mode the stage stepper in play and the saved-game slot keys.
    static void AddToolsTo(Scene scene)
    {
        if (scene.FindFirst<EventSystem>() == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        FrameCheck.AddToScene();
        if (scene.BuildIndex == TitleIndex) new GameObject("MarketVersionChecker").AddComponent<MarketVersionChecker>();
        if (!DevMode) return;
        new GameObject("Manager_Cloud").AddComponent<SavedGameSlot>().DevKeys = true;
        if (scene.BuildIndex == PlayIndex) TestCoin.AddToScene();
    }

    public void Shutdown()
    {
        LocalPrefs.Save();
        services?.Dispose();
        services = null;
    }
}
