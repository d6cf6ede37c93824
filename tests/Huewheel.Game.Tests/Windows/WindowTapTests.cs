using System.Globalization;
using System.Numerics;
using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame;
using Huewheel.Game.Lobby;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Game.Tests.Gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;
using static Huewheel.Game.Tests.Lobby.LobbyKit;

namespace Huewheel.Game.Tests.Windows;

/// <summary>
/// Every window takes the taps on it from the frame it starts to open until it has finished closing:
/// taps at its controls' points while it opens and while it closes, and a quick second tap on its close
/// control, change nothing that lies beneath it (gems, scene, stored keys, other windows, balls).
/// </summary>
public sealed class WindowTapTests
{
    /// <summary>
    /// One window: how to reach it, how to open it, its controls, which control closes it (first tap of
    /// a double tap), what of the probe belongs to the window itself, and what the close itself changes.
    /// </summary>
    sealed record Case(
        Func<IDisposable> Start,
        Action<HeadlessGameFixture> Open,
        string[] Controls,
        float[] OpeningMoments,
        string? CloseControl,
        string[] Own,
        Action<HeadlessGameFixture>? AfterClose = null,
        bool Animates = true,
        bool ProbeAfterOpen = false,
        Action<HeadlessGameFixture>? Then = null);

    static HeadlessGameFixture Fixture(IDisposable d) => d switch
    {
        HeadlessGameFixture f => f,
        StageFixture s => s.Game,
        _ => throw new InvalidOperationException("unknown fixture"),
    };

    // Lobby with gems for the dearest snail: a tap that reaches a snail buys it.
    static IDisposable RichLobby()
    {
        var f = StartLobby();
        PlayerProfile.Gem = "1000";
        return f;
    }

    // The lobby's first frames, with the daily reward coming up over the play button.
    static IDisposable FreshLobby()
    {
        var f = new HeadlessGameFixture(startScene: "lobby", seed: 1, now: Day1);
        UntilScene(f, 1);
        return f;
    }

    static IDisposable Stage() => new StageFixture(stage: 1, items: () => RunItems.ItemFrozen = true);

    static IDisposable Title()
    {
        var f = new HeadlessGameFixture(seed: 1);
        Assert.True(f.RunUntil(() => TitleScreen.Instance?.TapToPlay?.ActiveSelf == true, 20), "the title never became ready");
        return f;
    }

    // Up to just before the controls wake (1 s after the opening).
    static readonly float[] FirstSecond = { 0.02f, 0.3f, 0.6f, 0.8f };

    static readonly Dictionary<string, Case> Cases = new()
    {
        ["settings"] = new(RichLobby, f => f.Host.Click("setting"),
            new[] { "SoundBtn", "VibrationBtn", "LogoutBtn", "SettingCloseBtn" }, FirstSecond, "SettingCloseBtn", new[] { "setting", "bar" }),
        ["gem window"] = new(RichLobby, f => f.Host.Click("store"),
            new[] { "AdFreeGemBtn", "StoreCloseBtn" }, new[] { 0.02f, 0.3f, 0.55f }, "StoreCloseBtn", new[] { "store", "bar" }),
        ["gem window from the top bar"] = new(RichLobby, f => f.Host.Click("TopStoreBtn"),
            new[] { "AdFreeGemBtn", "StoreCloseBtn" }, new[] { 0.02f, 0.5f }, "StoreCloseBtn", new[] { "store", "bar" }),
        // The claim lies over the play button; the claim itself adds its 100 gems.
        ["daily reward"] = new(FreshLobby, _ => { },
            new[] { "RewardClaimBtn", "RewardCloseBtn" }, FirstSecond, "RewardClaimBtn", new[] { "reward", "bar" },
            f => Assert.True(Settle(f, () => PlayerProfile.Gem == "100", 5), "the claim did not pay; gems " + PlayerProfile.Gem)),
        ["snail panel"] = new(RichLobby, _ => { },
            new[] { "snail1btn", "snail2btn", "snail3btn", "_X_IconBtn" }, Array.Empty<float>(), "_X_IconBtn", new[] { "snail" }),
        // The drawn number stands over the lobby for 2 s; then the run starts by itself.
        ["snail result"] = new(RichLobby, f =>
            {
                f.Host.Click("snail1btn");
                Assert.True(Settle(f, () => Any("Gacha_obj")?.ActiveSelf == true, 5), "no result");
            },
            new[] { "PlayBtn", "setting", "store", "TopStoreBtn", "snail3btn" }, new[] { 0.02f, 0.6f, 1.2f }, null,
            new[] { "gems", "prefs", "snail" }),
        // The pause button over a ball: the tap pauses and shoots nothing; the buttons wake 0.45 s in.
        ["pause"] = new(Stage, f => { BallsUnder("PauseBtn"); f.Host.Click("PauseBtn"); },
            new[] { "ResumeBtn", "ExitBtn" }, new[] { 0.02f, 0.15f, 0.3f }, "ResumeBtn", new[] { "pause", "time", "state" }),
        ["lost"] = new(Stage, _ => StageController.Instance!.GameOver(),
            new[] { "RetryVideoBtn", "ResultBtn" }, FirstSecond, "ResultBtn", new[] { "lost", "result", "state", "items", "shots" }),
        ["item shop"] = new(Stage, f =>
            {
                StageController.Instance!.GameWin();
                Assert.True(f.RunUntil(() => ItemShop.Instance != null && GameObject.Find("ItemShopBox") != null && StageController.Instance.IsInvoking(nameof(StageController.OpenStore)) == false, 3));
            },
            new[] { "ItemBtn_ghost", "ItemBtn_frozen", "ItemBtn_snail", "ItemBtn_shield", "ItemBtn_onebyone", "ItemBtn_x" }, FirstSecond, null,
            new[] { "state", "shots" }, ProbeAfterOpen: true),
        // A failed record read late, over a title that became ready: the error window's OK lies over TAP TO PLAY.
        ["title error"] = new(Title, f => { TitleScreen.Instance!.LoginFail(); f.RunSeconds(0.6f); },
            new[] { "ErrorWindowCloseBtn" }, Array.Empty<float>(), "ErrorWindowCloseBtn", new[] { "error", "login", "busy" }, Animates: false,
            // Back at the sign-in choices with TAP TO PLAY shown: each choice takes its own taps.
            Then: f =>
            {
                foreach (var choice in new[] { "GameServicesLoginBtn", "SocialLoginBtn", "GuestLoginBtn" })
                    Assert.Equal(choice, EventSystem.Current?.ButtonAt(PointOf(choice))?.Name);
            }),
    };

