/*
 * Draws the play scene's support art in code and stores it in Assets under fixed names, from which
 * a scene loads it. RegisterAll is the entry: it runs the private Register methods, then hands
 * over to SoundsInGame and MusicInGame, and it has to run before a name is loaded. Still pictures
 * become sprites, moving ones become skeletons. The parts of the shop window share WindowPart,
 * which gives them the same four motions and sets them apart by prefix and start delay. IconShapes
 * draws an item's icon at a given size, for the icon sprites and for the shop's cards.
 */
using System.Collections.Immutable;
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Art;

/// <summary>
/// The art of the play scene's support: the item shop window and its cards, the top bar's icons and
/// gem counter, the ball dots, the drop sprites, the five stage-class backgrounds, and the sounds.
/// </summary>
public static class InGameArt
{
    // Asset names the in-game builders load.
    public const string DropGem = "drop_gem", DropShield = "drop_shield";
    /// <summary>
    /// These strings do double duty: IconShapes chooses its drawing by them and RegisterIcons uses
    /// them as asset names. A new icon therefore needs a case in the one and a place in the other's
    /// list; without the case it comes out as a plain disc.
    /// </summary>
    public const string IconFrozen = "icon_frozen", IconGhost = "icon_ghost", IconOneByOne = "icon_onebyone";
    public const string IconShield1 = "icon_shield1", IconShield2 = "icon_shield2", IconSnail1 = "icon_snail1", IconSnail2 = "icon_snail2";
    public const string DotUsed = "dot_used", DotUnused = "dot_unused", TopBarPanel = "topbar_panel";
    /// <summary>
    /// Asset names only; the animations of the shop parts go by other prefixes, set in
    /// RegisterShop. ItemShopBox, for one, plays "item_box_up", and ItemShopItem3 plays "item3_up".
    /// </summary>
    public const string ShopBox = "ItemShopBox", ShopText = "ItemShopText", ShopX = "ItemShopX", TopGem = "TopGem";
    /// <summary>The first-stage hint card: "hint_up", "hint_idle", "hint_down".</summary>
    public const string Hint = "FirstStageHint";
    /// <summary>
    /// Counts from 1: RegisterShop fills 1 to 5, and card n shows ShopItems[n - 1], so ShopItem(2)
    /// is the FROZEN card. Another number gives a name that nothing here registers.
    /// </summary>
    public static string ShopItem(int n) => "ItemShopItem" + n;
    public static string Background(int cls) => "bg_class" + cls;

    public const float CardW = 270f, CardH = 360f;

    /// <summary>The five items as the shop shows them: button name, title, price, icon.</summary>
    public static readonly ImmutableArray<(string Name, string Title, int Price, string Icon)> ShopItems =
    [
        ("ghost", "GHOST", 20, IconGhost),
        ("frozen", "FROZEN", 50, IconFrozen),
        ("snail", "SNAIL", 40, IconSnail1),
        ("shield", "SHIELD", 60, IconShield1),
        ("onebyone", "ONE BY ONE", 50, IconOneByOne),
    ];

    public static void RegisterAll()
    {
        RegisterIcons();
        RegisterDrops();
        RegisterBackgrounds();
        RegisterShop();
        RegisterTopGem();
        RegisterHint();
        SoundsInGame.RegisterAll();
        MusicInGame.RegisterAll();
    }

    static readonly Color Ice = Color.FromHex("#9FE8FF"), GhostWhite = new(0.92f, 0.95f, 1f, 0.85f), ShieldBlue = Color.FromHex("#6FA8FF"), SnailShell = Color.FromHex("#F4A94A");

    // ---- icons (canvas pixels) ----

