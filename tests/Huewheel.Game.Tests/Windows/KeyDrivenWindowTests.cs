/*
 * Drives the lobby and the title with key and pad presses on a headless host, and checks which
 * control holds the focus and what each press did. Each test starts a fixture, runs it until the
 * screen can be used, moves the focus where needed and then presses. The focus is read from the
 * shared EventSystem.Current and a press acts on the control focused at that moment, so the order
 * of steps matters. Game time has to pass between opening a window and using its buttons.
 */
using Huewheel.Game.Lobby;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;
using static Huewheel.Game.Tests.Lobby.LobbyKit;

namespace Huewheel.Game.Tests.Windows;

public sealed class KeyDrivenWindowTests
{
    /// <summary>
    /// Null when there is no event system or nothing has the focus, so a comparison with a name
    /// then fails instead of throwing.
    /// </summary>
    static string? Focused => EventSystem.Current?.Focused?.Name;

    static void TabTo(HeadlessGameFixture f, string name)
    {
        // Gives up after 20 presses, so a control out of reach fails the assert below with the
        // name that had the focus. No Tab is pressed if the control has it already.
        for (int i = 0; i < 20 && Focused != name; i++) f.Host.Press(KeyCode.Tab);
        Assert.Equal(name, Focused);
    }

    [Fact]
    public void TheSettingsWindowIsOpenedUsedAndClosedWithKeysAndOnlyItsControlsTakeTheFocus()
    {
        using var f = StartLobby();
        f.RunSeconds(1.5f);
        var lobby = EventSystem.Current!.FocusableButtons().Select(b => b.Name).ToArray();
        Assert.Contains("setting", lobby);
        Assert.Contains("PlayBtn", lobby);

        TabTo(f, "setting");
        f.Host.Press(KeyCode.Return);
        // Nothing of the lobby is within reach while the window comes up.
        f.RunSeconds(0.5f);
        Assert.Empty(EventSystem.Current!.FocusableButtons());
        // 0.5 + 0.6 = 1.1 s after Return the window's buttons must be usable, while at 0.5 s there
        // were none.
        f.RunSeconds(0.6f);
        var inWindow = EventSystem.Current!.FocusableButtons().Select(b => b.Name).ToArray();
        // Compared in order as well as by name, so a button added to the window or moved within it
        // has to be changed here too.
        Assert.Equal(new[] { "SettingCloseBtn", "SoundBtn", "VibrationBtn", "MusicVolumeDown", "MusicVolumeUp", "EffectsVolumeDown", "EffectsVolumeUp", "LogoutBtn" }, inWindow);
        Assert.Contains(Focused, inWindow);

        TabTo(f, "SoundBtn");
        f.Host.Press(KeyCode.Return);
        Assert.Equal(1, LocalPrefs.GetInt("sound"));
        f.Host.Press(KeyCode.DownArrow);
        Assert.Equal("VibrationBtn", Focused);
        // The volumes answer keys as taps.
        TabTo(f, "EffectsVolumeDown");
        f.Host.Press(KeyCode.Return);
        Assert.Equal(90, LocalPrefs.GetInt(Huewheel.Game.PlayerData.PrefKeys.EffectsVolume));

        f.Host.Press(KeyCode.Escape);
        Assert.False(LobbyController.Instance!.SettingWindow!.ButtonGroup!.ActiveSelf);
        // Back on the control that opened the window, once the bottom bar has brought it back.
        Assert.True(Settle(f, () => Focused == "setting", 2f), "the focus went to " + (Focused ?? "nothing") + ", not back to setting");
        // Read again to show that neither the later keys nor the closing pressed SoundBtn a second
        // time.
        Assert.Equal(1, LocalPrefs.GetInt("sound"));
    }

    [Fact]
    public void TheTitlesTapToPlayTakesEnter()
    {
        using var f = new HeadlessGameFixture();
        Assert.True(f.RunUntil(() => GameObject.Find("plyabtn") != null, 20), "the title never offered to play");
        f.RunFrames(2);

        f.Host.Press(KeyCode.Return);

        UntilScene(f, 1);
    }

    [Fact]
    public void ThePadsAPressesAndItsBGoesBack()
    {
        using var f = StartLobby();
        f.RunSeconds(1.5f);
        for (int i = 0; i < 20 && Focused != "setting"; i++) f.Host.PressPad(PadButton.DpadRight);
        // If 20 presses of the pad do not reach the control, Tab does: the test is about A and B,
        // not about the path of the D-pad.
        if (Focused != "setting") TabTo(f, "setting");
        f.Host.PressPad(PadButton.A);
        f.RunSeconds(1.1f);
        Assert.True(LobbyController.Instance!.SettingWindow!.ButtonGroup!.ActiveSelf);

        f.Host.PressPad(PadButton.B);
        // The test runs no time after B, so the button group must be inactive as soon as the press
        // returns.
        Assert.False(LobbyController.Instance.SettingWindow.ButtonGroup.ActiveSelf);
    }
}
