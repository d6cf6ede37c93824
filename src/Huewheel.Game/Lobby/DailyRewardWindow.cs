/*
 * Offers the day's gems when the lobby scene starts and pays them when the window is closed. Start
 * asks CheckReward for a due offer, hides the object if there is none, and otherwise picks the
 * day's panel, resolves its view and plays the opening. Nothing is paid at that point: CloseReward
 * checks the clock again, then writes the dates and day to PlayerProfile and hands the amount to
 * LobbyGems. IsOpen guards the claim, and offeredDay carries the cycle day from Start to it.
 */
using Huewheel.Game.InGame;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Lobby;

/// <summary>The daily reward window: once per day of the device clock it offers the cycle day's gems.</summary>
public sealed class DailyRewardWindow : Behaviour
{
    public GameObject? PopupBox { get; set; }
    public GameObject? PopupText { get; set; }
    public GameObject? RewardButton { get; set; }
    /// <summary>
    /// Starts as the parent of the seven day panels; SetRewardDate replaces it with the chosen
    /// panel.
    /// </summary>
    public GameObject? RewardWindow { get; set; }
    public GameObject? XButton { get; set; }
    /// <summary>
    /// Prefix of the panel's animation names, such as "reward4", not a calendar date.
    /// </summary>
    public string Today { get; set; } = "";
    SkeletonGraphic? popupBoxView;
    SkeletonGraphic? popupTextView;
    SkeletonGraphic? rewardButtonView;
    SkeletonGraphic? rewardWindowView;
    SkeletonGraphic? xButtonXView;
    public GameObject? ControlGroup { get; set; }
    int rewardGem;

    public int Gems => rewardGem;
    public SkeletonGraphic? DayView => rewardWindowView;
    public SkeletonGraphic? BoxView => popupBoxView;
    public SkeletonGraphic? ClaimView => rewardButtonView;
    public SkeletonGraphic? CloseView => xButtonXView;

    public override void Awake() => InitSetting();

    // The cycle day the shown panel pays; the profile takes it only with the claim.
    string offeredDay = "";

    public override void Start()
    {
        var offer = CheckReward(DeviceClock.Now);
        if (offer == null)
        {
            // IsOpen is still false here, so the back key passes this window by.
            GameObject.SetActive(false);
            return;
        }
        offeredDay = offer.Value.Day;
        SetRewardDate(offeredDay);
        // Awake resolved the view of the parent object; RewardWindow is now the day's panel, so
        // its view must be looked up again before PopupReward animates it.
        InitSetting();
        PopupReward();
    }

    public void InitSetting()
    {
        xButtonXView = LobbyViews.ViewOf(XButton);
        rewardWindowView = LobbyViews.ViewOf(RewardWindow);
        popupBoxView = LobbyViews.ViewOf(PopupBox);
        popupTextView = LobbyViews.ViewOf(PopupText);
        rewardButtonView = LobbyViews.ViewOf(RewardButton);
    }

    /// <summary>Picks the day's panel and amount.</summary>
    public void SetRewardDate(string today)
    {
        // The search runs under the current RewardWindow, which is narrowed below, so a second
        // call would look inside the chosen panel. Day "4" finds "reward4", pays 200 gems and
        // gives the animations "reward4_up" and "reward4_down".
        var panel = RewardWindow?.Transform.Find("reward" + today)?.GameObject;
        if (panel == null)
        {
            Log.Error("UI_Window_Reward: no panel \"reward" + today + "\"");
            return;
        }
        RewardWindow = panel;
        rewardGem = DailyReward.GemsOf(today);
        Today = "reward" + today;
        panel.SetActive(true);
    }

    /// <summary>Shown and not yet claimed.</summary>
    public bool IsOpen { get; private set; }

    public void PopupReward()
    {
        IsOpen = true;
        LobbyViews.Hold(this);
        LobbyViews.Set(rewardWindowView, Today + "_up");
        LobbyViews.Set(popupBoxView, "popbox_up");
        LobbyViews.Set(popupTextView, "reward_t_up");
        InitButtonSkin();
        LobbyViews.Set(rewardButtonView, "rewardbutton_up");
        LobbyViews.Set(xButtonXView, "x_up");
        Invoke(nameof(SettingButtonDelay), 1f);
    }

    /// <summary>Claims the day's gems (the claim button and the close button both do).</summary>
    public void CloseReward()
    {
        // One claim per popup, whichever of its two controls (or the back key) got there first.
        if (!IsOpen) return;
        IsOpen = false;
        ControlGroup?.SetActive(false);
        // One reading of the clock both decides the claim and dates it.
        var now = DeviceClock.Now;
        // The clock may have been changed while the window was up, so the offer made in Start is
        // not enough. If nothing is due, the window still closes but the profile stays as it was.
        if (DailyReward.Due(now) == null)
            Log.Warning("UI_Window_Reward: the reward is no longer due on " + now.ToString(DailyReward.DateFormat, System.Globalization.CultureInfo.InvariantCulture) + "; nothing was claimed");
        else
        {
            LobbySounds.Instance?.PlayGemSound();
            // With the clock on the 8th and a last reward on the 10th, this keeps the 10th while
            // RewardNext becomes the 9th.
            PlayerProfile.LoginT2 = DailyReward.ClaimDate(now);
            PlayerProfile.RewardNext = DailyReward.NextAfterClaim(now);
            // Stores the day just paid, not the next one; Due adds 1 and turns 8 back into 1.
            PlayerProfile.RewardDay = offeredDay;
            var front = LobbyGems.Instance;
            if (front != null) front.DailyRewardGem(rewardGem);
            else Log.Error("UI_Window_Reward: the lobby has no gem front; the reward was not written");
        }
        LobbyViews.Set(rewardWindowView, Today + "_down");
        LobbyViews.Set(popupBoxView, "popupbox_down");
        LobbyViews.Set(popupTextView, "reward_t_down");
        ChangeButtonSkin();
        LobbyViews.Set(rewardButtonView, "rewardbutton_down");
        LobbyViews.Set(xButtonXView, "x_down");
        LobbyViews.Release(this);
    }

    public void SettingButtonDelay() => ControlGroup?.SetActive(true);

    static DailyReward.Offer? CheckReward(DateTime now)
    {
        if (!DailyReward.PrepareProfile()) return null;
        // Must run before Due, which reads the RewardNext that this may pull closer.
        DailyReward.AnchorSetBackClock(now);
        var offer = DailyReward.Due(now);
        if (offer == null) return null;
        string day = offer.Value.Day;
        // A first sign-in offers the stored day unchanged, so a stored "0" arrives here and
        // becomes "1".
        if (DailyReward.GemsOf(day) == 0)
        {
            Log.Warning("DailyReward: the reward day \"" + day + "\" is outside 1 to 7; the cycle starts again at day 1");
            day = "1";
        }
        return offer.Value with { Day = day };
    }

    void InitButtonSkin()
    {
        LobbyViews.Skin(rewardButtonView, "rewardbutton", resetSlots: false);
        LobbyViews.Skin(xButtonXView, "x", resetSlots: false);
        // Redraws the claim button's slots from the skin just set; the close button's slots are
        // left alone.
        rewardButtonView?.Skeleton.SetSlotsToSetupPose();
    }

    void ChangeButtonSkin()
    {
        LobbyViews.Skin(rewardButtonView, "rewardbutton_push", resetSlots: false);
        LobbyViews.Skin(xButtonXView, "xpush", resetSlots: false);
        rewardButtonView?.Skeleton.SetSlotsToSetupPose();
    }
}
