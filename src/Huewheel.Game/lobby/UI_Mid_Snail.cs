using System.Globalization;
using Huewheel.Game.gameplay;
using Huewheel.Game.ingame;
using Huewheel.Game.online;
using Huewheel.Game.playerdata;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;

namespace Huewheel.Game.lobby;

/// <summary>
/// The snail panel in the middle of the lobby: three snails for gems, each drawing a slow-down of the
/// wheel for the whole run from its table. The result shows only once the charge has been written.
/// </summary>
public sealed class UI_Mid_Snail : Behaviour
{
    public const int NormalPrice = 300, PremiumPrice = 700, LegendPrice = 1000;

    public static UI_Mid_Snail? Instance { get; set; }

    public GameObject? Snail_BtnGroup;
    public GameObject? Snail_Window;
    SkeletonGraphic? sg_Snail_Window;
    public GameObject? X_Icon;
    SkeletonGraphic? sg_X_Icon;
    public GameObject? _X_IconBtn;
    public GameObject? Snail_Icon;
    SkeletonGraphic? sg_Snail_Icon;
    public GameObject? _Snail_IconBtn;
    public GameObject? Gacha_obj;
    SkeletonComponent? sa_Gacha;
    public SkeletonGraphic? sa_SnailA;
    public SkeletonGraphic? sa_SnailB;
    public SkeletonGraphic? sa_SnailC;
    public UI_Snailtext? ui_snailtext;
    public static bool IsSnailOn { get; set; } = true;
    public GameObject? ErrorText;
    public Button? snail1btn;
    public Button? snail2btn;
    public Button? snail3btn;

    public SkeletonGraphic? WindowView => sg_Snail_Window;
    public SkeletonGraphic? XIconView => sg_X_Icon;
    public SkeletonGraphic? SnailIconView => sg_Snail_Icon;
    public SkeletonComponent? GachaView => sa_Gacha;

    /// <summary>Back to the state of a fresh program start (tests start the game many times in one process).</summary>
    internal static void ResetProcessState()
    {
        Instance = null;
        IsSnailOn = true;
    }

