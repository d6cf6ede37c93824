using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Online;

/// <summary>The two leaderboards (best stage, best combo) and the achievement operations.</summary>
internal static class ScoreBoards
{
    /// <summary>Game-services leaderboard of the best stage (setting "gameServices.leaderboardStage").</summary>
    public static string LeaderboardStage => Settings.Current.GetString("gameServices.leaderboardStage", "huewheel_best_stage");
    /// <summary>Game-services leaderboard of the best combo (setting "gameServices.leaderboardCombo").</summary>
    public static string LeaderboardCombo => Settings.Current.GetString("gameServices.leaderboardCombo", "huewheel_best_combo");

    /// <summary>Posts a new best combo; a failed post is the play scene's to handle (made again, or its error window at a save).</summary>
    public static void AddScoreToLeaderboardCombo(int score) => PostScore(score, LeaderboardCombo, nameof(OnlineAccount.AddScoreToLeaderboardCombo));

    /// <summary>Posts a new best stage; a failed post is the play scene's to handle (made again, or its error window at a save).</summary>
    public static void AddScoreToLeaderboardStage(int score) => PostScore(score, LeaderboardStage, nameof(OnlineAccount.AddScoreToLeaderboardStage));

    static void PostScore(int score, string leaderboard, string successLine)
    {
        var games = OnlineServices.Games;
        if (games == null) { SceneCalls.ScoreReportFailed(); return; }
        games.PostScore(score, leaderboard, success =>
        {
            if (success) Log.Info(successLine);
            else SceneCalls.ScoreReportFailed();
        });
    }

    public static void ShowLeaderBoard() => OnlineServices.Games?.ShowLeaderboards();

    public static void ShowAchievements() => OnlineServices.Games?.ShowAchievements();

    public static void UnlockAchievement(string id) => OnlineServices.Games?.SetAchievementProgress(id, 100.0, _ => { });

    public static void AddAchievementSteps(string id, int stepsToIncrement) => OnlineServices.Games?.AddAchievementSteps(id, stepsToIncrement, _ => { });
}
