using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.ingame;

/// <summary>The effects of play, each a one-shot over the music; a failed ball also vibrates.</summary>
public sealed class SoundManager_InGameEffect : Behaviour
{
    public static SoundManager_InGameEffect? Instance { get; private set; }

    public AudioSource? InGameAudio;
    public AudioClip? BtnSound, GemSound, ItemShopSound, GetitemSound, SuccessSound, FailSound;
    public AudioClip? ComboSound, LightSound, StageClearSound, ErrorSound;
    /// <summary>The combo sound of each count (index = count, 0 unused), one step up the scale each; ComboSound when a count has none.</summary>
    public AudioClip?[] ComboSounds = Array.Empty<AudioClip?>();
    public int vibration;

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    public override void Start()
    {
        vibration = LocalPrefs.GetInt("vibration");
        InGameAudio = GetComponent<AudioSource>();
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    void Shot(AudioClip? clip)
    {
        if (InGameAudio != null && clip != null) InGameAudio.PlayOneShot(clip);
    }

    public void BtnSoundPlay() => Shot(BtnSound);
    public void GemSoundPlay() => Shot(GemSound);
    public void ItemShopSoundPlay() => Shot(ItemShopSound);
    public void GetitemSoundPlay() => Shot(GetitemSound);
    public void SuccessSoundPlay() => Shot(SuccessSound);

    public void FailSoundPlay()
    {
        Shot(FailSound);
        if (vibration == 0) Huewheel.Platform.Services.Services.Device?.Vibrate();
    }

    public void ComboSoundPlay() => Shot(ComboSound);

    /// <summary>The combo sound of this count: the longer the series, the higher it rings.</summary>
    public void ComboSoundPlay(int combo)
    {
        if (ComboSounds.Length == 0) { Shot(ComboSound); return; }
        Shot(ComboSounds[Math.Clamp(combo, 1, ComboSounds.Length - 1)] ?? ComboSound);
    }

    public void LightSoundPlay() => Shot(LightSound);
    public void StageClearSoundPlay() => Shot(StageClearSound);
    public void ErrorSoundPlay() => Shot(ErrorSound);

    void PlayVibration()
    {
        if (vibration == 0) Huewheel.Platform.Services.Services.Device?.Vibrate();
    }
}
