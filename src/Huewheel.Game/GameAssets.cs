using Huewheel.Game.Art;
using Huewheel.Platform.Engine;

namespace Huewheel.Game;

/// <summary>
/// Makes every asset of the game once per process, under the names the scenes load them by, and
/// registers them in each session that starts the game. The assets never change once made, so the
/// sessions share them.
/// </summary>
public static class GameAssets
{
    // Made once: by a worker started at the beginning of the start-up, or by the first caller, who
    // otherwise waits for the worker to finish.
    static readonly Lazy<KeyValuePair<string, object>[]> All = new(MakeAll, LazyThreadSafetyMode.ExecutionAndPublication);
    static int begun;

    /// <summary>Starts making the assets on a worker (the art needs nothing else of the start-up); returns at once.</summary>
    public static void BeginMaking()
    {
        if (All.IsValueCreated || Interlocked.Exchange(ref begun, 1) != 0) return;
        // Errors surface in RegisterAll, which rethrows what stopped the making.
        new Thread(() => { try { _ = All.Value; } catch (Exception) { } }) { IsBackground = true, Name = "game assets" }.Start();
    }

    /// <summary>Every asset registered in the calling session when this returns.</summary>
    public static void RegisterAll()
    {
        foreach (var (name, asset) in All.Value) Assets.Register(name, asset);
    }

    static KeyValuePair<string, object>[] MakeAll()
    {
        // The art registers what it makes in a session of its own, read back as the process's one set.
        using var art = Session.Begin();
        PlayArt.RegisterAll();
        InGameArt.RegisterAll();
        TitleArt.RegisterAll();
        OnlineArt.RegisterAll();
        LobbyArt.RegisterAll();
        return [.. Assets.Names().Select(n => KeyValuePair.Create(n, Assets.Load<object>(n)!))];
    }
}
