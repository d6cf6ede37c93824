using Huewheel.Game.InGame;
using Huewheel.Game.Online;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Services;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Lobby;

/// <summary>
/// The lobby's controller: brings the panels in when the lobby starts, dispatches the bottom menu and
/// starts a run (every panel goes out, the play scene follows 1 s later).
/// </summary>
public sealed class LobbyController : Behaviour
{
    public const int PlaySceneIndex = 2;

    public static LobbyController? Instance { get => Published<LobbyController>.Value; private set => Published<LobbyController>.Value = value; }

    public LobbyTopBar? UiTop { get; set; }
    public SnailGacha? UiMidSnail { get; set; }
    public BottomBar? UiBottom { get; set; }
    public PlayButton? UiPlay { get; set; }
    /// <summary>The top bar's gem and best-stage texts, refreshed by the gem writes.</summary>
    public ProfileTexts? UiData { get; set; }

    SettingsWindow? uiWindowSetting;
    GemWindow? uiWindowStore;
    DailyRewardWindow? uiWindowReward;

    public SettingsWindow? SettingWindow => uiWindowSetting;
    public GemWindow? StoreWindow => uiWindowStore;

    public override void Awake()
    {
        Instance = this;
        uiWindowSetting = GameObject.Find("ui_window_setting")?.GetComponent<SettingsWindow>();
        uiWindowStore = GameObject.Find("ui_window_store")?.GetComponent<GemWindow>();
        uiWindowReward = GameObject.Find("ui_window_reward")?.GetComponent<DailyRewardWindow>();
    }

    public override void Start() => InitGameReady();

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Back();
    }

    /// <summary>
    /// The back key closes the top-most open window the way its own close control does, once that
    /// control is there to press; a window still coming up keeps the key for its close control, which
    /// takes it when it wakes. With nothing open it does
    /// nothing, and it never closes the error overlay, whose close control quits the game.
    /// </summary>
    public void Back()
    {
        if (ServiceOverlays.Count > 0) return;
        var server = ServerErrorOverlay.Instance;
        if (server != null && (server.ErrorWindow?.ActiveInHierarchy == true || server.ServerWindow?.ActiveInHierarchy == true)) return;
        if (uiWindowReward != null && uiWindowReward.GameObject.ActiveInHierarchy && uiWindowReward.IsOpen)
        {
            Press(uiWindowReward, "RewardCloseBtn");
            return;
        }
        if (uiWindowStore != null && uiWindowStore.IsOpen)
        {
            Press(uiWindowStore, "StoreCloseBtn");
            return;
        }
        if (uiWindowSetting != null && uiWindowSetting.IsOpen)
        {
            Press(uiWindowSetting, "SettingCloseBtn");
            return;
        }
        // The result of a draw has no close control: the run starts by itself.
        if (UiMidSnail?.GachaObject?.ActiveInHierarchy == true) return;
        if (SnailGacha.IsSnailOn) Press(UiMidSnail, "_X_IconBtn");
    }

    // Through the control itself, so the key does exactly what a tap does (sound included).
    static void Press(Component? window, string control)
    {
        if (window == null) return;
        var all = new List<Button>();
        window.GameObject.GetComponentsInChildren(all, includeInactive: true);
        var b = all.Find(x => x.Name == control);
        if (b == null) return;
        if (EventSystem.Current is { } events) events.PressOrKeep(b);
        else b.PressIfShown();
    }

    public override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
    }

    void InitGameReady()
    {
        UiTop?.Init();
        UiMidSnail?.Init();
        UiBottom?.Init();
        UiPlay?.Init();
    }

    /// <summary>Starts a run: every panel goes out and the play scene loads 1 s later.</summary>
    public void ClickPlayGame()
    {
        bool snailOn = SnailGacha.IsSnailOn;
        UiPlay?.End();
        UiTop?.End();
        if (snailOn) UiMidSnail?.UiDown();
        UiBottom?.End();
        Invoke(nameof(GoGameScene), 1f);
    }

    public void GoGameScene() => SceneManager.LoadScene(PlaySceneIndex);

    public void GoGameScene2()
    {
        // Scene 3 is not part of the game; loading it would leave the player on nothing.
        if (Runtime.Current?.HasScene(3) != true)
        {
            Log.Error("GoGameScene2: there is no scene with build index 3; the lobby stays");
            return;
        }
        SceneManager.LoadScene(3);
    }

    /// <summary>A bottom-menu entry was pressed: the bar goes down and the entry's window opens.</summary>
    public void OpenBottomMenu(string btnName)
    {
        UiBottom?.PressBottomButton(btnName);
        switch (btnName)
        {
            case "setting":
                uiWindowSetting?.OpenSetting();
                break;
            case "store":
                uiWindowStore?.OpenSetting();
                break;
            case "ranking":
                OnlineAccount.Instance?.ShowLeaderBoard();
                UiBottom?.ResetBottom();
                break;
            default:
                Invoke(nameof(DelayCloseSetting), 2f);
                break;
        }
    }

    /// <summary>A window's close control: the bar comes back and the entry's window closes.</summary>
    public void CloseBottomMenu(string btnName)
    {
        UiBottom?.ResetBottom();
        if (btnName == "setting") uiWindowSetting?.CloseSetting();
        else if (btnName == "store") uiWindowStore?.CloseSetting();
    }

    public void DelayCloseSetting() => UiBottom?.ResetBottom();
}
