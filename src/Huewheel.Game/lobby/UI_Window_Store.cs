/*
 * Runs the lobby's gem window by playing named up, idle and down animations on four skeletal views
 * and switching one group of controls on and off. Awake looks up the views and the group, which
 * opening and closing then act on. Opening starts the animations at once but keeps the controls
 * off until a delayed call; closing cancels that call, hides the controls and plays the way out.
 * LobbyViews.Hold and Release bracket the time the window is open.
 */
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.lobby;

/// <summary>The gem window: the free-gem video button; its controls wake 0.7 s after it opens.</summary>
public sealed class UI_Window_Store : Behaviour
{
    public const float ControlsDelay = 0.7f;

    public GameObject? popupbox;
    public GameObject? popuptext;
    public GameObject? adfreeGem;
    public GameObject? xbutton;
    SkeletonGraphic? sg_popupbox;
    SkeletonGraphic? sg_popuptext;
    SkeletonGraphic? sg_adfreeGem;
    SkeletonGraphic? sg_xbuttonx;
    GameObject? BtnGroup;

    public GameObject? Controls => BtnGroup;
    public SkeletonGraphic? BoxView => sg_popupbox;

    public override void Awake() => InitSetting();

    public void InitSetting()
    {
        // Found by child name: if no child is called "Btn", the group stays null and the later
        // SetActive calls do nothing.
        BtnGroup = transform.Find("Btn")?.gameObject;
        sg_popupbox = LobbyViews.ViewOf(popupbox);
        sg_popuptext = LobbyViews.ViewOf(popuptext);
        sg_adfreeGem = LobbyViews.ViewOf(adfreeGem);
        sg_xbuttonx = LobbyViews.ViewOf(xbutton);
    }

    /// <summary>Opened and not yet closed (its controls may still be on their way).</summary>
    public bool IsOpen { get; private set; }

    public void OpenSetting()
    {
        IsOpen = true;
        LobbyViews.Hold(this);
        BtnGroup?.SetActive(false);
        // Reopening restarts the wait: opened at 0 s and again at 0.5 s, the controls wake at 1.2
        // s, not at 0.7 s.
        if (IsInvoking(nameof(SettingBtnDelay))) CancelInvoke(nameof(SettingBtnDelay));
        LobbyViews.Set(sg_popupbox, "popbox_up");
        LobbyViews.Set(sg_popuptext, "gemstore_t_up");
        LobbyViews.Set(sg_xbuttonx, "x_up");
        LobbyViews.Set(sg_adfreeGem, "adfreegem_up");
        Invoke(nameof(SettingBtnDelay), ControlsDelay);
    }

    public void CloseSetting()
    {
        IsOpen = false;
        // A close within 0.7 s of opening must not let the controls come back on a closed window.
        CancelInvoke(nameof(SettingBtnDelay));
        BtnGroup?.SetActive(false);
        LobbyViews.Set(sg_popupbox, "popupbox_down");
        LobbyViews.Set(sg_popuptext, "gemstore_t_down");
        LobbyViews.Set(sg_xbuttonx, "x_down");
        LobbyViews.Set(sg_adfreeGem, "adfreegem_down");
        LobbyViews.Release(this);
    }

    public void IdleSetting()
    {
        LobbyViews.Set(sg_popupbox, "popbox_idle");
        LobbyViews.Set(sg_popuptext, "gemstore_t_idle");
        LobbyViews.Set(sg_xbuttonx, "x_idle");
        LobbyViews.Set(sg_adfreeGem, "adfreegem_idle");
    }

    public void SettingBtnDelay() => BtnGroup?.SetActive(true);
}
