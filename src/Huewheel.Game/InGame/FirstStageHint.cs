using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.InGame;

/// <summary>
/// On a player's first stage, once ever: a card saying that balls drift towards the wheel and that a
/// tap shoots one. It goes with the first shot, the end of the stage or after a while; the prefs
/// remember it from the moment it shows, so a game closed meanwhile does not show it again.
/// </summary>
public sealed class FirstStageHint : Behaviour
{
    public static FirstStageHint? Instance { get; private set; }

    public SkeletonGraphic? HintView { get; set; }
    /// <summary>Game seconds the card stays when the player does not shoot.</summary>
    public float ShowSeconds { get; set; } = 12f;
    /// <summary>Game seconds after the stage starts: the stage number has shown and the first ball arrives.</summary>
    public float ShowAfterSeconds { get; set; } = 2.2f;

    float shownFor;
    bool showing, shot;

    public bool Showing => showing;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void Start()
    {
        HintView?.gameObject.SetActive(false);
        var gm = StageController.Instance;
        if (gm == null || gm.CurStageCount != 1 || LocalPrefs.GetInt(PrefKeys.HintShown) != 0) return;
        // After the stage number has popped over the wheel, as the first ball comes in.
        Invoke(nameof(ShowHint), ShowAfterSeconds);
    }

    public void ShowHint()
    {
        if (shot || StageController.Instance?.CurGameState is not (GameState.Play or GameState.Wait)) return;
        LocalPrefs.SetInt(PrefKeys.HintShown, 1);
        showing = true;
        if (HintView == null) return;
        HintView.gameObject.SetActive(true);
        HintView.AnimationState.SetAnimation(0, "hint_up", false);
        HintView.AnimationState.AddAnimation(0, "hint_idle", true, 0f);
    }

    public override void Update()
    {
        if (!showing) return;
        shownFor += Time.deltaTime;
        var state = StageController.Instance?.CurGameState;
        if (shownFor >= ShowSeconds || state is GameState.GameOver or GameState.GameWin) Dismiss();
    }

    /// <summary>The player has shot: the card has done its job.</summary>
    public void OnShot()
    {
        shot = true;
        if (showing) Dismiss();
    }

    void Dismiss()
    {
        showing = false;
        HintView?.AnimationState.SetAnimation(0, "hint_down", false);
    }
}
