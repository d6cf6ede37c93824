/*
 * Drives a stage from stored preferences to its end. Awake publishes the instance and settles the
 * stage number, then Start enters play, builds the wheel and loads the run's best combo. From
 * there CurGameState is the shared switch: balls read it before accepting a press or judging a
 * touch, and the escape key is ignored once it says won or lost. Endings run as chains of delayed
 * Invoke calls that open windows first and their buttons later. The end-of-run path compares
 * records, clears the stored run and then hands the log to the online controller, relying on the
 * stage and combo fields still held in memory.
 */
using System.Globalization;
using Huewheel.Game.art;
using Huewheel.Game.ingame;
using Huewheel.Game.online;
using Huewheel.Game.playerdata;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;

namespace Huewheel.Game.gameplay;

/// <summary>
/// Runs one stage of the play scene: sets up the wheel, holds the state every play component
/// consults, and takes the stage to its win (shop or all clear), its loss (lost and result windows,
/// retry), the end-of-run save and back to the lobby. Owns the pause and the escape key.
/// </summary>
[ExecutionOrder(-100)]
public sealed class Game_Manager : Behaviour
{
    public static Game_Manager? Instance { get; private set; }

    /// <summary>
    /// Balls take presses only in play, but judge touches in play and in wait, so a shot already
    /// flying when the pause begins still counts.
    /// </summary>
    public GameState CurGameState = GameState.ready;
    public GameObject? RotObj;
    public GameObject? ErrorWindow;
    public GameObject? ConnectWindow;
    public Button? Errorbtn;
    public Button? Closebtn;
    public GameObject? StoreWindow;
    public GameObject? AllClearwindow;
    public GameObject? AllCleartxt;
#pragma warning disable CS0169 // kept with the controller's other fields; nothing uses them
    int inGameGem, Combo;
#pragma warning restore CS0169
    bool isPause;
    /// <summary>
    /// Best combo of the whole run, not of one stage: Start reads it back from preferences, and it
    /// stays in memory after the stored key is deleted.
    /// </summary>
    int StageMaxCombo;
    /// <summary>
    /// Holds one less than the number last passed to ShowCombo.
    /// </summary>
    int CurCombo;
    public int CurStageCount;
    public GameObject? GameOverWindow1, GameOverWindow1BtnGroup;
    public GameObject? GameOverWindow2, GameOverWindow2BtnGroup;
    public Text? StageText, ComboText;
    public GameObject? PauseWindow, PauseWindowBtnGroup;
    public SkeletonAnimation? ComboAnim;
    Animator? EndAnimator;

    /// <summary>The wheel placed by the set-up step (for the scene, the bot and tests).</summary>
    public GameObject? StageObj { get; private set; }
    /// <summary>The turning speed factor the wheel was given.</summary>
    public float SpeedFactor { get; private set; } = 1f;
    public bool IsPause => isPause;
    public int RunMaxCombo => StageMaxCombo;
    public int ShownCombo => CurCombo;

    public override void Awake()
    {
        Instance = this;
        CurStageCount = LocalPrefs.GetInt(PrefKeys.StageNum);
        // Zero is treated as no run in progress. The 1 is written back as well as kept here, so
        // later readers of the key see the same stage.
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
    }

    public override void OnDestroy()
    {
        // Clears the reference only while it still points here, so a newer controller that has
        // already registered itself is not wiped out.
        if (Instance == this) Instance = null;
    }

