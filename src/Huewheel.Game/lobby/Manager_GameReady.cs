using Huewheel.Game.ingame;
using Huewheel.Game.online;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Services;
using Huewheel.Platform.UI;

namespace Huewheel.Game.lobby;

/// <summary>
/// The lobby's controller: brings the panels in when the lobby starts, dispatches the bottom menu and
/// starts a run (every panel goes out, the play scene follows 1 s later).
/// </summary>
public sealed class Manager_GameReady : Behaviour
{
    public const int PlaySceneIndex = 2;

    public static Manager_GameReady? Instance { get; private set; }

    public UI_Top? ui_top;
    public UI_Mid_Snail? ui_mid_snail;
    public UI_Bottom? ui_bottom;
    public UI_Play? ui_play;
    /// <summary>The top bar's gem and best-stage texts, refreshed by the gem writes.</summary>
    public InGame_DataUI? ui_data;

    UI_Window_Setting? ui_window_setting;
    UI_Window_Store? ui_window_store;
    UI_Window_Reward? ui_window_reward;

    public UI_Window_Setting? SettingWindow => ui_window_setting;
    public UI_Window_Store? StoreWindow => ui_window_store;

    public override void Awake()
    {
        Instance = this;
        ui_window_setting = GameObject.Find("ui_window_setting")?.GetComponent<UI_Window_Setting>();
        ui_window_store = GameObject.Find("ui_window_store")?.GetComponent<UI_Window_Store>();
        ui_window_reward = GameObject.Find("ui_window_reward")?.GetComponent<UI_Window_Reward>();
    }

    public override void Start() => InitGameReady();

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Back();
    }

    /// <summary>
    /// The back key closes the top-most open window the way its own close control does, once that
    /// control is there to press; a window still coming up keeps the key. With nothing open it does
    /// nothing, and it never closes the error overlay, whose close control quits the game.
    /// </summary>
    public void Back()
    {
        if (ServiceOverlays.Count > 0) return;
        var server = SeverErrorUI.Instance;
        if (server != null && (server.ErrorWindow?.activeInHierarchy == true || server.ServerWindow?.activeInHierarchy == true)) return;
        if (ui_window_reward != null && ui_window_reward.gameObject.activeInHierarchy && ui_window_reward.IsOpen)
        {
            Press("RewardCloseBtn");
            return;
        }
        if (ui_window_store != null && ui_window_store.IsOpen)
        {
            Press("StoreCloseBtn");
            return;
        }
        if (ui_window_setting != null && ui_window_setting.IsOpen)
        {
            Press("SettingCloseBtn");
            return;
        }
        // The result of a draw has no close control: the run starts by itself.
        if (ui_mid_snail?.Gacha_obj?.activeInHierarchy == true) return;
        if (UI_Mid_Snail.IsSnailOn) Press("_X_IconBtn");
    }

    // Through the control itself, so the key does exactly what a tap does (sound included), and nothing while it is hidden.
    static void Press(string control)
    {
        var b = GameObject.Find(control)?.GetComponent<Button>();
        if (b != null && b.isActiveAndEnabled && b.IsInteractable()) b.onClick.Invoke();
    }

    public override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
    }

    void InitGameReady()
    {
        ui_top?.Init();
        ui_mid_snail?.Init();
        ui_bottom?.Init();
        ui_play?.Init();
    }

    /// <summary>Starts a run: every panel goes out and the play scene loads 1 s later.</summary>
    public void ClickPlayGame()
    {
        bool snailOn = UI_Mid_Snail.IsSnailOn;
        ui_play?.End();
        ui_top?.End();
        if (snailOn) ui_mid_snail?.Ui_Down();
        ui_bottom?.End();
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
    public void Open_Bottom_Menu(string btnName)
    {
        ui_bottom?.PressBottom_Btn(btnName);
        switch (btnName)
        {
            case "setting":
                ui_window_setting?.OpenSetting();
                break;
            case "store":
                ui_window_store?.OpenSetting();
                break;
            case "ranking":
                Manager_Google.Instance?.ShowLeaderBoard();
                ui_bottom?.ResetBottom();
                break;
            default:
                Invoke(nameof(DelayClosesetting), 2f);
                break;
        }
    }

    /// <summary>A window's close control: the bar comes back and the entry's window closes.</summary>
    public void Close_Bottom_Menu(string btnName)
    {
        ui_bottom?.ResetBottom();
        if (btnName == "setting") ui_window_setting?.CloseSetting();
        else if (btnName == "store") ui_window_store?.CloseSetting();
    }

    public void DelayClosesetting() => ui_bottom?.ResetBottom();
}
