using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.InGame;

/// <summary>The effects of play, each a one-shot over the music; a failed ball also vibrates.</summary>
public sealed class PlaySounds : Behaviour
{
    public static PlaySounds? Instance { get => Published<PlaySounds>.Value; private set => Published<PlaySounds>.Value = value; }

    public AudioSource? InGameAudio { get; set; }
    public AudioClip? ButtonSound { get; set; }
    public AudioClip? GemSound { get; set; }
    public AudioClip? ItemShopSound { get; set; }
    public AudioClip? GetItemSound { get; set; }
    public AudioClip? SuccessSound { get; set; }
    public AudioClip? FailSound { get; set; }
    public AudioClip? ComboSound { get; set; }
    public AudioClip? LightSound { get; set; }
    public AudioClip? StageClearSound { get; set; }
    public AudioClip? ErrorSound { get; set; }
    /// <summary>The combo sound of each count (index = count, 0 unused), one step up the scale each; ComboSound when a count has none.</summary>
    public AudioClip?[] ComboSounds { get; set; } = Array.Empty<AudioClip?>();
    public int Vibration { get; set; }

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    public override void Start()
    {
        Vibration = LocalPrefs.GetInt("vibration");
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

    public void ButtonSoundPlay() => Shot(ButtonSound);
    public void GemSoundPlay() => Shot(GemSound);
    public void ItemShopSoundPlay() => Shot(ItemShopSound);
    public void GetItemSoundPlay() => Shot(GetItemSound);
    public void SuccessSoundPlay() => Shot(SuccessSound);

    public void FailSoundPlay()
    {
        Shot(FailSound);
        if (Vibration == 0) Huewheel.Platform.Services.Services.Device?.Vibrate();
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
        if (Vibration == 0) Huewheel.Platform.Services.Services.Device?.Vibrate();
    }
}
