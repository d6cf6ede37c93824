using System.Numerics;
using Huewheel.Game.Ads;
using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame;
using Huewheel.Game.Lobby;
using Huewheel.Game.Online;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Scenes;

/// <summary>
/// Scene 1, the lobby between runs: top bar with the gems, the snail gacha, the play button, the
/// bottom menu and its windows, the daily reward, and the online overlays on top of everything.
/// </summary>
public static class LobbyScene
{
    public const int BuildIndex = 1;

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().BackgroundColor = Palette.MenuBackground.Bottom;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        // Every run's stage map is drawn here, before the play scene reads it.
        new GameObject("StageMixModule").AddComponent<StageMixModule>();

        var canvasObj = new GameObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var canvas = canvasObj.Transform;
        UiKit.Picture("LobbyBackground", canvas, Vector2.Zero, LobbyArt.Sprite(LobbyArt.Background));

        var manager = new GameObject("Manager_GameReady", canvas).AddComponent<LobbyController>();
        SoundSceneParts.AddToLobby(canvas);

        manager.UiTop = BuildTop(canvas, manager, out var data);
        manager.UiData = data;
        manager.UiMidSnail = BuildSnailPanel(canvas);
        manager.UiPlay = BuildPlay(canvas, manager);
        manager.UiBottom = BuildBottom(canvas, manager);
        BuildGachaResult(canvas, manager.UiMidSnail);

        BuildSettingWindow(canvas, manager);
        BuildStoreWindow(canvas, manager);
        BuildRewardWindow(canvas);
        // Above the windows' dimmers: "+150" rises off the gem counter when a free-gem video has paid out.
        var gain = UiKit.Label("GemGain", canvas, new Vector2(-200, 760), new Vector2(320, 90), "", 64, Palette.Gem);
        gain.GameObject.SetActive(false);
        manager.UiTop.GainText = gain;
        // Between the top bar and the windows' boxes, above their dimmers: a reward window may open with it.
        var leftRun = UiKit.Label("LastRunNotice", canvas, new Vector2(0, 722), new Vector2(1000, 90), "", 30, Palette.Text);
        leftRun.GameObject.AddComponent<LastRunNotice>().Label = leftRun;

