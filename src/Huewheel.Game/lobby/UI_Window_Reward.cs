using Huewheel.Game.ingame;
using Huewheel.Game.online;
using Huewheel.Game.playerdata;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.lobby;

/// <summary>The daily reward window: once per day of the device clock it offers the cycle day's gems.</summary>
public sealed class UI_Window_Reward : Behaviour
{
    public GameObject? popupbox;
    public GameObject? popuptext;
    public GameObject? rewardbtn;
    public GameObject? rewardwindow;
    public GameObject? xbutton;
    public string ctoday = "";
    SkeletonGraphic? sg_popupbox;
    SkeletonGraphic? sg_popuptext;
    SkeletonGraphic? sg_rewardbtn;
    SkeletonGraphic? sg_rewardwindow;
    SkeletonGraphic? sg_xbuttonx;
    public GameObject? RewardBtn;
    int RewardGem;

    public int Gems => RewardGem;
    public SkeletonGraphic? DayView => sg_rewardwindow;
    public SkeletonGraphic? BoxView => sg_popupbox;
    public SkeletonGraphic? ClaimView => sg_rewardbtn;
    public SkeletonGraphic? CloseView => sg_xbuttonx;

    public override void Awake() => InitSetting();

    public override void Start()
    {
        if (!CheckReward())
        {
            gameObject.SetActive(false);
            return;
        }
        SetRewardDate(UserData.RewardDay ?? "");
        InitSetting();
        PopupReward();
    }

    public void InitSetting()
    {
        sg_xbuttonx = LobbyViews.ViewOf(xbutton);
        sg_rewardwindow = LobbyViews.ViewOf(rewardwindow);
        sg_popupbox = LobbyViews.ViewOf(popupbox);
        sg_popuptext = LobbyViews.ViewOf(popuptext);
        sg_rewardbtn = LobbyViews.ViewOf(rewardbtn);
    }

    /// <summary>Picks the day's panel and amount.</summary>
    public void SetRewardDate(string today)
    {
        var panel = rewardwindow?.transform.Find("reward" + today)?.gameObject;
        if (panel == null)
        {
            Log.Error("UI_Window_Reward: no panel \"reward" + today + "\"");
            return;
        }
        rewardwindow = panel;
        RewardGem = DailyReward.GemsOf(today);
        ctoday = "reward" + today;
        panel.SetActive(true);
    }

    /// <summary>Shown and not yet claimed.</summary>
    public bool IsOpen { get; private set; }

    public void PopupReward()
    {
        IsOpen = true;
        LobbyViews.Set(sg_rewardwindow, ctoday + "_up");
        LobbyViews.Set(sg_popupbox, "popbox_up");
        LobbyViews.Set(sg_popuptext, "reward_t_up");
        InitBtnSkin();
        LobbyViews.Set(sg_rewardbtn, "rewardbutton_up");
        LobbyViews.Set(sg_xbuttonx, "x_up");
        Invoke(nameof(SettingBtnDelay), 1f);
    }

    /// <summary>Claims the day's gems (the claim button and the close button both do).</summary>
    public void CloseReward()
    {
        IsOpen = false;
        RewardBtn?.SetActive(false);
        SoundManager_GameReady.Instance?.PlayGemSound();
        var front = GoogleManager_Ingame.Instance;
        if (front != null) front.DailyRewardGem(RewardGem);
        else Log.Error("UI_Window_Reward: the lobby has no gem front; the reward was not written");
        LobbyViews.Set(sg_rewardwindow, ctoday + "_down");
        LobbyViews.Set(sg_popupbox, "popupbox_down");
        LobbyViews.Set(sg_popuptext, "reward_t_down");
        ChangeBtnSkin();
        LobbyViews.Set(sg_rewardbtn, "rewardbutton_down");
        LobbyViews.Set(sg_xbuttonx, "x_down");
    }

    public void SettingBtnDelay() => RewardBtn?.SetActive(true);

    bool CheckReward()
    {
        if (!DailyReward.PrepareProfile()) return false;
        if (!UserData.CheckDailyReward()) return false;
        DailyReward.NormaliseDay();
        return true;
    }

    void InitBtnSkin()
    {
        LobbyViews.Skin(sg_rewardbtn, "rewardbutton", resetSlots: false);
        LobbyViews.Skin(sg_xbuttonx, "x", resetSlots: false);
        sg_rewardbtn?.Skeleton.SetSlotsToSetupPose();
    }

    void ChangeBtnSkin()
    {
        LobbyViews.Skin(sg_rewardbtn, "rewardbutton_push", resetSlots: false);
        LobbyViews.Skin(sg_xbuttonx, "xpush", resetSlots: false);
        sg_rewardbtn?.Skeleton.SetSlotsToSetupPose();
    }
}
