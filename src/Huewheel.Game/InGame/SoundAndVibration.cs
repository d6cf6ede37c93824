using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.InGame;

/// <summary>Applies the lobby's sound and vibration settings.</summary>
public sealed class SoundAndVibration : Behaviour
{
    public static SoundAndVibration? Instance { get => Published<SoundAndVibration>.Value; private set => Published<SoundAndVibration>.Value = value; }

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    public override void Start()
    {
        SoundOnOff();
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The "sound" switch on the master (it mutes music and effects alike), the two volumes on their buses.</summary>
    public void SoundOnOff()
    {
        AudioListener.Volume = LocalPrefs.GetInt("sound") == 1 ? 0f : 1f;
        SoundLevels.ApplyVolumes();
    }

    public void VibrationOnOff()
    {
        if (LocalPrefs.GetInt("vibration") != 1) Huewheel.Platform.Services.Services.Device?.Vibrate();
    }
}
