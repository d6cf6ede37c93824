/*
 * Builds the lobby's pictures and skeletons in code and keeps them in Assets, where they are
 * fetched back through Data and Sprite. RegisterAll must run before either, since they throw on a
 * name that is not there. A skeleton's Make method starts from LobbyMotion.Builder, adds its
 * slots, sets skins where it has states such as selected or pushed, and has LobbyMotion add moves.
 * TitleArt's badges are read while the sign-in badge is built, so they have to be registered
 * earlier. SnailLabel and TableOf stand apart: they lead from a snail's price to its odds table
 * and the words shown under it.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Huewheel.Game.Gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Art;

/// <summary>
/// The lobby's art, made by code: the top and bottom bars, the play button, the snail panel with its
/// three snails and the gacha result, and the settings, gem and daily reward windows. Animation and
/// skin names are the ones the lobby's components play.
/// </summary>
public static class LobbyArt
{
    public const string Background = "lobby_background";
    public const string TopBox = "topbox", TopGem = "topgem", TopStore = "topstore";
    public const string Bottom = "bottom_ui", PlayButton = "playbutton";
    public const string SnailBox = "buysnailbox", SnailIcon = "snailicon", CloseX = "x";
    public const string Gacha = "gacha";
    /// <summary>The gacha result's reveal, on <see cref="RevealTrack"/> over the result's own animations.</summary>
    public const string GachaReveal = "gacha_reveal";
    /// <summary>
    /// Track 1 lies above track 0, so where the reveal keys a slot it overrides the gacha
    /// animations running below, which hold the number opaque.
    /// </summary>
    public const int RevealTrack = 1;
    /// <summary>
    /// The keys inside the reveal are written in plain seconds, the last at 0.9; a shorter value
    /// here would cut them off, not speed them up.
    /// </summary>
    public const float RevealSeconds = 0.9f;
    public const string SettingBox = "popupbox_setting", StoreBox = "popupbox_store", RewardBox = "popupbox_reward";
    public const string SettingTitle = "settings_t", StoreTitle = "gemstore_t", RewardTitle = "reward_t";
    public const string LoginState = "connect_logo", Sound = "sound", Vibration = "vibration", Logout = "logout";
    // The badge's skins are named as the sign-in kinds they show were first stored; the names are the
    // contract with the settings window, never a picture or a word on screen.
    public const string GameServicesSkin = "google", SocialSkin = "facebook", GuestSkin = "guest";
    public const string AdFreeGem = "adfreegem", RewardButton = "rewardbutton";

    /// <summary>
    /// Index i ties together MenuEntries, MenuX, MenuGlyph and MenuCaption, and MakeBottom loops
    /// over the length of this one, so a new entry needs a value in each of the four. An entry also
    /// names its highlight skin: "store" gives "store_select".
    /// </summary>
    public static readonly ImmutableArray<string> MenuEntries = ["setting", "store", "ranking", "review"];
    /// <summary>
    /// Centres 260 apart. The highlight in MakeBottom is 230 wide, which leaves 30 between
    /// neighbours and keeps the outer ones, reaching 505, inside the bar's half width of 520.
    /// </summary>
    public static readonly ImmutableArray<float> MenuX = [-390f, -130f, 130f, 390f];
    static readonly GlyphKind[] MenuGlyph = { GlyphKind.Gear, GlyphKind.Gem, GlyphKind.Trophy, GlyphKind.Star };
    static readonly string[] MenuCaption = { "Settings", "Gems", "Ranking", "Review" };

    /// <summary>
    /// Snails count from 1, so snail 2 costs SnailPrices[1], 700. TableOf recognises 300 and 700 by
    /// value: change one here alone and that snail falls through to the legend table.
    /// </summary>
    public static readonly ImmutableArray<int> SnailPrices = [300, 700, 1000];
    static readonly string[] SnailNames = { "NORMAL", "PREMIUM", "LEGEND" };

    /// <summary>
    /// MakeGacha makes one skin for each value in this range, "number1" to "number20", both ends
    /// included; a slow-down outside it has no picture.
    /// </summary>
    public const int FirstGachaNumber = 1, LastGachaNumber = 20;

    /// <summary>
    /// Snails 1 and 2 have colours of their own; any other number, not just 3, comes out gold.
    /// </summary>
    public static Color SnailColor(int snail) => snail switch
    {
        1 => Palette.Of(5),
        2 => Palette.Of(8).Lighter(0.15f),
        _ => Palette.Gold,
    };

    /// <summary>Lobby assets live under "lobby_" + their view name, apart from the other scenes' art.</summary>
    public static string AssetName(string view) => "lobby_" + view;

    /// <summary>
    /// Adds the prefix itself, so callers pass the plain view name, such as TopBox. A missing asset
    /// stops here with its name in the message, rather than as a null further on.
    /// </summary>
    public static SkeletonData Data(string name) => Assets.Load<SkeletonData>(AssetName(name))
        ?? throw new InvalidOperationException("lobby art \"" + name + "\" is not registered");

    /// <summary>
    /// Unlike Data it adds no prefix: the name has to be the full asset name, as Background is.
    /// </summary>
    public static Sprite Sprite(string name) => Assets.Load<Sprite>(name)
        ?? throw new InvalidOperationException("lobby picture \"" + name + "\" is not registered");

    /// <summary>
    /// MakeLoginState loads the badge sprites of TitleArt while it runs, so those must already be
    /// registered; if they aren't, the sign-in skins are built with their words and no picture.
    /// </summary>
    public static void RegisterAll()
    {
        Assets.Register(Background, MakeBackground());
        Assets.Register(AssetName(TopBox), MakeTopBox());
        Assets.Register(AssetName(TopGem), MakeTopGem());
        Assets.Register(AssetName(TopStore), MakeTopStore());
        Assets.Register(AssetName(Bottom), MakeBottom());
        Assets.Register(AssetName(PlayButton), MakePlayButton());
        Assets.Register(AssetName(SnailBox), MakeSnailBox());
        for (int i = 1; i <= 3; i++) Assets.Register(AssetName("buysnail" + i), MakeSnail(i));
        Assets.Register(AssetName(SnailIcon), MakeSnailIcon());
        Assets.Register(AssetName(CloseX), MakeCloseX());
        Assets.Register(AssetName(Gacha), MakeGacha());
        Assets.Register(AssetName(SettingBox), MakeBox(SettingBox, new Vector2(900, 1310)));
        Assets.Register(AssetName(StoreBox), MakeBox(StoreBox, new Vector2(900, 900)));
        Assets.Register(AssetName(RewardBox), MakeBox(RewardBox, new Vector2(940, 1180)));
        Assets.Register(AssetName(SettingTitle), MakeTitle(SettingTitle, "SETTINGS", GlyphKind.Gear));
        Assets.Register(AssetName(StoreTitle), MakeTitle(StoreTitle, "GEMS", GlyphKind.Gem));
        Assets.Register(AssetName(RewardTitle), MakeTitle(RewardTitle, "DAILY REWARD", GlyphKind.Star));
        Assets.Register(AssetName(LoginState), MakeLoginState());
        Assets.Register(AssetName(Sound), MakeSwitch(Sound, "Sound", GlyphKind.Speaker));
        Assets.Register(AssetName(Vibration), MakeSwitch(Vibration, "Vibration", GlyphKind.Vibrate));
        Assets.Register(AssetName(Logout), MakeLogout());
        Assets.Register(AssetName(AdFreeGem), MakeAdFreeGem());
        Assets.Register(AssetName(RewardButton), MakeRewardButton());
        for (int d = 1; d <= 7; d++) Assets.Register(AssetName("reward" + d), MakeRewardDay(d));
    }

    // ---- background ----

    static Sprite MakeBackground()
    {
        var size = new Vector2(UiKit.CanvasWidth, UiKit.CanvasHeight);
        var shapes = new List<Shape>(UiKit.Gradient(size, Palette.MenuBackground.Top, Palette.MenuBackground.Bottom, 32));
        // The wheel's rings, faint, behind the snail panel: the lobby belongs to the same game.
        for (int r = 0; r < 5; r++)
        {
            var ring = Shape.Circle(new Vector2(0, 180), 360 + r * 130, Color.White.WithAlpha(0.04f - r * 0.006f));
            ring.Thickness = 8;
            shapes.Add(ring);
        }
        // A few coloured beads drifting at the edges, as balls at rest.
        var beads = new (Vector2 at, int code, float r)[]
        {
            (new(-470, 640), 1, 26), (new(480, 520), 6, 20), (new(-500, -120), 3, 18), (new(470, -260), 8, 24),
            (new(-420, -620), 10, 16), (new(440, 700), 5, 14),
        };
        foreach (var (at, code, r) in beads)
        {
            shapes.Add(Shape.Circle(at, r * 1.9f, Palette.Glow(code).WithAlpha(0.12f)));
            shapes.Add(Shape.Circle(at, r, Palette.Of(code).WithAlpha(0.55f)));
        }
        return new Sprite(Background, size, shapes.ToArray());
    }

    // ---- top bar ----

    static SkeletonData MakeTopBox()
    {
        var b = LobbyMotion.Builder(TopBox);
        LobbyMotion.HiddenSlot(b, "box", UiKit.PanelShapes(new Vector2(1040, 150)));
        // Up is positive, so the bar waits 240 above its place. MakeTopGem and MakeTopStore use
        // the same offset; keep the three equal or the parts come apart while they slide.
        var away = new Vector2(0, 240);
        LobbyMotion.SlideIn(b, "topbox_in", away);
        LobbyMotion.SlideOut(b, "topbox_out", away);
        return b.Build();
    }

    static SkeletonData MakeTopGem()
    {
        var b = LobbyMotion.Builder(TopGem);
        LobbyMotion.HiddenSlot(b, "pill",
            Shape.Rect(new Vector2(40, 0), new Vector2(360, 96), 48, new Color(0, 0, 0, 0.35f)),
            Shape.Circle(new Vector2(-130, 0), 58, Palette.Gem.Darker(0.45f)),
            Shape.Symbol(new Vector2(-130, 0), GlyphKind.Gem, 36, Palette.Gem),
            Shape.Symbol(new Vector2(-142, 12), GlyphKind.Gem, 10, Color.White.WithAlpha(0.7f)));
        var away = new Vector2(0, 240);
        LobbyMotion.SlideIn(b, "topgem_in", away);
        LobbyMotion.SlideOut(b, "topgem_out", away);
        LobbyMotion.Flash(b, "topgem_get2");
        return b.Build();
    }

    static SkeletonData MakeTopStore()
    {
        var b = LobbyMotion.Builder(TopStore);
        LobbyMotion.HiddenSlot(b, "icon",
            Shape.Circle(new Vector2(0, -6), 54, Palette.Button.Darker(0.35f)),
            Shape.Circle(Vector2.Zero, 54, Palette.ButtonEdge),
            Shape.Circle(Vector2.Zero, 48, Palette.Button),
            Shape.Symbol(new Vector2(-6, 0), GlyphKind.Gem, 24, Palette.ButtonText),
            Shape.Symbol(new Vector2(24, 22), GlyphKind.Plus, 14, Palette.ButtonText));
        var away = new Vector2(0, 240);
        LobbyMotion.SlideIn(b, "topstore_in", away);
        LobbyMotion.SlideOut(b, "topstore_out", away);
        return b.Build();
    }

    // ---- bottom bar ----

    static SkeletonData MakeBottom()
    {
        var b = LobbyMotion.Builder(Bottom);
        // Slot order is paint order: the bar, then the glow, then the icons and captions, so the
        // glow falls on the panel and stays behind the icons.
        LobbyMotion.HiddenSlot(b, "bar", UiKit.PanelShapes(new Vector2(1040, 190)));
        // The pressed entry glows; the default skin shows no glow.
        LobbyMotion.HiddenSlot(b, "select", Shape.Circle(Vector2.Zero, 1, Color.Clear));
        var icons = new List<Shape>();
        for (int i = 0; i < MenuEntries.Length; i++)
        {
            icons.Add(Shape.Circle(new Vector2(MenuX[i], 22), 50, Palette.ButtonSecondary.Darker(0.2f)));
            icons.Add(Shape.Symbol(new Vector2(MenuX[i], 22), MenuGlyph[i], 30, Palette.Text));
            icons.Add(Shape.Label(new Vector2(MenuX[i], -58), MenuCaption[i], 34, Palette.TextDim));
        }
        LobbyMotion.HiddenSlot(b, "icons", icons.ToArray());
        // Sets the same clear circle as the slot starts with, so changing back to this skin
        // replaces a highlight with nothing visible.
        b.Skin("bottom_default").Set("select", Shape.Circle(Vector2.Zero, 1, Color.Clear));
        for (int i = 0; i < MenuEntries.Length; i++)
        {
            var at = new Vector2(MenuX[i], 0);
            b.Skin(MenuEntries[i] + "_select").Set("select",
                Shape.Rect(at, new Vector2(230, 170), UiKit.Corner, Palette.Accent.WithAlpha(0.22f)),
                Shape.Circle(at + new Vector2(0, 22), 62, Palette.Accent.WithAlpha(0.55f)));
        }
        var away = new Vector2(0, -300);
        LobbyMotion.SlideIn(b, "bottom_ui_up", away);
        LobbyMotion.SlideOut(b, "bottom_ui_down", away);
        return b.Build();
    }

    // ---- play button ----

    static SkeletonData MakePlayButton()
    {
        var b = LobbyMotion.Builder(PlayButton);
        const float r = 170;
        LobbyMotion.HiddenSlot(b, "button",
            Shape.Circle(Vector2.Zero, r + 40, Palette.Button.WithAlpha(0.16f)),
            Shape.Circle(new Vector2(0, -14), r, Palette.Button.Darker(0.4f)),
            Shape.Circle(Vector2.Zero, r, Palette.ButtonEdge),
            Shape.Circle(new Vector2(0, -3), r - 10, Palette.Button),
            Shape.Circle(new Vector2(-40, 60), 60, Color.White.WithAlpha(0.16f)),
            Shape.Symbol(new Vector2(12, 26), GlyphKind.Play, 62, Palette.ButtonText),
            Shape.Label(new Vector2(0, -88), "PLAY", 60, Palette.ButtonText));
        LobbyMotion.Pop(b, "playbutton_start", delay: 0.3f);
        LobbyMotion.Breathe(b, "playbutton_idle", amount: 0.04f);
        LobbyMotion.PushOut(b, "playbutton_push");
        return b.Build();
    }

    // ---- snail panel ----

    static SkeletonData MakeSnailBox()
    {
        var b = LobbyMotion.Builder(SnailBox);
        var size = new Vector2(1000, 880);
        LobbyMotion.HiddenSlot(b, "box", UiKit.PanelShapes(size));
        LobbyMotion.HiddenSlot(b, "heading",
            Shape.Symbol(new Vector2(-300, 360), GlyphKind.Snail, 34, Palette.Gold),
            Shape.Label(new Vector2(0, 362), "SNAIL GACHA", 64, Palette.Text),
            Shape.Label(new Vector2(0, 296), "a snail slows the wheel for your whole run", 34, Palette.TextDim),
            // The "not enough gems" notice stands over this line while it shows.
            Shape.Label(new Vector2(0, -392), "bar height: the chance of each slow-down %", 28, Palette.Text.WithAlpha(0.8f)));
        LobbyMotion.Pop(b, "buysnailbox_in");
        LobbyMotion.Breathe(b, "buysnailbox_idle", amount: 0.006f);
        LobbyMotion.Hide(b, "buysnailbox_out");
        LobbyMotion.Pop(b, "buysnailbox_delay", delay: 0.3f);
        return b.Build();
    }

    /// <summary>
    /// Positions, sizes and line widths are multiplied by scale, so a snail can be drawn at 1 for
    /// the panel, 1.08 when selected and 0.42 on the button without a bone to scale it. A shape
    /// added here must do the same, and its place in the list matters, since later shapes cover
    /// earlier ones.
    /// </summary>
    static Shape[] SnailShapes(int snail, float scale, bool selected)
    {
        var c = SnailColor(snail);
        var body = Palette.Of(3).Darker(0.1f);
        var s = new List<Shape>();
        if (selected) s.Add(Shape.Circle(new Vector2(0, 10) * scale, 150 * scale, Palette.Accent.WithAlpha(0.35f)));
        // Body and foot.
        s.Add(Shape.Rect(new Vector2(10, -62) * scale, new Vector2(230, 56) * scale, 28 * scale, body.Darker(0.25f)));
        s.Add(Shape.Rect(new Vector2(8, -54) * scale, new Vector2(224, 48) * scale, 24 * scale, body));
        s.Add(Shape.Circle(new Vector2(104, -34) * scale, 36 * scale, body));
        // Eye stalks.
        s.Add(Shape.Line(new[] { new Vector2(100, -12) * scale, new Vector2(92, 56) * scale }, 8 * scale, body));
        s.Add(Shape.Line(new[] { new Vector2(118, -12) * scale, new Vector2(134, 50) * scale }, 8 * scale, body));
        s.Add(Shape.Circle(new Vector2(92, 60) * scale, 12 * scale, Color.White));
        s.Add(Shape.Circle(new Vector2(134, 54) * scale, 12 * scale, Color.White));
        s.Add(Shape.Circle(new Vector2(94, 60) * scale, 6 * scale, Palette.ButtonText));
        s.Add(Shape.Circle(new Vector2(136, 54) * scale, 6 * scale, Palette.ButtonText));
        // The shell: rings winding in, richer for the dearer snails.
        var shellAt = new Vector2(-30, 16) * scale;
        s.Add(Shape.Circle(shellAt + new Vector2(0, -6) * scale, 92 * scale, c.Darker(0.45f)));
        s.Add(Shape.Circle(shellAt, 90 * scale, c));
        // Each ring is smaller, starts later and sits a little right and down: radii 62 to 72 from
        // 20 degrees, then 40 to 50 from 60, then 18 to 28 from 100, with 330 as the common end.
        // Together they read as a spiral.
        for (int k = 0; k < 3; k++)
            s.Add(Shape.Ring(shellAt + new Vector2(k * 8, -k * 4) * scale, (62 - k * 22) * scale, (72 - k * 22) * scale, 20 + k * 40, 330, c.Darker(0.3f)));
        s.Add(Shape.Circle(shellAt + new Vector2(-30, 40) * scale, 18 * scale, Color.White.WithAlpha(0.3f)));
        // One star fewer than the snail's number: none for snail 1, one at -40 for snail 2, and
        // two, at -40 and 40, for snail 3.
        for (int k = 0; k < snail - 1; k++)
            s.Add(Shape.Symbol(shellAt + new Vector2(-40 + k * 80, 108) * scale, GlyphKind.Star, 18 * scale, Palette.Gold));
        return s.ToArray();
    }

    static SkeletonData MakeSnail(int snail)
    {
        // One string serves as the view name, the plain skin and the animation prefix, so
        // "buysnail2" has the skins "buysnail2" and "buysnail2_select" and an animation
        // "buysnail2_idle".
        string p = "buysnail" + snail;
        var b = LobbyMotion.Builder(p);
        LobbyMotion.HiddenSlot(b, "snail", SnailShapes(snail, 1f, false));
        string price = SnailPrices[snail - 1].ToString(CultureInfo.InvariantCulture);
        // The name and price have a slot of their own that neither skin touches, so selecting a
        // snail changes the snail and leaves the tag as it is.
        LobbyMotion.HiddenSlot(b, "tag",
            Shape.Label(new Vector2(0, -130), SnailNames[snail - 1], 40, SnailColor(snail).Lighter(0.3f)),
            Shape.Rect(new Vector2(0, -200), new Vector2(220, 70), 35, new Color(0, 0, 0, 0.35f)),
            Shape.Symbol(new Vector2(-66, -200), GlyphKind.Gem, 20, Palette.Gem),
            Shape.Label(new Vector2(18, -200), price, 42, Palette.Text));
        b.Skin(p).Set("snail", SnailShapes(snail, 1f, false));
        b.Skin(p + "_select").Set("snail", SnailShapes(snail, 1.08f, true));
        // The wait grows by 0.1 per snail, so they pop in one after another. "_delay" is the same
        // pop 0.3 seconds later, in step with the 0.3 of the panel's "buysnailbox_delay": snail 2
        // waits 0.2 in the one and 0.5 in the other.
        LobbyMotion.Pop(b, p + "_in", delay: 0.1f * snail);
        LobbyMotion.Breathe(b, p + "_idle", amount: 0.03f);
        LobbyMotion.Hide(b, p + "_out");
        LobbyMotion.Pop(b, p + "_delay", delay: 0.3f + 0.1f * snail);
        return b.Build();
    }

    static SkeletonData MakeSnailIcon()
    {
        var b = LobbyMotion.Builder(SnailIcon);
        var shapes = new List<Shape>
        {
            Shape.Circle(new Vector2(0, -6), 84, Palette.ButtonSecondary.Darker(0.35f)),
            Shape.Circle(Vector2.Zero, 84, Palette.ButtonSecondaryEdge),
            Shape.Circle(Vector2.Zero, 78, Palette.ButtonSecondary),
        };
        shapes.AddRange(SnailShapes(3, 0.42f, false));
        LobbyMotion.HiddenSlot(b, "icon", shapes.ToArray());
        LobbyMotion.Pop(b, "snailbutton", delay: 0.3f);
        LobbyMotion.PushOut(b, "snailpush");
        return b.Build();
    }

    static Shape[] CrossShapes(bool pushed) => UiKit.CloseCross(Vector2.Zero, pushed);

    static SkeletonData MakeCloseX()
    {
        var b = LobbyMotion.Builder(CloseX);
        LobbyMotion.HiddenSlot(b, "x", CrossShapes(false));
        b.Skin("x").Set("x", CrossShapes(false));
        b.Skin("xpush").Set("x", CrossShapes(true));
        // On the snail panel.
        LobbyMotion.Pop(b, "x_in", delay: 0.3f);
        LobbyMotion.PushOut(b, "x_push");
        LobbyMotion.Pop(b, "x_delay", delay: 0.5f);
        // On the windows.
        LobbyMotion.Window(b, "x");
        return b.Build();
    }

    /// <summary>
    /// The three lines go into one slot, so they change with one skin and fade and pop together.
    /// For 7 the first reads "-7%" and the second "the wheel turns 7% slower"; the third is fixed.
    /// </summary>
    static Shape[] GachaNumber(int value)
    {
        string v = value.ToString(CultureInfo.InvariantCulture);
        return new[]
        {
            Shape.Label(new Vector2(0, 0), "-" + v + "%", 150, Palette.Gold),
            Shape.Label(new Vector2(0, -125), "the wheel turns " + v + "% slower", 40, Palette.Text),
            Shape.Label(new Vector2(0, -180), "for every stage of this run", 34, Palette.TextDim),
        };
    }

    static SkeletonData MakeGacha()
    {
        // The bones part the motions: "rays", "num" and "mystery" hang from "main" and take its
        // beat on top of their own, while the dimmer hangs from "root" and stays still.
        // LobbyMotion.Builder has to supply "root" and "main", since nothing here makes them.
        var b = LobbyMotion.Builder(Gacha);
        b.Bone("rays", "main");
        // The result sits above the canvas centre; its dimmer reaches to the bottom edge all the same.
        b.Slot("dim", "root", new Color(1, 1, 1, 0)).Attach(Shape.Rect(new Vector2(0, -200), new Vector2(UiKit.CanvasWidth, UiKit.CanvasHeight + 400), 0, Palette.Dimmer));
        var rays = new List<Shape>();
        for (int i = 0; i < 12; i++)
            rays.Add(Shape.Ring(Vector2.Zero, 150, 440, i * 30, i * 30 + 12, Palette.Gold.WithAlpha(0.3f)));
        b.Slot("rays", "rays", new Color(1, 1, 1, 0)).Attach(rays.ToArray());
        // The same panel and title pill as every other window.
        var disc = new List<Shape>(UiKit.PanelShapes(new Vector2(820, 560), Palette.Panel.Darker(0.2f)));
        disc.AddRange(UiKit.TitlePill(new Vector2(0, 200), "YOUR SNAIL", GlyphKind.Snail));
        LobbyMotion.HiddenSlot(b, "disc", disc.ToArray());
        // The number has a bone of its own so that it can pop in after the reveal.
        b.Bone("num", "main");
        // The slot starts with the picture of the first number, so the skin for the real result
        // has to be set before the number is shown.
        b.Slot("number", "num", new Color(1, 1, 1, 0)).Attach(GachaNumber(FirstGachaNumber));
        for (int v = FirstGachaNumber; v <= LastGachaNumber; v++)
            b.Skin("number" + v.ToString(CultureInfo.InvariantCulture)).Set("number", GachaNumber(v));
        // Nothing but the reveal shows this slot. It comes in over 0.1 seconds, shakes by 12
        // degrees either way, and fades between 0.55 and 0.65, while the number stays at alpha 0
        // until 0.62 and is opaque at 0.72, so one gives way to the other with only a short
        // overlap.
        b.Bone("mystery", "main", y: -30);
        b.Slot("mystery", "mystery", new Color(1, 1, 1, 0)).Attach(
            Shape.Circle(Vector2.Zero, 120, Palette.Gold.WithAlpha(0.18f)),
            Shape.Label(Vector2.Zero, "?", 190, Palette.Gold));
        // Also played looping once the run starts: a steady beat that never fades, so it needs no fade-in.
        var beat = b.Animation("gacha_idle", 0.8f).Scale("main", (0f, 0.94f, 0.94f, Curve.BackOut), (0.8f, 1f, 1f));
        // These slots are hidden in the setup pose, so the animation has to hold them at full
        // alpha itself; "mystery" is left out because it belongs to the reveal. A new slot of the
        // result has to go into this list and into the one for "gacha".
        foreach (var s in new[] { "dim", "rays", "disc", "number" }) beat.Alpha(s, (0f, 1f), (0.8f, 1f));
        var spin = b.Animation("gacha", 4f).Rotate("rays", (0f, 0f), (4f, -360f))
            .Scale("main", (0f, 1f, 1f, Curve.EaseInOut), (2f, 1.04f, 1.04f, Curve.EaseInOut), (4f, 1f, 1f));
        foreach (var s in new[] { "dim", "rays", "disc", "number" }) spin.Alpha(s, (0f, 1f), (4f, 1f));
        // On a track above: a shaking question mark keeps the number back for a moment, then the number pops.
        b.Animation(GachaReveal, RevealSeconds)
            .Alpha("number", (0f, 0f), (0.62f, 0f, Curve.EaseOut), (0.72f, 1f))
            .Scale("num", (0f, 0.4f, 0.4f), (0.62f, 0.4f, 0.4f, Curve.BackOut), (0.9f, 1f, 1f))
            .Alpha("mystery", (0f, 0f, Curve.EaseOut), (0.1f, 1f), (0.55f, 1f, Curve.EaseIn), (0.65f, 0f))
            .Rotate("mystery", (0f, 0f), (0.1f, -12f), (0.2f, 12f), (0.3f, -12f), (0.4f, 12f), (0.5f, -6f), (0.6f, 0f))
            .Scale("mystery", (0f, 0.7f, 0.7f, Curve.BackOut), (0.15f, 1f, 1f), (0.5f, 1.1f, 1.1f, Curve.EaseIn), (0.65f, 1.3f, 1.3f));
        return b.Build();
    }

    // ---- windows ----

    static SkeletonData MakeBox(string name, Vector2 size)
    {
        var b = LobbyMotion.Builder(name);
        // The dimmer stays put on the still bone while the panel pops.
        b.Slot("dim", "root", new Color(1, 1, 1, 0)).Attach(Shape.Rect(Vector2.Zero, new Vector2(UiKit.CanvasWidth, UiKit.CanvasHeight + 200), 0, Palette.Dimmer));
        LobbyMotion.HiddenSlot(b, "box", UiKit.PanelShapes(size));
        // The closing animation is named in full because it doesn't share the "popbox" prefix. The
        // settings, gem and reward boxes are all made here, so they answer to the same animation
        // names.
        LobbyMotion.Window(b, "popbox", downName: "popupbox_down");
        return b.Build();
    }

    static SkeletonData MakeTitle(string name, string words, GlyphKind glyph)
    {
        var b = LobbyMotion.Builder(name);
        LobbyMotion.HiddenSlot(b, "title", UiKit.TitlePill(Vector2.Zero, words, glyph));
        LobbyMotion.Window(b, name);
        return b.Build();
    }

    static Shape[] LoginBadge(string badgeSprite, string words)
    {
        var shapes = new List<Shape> { Shape.Rect(Vector2.Zero, new Vector2(720, 150), UiKit.Corner, new Color(0, 0, 0, 0.28f)) };
        // The badge comes from the title scene's art and may be missing; then the strip and the
        // words are still returned.
        var badge = Assets.Load<Sprite>(badgeSprite);
        if (badge != null)
            foreach (var s in badge.Shapes)
            {
                // The loaded sprite is shared with whatever else shows it, so the copy is moved
                // and not the stored shape.
                var c = s.Clone();
                c.Center += new Vector2(-260, 0);
                // Lines and polygons keep their outline in Points, which moving Center alone would
                // leave at the middle of the strip; a new array is made, so the stored one isn't
                // changed.
                if (c.Points.Length > 0) c.Points = c.Points.Select(p => p + new Vector2(-260, 0)).ToArray();
                shapes.Add(c);
            }
        shapes.Add(Shape.Label(new Vector2(60, 0), words, 46, Palette.Text));
        return shapes.ToArray();
    }

    static SkeletonData MakeLoginState()
    {
        var b = LobbyMotion.Builder(LoginState);
        LobbyMotion.HiddenSlot(b, "badge",
            Shape.Rect(Vector2.Zero, new Vector2(720, 150), UiKit.Corner, new Color(0, 0, 0, 0.28f)),
            Shape.Label(Vector2.Zero, "Not signed in", 46, Palette.TextDim));
        b.Skin(GameServicesSkin).Set("badge", LoginBadge(TitleArt.GameServices, "Game services"));
        b.Skin(SocialSkin).Set("badge", LoginBadge(TitleArt.Social, "Social account"));
        b.Skin(GuestSkin).Set("badge", LoginBadge(TitleArt.Guest, "Playing as guest"));
        LobbyMotion.Window(b, "connect_logo");
        return b.Build();
    }

    static Shape[] SwitchRow(string words, GlyphKind glyph, bool on)
    {
        // The word goes on the side the knob leaves free. The track spans 145 to 335; when on, the
        // knob's centre rests at 290 and "ON" stands at 210, and when off, the knob rests at 190
        // and "OFF" stands at 272.
        var track = on ? Palette.Gem.Darker(0.15f) : Palette.ButtonDisabled;
        return new[]
        {
            Shape.Rect(Vector2.Zero, new Vector2(720, 150), UiKit.Corner, new Color(0, 0, 0, 0.22f)),
            Shape.Symbol(new Vector2(-290, 0), glyph, 32, on ? Palette.Text : Palette.TextDim),
            Shape.Label(new Vector2(-230, 0), words, 50, Palette.Text, TextAlign.Left),
            Shape.Rect(new Vector2(240, 0), new Vector2(190, 88), 44, track),
            Shape.Label(new Vector2(on ? 210 : 272, 0), on ? "ON" : "OFF", 30, on ? Palette.ButtonText : Palette.Text),
        };
    }

    /// <summary>How far the switch's knob sits from the middle of its track, and how long it takes to slide across.</summary>
    public const float KnobTravel = 50f, KnobSeconds = 0.18f;

    static SkeletonData MakeSwitch(string name, string words, GlyphKind glyph)
    {
        var b = LobbyMotion.Builder(name);
        LobbyMotion.HiddenSlot(b, "row", SwitchRow(words, glyph, true));
        // The knob rides its own bone over the track, so it slides (on track 1) while the row opens, idles and closes.
        b.Bone("knob", "main", x: 240);
        // The bone's own place is the middle of the track, x 240, so in the setup pose the knob
        // stands halfway: one of the knob animations has to have been applied for it to stand at a
        // side.
        b.Slot("knob", "knob", new Color(1, 1, 1, 0)).Attach(Shape.Circle(Vector2.Zero, 38, Color.White));
        b.Skin(name + "_on").Set("row", SwitchRow(words, glyph, true));
        b.Skin(name + "_off").Set("row", SwitchRow(words, glyph, false));
        LobbyMotion.Window(b, name);
        // Offsets are from the bone's place, so "on" slides from 190 to 290 in 0.18 seconds and
        // "off" goes back again. They key only the knob bone, so they can run beside the row's
        // window moves.
        b.Animation(name + "_knob_on", KnobSeconds).Translate("knob", (0f, -KnobTravel, 0f, Curve.EaseInOut), (KnobSeconds, KnobTravel, 0f));
        b.Animation(name + "_knob_off", KnobSeconds).Translate("knob", (0f, KnobTravel, 0f, Curve.EaseInOut), (KnobSeconds, -KnobTravel, 0f));
        return b.Build();
    }

    static SkeletonData MakeLogout()
    {
        var b = LobbyMotion.Builder(Logout);
        var shapes = new List<Shape>(UiKit.ButtonShapes(new Vector2(560, 140), Palette.ButtonDanger, Palette.ButtonDanger.Lighter(0.35f)))
        {
            Shape.Symbol(new Vector2(-190, 0), GlyphKind.Arrow, 28, Palette.Text),
            Shape.Label(new Vector2(30, 0), "Sign out", 54, Palette.Text),
        };
        LobbyMotion.HiddenSlot(b, "button", shapes.ToArray());
        LobbyMotion.Window(b, "logout");
        return b.Build();
    }

    static SkeletonData MakeAdFreeGem()
    {
        var b = LobbyMotion.Builder(AdFreeGem);
        // The amount is part of the picture and isn't read from the reward code, so a change of
        // the reward needs a change here.
        LobbyMotion.HiddenSlot(b, "offer",
            Shape.Circle(new Vector2(0, 150), 120, Palette.Gem.WithAlpha(0.14f)),
            Shape.Symbol(new Vector2(0, 150), GlyphKind.Gem, 70, Palette.Gem),
            Shape.Label(new Vector2(0, 10), "+150 free gems", 60, Palette.Text),
            Shape.Label(new Vector2(0, -50), "watch a short video to the end", 36, Palette.TextDim));
        // ButtonShapes draws around (0, 0), so its shapes are moved down 180; the symbol and words
        // added after them are already given at that height.
        var button = new List<Shape>(UiKit.ButtonShapes(new Vector2(600, 150), Palette.Button, Palette.ButtonEdge).Select(s => Moved(s, new Vector2(0, -180))))
        {
            Shape.Symbol(new Vector2(-200, -180), GlyphKind.Video, 34, Palette.ButtonText),
            Shape.Label(new Vector2(30, -180), "Watch video", 56, Palette.ButtonText),
        };
        LobbyMotion.HiddenSlot(b, "button", button.ToArray());
        LobbyMotion.Window(b, "adfreegem");
        return b.Build();
    }

    /// <summary>
    /// Returns a moved copy and leaves the given shape alone. It shifts Center only, not Points as
    /// LoginBadge does, so it fits shapes that are placed by their centre.
    /// </summary>
    static Shape Moved(Shape s, Vector2 by)
    {
        var c = s.Clone();
        c.Center += by;
        return c;
    }

    static Shape[] RewardButtonShapes(bool pushed)
    {
        var face = pushed ? Palette.Button.Darker(0.2f) : Palette.Button;
        var shapes = new List<Shape>(UiKit.ButtonShapes(new Vector2(560, 150), face, Palette.ButtonEdge))
        {
            Shape.Symbol(new Vector2(-180, 0), GlyphKind.Gem, 30, Palette.ButtonText),
            Shape.Label(new Vector2(30, 0), pushed ? "Claimed!" : "Claim", 58, Palette.ButtonText),
        };
        return shapes.ToArray();
    }

    static SkeletonData MakeRewardButton()
    {
        var b = LobbyMotion.Builder(RewardButton);
        LobbyMotion.HiddenSlot(b, "button", RewardButtonShapes(false));
        b.Skin("rewardbutton").Set("button", RewardButtonShapes(false));
        b.Skin("rewardbutton_push").Set("button", RewardButtonShapes(true));
        LobbyMotion.Window(b, "rewardbutton");
        return b.Build();
    }

    static SkeletonData MakeRewardDay(int day)
    {
        // Each day from 1 to 7 gets a skeleton of its own, with the week strip and the gift
        // already drawn for that day; showing another day means loading another asset, not
        // changing a skin.
        string name = "reward" + day.ToString(CultureInfo.InvariantCulture);
        var b = LobbyMotion.Builder(name);
        var strip = new List<Shape>();
        // The week at a glance: days done are ticked, today glows, the rest wait.
        for (int d = 1; d <= 7; d++)
        {
            // Below the title pill with room to breathe.
            var at = new Vector2(-360 + (d - 1) * 120, 296);
            // For day 3, tiles 1 and 2 are done, 3 is today and 4 to 7 wait. Tiles are 100 wide
            // and 120 apart, from -360 to 360, and today's glow of 116 uses 8 of the 20 between
            // them on either side.
            bool today = d == day, done = d < day;
            var face = today ? Palette.Gold : done ? Palette.Gem.Darker(0.35f) : Palette.Panel.Lighter(0.12f);
            // The glow follows the tile's own rounded shape, a little larger all round.
            if (today) strip.Add(Shape.Rect(at, new Vector2(116, 136), 32, Palette.Gold.WithAlpha(0.45f)));
            strip.Add(Shape.Rect(at, new Vector2(100, 120), 24, face));
            strip.Add(Shape.Label(at + new Vector2(0, 26), "DAY", 22, today ? Palette.ButtonText : Palette.TextDim));
            strip.Add(Shape.Label(at + new Vector2(0, -14), d.ToString(CultureInfo.InvariantCulture), 44, today ? Palette.ButtonText : Palette.Text));
            if (done) strip.Add(Shape.Symbol(at + new Vector2(30, -42), GlyphKind.Check, 16, Palette.Gem));
            // The amount under a tile and the large one in the gift come from the same
            // DailyReward.GemsOf, which takes the day as text, so the two agree.
            strip.Add(Shape.Label(at + new Vector2(0, -82), Huewheel.Game.Lobby.DailyReward.GemsOf(d.ToString(CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture), 32, today ? Palette.Gold : Palette.Text));
        }
        LobbyMotion.HiddenSlot(b, "week", strip.ToArray());
        int gems = Huewheel.Game.Lobby.DailyReward.GemsOf(day.ToString(CultureInfo.InvariantCulture));
        LobbyMotion.HiddenSlot(b, "gift",
            // A little lower than the week's amounts, so they keep some air.
            Shape.Circle(new Vector2(0, 44), 150, Palette.Gem.WithAlpha(0.12f)),
            Shape.Symbol(new Vector2(0, 54), GlyphKind.Gem, 90, Palette.Gem),
            Shape.Label(new Vector2(0, -120), "+" + gems.ToString(CultureInfo.InvariantCulture) + " gems", 76, Palette.Text),
            Shape.Label(new Vector2(0, -190), "Day " + day.ToString(CultureInfo.InvariantCulture) + " of 7 - come back tomorrow for more", 34, Palette.TextDim));
        LobbyMotion.Window(b, name);
        return b.Build();
    }

    // ---- words of the snail labels ----

    /// <summary>
    /// The words under a snail (its price is on the pill above, its odds on the chart below): the range
    /// of its slow-down and the most likely value with its chance.
    /// </summary>
    public static string SnailLabel(IReadOnlyList<int> table)
    {
        // The range is read off the first and last entries, so it relies on OddsOf giving the
        // values in rising order, and the table must give at least one entry: with none, Max
        // throws.
        var odds = Huewheel.Game.Lobby.OddsChart.OddsOf(table);
        static string N(long v) => v.ToString(CultureInfo.InvariantCulture);
        double most = odds.Max(o => o.Percent);
        var sb = new System.Text.StringBuilder();
        sb.Append("slows ").Append(N(odds[0].Value)).Append('-').Append(N(odds[^1].Value)).Append("%\n");
        // Exact comparison works here because the highest chance is taken from the same list, so
        // at least one entry matches. Ties are joined: values 5, 6 and 7 with 20, 40 and 40
        // percent give "slows 5-7%" and "most likely 6% or 7%".
        sb.Append("most likely ").Append(string.Join(" or ", odds.Where(o => o.Percent == most).Select(o => N(o.Value) + "%")));
        return sb.ToString();
    }

    /// <summary>
    /// Matches by price, not by snail number, and has no error case: 1000 and any price it doesn't
    /// know get the legend table.
    /// </summary>
    public static ImmutableArray<int> TableOf(int price) => price switch
    {
        300 => StageTables.NormalGachaP,
        700 => StageTables.PremiumGachaP,
        _ => StageTables.LegendGachaP,
    };
}
