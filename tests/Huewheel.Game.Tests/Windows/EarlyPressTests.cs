/*
 * Opens windows in a headless game and presses a control or the back key before the controls have
 * woken, then checks that the press is held, made on waking, or refused if the window closes
 * first. Each entry in Cases describes one window; Begin starts its game, opens the window and
 * stops a quarter of a second in, and the theories press from there and wait for the case's Done.
 * Refusal and Drawn learn what would be on the screen by collecting shapes into a render list.
 */
using System.Numerics;
using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame;
using Huewheel.Game.Lobby;
using Huewheel.Game.PlayerData;
using Huewheel.Game.Tests.Gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Input;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;
using static Huewheel.Game.Tests.Lobby.LobbyKit;

namespace Huewheel.Game.Tests.Windows;

/// <summary>
/// A tap or key that comes while a window's controls are still waking is not lost: it is kept and
/// made when they wake, or given up when the window goes first. Until then the controls look asleep.
/// </summary>
public sealed class EarlyPressTests
{
    /// <summary>
    /// One window: how to reach and open it, the control tapped early, the back key's meaning there (or
    /// none), and what shows that the press was made.
    /// </summary>
    sealed record Case(
        Func<IDisposable> Start,
        Action<HeadlessGameFixture> Open,
        string Control,
        Func<HeadlessGameFixture, bool> Done,
        bool EscapeDoesIt = true,
        float WakeSeconds = 1f,
        bool Veiled = true);

    /// <summary>
    /// Start gives back either a StageFixture that wraps the game or the game fixture itself; any
    /// other type fails the cast.
    /// </summary>
    static HeadlessGameFixture Fixture(IDisposable d) => d is StageFixture s ? s.Game : (HeadlessGameFixture)d;

    static IDisposable RichLobby()
    {
        var f = StartLobby();
        PlayerProfile.Gem = "1000";
        return f;
    }

    /// <summary>
    /// Starts at Day1 and waits for scene 1 without StartLobby, since here the reward window opens
    /// by itself and the case's Open has nothing to do.
    /// </summary>
    static IDisposable FreshLobby()
    {
        var f = new HeadlessGameFixture(startScene: "lobby", seed: 1, now: Day1);
        UntilScene(f, 1);
        return f;
    }

    static IDisposable Stage() => new StageFixture(stage: 1, items: () => RunItems.ItemFrozen = true);

    static void OpenShop(HeadlessGameFixture f)
    {
        StageController.Instance!.GameWin();
        Assert.True(f.RunUntil(() => StageController.Instance.IsInvoking(nameof(StageController.OpenStore)) == false, 3), "the shop never opened");
    }

    /// <summary>
    /// The two seconds outlast the 1.5 the lost window takes to wake, and ExitGetResult is then
    /// called directly rather than by tapping ResultBtn.
    /// </summary>
    static void OpenResult(HeadlessGameFixture f)
    {
        StageController.Instance!.GameOver();
        f.RunSeconds(2f);
        StageController.Instance.ExitGetResult();
    }

    static bool Shown(string name) => GameObject.Find(name) != null;

    // The bar comes back with its buttons still to wake as a window it opened closes.
    static void BackFromSettings(HeadlessGameFixture f)
    {
        // A second and a half is past the settings window's one-second wake, so the close click
        // acts at once instead of being kept.
        f.Host.Click("setting");
        f.RunSeconds(1.5f);
        f.Host.Click("SettingCloseBtn");
        // Past the window's closing, which holds the taps on it until it is down.
        f.RunSeconds(UiKit.DownSeconds);
    }

