using Huewheel.Game.Art;

namespace Huewheel.Game;

/// <summary>Makes every asset of the game once per process, under the names the scenes load them by.</summary>
public static class GameAssets
{
    // Made once: by a worker started at the beginning of the start-up, or by the first caller, who
    // otherwise waits for the worker to finish.
    static readonly Lazy<bool> All = new(MakeAll, LazyThreadSafetyMode.ExecutionAndPublication);
    static int begun;

    /// <summary>Starts making the assets on a worker (the art needs nothing else of the start-up); returns at once.</summary>
    public static void BeginMaking()
    {
        if (All.IsValueCreated || Interlocked.Exchange(ref begun, 1) != 0) return;
        // Errors surface in RegisterAll, which rethrows what stopped the making.
        new Thread(() => { try { _ = All.Value; } catch (Exception) { } }) { IsBackground = true, Name = "game assets" }.Start();
    }

    /// <summary>Every asset registered when this returns.</summary>
    public static void RegisterAll() => _ = All.Value;

    static bool MakeAll()
    {
        PlayArt.RegisterAll();
        InGameArt.RegisterAll();
        TitleArt.RegisterAll();
        OnlineArt.RegisterAll();
        LobbyArt.RegisterAll();
        return true;
    }
}