    public override void Start()
    {
        PlayGame();
        SetStageObj();
        // The animator sits on the wheel holder and is only switched on by GameWin.
        EndAnimator = RotObj?.GetComponent<Animator>();
        StageMaxCombo = LocalPrefs.GetInt(PrefKeys.sMaxCombo);
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) setPause();
    }

    void setPause()
    {
        // A stage that has ended stays ended: pausing and resuming it would put it back into play.
        if (CurGameState is GameState.gameover or GameState.gamewin) return;
        if (isPause) unPause();
        else Pause();
    }

    public void PlayGame()
    {
        CurGameState = GameState.play;
        Log.Info("PlayGame");
    }

    void WaitPlayer() => CurGameState = GameState.wait;

    /// <summary>The turning speed factor for a snail slow-down g (percent), with or without the extra snail.</summary>
    public static float SpeedFactorFor(int gachaSnail, bool snailExtra)
        => snailExtra ? (100 - (gachaSnail + 5)) * 0.01f : (100 - gachaSnail) * 0.01f;

    void SetStageObj()
    {
        if (Stage_Data.WheelOfStage(CurStageCount) == 0)
        {
            // The map is drawn by the scenes before play; a play scene reached without one draws it here rather than look up wheel 0.
            Log.Warning("Game_Manager: the stage map was not drawn; drawing it now");
            StageMap.Draw();
        }
        int w = Stage_Data.WheelOfStage(CurStageCount);
        Log.Info(CurStageCount.ToString(CultureInfo.InvariantCulture));
        Log.Info(w.ToString(CultureInfo.InvariantCulture));
        var template = Assets.Load("Stage" + w.ToString(CultureInfo.InvariantCulture));
        // Without a template the stage has no wheel: StageObj stays null and SpeedFactor stays at
        // 1.
        if (template == null) return;
        var obj = Instantiate(template);
        obj.transform.position = System.Numerics.Vector3.Zero;
        if (RotObj != null) obj.transform.SetParent(RotObj.transform, true);
        StageObj = obj;

        // The slow-down is a percentage, and the extra snail adds 5 to it. A stored 10 gives (100
        // - 10) * 0.01 = 0.9, or 0.85 with the extra snail.
        SpeedFactor = SpeedFactorFor(LocalPrefs.GetInt(PrefKeys.GachaSnail), User_ItemData.item_Snailextra);
        var skel = obj.GetComponent<SkeletonAnimation>();
        if (skel == null) return;
        skel.AnimationState.SetAnimation(0, "start", false);
        // The loop is queued behind the one-off start animation, and the factor is set on the
        // loop's own entry, so snails slow the turning but not the start.
        var rotation = skel.AnimationState.AddAnimation(0, "rotation", true, 0f);
        if (rotation != null) rotation.TimeScale = SpeedFactor;
    }

    // ---- win ----

    public void GameWin()
    {
        // Set before anything else, since this state is what makes balls ignore late touches and
        // the escape key do nothing.
        CurGameState = GameState.gamewin;
        SoundManager_InGameEffect.Instance?.StageClearSoundPlay();
        if (EndAnimator != null) EndAnimator.enabled = true;
        // Stage 100 is the last one, matching the range Awake accepts. Earlier stages reset the
        // retry count and open the shop after a second.
        if (CurStageCount != 100)
        {
            LocalPrefs.SetInt(PrefKeys.Retry, 0);
            Invoke(nameof(OpenStore), 1f);
        }
        else AllClear();
    }

    void AllClear()
    {
        AllClearwindow?.SetActive(true);
        Invoke(nameof(comboshowAllclear), 1f);
        CheckRankCombo();
        CheckRankStage();
        // Deletes the stored run, yet the combo text shown after one second and the records
        // checked above are unaffected because they use the fields. The save five seconds later
        // sends the log as it stands by then.
        ExitAllGame();
        Invoke(nameof(synchronizationServer), 5f);
    }

    public void comboshowAllclear()
    {
        if (AllCleartxt == null) return;
        var t = AllCleartxt.GetComponent<Text>();
        if (t != null) t.text = StageMaxCombo.ToString(CultureInfo.InvariantCulture);
        AllCleartxt.SetActive(true);
    }

    public void OpenStore() => UI_Itemstore.Instance?.OpenSetting();

    public void PlusStage() => LocalPrefs.SetInt(PrefKeys.StageNum, CurStageCount + 1);

    // ---- loss ----

    public void GameOver()
    {
        CurGameState = GameState.gameover;
        GameOverWindow1?.SetActive(true);
        // Hidden here so that it does not stay up with the lost window; Retry has to activate it
        // again before opening the shop.
        StoreWindow?.SetActive(false);
        Invoke(nameof(BtnDelay_Gameover1), 1.5f);
    }

    public void BtnDelay_Gameover1() => GameOverWindow1BtnGroup?.SetActive(true);

    /// <summary>
    /// Leaves CurGameState at gameover, so the old balls stay unjudged and the escape key stays off
    /// while the shop is open.
    /// </summary>
    public void Retry()
    {
        WindowLook.Close(GameOverWindow1);
        StoreWindow?.SetActive(true);
        UI_Itemstore.Instance?.OpenSetting();
        Log.Info(LocalPrefs.GetInt(PrefKeys.Retry).ToString(CultureInfo.InvariantCulture));
    }

    public void ExitGetResult()
    {
        // Giving up the retry drops the held items at once, while the stage and combo keys last
        // until the save or exit deletes them.
        User_ItemData.ResetUser_Itemdata();
        GameOverWindow1BtnGroup?.SetActive(false);
        WindowLook.Close(GameOverWindow1);
        GameOverWindow2?.SetActive(true);
        Invoke(nameof(BtnDelay_Gameover2), 1f);
    }

    public void BtnDelay_Gameover2()
    {
        // The figures are filled in just before the buttons appear, a second after the result
        // window opens.
        if (StageText != null) StageText.text = CurStageCount.ToString(CultureInfo.InvariantCulture);
        if (ComboText != null) ComboText.text = StageMaxCombo.ToString(CultureInfo.InvariantCulture);
        GameOverWindow2BtnGroup?.SetActive(true);
    }

    // ---- the end-of-run save ----

    public void EndGameDataSave()
    {
        ConnectWindow?.SetActive(true);
        // Both checks must come before the send, because they put any new record into the log.
        // Running this again after a failed save works although the keys are gone, since the
        // checks read the fields.
        CheckRankCombo();
        CheckRankStage();
        ExitAllGame();
        synchronizationServer();
    }

    public void synchronizationServer()
    {
        var google = Manager_Google.Instance;
        if (google == null)
        {
            // Without the online controller nothing can be written: say so on the error window instead of waiting for ever.
            Log.Error("Game_Manager: no online controller to save the run");
            synchronizationFail();
            return;
        }
        google.SetInGame_Dictionary(Ingamelog.childUpdates_IngameData);
    }

    public void synchronizationFail()
    {
        ConnectWindow?.SetActive(false);
        ErrorWindow?.SetActive(true);
        // Pairs with synchronizationRedirect, which disables the button so that one press starts
        // one new attempt; a failure makes it usable again.
        if (Errorbtn != null) Errorbtn.interactable = true;
    }

    public void synchronizationRedirect()
    {
        ConnectWindow?.SetActive(true);
        if (Errorbtn != null) Errorbtn.interactable = false;
        EndGameDataSave();
    }

    public void BacktoWaitRoom()
    {
        ConnectWindow?.SetActive(false);
        // Clears the log before leaving, so this run's entries are not carried into the next one.
        Ingamelog.ResetIngamelogDictionary();
        SceneManager.LoadScene(1);
    }

    public void ForceToExit()
    {
        // Leaving from the pause window would otherwise keep the scale at 0, as it is global and
        // outlives the scene. This exit compares no records and saves nothing online.
        Time.timeScale = 1f;
        LocalPrefs.DeleteKey(PrefKeys.StageNum);
        LocalPrefs.DeleteKey(PrefKeys.sMaxCombo);
        LocalPrefs.DeleteKey(PrefKeys.GachaSnail);
        User_ItemData.ResetUser_Itemdata();
        BacktoWaitRoom();
    }

    public void ExitAllGame()
    {
        LocalPrefs.DeleteKey(PrefKeys.StageNum);
        LocalPrefs.DeleteKey(PrefKeys.sMaxCombo);
        LocalPrefs.DeleteKey(PrefKeys.GachaSnail);
        User_ItemData.ResetUser_Itemdata();
    }

    void GoNext() => SceneManager.LoadScene(2);

    // ---- records ----

    static int ReadNumber(string? text) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;

    public void CheckRankCombo()
    {
        // The stored record is text, and null or unreadable text counts as 0. Only a strictly
        // higher combo is reported: against "12", a run of 12 does nothing and 13 goes to both the
        // log and the leaderboard.
        if (ReadNumber(UserData.MaxCombo) < StageMaxCombo)
        {
            Ingamelog.MaxComboAchive(StageMaxCombo.ToString(CultureInfo.InvariantCulture));
            Manager_Google.Instance?.AddScoreToLeaderboardCombo(StageMaxCombo);
        }
    }

    public void CheckRankStage()
    {
        // Counts the stage being played, cleared or not: losing on stage 7 with a record of 6
        // reports 7.
        if (ReadNumber(UserData.MaxStage) < CurStageCount)
        {
            Ingamelog.MaxStageAchive(CurStageCount.ToString(CultureInfo.InvariantCulture));
            Manager_Google.Instance?.AddScoreToLeaderboardStage(CurStageCount);
        }
    }

    // ---- combos ----

    public void ShowCombo(int combo)
    {
        SoundManager_InGameEffect.Instance?.ComboSoundPlay();
        // The shown combo starts one hit late: passing 4 stores 3 and picks the skin "3combo".
        CurCombo = combo - 1;
        if (ComboAnim != null)
        {
            ComboAnim.Skeleton.SetSkin(CurCombo.ToString(CultureInfo.InvariantCulture) + "combo");
            // Changing the skin alone can leave slots showing the previous skin's attachments, so
            // they are reset before the animation plays.
            ComboAnim.Skeleton.SetSlotsToSetupPose();
            ComboAnim.AnimationState.SetAnimation(0, "combo_ani", false);
        }
        SaveStageMaxCombo();
    }

    public void SaveStageMaxCombo()
    {
        if (CurCombo > StageMaxCombo)
        {
            // Stored as soon as it is beaten, so the next stage's Start carries on from it.
            LocalPrefs.SetInt(PrefKeys.sMaxCombo, CurCombo);
            StageMaxCombo = LocalPrefs.GetInt(PrefKeys.sMaxCombo);
        }
    }

    // ---- held items, for the top bar ----

    public int CheckItem()
    {
        // The order sets the priority when several are held: ghost with frozen gives 1, and once a
        // shot has spent the ghost the answer becomes 2. Zero means none of the three.
        if (User_ItemData.item_Ghost) return 1;
        if (User_ItemData.item_Frozen) return 2;
        if (User_ItemData.item_OnebyOne) return 3;
        return 0;
    }

    /// <summary>
    /// Gives 0 to 2. A failed ball spends item_Shield2 first, then item_Shield1.
    /// </summary>
    public int CheckShield() => (User_ItemData.item_Shield1 ? 1 : 0) + (User_ItemData.item_Shield2 ? 1 : 0);

    public int CheckSnail() => (User_ItemData.item_SnailGacha ? 1 : 0) + (User_ItemData.item_Snailextra ? 1 : 0);

    // ---- pause ----

    public void Pause()
    {
        PauseWindow?.SetActive(true);
        // New shots stop at once, but time runs on until BtnDelay_Pause freezes it 1.5 seconds
        // later.
        WaitPlayer();
        Invoke(nameof(BtnDelay_Pause), 1.5f);
    }

    public void BtnDelay_Pause()
    {
        PauseWindowBtnGroup?.SetActive(true);
        Time.timeScale = 0f;
        // Set only once time is frozen, so this flag means the pause is complete rather than
        // merely requested.
        isPause = true;
    }

    public void unPause()
    {
        PlayGame();
        PauseWindowBtnGroup?.SetActive(false);
        Time.timeScale = 1f;
        WindowLook.Close(PauseWindow);
        isPause = false;
    }
}