    public static TheoryData<string> Windows() => new(Cases.Keys);

    static Vector2 PointOf(string control)
    {
        var g = Any(control) ?? throw new Xunit.Sdk.XunitException("no object \"" + control + "\"");
        return CanvasSpace.CentreOf(g);
    }

    static void Tap(HeadlessGameFixture f, Vector2 canvasPoint)
    {
        f.Host.TapScreen(CanvasSpace.ToScreen(canvasPoint));
        f.RunFrames(2);
    }

    /// <summary>What lies beneath the windows, as a player or the record would see it.</summary>
    static SortedDictionary<string, string> Probe(HeadlessGameFixture f)
    {
        var gm = StageController.Instance;
        var lobby = LobbyController.Instance;
        var p = new SortedDictionary<string, string>
        {
            ["gems"] = PlayerProfile.Gem ?? "",
            ["scene"] = f.Host.Scene.BuildIndex + "/" + f.Host.Runtime.PendingSceneLoad,
            ["run"] = (lobby?.IsInvoking(nameof(LobbyController.GoGameScene)) ?? false).ToString(),
            ["prefs"] = string.Join(",", new[] { "sound", "vibration", "GachaSnail", "StageNum", "Retry" }.Select(k => k + "=" + LocalPrefs.GetInt(k))),
            ["busy"] = (Busy || ErrorShown).ToString(),
            ["overlays"] = ServiceOverlays.Count.ToString(CultureInfo.InvariantCulture),
            ["setting"] = (lobby?.SettingWindow?.IsOpen ?? false).ToString(),
            ["store"] = (lobby?.StoreWindow?.IsOpen ?? false).ToString(),
            ["bar"] = (GameObject.Find("BtnGroup") != null).ToString(),
            ["snail"] = lobby == null ? "" : SnailGacha.IsSnailOn.ToString(),
            ["reward"] = (Any("ui_window_reward")?.GetComponent<DailyRewardWindow>()?.IsOpen ?? false).ToString(),
            ["state"] = gm?.CurGameState.ToString() ?? "",
            ["pause"] = (GameObject.Find("PauseWindow") != null).ToString(),
            ["time"] = Time.TimeScale.ToString(CultureInfo.InvariantCulture),
            ["lost"] = (GameObject.Find("GameOverWindow1") != null).ToString(),
            ["result"] = (GameObject.Find("GameOverWindow2") != null).ToString(),
            ["items"] = string.Join(",", RunItems.ItemGhost, RunItems.ItemFrozen, RunItems.ItemSnailExtra, RunItems.ItemShield1, RunItems.ItemOneByOne),
            // Frozen balls never move by themselves while the stage is played: one that flies was shot.
            // (Once a stage has ended its balls are the stage's to clear away; the windows list it as their own.)
            ["shots"] = Balls().Count(b => b.CurBallState != BallState.Ready || b.Body != null && b.Body.Velocity.LengthSquared() > 0.01f).ToString(CultureInfo.InvariantCulture),
            ["error"] = (TitleScreen.Instance?.ErrorWindow?.ActiveSelf ?? false).ToString(),
            ["login"] = (TitleScreen.Instance?.LoginButton?.ActiveSelf ?? false).ToString(),
        };
        return p;
    }

