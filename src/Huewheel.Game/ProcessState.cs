using Huewheel.Game.AutoPlay;
using Huewheel.Game.Gameplay;
using Huewheel.Game.Lobby;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;

namespace Huewheel.Game;

/// <summary>
/// The game's process-wide holders as a fresh program finds them. A real start has them so already;
/// tools and tests that start the game several times in one process call this first.
/// </summary>
internal static class ProcessState
{
    public static void Reset()
    {
        PlayerProfile.ResetProcessState();
        RunItems.ResetProcessState();
        RunLog.ResetProcessState();
        RunRecordSync.ResetProcessState();
        LogKeys.ResetProcessState();
        ItemLogEntry.ResetProcessState();
        StageTables.ResetProcessState();
        OnlineAccount.ResetProcessState();
        StatusLine.ResetProcessState();
        SnailGacha.ResetProcessState();
        AutoPlayer.ResetProcessState();
        Huewheel.Game.InGame.StageMusic.ResetProcessState();
        Huewheel.Game.InGame.PlayJuice.ResetProcessState();
        // The developers' frame meter starts hidden; F3 shows it for the rest of that program only.
        Huewheel.Game.Diagnostics.FrameCheck.Visible = false;
    }
}
