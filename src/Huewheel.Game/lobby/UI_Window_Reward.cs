/*
 * Offers and pays one cycle day's gems in the lobby. Start asks CheckReward for an offer; without
 * one the window deactivates itself, otherwise the day's panel is picked, its views are looked up
 * and the popup opens. CloseReward then checks the clock again, stores the date and day in the
 * profile, and hands the amount to the gem front. IsOpen guards that claim and also tells the
 * lobby's back key whether there is a popup to close.
 */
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
    /// <summary>
    /// Begins as the parent of the day panels; SetRewardDate replaces it with the chosen child, so
    /// a second call would search beneath that child.
    /// </summary>
    public GameObject? rewardwindow;
    public GameObject? xbutton;
    /// <summary>
    /// Prefix of the panel's animation names: day "3" gives "reward3", played as "reward3_up" and
    /// "reward3_down".
    /// </summary>
    public string ctoday = "";
    SkeletonGraphic? sg_popupbox;
    SkeletonGraphic? sg_popuptext;
    SkeletonGraphic? sg_rewardbtn;
    SkeletonGraphic? sg_rewardwindow;
    SkeletonGraphic? sg_xbuttonx;
    /// <summary>
    /// The object switched on and off around the popup; the view that is animated comes from
    /// rewardbtn instead.
    /// </summary>
    public GameObject? RewardBtn;
    int RewardGem;

    public int Gems => RewardGem;
    public SkeletonGraphic? DayView => sg_rewardwindow;
    public SkeletonGraphic? BoxView => sg_popupbox;
    public SkeletonGraphic? ClaimView => sg_rewardbtn;
    public SkeletonGraphic? CloseView => sg_xbuttonx;

    public override void Awake() => InitSetting();

    // The cycle day the shown panel pays; the profile takes it only with the claim.
    string offeredDay = "";

    public override void Start()
    {
        var offer = CheckReward(DeviceClock.Now);
        if (offer == null)
        {
            gameObject.SetActive(false);
            return;
        }
        offeredDay = offer.Value.Day;
        SetRewardDate(offeredDay);
        // Awake looked up the views while rewardwindow was still the parent; this second pass
        // makes sg_rewardwindow the view of the day's own panel.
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
        LobbyViews.Hold(this);
        LobbyViews.Set(sg_rewardwindow, ctoday + "_up");
        LobbyViews.Set(sg_popupbox, "popbox_up");
        LobbyViews.Set(sg_popuptext, "reward_t_up");
        InitBtnSkin();
        LobbyViews.Set(sg_rewardbtn, "rewardbutton_up");
        LobbyViews.Set(sg_xbuttonx, "x_up");
        // The claim button becomes active 1 s after the popup begins to rise.
        Invoke(nameof(SettingBtnDelay), 1f);
    }

    /// <summary>Claims the day's gems (the claim button and the close button both do).</summary>
    public void CloseReward()
    {
        // One claim per popup, whichever of its two controls (or the back key) got there first.
        if (!IsOpen) return;
        // Cleared before the payment, so a second press returns at the check above.
        IsOpen = false;
        RewardBtn?.SetActive(false);
        // One reading of the clock both decides the claim and dates it.
        var now = DeviceClock.Now;
        // The window may have stood open while the clock moved, so the offer from Start isn't
        // relied on; if nothing is due, the window still closes but the profile is left as it is.
        if (DailyReward.Due(now) == null)
            Log.Warning("UI_Window_Reward: the reward is no longer due on " + now.ToString(DailyReward.DateFormat, System.Globalization.CultureInfo.InvariantCulture) + "; nothing was claimed");
        else
        {
            SoundManager_GameReady.Instance?.PlayGemSound();
            UserData.Login_T2 = now.ToString(DailyReward.DateFormat, System.Globalization.CultureInfo.InvariantCulture);
            UserData.RewardDay = offeredDay;
            var front = GoogleManager_Ingame.Instance;
            if (front != null) front.DailyRewardGem(RewardGem);
            else Log.Error("UI_Window_Reward: the lobby has no gem front; the reward was not written");
        }
        LobbyViews.Set(sg_rewardwindow, ctoday + "_down");
        LobbyViews.Set(sg_popupbox, "popupbox_down");
        LobbyViews.Set(sg_popuptext, "reward_t_down");
        ChangeBtnSkin();
        LobbyViews.Set(sg_rewardbtn, "rewardbutton_down");
        LobbyViews.Set(sg_xbuttonx, "x_down");
        LobbyViews.Release(this);
    }

    public void SettingBtnDelay() => RewardBtn?.SetActive(true);

    static DailyReward.Offer? CheckReward(DateTime now)
    {
        // Must come first: it replaces an unreadable reward date or day in the profile, and
        // returns false without a valid sign-in date, which ends in no offer.
        if (!DailyReward.PrepareProfile()) return null;
        DailyReward.CountFutureAsToday(now);
        var offer = DailyReward.Due(now);
        if (offer == null) return null;
        string day = offer.Value.Day;
        // GemsOf gives 0 for a day outside the cycle: "8" becomes "1" here, and SetRewardDate then
        // finds panel "reward1" and 100 gems. Only the returned offer changes; the profile's day
        // waits for the claim.
        if (DailyReward.GemsOf(day) == 0)
        {
            Log.Warning("DailyReward: the reward day \"" + day + "\" is outside 1 to 7; the cycle starts again at day 1");
            day = "1";
        }
        return offer.Value with { Day = day };
    }

    void InitBtnSkin()
    {
        LobbyViews.Skin(sg_rewardbtn, "rewardbutton", resetSlots: false);
        LobbyViews.Skin(sg_xbuttonx, "x", resetSlots: false);
        // The skin calls leave the slots alone, so the claim button's are reset here to show the
        // new skin's attachments.
        sg_rewardbtn?.Skeleton.SetSlotsToSetupPose();
    }

    void ChangeBtnSkin()
    {
        LobbyViews.Skin(sg_rewardbtn, "rewardbutton_push", resetSlots: false);
        LobbyViews.Skin(sg_xbuttonx, "xpush", resetSlots: false);
        sg_rewardbtn?.Skeleton.SetSlotsToSetupPose();
    }
}
