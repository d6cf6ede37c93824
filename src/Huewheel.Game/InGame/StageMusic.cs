using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.InGame;

/// <summary>
/// The play scene's music and background picture, chosen by the stage's class of twenty stages. The
/// music is the session's one player: the next stage of a class asks for the loop that plays and it runs
/// on; a new class takes over on the next bar line with a beat's crossfade. A paused stage lowers it.
/// </summary>
public sealed class StageMusic : Behaviour
{
    public static StageMusic? Instance { get => Published<StageMusic>.Value; private set => Published<StageMusic>.Value = value; }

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

    public override void Start()
    {
        SoundOnOff();
        StageNum = StageController.Instance?.CurStageCount ?? LocalPrefs.GetInt("StageNum");
        SetBgm(StageNum);
    }

    public override void Update()
    {
        // The stage's pause stops game time; the music steps down, and back up when play resumes.
        AudioListener.MusicDuck = Time.TimeScale == 0f ? SoundLevels.PauseDuck : 1f;
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        AudioListener.MusicDuck = 1f;
    }

    public void SoundOnOff()
    {
        Sound = LocalPrefs.GetInt("sound");
        AudioListener.Volume = Sound != 0 ? 0f : 1f;
        SoundLevels.ApplyVolumes();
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
        if (clip != null) PlayLoop(clip);
    }

    /// <summary>The session's music goes to <paramref name="loop"/>: on the bar line of what plays, over a beat.</summary>
    internal static void PlayLoop(AudioClip loop)
    {
        float bar = MusicPlayer.Clip is { } now ? MusicInGame.BarSeconds(now) : 0f;
        MusicPlayer.Play(loop, SoundLevels.Music, bar, bar > 0 ? bar / 4 : Mixer.RampSeconds);
    }
}
