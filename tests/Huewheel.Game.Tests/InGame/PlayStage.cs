using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.InGame;

/// <summary>The game started on the play scene and run until its stage is being played.</summary>
public sealed class PlayStage : IDisposable
{
    /// <param name="hint">Whether a first stage shows its card (it holds the stage until it goes); else the card counts as seen.</param>
    public PlayStage(int stage = 0, int seed = 1, Action<string>? prepare = null, bool frozen = false, bool hint = false, DateTime? now = null)
    {
        Game = new HeadlessGameFixture(startScene: "play", seed: seed, now: now, prepareDataDir: dir =>
        {
            string seen = hint ? "" : "\"HintShown\": 1";
            if (stage > 0) File.WriteAllText(Path.Combine(dir, LocalPrefs.FileName), "{\"StageNum\": " + stage + (hint ? "" : ", " + seen) + "}");
            else if (!hint) File.WriteAllText(Path.Combine(dir, LocalPrefs.FileName), "{" + seen + "}");
            prepare?.Invoke(dir);
        });
        // Frozen balls rest where they are put, so a stage stays in play as long as a test needs.
        if (frozen) RunItems.ItemFrozen = true;
        WaitForPlay();
    }

    public HeadlessGameFixture Game { get; }
    public StageController Manager => StageController.Instance ?? throw new Xunit.Sdk.XunitException("no Game_Manager in the loaded scene");

    /// <summary>Runs until the (next) play scene is loaded and its stage is in the play state.</summary>
    public void WaitForPlay(float maxSeconds = 30)
    {
        Game.RunUntilScene(2, maxSeconds);
        Assert.True(Game.RunUntil(() => StageController.Instance?.CurGameState == GameState.Play, 5), "the stage never entered the play state");
    }

    /// <summary>Waits for a fresh play scene (a new Game_Manager) after a shop choice.</summary>
    public void WaitForNextStage(StageController previous, float maxSeconds = 10)
    {
        Assert.True(Game.RunUntil(() => StageController.Instance != null && StageController.Instance != previous
            && StageController.Instance.CurGameState == GameState.Play, maxSeconds), "the next stage did not start");
    }

    public GameObject Find(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException("no active object \"" + name + "\"");

    public bool Shows(string name) => GameObject.Find(name) != null;

    public void Dispose()
    {
        Game.Dispose();
        RunItems.ResetUserItemData();
    }
}
