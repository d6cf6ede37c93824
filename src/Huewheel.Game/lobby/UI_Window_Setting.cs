using Huewheel.Game.ingame;
using Huewheel.Game.online;
using Huewheel.Game.playerdata;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.lobby;

/// <summary>The settings window: the sign-in badge, the sound and vibration switches and sign-out.</summary>
public sealed class UI_Window_Setting : Behaviour
{
    public SkeletonGraphic? sg_popupbox;
    public SkeletonGraphic? sg_popuptext;
    public SkeletonGraphic? sg_loginstate;
    public SkeletonGraphic? sg_sound;
    public SkeletonGraphic? sg_vibration;
    public SkeletonGraphic? sg_xbuttonx;
    public SkeletonGraphic? sg_logout;
    public GameObject? BtnGroup;

    public override void Start()
    {
        setSoundSkin();
        setVibrationskin();
        // The lobby opens with the knobs where they belong, not sliding there.
        foreach (var v in new[] { sg_sound, sg_vibration })
            if (v?.AnimationState.GetCurrent(KnobTrack) is { } knob) knob.TrackTime = knob.Animation.Duration;
        setLoginstateskin();
    }

    SkeletonGraphic?[] Elements => new[] { sg_popupbox, sg_popuptext, sg_loginstate, sg_sound, sg_vibration, sg_xbuttonx, sg_logout };

    static readonly string[] Prefixes = { "popbox", "settings_t", "connect_logo", "sound", "vibration", "x", "logout" };

    /// <summary>Opened and not yet closed (its controls may still be on their way).</summary>
    public bool IsOpen { get; private set; }

    public void OpenSetting()
    {
        IsOpen = true;
        LobbyViews.Hold(this);
        PlayAll("_up");
        // A second opening within the second waits its own full second.
        CancelInvoke(nameof(SettingBtnDelay));
        Invoke(nameof(SettingBtnDelay), 1f);
    }

    public void CloseSetting()
    {
        IsOpen = false;
        CancelInvoke(nameof(SettingBtnDelay));
        BtnGroup?.SetActive(false);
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

    public void OnoffSound()
    {
        int v = LocalPrefs.GetInt("sound");
        Log.Info("ONoffSound -------------" + v);
        LocalPrefs.SetInt("sound", v == 1 ? 0 : 1);
        Sound_Vibration.Instance?.SoundOnoff();
        setSoundSkin();
    }

    public void OnoffVibration()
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
        setVibrationskin();
    }

    public void LogOutBtn() => Manager_Google.Logout();

    public void setSoundSkin() => SetSwitch(sg_sound, "sound", LocalPrefs.GetInt("sound") != 1);

    public void setVibrationskin() => SetSwitch(sg_vibration, "vibration", LocalPrefs.GetInt("vibration") != 1);

    // The skin tells on or off at once; the knob slides across on its own track.
    static void SetSwitch(SkeletonGraphic? view, string prefix, bool on)
    {
        LobbyViews.Skin(view, prefix + (on ? "_on" : "_off"), resetSlots: false);
        view?.AnimationState.SetAnimation(KnobTrack, prefix + (on ? "_knob_on" : "_knob_off"), false);
    }

    /// <summary>The track the switches' knobs slide on (track 0 opens, idles and closes the row).</summary>
    public const int KnobTrack = 1;

    public void setLoginstateskin()
    {
        string? kind = UserData.LoginEnvironment;
        if (kind == "Google")
        {
            LobbyViews.Skin(sg_loginstate, "google", resetSlots: false);
            Log.Info("G");
        }
        else if (kind == "Facebook")
        {
            LobbyViews.Skin(sg_loginstate, "facebook", resetSlots: false);
            Log.Info("F");
        }
        else if (kind == "Anonymous")
        {
            LobbyViews.Skin(sg_loginstate, "guest", resetSlots: false);
            Log.Info("guest");
        }
    }

    public void SettingBtnDelay() => BtnGroup?.SetActive(true);
}
