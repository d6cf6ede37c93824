/*
 * Runs one visit to the shop, from opening to the load of scene 2. OpenSetting clears earlier item
 * choices, plays the entry animations and wakes the buttons a second later. ItemClick then takes
 * one choice, the skip or a purchase; a purchase must pass the gem check before its flag in
 * User_ItemData is set and the price is taken through UI_Topui. Either way ClickItem advances the
 * stage if this is no retry, and DelayNextScene loads the scene a second later.
 */
using System.Globalization;
using Huewheel.Game.gameplay;
using Huewheel.Game.playerdata;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;

namespace Huewheel.Game.ingame;

/// <summary>
/// The pre-stage item shop: one item for gems or the skip, then the play scene loads for the next
/// stage (or the same one on a retry).
/// </summary>
public sealed class UI_Itemstore : Behaviour
{
    public static UI_Itemstore? Instance { get; private set; }

    public SkeletonGraphic? itemshop_bg, itemshop_text;
    public SkeletonGraphic? item1_ghost, item2_frozen, item3_snail, time4_shield, itme5_onebyone;
    public SkeletonGraphic? xicon;
    public GameObject? btngroup;
    public GameObject? ErrorText;

    /// <summary>Name passed by a shop button -> (price, item number).</summary>
    public static readonly IReadOnlyDictionary<string, (int Price, int Number)> Items = new Dictionary<string, (int, int)>
    {
        // The numbers must match the comparisons in ClickItem, which keeps 0 for the skip.
        ["ghost"] = (20, 1),
        ["frozen"] = (50, 2),
        ["snail"] = (40, 3),
        ["shield"] = (60, 4),
        ["onebyone"] = (50, 5),
    };

    /// <summary>
    /// Set once a choice goes through and cleared by OpenSetting; a refused purchase leaves it
    /// false, so another item can be tried.
    /// </summary>
    bool chosen;

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void OpenSetting()
    {
        SoundManager_InGameEffect.Instance?.ItemShopSoundPlay();
        User_ItemData.ResetUser_Itemdata_Noover();
        chosen = false;
        // The shop's panel holds every tap on it until the next stage loads, whatever its buttons' state.
        WindowShield.HoldOn(itemshop_bg?.transform.parent?.gameObject, new System.Numerics.Vector2(960, 1240));
        Play(itemshop_bg, "item_box_up");
        Play(itemshop_text, "itemshoptext_up");
        Play(item1_ghost, "item1_up");
        Play(item2_frozen, "item2_up");
        Play(item3_snail, "item3_up");
        Play(time4_shield, "item4_up");
        Play(itme5_onebyone, "item5_up");
        Play(xicon, "item_x_up");
        Invoke(nameof(BtnGroupOpen), 1f);
    }

    public override void Update()
    {
        // Escape is the shop's way back, as its skip, once the controls are awake.
        if (!chosen && btngroup != null && btngroup.activeSelf && Input.GetKeyDown(KeyCode.Escape))
        {
            SoundManager_InGameEffect.Instance?.BtnSoundPlay();
            ItemClick("x");
        }
    }

    /// <summary>
    /// Unknown names, a gem count that is no whole number and too few gems all return before
    /// anything is bought. With 45 gems, "snail" at 40 passes: its flag is set, 40 gems are asked
    /// for and item 3 plays its push animation, while "frozen" at 50 is refused.
    /// </summary>
    public void ItemClick(string Itemname)
    {
        if (string.IsNullOrEmpty(Itemname)) return;
        // One choice per visit: a second tap while the next stage loads must not buy or advance twice.
        if (chosen) return;
        if (Itemname == "x")
        {
            chosen = true;
            ClickItem(0);
            DelayNextScene();
            return;
        }
        if (!Items.TryGetValue(Itemname, out var item)) return;
        if (!int.TryParse(UserData.Gem, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return;
        if (!CheckGemforStore(item.Price)) return;
        chosen = true;
        // These static flags outlive the scene change; the ball rack, for one, reads item_Ghost
        // and item_OnebyOne when it starts.
        switch (Itemname)
        {
            case "ghost": User_ItemData.item_Ghost = true; break;
            case "frozen": User_ItemData.item_Frozen = true; break;
            case "snail": User_ItemData.item_Snailextra = true; break;
            case "shield": User_ItemData.item_Shield1 = true; break;
            case "onebyone": User_ItemData.item_OnebyOne = true; break;
        }
        UI_Topui.Instance?.MinusGem(item.Price, Itemname);
        ClickItem(item.Number);
        DelayNextScene();
    }

    /// <summary>
    /// More than a test: it shows or hides the error text and plays the matching sound, so call it
    /// only for a real purchase attempt. A price equal to the gem count passes, and nothing is
    /// deducted here.
    /// </summary>
    public bool CheckGemforStore(int Price)
    {
        if (!int.TryParse(UserData.Gem, NumberStyles.Integer, CultureInfo.InvariantCulture, out int gems)) return false;
        if (gems < Price)
        {
            ErrorText?.SetActive(true);
            SoundManager_InGameEffect.Instance?.ErrorSoundPlay();
            return false;
        }
        SoundManager_InGameEffect.Instance?.GetitemSoundPlay();
        ErrorText?.SetActive(false);
        return true;
    }

    public void ClickItem(int itemnum)
    {
        // A retry keeps the stage number; otherwise this is the step that moves on, so a second
        // call would advance twice.
        if (LocalPrefs.GetInt("Retry") == 0) Game_Manager.Instance?.PlusStage();
        if (itemnum < 0 || itemnum > 5) return;
        btngroup?.SetActive(true);
        Play(itemshop_bg, "item_box_down");
        Play(itemshop_text, "itemshoptext_down");
        Play(item1_ghost, itemnum == 1 ? "item1_push" : "item1_down");
        Play(item2_frozen, itemnum == 2 ? "item2_push" : "item2_down");
        Play(item3_snail, itemnum == 3 ? "item3_push" : "item3_down");
        Play(time4_shield, itemnum == 4 ? "item4_push" : "item4_down");
        Play(itme5_onebyone, itemnum == 5 ? "item5_push" : "item5_down");
        Play(xicon, itemnum == 0 ? "item_x_push" : "item_x_down");
    }

    public void IdleSetting()
    {
        Play(itemshop_bg, "item_box_idle");
        Play(itemshop_text, "itemshoptext_idle");
        Play(item1_ghost, "item1_idle");
        Play(item2_frozen, "item2_idle");
        Play(item3_snail, "item3_idle");
        Play(time4_shield, "item4_idle");
        Play(itme5_onebyone, "item5_idle");
        Play(xicon, "item_x_idle");
    }

    public void BtnGroupOpen() => btngroup?.SetActive(true);

    /// <summary>
    /// Loading at once would cut off the animations ClickItem has just started.
    /// </summary>
    public void DelayNextScene() => Invoke(nameof(NextScene), 1f);

    public void NextScene() => SceneManager.LoadScene(2);

    static void Play(SkeletonGraphic? view, string animation)
    {
        // Views left unset or without skeleton data are passed over, so the rest of the shop still
        // animates.
        if (view?.skeletonDataAsset != null) view.AnimationState.SetAnimation(0, animation, false);
    }
}
