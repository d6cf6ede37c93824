using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.InGame;

/// <summary>
/// On a player's first stage, once ever: a card saying that balls drift towards the wheel and that a
/// tap shoots one. It comes with the first ball, and the stage waits for it: nothing drifts, nothing
/// more is dealt, the wheel stands, until it goes with a tap (a shot), a key or after a while; the
/// prefs remember it from the moment it shows, so a game closed meanwhile does not show it again.
/// </summary>
public sealed class FirstStageHint : Behaviour
{
    public static FirstStageHint? Instance { get => Published<FirstStageHint>.Value; private set => Published<FirstStageHint>.Value = value; }

    public SkeletonGraphic? HintView { get; set; }
    /// <summary>Seconds (unscaled: the stage's time stands while the card is up) the card stays when the player does nothing.</summary>
    public float ShowSeconds { get; set; } = 12f;
    /// <summary>Seconds the card is up before a tap elsewhere takes it away, so a tap meant for something else does not.</summary>
    public float ReadSeconds { get; set; } = 0.5f;
    /// <summary>Game seconds after the stage starts: the stage number has shown and the first ball has come in.</summary>
    public float ShowAfterSeconds { get; set; } = 2.2f;

    float shownFor;
    bool showing, shown;

    public bool Showing => showing;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (showing) Time.Release(this);
        showing = false;
        if (Instance == this) Instance = null;
    }

    public override void Start()
    {
        HintView?.GameObject.SetActive(false);
        var gm = StageController.Instance;
        if (gm == null || gm.CurStageCount != 1 || LocalPrefs.GetInt(PrefKeys.HintShown) != 0) return;
        Invoke(nameof(ShowHint), ShowAfterSeconds);
    }

    public void ShowHint()
    {
        if (shown || StageController.Instance?.CurGameState is not (GameState.Play or GameState.Wait)) return;
        shown = true;
        LocalPrefs.SetInt(PrefKeys.HintShown, 1);
        showing = true;
        shownFor = 0f;
        // The stage's time stands while the card is up: the ball beneath it does not drift into the wheel.
        Time.Hold(this);
        if (HintView == null) return;
        HintView.UnscaledTime = true;
        HintView.GameObject.SetActive(true);
        HintView.AnimationState.SetAnimation(0, "hint_up", false);
        HintView.AnimationState.AddAnimation(0, "hint_idle", true, 0f);
    }

    public override void Update()
    {
        if (!showing) return;
        shownFor += Time.UnscaledDeltaTime;
        var state = StageController.Instance?.CurGameState;
        if (shownFor >= ShowSeconds || state is GameState.GameOver or GameState.GameWin
            || (shownFor >= ReadSeconds && PlayerAnswered())) Dismiss();
    }

    /// <summary>A tap or click anywhere, or the keys that shoot and press.</summary>
    static bool PlayerAnswered()
        => Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return)
           || AnyTouchBegan();

    static bool AnyTouchBegan()
    {
        for (int i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>The player has shot: the card has done its job.</summary>
    public void OnShot()
    {
        if (showing) Dismiss();
    }

    /// <summary>Takes the card away; the stage's time runs on from where it stood.</summary>
    public void Dismiss()
    {
        if (!showing) return;
        showing = false;
        Time.Release(this);
        HintView?.AnimationState.SetAnimation(0, "hint_down", false);
    }
}
