/*
 * Drives the lobby's menu by clicking its buttons, and checks animations, skins and active objects
 * as time is run forward. It covers the reset of run data on entering, the start of a run, and the
 * bottom bar going down and coming back. Many checks depend on timing: the run time before an
 * assertion is chosen to fall just before or just after a delay ends. LobbyController.Instance
 * gives access to the bar and the windows, and is only set once the lobby is loaded.
 */
using Huewheel.Game.Lobby;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;
using static Huewheel.Game.Tests.Lobby.LobbyKit;

namespace Huewheel.Game.Tests.Lobby;

public sealed class LobbyMenuTests
{
    [Fact]
    public void EnteringTheLobbyEndsTheRunButKeepsTheSettings()
    {
        using var f = StartLobby();
        // Non-zero values, so that the zeros expected after the reload prove a reset. The
        // vibration setting is written the same way and has to survive it.
        LocalPrefs.SetInt("StageNum", 7);
        LocalPrefs.SetInt("sMaxCombo", 4);
        LocalPrefs.SetInt("GachaSnail", 12);
        LocalPrefs.SetInt("Retry", 1);
        LocalPrefs.SetInt("vibration", 1);
        Huewheel.Game.PlayerData.RunItems.ItemSnailGacha = true;

        // Entering scene 1 again is what triggers the reset; the two frames give the new scene's
        // objects time to start.
        f.Host.Runtime.LoadSceneNow(1);
        f.RunFrames(2);

        foreach (var key in new[] { "StageNum", "sMaxCombo", "GachaSnail", "Retry" }) Assert.Equal(0, LocalPrefs.GetInt(key));
        Assert.Equal(1, LocalPrefs.GetInt("vibration"));
        Assert.False(Huewheel.Game.PlayerData.RunItems.ItemSnailGacha);
    }

    [Fact]
    public void LobbyComesInWithItsBarsAndThePlayButtonStartsARunOneSecondLater()
    {
        using var f = StartLobby();
        var top = LobbyTopBar.Instance!;
        Assert.Equal("topbox_in", Anim(top.TopBoxView));
        Assert.Equal("topstore_in", Anim(top.TopStoreView));
        Assert.Equal("playbutton_idle", Anim(LobbyController.Instance!.UiPlay!.View));
        Assert.Equal("bottom_default", Skin(LobbyController.Instance.UiBottom!.View));
        Assert.True(SnailGacha.IsSnailOn);

        f.Host.Click("PlayBtn");
        Assert.Equal("playbutton_push", Anim(LobbyController.Instance.UiPlay.View));
        Assert.Equal("topbox_out", Anim(top.TopBoxView));
        Assert.True(top.TextAnimator!.GetBool("WaitEnd"));
        Assert.Equal("buysnailbox_out", Anim(Snail.WindowView));
        Assert.Equal("bottom_ui_down", Anim(LobbyController.Instance.UiBottom.View));
        // The button group goes inactive with the press, so other entries cannot be clicked while
        // the lobby is leaving.
        Assert.Null(GameObject.Find("BtnGroup"));
        Assert.True(Logged("end"));

        // The lobby must still be there 0.8 s after the press, and scene 2 must follow within
        // another 2 s.
        f.RunSeconds(0.8f);
        Assert.Equal(1, f.Host.Scene.BuildIndex);
        UntilScene(f, 2, 2);
    }

    [Fact]
    public void StartingARunWithTheSnailPanelClosedPlaysNoSnailAnimation()
    {
        using var f = StartLobby();
        // Closes the panel by its cross first. The 1.1 s afterwards let its closing moves end, so
        // that a new animation started by Play would stand out.
        f.Host.Click("_X_IconBtn");
        Assert.False(SnailGacha.IsSnailOn);
        Assert.Equal("x_push", Anim(Snail.XIconView));
        Assert.Null(GameObject.Find("Snail_BtnGroup"));
        f.RunSeconds(1.1f);

        f.Host.Click("PlayBtn");
        Assert.Equal("buysnailbox_out", Anim(Snail.WindowView));
        // The icon is still on its resting animation; a push or another move here would mean that
        // Play had treated the panel as open.
        Assert.Equal("snailbutton", Anim(Snail.SnailIconView));
    }