    public override void Awake()
    {
        Instance = this;
        sg_Snail_Window = LobbyViews.ViewOf(Snail_Window);
        sg_X_Icon = LobbyViews.ViewOf(X_Icon);
        sg_Snail_Icon = LobbyViews.ViewOf(Snail_Icon);
        sa_Gacha = Gacha_obj?.GetComponentInChildren<SkeletonComponent>(includeInactive: true);
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens the panel at lobby start.</summary>
    public void Init()
    {
        ui_snailtext?.FadeinDelay(0.4f);
        LobbyViews.Set(sg_Snail_Window, "buysnailbox_in");
        LobbyViews.Queue(sg_Snail_Window, "buysnailbox_idle", loop: true);
        LobbyViews.Set(sg_X_Icon, "x_in");
        SnailAnimationSet("in");
        SnailAnimationAdd("idle");
        IsSnailOn = true;
        LobbyViews.Hold(this);
        Invoke(nameof(Snail_WindowDelay), 1f);
        _Snail_IconBtn?.SetActive(false);
    }

    /// <summary>Reopens the panel from the small snail icon.</summary>
    public void Ui_Up()
    {
        ui_snailtext?.FadeinDelay(0.9f);
        LobbyViews.Set(sg_Snail_Icon, "snailpush");
        _Snail_IconBtn?.SetActive(false);
        IsSnailOn = true;
        LobbyViews.Hold(this);
        LobbyViews.Set(sg_Snail_Window, "buysnailbox_delay");
        LobbyViews.Queue(sg_Snail_Window, "buysnailbox_idle", loop: true);
        SnailAnimationSet("delay");
        SnailAnimationAdd("idle");
        LobbyViews.Set(sg_X_Icon, "x_delay");
        Invoke(nameof(Snail_WindowDelay), 1f);
    }

    /// <summary>Closes the panel to the small snail icon.</summary>
    public void Ui_Down()
    {
        ui_snailtext?.TextOut();
        // A reopening whose buttons are still to come must not bring them back on a closed panel.
        CancelInvoke(nameof(Snail_WindowDelay));
        Snail_BtnGroup?.SetActive(false);
        _X_IconBtn?.SetActive(false);
        LobbyViews.Set(sg_Snail_Window, "buysnailbox_out");
        LobbyViews.Set(sg_X_Icon, "x_push");
        SnailAnimationSet("out");
        Snail_Icon?.SetActive(true);
        LobbyViews.Set(sg_Snail_Icon, "snailbutton");
        IsSnailOn = false;
        // The notice belongs to the panel: it goes with it.
        HideNotice();
        LobbyViews.Release(this);
        Invoke(nameof(Delay_SnailIcon), 1f);
    }

    public void Ui_Idle() => LobbyViews.Set(sg_Snail_Window, "buysnailbox_idle", loop: true);

    /// <summary>Buys a snail of this price: draws the slow-down and asks for the charge.</summary>
    public void SetGacha(int GachaPrice)
    {
        if (!CheckGemforStore(GachaPrice)) return;
        int index = Rand.Range(0, 100);
        int value;
        string itemid;
        switch (GachaPrice)
        {
            case LegendPrice:
                value = Stage_Data.Legend_Gacha_P[index];
                ClickSnail3();
                itemid = "Legend_Gacha";
                break;
            case PremiumPrice:
                value = Stage_Data.Premium_Gacha_P[index];
                ClickSnail2();
                itemid = "Premium_Gacha";
                break;
            case NormalPrice:
                value = Stage_Data.Normal_Gacha_P[index];
                ClickSnail1();
                itemid = "Normal_Gacha";
                break;
            default:
                value = 1;
                itemid = "";
                break;
        }
        var front = GoogleManager_Ingame.Instance;
        if (front == null)
        {
            Log.Error("SetGacha: the lobby has no gem front; nothing was charged");
            return;
        }
        front.MinusGem(GachaPrice, itemid, value);
    }

    /// <summary>Shows a confirmed result and starts the run with it 2 s later.</summary>
    public void ShowGacha(int GachaP)
    {
        if (Gacha_obj == null || Gacha_obj.activeSelf) return;
        Log.Info(GachaP.ToString(CultureInfo.InvariantCulture));
        LocalPrefs.SetInt("GachaSnail", GachaP);
        User_ItemData.item_SnailGacha = true;
        sa_Gacha?.Initialize(false);
        LobbyViews.Skin(sa_Gacha, "number" + GachaP.ToString(CultureInfo.InvariantCulture), resetSlots: true);
        LobbyViews.Set(sa_Gacha, "gacha_idle");
        LobbyViews.Queue(sa_Gacha, "gacha", loop: true);
        // A short suspense before the number; the run still starts 2 s after the result shows.
        sa_Gacha?.AnimationState.SetAnimation(Huewheel.Game.art.LobbyArt.RevealTrack, Huewheel.Game.art.LobbyArt.GachaReveal, false);
        Gacha_obj.SetActive(true);
        Invoke(nameof(GachaDelay), 2f);
    }

    public void ClickSnail1() => Choose(sa_SnailA, "buysnail1_select");
    public void ClickSnail2() => Choose(sa_SnailB, "buysnail2_select");
    public void ClickSnail3() => Choose(sa_SnailC, "buysnail3_select");

    public void ClickSnail1_cancle() => LobbyViews.Skin(sa_SnailA, "buysnail1", resetSlots: false);
    public void ClickSnail2_cancle() => LobbyViews.Skin(sa_SnailB, "buysnail2", resetSlots: false);
    public void ClickSnail3_cancle() => LobbyViews.Skin(sa_SnailC, "buysnail3", resetSlots: false);

    void Choose(SkeletonGraphic? snail, string skin)
    {
        LobbyViews.Skin(snail, skin, resetSlots: true);
        // One snail order per visit: the buttons stay locked until the lobby is left.
        if (snail1btn != null) snail1btn.interactable = false;
        if (snail2btn != null) snail2btn.interactable = false;
        if (snail3btn != null) snail3btn.interactable = false;
    }

    bool CheckGemforStore(int Price)
    {
        // A balance that is not a number cannot pay for anything.
        bool known = int.TryParse(UserData.Gem, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int gems);
        if (!known) Log.Warning("CheckGemforStore: the gem balance \"" + UserData.Gem + "\" is not a number");
        if (!known || gems < Price)
        {
            SoundManager_GameReady.Instance?.PlayError();
            ErrorText?.SetActive(true);
            shortOf = Price;
            return false;
        }
        SoundManager_GameReady.Instance?.PlaySnailSound();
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
        if (ErrorText == null || !ErrorText.activeSelf) return;
        if (int.TryParse(UserData.Gem, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int gems) && gems >= shortOf)
            HideNotice();
    }

    /// <summary>True while another window (reward, settings, gems, a gacha result) is over the panel.</summary>
    public bool IsCovered { get; private set; }

    // The close and snail icons are bright: under another window's dimmer they would still read as
    // controls beside that window's own close control, so they fade out while it is there.
    void FadeControlsUnderWindows()
    {
        IsCovered = false;
        var scene = gameObject.scene;
        if (scene != null)
        {
            var roots = scene.GetRootGameObjects();
            for (int i = 0; i < roots.Count && !IsCovered; i++) IsCovered = OtherWindowHolds(roots[i]);
        }
        float step = Time.unscaledDeltaTime / 0.15f;
        Fade(sg_X_Icon, IsCovered, step);
        Fade(sg_Snail_Icon, IsCovered, step);
    }

    static void Fade(SkeletonGraphic? v, bool covered, float step)
    {
        if (v == null) return;
        float a = covered ? MathF.Max(0f, v.color.a - step) : MathF.Min(1f, v.color.a + step);
        v.color = v.color with { a = a };
    }

    bool OtherWindowHolds(GameObject g)
    {
        if (g == gameObject || g.IsDestroyed) return false;
        if (g.GetComponent<WindowShield>() is { IsHolding: true }) return true;
        if (!g.activeSelf) return false;
        for (int i = 0; i < g.transform.childCount; i++)
            if (OtherWindowHolds(g.transform.GetChild(i).gameObject)) return true;
        return false;
    }

    void SnailAnimationSet(string Aniname)
    {
        LobbyViews.Set(sa_SnailA, "buysnail1_" + Aniname);
        LobbyViews.Set(sa_SnailB, "buysnail2_" + Aniname);
        LobbyViews.Set(sa_SnailC, "buysnail3_" + Aniname);
    }

    void SnailAnimationAdd(string Aniname)
    {
        LobbyViews.Queue(sa_SnailA, "buysnail1_" + Aniname, loop: true);
        LobbyViews.Queue(sa_SnailB, "buysnail2_" + Aniname, loop: true);
        LobbyViews.Queue(sa_SnailC, "buysnail3_" + Aniname, loop: true);
    }

    void Snail_WindowDelay()
    {
        Snail_BtnGroup?.SetActive(true);
        _X_IconBtn?.SetActive(true);
    }

    void Delay_SnailIcon() => _Snail_IconBtn?.SetActive(true);

    void GachaDelay()
    {
        LobbyViews.Set(sa_Gacha, "gacha_idle", loop: true);
        Manager_GameReady.Instance?.ClickPlayGame();
    }
}
