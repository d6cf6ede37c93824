/*
 * Puts together in code the objects that surround the wheel during play, so no saved scene layout
 * is needed. Build calls one builder per group; each makes its objects, adds the behaviour that
 * will run them, and fills that behaviour's properties with assets fetched through LoadOrFail, so
 * the art and sounds must be registered first. The builders hide what should not show yet and
 * leave the behaviours to reveal it. The shop's window goes back to the scene through the context,
 * and PressShows, added to each shop button, works on its own every frame afterwards.
 */
using System.Collections.Immutable;
using System.Numerics;
using Huewheel.Game.Art;
using Huewheel.Game.Scenes;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.InGame;

/// <summary>
/// The play scene's support objects: backgrounds and music, effects, the drop generator, the top bar,
/// the ball dots and the item shop window.
/// </summary>
public static class InGameSceneParts
{
    // Canvas rows (1080 x 1920, origin at the centre): the bar above world y 4.2, the dots below -4.4.
    public const float TopBarY = 875f, DotRowY = -890f, DotSpacing = 64f;

    public static void Build(PlaySceneContext ctx)
    {
        BuildSound(ctx.WorldRoot);
        BuildGenerator(ctx.WorldRoot);
        // The bar, dots and hint go on the HUD layer when the scene has one, else straight on the
        // canvas. The shop below takes the canvas either way.
        var hud = ctx.HudLayer ?? ctx.Canvas;
        BuildTopBar(hud);
        BuildDots(hud);
        BuildHint(hud);
        ctx.StoreWindow = BuildShop(ctx.Canvas);
    }

    /// <summary>
    /// A null lookup becomes an exception that names the asset, so a missing picture or sound stops
    /// the scene's build here instead of turning up later as an empty property in the middle of a
    /// stage.
    /// </summary>
    static T LoadOrFail<T>(string name) where T : class
        => Assets.Load<T>(name) ?? throw new InvalidOperationException("in-game asset \"" + name + "\" is missing: InGameArt.RegisterAll has not run");

    static void BuildSound(Transform world)
    {
        var music = new GameObject("SoundManager_InGame", world);
        var sm = music.AddComponent<StageMusic>();
        sm.StageClass1 = LoadOrFail<AudioClip>(MusicInGame.StageClassName(1));
        sm.StageClass2 = LoadOrFail<AudioClip>(MusicInGame.StageClassName(2));
        sm.StageClass3 = LoadOrFail<AudioClip>(MusicInGame.StageClassName(3));
        sm.StageClass4 = LoadOrFail<AudioClip>(MusicInGame.StageClassName(4));
        sm.StageClass5 = LoadOrFail<AudioClip>(MusicInGame.StageClassName(5));
        // Stage classes count from 1 and the array from 0, so class c sits at c - 1; the tuple
        // after the loop relies on that order to pair each background with its class.
        var bgs = new GameObject[5];
        for (int c = 1; c <= 5; c++)
        {
            var bg = new GameObject("Bg" + c, world);
            bg.Transform.LocalPosition = new Vector3(0, 0, 10);
            var r = bg.AddComponent<SpriteRenderer>();
            r.Sprite = LoadOrFail<Sprite>(InGameArt.Background(c));
            // Far below the drop's sorting order of 50, so the background is drawn behind it.
            r.SortingOrder = -1000;
            // All five start hidden; StageMusic gets the objects themselves, so one can be
            // switched on without loading anything.
            bg.SetActive(false);
            bgs[c - 1] = bg;
        }
        (sm.Background1, sm.Background2, sm.Background3, sm.Background4, sm.Background5) = (bgs[0], bgs[1], bgs[2], bgs[3], bgs[4]);

        var fx = new GameObject("SoundManager_InGameEffect", world);
        var fxSrc = fx.AddComponent<AudioSource>();
        fxSrc.PlayOnAwake = false;
        fxSrc.Volume = SoundLevels.Effects;
        var e = fx.AddComponent<PlaySounds>();
        e.ButtonSound = LoadOrFail<AudioClip>(SoundsInGame.Button);
        e.GemSound = LoadOrFail<AudioClip>(SoundsInGame.Gem);
        e.ItemShopSound = LoadOrFail<AudioClip>(SoundsInGame.ItemShop);
        e.GetItemSound = LoadOrFail<AudioClip>(SoundsInGame.GetItem);
        e.SuccessSound = LoadOrFail<AudioClip>(SoundsInGame.Success);
        e.FailSound = LoadOrFail<AudioClip>(SoundsInGame.Fail);
        e.ComboSound = LoadOrFail<AudioClip>(SoundsInGame.Combo);
        // One slot longer than the number of combo steps, so that step n is read at index n. Index
        // 0 is left null, and a reader has to allow for that.
        e.ComboSounds = new AudioClip?[SoundsInGame.ComboSteps + 1];
        for (int n = 1; n <= SoundsInGame.ComboSteps; n++) e.ComboSounds[n] = LoadOrFail<AudioClip>(SoundsInGame.ComboFor(n));
        e.LightSound = LoadOrFail<AudioClip>(SoundsInGame.Light);
        e.StageClearSound = LoadOrFail<AudioClip>(SoundsInGame.StageClear);
        e.ErrorSound = LoadOrFail<AudioClip>(SoundsInGame.Error);
    }