    [Fact]
    public void ReviewTakesTheBarDownAndBringsItBackTwoSecondsLater()
    {
        using var f = StartLobby();
        var bottom = LobbyController.Instance!.UiBottom!;
        f.Host.Click("review");
        Assert.Equal("review_select", Skin(bottom.View));
        Assert.Equal("bottom_ui_down", Anim(bottom.View));
        Assert.False(bottom.ButtonGroup!.ActiveSelf);

        // At 1.8 s the bar is still down and at 2.2 s it is back. Its buttons sleep one more
        // second, so they are inactive at 2.2 s and active at 3.25 s.
        f.RunSeconds(1.8f);
        Assert.Equal("review_select", Skin(bottom.View));
        f.RunSeconds(0.4f);
        Assert.Equal("bottom_default", Skin(bottom.View));
        Assert.Equal("bottom_ui_up", Anim(bottom.View));
        // Unusable for the first second after it comes back.
        Assert.False(bottom.ButtonGroup.ActiveSelf);
        f.RunSeconds(1.05f);
        Assert.True(bottom.ButtonGroup.ActiveSelf);
    }

    [Fact]
    public void RankingShowsTheLeaderboardAndBringsTheBarBackAtOnce()
    {
        using var f = StartLobby();
        var bottom = LobbyController.Instance!.UiBottom!;
        f.Host.Click("ranking");
        Assert.Equal("bottom_default", Skin(bottom.View));
        Assert.Equal("bottom_ui_up", Anim(bottom.View));
        // The screen lists the stored bests, which the game services read before showing it.
        f.RunFrames(2);
        Assert.True(Huewheel.Platform.Services.ServiceOverlays.Count > 0, "the leaderboard screen is not shown");
    }

    [Fact]
    public void ABarTakenDownBeforeItsButtonsWakeKeepsThemAsleep()
    {
        using var f = StartLobby();
        var bottom = LobbyController.Instance!.UiBottom!;
        // ResetBottom starts the one-second wait for the buttons and End comes halfway through it.
        // The check at 1.5 s is past the moment they would have woken, so it shows that End called
        // the wait off.
        bottom.ResetBottom();
        f.RunSeconds(0.5f);
        bottom.End();
        f.RunSeconds(1f);
        Assert.False(bottom.ButtonGroup!.ActiveSelf);
    }

    [Fact]
    public void CloseBottomMenuWithAnEntryThatHasNoWindowOnlyResetsTheBar()
    {
        using var f = StartLobby();
        var manager = LobbyController.Instance!;
        // Selects the entry first, so that the return to bottom_default is a real change of skin.
        manager.UiBottom!.PressBottomButton("ranking");
        manager.CloseBottomMenu("ranking");
        Assert.Equal("bottom_default", Skin(manager.UiBottom.View));
        // Anim returns an empty string when nothing is playing on the track, so neither window has
        // been given a closing animation.
        Assert.Equal("", Anim(manager.SettingWindow!.PopupBoxView));
        Assert.Equal("", Anim(manager.StoreWindow!.BoxView));
    }

    [Fact]
    public void SceneThreeThatDoesNotExistLeavesThePlayerInTheLobby()
    {
        using var f = StartLobby();
        // Asks for build index 3. The request must end in a logged error with the lobby still
        // loaded, not in an exception or an empty scene.
        LobbyController.Instance!.GoGameScene2();
        f.RunFrames(3);
        Assert.Equal(1, f.Host.Scene.BuildIndex);
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text.Contains("build index 3", StringComparison.Ordinal));
    }
}
