using System.Collections;
using Huewheel.Game.Art;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.Gameplay;

/// <summary>
/// The pause of a stage and the question before leaving from it: stops the stage at once, opens the
/// pause window on unscaled time and wakes its buttons once it has opened.
/// </summary>
internal sealed class StagePause
{
    readonly StageController stage;
    bool paused;
    Coroutine? opening, leaveOpening;

    public StagePause(StageController stage) => this.stage = stage;

    public bool IsPaused => paused;

    public bool LeaveAsked => stage.LeaveConfirmWindow?.ActiveSelf == true;

    /// <summary>Balls, wheel, drops and the stage's timers stand still. Only a stage in play pauses, once.</summary>
    public void Pause()
    {
        if (stage.CurGameState != GameState.Play || paused) return;
        paused = true;
        stage.CurGameState = GameState.Wait;
        Time.TimeScale = 0f;
        stage.PauseWindow?.SetActive(true);
        opening = stage.StartCoroutine(OpenPauseButtons());
    }

    IEnumerator OpenPauseButtons()
    {
        yield return new WaitForSecondsRealtime(stage.PauseOpenSeconds);
        opening = null;
        ShowButtons();
    }

    public void ShowButtons()
    {
        if (paused) stage.PauseWindowButtonGroup?.SetActive(true);
    }

    public void AskLeave()
    {
        if (!paused || LeaveAsked) return;
        stage.LeaveConfirmWindow?.SetActive(true);
        leaveOpening = stage.StartCoroutine(OpenLeaveButtons());
    }

    IEnumerator OpenLeaveButtons()
    {
        yield return new WaitForSecondsRealtime(stage.PauseOpenSeconds);
        leaveOpening = null;
        if (LeaveAsked) stage.LeaveConfirmButtonGroup?.SetActive(true);
    }

    /// <summary>Back to the pause window; the run goes on as it was.</summary>
    public void StayInRun()
    {
        if (!LeaveAsked) return;
        stage.StopCoroutine(leaveOpening);
        leaveOpening = null;
        stage.LeaveConfirmButtonGroup?.SetActive(false);
        WindowLook.Close(stage.LeaveConfirmWindow);
    }

    /// <summary>Takes back a pause, opened or opening; a stage that ends while paused ends it too.</summary>
    public void End()
    {
        if (!paused) return;
        StayInRun();
        paused = false;
        stage.StopCoroutine(opening);
        opening = null;
        stage.PauseWindowButtonGroup?.SetActive(false);
        Time.TimeScale = 1f;
        WindowLook.Close(stage.PauseWindow);
    }
}
