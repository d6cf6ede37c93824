using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.ingame;

/// <summary>Applies the lobby's sound and vibration settings.</summary>
public sealed class Sound_Vibration : Behaviour
{
    public static Sound_Vibration? Instance { get; private set; }

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    public override void Start()
    {
        SoundOnoff();
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SoundOnoff() => AudioListener.volume = LocalPrefs.GetInt("sound") == 1 ? 0f : 1f;

    public void VibrationOnoff()
    {
        if (LocalPrefs.GetInt("vibration") != 1) Huewheel.Platform.Services.Services.Device?.Vibrate();
    }
}
