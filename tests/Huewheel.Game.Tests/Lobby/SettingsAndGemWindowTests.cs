/*
 * Plays the lobby's settings and gem windows through clicks and simulated time, then checks what
 * they show, store and make audible. A test starts its own lobby with StartLobby, opens a window,
 * and runs the clock past the delay that keeps its controls asleep before it clicks them. Skins
 * and animations tell what is drawn, LocalPrefs what is kept, AudioListener and the recorded
 * sounds what is heard. Where a setting must outlive the session, RestartOn starts the game again
 * on the same fixture and the same checks are repeated.
 */
using Huewheel.Game.Art;
using Huewheel.Game.Lobby;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Storage;
using static Huewheel.Game.Tests.Lobby.LobbyKit;

namespace Huewheel.Game.Tests.Lobby;

public sealed class SettingsWindowTests
{
    /// <summary>
    /// Looked up afresh at each use, so after RestartOn the checks reach the window of the new
    /// lobby and not the one from before.
    /// </summary>
    static SettingsWindow Window => LobbyController.Instance!.SettingWindow!;

    /// <summary>
    /// The 1.05 s lies just past the one second after which ButtonGroup wakes. Call this before
    /// clicking a control inside the window, and again after a restart.
    /// </summary>
    static void Open(HeadlessGameFixture f)
    {
        f.Host.Click("setting");
        f.RunSeconds(1.05f);
    }

    [Fact]
    public void TheWindowShowsTheGuestBadgeAndItsControlsWakeOneSecondAfterOpening()
    {
        using var f = StartLobby();
        Assert.Equal("guest", Skin(Window.LoginStateView));
        Assert.True(Logged("guest"));
        Assert.Equal("sound_on", Skin(Window.SoundView));
        Assert.Equal("vibration_on", Skin(Window.VibrationView));

        f.Host.Click("setting");
        Assert.Equal("setting_select", Skin(LobbyController.Instance!.UiBottom!.View));
        Assert.Equal("popbox_up", Anim(Window.PopupBoxView));
        Assert.Equal("logout_up", Anim(Window.LogoutView));
        // The two runs bracket the delay: still asleep at 0.9 s, awake at 1.05 s.
        f.RunSeconds(0.9f);
        Assert.False(Window.ButtonGroup!.ActiveSelf);
        f.RunSeconds(0.15f);
        Assert.True(Window.ButtonGroup.ActiveSelf);

        // Closing puts the controls to sleep at once, while the box and the badge still play their
        // way down.
        f.Host.Click("SettingCloseBtn");
        Assert.False(Window.ButtonGroup.ActiveSelf);
        Assert.Equal("popupbox_down", Anim(Window.PopupBoxView));
        Assert.Equal("connect_logo_down", Anim(Window.LoginStateView));
        Assert.Equal("bottom_default", Skin(LobbyController.Instance.UiBottom.View));

        // Reopened, the controls again wait their full second.
        f.RunSeconds(1.1f);
        f.Host.Click("setting");
        f.RunSeconds(0.5f);
        Assert.False(Window.ButtonGroup.ActiveSelf);
    }

    [Fact]
    public void TheSoundSwitchMutesAndRestoresAndPersistsAcrossARestart()
    {
        using var f = StartLobby();
        // The bone's X is 240 plus KnobTravel when on and 240 minus KnobTravel when off.
        Open(f);
        // The knob is drawn on its own bone, which slides.
        float Knob() => Window.SoundView!.Skeleton.FindSlot("knob")!.Bone.X;
        Assert.Equal("knob", Window.SoundView!.Skeleton.FindSlot("knob")!.Bone.Data.Name);
        Assert.Equal(240f + LobbyArt.KnobTravel, Knob(), 1);
        f.Host.Click("SoundBtn");
        // The stored value is inverted: 1 means muted and 0 means sounding.
        Assert.Equal(1, LocalPrefs.GetInt("sound"));
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal("sound_off", Skin(Window.SoundView));
        // The knob slides across rather than jumping.
        f.RunFrames(5);
        // Five frames after the click the knob must be at least 5 units from either end, which
        // neither a jump nor a knob that has not started would satisfy.
        Assert.InRange(Knob(), 240f - LobbyArt.KnobTravel + 5f, 240f + LobbyArt.KnobTravel - 5f);
        f.RunSeconds(0.3f);
        Assert.Equal(240f - LobbyArt.KnobTravel, Knob(), 1);
        Assert.True(Logged("ONoffSound -------------0"));

        RestartOn(f, Day1);
        // Nothing is clicked between the restart and these checks, so the skin and the silent
        // volume come from the stored 1 alone.
        Assert.Equal(1, LocalPrefs.GetInt("sound"));
        Assert.Equal("sound_off", Skin(Window.SoundView));
        Assert.Equal(0f, AudioListener.Volume);

        Open(f);
        f.Host.Click("SoundBtn");
        Assert.Equal(0, LocalPrefs.GetInt("sound"));
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal("sound_on", Skin(Window.SoundView));
    }

