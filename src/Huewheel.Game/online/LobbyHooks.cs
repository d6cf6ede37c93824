namespace Huewheel.Game.online;

/// <summary>
/// Calls from the gem writes into lobby components that are built apart from this folder; the lobby
/// wires them to its published instances when it loads.
/// </summary>
public static class LobbyHooks
{
    /// <summary>`UI_Mid_Snail.ShowGacha(percentage)` after a gacha charge has been written.</summary>
    public static Action<int>? ShowGacha;
    /// <summary>`UI_Top.BlinkGem()` after a lobby gem write.</summary>
    public static Action? BlinkGem;
    /// <summary>`InGame_DataUI.RefreshUserdata()` at the lobby's start and after a lobby gem write.</summary>
    public static Action? RefreshUserdata;
}
