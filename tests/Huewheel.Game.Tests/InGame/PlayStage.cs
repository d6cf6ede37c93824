using Huewheel.Game.gameplay;
using Huewheel.Game.playerdata;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.InGame;

/// <summary>The game started on the play scene and run until its stage is being played.</summary>
public sealed class PlayStage : IDisposable
{
    public PlayStage(int stage = 0, int seed = 1, Action<string>? prepare = null, bool frozen = false)
    {
        User_ItemData.ResetUser_Itemdata();
        Ingamelog.ResetIngamelogDictionary();
        Game = new HeadlessGameFixture(startScene: "play", seed: seed, prepareDataDir: dir =>
        {
            if (stage > 0) File.WriteAllText(Path.Combine(dir, LocalPrefs.FileName), "{\"StageNum\": " + stage + "}");
            prepare?.Invoke(dir);
        });
        // Frozen balls rest where they are put, so a stage stays in play as long as a test needs.
        if (frozen) User_ItemData.item_Frozen = true;
        WaitForPlay();
    }

    public HeadlessGameFixture Game { get; }
    public Game_Manager Manager => Game_Manager.Instance ?? throw new Xunit.Sdk.XunitException("no Game_Manager in the loaded scene");

    /// <summary>Runs until the (next) play scene is loaded and its stage is in the play state.</summary>
    public void WaitForPlay(float maxSeconds = 30)
    {
        Game.RunUntilScene(2, maxSeconds);
        Assert.True(Game.RunUntil(() => Game_Manager.Instance?.CurGameState == GameState.play, 5), "the stage never entered the play state");
    }

    /// <summary>Waits for a fresh play scene (a new Game_Manager) after a shop choice.</summary>
    public void WaitForNextStage(Game_Manager previous, float maxSeconds = 10)
    {
        Assert.True(Game.RunUntil(() => Game_Manager.Instance != null && Game_Manager.Instance != previous
            && Game_Manager.Instance.CurGameState == GameState.play, maxSeconds), "the next stage did not start");
    }

    public GameObject Find(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException("no active object \"" + name + "\"");

    public bool Shows(string name) => GameObject.Find(name) != null;

    public void Dispose()
    {
        Game.Dispose();
        User_ItemData.ResetUser_Itemdata();
    }
}
