/*
 * Opens and closes the gem window by playing the up and down animations of its four views.
 * LobbyController calls OpenSetting from the bottom menu and CloseSetting from the window's close
 * control. The control group is hidden on opening and woken by a delayed call, which closing
 * cancels. Hold on opening is paired with Release on closing.
 */
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Lobby;

/// <summary>The gem window: the free-gem video button; its controls wake 0.7 s after it opens.</summary>
public sealed class GemWindow : Behaviour
{
    public const float ControlsDelay = 0.7f;

    public GameObject? PopupBox { get; set; }
    public GameObject? PopupText { get; set; }
    public GameObject? AdfreeGem { get; set; }
    public GameObject? XButton { get; set; }
    SkeletonGraphic? popupBoxView;
    SkeletonGraphic? popupTextView;
    SkeletonGraphic? adfreeGemView;
    SkeletonGraphic? xButtonXView;
    /// <summary>
    /// The child named "Btn", which holds the controls; null if there is no such child, and then
    /// showing or hiding it does nothing.
    /// </summary>
    GameObject? buttonGroup;

    public GameObject? Controls => buttonGroup;
    public SkeletonGraphic? BoxView => popupBoxView;

    public override void Awake() => InitSetting();

    public void InitSetting()
    {
        buttonGroup = Transform.Find("Btn")?.GameObject;
        popupBoxView = LobbyViews.ViewOf(PopupBox);
        popupTextView = LobbyViews.ViewOf(PopupText);
        adfreeGemView = LobbyViews.ViewOf(AdfreeGem);
        xButtonXView = LobbyViews.ViewOf(XButton);
    }

    /// <summary>Opened and not yet closed (its controls may still be on their way).</summary>
    public bool IsOpen { get; private set; }

    public void OpenSetting()
    {
        IsOpen = true;
        LobbyViews.Hold(this);
        buttonGroup?.SetActive(false);
        // Reopening restarts the full wait: opened at 0 s and again at 0.5 s, the controls wake at
        // 1.2 s, not at 0.7 s.
        if (IsInvoking(nameof(SettingButtonDelay))) CancelInvoke(nameof(SettingButtonDelay));
        LobbyViews.Set(popupBoxView, "popbox_up");
        LobbyViews.Set(popupTextView, "gemstore_t_up");
        LobbyViews.Set(xButtonXView, "x_up");
        LobbyViews.Set(adfreeGemView, "adfreegem_up");
        Invoke(nameof(SettingButtonDelay), ControlsDelay);
    }

    public void CloseSetting()
    {
        IsOpen = false;
        // A close within 0.7 s of opening must not let the controls come back on a closed window.
        CancelInvoke(nameof(SettingButtonDelay));
        buttonGroup?.SetActive(false);
        LobbyViews.Set(popupBoxView, "popupbox_down");
        LobbyViews.Set(popupTextView, "gemstore_t_down");
        LobbyViews.Set(xButtonXView, "x_down");
        LobbyViews.Set(adfreeGemView, "adfreegem_down");
        LobbyViews.Release(this);
    }

    /// <summary>
    /// Switches the views to their idle animations and leaves IsOpen, the controls and any pending
    /// wake call untouched.
    /// </summary>
    public void IdleSetting()
    {
        LobbyViews.Set(popupBoxView, "popbox_idle");
        LobbyViews.Set(popupTextView, "gemstore_t_idle");
        LobbyViews.Set(xButtonXView, "x_idle");
        LobbyViews.Set(adfreeGemView, "adfreegem_idle");
    }

    public void SettingButtonDelay() => buttonGroup?.SetActive(true);
}