    static Shape[] IconShapes(string icon, float half)
    {
        // Offsets and sizes are fractions of half, the radius of the backing disc, so one drawing
        // serves the 110-pixel sprite (half 55) and the shop card (half 78). This colour is used
        // only by the last case, for a name the switch doesn't know.
        var soft = Palette.Panel.Lighter(0.15f);
        Shape Glyph(GlyphKind g, Vector2 at, float h, Color c) => Shape.Symbol(at, g, h, c);
        return icon switch
        {
            IconGhost => new[]
            {
                Shape.Circle(Vector2.Zero, half, GhostWhite.WithAlpha(0.25f)),
                Shape.Circle(Vector2.Zero, half * 0.72f, GhostWhite),
                Shape.Circle(new Vector2(-half * 0.25f, half * 0.1f), half * 0.12f, Palette.Panel),
                Shape.Circle(new Vector2(half * 0.25f, half * 0.1f), half * 0.12f, Palette.Panel),
            },
            IconFrozen => new[]
            {
                Shape.Circle(Vector2.Zero, half, Ice.WithAlpha(0.3f)),
                Glyph(GlyphKind.Diamond, Vector2.Zero, half * 0.8f, Ice),
                Glyph(GlyphKind.Plus, Vector2.Zero, half * 0.45f, Color.White),
            },
            IconOneByOne => new[]
            {
                Shape.Circle(Vector2.Zero, half, Palette.Accent.WithAlpha(0.3f)),
                Shape.Circle(new Vector2(-half * 0.35f, 0), half * 0.3f, Palette.Accent),
                Glyph(GlyphKind.Arrow, new Vector2(half * 0.35f, 0), half * 0.35f, Color.White),
            },
            IconShield1 => new[]
            {
                Shape.Circle(Vector2.Zero, half, ShieldBlue.WithAlpha(0.3f)),
                Glyph(GlyphKind.Shield, Vector2.Zero, half * 0.8f, ShieldBlue),
            },
            IconShield2 => new[]
            {
                Shape.Circle(Vector2.Zero, half, ShieldBlue.WithAlpha(0.3f)),
                Glyph(GlyphKind.Shield, new Vector2(-half * 0.22f, 0), half * 0.65f, ShieldBlue.Darker(0.2f)),
                Glyph(GlyphKind.Shield, new Vector2(half * 0.22f, 0), half * 0.65f, ShieldBlue),
            },
            IconSnail1 => new[]
            {
                Shape.Circle(Vector2.Zero, half, SnailShell.WithAlpha(0.3f)),
                Glyph(GlyphKind.Snail, Vector2.Zero, half * 0.8f, SnailShell),
            },
            IconSnail2 => new[]
            {
                Shape.Circle(Vector2.Zero, half, SnailShell.WithAlpha(0.3f)),
                Glyph(GlyphKind.Snail, new Vector2(-half * 0.25f, half * 0.05f), half * 0.6f, SnailShell.Darker(0.25f)),
                Glyph(GlyphKind.Snail, new Vector2(half * 0.2f, -half * 0.05f), half * 0.6f, SnailShell),
            },
            _ => new[] { Shape.Circle(Vector2.Zero, half, soft) },
        };
    }

    static void RegisterIcons()
    {
        foreach (var icon in new[] { IconFrozen, IconGhost, IconOneByOne, IconShield1, IconShield2, IconSnail1, IconSnail2 })
            Assets.Register(icon, new Sprite(icon, new Vector2(110, 110), IconShapes(icon, 55f)));
        Assets.Register(DotUnused, new Sprite(DotUnused, new Vector2(44, 44),
            Shape.Circle(Vector2.Zero, 22f, Color.White.WithAlpha(0.25f)), Shape.Circle(Vector2.Zero, 15f, Color.White)));
        Assets.Register(DotUsed, new Sprite(DotUsed, new Vector2(44, 44),
            Shape.Circle(Vector2.Zero, 15f, Color.White.WithAlpha(0.18f)),
            new Shape { Kind = ShapeKind.Circle, Radius = 15f, Thickness = 3f, Color = Color.White.WithAlpha(0.35f) }));
        // The face is 12 smaller than the edge both ways, which leaves a rim 6 wide, and its
        // corner radius drops by the same 6, from 40 to 34, to keep the rim even round the
        // corners.
        Assets.Register(TopBarPanel, new Sprite(TopBarPanel, new Vector2(1040, 150),
            Shape.Rect(new Vector2(0, -6), new Vector2(1040, 150), 40f, Palette.PanelShadow),
            Shape.Rect(Vector2.Zero, new Vector2(1040, 150), 40f, Palette.PanelEdge),
            Shape.Rect(Vector2.Zero, new Vector2(1028, 138), 34f, Palette.Panel)));
    }

    // ---- drops over the wheel (world units) ----

