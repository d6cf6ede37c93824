/*
 * Presses Escape in a running lobby and checks which window answers. The order tested is an open
 * menu window or the daily reward first, then the snail panel beneath, then nothing. A window that
 * is still coming up holds the key without closing, and the gacha result holds it without having a
 * close at all. Most tests let StartLobby claim the reward, since an open reward window would take
 * the key first.
 */
using Huewheel.Game.Lobby;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using static Huewheel.Game.Tests.Lobby.LobbyKit;

namespace Huewheel.Game.Tests.Lobby;

/// <summary>Escape in the lobby: the top-most open window closes as its own close control closes it.</summary>
public sealed class LobbyBackKeyTests
{
    static LobbyController Lobby => LobbyController.Instance!;

    /// <summary>
    /// The second value is how many seconds to wait after opening before the window accepts a
    /// close; the two windows need different times.
    /// </summary>
    public static TheoryData<string, float> MenuWindows => new() { { "setting", 1.05f }, { "store", 0.75f } };

    [Theory]
    [MemberData(nameof(MenuWindows))]
    public void EscapeClosesAnOpenMenuWindowAsItsCrossDoesAndLeavesTheSnailPanel(string entry, float controlsDelay)
    {
        using var f = StartLobby();
        f.Host.Click(entry);
        f.RunSeconds(controlsDelay);
        var box = entry == "setting" ? Lobby.SettingWindow!.PopupBoxView : Lobby.StoreWindow!.BoxView;
        // A local function, so that IsOpen is read again after the key press rather than
        // remembered from before it.
        bool Open() => entry == "setting" ? Lobby.SettingWindow!.IsOpen : Lobby.StoreWindow!.IsOpen;
        Assert.True(Open());

        f.Sounds!.Clear();
        f.Host.Press(KeyCode.Escape);
        Assert.False(Open());
        Assert.Equal("popupbox_down", Anim(box));
        Assert.Equal("bottom_default", Skin(Lobby.UiBottom!.View));
        // One press must make one button sound; two would mean that more than one window had
        // handled the key.
        Assert.Equal(1, f.Sounds.Count(Huewheel.Game.Art.SoundsInGame.Button));
        Assert.True(SnailGacha.IsSnailOn);

        // The next press goes to the snail panel beneath, which closes to its icon.
        f.Host.Press(KeyCode.Escape);
        Assert.False(SnailGacha.IsSnailOn);
        Assert.Equal("buysnailbox_out", Anim(Snail.WindowView));
    }

    [Fact]
    public void AWindowStillComingUpKeepsTheKeyAndNothingBehindItCloses()
    {
        using var f = StartLobby();
        f.Host.Click("setting");
        // Pressed with no time run since the click, while the window's controls are still asleep.
        // The same key works after 1.05 s.
        f.Host.Press(KeyCode.Escape);
        Assert.True(Lobby.SettingWindow!.IsOpen);
        Assert.True(SnailGacha.IsSnailOn);
        f.RunSeconds(1.05f);
        f.Host.Press(KeyCode.Escape);
        Assert.False(Lobby.SettingWindow.IsOpen);
    }

    [Fact]
    public void EscapeOnTheDailyRewardClaimsItAsItsCrossDoes()
    {
        using var f = StartLobby(claimReward: false);
        var reward = GameObject.Find("ui_window_reward")!.GetComponent<DailyRewardWindow>()!;
        Assert.True(reward.IsOpen);
        f.Host.Press(KeyCode.Escape);
        // The window counts as closed at once, while the write of the gems is still to be waited
        // for.
        Assert.False(reward.IsOpen);
        Assert.True(Settle(f, () => !Busy, 10), "the reward's write never completed");
        Assert.Equal("100", PlayerProfile.Gem);
        Assert.Equal("popupbox_down", Anim(reward.BoxView));
        Assert.Equal("xpush", Skin(reward.CloseView));
        // Claimed, the window is done with the key: the snail panel is next.
        Assert.True(SnailGacha.IsSnailOn);
    }

    [Fact]
    public void WithNothingOpenEscapeDoesNothingAndNeverQuits()
    {
        using var f = StartLobby();
        // This first press closes the snail panel, which is open when the lobby starts; the three
        // presses further down are the ones with nothing left to close.
        f.Host.Press(KeyCode.Escape);
        Assert.False(SnailGacha.IsSnailOn);
        f.RunSeconds(1.1f);
        for (int i = 0; i < 3; i++) f.Host.Press(KeyCode.Escape);
        Assert.False(SnailGacha.IsSnailOn);
        Assert.Equal("snailbutton", Anim(Snail.SnailIconView));
        Assert.False(Application.QuitRequested);
        Assert.Equal(1, f.Host.Scene.BuildIndex);
        // A pending load below zero means none is queued, so Escape has not started a scene change
        // that would show only on a later frame.
        Assert.Equal(-1, f.Host.Runtime.PendingSceneLoad);
    }

    [Fact]
    public void TheGachaResultHasNoCloseAndTheKeyLeavesTheDrawAlone()
    {
        using var f = StartLobby();
        // Replaces the 100 gems from the daily reward with a balance large enough for the draw to
        // go ahead.
        PlayerProfile.Gem = "1000";
        f.Host.Click("snail1btn");
        Assert.True(Settle(f, () => Snail.GachaObject!.ActiveSelf, 10), "the draw never showed");
        f.Host.Press(KeyCode.Escape);
        Assert.True(Snail.GachaObject!.ActiveSelf);
        Assert.True(SnailGacha.IsSnailOn);
    }
}
