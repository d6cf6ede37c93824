using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.lobby;

/// <summary>The lobby's top bar with the gem counter; its gem flashes whenever a gem write is confirmed.</summary>
public sealed class UI_Top : Behaviour
{
    public static UI_Top? Instance { get; private set; }

    public SkeletonGraphic? sg_topbox;
    public SkeletonGraphic? sg_topgem;
    public SkeletonGraphic? sg_topstore;
    public Animator? textanimator;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Init()
    {
        LobbyViews.Set(sg_topbox, "topbox_in");
        LobbyViews.Set(sg_topgem, "topgem_in");
        LobbyViews.Set(sg_topstore, "topstore_in");
    }

    public void End()
    {
        Log.Info("end");
        textanimator?.SetBool("WaitEnd", true);
        LobbyViews.Set(sg_topbox, "topbox_out");
        LobbyViews.Set(sg_topgem, "topgem_out");
        LobbyViews.Set(sg_topstore, "topstore_out");
    }

    public void BlinkGem() => LobbyViews.Set(sg_topgem, "topgem_get2");
}