    static void RegisterDrops()
    {
        Assets.Register(DropGem, new Sprite(DropGem, new Vector2(0.9f, 0.9f),
            Shape.Circle(Vector2.Zero, 0.45f, Palette.Gem.WithAlpha(0.22f)),
            Shape.Symbol(Vector2.Zero, GlyphKind.Gem, 0.32f, Palette.Gem),
            Shape.Symbol(new Vector2(-0.06f, 0.06f), GlyphKind.Gem, 0.16f, Palette.Gem.Lighter(0.6f))));
        Assets.Register(DropShield, new Sprite(DropShield, new Vector2(0.9f, 0.9f),
            Shape.Circle(Vector2.Zero, 0.45f, ShieldBlue.WithAlpha(0.22f)),
            Shape.Symbol(Vector2.Zero, GlyphKind.Shield, 0.32f, ShieldBlue),
            Shape.Symbol(new Vector2(-0.04f, 0.05f), GlyphKind.Shield, 0.15f, ShieldBlue.Lighter(0.6f))));
    }

    // ---- backgrounds: a vertical gradient in bands, with soft circles for depth (world units) ----

    static void RegisterBackgrounds()
    {
        const float w = 6.4f, h = 10.4f;
        const int bands = 24;
        for (int cls = 1; cls <= 5; cls++)
        {
            var (top, bottom) = Palette.StageClassBackground[cls - 1];
            var shapes = new List<Shape>();
            for (int i = 0; i < bands; i++)
            {
                // The half step takes the colour and place at the band's middle: band 0 has t =
                // 0.5 / 24, about 0.021, and y of about -4.98, and band 23 mirrors it at 4.98. So
                // the lowest band is nearly the bottom colour and the highest nearly the top one.
                float t = (i + 0.5f) / bands;
                float y = -h / 2 + h * t;
                // A band is 10.4 / 24, about 0.433 high; the extra 0.02 makes neighbours overlap
                // so that no hairline shows between them.
                shapes.Add(Shape.Rect(new Vector2(0, y), new Vector2(w, h / bands + 0.02f), 0f, Color.Lerp(bottom, top, t)));
            }
            // The seed hangs on the class alone, so a class gets the same circles at each start
            // rather than new ones. The numbers are drawn in the order x, y, radius; an extra draw
            // or a changed order would shift the circles that follow.
            var r = new Random(cls * 97);
            // From 8 circles for class 1 up to 12 for class 5. Centres may fall as far out as the
            // picture's edge and radii run from 0.4 to just under 1.6, so a circle can reach past
            // the border.
            for (int i = 0; i < 7 + cls; i++)
            {
                var at = new Vector2((float)(r.NextDouble() - 0.5) * w, (float)(r.NextDouble() - 0.5) * h);
                shapes.Add(Shape.Circle(at, 0.4f + (float)r.NextDouble() * 1.2f, top.Lighter(0.25f).WithAlpha(0.07f)));
            }
            // A faint halo behind the wheel draws the eye to the middle.
            shapes.Add(Shape.Circle(Vector2.Zero, 2.6f, top.Lighter(0.3f).WithAlpha(0.10f)));
            shapes.Add(Shape.Circle(Vector2.Zero, 2.1f, top.Lighter(0.3f).WithAlpha(0.08f)));
            string name = Background(cls);
            Assets.Register(name, new Sprite(name, new Vector2(w, h), shapes.ToArray()));
        }
    }

    // ---- the shop window: every part eases in with an overshoot, eases out, breathes when idle ----

