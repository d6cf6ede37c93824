/*
 * Shows the run's state in the play scene and carries out gem changes. One second after Start,
 * InitUI reads the items, stage number and gems and switches the bar on; the setters can also be
 * called singly to redraw one part. PlusGem and MinusGem change the profile first, then log the
 * change, then redraw and animate the count. Nothing is cached here: each redraw reads
 * StageController or PlayerProfile afresh.
 */
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.InGame;

/// <summary>
/// The play scene's top bar: stage number, gems and the item slots. Every gem change in play goes
/// through it, so the profile, the run's gem log and the bar stay in step.
/// </summary>
public sealed class PlayTopBar : Behaviour
{
    public static PlayTopBar? Instance { get => Published<PlayTopBar>.Value; private set => Published<PlayTopBar>.Value = value; }

    public Sprite? FrozenSprite { get; set; }
    public Sprite? GhostSprite { get; set; }
    public Sprite? OneByOneSprite { get; set; }
    public Sprite? Shield1Sprite { get; set; }
    public Sprite? Shield2Sprite { get; set; }
    public Sprite? Snail1Sprite { get; set; }
    public Sprite? Snail2Sprite { get; set; }
    public Image? Item1 { get; set; }
    public Image? Item2 { get; set; }
    public Image? Item3 { get; set; }
    public GameObject? UIGroup { get; set; }
    public Text? StageText { get; set; }
    public Text? GemText { get; set; }
    public SkeletonGraphic? GemAnim { get; set; }

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    public override void Start()
    {
        // The slots take their picture's size when an item shows: their rectangles are made now, with the stage.
        foreach (var slot in new[] { Item1, Item2, Item3 })
            if (slot != null && slot.GetComponent<UIRect>() == null) slot.GameObject.AddComponent<UIRect>();
        // Invoke finds the method by name and counts the second in game time, so InitUI must keep
        // a signature without parameters.
        Invoke(nameof(InitUI), 1f);
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void InitUI()
    {
        SetTopUiItemImage();
        SetTopUiShieldImage();
        SetTopUiSnailImage();
        UIGroup?.SetActive(true);
        SetStageNum();
        SetGem();
    }

    public void SetTopUiItemImage()
    {
        int item = StageController.Instance?.CheckItem() ?? 0;
        // The item code picks the picture: 2 gives FrozenSprite, while 0, also used when there is
        // no StageController, switches the slot off.
        SetSlot(Item3, item switch { 1 => GhostSprite, 2 => FrozenSprite, 3 => OneByOneSprite, _ => null }, item != 0);
    }

    public void SetTopUiShieldImage()
    {
        int n = StageController.Instance?.CheckShield() ?? 0;
        // Here the number is a count, not a kind: one shield and two shields each have their own
        // picture.
        SetSlot(Item2, n == 1 ? Shield1Sprite : n == 2 ? Shield2Sprite : null, n != 0);
    }

    public void SetTopUiSnailImage()
    {
        int n = StageController.Instance?.CheckSnail() ?? 0;
        SetSlot(Item1, n == 1 ? Snail1Sprite : n == 2 ? Snail2Sprite : null, n != 0);
    }

    static void SetSlot(Image? slot, Sprite? sprite, bool on)
    {
        if (slot == null) return;
        slot.Enabled = on;
        slot.Sprite = on ? sprite : null;
        // Comes after the sprite is set, because the size is taken from the picture.
        slot.SetNativeSize();
    }

    public void SetStageNum()
    {
        if (StageText != null) StageText.Content = (StageController.Instance?.CurStageCount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetGem()
    {
        if (GemText != null) GemText.Content = PlayerProfile.Gem ?? "";
    }

    public void PlusGem(int pValue)
    {
        // Read before the profile changes, since the log entry needs the count from both sides of
        // the change.
        string before = PlayerProfile.Gem ?? "";
        PlayerProfile.PlusGem(pValue);
        RunLog.AddGemIn(before, PlayerProfile.Gem ?? "", "InGame_Gem");
        SetGem();
        BlinkGem();
    }

    public void PlusGemAd(int pValue) => PlusGem(pValue);

    /// <summary>
    /// The balance is not checked here, so the caller does it first: ItemShop compares price and
    /// gems, then a snail arrives as 40 and "snail", the id that goes into the log.
    /// </summary>
    public void MinusGem(int nValue, string itemid)
    {
        string before = PlayerProfile.Gem ?? "";
        PlayerProfile.MinusGem(nValue);
        RunLog.AddGemOut(before, PlayerProfile.Gem ?? "", itemid);
        SetGem();
        BlinkGem();
    }

    public void BlinkGem()
    {
        if (GemAnim != null) GemAnim.AnimationState.SetAnimation(0, "stagegem_get", false);
    }
}
