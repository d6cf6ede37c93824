using System.Globalization;
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;

namespace Huewheel.Game.InGame;

/// <summary>
/// The pre-stage item shop: one item for gems or the skip, then the play scene loads for the next
/// stage (or the same one on a retry).
/// </summary>
public sealed class ItemShop : Behaviour
{
    public static ItemShop? Instance { get => Published<ItemShop>.Value; private set => Published<ItemShop>.Value = value; }

    public SkeletonGraphic? ItemShopBackground { get; set; }
    public SkeletonGraphic? ItemShopText { get; set; }
    public SkeletonGraphic? Item1Ghost { get; set; }
    public SkeletonGraphic? Item2Frozen { get; set; }
    public SkeletonGraphic? Item3Snail { get; set; }
    public SkeletonGraphic? Time4Shield { get; set; }
    public SkeletonGraphic? Item5OneByOne { get; set; }
    public SkeletonGraphic? XIcon { get; set; }
    public GameObject? ButtonGroup { get; set; }
    public GameObject? ErrorText { get; set; }

    /// <summary>Name passed by a shop button -> (price, item number).</summary>
    public static readonly IReadOnlyDictionary<string, (int Price, int Number)> Items = new Dictionary<string, (int, int)>
    {
        ["ghost"] = (20, 1),
        ["frozen"] = (50, 2),
        ["snail"] = (40, 3),
        ["shield"] = (60, 4),
        ["onebyone"] = (50, 5),
    };

    bool chosen, opened;

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // The panel's hold is made with the stage (holding nothing yet): a won stage's shop only switches it on.
    public override void Start()
    {
        var panel = ItemShopBackground?.Transform.Parent?.GameObject;
        if (panel != null && panel.GetComponent<WindowShield>() == null) panel.AddComponent<WindowShield>();
    }

    public void OpenSetting()
    {
        PlaySounds.Instance?.ItemShopSoundPlay();
        RunItems.ResetUserItemDataNoOver();
        chosen = false;
        opened = true;
        // The shop's panel holds every tap on it until the next stage loads, whatever its buttons' state.
        WindowShield.HoldOn(ItemShopBackground?.Transform.Parent?.GameObject, new System.Numerics.Vector2(960, 1240));
        Play(ItemShopBackground, "item_box_up");
        Play(ItemShopText, "itemshoptext_up");
        Play(Item1Ghost, "item1_up");
        Play(Item2Frozen, "item2_up");
        Play(Item3Snail, "item3_up");
        Play(Time4Shield, "item4_up");
        Play(Item5OneByOne, "item5_up");
        Play(XIcon, "item_x_up");
        Invoke(nameof(ButtonGroupOpen), 1f);
    }

    public override void Update()
    {
        // Escape is the shop's way back, as its skip; pressed while the shop comes up, the skip takes it when it wakes.
        if (!opened || chosen || ButtonGroup == null || !Input.GetKeyDown(KeyCode.Escape)) return;
        var skip = ButtonGroup.Transform.Find("ItemBtn_x")?.GameObject.GetComponent<Button>();
        if (skip != null && EventSystem.Current is { } events) events.PressOrKeep(skip);
        else if (ButtonGroup.ActiveSelf)
        {
            PlaySounds.Instance?.ButtonSoundPlay();
            ItemClick("x");
        }
    }

    public void ItemClick(string itemName)
    {
        if (string.IsNullOrEmpty(itemName)) return;
        // One choice per visit: a second tap while the next stage loads must not buy or advance twice.
        if (chosen) return;
        if (itemName == "x")
        {
            chosen = true;
            ClickItem(0);
            DelayNextScene();
            return;
        }
        if (!Items.TryGetValue(itemName, out var item)) return;
        if (!int.TryParse(PlayerProfile.Gem, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return;
        if (!CheckGemForStore(item.Price)) return;
        chosen = true;
        switch (itemName)
        {
            case "ghost": RunItems.ItemGhost = true; break;
            case "frozen": RunItems.ItemFrozen = true; break;
            case "snail": RunItems.ItemSnailExtra = true; break;
            case "shield": RunItems.ItemShield1 = true; break;
            case "onebyone": RunItems.ItemOneByOne = true; break;
        }
        PlayTopBar.Instance?.MinusGem(item.Price, itemName);
        ClickItem(item.Number);
        DelayNextScene();
    }

    public bool CheckGemForStore(int price)
    {
        if (!int.TryParse(PlayerProfile.Gem, NumberStyles.Integer, CultureInfo.InvariantCulture, out int gems)) return false;
        if (gems < price)
        {
            ErrorText?.SetActive(true);
            PlaySounds.Instance?.ErrorSoundPlay();
            return false;
        }
        PlaySounds.Instance?.GetItemSoundPlay();
        ErrorText?.SetActive(false);
        return true;
    }

    public void ClickItem(int itemnum)
    {
        if (LocalPrefs.GetInt("Retry") == 0) StageController.Instance?.PlusStage();
        if (itemnum < 0 || itemnum > 5) return;
        ButtonGroup?.SetActive(true);
        Play(ItemShopBackground, "item_box_down");
        Play(ItemShopText, "itemshoptext_down");
        Play(Item1Ghost, itemnum == 1 ? "item1_push" : "item1_down");
        Play(Item2Frozen, itemnum == 2 ? "item2_push" : "item2_down");
        Play(Item3Snail, itemnum == 3 ? "item3_push" : "item3_down");
        Play(Time4Shield, itemnum == 4 ? "item4_push" : "item4_down");
        Play(Item5OneByOne, itemnum == 5 ? "item5_push" : "item5_down");
        Play(XIcon, itemnum == 0 ? "item_x_push" : "item_x_down");
    }

    public void IdleSetting()
    {
        Play(ItemShopBackground, "item_box_idle");
        Play(ItemShopText, "itemshoptext_idle");
        Play(Item1Ghost, "item1_idle");
        Play(Item2Frozen, "item2_idle");
        Play(Item3Snail, "item3_idle");
        Play(Time4Shield, "item4_idle");
        Play(Item5OneByOne, "item5_idle");
        Play(XIcon, "item_x_idle");
    }

    public void ButtonGroupOpen() => ButtonGroup?.SetActive(true);

    public void DelayNextScene() => Invoke(nameof(NextScene), 1f);

    public void NextScene() => SceneManager.LoadScene(2);

    static void Play(SkeletonGraphic? view, string animation)
    {
        if (view?.SkeletonDataAsset != null) view.AnimationState.SetAnimation(0, animation, false);
    }
}
