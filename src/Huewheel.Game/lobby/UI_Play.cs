/*
 * Plays the lobby's play button: Manager_GameReady calls Init at lobby start to queue the looping
 * idle behind the start animation, and End when a run starts, which deactivates Btn and plays the
 * push.
 */
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.lobby;

/// <summary>The lobby's play button.</summary>
public sealed class UI_Play : Behaviour
{
    public GameObject? Btn;
    SkeletonGraphic? sg_play;

    public SkeletonGraphic? View => sg_play;

    public override void Awake() => sg_play = GetComponent<SkeletonGraphic>();

    public void Init()
    {
        LobbyViews.Set(sg_play, "playbutton_start");
        LobbyViews.Queue(sg_play, "playbutton_idle", loop: true);
        Btn?.SetActive(true);
    }

    public void End()
    {
        Btn?.SetActive(false);
        LobbyViews.Set(sg_play, "playbutton_push");
    }
}
