namespace Huewheel.Game.online;

/// <summary>
/// Older wiring that the lobby still fills in: the gem writes now call UI_Top, UI_Mid_Snail and
/// InGame_DataUI through their Instance directly and do not read these.
/// </summary>
public static class LobbyHooks
{
    public static Action<int>? ShowGacha;
    public static Action? BlinkGem;
    public static Action? RefreshUserdata;
}
