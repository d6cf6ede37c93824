using Huewheel.Game.autoplay;
using Huewheel.Game.gameplay;
using Huewheel.Game.lobby;
using Huewheel.Game.online;
using Huewheel.Game.playerdata;

namespace Huewheel.Game;

/// <summary>
/// The game's process-wide holders as a fresh program finds them. A real start has them so already;
/// tools and tests that start the game several times in one process call this first.
/// </summary>
internal static class ProcessState
{
    public static void Reset()
    {
        UserData.ResetProcessState();
        User_ItemData.ResetProcessState();
        Ingamelog.ResetProcessState();
        LogKeys.ResetProcessState();
        Itemlog.ResetProcessState();
        Stage_Data.ResetProcessState();
        Manager_Google.ResetProcessState();
        Manager_Status.ResetProcessState();
        UI_Mid_Snail.ResetProcessState();
        AutoPlayer.ResetProcessState();
        Huewheel.Game.ingame.SoundManager_InGame.ResetProcessState();
    }
}
