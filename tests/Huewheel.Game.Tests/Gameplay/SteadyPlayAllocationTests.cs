using Huewheel.Game.AutoPlay;
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Tests.Gameplay;

public sealed class SteadyPlayAllocationTests
{
    /// <summary>
    /// The built-in player from stage 30: once two stages have warmed everything up, every frame of
    /// the next two stages' play (deals of pooled balls, shots, removals, lamps, combos, drops
    /// collected, the top bar) allocates nothing outside the physics engine, the game's collision
    /// callbacks it calls included (a ball judged, its removal, a gem collected: the balance texts and
    /// the run's gem log). The physics package's own bytes (its time-of-impact search, a new body for
    /// each ball dealt, its pools growing in a stage's new world) stay within a small budget a frame.
    /// Taken off: only the player's own deciding, and the frames that start or complete one of the
    /// run's writes to the record (a second after a gem changed: a database call); sound goes nowhere,
    /// as on a machine without an audio device.
    /// </summary>
    // About 110 bytes a frame on average over these two stages; every contact the swept broad phase
    // failed to switch off would add hundreds a step.
    const long PhysicsBudgetPerFrame = 256;

    [Fact]
    public void PlayFramesAllocateNothingOutsideThePhysicsEngineOnceWarm()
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
            int measured = 0, combos = 0, gemChanges = 0, dealsSeen = 0, removals = 0;
            long physicsTotal = 0;
            string? gem = PlayerProfile.Gem;
            var allocating = new List<string>();
            while (AutoPlayer.Cleared < cleared0 + 2 && measured < 20000)
            {
                var scene = game.Host.Scene;
                bool playing = StageController.Instance?.CurGameState == GameState.Play;
                int dealt = BallRack.Instance?.BallsDealt ?? 0, left = BallRack.Instance?.CurrentBallCount ?? 0;
                deciding = 0;
                long physics0 = Runtime.PhysicsBytes, callbacks0 = Runtime.CallbackBytes;
                int writes0 = RunRecordSync.WriteEvents;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                game.RunFrames(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0 - deciding;
                long callbacks = Runtime.CallbackBytes - callbacks0;
                long physics = Runtime.PhysicsBytes - physics0 - callbacks;
                if (!playing || game.Host.Scene != scene || StageController.Instance?.CurGameState != GameState.Play) continue;
                if (RunRecordSync.WriteEvents != writes0) continue;
                measured++;
                if ((BallRack.Instance?.ComboCount ?? 0) > 1) combos++;
                if (PlayerProfile.Gem != gem) { gemChanges++; gem = PlayerProfile.Gem; }
                if ((BallRack.Instance?.BallsDealt ?? 0) > dealt) dealsSeen++;
                if ((BallRack.Instance?.CurrentBallCount ?? 0) < left) removals++;
                physicsTotal += physics;
                if (bytes != physics) allocating.Add($"frame {Time.FrameCount}, stage {StageController.Instance?.CurStageCount}: {bytes} bytes, {physics} of them the physics engine's, {callbacks} the game's collision callbacks");
            }
            Assert.True(measured > 600, "only " + measured + " play frames");
            Assert.True(AutoPlayer.Shots - shots0 >= 10, "too few shots to show anything: " + (AutoPlayer.Shots - shots0));
            Assert.True(dealsSeen >= 10 && removals >= 10 && combos > 0 && gemChanges > 0, $"deals {dealsSeen}, removals {removals}, combo frames {combos}, gem drops {gemChanges}");
            Assert.True(allocating.Count == 0, string.Join("\n", allocating.Take(20)));
            Assert.True(physicsTotal <= PhysicsBudgetPerFrame * measured, $"the physics engine allocated {physicsTotal} bytes in {measured} frames");
        }
        finally
        {
            Runtime.CountPhysicsBytes = false;
            AutoPlayerBrain.DecisionWatch = null;
            AutoPlayer.Detach();
            RunItems.ResetUserItemData();
        }
    }

    /// <summary>A video playing (the shop's free gems), over the lobby standing still: once warm, its frames allocate nothing.</summary>
    [Fact]
    public void FramesOfAPlayingVideoAllocateNothing()
    {
        RunItems.ResetUserItemData();
        using var game = new HeadlessGameFixture(startScene: "lobby", seed: 5);
        AudioSystem.Backend = null;
        try
        {
            game.RunUntilScene(HuewheelGame.LobbyIndex);
            Assert.True(game.Host.RunUntil(() => Services.Ads!.IsReady("video"), 5));
            // A first show warms the overlay's code; the second is measured.
            ShowResult? result = null;
            Services.Ads!.Show("video", r => result = r);
            Assert.True(game.Host.RunUntil(() => result != null, 30));
            Assert.True(game.Host.RunUntil(() => Services.Ads.IsReady("video"), 5));
            result = null;
            Services.Ads.Show("video", r => result = r);
            game.RunFrames(2);
            var allocating = new List<string>();
            int measured = 0;
            while (Services.Ads.IsShowing && measured < 5000)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                game.RunFrames(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (!Services.Ads.IsShowing) break;
                measured++;
                if (bytes != 0) allocating.Add($"frame {Time.FrameCount}: {bytes} bytes");
            }
            Assert.True(measured > 100, "only " + measured + " frames of the video");
            Assert.True(allocating.Count == 0, allocating.Count + " frames allocate:\n" + string.Join("\n", allocating.Take(10)));
        }
        finally { RunItems.ResetUserItemData(); }
    }
}
