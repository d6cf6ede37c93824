using System.Collections;
using System.Numerics;
using Huewheel.Game.Art;
using Huewheel.Game.InGame;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Gameplay;

/// <summary>What a lost ball met and how it got there.</summary>
/// <param name="Shot">The player shot it; else it drifted in by itself.</param>
/// <param name="BallCode">The ball's colour code.</param>
/// <param name="PieceCode">The colour code of the piece it met; 0 for a spike.</param>
/// <param name="Piece">The piece (or spike) it met.</param>
public readonly record struct LossFacts(bool Shot, int BallCode, int PieceCode, GameObject? Piece)
{
    public bool Spike => PieceCode == 0;

    /// <summary>The caption of the loss's moment.</summary>
    public string Caption => (Shot, Spike) switch
    {
        (true, false) => "Shot into another colour",
        (false, false) => "Drifted into another colour",
        (true, true) => "Shot into a spike",
        (false, true) => "Drifted into a spike",
    };

    /// <summary>What the lost window says.</summary>
    public string WindowText => (Shot, Spike) switch
    {
        (true, false) => "Your shot met another colour.",
        (false, false) => "A ball drifted into another colour.",
        (true, true) => "Your shot met a spike.",
        (false, true) => "A ball drifted into a spike.",
    };
}

/// <summary>
/// The moment between a miss and the lost window: for a fraction of a second the game runs in slow
/// motion while the ball, the piece it met and how it got there (shot or drifted) are shown; then the
/// window opens. The stage is already lost and its result written when this starts.
/// </summary>
public sealed class LossMoment : Behaviour
{
    public static LossMoment? Instance { get => Published<LossMoment>.Value; private set => Published<LossMoment>.Value = value; }

    /// <summary>Real seconds the moment lasts, and the pace of game time in it.</summary>
    public const float Seconds = 0.75f, SlowMotion = 0.25f;

    public SkeletonGraphic? Mark { get; set; }
    public GameObject? Caption { get; set; }
    public Text? CaptionText { get; set; }
    public SkeletonGraphic? BallChip { get; set; }
    public SkeletonGraphic? PieceChip { get; set; }
    /// <summary>The lost window's line, told how the ball got there.</summary>
    public Text? WindowText { get; set; }

    Action? then;
    Coroutine? running;

    public bool Active => then != null;
    public LossFacts? Facts { get; private set; }

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        // A scene that ends inside the moment does not hand its slow motion to the next.
        if (Active && Time.TimeScale == SlowMotion) Time.TimeScale = 1f;
        then = null;
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the moment of a miss at <paramref name="canvasPoint"/>, then runs <paramref name="open"/>.</summary>
    public void Play(Vector2 canvasPoint, LossFacts facts, Action open)
    {
        if (Active) return;
        then = open;
        Facts = facts;
        if (WindowText != null) WindowText.Content = facts.WindowText;
        facts.Piece?.GetComponent<WheelPiece>()?.MissCircle();
        if (Mark != null)
        {
            Mark.Transform.LocalPosition = new Vector3(canvasPoint, 0);
            Mark.GameObject.SetActive(true);
            Mark.AnimationState.SetAnimation(0, PlayArt.MissAnimation, false);
            Mark.AnimationState.AddAnimation(0, PlayArt.MissAnimation + "_pulse", true, 0f);
        }
        if (Caption != null)
        {
            Caption.Transform.LocalPosition = new Vector3(CaptionAt(canvasPoint), 0);
            Caption.SetActive(true);
        }
        if (CaptionText != null) CaptionText.Content = facts.Caption;
        SetChip(BallChip, facts.BallCode);
        SetChip(PieceChip, facts.PieceCode);
        PlayJuice.Instance?.Play(FeelMoment.Loss);
        Time.TimeScale = SlowMotion;
        running = StartCoroutine(Run());
    }

    static void SetChip(SkeletonGraphic? chip, int code)
    {
        if (chip == null) return;
        chip.Skeleton.SetSkin(FeelArt.ChipSkin(code));
        chip.Skeleton.SetSlotsToSetupPose();
    }

    /// <summary>The caption goes beside the miss on the side away from the wheel's middle, clear of the mark and the piece.</summary>
    public static Vector2 CaptionAt(Vector2 miss)
    {
        float half = FeelArt.LossCaptionSize.Y * 0.5f;
        // Past the mark's ticks; under the top bar's buttons and over the ball dots.
        float clear = PlayArt.MissMarkRadius + 34f + half;
        float y = miss.Y < 0 ? miss.Y - clear : miss.Y + clear;
        y = Math.Clamp(y, -830f + half, 650f - half);
        float x = Math.Clamp(miss.X, -UiKit.CanvasWidth * 0.5f + FeelArt.LossCaptionSize.X * 0.5f + 20f, UiKit.CanvasWidth * 0.5f - FeelArt.LossCaptionSize.X * 0.5f - 20f);
        return new Vector2(x, y);
    }

    public override void Update()
    {
        // Seen it: a tap or a key goes straight on to the window.
        if (!Active) return;
        bool tapped = Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began;
        if (tapped || Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return)) Finish();
    }

    IEnumerator Run()
    {
        yield return new WaitForSecondsRealtime(Seconds);
        Finish();
    }

    /// <summary>Ends the moment now (the lost window opens).</summary>
    public void Finish()
    {
        if (!Active) return;
        StopCoroutine(running);
        running = null;
        var open = then!;
        then = null;
        if (Time.TimeScale == SlowMotion) Time.TimeScale = 1f;
        Mark?.GameObject.SetActive(false);
        Caption?.SetActive(false);
        open();
    }
}
