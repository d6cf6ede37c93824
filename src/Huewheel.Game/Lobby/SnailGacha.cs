using System.Globalization;
using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Lobby;

/// <summary>
/// The snail panel in the middle of the lobby: three snails for gems, each drawing a slow-down of the
/// wheel for the whole run from its table. The result shows only once the charge has been written.
/// </summary>
public sealed class SnailGacha : Behaviour
{
    sealed class Switches
    {
        internal bool snailOn = true;
    }

    public const int NormalPrice = 300, PremiumPrice = 700, LegendPrice = 1000;

    public static SnailGacha? Instance { get => Published<SnailGacha>.Value; set => Published<SnailGacha>.Value = value; }

    public GameObject? SnailButtonGroup { get; set; }
    public GameObject? SnailWindow { get; set; }
    SkeletonGraphic? snailWindowView;
    public GameObject? XIcon { get; set; }
    SkeletonGraphic? xIconView;
    public GameObject? XIconButton { get; set; }
    public GameObject? SnailIcon { get; set; }
    SkeletonGraphic? snailIconView;
    public GameObject? SnailIconButton { get; set; }
    public GameObject? GachaObject { get; set; }
    SkeletonComponent? gachaAnimation;
    public SkeletonGraphic? SnailAAnimation { get; set; }
    public SkeletonGraphic? SnailBAnimation { get; set; }
    public SkeletonGraphic? SnailCAnimation { get; set; }
    public SnailOdds? UiSnailText { get; set; }
    public static bool IsSnailOn { get => Session.Current.Get<Switches>().snailOn; set => Session.Current.Get<Switches>().snailOn = value; }
    public GameObject? ErrorText { get; set; }
    public Button? Snail1Button { get; set; }
    public Button? Snail2Button { get; set; }
    public Button? Snail3Button { get; set; }

    public SkeletonGraphic? WindowView => snailWindowView;
    public SkeletonGraphic? XIconView => xIconView;
    public SkeletonGraphic? SnailIconView => snailIconView;
    public SkeletonComponent? GachaView => gachaAnimation;

