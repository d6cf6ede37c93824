using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Diagnostics;

/// <summary>
/// The developers' stage stepper: in development mode PageUp / PageDown (or + / -) move the run to
/// the next or previous stage and reload the play scene, so any stage can be tried without playing
/// the ones before it. It never leaves the stages the tables cover.
/// </summary>
public sealed class TestCoin : Behaviour
{
    public const int FirstStage = 1, LastStage = 100;
    const int PlaySceneIndex = 2;

    /// <summary>The stage this scene starts; written to "StageNum" at set-up.</summary>
    public int Stage { get; set; }

    /// <summary>Adds the stepper to the loaded scene, keeping the stage the run is on.</summary>
    public static TestCoin AddToScene()
    {
        // Frozen balls wait at home: a stage can be looked at, and played by hand or by the window tests, at leisure.
        if (Settings.Current.GetBool("dev.frozenBalls", false)) Huewheel.Game.PlayerData.RunItems.ItemFrozen = true;
        var coin = new GameObject("TestCoin").AddComponent<TestCoin>();
        coin.Stage = Math.Clamp(LocalPrefs.GetInt("StageNum"), FirstStage, LastStage);
        return coin;
    }

    public override void Start()
    {
        LocalPrefs.SetInt("StageNum", Stage);
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.PageUp) || Input.GetKeyDown(KeyCode.Plus)) Upstage();
        else if (Input.GetKeyDown(KeyCode.PageDown) || Input.GetKeyDown(KeyCode.Minus)) DownStage();
    }

    public void Upstage() => Step(+1);

    public void DownStage() => Step(-1);

    void Step(int by)
    {
        Stage = Math.Max(FirstStage, LocalPrefs.GetInt("StageNum"));
        int next = Math.Clamp(Stage + by, FirstStage, LastStage);
        if (next == Stage)
        {
            Log.Info("TestCoin: already at stage " + Stage);
            return;
        }
        LocalPrefs.SetInt("StageNum", next);
        Log.Info("TestCoin: stage " + next);
        SceneManager.LoadScene(PlaySceneIndex);
    }
}