    static IEnumerable<Ball> Balls()
    {
        var group = BallRack.Instance?.StageBallGroup;
        if (group == null) yield break;
        for (int i = 0; i < group.Transform.ChildCount; i++)
            if (group.Transform.GetChild(i).GameObject.GetComponent<Ball>() is { Removed: false } b) yield return b;
    }

    static void Same(SortedDictionary<string, string> before, HeadlessGameFixture f, string[] own, string when)
    {
        var now = Probe(f);
        foreach (var (k, v) in before)
        {
            if (own.Contains(k)) continue;
            Assert.True(v == now[k], when + ": \"" + k + "\" changed beneath the window: " + v + " -> " + now[k]);
        }
    }

    // A ball under the control's point, when the stage has balls: a tap that reached the world would shoot it.
    static void BallsUnder(string control)
    {
        if (BallRack.Instance == null || Camera.Main == null) return;
        var ball = Balls().FirstOrDefault();
        if (ball == null) return;
        var s = CanvasSpace.ToScreen(PointOf(control));
        var w = Camera.Main.ScreenToWorldPoint(new Vector3(s, 0));
        ball.Transform.Position = new Vector3(w.X, w.Y, 0);
        if (ball.Body != null)
        {
            ball.Body.Position = new Vector2(w.X, w.Y);
            ball.Body.Velocity = Vector2.Zero;
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void AWindowTakesEveryTapOnItFromItsOpeningToTheEndOfItsClosing(string window)
    {
        var c = Cases[window];
        using var d = c.Start();
        var f = Fixture(d);
        if (BallRack.Instance != null) Assert.True(f.RunUntil(() => Balls().Count() >= 2, 8), "no balls were dealt");
        var beneath = Probe(f);

        // Opening: taps at every control's point at moments across the window's first second.
        c.Open(f);
        // The shop's opening itself clears the run's items: what lies beneath is what it leaves.
        if (c.ProbeAfterOpen) beneath = Probe(f);
        float age = 0f;
        foreach (float at in c.OpeningMoments)
        {
            if (at > age) { f.RunSeconds(at - age); age = at; }
            foreach (var control in c.Controls)
            {
                BallsUnder(control);
                Tap(f, PointOf(control));
                age += 2 * f.Host.FrameSeconds;
                Same(beneath, f, c.Own, window + ", " + control + " at " + at.ToString("0.00", CultureInfo.InvariantCulture) + " s into the opening");
            }
        }
        // Those taps are kept for the window's own controls as they wake (EarlyPressTests): this table
        // is about what lies beneath, so the window is left as it is.
        EventSystem.Current?.ForgetKeptPress();
        // A window that ends by itself: its taps went nowhere until then.
        if (c.CloseControl == null) return;

        // Open, then closed by a tap on its close control; while it closes, a second tap there (a
        // double tap) and taps at its other controls' points reach nothing beneath it.
        Assert.True(f.RunUntil(() => GameObject.Find(c.CloseControl) != null && EventSystem.Current?.ButtonAt(PointOf(c.CloseControl)) != null, 5),
            window + ": the close control never became usable");
        var own = c.AfterClose == null ? c.Own : c.Own.Append("gems").Append("busy").ToArray();
        beneath = Probe(f);
        var close = PointOf(c.CloseControl);
        BallsUnder(c.CloseControl);
        Tap(f, close);
        float closing = 2 * f.Host.FrameSeconds;
        var again = new[] { c.CloseControl }.Concat(c.Animates ? c.Controls.Where(x => x != c.CloseControl) : Array.Empty<string>());
        foreach (var control in again)
        {
            // The whole closing lasts at least 0.3 s.
            if (closing + 2 * f.Host.FrameSeconds > 0.28f) break;
            f.RunSeconds(0.03f);
            BallsUnder(control);
            Tap(f, PointOf(control));
            closing += 0.03f + 2 * f.Host.FrameSeconds;
            Same(beneath, f, own, window + ", " + control + " tapped " + closing.ToString("0.00", CultureInfo.InvariantCulture) + " s after " + c.CloseControl + " closed it");
        }
        c.AfterClose?.Invoke(f);
        f.RunSeconds(1.2f);
        Same(beneath, f, own, window + ", a second after its closing");
        c.Then?.Invoke(f);
    }
}
