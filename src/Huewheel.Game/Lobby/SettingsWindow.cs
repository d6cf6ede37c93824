using Huewheel.Game.Art;
using Huewheel.Game.InGame;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Lobby;

/// <summary>
/// The settings window: the sign-in badge, the sound and vibration switches, the music and effects
/// volumes (0-100 in steps of ten; the sound switch still mutes both) and sign-out.
/// </summary>
public sealed class SettingsWindow : Behaviour
{
    public SkeletonGraphic? PopupBoxView { get; set; }
    public SkeletonGraphic? PopupTextView { get; set; }
    public SkeletonGraphic? LoginStateView { get; set; }
    public SkeletonGraphic? SoundView { get; set; }
    public SkeletonGraphic? VibrationView { get; set; }
    public SkeletonGraphic? XButtonXView { get; set; }
    public SkeletonGraphic? LogoutView { get; set; }
    public GameObject? ButtonGroup { get; set; }
    /// <summary>The two volume readouts, "0".."100".</summary>
    public Platform.UI.Text? MusicVolumeText { get; set; }
    public Platform.UI.Text? EffectsVolumeText { get; set; }

    /// <summary>One press of a volume's minus or plus.</summary>
    public const int VolumeStep = 10;

    public override void Start()
    {
        SetSoundSkin();
        SetVibrationSkin();
        // The lobby opens with the knobs where they belong, not sliding there.
        foreach (var v in new[] { SoundView, VibrationView })
            if (v?.AnimationState.GetCurrent(KnobTrack) is { } knob) knob.TrackTime = knob.Animation.Duration;
        SetLoginStateSkin();
        SetVolumeTexts();
    }

    SkeletonGraphic?[] Elements => new[] { PopupBoxView, PopupTextView, LoginStateView, SoundView, VibrationView, XButtonXView, LogoutView };

    static readonly string[] Prefixes = { "popbox", "settings_t", "connect_logo", "sound", "vibration", "x", "logout" };

    /// <summary>Opened and not yet closed (its controls may still be on their way).</summary>
    public bool IsOpen { get; private set; }

    public void OpenSetting()
    {
        IsOpen = true;
        LobbyViews.Hold(this);
        PlayAll("_up");
        // A second opening within the second waits its own full second.
        CancelInvoke(nameof(SettingButtonDelay));
        Invoke(nameof(SettingButtonDelay), 1f);
    }

    public void CloseSetting()
    {
        IsOpen = false;
        CancelInvoke(nameof(SettingButtonDelay));
        ButtonGroup?.SetActive(false);
        PlayAll("_down");
        LobbyViews.Release(this);
    }

    public void IdleSetting() => PlayAll("_idle");

    void PlayAll(string suffix)
    {
        var views = Elements;
        for (int i = 0; i < views.Length; i++)
        {
            // The box closes with "popupbox_down" while it opens with "popbox_up".
            string name = i == 0 && suffix == "_down" ? "popupbox_down" : Prefixes[i] + suffix;
            LobbyViews.Set(views[i], name);
        }
    }

    public void OnOffSound()
    {
        int v = LocalPrefs.GetInt("sound");
        Log.Info("ONoffSound -------------" + v);
        LocalPrefs.SetInt("sound", v == 1 ? 0 : 1);
        SoundAndVibration.Instance?.SoundOnOff();
        SetSoundSkin();
    }

    public void MusicVolumeDown() => StepVolume(PrefKeys.MusicVolume, -VolumeStep);
    public void MusicVolumeUp() => StepVolume(PrefKeys.MusicVolume, VolumeStep);
    public void EffectsVolumeDown() => StepVolume(PrefKeys.EffectsVolume, -VolumeStep);
    public void EffectsVolumeUp() => StepVolume(PrefKeys.EffectsVolume, VolumeStep);

    void StepVolume(string key, int by)
    {
        int now = SoundLevels.VolumeSetting(key);
        // A stored value off the grid (by hand) moves to the next step in that direction.
        int next = Math.Clamp(by > 0 ? (now / VolumeStep + 1) * VolumeStep : ((now + VolumeStep - 1) / VolumeStep - 1) * VolumeStep, 0, 100);
        LocalPrefs.SetInt(key, next);
        SoundLevels.ApplyVolumes();
        SetVolumeTexts();
    }

    public void SetVolumeTexts()
    {
        if (MusicVolumeText != null) MusicVolumeText.Content = SoundLevels.VolumeSetting(PrefKeys.MusicVolume).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (EffectsVolumeText != null) EffectsVolumeText.Content = SoundLevels.VolumeSetting(PrefKeys.EffectsVolume).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnOffVibration()
    {
        if (LocalPrefs.GetInt("vibration") == 1)
        {
            LocalPrefs.SetInt("vibration", 0);
            Services.Device?.Vibrate();
        }
        else
        {
            LocalPrefs.SetInt("vibration", 1);
        }
        SetVibrationSkin();
    }

    public void LogOutButton() => OnlineAccount.Logout();

    public void SetSoundSkin() => SetSwitch(SoundView, "sound", LocalPrefs.GetInt("sound") != 1);

    public void SetVibrationSkin() => SetSwitch(VibrationView, "vibration", LocalPrefs.GetInt("vibration") != 1);

    // The skin tells on or off at once; the knob slides across on its own track.
    static void SetSwitch(SkeletonGraphic? view, string prefix, bool on)
    {
        LobbyViews.Skin(view, prefix + (on ? "_on" : "_off"), resetSlots: false);
        view?.AnimationState.SetAnimation(KnobTrack, prefix + (on ? "_knob_on" : "_knob_off"), false);
    }

    /// <summary>The track the switches' knobs slide on (track 0 opens, idles and closes the row).</summary>
    public const int KnobTrack = 1;

    public void SetLoginStateSkin()
    {
        string? kind = PlayerProfile.LoginEnvironment;
        if (kind == PlayerProfile.GameServicesKind)
        {
            LobbyViews.Skin(LoginStateView, LobbyArt.GameServicesSkin, resetSlots: false);
            Log.Info("G");
        }
        else if (kind == PlayerProfile.SocialKind)
        {
            LobbyViews.Skin(LoginStateView, LobbyArt.SocialSkin, resetSlots: false);
            Log.Info("F");
        }
        else if (kind == PlayerProfile.GuestKind)
        {
            LobbyViews.Skin(LoginStateView, LobbyArt.GuestSkin, resetSlots: false);
            Log.Info("guest");
        }
    }

    public void SettingButtonDelay() => ButtonGroup?.SetActive(true);
}
