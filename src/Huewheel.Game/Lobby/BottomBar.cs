using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Lobby;

/// <summary>The bottom menu bar ("setting", "store", "ranking", "review"): up with its buttons, or down.</summary>
public sealed class BottomBar : Behaviour
{
    SkeletonGraphic? bottomView;
    public GameObject? ButtonGroup { get; set; }

    public SkeletonGraphic? View => bottomView;

    public override void Awake()
    {
        bottomView = GetComponent<SkeletonGraphic>();
        ButtonGroup = Transform.Find("BtnGroup")?.GameObject;
    }

    public void Init()
    {
        InitSkin();
        LobbyViews.Set(bottomView, "bottom_ui_up");
        LobbyViews.Hold(this);
        // A second Init within the second restarts the wait, so the buttons always come 1 s after the bar.
        CancelInvoke(nameof(ButtonOn));
        Invoke(nameof(ButtonOn), 1f);
    }

    public void End()
    {
        // A pending BtnOn would bring the buttons back while the bar is down.
        CancelInvoke(nameof(ButtonOn));
        ButtonOff();
        LobbyViews.Release(this);
        LobbyViews.Set(bottomView, "bottom_ui_down");
    }

    public void ResetBottom() => Init();

    public void PressBottomButton(string buttonF)
    {
        ChangeSkin(buttonF + "_select");
        End();
    }

    public void ChangeSkin(string skinName) => LobbyViews.Skin(bottomView, skinName, resetSlots: true);

    public void InitSkin() => ChangeSkin("bottom_default");

    void ButtonOn() => ButtonGroup?.SetActive(true);

    void ButtonOff() => ButtonGroup?.SetActive(false);
}