        // Last, so the busy and error overlays cover every window.
        OnlineSceneParts.AddToLobby(canvas);
    }

    /// <summary>
    /// Draws art only. Touch comes from a separate hit area that repeats the view's position, so a
    /// view that is moved needs its hit area moved by the same amount.
    /// </summary>
    static SkeletonGraphic View(string name, Transform parent, Vector2 at, string art)
        => UiKit.View(name, parent, at, LobbyArt.Data(art));

    /// <summary>A transparent touch area with a button bound to an operation of the target.</summary>
    static Button HitArea(string name, Transform parent, Vector2 at, Vector2 size, Behaviour target, string operation)
    {
        // Bind finds the operation by its name and reports whether the target has it. Throwing
        // here stops the scene build at once, where ignoring the result would leave a button that
        // does nothing when pressed.
        var b = HitArea(name, parent, at, size);
        if (!b.Bind(target, operation)) throw new ArgumentException(target.GetType().Name + " has no operation " + operation);
        return b;
    }

    /// <summary>
    /// As above, with a fixed text passed on each press. One operation can so serve several
    /// buttons: OpenBottomMenu receives "store" from the gem icon and the entry's own name from a
    /// menu button.
    /// </summary>
    static Button HitArea(string name, Transform parent, Vector2 at, Vector2 size, Behaviour target, string operation, string argument)
    {
        var b = HitArea(name, parent, at, size);
        if (!b.Bind(target, operation, argument)) throw new ArgumentException(target.GetType().Name + " has no operation " + operation);
        return b;
    }

    /// <summary>
    /// As above, with a fixed number; the snail buttons use it to pass their price to
    /// SnailGacha.SetGacha.
    /// </summary>
    static Button HitArea(string name, Transform parent, Vector2 at, Vector2 size, Behaviour target, string operation, int argument)
    {
        var b = HitArea(name, parent, at, size);
        if (!b.Bind(target, operation, argument)) throw new ArgumentException(target.GetType().Name + " has no operation " + operation);
        return b;
    }

    static Button HitArea(string name, Transform parent, Vector2 at, Vector2 size)
    {
        size.Y = MathF.Max(size.Y, UiKit.MinButtonHeight);
        var g = UiKit.Node(name, parent, at, size);
        var img = g.AddComponent<Image>();
        img.Color = Color.Clear;
        var b = g.AddComponent<Button>();
        // The art under a hit area is drawn by the views; the press shows as a soft light over it.
        b.PressedScale = 1f;
        b.PressedHighlight = new Color(1f, 1f, 1f, 0.18f);
        return b;
    }

    /// <summary>A plain lobby button also clicks; the snails, the claim and the play button have sounds of their own.</summary>
    static Button Clicks(this Button b)
    {
        // Added after the button's operation, so it relies on Bind adding to what is already
        // bound. The sound player is looked up at the press and not at the build; with no instance
        // the press is silent and the operation still runs.
        b.Bind(() => LobbySounds.Instance?.PlayButtonSound());
        return b;
    }

    /// <summary>
    /// The window's hold on every touch inside its area (no area: the whole canvas), apart from its
    /// controls: it holds from its opening to the end of its closing, whatever its controls do.
    /// </summary>
    static WindowShield Shield(GameObject window, bool whileActive = false)
    {
        var shield = window.AddComponent<WindowShield>();
        shield.HoldWhileActive = whileActive;
        shield.ClosingSeconds = UiKit.DownSeconds;
        return shield;
    }

    // ---- bars and play ----

    static LobbyTopBar BuildTop(Transform canvas, LobbyController manager, out ProfileTexts data)
    {
        var root = UiKit.Node("UI_Top", canvas, new Vector2(0, 860), new Vector2(1040, 150));
        var top = root.AddComponent<LobbyTopBar>();
        top.TopBoxView = View("topbox", root.Transform, Vector2.Zero, LobbyArt.TopBox);
        top.TopGemView = View("topgem", root.Transform, new Vector2(-300, 0), LobbyArt.TopGem);
        top.TopStoreView = View("topstore", root.Transform, new Vector2(430, 0), LobbyArt.TopStore);

        // The texts come in with the bar and leave when "WaitEnd" is set.
        var texts = UiKit.Node("TopText", root.Transform, Vector2.Zero, new Vector2(1040, 150));
        texts.AddComponent<CanvasGroup>().Alpha = 1f;
        // Clear of the gem icon (its right edge is at x -372).
        var gem = UiKit.Label("Gemtxt", texts.Transform, new Vector2(-215, 0), new Vector2(250, 90), "", 54, Palette.Text, TextAlign.Left);
        UiKit.Label("HighStageCaption", texts.Transform, new Vector2(90, 22), new Vector2(240, 40), "BEST STAGE", 28, Palette.TextDim);
        var best = UiKit.Label("HighStage", texts.Transform, new Vector2(90, -22), new Vector2(240, 60), "", 48, Palette.Gold);
        var animator = texts.AddComponent<Animator>();
        animator.RuntimeAnimatorController = TopTextController();
        top.TextAnimator = animator;

        // The "gem +" icon is the way to the gem window that the bar's look promises.
        var store = HitArea("TopStoreBtn", root.Transform, new Vector2(430, 0), new Vector2(170, 150), manager, nameof(LobbyController.OpenBottomMenu), "store").Clicks();
        store.GameObject.SetActive(false);
        top.StoreButton = store.GameObject;

        data = texts.AddComponent<ProfileTexts>();
        data.GemText = gem;
        data.HighStage = best;
        return top;
    }

    static AnimatorController TopTextController()
    {
        var shown = new AnimationClip("TopText_in", loop: false).WithAlpha(new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.2f, 0f, Ease.Out), new Keyframe(0.5f, 1f)));
        var gone = new AnimationClip("TopText_out", loop: false).WithAlpha(new AnimationCurve(new Keyframe(0f, 1f, Ease.In), new Keyframe(0.3f, 0f)));
        var c = new AnimatorController("TopText");
        c.AddBool("WaitEnd");
        c.AddState("TopText_in", shown);
        c.AddState("TopText_out", gone);
        c.DefaultState = "TopText_in";
        c.AddTransition("TopText_in", "TopText_out", AnimatorCondition.If("WaitEnd"));
        return c;
    }

    static PlayButton BuildPlay(Transform canvas, LobbyController manager)
    {
        var root = new GameObject("UI_Play", canvas);
        root.Transform.LocalPosition = new Vector3(0, -470, 0);
        root.AddComponent<SkeletonGraphic>().Initialize(LobbyArt.Data(LobbyArt.PlayButton));
        var play = root.AddComponent<PlayButton>();
        var btn = HitArea("PlayBtn", root.Transform, Vector2.Zero, new Vector2(380, 380), manager, nameof(LobbyController.ClickPlayGame));
        btn.Bind(() => LobbySounds.Instance?.PlayStartSound());
        btn.GameObject.SetActive(false);
        play.Button = btn.GameObject;
        return play;
    }

    static readonly Vector2 BottomBarSize = new(1080, 220);

    static BottomBar BuildBottom(Transform canvas, LobbyController manager)
    {
        var root = new GameObject("UI_Bottom", canvas);
        root.Transform.LocalPosition = new Vector3(0, -850, 0);
        root.AddComponent<SkeletonGraphic>().Initialize(LobbyArt.Data(LobbyArt.Bottom));
        var bottom = root.AddComponent<BottomBar>();
        var group = new GameObject("BtnGroup", root.Transform);
        for (int i = 0; i < LobbyArt.MenuEntries.Length; i++)
        {
            string entry = LobbyArt.MenuEntries[i];
            HitArea(entry, group.Transform, new Vector2(LobbyArt.MenuX[i], 0), new Vector2(240, 180), manager, nameof(LobbyController.OpenBottomMenu), entry).Clicks();
        }
        group.SetActive(false);
        // The bar's buttons are drawn from its first frame but wake a second later: until then they look
        // asleep and an early tap waits for them. A bar beside the lobby, so the keys reach the rest too.
        var shield = Shield(root);
        shield.Size = BottomBarSize;
        shield.KeepsFocus = false;
        shield.Wakes(group, drawnAsleep: true);
        return bottom;
    }

    // ---- snail panel ----

    /// <summary>
    /// Where the "not enough gems" notice sits on the snail panel: on its own pill over the panel's last
    /// line (the chart's caption), which it stands in for while it shows, clear of the odds above.
    /// </summary>
    public static readonly Vector2 NoticeAt = new(0, -400), NoticeSize = new(920, 64);

    static SnailGacha BuildSnailPanel(Transform canvas)
    {
        var root = UiKit.Node("UI_Mid_Snail", canvas, new Vector2(0, 200), new Vector2(1000, 880));
        // The panel is part of the lobby beside its bars, not a window over it: the keys reach both.
        var shield = Shield(root);
        shield.KeepsFocus = false;
        var window = View("Snail_Window", root.Transform, Vector2.Zero, LobbyArt.SnailBox);
        var xIcon = View("X_Icon", root.Transform, new Vector2(440, 400), LobbyArt.CloseX);
        var snailIcon = View("Snail_Icon", root.Transform, new Vector2(-400, 330), LobbyArt.SnailIcon);

        var snails = new SkeletonGraphic[3];
        var labels = new Text[3];
        var texts = root.AddComponent<SnailOdds>();
        for (int i = 0; i < 3; i++)
        {
            float x = -320 + i * 320;
            snails[i] = View("buysnail" + (i + 1), root.Transform, new Vector2(x, 140), "buysnail" + (i + 1));
            int price = LobbyArt.SnailPrices[i];
            // Clear of the price pill above it.
            labels[i] = UiKit.Label("snail" + (char)('A' + i) + "_text", root.Transform, new Vector2(x, -150), new Vector2(316, 90),
                LobbyArt.SnailLabel(LobbyArt.TableOf(price)), 30, Palette.Text);
            labels[i].Color = Palette.Text.WithAlpha(0f);
            var chart = UiKit.Node("snail" + (char)('A' + i) + "_odds", root.Transform, new Vector2(x, -280), new Vector2(290, 180)).AddComponent<OddsChart>();
            chart.FadesWith = labels[i];
            chart.SetTable(LobbyArt.TableOf(price));
        }
        texts.SnailAText = labels[0];
        texts.SnailBText = labels[1];
        texts.SnailCText = labels[2];

        var panel = root.AddComponent<SnailGacha>();
        // Under the odds labels, inside the panel's bottom edge: it never covers a label.
        var error = Notice("ErrorText", root.Transform, "Not enough gems for this snail");
        error.GameObject.SetActive(false);

        var group = new GameObject("Snail_BtnGroup", root.Transform);
        var buttons = new Button[3];
        for (int i = 0; i < 3; i++)
            buttons[i] = HitArea("snail" + (i + 1) + "btn", group.Transform, new Vector2(-320 + i * 320, 80), new Vector2(300, 420), panel, nameof(SnailGacha.SetGacha), LobbyArt.SnailPrices[i]);
        group.SetActive(false);
        var xBtn = HitArea("_X_IconBtn", root.Transform, new Vector2(440, 400), new Vector2(140, 140), panel, nameof(SnailGacha.UiDown)).Clicks();
        xBtn.GameObject.SetActive(false);
        shield.Wakes(group, drawnAsleep: true);
        shield.Wakes(xBtn.GameObject, drawnAsleep: true);
        var iconBtn = HitArea("_Snail_IconBtn", root.Transform, new Vector2(-400, 330), new Vector2(180, 180), panel, nameof(SnailGacha.UiUp)).Clicks();
        iconBtn.GameObject.SetActive(false);

        panel.SnailButtonGroup = group;
        panel.SnailWindow = window.GameObject;
        panel.XIcon = xIcon.GameObject;
        panel.XIconButton = xBtn.GameObject;
        panel.SnailIcon = snailIcon.GameObject;
        panel.SnailIconButton = iconBtn.GameObject;
        panel.SnailAAnimation = snails[0];
        panel.SnailBAnimation = snails[1];
        panel.SnailCAnimation = snails[2];
        panel.UiSnailText = texts;
        panel.ErrorText = error.GameObject;
        panel.Snail1Button = buttons[0];
        panel.Snail2Button = buttons[1];
        panel.Snail3Button = buttons[2];
        return panel;
    }

    static Text Notice(string name, Transform parent, string text)
    {
        var g = UiKit.Node(name, parent, NoticeAt, NoticeSize);
        // The pill first: the text on the same object draws over it.
        var pill = g.AddComponent<Image>();
        pill.Sprite = new Sprite(name + "Pill", NoticeSize,
            Shape.Rect(Vector2.Zero, NoticeSize, NoticeSize.Y * 0.5f, Palette.ButtonDanger.Darker(0.35f)),
            Shape.Rect(Vector2.Zero, NoticeSize - new Vector2(6, 6), NoticeSize.Y * 0.5f - 3, Palette.Panel));
        pill.RaycastTarget = false;
        var t = g.AddComponent<Text>();
        t.Content = text;
        t.FontSize = 32;
        t.Color = Palette.ButtonDanger.Lighter(0.3f);
        t.Effect = TextEffect.Shadow;
        return t;
    }

    static void BuildGachaResult(Transform canvas, SnailGacha panel)
    {
        var result = new GameObject("Gacha_obj", canvas);
        result.Transform.LocalPosition = new Vector3(0, 200, 0);
        // The drawn number stands over the whole lobby until the run starts.
        Shield(result, whileActive: true);
        var view = View("sa_Gacha", result.Transform, Vector2.Zero, LobbyArt.Gacha);
        view.GameObject.AddComponent<SnailResultView>();
        result.SetActive(false);
        panel.GachaObject = result;
    }

    // ---- windows ----

    static SettingsWindow BuildSettingWindow(Transform canvas, LobbyController manager)
    {
        var root = new GameObject("ui_window_setting", canvas);
        var shield = Shield(root);
        var w = root.AddComponent<SettingsWindow>();
        var t = root.Transform;
        w.PopupBoxView = View("popupbox", t, new Vector2(0, -95), LobbyArt.SettingBox);
        w.PopupTextView = View("popuptext", t, new Vector2(0, 500), LobbyArt.SettingTitle);
        w.LoginStateView = View("loginstate", t, new Vector2(0, 300), LobbyArt.LoginState);
        w.SoundView = View("sg_sound", t, new Vector2(0, 110), LobbyArt.Sound);
        w.VibrationView = View("sg_vibration", t, new Vector2(0, -70), LobbyArt.Vibration);
        w.LogoutView = View("logout", t, new Vector2(0, -600), LobbyArt.Logout);
        w.XButtonXView = View("xbutton", t, new Vector2(390, 520), LobbyArt.CloseX);

        var group = new GameObject("BtnGroup", t);
        HitArea("SoundBtn", group.Transform, new Vector2(0, 110), new Vector2(720, 150), w, nameof(SettingsWindow.OnOffSound)).Clicks();
        HitArea("VibrationBtn", group.Transform, new Vector2(0, -70), new Vector2(720, 150), w, nameof(SettingsWindow.OnOffVibration)).Clicks();
        HitArea("LogoutBtn", group.Transform, new Vector2(0, -600), new Vector2(560, 150), w, nameof(SettingsWindow.LogOutButton)).Clicks();
        HitArea("SettingCloseBtn", group.Transform, new Vector2(390, 520), new Vector2(150, 150), manager, nameof(LobbyController.CloseBottomMenu), "setting").Clicks();
        VolumeRow(group.Transform, "Music", -250, w, nameof(SettingsWindow.MusicVolumeDown), nameof(SettingsWindow.MusicVolumeUp), out var musicText);
        VolumeRow(group.Transform, "Effects", -430, w, nameof(SettingsWindow.EffectsVolumeDown), nameof(SettingsWindow.EffectsVolumeUp), out var effectsText);
        w.MusicVolumeText = musicText;
        w.EffectsVolumeText = effectsText;
        group.SetActive(false);
        shield.Wakes(group, drawnAsleep: true);
        w.ButtonGroup = group;
        return w;
    }

    /// <summary>A volume's row: its name, a minus, the value, a plus (each press a step of ten).</summary>
    static void VolumeRow(Transform group, string name, float y, SettingsWindow w, string down, string up, out Text value)
    {
        // Drawn as the switch rows above it are: a shaded row, the name where theirs stand.
        var size = new Vector2(720, 150);
        UiKit.Picture(name + "VolumeRow", group, new Vector2(0, y), new Sprite(name + "VolumeRow", size,
            Shape.Rect(Vector2.Zero, size, UiKit.Corner, new Color(0, 0, 0, 0.22f)),
            Shape.Symbol(new Vector2(-290, 0), GlyphKind.Speaker, 32, Palette.Text)));
        UiKit.Label(name + "VolumeLabel", group, new Vector2(-105, y), new Vector2(250, 110), name, 50, Palette.Text, TextAlign.Left).Effect = TextEffect.None;
        UiKit.Button(name + "VolumeDown", group, new Vector2(70, y), new Vector2(120, 120), "-", w, down, UiKit.ButtonStyle.Secondary).Clicks();
        value = UiKit.Label(name + "VolumeValue", group, new Vector2(183, y), new Vector2(100, 110), "", 46, Palette.Text);
        value.Effect = TextEffect.None;
        UiKit.Button(name + "VolumeUp", group, new Vector2(295, y), new Vector2(120, 120), "+", w, up, UiKit.ButtonStyle.Secondary).Clicks();
    }

    static GemWindow BuildStoreWindow(Transform canvas, LobbyController manager)
    {
        var root = new GameObject("ui_window_store", canvas);
        var shield = Shield(root);
        var t = root.Transform;
        var box = View("popupbox", t, Vector2.Zero, LobbyArt.StoreBox);
        var title = View("popuptext", t, new Vector2(0, 370), LobbyArt.StoreTitle);
        var offer = View("adfreeGem", t, new Vector2(0, -20), LobbyArt.AdFreeGem);
        var x = View("xbutton", t, new Vector2(390, 390), LobbyArt.CloseX);

        var group = new GameObject("Btn", t);
        var video = HitArea("AdFreeGemBtn", group.Transform, new Vector2(0, -200), new Vector2(600, 150));
        // The video component belongs to the online parts, placed after this window.
        video.Bind(() => FreeGemVideo.Instance?.ShowNormalAd());
        video.Clicks();
        HitArea("StoreCloseBtn", group.Transform, new Vector2(390, 390), new Vector2(150, 150), manager, nameof(LobbyController.CloseBottomMenu), "store").Clicks();
        group.SetActive(false);
        shield.Wakes(group, drawnAsleep: true);

        var w = root.AddComponent<GemWindow>();
        w.PopupBox = box.GameObject;
        w.PopupText = title.GameObject;
        w.AdfreeGem = offer.GameObject;
        w.XButton = x.GameObject;
        return w;
    }

    static DailyRewardWindow BuildRewardWindow(Transform canvas)
    {
        var root = new GameObject("ui_window_reward", canvas);
        var shield = Shield(root);
        var t = root.Transform;
        var box = View("popupbox", t, Vector2.Zero, LobbyArt.RewardBox);
        var title = View("popuptext", t, new Vector2(0, 520), LobbyArt.RewardTitle);
        var days = new GameObject("rewardwindow", t);
        for (int d = 1; d <= 7; d++)
        {
            var panel = View("reward" + d, days.Transform, new Vector2(0, 60), "reward" + d);
            panel.GameObject.SetActive(false);
        }
        var claim = View("rewardbtn", t, new Vector2(0, -400), LobbyArt.RewardButton);
        var x = View("xbutton", t, new Vector2(410, 530), LobbyArt.CloseX);

        var w = root.AddComponent<DailyRewardWindow>();
        var group = new GameObject("RewardBtn", t);
        HitArea("RewardClaimBtn", group.Transform, new Vector2(0, -400), new Vector2(560, 150), w, nameof(DailyRewardWindow.CloseReward));
        HitArea("RewardCloseBtn", group.Transform, new Vector2(410, 530), new Vector2(150, 150), w, nameof(DailyRewardWindow.CloseReward));
        group.SetActive(false);
        shield.Wakes(group, drawnAsleep: true);

        w.PopupBox = box.GameObject;
        w.PopupText = title.GameObject;
        w.RewardButton = claim.GameObject;
        w.RewardWindow = days;
        w.XButton = x.GameObject;
        w.ControlGroup = group;
        return w;
    }
}
