using Huewheel.Game.AutoPlay;
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.Tests.Gameplay;

public sealed class SteadyPlayAllocationTests
{
    /// <summary>
    /// The built-in player from stage 30: once two stages have warmed everything up, every frame of
    /// the next two stages' play (deals, shots, removals, lamps, combos, drops collected, the top bar)
    /// allocates nothing in the game's code. What the physics engine allocates (its steps, with the
    /// contact callbacks they make, and its bodies coming and going) and the player's own deciding
    /// are taken off; sound goes nowhere, as on a machine without an audio device.
    /// </summary>
    [Fact]
    public void PlayFramesAllocateNothingInTheGamesCodeOnceWarm()
    {
        RunItems.ResetUserItemData();
        using var game = new HeadlessGameFixture(startScene: "play", seed: 5,
            options: new Dictionary<string, string> { ["autoplay"] = "1000" },
            prepareDataDir: dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"StageNum\": 30}"));
        AudioSystem.Backend = null;
        long deciding = 0, decideStart = 0;
        AutoPlayerBrain.DecisionWatch = begin =>
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            if (begin) decideStart = b;
            else deciding += b - decideStart;
        };
        Runtime.CountPhysicsBytes = true;
        try
        {
            Assert.True(game.RunUntil(() => AutoPlayer.Cleared >= 2, 300), "the player did not clear two stages");
            int shots0 = AutoPlayer.Shots, cleared0 = AutoPlayer.Cleared;
            int measured = 0, combos = 0, gemChanges = 0, dealsSeen = 0;
            string? gem = PlayerProfile.Gem;
            var allocating = new List<string>();
            while (AutoPlayer.Cleared < cleared0 + 2 && measured < 20000)
            {
                var scene = game.Host.Scene;
                bool playing = StageController.Instance?.CurGameState == GameState.Play;
                int dealt = BallRack.Instance?.BallsDealt ?? 0;
                deciding = 0;
                long physics0 = Runtime.PhysicsBytes;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                game.RunFrames(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0 - deciding - (Runtime.PhysicsBytes - physics0);
                if (!playing || game.Host.Scene != scene || StageController.Instance?.CurGameState != GameState.Play) continue;
                measured++;
                if ((BallRack.Instance?.ComboCount ?? 0) > 1) combos++;
                if (PlayerProfile.Gem != gem) { gemChanges++; gem = PlayerProfile.Gem; }
                if ((BallRack.Instance?.BallsDealt ?? 0) > dealt) dealsSeen++;
                if (bytes != 0) allocating.Add($"frame {Time.frameCount}, stage {StageController.Instance?.CurStageCount}: {bytes} bytes");
            }
            Assert.True(measured > 600, "only " + measured + " play frames");
            Assert.True(AutoPlayer.Shots - shots0 >= 10, "too few shots to show anything: " + (AutoPlayer.Shots - shots0));
            Assert.True(dealsSeen >= 10 && combos > 0 && gemChanges > 0, $"deals {dealsSeen}, combo frames {combos}, gem drops {gemChanges}");
            Assert.True(allocating.Count == 0, string.Join("\n", allocating.Take(20)));
        }
        finally
        {
            Runtime.CountPhysicsBytes = false;
            AutoPlayerBrain.DecisionWatch = null;
            AutoPlayer.Detach();
            RunItems.ResetUserItemData();
        }
    }
}
