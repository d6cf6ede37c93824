using System.Globalization;
using Huewheel.Game.Art;
using Huewheel.Game.InGame;
using Huewheel.Game.Online;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Gameplay;

/// <summary>
/// Runs one stage of the play scene: sets up the wheel, holds the state every play component
/// consults, and takes the stage to its win (shop or all clear), its loss (lost and result windows,
/// retry), the end-of-run save and back to the lobby. Owns the escape key. The pause, the combo
/// count, the run's way to the record and the wheel's set-up each have a class of their own.
/// </summary>
[ExecutionOrder(-100)]
public sealed class StageController : Behaviour
{
    public static StageController? Instance { get => Published<StageController>.Value; private set => Published<StageController>.Value = value; }

    public GameState CurGameState { get; set; } = GameState.Ready;
    public GameObject? RotObject { get; set; }
    public GameObject? ErrorWindow { get; set; }
    public GameObject? ConnectWindow { get; set; }
    public Button? ErrorButton { get; set; }
    public Button? CloseButton { get; set; }
    public GameObject? StoreWindow { get; set; }
    public GameObject? AllClearWindow { get; set; }
    public GameObject? AllClearText { get; set; }
    readonly StagePause pause;
    readonly ComboCounter combo = new();
    readonly RunSave save = new();
    public int CurStageCount { get; set; }
    public GameObject? GameOverWindow1 { get; set; }
    public GameObject? GameOverWindow1ButtonGroup { get; set; }
    /// <summary>The lost window's box, placed away from the miss; the mark on the miss, in the lost window above its dimmer.</summary>
    public Transform? GameOverWindow1Box { get; set; }
    public SkeletonGraphic? MissMark { get; set; }
    public GameObject? GameOverWindow2 { get; set; }
    public GameObject? GameOverWindow2ButtonGroup { get; set; }
    public Text? StageText { get; set; }
    public Text? ComboText { get; set; }
    public GameObject? PauseWindow { get; set; }
    public GameObject? PauseWindowButtonGroup { get; set; }
    /// <summary>The question before leaving from the pause: the run is dropped, so it is asked once more.</summary>
    public GameObject? LeaveConfirmWindow { get; set; }
    public GameObject? LeaveConfirmButtonGroup { get; set; }
    public SkeletonAnimation? ComboAnim { get; set; }
    /// <summary>The banner and burst of a won stage, shown in the second before the shop.</summary>
    public SkeletonGraphic? StageClearBanner { get; set; }
    Animator? endAnimator;
    /// <summary>How long the pause window takes to open (its "_up"), on unscaled time; its buttons wake then.</summary>
    public float PauseOpenSeconds { get; set; } = 0.45f;
    bool resultSaveAsked;

    public StageController() => pause = new StagePause(this);

    /// <summary>The wheel placed by the set-up step (for the scene, the bot and tests).</summary>
    public GameObject? StageObject { get; private set; }
    /// <summary>The turning speed factor the wheel was given.</summary>
    public float SpeedFactor { get; private set; } = 1f;
    public bool IsPause => pause.IsPaused;
    public int RunMaxCombo => combo.RunBest;
    public int ShownCombo => combo.Shown;
    /// <summary>True while a write of the run is on its way to the record.</summary>
    public bool SaveInFlight => RunRecordSync.Busy;

    public override void Awake()
    {
        Instance = this;
        CurStageCount = LocalPrefs.GetInt(PrefKeys.StageNum);
        if (CurStageCount == 0)
        {
            LocalPrefs.SetInt(PrefKeys.StageNum, 1);
            CurStageCount = 1;
        }
        else if (CurStageCount < 1 || CurStageCount > 100)
        {
            // A stored stage outside the game's range would index past every table: start the run again at 1.
            Log.Warning("Game_Manager: stored StageNum " + CurStageCount + " is outside 1..100; playing stage 1");
            LocalPrefs.SetInt(PrefKeys.StageNum, 1);
            CurStageCount = 1;
        }
        // Nothing of a run is pending: the profile is what the record holds (lobby writes apply only once written).
        if (RunLog.IsEmpty && !RunRecordSync.Busy) RunRecordSync.NoteSaved();
        Application.Quitting += OnQuitting;
    }