    [Fact]
    public void AStoredSoundValueOtherThanZeroOrOneCountsAsOn()
    {
        using var f = StartLobby();
        // The value is written past the switch, so SetSoundSkin has to be called by hand to redraw
        // it. The click then stores 1, which shows that 5 was taken as on and toggled to off.
        LocalPrefs.SetInt("sound", 5);
        Window.SetSoundSkin();
        Assert.Equal("sound_on", Skin(Window.SoundView));
        Open(f);
        f.Host.Click("SoundBtn");
        Assert.Equal(1, LocalPrefs.GetInt("sound"));
    }

    [Fact]
    public void TheVolumesStepByTenWithinZeroToAHundredAndPersistAsTheirOwnKeys()
    {
        using var f = StartLobby();
        // No key exists until a volume is first changed; the window shows 100 for the missing
        // value.
        Assert.False(LocalPrefs.HasKey(PrefKeys.MusicVolume));
        Assert.Equal("100", Window.MusicVolumeText!.Content);
        Assert.Equal("100", Window.EffectsVolumeText!.Content);
        Open(f);
        // Up from full stays full; three steps down is 70, its gain the square of 0.7.
        f.Host.Click("MusicVolumeUp");
        Assert.Equal(100, LocalPrefs.GetInt(PrefKeys.MusicVolume));
        for (int i = 0; i < 3; i++) f.Host.Click("MusicVolumeDown");
        Assert.Equal(70, LocalPrefs.GetInt(PrefKeys.MusicVolume));
        Assert.Equal("70", Window.MusicVolumeText.Content);
        Assert.Equal(0.49f, AudioListener.MusicVolume, 4);
        Assert.Equal(1f, AudioListener.EffectsVolume);
        // Ten presses take 100 down to 0, and the two left over must stay at 0 instead of going
        // negative.
        for (int i = 0; i < 12; i++) f.Host.Click("EffectsVolumeDown");
        Assert.Equal(0, LocalPrefs.GetInt(PrefKeys.EffectsVolume));
        Assert.Equal(0f, AudioListener.EffectsVolume);
        // The effects' bus is silent now: the last press's click was not heard, the music still is.
        Assert.False(f.Sounds!.Last(SoundsInGame.Button)!.Value.Audible);
        Assert.True(f.Sounds.IsMusicAudible);
        f.Host.Click("EffectsVolumeUp");
        Assert.Equal(10, LocalPrefs.GetInt(PrefKeys.EffectsVolume));
        // Taking the effects down to silence must not flip the general switch, which has its own
        // key.
        Assert.Equal(0, LocalPrefs.GetInt("sound"));

        RestartOn(f, Day1);
        Assert.Equal("70", Window.MusicVolumeText!.Content);
        Assert.Equal("10", Window.EffectsVolumeText!.Content);
        Assert.Equal(0.49f, AudioListener.MusicVolume, 4);
        // The gain is the square of the level again: 10 gives 0.1 times 0.1, or 0.01.
        Assert.Equal(0.01f, AudioListener.EffectsVolume, 4);
    }

    [Fact]
    public void TheSoundSwitchStillMutesBothVolumesAndLeavesThemAsSet()
    {
        using var f = StartLobby();
        Open(f);
        f.Host.Click("MusicVolumeDown");
        f.Host.Click("SoundBtn");
        // The switch works on the overall volume and leaves the music and effects levels alone, so
        // switching back on needs nothing restored.
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(f.Sounds!.IsMusicAudible);
        // A step taken while muted still counts: the effects go from 100 to 90 in the store
        // although the press is not heard.
        f.Host.Click("EffectsVolumeDown");
        Assert.False(f.Sounds.Last(SoundsInGame.Button)!.Value.Audible);
        Assert.Equal(90, LocalPrefs.GetInt(PrefKeys.MusicVolume));
        Assert.Equal(90, LocalPrefs.GetInt(PrefKeys.EffectsVolume));
        f.Host.Click("SoundBtn");
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(f.Sounds.IsMusicAudible);
        // The music was lowered one step before the mute, so its gain comes back as 0.9 squared,
        // 0.81.
        Assert.Equal(0.81f, AudioListener.MusicVolume, 4);
    }

    [Theory]
    [InlineData(-40, "0")]
    [InlineData(250, "100")]
    [InlineData(45, "45")]
    public void AVolumeStoredOutOfRangeOrOffTheStepsReadsSafelyAndStepsToTheGrid(int stored, string shown)
    {
        using var f = StartLobby();
        // Written straight to the store, because the buttons could not produce such a value;
        // SetVolumeTexts then reads it and shows it clamped to 0 to 100.
        LocalPrefs.SetInt(PrefKeys.MusicVolume, stored);
        Window.SetVolumeTexts();
        Assert.Equal(shown, Window.MusicVolumeText!.Content);
        Open(f);
        f.Host.Click("MusicVolumeUp");
        int v = int.Parse(shown, System.Globalization.CultureInfo.InvariantCulture);
        // The step starts from the shown value and goes to the next multiple of ten, capped at
        // 100. Shown 0 gives 10, shown 45 gives (4 + 1) * 10 = 50, and shown 100 would give 110
        // but stays 100.
        Assert.Equal(Math.Min(100, (v / 10 + 1) * 10), LocalPrefs.GetInt(PrefKeys.MusicVolume));
    }