    /// <summary>One part of a window with the four animations prefix + "_up", "_down", "_idle", "_push".</summary>
    static SkeletonData WindowPart(string name, string prefix, float upDelay, params Shape[] shapes)
    {
        var b = new SkeletonDataBuilder(name);
        b.Bone("root");
        // Hidden in the setup pose: the window is there from the scene's start but shows only when it comes up.
        b.Slot("body", "root", Color.White.WithAlpha(0f)).Attach(shapes);
        float d = upDelay;
        // The part stays small and hidden until the delay is over, then grows to full size in 0.4
        // seconds with an overshoot and is opaque after 0.2. Card 3, with a delay of 0.3, is
        // opaque at 0.5 and full size at 0.7, and its animation ends at 0.75.
        b.Animation(prefix + "_up", d + 0.45f)
            .Scale("root", (0f, 0.4f, 0.4f), (d, 0.4f, 0.4f, Curve.BackOut), (d + 0.4f, 1f, 1f))
            .Alpha("body", (0f, 0f), (d, 0f), (d + 0.2f, 1f));
        b.Animation(prefix + "_down", 0.35f)
            .Scale("root", (0f, 1f, 1f, Curve.EaseIn), (0.3f, 0.6f, 0.6f))
            .Alpha("body", (0f, 1f), (0.3f, 0f));
        // First and last keys match, so a loop has no jump. The alpha key is needed since the slot
        // is hidden in the setup pose: without it, idle alone would leave the part invisible.
        b.Animation(prefix + "_idle", 2f)
            .Scale("root", (0f, 1f, 1f, Curve.EaseInOut), (1f, 1.02f, 1.02f, Curve.EaseInOut), (2f, 1f, 1f))
            .Alpha("body", (0f, 1f));
        // A pressed part dips to 0.88, springs to 1.15 and then shrinks to 0.2 while it fades, so
        // it ends hidden, as it does after "_down".
        b.Animation(prefix + "_push", 0.6f)
            .Scale("root", (0f, 1f, 1f, Curve.EaseOut), (0.12f, 0.88f, 0.88f, Curve.BackOut), (0.3f, 1.15f, 1.15f, Curve.EaseIn), (0.6f, 0.2f, 0.2f))
            .Alpha("body", (0f, 1f), (0.35f, 1f), (0.6f, 0f));
        return b.Build();
    }

    /// <summary>
    /// The delays make the window build up piece by piece: the box at 0, the title at 0.08, the
    /// cards from 0.18 to 0.42, and the close button last at 0.5.
    /// </summary>
    static void RegisterShop()
    {
        Assets.Register(ShopBox, WindowPart(ShopBox, "item_box", 0f,
            Shape.Rect(new Vector2(0, -10), new Vector2(960, 1240), 56f, Palette.PanelShadow),
            Shape.Rect(Vector2.Zero, new Vector2(960, 1240), 56f, Palette.PanelEdge),
            Shape.Rect(Vector2.Zero, new Vector2(944, 1224), 50f, Palette.Panel),
            Shape.Rect(new Vector2(0, 470), new Vector2(860, 6), 3f, Palette.PanelEdge),
            Shape.Label(new Vector2(0, -500), "one item for the next stage", 40f, Palette.TextDim)));
        Assets.Register(ShopText, WindowPart(ShopText, "itemshoptext", 0.08f,
            Shape.Label(new Vector2(0, -4), "ITEM SHOP", 92f, Palette.PanelShadow),
            Shape.Label(Vector2.Zero, "ITEM SHOP", 92f, Palette.Gold)));
        for (int n = 1; n <= 5; n++)
        {
            var (_, title, price, icon) = ShopItems[n - 1];
            var shapes = new List<Shape>
            {
                Shape.Rect(new Vector2(0, -8), new Vector2(CardW, CardH), 36f, Palette.PanelShadow),
                Shape.Rect(Vector2.Zero, new Vector2(CardW, CardH), 36f, Palette.ButtonSecondaryEdge),
                Shape.Rect(Vector2.Zero, new Vector2(CardW - 12, CardH - 12), 32f, Palette.ButtonSecondary.Darker(0.35f)),
            };
            foreach (var s in IconShapes(icon, 78f))
            {
                // IconShapes centres an icon on (0, 0); the card wants it 50 higher, above the
                // title. Only Center is moved, which suits the circles and symbols that icons are
                // made of; a shape built from Points would stay behind.
                var c = s.Clone();
                c.Center += new Vector2(0, 50);
                shapes.Add(c);
            }
            shapes.Add(Shape.Label(new Vector2(0, -72), title, 38f, Palette.Text));
            shapes.Add(Shape.Rect(new Vector2(0, -135), new Vector2(170, 58), 29f, Palette.Panel));
            shapes.Add(Shape.Symbol(new Vector2(-46, -135), GlyphKind.Gem, 18f, Palette.Gem));
            shapes.Add(Shape.Label(new Vector2(18, -135), price.ToString(System.Globalization.CultureInfo.InvariantCulture), 40f, Palette.Gem));
            Assets.Register(ShopItem(n), WindowPart(ShopItem(n), "item" + n, 0.12f + 0.06f * n, shapes.ToArray()));
        }
        Assets.Register(ShopX, WindowPart(ShopX, "item_x", 0.5f,
            Shape.Circle(new Vector2(0, -5), 70f, Palette.PanelShadow),
            Shape.Circle(Vector2.Zero, 70f, Palette.ButtonEdge),
            Shape.Circle(Vector2.Zero, 62f, Palette.Button),
            Shape.Symbol(Vector2.Zero, GlyphKind.Cross, 30f, Palette.ButtonText)));
    }

