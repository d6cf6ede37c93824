/*
 * Plays the item shop that comes between stages through a headless game and checks gems, stored
 * prefs, run items, sounds, animations and the logged spend. The usual path is to build a
 * PlayStage, set the gems, win, click one of the ItemBtn buttons, and then wait until
 * StageController.Instance is a different object, which marks the next stage. PlayerProfile,
 * RunItems, LocalPrefs and RunLog are static, so what one step leaves there is what the next step
 * reads; disposing the PlayStage resets the run's items. The last test starts no game and only
 * compares the art with the animation names.
 */
using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.InGame;

/// <summary>The pre-stage shop after a won stage: timing, purchases, refusals, the skip and the retry.</summary>
public sealed class ItemShopTests
{
    /// <summary>
    /// Gives null when the shop, its background or the animation on track 0 is missing, so it can
    /// also be asked before the shop exists.
    /// </summary>
    static string? BoxAnimation() => ItemShop.Instance?.ItemShopBackground?.AnimationState.GetCurrent(0)?.Animation.Name;

    /// <summary>Wins the stage being played and runs until the shop's buttons are up.</summary>
    static void WinAndOpenShop(PlayStage s)
    {
        // The checks at 0.9 s and 1.1 s stand on either side of the one-second delay: the box must
        // not be rising at the first and must be at the second.
        s.Manager.GameWin();
        s.Game.RunSeconds(0.9f);
        Assert.NotEqual("item_box_up", BoxAnimation());
        s.Game.RunSeconds(0.2f);
        Assert.Equal("item_box_up", BoxAnimation());
        // The buttons come later than the box: still hidden 1.1 s after the win, up by 2.1 s.
        Assert.False(s.Shows("ShopBtnGroup"));
        s.Game.RunSeconds(1.0f);
        Assert.True(s.Shows("ShopBtnGroup"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WonStageOpensTheShopAfterOneSecondAndTheSkipLoadsTheNextStage(bool byEscape)
    {
        using var s = new PlayStage(stage: 7);
        PlayerProfile.Gem = "100";
        // Kept so that the reload can be recognised: the scene has changed once Instance is no
        // longer this object.
        var first = s.Manager;
        Assert.Equal(7, first.CurStageCount);
        WinAndOpenShop(s);
        Assert.Equal(1, s.Game.Sounds!.Count(SoundsInGame.ItemShop));

        // Counted before the choice, so that the check below sees only the sound of the choice
        // itself.
        int clicks = s.Game.Sounds!.Count(SoundsInGame.Button);
        if (byEscape)
        {
            // Escape is the shop's way back: the skip, once; a second press changes nothing.
            s.Game.Host.Press(Huewheel.Platform.Input.KeyCode.Escape);
            s.Game.Host.Press(Huewheel.Platform.Input.KeyCode.Escape);
        }
        else s.Game.Host.Click("ItemBtn_x");
        Assert.Equal(clicks + 1, s.Game.Sounds!.Count(SoundsInGame.Button));
        // The stage number moves on at the choice, before the load, and the skip takes no gems.
        Assert.Equal(8, LocalPrefs.GetInt("StageNum"));
        Assert.Equal("100", PlayerProfile.Gem);
        Assert.Equal("item_x_push", ItemShop.Instance!.XIcon!.AnimationState.GetCurrent(0)!.Animation.Name);
        // The load waits a second after the choice.
        s.Game.RunSeconds(0.8f);
        Assert.Same(first, StageController.Instance);
        s.WaitForNextStage(first);
        Assert.Equal(8, StageController.Instance!.CurStageCount);
        Assert.DoesNotContain(RunLog.Pending.Keys, k => k.Contains("/GemOut/"));
    }

    [Theory]
    [InlineData("ItemBtn_ghost", "ShopItem1")]
    [InlineData("ItemBtn_shield", "ShopItem4")]
    [InlineData("ItemBtn_x", "ShopItemX")]
    public void AShopCardShowsItsPressWhileHeld(string button, string picture)
    {
        using var s = new PlayStage(stage: 7, frozen: true);
        WinAndOpenShop(s);
        var card = s.Find(picture).Transform;
        Assert.Equal(System.Numerics.Vector2.One, card.LocalScale);
        // The touch goes to the centre of the button, while the scale is read from the picture,
        // which is another object.
        var at = Huewheel.Platform.UI.CanvasSpace.ScreenCentreOf(s.Find(button));
        // Held: the finger stays down over the card for a few frames.
        for (int f = 0; f < 3; f++)
        {
            // Only the first frame is Began; the later ones are Stationary, so this is one long
            // press and not three taps.
            s.Game.Host.TouchDown(new Huewheel.Platform.Input.Touch { FingerId = 0, Position = at, RawPosition = at, Phase = f == 0 ? Huewheel.Platform.Input.TouchPhase.Began : Huewheel.Platform.Input.TouchPhase.Stationary });
            s.Game.RunFrames(1);
        }
        Assert.True(card.LocalScale.X < 0.99f, picture + " does not show the press");
        // Canceled ends the touch without a click: the card goes back to full size and the stage
        // number stays 7, so nothing was chosen.
        s.Game.Host.TouchDown(new Huewheel.Platform.Input.Touch { FingerId = 0, Position = at, RawPosition = at, Phase = Huewheel.Platform.Input.TouchPhase.Canceled });
        s.Game.RunFrames(2);
        Assert.Equal(System.Numerics.Vector2.One, card.LocalScale);
        Assert.Equal(7, LocalPrefs.GetInt("StageNum"));
    }

    /// <summary>
    /// The item name is both the end of the button's name and the logged Itemid; the number picks
    /// the card and its animation, so shield with 4 plays item4_push.
    /// </summary>
    [Theory]
    [InlineData("ghost", 20, 1)]
    [InlineData("frozen", 50, 2)]
    [InlineData("snail", 40, 3)]
    [InlineData("shield", 60, 4)]
    [InlineData("onebyone", 50, 5)]
    public void PurchaseTakesThePriceLogsTheSpendAndIsInForceNextStage(string item, int price, int number)
    {
        using var s = new PlayStage(stage: 7);
        PlayerProfile.Gem = "100";
        var first = s.Manager;
        WinAndOpenShop(s);

        s.Game.Host.Click("ItemBtn_" + item);
        // Gems are kept as text, so the rest is compared as text too: 100 less the ghost's 20 must
        // read "80".
        string left = (100 - price).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(left, PlayerProfile.Gem);
        Assert.Equal(left, PlayTopBar.Instance!.GemText!.Content);
        // Keeps the part of the key after its last slash as the field name. ToDictionary throws on
        // a repeated name, so a second logged spend would fail here too.
        var spend = RunLog.Pending.Where(kv => kv.Key.Contains("/ingamelog/GemOut/")).ToDictionary(kv => kv.Key[(kv.Key.LastIndexOf('/') + 1)..], kv => kv.Value);
        Assert.Equal(item, spend["Itemid"]);
        Assert.Equal("100", spend["Before_Gem"]);
        Assert.Equal(left, spend["After_Gem"]);
        Assert.Equal(1, s.Game.Sounds!.Count(SoundsInGame.GetItem));
        var shop = ItemShop.Instance!;
        var card = number switch { 1 => shop.Item1Ghost, 2 => shop.Item2Frozen, 3 => shop.Item3Snail, 4 => shop.Time4Shield, _ => shop.Item5OneByOne };
        Assert.Equal("item" + number + "_push", card!.AnimationState.GetCurrent(0)!.Animation.Name);

        s.WaitForNextStage(first);
        Assert.Equal(8, StageController.Instance!.CurStageCount);
        // Read only after the new scene is in play, so the flag must outlive the scene load as
        // well as the purchase.
        bool held = item switch
        {
            "ghost" => RunItems.ItemGhost,
            "frozen" => RunItems.ItemFrozen,
            "snail" => RunItems.ItemSnailExtra,
            "shield" => RunItems.ItemShield1,
            _ => RunItems.ItemOneByOne,
        };
        Assert.True(held, item + " is not in force in the next stage");
        // The bar shows it once it has come up.
        s.Game.RunSeconds(1.1f);
        var bar = PlayTopBar.Instance!;
        // Ghost, frozen and one-by-one share the third slot; snails have the first and shields the
        // second.
        var (slot, sprite) = item switch
        {
            "ghost" => (bar.Item3, bar.GhostSprite),
            "frozen" => (bar.Item3, bar.FrozenSprite),
            "onebyone" => (bar.Item3, bar.OneByOneSprite),
            "snail" => (bar.Item1, bar.Snail1Sprite),
            _ => (bar.Item2, bar.Shield1Sprite),
        };
        Assert.True(slot!.Enabled);
        Assert.Same(sprite, slot.Sprite);
    }

    [Fact]
    public void PurchaseTheGemsCannotCoverIsRefusedWithTheNoticeAndACheaperOneStillWorks()
    {
        using var s = new PlayStage(stage: 7);
        // 45 lies between the snail's 40 and the 50 of the cheapest item refused here, so one
        // balance serves both halves of the test.
        PlayerProfile.Gem = "45";
        var first = s.Manager;
        WinAndOpenShop(s);

        foreach (var item in new[] { "frozen", "onebyone", "shield" })
        {
            s.Game.Host.Click("ItemBtn_" + item);
            Assert.True(s.Shows("ShopErrorText"), item + " should be refused");
        }
        Assert.Equal(3, s.Game.Sounds!.Count(SoundsInGame.Error));
        Assert.Equal("45", PlayerProfile.Gem);
        Assert.Equal(7, LocalPrefs.GetInt("StageNum"));
        Assert.False(RunItems.ItemFrozen || RunItems.ItemOneByOne || RunItems.ItemShield1);
        // Two seconds is longer than the one-second wait before a load, so a refusal that still
        // started the next stage would show.
        s.Game.RunSeconds(2f);
        Assert.Same(first, StageController.Instance);
        Assert.Empty(RunLog.Pending);

        s.Game.Host.Click("ItemBtn_snail");
        // A purchase that goes through also takes the notice down; 45 less 40 leaves 5.
        Assert.False(s.Shows("ShopErrorText"));
        Assert.Equal("5", PlayerProfile.Gem);
        Assert.True(RunItems.ItemSnailExtra);
        s.WaitForNextStage(first);
    }

    [Fact]
    public void ExactPriceLeavesZeroAndASecondTapBuysNothingMore()
    {
        using var s = new PlayStage(stage: 3);
        PlayerProfile.Gem = "20";
        WinAndOpenShop(s);
        s.Game.Host.Click("ItemBtn_ghost");
        s.Game.Host.Click("ItemBtn_ghost");
        Assert.Equal("0", PlayerProfile.Gem);
        // The stage went from 3 to 4 once only, and the three pending entries match the three
        // fields of a single spend.
        Assert.Equal(4, LocalPrefs.GetInt("StageNum"));
        Assert.Equal(3, RunLog.Pending.Count);
    }

    [Fact]
    public void SkipAfterARetryReplaysTheSameStage()
    {
        using var s = new PlayStage(stage: 7);
        PlayerProfile.Gem = "100";
        var first = s.Manager;
        first.GameOver();
        // With Retry at 1 the skip leaves the stage number at 7, where the skip after a win makes
        // it 8.
        LocalPrefs.SetInt("Retry", 1);
        first.Retry();
        // On this way the buttons are already up at 1.1 s; after a win they are still hidden at
        // that time.
        s.Game.RunSeconds(1.1f);
        Assert.True(s.Shows("ShopBtnGroup"));
        s.Game.Host.Click("ItemBtn_x");
        Assert.Equal(7, LocalPrefs.GetInt("StageNum"));
        s.WaitForNextStage(first);
        Assert.Equal(7, StageController.Instance!.CurStageCount);
    }

    [Fact]
    public void OpeningTheShopClearsLastStagesItemsButKeepsTheGachaSnail()
    {
        using var s = new PlayStage(stage: 2);
        RunItems.ItemSnailGacha = true;
        RunItems.ItemShield2 = true;
        RunItems.StageGem = "20";
        s.Manager.GameWin();
        s.Game.RunSeconds(1.1f);
        Assert.True(RunItems.ItemSnailGacha);
        Assert.False(RunItems.ItemShield2);
        // The stage's gem sum goes back to null, not to "0".
        Assert.Null(RunItems.StageGem);
    }

    [Fact]
    public void ShopArtCarriesEveryAnimationTheShopPlays()
    {
        // No game is started in this test, so the assets are registered here before they are
        // loaded.
        GameAssets.RegisterAll();
        var names = new Dictionary<string, string[]>
        {
            [InGameArt.ShopBox] = new[] { "item_box_up", "item_box_down", "item_box_idle" },
            [InGameArt.ShopText] = new[] { "itemshoptext_up", "itemshoptext_down", "itemshoptext_idle" },
            [InGameArt.ShopX] = new[] { "item_x_up", "item_x_down", "item_x_push", "item_x_idle" },
            [InGameArt.TopGem] = new[] { "stagegem_get" },
        };
        // The five cards follow one naming pattern: n = 3 asks for item3_up, item3_down,
        // item3_push and item3_idle.
        for (int n = 1; n <= 5; n++) names[InGameArt.ShopItem(n)] = new[] { "item" + n + "_up", "item" + n + "_down", "item" + n + "_push", "item" + n + "_idle" };
        foreach (var (asset, anims) in names)
        {
            var data = Assets.Load<Huewheel.Platform.Skeletal.SkeletonData>(asset);
            Assert.NotNull(data);
            foreach (var a in anims) Assert.True(data!.HasAnimation(a), asset + " lacks " + a);
        }
    }
}
