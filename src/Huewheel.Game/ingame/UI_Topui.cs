/*
 * Shows the stage number, gem count and three item slots, and is the route by which the shop takes
 * its price. A second after Start, UIinit fills the bar from Game_Manager and UserData. Nothing
 * here polls for changes: after an item or the stage changes, the matching Set method has to be
 * called again, while PlusGem and MinusGem refresh the gem text themselves.
 */
using Huewheel.Game.gameplay;
using Huewheel.Game.playerdata;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.ingame;

/// <summary>
/// The play scene's top bar: stage number, gems and the item slots. Every gem change in play goes
/// through it, so the profile, the run's gem log and the bar stay in step.
/// </summary>
public sealed class UI_Topui : Behaviour
{
    public static UI_Topui? Instance { get; private set; }

    public Sprite? Frozensp, Ghostsp, Onebyonesp;
    public Sprite? Shield1sp, Shield2sp;
    public Sprite? Snail1sp, Snail2sp;
    public Image? Item1, Item2, Item3;
    public GameObject? UIgroup;
    public Text? Stagetext, Gemtext;
    public SkeletonGraphic? GemAnim;

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    public override void Start()
    {
        Invoke(nameof(UIinit), 1f);
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void UIinit()
    {
        SetTopUiItemimg();
        SetTopUiShieldimg();
        SetTopUiSnailimg();
        UIgroup?.SetActive(true);
        SetStagenum();
        SetGem();
    }

    public void SetTopUiItemimg()
    {
        // Without a game manager the item counts as 0, which empties the slot; the shield and
        // snail slots work likewise.
        int item = Game_Manager.Instance?.CheckItem() ?? 0;
        SetSlot(Item3, item switch { 1 => Ghostsp, 2 => Frozensp, 3 => Onebyonesp, _ => null }, item != 0);
    }

    public void SetTopUiShieldimg()
    {
        int n = Game_Manager.Instance?.CheckShield() ?? 0;
        SetSlot(Item2, n == 1 ? Shield1sp : n == 2 ? Shield2sp : null, n != 0);
    }

    public void SetTopUiSnailimg()
    {
        int n = Game_Manager.Instance?.CheckSnail() ?? 0;
        SetSlot(Item1, n == 1 ? Snail1sp : n == 2 ? Snail2sp : null, n != 0);
    }

    static void SetSlot(Image? slot, Sprite? sprite, bool on)
    {
        if (slot == null) return;
        slot.enabled = on;
        slot.sprite = on ? sprite : null;
        // Comes last because the native size is that of the sprite just assigned.
        slot.SetNativeSize();
    }

    public void SetStagenum()
    {
        if (Stagetext != null) Stagetext.text = (Game_Manager.Instance?.CurStageCount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetGem()
    {
        if (Gemtext != null) Gemtext.text = UserData.Gem ?? "";
    }

    public void PlusGem(int pValue)
    {
        // Read before the change because the log takes the count from before and after; reading it
        // later would log two equal values.
        string before = UserData.Gem ?? "";
        UserData.PlusGem(pValue);
        Ingamelog.SetIngamelog_In(before, UserData.Gem ?? "", "InGame_Gem");
        SetGem();
        BlinkGem();
    }

    public void PlusGemAd(int pValue) => PlusGem(pValue);

    /// <summary>
    /// Makes no check of the balance itself; the shop runs CheckGemforStore first. The itemid goes
    /// into the log as what the gems were spent on.
    /// </summary>
    public void MinusGem(int nValue, string itemid)
    {
        string before = UserData.Gem ?? "";
        UserData.MinusGem(nValue);
        Ingamelog.SetIngamelog_Out(before, UserData.Gem ?? "", itemid);
        SetGem();
        BlinkGem();
    }

    public void BlinkGem()
    {
        if (GemAnim != null) GemAnim.AnimationState.SetAnimation(0, "stagegem_get", false);
    }
}
