using Huewheel.Game.gameplay;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.ingame;

/// <summary>The play scene's music and background picture, chosen by the stage's class of twenty stages.</summary>
public sealed class SoundManager_InGame : Behaviour
{
    public static SoundManager_InGame? Instance { get; private set; }

    public AudioSource? InGameAudio;
    public AudioClip? StageClass1, StageClass2, StageClass3, StageClass4, StageClass5;
    public GameObject? Bg1, Bg2, Bg3, Bg4, Bg5;
    public int StageNum;
    public int sound;

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    public override void Start()
    {
        InGameAudio = GetComponent<AudioSource>();
        SoundOnoff();
        StageNum = Game_Manager.Instance?.CurStageCount ?? LocalPrefs.GetInt("StageNum");
        SetBGM(StageNum);
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SoundOnoff()
    {
        sound = LocalPrefs.GetInt("sound");
        AudioListener.volume = sound != 0 ? 0f : 1f;
    }

    /// <summary>1 for stages up to 20, 2 for 21..40, ... 5 for 81 and above.</summary>
    public static int StageClassOf(int stage) => stage <= 20 ? 1 : stage <= 40 ? 2 : stage <= 60 ? 3 : stage <= 80 ? 4 : 5;

    public void SetBGM(int stage)
    {
        var (clip, bg) = StageClassOf(stage) switch
        {
            1 => (StageClass1, Bg1),
            2 => (StageClass2, Bg2),
            3 => (StageClass3, Bg3),
            4 => (StageClass4, Bg4),
            _ => (StageClass5, Bg5),
        };
        bg?.SetActive(true);
        if (InGameAudio == null) return;
        InGameAudio.clip = clip;
        InGameAudio.Play();
    }
}
