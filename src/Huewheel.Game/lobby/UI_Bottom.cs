using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.lobby;

/// <summary>The bottom menu bar ("setting", "store", "ranking", "review"): up with its buttons, or down.</summary>
public sealed class UI_Bottom : Behaviour
{
    SkeletonGraphic? sg_bottom;
    public GameObject? BtnGroup;

    public SkeletonGraphic? View => sg_bottom;

    public override void Awake()
    {
        sg_bottom = GetComponent<SkeletonGraphic>();
        BtnGroup = transform.Find("BtnGroup")?.gameObject;
    }

    public void Init()
    {
        Skininit();
        LobbyViews.Set(sg_bottom, "bottom_ui_up");
        // A second Init within the second restarts the wait, so the buttons always come 1 s after the bar.
        CancelInvoke(nameof(BtnOn));
        Invoke(nameof(BtnOn), 1f);
    }

    public void End()
    {
        // A pending BtnOn would bring the buttons back while the bar is down.
        CancelInvoke(nameof(BtnOn));
        Btnoff();
        LobbyViews.Set(sg_bottom, "bottom_ui_down");
    }

    public void ResetBottom() => Init();

    public void PressBottom_Btn(string BtnF)
    {
        ChangeSkin(BtnF + "_select");
        End();
    }

    public void ChangeSkin(string skin_name) => LobbyViews.Skin(sg_bottom, skin_name, resetSlots: true);

    public void Skininit() => ChangeSkin("bottom_default");

    void BtnOn() => BtnGroup?.SetActive(true);

    void Btnoff() => BtnGroup?.SetActive(false);
}
