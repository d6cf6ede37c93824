using Huewheel.Game.Art;

namespace Huewheel.Game;

/// <summary>Makes every asset of the game once per process, under the names the scenes load them by.</summary>
public static class GameAssets
{
    static bool registered;

    public static void RegisterAll()
    {
        if (registered) return;
        registered = true;
        PlayArt.RegisterAll();
        InGameArt.RegisterAll();
        TitleArt.RegisterAll();
        OnlineArt.RegisterAll();
        LobbyArt.RegisterAll();
    }
}
