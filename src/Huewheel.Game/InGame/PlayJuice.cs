using System.Numerics;
using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;

namespace Huewheel.Game.InGame;

/// <summary>The moments of play that answer with a stop of the action and a shake of the picture.</summary>
public enum FeelMoment { Combo, ShieldSave, Win, Loss }

/// <summary>
/// How play answers the player: a burst in the piece's colour on every hit, a short stop of the action
/// and a shake of the picture scaled to the moment (longer combos hit harder), and the notes that say
/// what a shield did. Presentation only: nothing here decides a hit, counts or writes anything.
/// </summary>
public sealed class PlayJuice : Behaviour
{
    public static PlayJuice? Instance { get => Published<PlayJuice>.Value; private set => Published<PlayJuice>.Value = value; }

    /// <summary>The combo from which a hit sprays its big burst.</summary>
    public const int BigBurstCombo = 4;
    /// <summary>Seconds a note stays up (real time, so a stop of the action does not stretch it).</summary>
    public const float NoteSeconds = 2.6f;
    /// <summary>Set once the player has read what a shield does; the later saves only name it.</summary>
    public const string ShieldHintKey = "ShieldHintShown";

    /// <summary>
    /// Whether hits stop the action. A program always has them; tests of the game's own timers, which
    /// count host seconds, switch them off unless they look at the stops themselves.
    /// </summary>
    internal static bool HitStops { get => Session.Current.Get<Switches>().hitStops; set => Session.Current.Get<Switches>().hitStops = value; }

    sealed class Switches
    {
        internal bool hitStops = true;
    }

    public SkeletonAnimation[] Bursts { get; set; } = Array.Empty<SkeletonAnimation>();
    public GameObject? Note { get; set; }
    public Text? NoteTitle { get; set; }
    public Text? NoteLine { get; set; }

    int nextBurst;
    float stopLeft, noteLeft;
    bool holding;
    int vibration;

    /// <summary>
    /// The stop of the action (real seconds) and the shake's strength (1 = a vibration's kick) for a moment;
    /// <paramref name="combo"/> is the count the combo display shows (1 on a series' second hit).
    /// </summary>
    public static (float HitStop, float Shake) Feel(FeelMoment moment, int combo = 0) => moment switch
    {
        FeelMoment.Combo => (0.03f + 0.01f * Math.Clamp(combo, 1, 6), 0.15f + 0.06f * Math.Clamp(combo, 1, 10)),
        FeelMoment.ShieldSave => (0.08f, 0.5f),
        FeelMoment.Win => (0.12f, 0.7f),
        // The loss is shown in slow motion instead of a stop.
        FeelMoment.Loss => (0f, 1f),
        _ => (0f, 0f),
    };

    public override void Awake() => Instance = this;

    public override void Start() => vibration = LocalPrefs.GetInt("vibration");

    public override void OnDestroy()
    {
        if (holding) Time.Release(this);
        holding = false;
        if (Instance == this) Instance = null;
    }

    /// <summary>True while a hit holds the action still.</summary>
    public bool Stopping => holding;

    public void Play(FeelMoment moment, int combo = 0)
    {
        var (stop, shake) = Feel(moment, combo);
        if (stop > 0f && HitStops) HitStop(stop);
        // Shakes follow the vibration setting: who turned the motor off does not want the picture shaken either.
        if (shake > 0f && vibration == 0) ScreenKicks.Request(shake);
    }

    void HitStop(float seconds)
    {
        stopLeft = MathF.Max(stopLeft, seconds);
        if (holding) return;
        holding = true;
        Time.Hold(this);
    }

    public override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (holding)
        {
            stopLeft -= dt;
            if (stopLeft <= 0f)
            {
                stopLeft = 0f;
                holding = false;
                Time.Release(this);
            }
        }
        if (noteLeft > 0f)
        {
            noteLeft -= dt;
            if (noteLeft <= 0f) Note?.SetActive(false);
        }
    }

    /// <summary>A hit on a piece of colour <paramref name="pieceCode"/> at a world point, in the series' <paramref name="combo"/>th hit.</summary>
    public void Hit(Vector2 at, int pieceCode, int combo)
    {
        if (Bursts.Length == 0) return;
        var b = Bursts[nextBurst];
        nextBurst = (nextBurst + 1) % Bursts.Length;
        b.Transform.Position = new Vector3(at, 0);
        float size = 1f + 0.07f * Math.Clamp(combo - 1, 0, 10);
        b.Transform.LocalScale = new Vector2(size, size);
        b.GameObject.SetActive(true);
        b.Skeleton.SetSkin(FeelArt.HitSkin(pieceCode));
        b.Skeleton.SetSlotsToSetupPose();
        b.AnimationState.SetAnimation(0, combo >= BigBurstCombo ? FeelArt.HitBigAnimation : FeelArt.HitAnimation, false);
    }

    /// <summary>A shield took a ball's miss: the first time the player sees it, the note says what happened.</summary>
    public void ShieldSaved()
    {
        Play(FeelMoment.ShieldSave);
        if (LocalPrefs.GetInt(ShieldHintKey) == 0)
        {
            LocalPrefs.SetInt(ShieldHintKey, 1);
            ShowNote("Shield save!", "The shield took the miss: the ball goes back home.");
        }
        else ShowNote("Shield save!", "Ball back to its place.");
    }

    /// <summary>A shield drop was collected: it lasts this stage only, and says so.</summary>
    public void ShieldCollected() => ShowNote("Shield +1", "Saves one wrong-colour ball, in this stage only.");

    /// <summary>A stage won with a shield unspent: shields end with their stage, and the player hears it.</summary>
    public void ShieldsEndWithStage(int held)
    {
        if (held <= 0) return;
        ShowNote(held == 1 ? "Shield unused" : "Shields unused", "Shields last one stage: they end with this one.");
    }

    public string? NoteShown => Note?.ActiveSelf == true ? NoteTitle?.Content : null;

    void ShowNote(string title, string line)
    {
        if (Note == null) return;
        if (NoteTitle != null) NoteTitle.Content = title;
        if (NoteLine != null) NoteLine.Content = line;
        Note.SetActive(true);
        noteLeft = NoteSeconds;
    }
}