    /// <summary>
    /// WakeSeconds must be longer than the quarter second Begin lets pass, or the control would be
    /// awake before the press; the shortest, pause at 0.5, leaves another quarter second. The waits
    /// allow WakeSeconds plus one, so pause gets 1.5 seconds.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["settings"] = new(RichLobby, f => f.Host.Click("setting"), "SettingCloseBtn", _ => !LobbyController.Instance!.SettingWindow!.IsOpen),
        ["settings, a switch"] = new(RichLobby, f => f.Host.Click("setting"), "SoundBtn", _ => LocalPrefs.GetInt("sound") == 1, EscapeDoesIt: false),
        ["gem window"] = new(RichLobby, f => f.Host.Click("store"), "StoreCloseBtn", _ => !LobbyController.Instance!.StoreWindow!.IsOpen, WakeSeconds: 0.7f),
        // The claim closes the window as it pays.
        ["daily reward"] = new(FreshLobby, _ => { }, "RewardClaimBtn", _ => Any("ui_window_reward")?.GetComponent<DailyRewardWindow>()?.IsOpen == false),
        ["snail panel"] = new(RichLobby, _ =>
            {
                Snail.UiDown();
                Snail.UiUp();
            }, "snail1btn", _ => Any("Gacha_obj")?.ActiveSelf == true, EscapeDoesIt: false),
        ["bottom bar"] = new(RichLobby, BackFromSettings, "store", _ => LobbyController.Instance!.StoreWindow!.IsOpen, EscapeDoesIt: false),
        ["pause"] = new(Stage, f => f.Host.Click("PauseBtn"), "ResumeBtn", _ => !Shown("PauseWindow") && StageController.Instance!.CurGameState == GameState.Play, EscapeDoesIt: false, WakeSeconds: 0.5f, Veiled: false),
        ["lost"] = new(Stage, _ => StageController.Instance!.GameOver(), "ResultBtn", _ => Shown("GameOverWindow2"), WakeSeconds: 1.5f, Veiled: false),
        ["result"] = new(Stage, OpenResult, "SaveExitBtn", _ => Shown("ConnectWindow") || SceneManager.GetActiveScene().BuildIndex == 1, Veiled: false),
        ["item shop"] = new(Stage, OpenShop, "ItemBtn_x", f => LocalPrefs.GetInt("StageNum") == 2 && ItemShop.Instance!.IsInvoking(nameof(ItemShop.NextScene))),
    };

    /// <summary>
    /// The theories get the key and look the Case up, because its delegates cannot be serialised as
    /// test data.
    /// </summary>
    public static TheoryData<string> Windows() => new(Cases.Keys);

    public static TheoryData<string> VeiledWindows() => new(Cases.Where(c => c.Value.Veiled).Select(c => c.Key));

    public static TheoryData<string> EscapeWindows() => new(Cases.Where(c => c.Value.EscapeDoesIt).Select(c => c.Key));

    static (HeadlessGameFixture F, IDisposable D) Begin(Case c)
    {
        var d = c.Start();
        var f = Fixture(d);
        // A stage needs a ball on the board before its window is opened; where there is no rack
        // the wait is skipped.
        if (BallRack.Instance != null) Assert.True(f.RunUntil(() => BallRack.Instance.BallsOnBoard >= 1, 8), "no balls were dealt");
        c.Open(f);
        f.RunSeconds(0.25f);
        return (f, d);
    }

    static Button Control(string name) => (Any(name) ?? throw new Xunit.Sdk.XunitException("no object \"" + name + "\"")).GetComponent<Button>()!;

    static void TapAt(HeadlessGameFixture f, string control)
    {
        // Taps the place on the screen rather than the button by name, and gives the input two
        // frames so KeptPress can be read straight after.
        f.Host.TapScreen(CanvasSpace.ToScreen(CanvasSpace.CentreOf(Any(control)!)));
        f.RunFrames(2);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void ATapOnAControlStillWakingIsMadeWhenItWakes(string window)
    {
        var c = Cases[window];
        var (f, d) = Begin(c);
        using var _ = d;
        var control = Control(c.Control);
        Assert.False(control.IsActiveAndEnabled, window + ": the control was awake already; the case tests nothing");

        TapAt(f, c.Control);

        // Checked before Settle, while the press is still waiting; once made it is gone from
        // KeptPress.
        Assert.Same(control, EventSystem.Current!.KeptPress);
        Assert.False(c.Done(f), window + ": the press was made before the control woke");
        Assert.True(Settle(f, () => c.Done(f), c.WakeSeconds + 1f), window + ": the kept tap was never made");
        // The press may have changed the scene, so having no event system at all also passes.
        Assert.Null(EventSystem.Current?.KeptPress);
    }

    [Theory]
    [MemberData(nameof(VeiledWindows))]
    public void AControlStillWakingIsDrawnDimmedUntilItWakes(string window)
    {
        var c = Cases[window];
        var (f, d) = Begin(c);
        using var _ = d;
        var control = Control(c.Control);
        Assert.False(control.IsActiveAndEnabled, window + ": the control was awake already; the case tests nothing");
        var size = control.GetComponent<UIRect>()!.Size;
        var veil = VeilOver(control);
        // Collects afresh at each call. Thickness 0 is the dimming shape, as the ring round a kept
        // control has a thickness above 0, and the size must equal the control's exactly.
        bool Dimmed() => Drawn(veil).Any(s => s.Thickness == 0 && s.Size == size);

        Assert.True(Dimmed(), window + ": the sleeping control is drawn as if awake");
        Assert.True(Settle(f, () => control.IsActiveAndEnabled, c.WakeSeconds + 1f), window + ": the control never woke");
        f.RunFrames(1);
        Assert.False(Dimmed(), window + ": the control is still dimmed after it woke");
    }

    [Theory]
    [MemberData(nameof(EscapeWindows))]
    public void TheBackKeyDuringTheOpeningIsMadeWhenTheWindowWakes(string window)
    {
        var c = Cases[window];
        var (f, d) = Begin(c);
        using var _ = d;

        f.Host.Press(KeyCode.Escape);

        Assert.False(c.Done(f), window + ": the back key acted before the window woke");
        Assert.True(Settle(f, () => c.Done(f), c.WakeSeconds + 1f), window + ": the back key pressed during the opening was dropped");
    }

    [Fact]
    public void KeysPressedDuringTheOpeningAreMadeInOrderOnceTheControlsWake()
    {
        using var f = StartLobby();
        f.Host.Click("setting");
        f.RunSeconds(0.3f);
        // Tab shows the ring on the first control (the close, top right), Tab again moves to the sound switch, Enter flips it.
        f.Host.Press(KeyCode.Tab);
        f.Host.Press(KeyCode.Tab);
        f.Host.Press(KeyCode.Return);
        // Still 0 shows that Enter has not acted yet; at 0.3 seconds the controls sleep.
        Assert.Equal(0, LocalPrefs.GetInt("sound"));

        Assert.True(Settle(f, () => LocalPrefs.GetInt("sound") == 1, 2f), "the keys pressed while the window came up were dropped");
        // Focus on the sound switch shows that both Tabs were made before Enter; after one Tab,
        // Enter would have pressed the close button, and the window still being open rules that
        // out.
        Assert.Equal("SoundBtn", EventSystem.Current!.Focused?.Name);
        Assert.True(LobbyController.Instance!.SettingWindow!.IsOpen);
    }

    [Fact]
    public void AKeptTapIsGivenUpWhenItsWindowClosesBeforeWaking()
    {
        using var f = StartLobby();
        f.Host.Click("setting");
        f.RunSeconds(0.3f);
        TapAt(f, "SoundBtn");
        Assert.NotNull(EventSystem.Current!.KeptPress);

        var tappedAt = CanvasSpace.CentreOf(Any("SoundBtn")!);
        // Closed through the controller, since the close button is asleep too and a tap on it
        // would only be kept.
        LobbyController.Instance!.CloseBottomMenu("setting");
        f.RunFrames(2);

        // The player sees the kept tap refused where it was given, for a moment.
        Assert.Null(EventSystem.Current.KeptPress);
        var marks = Refusal(EventSystem.Current);
        Assert.Equal(2, marks.Count);
        Assert.All(marks, m => Assert.True(Vector2.Distance(m, tappedAt) < 1f, "the refusal is drawn at " + m + ", the tap was at " + tappedAt));
        f.RunSeconds(EventSystem.RefusalSeconds);
        Assert.Empty(Refusal(EventSystem.Current));
        // Runs on past the moment the controls would have woken, then opens the window again, so a
        // kept tap that came back late or on the next opening would set sound to 1.
        f.RunSeconds(1f);

        Assert.Null(EventSystem.Current.KeptPress);
        Assert.Equal(0, LocalPrefs.GetInt("sound"));
        f.Host.Click("setting");
        f.RunSeconds(1.5f);
        Assert.Equal(0, LocalPrefs.GetInt("sound"));
    }

    [Fact]
    public void AWakingControlIsDrawnDimmedAndTheKeptOneRingedUntilItWakes()
    {
        using var f = StartLobby();
        f.Host.Click("setting");
        f.RunSeconds(0.5f);
        var veil = Any("ui_window_setting_WakeVeil")!.GetComponent<WakeVeil>()!;
        // One veil over each of the window's eight controls (close, two switches, four volume steps, sign-out).
        Assert.Equal(8, Drawn(veil).Count);

        // The kept control adds a ring to the eight dimming shapes, which makes nine.
        TapAt(f, "VibrationBtn");
        var shapes = Drawn(veil);
        Assert.Equal(9, shapes.Count);
        Assert.Contains(shapes, s => s.Thickness > 0);

        // 0.5 and 0.6 seconds plus the tap's two frames come to just over the one second the
        // window takes to wake.
        f.RunSeconds(0.6f);
        Assert.True(Control("SoundBtn").IsActiveAndEnabled);
        Assert.Empty(Drawn(veil));
    }

    /// <summary>
    /// Climbs from the control to the nearest shield that wakes it and finds the veil below it by
    /// name: ui_window_setting gives ui_window_setting_WakeVeil.
    /// </summary>
    static WakeVeil VeilOver(Button control)
    {
        for (var t = control.Transform.ParentTransform; t != null; t = t.ParentTransform)
            if (t.GameObject.GetComponent<WindowShield>() is { } w && w.Wakes(control))
                return t.Find(w.Name + "_WakeVeil")?.GameObject.GetComponent<WakeVeil>() ?? throw new Xunit.Sdk.XunitException(w.Name + " has no veil");
        throw new Xunit.Sdk.XunitException("no window wakes " + control.Name);
    }

    /// <summary>Where the event system draws a refusal's mark (canvas), one entry per shape.</summary>
    static List<Vector2> Refusal(EventSystem events)
    {
        var list = new RenderList();
        events.Collect(list);
        var at = new List<Vector2>();
        // The colour alone tells a refusal's shapes from the rest; the centre goes through the
        // item's transform to give its place on the canvas, where it can be compared with the tap.
        foreach (var item in list.Items)
            if (item.Shape.Color == events.RefusalColor) at.Add(Vector2.Transform(item.Shape.Center, item.Transform));
        return at;
    }

    static List<Shape> Drawn(WakeVeil veil)
    {
        var list = new RenderList();
        veil.Collect(list);
        var shapes = new List<Shape>();
        foreach (var item in list.Items) shapes.Add(item.Shape);
        return shapes;
    }
}