    [Fact]
    public void SwitchingVibrationOnVibratesOnceAndOffDoesNotAndItPersists()
    {
        using var f = StartLobby();
        Open(f);
        // Compared as a difference, so vibrations from before the click do not matter.
        int before = Services.Device!.VibrationCount;
        f.Host.Click("VibrationBtn");
        // As with the sound, 1 is stored for off and 0 for on.
        Assert.Equal(1, LocalPrefs.GetInt("vibration"));
        Assert.Equal("vibration_off", Skin(Window.VibrationView));
        Assert.Equal(before, Services.Device.VibrationCount);

        RestartOn(f, Day1);
        Assert.Equal("vibration_off", Skin(Window.VibrationView));
        Open(f);
        // Taken again after the restart, so that only the coming click is measured.
        before = Services.Device!.VibrationCount;
        f.Host.Click("VibrationBtn");
        Assert.Equal(0, LocalPrefs.GetInt("vibration"));
        Assert.Equal("vibration_on", Skin(Window.VibrationView));
        Assert.Equal(before + 1, Services.Device.VibrationCount);
    }

    [Fact]
    public void SignOutReturnsToTheTitleWhichSignsInAgain()
    {
        using var f = StartLobby();
        Open(f);
        f.Host.Click("LogoutBtn");
        UntilScene(f, 0, 2);
        Assert.True(Settle(f, () => Huewheel.Game.Online.TitleScreen.Instance?.TapToPlay?.ActiveSelf == true, 20), "the title did not sign in again");
        Assert.Equal("Anonymous", PlayerProfile.LoginEnvironment);
        // A development start goes on only once: after a sign-out the title waits for the tap.
        f.RunSeconds(3f);
        Assert.Equal(0, f.Host.Scene.BuildIndex);
    }
}

public sealed class GemWindowTests
{
    /// <summary>
    /// Looked up at each use through the current lobby, as the settings tests do with theirs.
    /// </summary>
    static GemWindow Window => LobbyController.Instance!.StoreWindow!;

    [Fact]
    public void ItsControlsStayAsleepForPointSevenSecondsAndGoAtOnceOnClose()
    {
        using var f = StartLobby();
        f.Host.Click("store");
        Assert.Equal("popbox_up", Anim(Window.BoxView));
        f.RunSeconds(0.6f);
        Assert.False(Window.Controls!.ActiveSelf);
        // A second opening restarts the wait.
        Window.OpenSetting();
        // By now 1.2 s have passed since the first opening. Had its 0.7 s wait gone on running,
        // the controls would be awake here.
        f.RunSeconds(0.6f);
        Assert.False(Window.Controls.ActiveSelf);
        // This makes 0.75 s since the second opening, just past the wait.
        f.RunSeconds(0.15f);
        Assert.True(Window.Controls.ActiveSelf);

        f.Host.Click("StoreCloseBtn");
        Assert.False(Window.Controls.ActiveSelf);
        Assert.Equal("popupbox_down", Anim(Window.BoxView));
        Assert.Equal("bottom_default", Skin(LobbyController.Instance!.UiBottom!.View));
    }

    [Fact]
    public void AClosedWindowDoesNotWakeItsControlsLater()
    {
        using var f = StartLobby();
        Window.OpenSetting();
        f.RunSeconds(0.3f);
        Window.CloseSetting();
        // The clock reaches 1.3 s after the opening, well beyond the 0.7 s at which a wake-up left
        // pending would have fired.
        f.RunSeconds(1f);
        Assert.False(Window.Controls!.ActiveSelf);
    }

    [Fact]
    public void AWatchedVideoAddsOneHundredFiftyGemsInItsOwnWrite()
    {
        using var f = StartLobby();
        Assert.Equal("100", PlayerProfile.Gem);
        f.Host.Click("store");
        f.RunSeconds(0.8f);
        f.Host.Click("AdFreeGemBtn");
        // The balance is text, so it is compared as text: 100 from the start plus 150. The 60 s
        // are only an upper limit, as Settle stops once the gems are there.
        Assert.True(Settle(f, () => PlayerProfile.Gem == "250", 60), "the video's gems never arrived");
        Assert.True(Logged("End Handle Normal Result"));
        Assert.Equal("250", Record(f, "userinfo/gem").ValueText);
        var freeGem = Record(f, "ingamelog/GemIn(FreeGem)");
        // One child means the reward was logged once, apart from the balance checked above.
        Assert.Equal(1, freeGem.ChildrenCount);
        Assert.Equal("topgem_get2", Anim(LobbyTopBar.Instance!.TopGemView));
        // The counter confirms the reward with a short "+150" that goes by itself.
        var gain = LobbyTopBar.Instance.GainText!;
        Assert.True(gain.GameObject.ActiveSelf);
        Assert.Equal("+150", gain.Content);
        f.RunSeconds(LobbyTopBar.GainSeconds + 0.1f);
        Assert.False(gain.GameObject.ActiveSelf);
    }
}
