/*
 * Shows the play button with a start animation that leads into a looping idle, and hides its
 * Button object as the push animation plays.
 */
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Lobby;

/// <summary>The lobby's play button.</summary>
public sealed class PlayButton : Behaviour
{
    public GameObject? Button { get; set; }
    SkeletonGraphic? playView;

    public SkeletonGraphic? View => playView;

    public override void Awake() => playView = GetComponent<SkeletonGraphic>();

    public void Init()
    {
        LobbyViews.Set(playView, "playbutton_start");
        // Queued rather than set, since setting it would replace the start animation at once.
        LobbyViews.Queue(playView, "playbutton_idle", loop: true);
        Button?.SetActive(true);
    }

    public void End()
    {
        Button?.SetActive(false);
        LobbyViews.Set(playView, "playbutton_push");
    }
}