    static void BuildGenerator(Transform world)
    {
        // The drop shows in the empty middle of the wheel, above the pieces.
        var g = new GameObject("Item_Generator", world);
        var r = g.AddComponent<SpriteRenderer>();
        r.SortingOrder = 50;
        var gen = g.AddComponent<ItemDrops>();
        // ItemDrops shows a drop by setting this renderer's sprite and clears it with null. Left
        // unset, its cycle would still run and count gems, but nothing would be seen.
        gen.ItemRenderer = r;
        gen.Gem = LoadOrFail<Sprite>(InGameArt.DropGem);
        gen.Shield = LoadOrFail<Sprite>(InGameArt.DropShield);
    }

    static void BuildTopBar(Transform hud)
    {
        // The behaviour sits on the root and the visuals on a child group, so hiding the group
        // does not switch off PlayTopBar itself.
        var root = new GameObject("TopUI", hud);
        var bar = root.AddComponent<PlayTopBar>();
        var group = new GameObject("TopUIGroup", root.Transform);
        // Everything in the bar is placed relative to this group, so changing TopBarY moves the
        // whole bar together.
        group.Transform.LocalPosition = new Vector3(0, TopBarY, 0);
        UiKit.Picture("TopBarPanel", group.Transform, Vector2.Zero, LoadOrFail<Sprite>(InGameArt.TopBarPanel));
        UiKit.Label("StageLabel", group.Transform, new Vector2(-400, 30), new Vector2(200, 50), "STAGE", 34f, Palette.TextDim);
        bar.StageText = UiKit.Label("Stagetext", group.Transform, new Vector2(-400, -22), new Vector2(200, 80), "", 68f, Palette.Text);
        bar.GemAnim = UiKit.View("GemAnim", group.Transform, new Vector2(-190, 0), LoadOrFail<SkeletonData>(InGameArt.TopGem));
        bar.GemText = UiKit.Label("Gemtext", group.Transform, new Vector2(-40, 0), new Vector2(220, 80), "", 60f, Palette.Gem, TextAlign.Left);
        bar.Item1 = Slot("Item1", group.Transform, 180);
        bar.Item2 = Slot("Item2", group.Transform, 310);
        bar.Item3 = Slot("Item3", group.Transform, 440);
        bar.FrozenSprite = LoadOrFail<Sprite>(InGameArt.IconFrozen);
        bar.GhostSprite = LoadOrFail<Sprite>(InGameArt.IconGhost);
        bar.OneByOneSprite = LoadOrFail<Sprite>(InGameArt.IconOneByOne);
        bar.Shield1Sprite = LoadOrFail<Sprite>(InGameArt.IconShield1);
        bar.Shield2Sprite = LoadOrFail<Sprite>(InGameArt.IconShield2);
        bar.Snail1Sprite = LoadOrFail<Sprite>(InGameArt.IconSnail1);
        bar.Snail2Sprite = LoadOrFail<Sprite>(InGameArt.IconSnail2);
        bar.UIGroup = group;
        group.SetActive(false);
    }