    /// <summary>
    /// A card over the wheel: a ball drifting in with its arrow beside the first line, a tapping finger's
    /// rings beside the second. It says only what a first stage needs: balls come by themselves, a tap shoots.
    /// </summary>
    static void RegisterHint()
    {
        var b = new SkeletonDataBuilder(Hint);
        b.Bone("root");
        // Separate bones let the two small pictures move while the card's text stays still. They
        // sit at x -375, left of the lines, and at the same heights, 62 and -62, as the labels
        // they explain.
        b.Bone("drift", "root", -375, 62);
        b.Bone("tap", "root", -375, -62);
        var size = new Vector2(900, 330);
        b.Slot("card", "root").Attach(
            Shape.Rect(new Vector2(0, -10), size + new Vector2(12, 12), UiKit.Corner + 6, Palette.PanelShadow),
            Shape.Rect(Vector2.Zero, size, UiKit.Corner, Palette.Accent.WithAlpha(0.9f)),
            Shape.Rect(Vector2.Zero, size - new Vector2(10, 10), UiKit.Corner - 5, Palette.Panel.WithAlpha(0.94f)),
            Shape.Label(new Vector2(55, 62), "Balls drift towards the wheel", 46f, Palette.Text),
            Shape.Label(new Vector2(55, -62), "Tap a ball to shoot it", 46f, Palette.Text),
            Shape.Label(new Vector2(55, -126), "at its own colour · arrows pick, Space shoots", 34f, Palette.TextDim));
        var ball = Palette.BallColor[6];
        b.Slot("driftball", "drift").Attach(
            Shape.Circle(new Vector2(-22, 0), 26f, ball.WithAlpha(0.3f)),
            Shape.Circle(new Vector2(-22, 0), 20f, ball),
            Shape.Symbol(new Vector2(28, 0), GlyphKind.Arrow, 20f, Palette.Accent));
        b.Slot("tapring", "tap").Attach(new Shape { Kind = ShapeKind.Circle, Center = Vector2.Zero, Radius = 30f, Thickness = 6f, Color = Palette.Gold });
        b.Slot("tapdot", "tap").Attach(Shape.Circle(Vector2.Zero, 14f, Palette.Gold));
        // The idle is named below without a length, to add the keys of the two small bones. Those
        // keys start and end alike, so the loop closes; the middle one stands at 1.2, so
        // UiKit.IdleSeconds has to be longer than that.
        UiKit.WindowAnimations(b, "hint");
        // The ball nudges towards its arrow over and over (offsets from its place); the finger's ring spreads from its dot.
        b.Animation("hint_idle")
            .Translate("drift", (0f, 0f, 0f, Curve.EaseInOut), (1.2f, 26f, 0f, Curve.EaseInOut), (UiKit.IdleSeconds, 0f, 0f))
            .Scale("tap", (0f, 0.6f, 0.6f, Curve.EaseOut), (1.2f, 1.25f, 1.25f), (UiKit.IdleSeconds, 0.6f, 0.6f));
        Assets.Register(Hint, b.Build());
    }

    static void RegisterTopGem()
    {
        var b = new SkeletonDataBuilder(TopGem);
        b.Bone("root");
        b.Slot("glow", "root", Palette.Gem.WithAlpha(0f)).Attach(Shape.Circle(Vector2.Zero, 56f, Color.White));
        b.Slot("gem", "root").Attach(
            Shape.Symbol(Vector2.Zero, GlyphKind.Gem, 36f, Palette.Gem),
            Shape.Symbol(new Vector2(-8, 8), GlyphKind.Gem, 14f, Palette.Gem.Lighter(0.6f)));
        // The counter swells to 1.45 while the glow peaks after 0.1 seconds. Both return to their
        // resting values, so the counter looks the same afterwards and the animation can be played
        // for gem after gem.
        b.Animation("stagegem_get", 0.5f)
            .Scale("root", (0f, 1f, 1f, Curve.EaseOut), (0.12f, 1.45f, 1.45f, Curve.BackOut), (0.5f, 1f, 1f))
            .Alpha("glow", (0f, 0f), (0.1f, 0.55f), (0.5f, 0f));
        Assets.Register(TopGem, b.Build());
    }
}