    public override void OnDestroy()
    {
        save.Forget();
        Application.Quitting -= OnQuitting;
        if (Instance == this) Instance = null;
    }

    public override void Start()
    {
        PlayGame();
        SetStageObject();
        endAnimator = RotObject?.GetComponent<Animator>();
        combo.ReadRunBest();
        // Named now: the win's frame shows it.
        StageClearSkin();
        // The stage reached is the run's best so far (a run ends on the stage it is on): the record and
        // the board have it within a second, whatever ends the program.
        CheckRankStage();
    }

    string? stageClearSkin;
    int stageClearSkinOf;

    string StageClearSkin()
    {
        if (stageClearSkin == null || stageClearSkinOf != CurStageCount)
        {
            stageClearSkin = PlayArt.StageClearSkin(CurStageCount);
            stageClearSkinOf = CurStageCount;
        }
        return stageClearSkin;
    }

    public override void Update()
    {
        if (!leaving && RunRecordSync.CheckpointDue(Time.UnscaledTime)) Checkpoint();
        if (Ended && Input.GetKeyDown(KeyCode.Escape)) BackFromEndWindow();
        else if (LeaveAsked && Input.GetKeyDown(KeyCode.Escape)) StayInRun();
        else if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Pause)) SetPause();
    }

    /// <summary>
    /// The back key on the lost window declines the retry and shows the result; on the result it saves
    /// and leaves, its only way on. Through the buttons, so it is exactly a tap: pressed during the
    /// window's opening, the key waits for them. The error window keeps the key, since leaving there
    /// drops the save.
    /// </summary>
    void BackFromEndWindow()
    {
        if (GameOverWindow1?.ActiveInHierarchy == true && GameOverWindow1ButtonGroup != null) PressShown(GameOverWindow1ButtonGroup, "ResultBtn");
        else if (GameOverWindow2?.ActiveInHierarchy == true && GameOverWindow2ButtonGroup != null && ErrorWindow?.ActiveInHierarchy != true && ConnectWindow?.ActiveInHierarchy != true)
            PressShown(GameOverWindow2ButtonGroup, "SaveExitBtn");
    }

    static void PressShown(GameObject group, string control)
    {
        var b = group.Transform.Find(control)?.GameObject.GetComponent<Button>();
        if (b == null) return;
        if (EventSystem.Current is { } events) events.PressOrKeep(b);
        else b.PressIfShown();
    }

    void SetPause()
    {
        // A stage that has ended stays ended: pausing and resuming it would put it back into play.
        if (CurGameState is GameState.GameOver or GameState.GameWin) return;
        if (pause.IsPaused) UnPause();
        else Pause();
    }

    bool Ended => CurGameState is GameState.GameOver or GameState.GameWin;

    public void PlayGame()
    {
        CurGameState = GameState.Play;
        Log.Info("PlayGame");
    }

    /// <summary>The turning speed factor for a snail slow-down g (percent), with or without the extra snail.</summary>
    public static float SpeedFactorFor(int gachaSnail, bool snailExtra) => WheelSetup.SpeedFactorFor(gachaSnail, snailExtra);

    void SetStageObject()
    {
        var obj = WheelSetup.Place(CurStageCount, RotObject);
        if (obj == null) return;
        StageObject = obj;
        SpeedFactor = WheelSetup.RunSpeedFactor();
        WheelSetup.StartTurning(obj, SpeedFactor);
    }

    // ---- win ----

    public void GameWin()
    {
        if (Ended) return;
        EndPause();
        CurGameState = GameState.GameWin;
        BallRack.Instance?.StopBalls();
        PlaySounds.Instance?.StageClearSoundPlay();
        if (endAnimator != null) endAnimator.Enabled = true;
        PlayJuice.Instance?.Play(FeelMoment.Win);
        if (CurStageCount != 100) PlayJuice.Instance?.ShieldsEndWithStage(CheckShield());
        if (CurStageCount != 100)
        {
            LocalPrefs.SetInt(PrefKeys.Retry, 0);
            ShowStageClear();
            Invoke(nameof(OpenStore), 1f);
        }
        else AllClear();
    }

    void ShowStageClear()
    {
        if (StageClearBanner == null) return;
        StageClearBanner.GameObject.SetActive(true);
        StageClearBanner.Skeleton.SetSkin(StageClearSkin());
        StageClearBanner.Skeleton.SetSlotsToSetupPose();
        StageClearBanner.AnimationState.SetAnimation(0, PlayArt.StageClearAnimation, false);
    }

    void AllClear()
    {
        AllClearWindow?.SetActive(true);
        Invoke(nameof(ComboShowAllClear), 1f);
        CheckRankCombo();
        CheckRankStage();
        ExitAllGame();
        // The records are written now; the save that leaves for the lobby still comes 5 s later.
        WriteRunNow();
        Invoke(nameof(SynchronizationServer), 5f);
    }

    public void ComboShowAllClear()
    {
        if (AllClearText == null) return;
        var t = AllClearText.GetComponent<Text>();
        if (t != null) t.Content = combo.RunBest.ToString(CultureInfo.InvariantCulture);
        AllClearText.SetActive(true);
    }

    public void OpenStore() => ItemShop.Instance?.OpenSetting();

    public void PlusStage() => LocalPrefs.SetInt(PrefKeys.StageNum, CurStageCount + 1);

    // ---- loss ----

    public void GameOver()
    {
        // A won stage is not lost afterwards.
        if (CurGameState == GameState.GameWin) return;
        LoseStage();
        OpenLostWindow();
    }

    void LoseStage()
    {
        EndPause();
        CurGameState = GameState.GameOver;
        BallRack.Instance?.StopBalls();
        // The stage reached and the best combo are written at once; a retry or the result window's save repeats it.
        CheckRankCombo();
        CheckRankStage();
        WriteRunNow();
    }

    void OpenLostWindow()
    {
        GameOverWindow1?.SetActive(true);
        StoreWindow?.SetActive(false);
        Invoke(nameof(ButtonDelayGameOver1), 1.5f);
    }

    System.Numerics.Vector2 missAt;

    /// <summary>
    /// A ball met the wrong colour at this world point: the stage is lost, the wheel stands still so the
    /// piece it met stays under the mark, the moment of the miss plays in slow motion (what was met, and
    /// whether the ball was shot or drifted), and the lost window opens on the other half of the screen.
    /// </summary>
    public void GameOverAt(System.Numerics.Vector2 point, LossFacts? facts = null)
    {
        if (Ended) return;
        var wheel = StageObject?.GetComponent<SkeletonAnimation>();
        if (wheel != null) wheel.TimeScale = 0f;
        missAt = ToCanvas(point);
        if (GameOverWindow1Box != null) GameOverWindow1Box.LocalPosition = new System.Numerics.Vector3(PlayArt.LostWindowAt(missAt), 0);
        LoseStage();
        var moment = LossMoment.Instance;
        if (facts != null && moment != null) moment.Play(missAt, facts.Value, ShowLostAtMiss);
        else ShowLostAtMiss();
    }

    void ShowLostAtMiss()
    {
        if (CurGameState != GameState.GameOver) return;
        // A lost window opened by hand in the moment stands; it only gets its mark.
        if (GameOverWindow1?.ActiveSelf != true) OpenLostWindow();
        if (MissMark == null) return;
        var canvas = missAt;
        MissMark.Transform.LocalPosition = new System.Numerics.Vector3(canvas, 0);
        MissMark.GameObject.SetActive(true);
        MissMark.AnimationState.SetAnimation(0, PlayArt.MissAnimation, false);
        MissMark.AnimationState.AddAnimation(0, PlayArt.MissAnimation + "_pulse", true, 0f);
    }

    /// <summary>A world point in canvas pixels: the camera looks at the wheel, ten units to the canvas height.</summary>
    static System.Numerics.Vector2 ToCanvas(System.Numerics.Vector2 world)
    {
        var cam = Camera.Main;
        var at = cam != null ? new System.Numerics.Vector2(cam.Transform.Position.X, cam.Transform.Position.Y) : System.Numerics.Vector2.Zero;
        float ppu = cam != null && cam.OrthographicSize > 0 ? UiKit.CanvasHeight / (2f * cam.OrthographicSize) : PlayArt.PixelsPerUnit;
        return (world - at) * ppu;
    }

    public void ButtonDelayGameOver1() => GameOverWindow1ButtonGroup?.SetActive(true);

    public void Retry()
    {
        WindowLook.Close(GameOverWindow1);
        StoreWindow?.SetActive(true);
        ItemShop.Instance?.OpenSetting();
        Log.Info(LocalPrefs.GetInt(PrefKeys.Retry).ToString(CultureInfo.InvariantCulture));
    }

    public void ExitGetResult()
    {
        RunItems.ResetUserItemData();
        GameOverWindow1ButtonGroup?.SetActive(false);
        WindowLook.Close(GameOverWindow1);
        GameOverWindow2?.SetActive(true);
        Invoke(nameof(ButtonDelayGameOver2), 1f);
    }

    public void ButtonDelayGameOver2()
    {
        if (StageText != null) StageText.Content = CurStageCount.ToString(CultureInfo.InvariantCulture);
        if (ComboText != null) ComboText.Content = combo.RunBest.ToString(CultureInfo.InvariantCulture);
        GameOverWindow2ButtonGroup?.SetActive(true);
    }

    // ---- the end-of-run save ----

    public void EndGameDataSave()
    {
        resultSaveAsked = true;
        ConnectWindow?.SetActive(true);
        CheckRankCombo();
        CheckRankStage();
        ExitAllGame();
        SynchronizationServer();
    }

    public void SynchronizationServer()
    {
        resultSaveAsked = true;
        SendRun(ok =>
        {
            if (ok) BackToWaitRoom();
            else SynchronizationFail();
        });
    }

    void SendRun(Action<bool> completed) => save.Send(completed);

    void Checkpoint() => save.Checkpoint(combo.RunBest);

    void WriteRunNow() => save.WriteNow();

    void OnQuitting()
    {
        // Closed at the lost or result window (or in a retry): save what the result window would.
        if (CurGameState == GameState.GameOver && !resultSaveAsked)
        {
            Log.Info("Game_Manager: the game ends with the run unsaved; saving it first");
            EndGameDataSave();
        }
        // Closed in the seconds between the all clear and its save: the save runs now.
        else if (CurGameState == GameState.GameWin && CurStageCount == 100 && !resultSaveAsked && IsInvoking(nameof(SynchronizationServer)))
        {
            CancelInvoke(nameof(SynchronizationServer));
            SynchronizationServer();
        }
        // Closed in the middle of the run (playing, paused, in the shop): the run ends on this stage. Its
        // gem log, balance and records are written now; its keys stay, so the next start says how it ended.
        else if (!resultSaveAsked && !leaving)
        {
            Log.Info("Game_Manager: the game ends in the middle of the run at stage " + CurStageCount.ToString(CultureInfo.InvariantCulture) + "; writing it first");
            // The stage it ends on, also after a shop choice that already named the next one.
            LocalPrefs.SetInt(PrefKeys.StageNum, CurStageCount);
            CheckRankCombo();
            CheckRankStage();
            SendRun(ok =>
            {
                if (ok) Log.Info("Game_Manager: the run's result is written");
                else Log.Warning("Game_Manager: the run could not be written before the game ended");
            });
        }
        Application.WaitBeforeExit(() => RunRecordSync.Busy);
    }

    public void SynchronizationFail()
    {
        // The lost window writes the run's records at once; a failure there is not a failed save, and
        // the error window would hide the retry. The save the player asks for says if the record cannot be written.
        if (CurGameState == GameState.GameOver && !resultSaveAsked)
        {
            Log.Warning("Game_Manager: a report failed at the lost window; the run's save will say if the record cannot be written");
            return;
        }
        ConnectWindow?.SetActive(false);
        ErrorWindow?.SetActive(true);
        if (ErrorButton != null) ErrorButton.Interactable = true;
    }

    /// <summary>
    /// A leaderboard report failed. The run posts its records as it goes; a failure before the player
    /// asked for the save is not a failed save, and the error window would stop play or hide the retry:
    /// the bests are posted again with the run's next write. During the save it is the save's failure.
    /// </summary>
    public void ScoreReportFailed()
    {
        if (resultSaveAsked)
        {
            SynchronizationFail();
            return;
        }
        Log.Warning("Game_Manager: a report failed during the run; it is made again with the run's next write");
        RunRecordSync.ScoresFailed();
    }

    public void SynchronizationRedirect()
    {
        ConnectWindow?.SetActive(true);
        if (ErrorButton != null) ErrorButton.Interactable = false;
        EndGameDataSave();
    }

    public void BackToWaitRoom()
    {
        ConnectWindow?.SetActive(false);
        RunLog.ResetPending();
        SceneManager.LoadScene(1);
    }

    bool leaving;

    public void ForceToExit()
    {
        if (leaving) return;
        leaving = true;
        EndPause();
        Time.TimeScale = 1f;
        RunSave.ClearRun();
        // The run's gem movements were real (an item bought and used, gems earned): they are written with
        // their log, no record compared. When they cannot be written the profile goes back to what the
        // record holds, so profile, record and log agree either way.
        if (RunLog.Pending.Count == 0)
        {
            BackToWaitRoom();
            return;
        }
        ErrorWindow?.SetActive(false);
        ConnectWindow?.SetActive(true);
        SendRun(ok =>
        {
            if (!ok) RunSave.RollBackToRecord();
            BackToWaitRoom();
        });
    }

    public void ExitAllGame() => RunSave.ClearRun();

    void GoNext() => SceneManager.LoadScene(2);

    // ---- records ----

    public void CheckRankCombo() => RunSave.CheckRankCombo(combo.RunBest);

    public void CheckRankStage() => RunSave.CheckRankStage(CurStageCount);

    // ---- combos ----

    public void ShowCombo(int combo) => this.combo.Show(combo, ComboAnim);

    public void SaveStageMaxCombo() => combo.SaveRunBest();

    // ---- held items, for the top bar ----

    public int CheckItem()
    {
        if (RunItems.ItemGhost) return 1;
        if (RunItems.ItemFrozen) return 2;
        if (RunItems.ItemOneByOne) return 3;
        return 0;
    }

    public int CheckShield() => (RunItems.ItemShield1 ? 1 : 0) + (RunItems.ItemShield2 ? 1 : 0);

    public int CheckSnail() => (RunItems.ItemSnailGacha ? 1 : 0) + (RunItems.ItemSnailExtra ? 1 : 0);

    // ---- pause ----

    /// <summary>
    /// Stops the stage at once (balls, wheel, drops and the stage's timers stand still) and opens the
    /// pause window on unscaled time; its buttons wake once it has opened. Only a stage in play pauses, once.
    /// </summary>
    public void Pause() => pause.Pause();

    public void ButtonDelayPause() => pause.ShowButtons();

    public void UnPause()
    {
        if (!pause.IsPaused) return;
        EndPause();
        PlayGame();
    }

    public bool LeaveAsked => pause.LeaveAsked;

    /// <summary>The pause's way out asks first: leaving drops the run's stage and combo.</summary>
    public void AskLeave()
    {
        if (leaving) return;
        pause.AskLeave();
    }

    /// <summary>Back to the pause window; the run goes on as it was.</summary>
    public void StayInRun() => pause.StayInRun();

    /// <summary>Takes back a pause, opened or opening; a stage that ends while paused ends it too.</summary>
    void EndPause() => pause.End();
}
