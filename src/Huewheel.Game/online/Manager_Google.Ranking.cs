using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.online;

/// <summary>The two leaderboards (best stage, best combo) and the achievement operations.</summary>
public sealed partial class Manager_Google
{
    /// <summary>Game-services leaderboard of the best stage (setting "gameServices.leaderboardStage").</summary>
    public static string Leaderboard_Stage => Settings.Current.GetString("gameServices.leaderboardStage", "huewheel_best_stage");
    /// <summary>Game-services leaderboard of the best combo (setting "gameServices.leaderboardCombo").</summary>
    public static string Leaderboard_Combo => Settings.Current.GetString("gameServices.leaderboardCombo", "huewheel_best_combo");

    /// <summary>Posts a new best combo; a failed post shows the play scene's error window.</summary>
    public void AddScoreToLeaderboardCombo(int score) => ReportScore(score, Leaderboard_Combo, nameof(AddScoreToLeaderboardCombo));

    /// <summary>Posts a new best stage; a failed post shows the play scene's error window.</summary>
    public void AddScoreToLeaderboardStage(int score) => ReportScore(score, Leaderboard_Stage, nameof(AddScoreToLeaderboardStage));

    static void ReportScore(int score, string leaderboard, string successLine)
    {
        var games = OnlineServices.Games;
        if (games == null) { SceneCalls.SynchronizationFail(); return; }
        games.ReportScore(score, leaderboard, success =>
        {
            if (success) Log.Info(successLine);
            else SceneCalls.SynchronizationFail();
        });
    }

    public void ShowLeaderBoard() => OnlineServices.Games?.ShowLeaderboardUI();

    public static void ShowAcheivementsUI() => OnlineServices.Games?.ShowAchievementsUI();

    public static void UnlockAchievement(string id) => OnlineServices.Games?.ReportProgress(id, 100.0, _ => { });

    public static void IncrementAchievemnet(string id, int StepsToIncrement) => OnlineServices.Games?.IncrementAchievement(id, StepsToIncrement, _ => { });
}