    static void BuildHint(Transform hud)
    {
        // The control is an object apart from the card it shows. On the card itself, hiding the
        // card would also stop the timer and the input checks that FirstStageHint runs.
        var hint = new GameObject("FirstStageHintControl", hud).AddComponent<FirstStageHint>();
        // Over the wheel's middle; a skeletal view takes no touches, so taps reach the balls beneath.
        hint.HintView = UiKit.View("FirstStageHint", hud, Vector2.Zero, LoadOrFail<SkeletonData>(InGameArt.Hint));
        // Hidden already here, so the card cannot appear before FirstStageHint's Start has run;
        // ShowHint switches it on.
        hint.HintView.GameObject.SetActive(false);
    }

    /// <summary>
    /// Makes an empty item slot of the top bar: it has no sprite yet, so the image is disabled
    /// until one is given, and it takes no touches meant for what lies beneath.
    /// </summary>
    static Image Slot(string name, Transform parent, float x)
    {
        var g = new GameObject(name, parent);
        g.Transform.LocalPosition = new Vector3(x, 0, 0);
        var img = g.AddComponent<Image>();
        img.RaycastTarget = false;
        img.Enabled = false;
        return img;
    }

    static void BuildDots(Transform hud)
    {
        var row = new GameObject("DotRow", hud);
        row.Transform.LocalPosition = new Vector3(0, DotRowY, 0);
        var dots = row.AddComponent<BallDots>();
        dots.MarkedDot = LoadOrFail<Sprite>(InGameArt.DotUsed);
        dots.UnmarkedDot = LoadOrFail<Sprite>(InGameArt.DotUnused);
        for (int i = 0; i < BallDots.DotCount; i++)
        {
            // Centres the full row on x 0: with 15 dots the middle index is 7, so dot 0 lies at
            // -448, dot 7 at 0 and dot 14 at 448.
            float x = (i - (BallDots.DotCount - 1) * 0.5f) * DotSpacing;
            var img = UiKit.Picture("Dot" + i, row.Transform, new Vector2(x, 0), dots.UnmarkedDot);
            // BallDots.SetDot switches on the first dots, one per ball. A stage of 5 balls
            // therefore shows x -448 to -192, at the left of the row, not centred.
            img.GameObject.SetActive(false);
            // The array must run from left to right, because BallDots marks used balls by index:
            // with 4 of 5 balls remaining it marks index 5 - 4 - 1 = 0.
            dots.Dots[i] = img.GameObject;
        }
    }

    /// <summary>Card centres on the shop panel: three above, two below.</summary>
    public static readonly ImmutableArray<Vector2> CardPositions = [new(-300, 190), new(0, 190), new(300, 190), new(-150, -210), new(150, -210)];
    /// <summary>
    /// Used for both the skip picture and the button over it, so the two cannot drift apart.
    /// </summary>
    public static readonly Vector2 SkipPosition = new(400, 540);

