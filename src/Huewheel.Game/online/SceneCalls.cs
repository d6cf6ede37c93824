using Huewheel.Game.gameplay;
using Huewheel.Game.ingame;
using Huewheel.Game.lobby;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.online;

/// <summary>
/// The calls the online operations make into the current scene's published instances. They outlive
/// the title scene, so they go through Instance every time and never keep a scene object.
/// </summary>
internal static class SceneCalls
{
    // ---- play scene ----

    public static void SynchronizationFail()
    {
        if (Game_Manager.Instance != null) Game_Manager.Instance.synchronizationFail();
        else Missing("Game_Manager.synchronizationFail");
    }

    public static void BacktoWaitRoom()
    {
        if (Game_Manager.Instance != null) Game_Manager.Instance.BacktoWaitRoom();
        else Missing("Game_Manager.BacktoWaitRoom");
    }

    public static void Retry()
    {
        if (Game_Manager.Instance != null) Game_Manager.Instance.Retry();
        else Missing("Game_Manager.Retry");
    }

    public static void PlusGemAd(int pValue)
    {
        if (UI_Topui.Instance != null) UI_Topui.Instance.PlusGemAd(pValue);
        else Missing("UI_Topui.PlusGemAd");
    }

    // ---- lobby ----

    public static void ShowGacha(int percentage)
    {
        if (UI_Mid_Snail.Instance != null) UI_Mid_Snail.Instance.ShowGacha(percentage);
        else Missing("UI_Mid_Snail.ShowGacha");
    }

    public static void BlinkGem() => UI_Top.Instance?.BlinkGem();

    public static void ShowGemGain(int gems) => UI_Top.Instance?.ShowGain(gems);

    public static void RefreshUserdata() => InGame_DataUI.Instance?.RefreshUserdata();

    // A completion that arrives after its scene has gone has nobody to tell; say so instead of failing silently.
    static void Missing(string what) => Log.Warning(what + ": no such component in the current scene");
}
