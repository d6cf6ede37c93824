using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame;
using Huewheel.Game.Lobby;
using Huewheel.Game.PlayerData;
using Huewheel.Game.Tests.Gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.UI;
using static Huewheel.Game.Tests.Lobby.LobbyKit;

namespace Huewheel.Game.Tests.Windows;

/// <summary>
/// While a window is open, Tab and the arrows move the focus over its controls only, however many
/// times they are pressed; when it closes, the focus goes back to the control that opened it.
/// </summary>
public sealed class FocusTrapTests
{
    /// <summary>
    /// One window: how to reach it, the control that opens it (null: it opens by itself, done by
    /// Open), its controls, and whether the back key closes it (then the focus must return).
    /// </summary>
    sealed record Case(
        Func<IDisposable> Start,
        string? Opener,
        string[] Controls,
        bool BackCloses,
        Action<HeadlessGameFixture>? Open = null,
        float WakeSeconds = 1.1f);

    static HeadlessGameFixture Fixture(IDisposable d) => d is StageFixture s ? s.Game : (HeadlessGameFixture)d;

    static IDisposable Lobby()
    {
        var f = StartLobby();
        f.RunSeconds(1.5f);
        return f;
    }

    static IDisposable Stage() => new StageFixture(stage: 1, items: () => RunItems.ItemFrozen = true);

    static readonly Dictionary<string, Case> Cases = new()
    {
        ["settings"] = new(Lobby, "setting", new[] { "SettingCloseBtn", "SoundBtn", "VibrationBtn", "MusicVolumeDown", "MusicVolumeUp", "EffectsVolumeDown", "EffectsVolumeUp", "LogoutBtn" }, BackCloses: true),
        ["gem window"] = new(Lobby, "store", new[] { "AdFreeGemBtn", "StoreCloseBtn" }, BackCloses: true),
        ["gem window from the top bar"] = new(Lobby, "TopStoreBtn", new[] { "AdFreeGemBtn", "StoreCloseBtn" }, BackCloses: true),
        // The shop leaves the top bar's video and pause usable for taps; the keys stay on the shop.
        ["item shop"] = new(Stage, null, new[] { "ItemBtn_ghost", "ItemBtn_frozen", "ItemBtn_snail", "ItemBtn_shield", "ItemBtn_onebyone", "ItemBtn_x" }, BackCloses: false,
            Open: f =>
            {
                StageController.Instance!.GameWin();
                Assert.True(f.RunUntil(() => StageController.Instance.IsInvoking(nameof(StageController.OpenStore)) == false, 3), "the shop never opened");
            }),
        ["pause"] = new(Stage, null, new[] { "ResumeBtn", "ExitBtn" }, BackCloses: false, Open: f => f.Host.Click("PauseBtn"), WakeSeconds: 0.6f),
        ["lost"] = new(Stage, null, new[] { "RetryVideoBtn", "ResultBtn" }, BackCloses: false, Open: _ => StageController.Instance!.GameOver(), WakeSeconds: 1.6f),
    };

    public static TheoryData<string> Windows() => new(Cases.Keys);

    static string? Focused => EventSystem.Current?.Focused?.Name;

    static void TabTo(HeadlessGameFixture f, string name)
    {
        for (int i = 0; i < 20 && Focused != name; i++) f.Host.Press(KeyCode.Tab);
        Assert.Equal(name, Focused);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheKeysStayInTheOpenWindowAndTheFocusGoesBackToItsOpener(string window)
    {
        var c = Cases[window];
        using var d = c.Start();
        var f = Fixture(d);
        if (BallRack.Instance != null) Assert.True(f.RunUntil(() => BallRack.Instance.BallsOnBoard >= 1, 8), "no balls were dealt");

        if (c.Opener != null)
        {
            TabTo(f, c.Opener);
            f.Host.Press(KeyCode.Return);
        }
        c.Open?.Invoke(f);
        f.RunSeconds(c.WakeSeconds);

        Assert.Equal(c.Controls.OrderBy(x => x), EventSystem.Current!.FocusableButtons().Select(b => b.Name).OrderBy(x => x));
        var visited = new HashSet<string>();
        var arrows = new[] { KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.UpArrow, KeyCode.LeftArrow };
        var keys = arrows.Concat(Enumerable.Repeat(KeyCode.Tab, c.Controls.Length + 1));
        foreach (var k in keys)
        {
            f.Host.Press(k);
            Assert.True(Focused != null && c.Controls.Contains(Focused), window + ": " + k + " took the focus out of the window to " + (Focused ?? "nothing"));
            visited.Add(Focused!);
        }
        // Tab goes round every control of the window, not only some.
        Assert.Equal(c.Controls.OrderBy(x => x), visited.OrderBy(x => x));

        if (!c.BackCloses) return;
        f.Host.Press(KeyCode.Escape);
        Assert.True(Settle(f, () => Focused == c.Opener, 2f), window + ": the focus went to " + (Focused ?? "nothing") + ", not back to " + c.Opener);
    }

    [Fact]
    public void AWindowOpenedByATapGivesTheFocusToItsOpenerAtTheFirstKeyAfterItCloses()
    {
        using var d = Lobby();
        var f = Fixture(d);
        f.Host.TapScreen(CanvasSpace.ToScreen(CanvasSpace.CentreOf(Obj("setting"))));
        f.RunSeconds(1.1f);
        Assert.True(LobbyController.Instance!.SettingWindow!.IsOpen);
        f.Host.TapScreen(CanvasSpace.ToScreen(CanvasSpace.CentreOf(Obj("SettingCloseBtn"))));
        // The bottom bar's buttons come back a second after the window closes.
        f.RunSeconds(1.5f);

        f.Host.Press(KeyCode.Tab);

        Assert.Equal("setting", Focused);
    }

    [Fact]
    public void TheSnailPanelBesideTheBarsLeavesTheBarsWithinReach()
    {
        using var d = Lobby();
        var f = Fixture(d);
        Assert.True(SnailGacha.IsSnailOn);
        var reachable = EventSystem.Current!.FocusableButtons().Select(b => b.Name).ToArray();
        Assert.Contains("snail1btn", reachable);
        Assert.Contains("PlayBtn", reachable);
        Assert.Contains("setting", reachable);
    }
}