    /// <summary>
    /// ItemShop sits on its own object beside the window, not inside it, so closing the window does
    /// not disable the shop's logic. The window is what the caller receives.
    /// </summary>
    static GameObject BuildShop(Transform canvas)
    {
        var controller = new GameObject("ItemStore", canvas);
        var shop = controller.AddComponent<ItemShop>();
        var window = new GameObject("StoreWindow", canvas);
        shop.ItemShopBackground = UiKit.View("ItemShopBox", window.Transform, Vector2.Zero, LoadOrFail<SkeletonData>(InGameArt.ShopBox));
        shop.ItemShopText = UiKit.View("ItemShopText", window.Transform, new Vector2(0, 530), LoadOrFail<SkeletonData>(InGameArt.ShopText));
        // The order here must match InGameArt.ShopItems and CardPositions: the buttons below take
        // their item name, place and picture from the same index, so a swapped card would sell a
        // different item from the one pictured.
        var cards = new SkeletonGraphic[5];
        for (int n = 1; n <= 5; n++)
            cards[n - 1] = UiKit.View("ShopItem" + n, window.Transform, CardPositions[n - 1], LoadOrFail<SkeletonData>(InGameArt.ShopItem(n)));
        (shop.Item1Ghost, shop.Item2Frozen, shop.Item3Snail, shop.Time4Shield, shop.Item5OneByOne) = (cards[0], cards[1], cards[2], cards[3], cards[4]);
        shop.XIcon = UiKit.View("ShopItemX", window.Transform, SkipPosition, LoadOrFail<SkeletonData>(InGameArt.ShopX));

        // Below the panel's caption, inside its bottom edge.
        var err = UiKit.Label("ShopErrorText", window.Transform, new Vector2(0, -560), new Vector2(860, 70), "Not enough gems", 48f, Palette.ButtonDanger);
        err.GameObject.SetActive(false);
        // The shop gets the label's object, not its text, since the message is fixed and only
        // needs showing or hiding.
        shop.ErrorText = err.GameObject;

        // The buttons lie over the pictures; the group shows only once the window is up.
        var group = new GameObject("ShopBtnGroup", window.Transform);
        for (int n = 1; n <= 5; n++)
            ShopButton("ItemBtn_" + InGameArt.ShopItems[n - 1].Name, group.Transform, CardPositions[n - 1], new Vector2(InGameArt.CardW, InGameArt.CardH), shop, InGameArt.ShopItems[n - 1].Name, cards[n - 1].Transform);
        ShopButton("ItemBtn_x", group.Transform, SkipPosition, new Vector2(150, 150), shop, "x", shop.XIcon.Transform);
        group.SetActive(false);
        // The cards are on screen while the shop comes up: they show dimmed until their buttons wake.
        window.AddComponent<WindowShield>().Wakes(group, drawnAsleep: true);
        shop.ButtonGroup = group;
        return window;
    }

    /// <summary>
    /// Makes a touch area that passes its item name to ItemShop.ItemClick. The name is the only
    /// thing telling the buttons apart, and "x" stands for skipping.
    /// </summary>
    static void ShopButton(string name, Transform parent, Vector2 at, Vector2 size, ItemShop shop, string item, Transform picture)
    {
        var g = UiKit.Node(name, parent, at, size);
        var b = g.AddComponent<Button>();
        // The button lies over its picture rather than holding it: the picture shows the press.
        var press = g.AddComponent<PressShows>();
        press.Button = b;
        press.Picture = picture;
        // Bind looks the method up by name and reports failure by returning false; throwing here
        // keeps a dead button from going unnoticed until a player presses it.
        if (!b.Bind(shop, nameof(ItemShop.ItemClick), item))
            throw new InvalidOperationException("shop button " + name + " could not be bound");
        // The items answer with their own sounds (got it, too few gems); the skip clicks.
        if (item == "x") b.OnClick.AddListener(() => PlaySounds.Instance?.ButtonSoundPlay());
    }
}

/// <summary>Shrinks a picture a little while the button lying over it is held, as a button's own picture does.</summary>
public sealed class PressShows : Behaviour
{
    public Button? Button { get; set; }
    public Transform? Picture { get; set; }
    /// <summary>
    /// The press state last applied to the picture, so the scale is written only when that state
    /// changes.
    /// </summary>
    bool shown;

    public override void Update()
    {
        // Both are set after the component is added; until then there is nothing to follow.
        if (Button == null || Picture == null) return;
        bool pressed = Button.IsPressed;
        if (pressed == shown) return;
        shown = pressed;
        float k = pressed ? Button.PressedScale : 1f;
        // The resting scale is taken to be 1, so a picture given another size through its scale
        // would lose it after the first press.
        Picture.LocalScale = new Vector2(k, k);
    }

    public override void OnDisable()
    {
        // A window closing under a held finger leaves its picture at full size.
        if (shown && Picture != null) Picture.LocalScale = Vector2.One;
        // Cleared even without a picture, so that after enabling again the first Update compares
        // with an unpressed state and shrinks the picture if the button is still held.
        shown = false;
    }
}