    public override void Awake()
    {
        Instance = this;
        snailWindowView = LobbyViews.ViewOf(SnailWindow);
        xIconView = LobbyViews.ViewOf(XIcon);
        snailIconView = LobbyViews.ViewOf(SnailIcon);
        gachaAnimation = GachaObject?.GetComponentInChildren<SkeletonComponent>(includeInactive: true);
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens the panel at lobby start.</summary>
    public void Init()
    {
        UiSnailText?.FadeInDelay(0.4f);
        LobbyViews.Set(snailWindowView, "buysnailbox_in");
        LobbyViews.Queue(snailWindowView, "buysnailbox_idle", loop: true);
        LobbyViews.Set(xIconView, "x_in");
        SnailAnimationSet("in");
        SnailAnimationAdd("idle");
        IsSnailOn = true;
        LobbyViews.Hold(this);
        Invoke(nameof(SnailWindowDelay), 1f);
        SnailIconButton?.SetActive(false);
    }

    /// <summary>Reopens the panel from the small snail icon.</summary>
    public void UiUp()
    {
        UiSnailText?.FadeInDelay(0.9f);
        LobbyViews.Set(snailIconView, "snailpush");
        SnailIconButton?.SetActive(false);
        IsSnailOn = true;
        LobbyViews.Hold(this);
        LobbyViews.Set(snailWindowView, "buysnailbox_delay");
        LobbyViews.Queue(snailWindowView, "buysnailbox_idle", loop: true);
        SnailAnimationSet("delay");
        SnailAnimationAdd("idle");
        LobbyViews.Set(xIconView, "x_delay");
        Invoke(nameof(SnailWindowDelay), 1f);
    }

    /// <summary>Closes the panel to the small snail icon.</summary>
    public void UiDown()
    {
        UiSnailText?.TextOut();
        // A reopening whose buttons are still to come must not bring them back on a closed panel.
        CancelInvoke(nameof(SnailWindowDelay));
        SnailButtonGroup?.SetActive(false);
        XIconButton?.SetActive(false);
        LobbyViews.Set(snailWindowView, "buysnailbox_out");
        LobbyViews.Set(xIconView, "x_push");
        SnailAnimationSet("out");
        SnailIcon?.SetActive(true);
        LobbyViews.Set(snailIconView, "snailbutton");
        IsSnailOn = false;
        // The notice belongs to the panel: it goes with it.
        HideNotice();
        LobbyViews.Release(this);
        Invoke(nameof(DelaySnailIcon), 1f);
    }

    public void UiIdle() => LobbyViews.Set(snailWindowView, "buysnailbox_idle", loop: true);

    /// <summary>Buys a snail of this price: draws the slow-down and asks for the charge.</summary>
    public void SetGacha(int gachaPrice)
    {
        if (!CheckGemForStore(gachaPrice)) return;
        int index = Rand.Range(0, 100);
        int value;
        string itemid;
        switch (gachaPrice)
        {
            case LegendPrice:
                value = StageTables.LegendGachaP[index];
                ClickSnail3();
                itemid = "Legend_Gacha";
                break;
            case PremiumPrice:
                value = StageTables.PremiumGachaP[index];
                ClickSnail2();
                itemid = "Premium_Gacha";
                break;
            case NormalPrice:
                value = StageTables.NormalGachaP[index];
                ClickSnail1();
                itemid = "Normal_Gacha";
                break;
            default:
                value = StageTables.OffTableGacha;
                itemid = "";
                break;
        }
        var front = LobbyGems.Instance;
        if (front == null)
        {
            Log.Error("SetGacha: the lobby has no gem front; nothing was charged");
            return;
        }
        front.MinusGem(gachaPrice, itemid, value);
    }

    /// <summary>Shows a confirmed result and starts the run with it 2 s later.</summary>
    public void ShowGacha(int gachaP)
    {
        if (GachaObject == null || GachaObject.ActiveSelf) return;
        Log.Info(gachaP.ToString(CultureInfo.InvariantCulture));
        LocalPrefs.SetInt("GachaSnail", gachaP);
        RunItems.ItemSnailGacha = true;
        gachaAnimation?.Initialize(false);
        LobbyViews.Skin(gachaAnimation, "number" + gachaP.ToString(CultureInfo.InvariantCulture), resetSlots: true);
        LobbyViews.Set(gachaAnimation, "gacha_idle");
        LobbyViews.Queue(gachaAnimation, "gacha", loop: true);
        // A short suspense before the number; the run still starts 2 s after the result shows.
        gachaAnimation?.AnimationState.SetAnimation(Huewheel.Game.Art.LobbyArt.RevealTrack, Huewheel.Game.Art.LobbyArt.GachaReveal, false);
        GachaObject.SetActive(true);
        Invoke(nameof(GachaDelay), 2f);
    }

    public void ClickSnail1() => Choose(SnailAAnimation, "buysnail1_select");
    public void ClickSnail2() => Choose(SnailBAnimation, "buysnail2_select");
    public void ClickSnail3() => Choose(SnailCAnimation, "buysnail3_select");

    public void ClickSnail1Cancel() => LobbyViews.Skin(SnailAAnimation, "buysnail1", resetSlots: false);
    public void ClickSnail2Cancel() => LobbyViews.Skin(SnailBAnimation, "buysnail2", resetSlots: false);
    public void ClickSnail3Cancel() => LobbyViews.Skin(SnailCAnimation, "buysnail3", resetSlots: false);

    void Choose(SkeletonGraphic? snail, string skin)
    {
        LobbyViews.Skin(snail, skin, resetSlots: true);
        // One snail order per visit: the buttons stay locked until the lobby is left.
        if (Snail1Button != null) Snail1Button.Interactable = false;
        if (Snail2Button != null) Snail2Button.Interactable = false;
        if (Snail3Button != null) Snail3Button.Interactable = false;
    }

    bool CheckGemForStore(int price)
    {
        // A balance that is not a number cannot pay for anything.
        bool known = int.TryParse(PlayerProfile.Gem, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int gems);
        if (!known) Log.Warning("CheckGemforStore: the gem balance \"" + PlayerProfile.Gem + "\" is not a number");
        if (!known || gems < price)
        {
            LobbySounds.Instance?.PlayError();
            ErrorText?.SetActive(true);
            shortOf = price;
            return false;
        }
        LobbySounds.Instance?.PlaySnailSound();
        HideNotice();
        return true;
    }

    // The price the notice is about; the notice goes once the gems cover it.
    int shortOf;

    void HideNotice()
    {
        ErrorText?.SetActive(false);
        shortOf = 0;
    }

    public override void Update()
    {
        FadeControlsUnderWindows();
        if (ErrorText == null || !ErrorText.ActiveSelf) return;
        if (int.TryParse(PlayerProfile.Gem, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int gems) && gems >= shortOf)
            HideNotice();
    }

    /// <summary>True while another window (reward, settings, gems, a gacha result) is over the panel.</summary>
    public bool IsCovered { get; private set; }

    // The close and snail icons are bright: under another window's dimmer they would still read as
    // controls beside that window's own close control, so they fade out while it is there.
    void FadeControlsUnderWindows()
    {
        IsCovered = false;
        var scene = GameObject.Scene;
        if (scene != null)
        {
            var roots = scene.GetRootGameObjects();
            for (int i = 0; i < roots.Count && !IsCovered; i++) IsCovered = OtherWindowHolds(roots[i]);
        }
        float step = Time.UnscaledDeltaTime / 0.15f;
        Fade(xIconView, IsCovered, step);
        Fade(snailIconView, IsCovered, step);
    }

    static void Fade(SkeletonGraphic? v, bool covered, float step)
    {
        if (v == null) return;
        float a = covered ? MathF.Max(0f, v.Color.A - step) : MathF.Min(1f, v.Color.A + step);
        v.Color = v.Color with { A = a };
    }

    bool OtherWindowHolds(GameObject g)
    {
        if (g == GameObject || g.IsDestroyed) return false;
        // A bar beside the panel holds its own strip and keeps no focus: it is not over the panel.
        if (g.GetComponent<WindowShield>() is { IsHolding: true, KeepsFocus: true }) return true;
        if (!g.ActiveSelf) return false;
        for (int i = 0; i < g.Transform.ChildCount; i++)
            if (OtherWindowHolds(g.Transform.GetChild(i).GameObject)) return true;
        return false;
    }

    void SnailAnimationSet(string aniname)
    {
        LobbyViews.Set(SnailAAnimation, "buysnail1_" + aniname);
        LobbyViews.Set(SnailBAnimation, "buysnail2_" + aniname);
        LobbyViews.Set(SnailCAnimation, "buysnail3_" + aniname);
    }

    void SnailAnimationAdd(string aniname)
    {
        LobbyViews.Queue(SnailAAnimation, "buysnail1_" + aniname, loop: true);
        LobbyViews.Queue(SnailBAnimation, "buysnail2_" + aniname, loop: true);
        LobbyViews.Queue(SnailCAnimation, "buysnail3_" + aniname, loop: true);
    }

    void SnailWindowDelay()
    {
        SnailButtonGroup?.SetActive(true);
        XIconButton?.SetActive(true);
    }

    void DelaySnailIcon() => SnailIconButton?.SetActive(true);

    void GachaDelay()
    {
        LobbyViews.Set(gachaAnimation, "gacha_idle", loop: true);
        LobbyController.Instance?.ClickPlayGame();
    }
}
