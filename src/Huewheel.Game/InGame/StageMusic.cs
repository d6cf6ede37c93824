using Huewheel.Game.Gameplay;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.InGame;

/// <summary>
/// The play scene's music and background picture, chosen by the stage's class of twenty stages. The
/// music runs on across the stages of one class instead of starting again with each stage's scene.
/// </summary>
public sealed class StageMusic : Behaviour
{
    public static StageMusic? Instance { get; private set; }

    public AudioSource? InGameAudio { get; set; }
    public AudioClip? StageClass1 { get; set; }
    public AudioClip? StageClass2 { get; set; }
    public AudioClip? StageClass3 { get; set; }
    public AudioClip? StageClass4 { get; set; }
    public AudioClip? StageClass5 { get; set; }
    public GameObject? Background1 { get; set; }
    public GameObject? Background2 { get; set; }
    public GameObject? Background3 { get; set; }
    public GameObject? Background4 { get; set; }
    public GameObject? Background5 { get; set; }
    public int StageNum { get; set; }
    public int Sound { get; set; }

    // Published at wake: the rack's set-up step (earlier in order) already calls some of these.
    public override void Awake() => Instance = this;

    /// <summary>Where the music of the play scene last was: its class, its place in the loop, and when.</summary>
    readonly record struct MusicPlace(int StageClass, float Position, float UnscaledTime, int Frame);

    // Process-wide: each stage is a fresh scene, and the music of one class runs on from stage to stage.
    static MusicPlace? lastPlace;

    /// <summary>A play scene loaded straight after another (a few frames apart) carries on its music.</summary>
    const int CarryFrames = 3;

    int playingClass;

    /// <summary>A fresh program has no music to carry on.</summary>
    internal static void ResetProcessState() => lastPlace = null;

    public override void Start()
    {
        InGameAudio = GetComponent<AudioSource>();
        SoundOnOff();
        StageNum = StageController.Instance?.CurStageCount ?? LocalPrefs.GetInt("StageNum");
        SetBgm(StageNum);
    }

    public override void Update()
    {
        // Noted every frame: by the time the scene ends its source has already let its place go.
        if (InGameAudio != null && InGameAudio.IsPlaying)
            lastPlace = new MusicPlace(playingClass, InGameAudio.Time, Time.UnscaledTime, Time.FrameCount);
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Where this class's music goes on from: the last scene's place when it played the same class just now, else the start.</summary>
    static float StartPosition(int stageClass, AudioClip clip)
    {
        if (lastPlace is not { } p || p.StageClass != stageClass || Time.FrameCount - p.Frame > CarryFrames || clip.Length <= 0) return 0f;
        float at = p.Position + MathF.Max(0f, Time.UnscaledTime - p.UnscaledTime);
        return at % clip.Length;
    }

    public void SoundOnOff()
    {
        Sound = LocalPrefs.GetInt("sound");
        AudioListener.Volume = Sound != 0 ? 0f : 1f;
    }

    /// <summary>1 for stages up to 20, 2 for 21..40, ... 5 for 81 and above.</summary>
    public static int StageClassOf(int stage) => stage <= 20 ? 1 : stage <= 40 ? 2 : stage <= 60 ? 3 : stage <= 80 ? 4 : 5;

    public void SetBgm(int stage)
    {
        var (clip, bg) = StageClassOf(stage) switch
        {
            1 => (StageClass1, Background1),
            2 => (StageClass2, Background2),
            3 => (StageClass3, Background3),
            4 => (StageClass4, Background4),
            _ => (StageClass5, Background5),
        };
        bg?.SetActive(true);
        if (InGameAudio == null) return;
        InGameAudio.Clip = clip;
        playingClass = StageClassOf(stage);
        if (clip != null) InGameAudio.Time = StartPosition(playingClass, clip);
        InGameAudio.Play();
    }
}
