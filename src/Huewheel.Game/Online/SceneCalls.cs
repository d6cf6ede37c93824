using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame;
using Huewheel.Game.Lobby;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.Online;

/// <summary>
/// The calls the online operations make into the current scene's published instances. They outlive
/// the title scene, so they go through Instance every time and never keep a scene object.
/// </summary>
internal static class SceneCalls
{
    // ---- play scene ----

    public static void SynchronizationFail()
    {
        if (StageController.Instance != null) StageController.Instance.SynchronizationFail();
        else Missing("Game_Manager.synchronizationFail");
    }

    /// <summary>A leaderboard report failed; with no play scene there is no run to report it to.</summary>
    public static void ScoreReportFailed()
    {
        if (StageController.Instance != null) StageController.Instance.ScoreReportFailed();
        else Log.Warning("a leaderboard report failed outside play; the run's next save reports again");
    }

    public static void BackToWaitRoom()
    {
        if (StageController.Instance != null) StageController.Instance.BackToWaitRoom();
        else Missing("Game_Manager.BacktoWaitRoom");
    }

    public static void Retry()
    {
        if (StageController.Instance != null) StageController.Instance.Retry();
        else Missing("Game_Manager.Retry");
    }

    public static void PlusGemAd(int pValue)
    {
        if (PlayTopBar.Instance != null) PlayTopBar.Instance.PlusGemAd(pValue);
        else Missing("UI_Topui.PlusGemAd");
    }

    // ---- lobby ----

    public static void ShowGacha(int percentage)
    {
        if (SnailGacha.Instance != null) SnailGacha.Instance.ShowGacha(percentage);
        else Missing("UI_Mid_Snail.ShowGacha");
    }

    public static void BlinkGem() => LobbyTopBar.Instance?.BlinkGem();

    public static void ShowGemGain(int gems) => LobbyTopBar.Instance?.ShowGain(gems);

    public static void RefreshUserData() => ProfileTexts.Instance?.RefreshUserData();

    // A completion that arrives after its scene has gone has nobody to tell; say so instead of failing silently.
    static void Missing(string what) => Log.Warning(what + ": no such component in the current scene");
}
