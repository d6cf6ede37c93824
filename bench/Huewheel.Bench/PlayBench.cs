/*
 * Plays the real game on a windowless host, a frame at a time, and prints what the frames cost.
 * Run first measures a crowded board with no player through Measure.Run, then lets the built-in
 * player play, its thinking timed apart by a callback in AutoPlayerBrain.DecisionWatch. FirstShot
 * stands outside Run, since it needs a process in which the game's code hasn't been compiled yet.
 * The benches share static state (the player, the item settings, the watch), which is why they
 * reset or detach it round their runs. Each hands the game a fresh temporary directory, so no
 * earlier save is read.
 */
using System.Diagnostics;
using Huewheel.Game;
using Huewheel.Game.AutoPlay;
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;

namespace Huewheel.Bench;

/// <summary>
/// The whole game on the headless host: frame cost and allocations of the busiest stage in play, and
/// how fast the built-in player gets through stages against the game clock.
/// </summary>
public static class PlayBench
{
    public static void Run()
    {
        Log.WriteToStandardError = false;
        BusiestStage();
        foreach (int stage in new[] { 30, 100 }) RealPlay(stage, 3600);
        AutoplaySpeed(40);
        AutoplaySpeed(100);
    }

    /// <summary>
    /// The built-in player at a stage, shooting and collecting drops with the HUD up: each frame timed
    /// with the player's own deciding timed apart and taken off, and the bytes each frame allocates.
    /// Frames in which a stage loads (and the next, its set-up) are counted on their own, and the
    /// sampled allocation types leave them out.
    /// </summary>
    static void RealPlay(int stage, int frames)
    {
        var dir = TempDir();
        // The stage to start from comes from this file, so it must be written before Start gets
        // the directory.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"StageNum\": " + stage.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        RunItems.ResetUserItemData();
        using var host = new HeadlessHost(seed: 5);
        host.Start(new HuewheelGame(), dir, "play", new Dictionary<string, string> { ["autoplay"] = "1000" });
        // Sound goes nowhere, as in the game's own headless runs: the test host's recorder keeps every
        // sound started, a tool of the tests and no part of play.
        Huewheel.Platform.Audio.AudioSystem.Backend = null;
        // The watch is called with true as deciding begins and false as it ends, and adds each
        // span to sums that the loop zeroes before every frame. Two decisions of 300 and 500 ticks
        // in one frame leave 800.
        long deciding = 0, decideStart = 0, decidingBytes = 0, decideBytesStart = 0;
        AutoPlayerBrain.DecisionWatch = begin =>
        {
            long now = Stopwatch.GetTimestamp();
            long b = GC.GetAllocatedBytesForCurrentThread();
            if (begin) { decideStart = now; decideBytesStart = b; }
            else { deciding += now - decideStart; decidingBytes += b - decideBytesStart; }
        };
        try
        {
            // Three rounds of 600 calls, so up to 1,800 frames have been played, with the player
            // active, before measuring. That is why the shots are printed as a difference from
            // shots0.
            Measure.WarmToOptimised(() => host.RunFrames(1), 600);
            // Sized up front: the tally hears allocations between frames too, so these lists
            // growing inside the loop could show up in its figures.
            var game = new List<double>(frames);
            var player = new List<double>(frames);
            var bytes = new List<double>(frames);
            var playerBytes = new List<double>(frames);
            var gameBytes = new List<double>(frames);
            var withoutCallbacks = new List<double>(frames);
            // Frames of a stage in play before and after, and frames of a won stage before the next loads (its banner, the shop).
            var inPlay = new List<double>(frames);
            var won = new List<double>();
            Runtime.CountPhysicsBytes = true;
            var loads = new List<double>();
            GC.Collect();
            using var tally = new AllocationTally();
            tally.Start();
            int shots0 = AutoPlayer.Shots;
            bool afterLoad = false;
            for (int i = 0; i < frames && !Application.QuitRequested; i++)
            {
                var scene = host.Scene;
                var wallBefore = DateTime.UtcNow;
                int stageBefore = StageController.Instance?.CurStageCount ?? -1;
                var stateBefore = StageController.Instance?.CurGameState;
                deciding = 0;
                decidingBytes = 0;
                long physics0 = Runtime.PhysicsBytes, callbacks0 = Runtime.CallbackBytes;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrames(1);
                long t1 = Stopwatch.GetTimestamp();
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                // Deciding runs inside the frame, so its ticks are taken off: 12,000 ticks with
                // 4,000 of deciding leave 800 us at 10,000,000 ticks a second.
                double frameUs = (t1 - t0 - deciding) * 1e6 / Stopwatch.Frequency;
                // A stage's load: the frame that builds the scene and the next, which runs its set-up steps.
                bool load = host.Scene != scene || (StageController.Instance?.CurStageCount ?? -1) != stageBefore || afterLoad;
                // Set after load has used the old value. If frame 10 swaps the scene, frames 10
                // and 11 are loads and 12 is ordinary again; a stage change within the same scene
                // marks one frame only.
                afterLoad = host.Scene != scene;
                if (load)
                {
                    loads.Add(frameUs);
                    tally.Leave(wallBefore, DateTime.UtcNow);
                    continue;
                }
                game.Add(frameUs);
                player.Add(deciding * 1e6 / Stopwatch.Frequency);
                bytes.Add(b1 - b0 - decidingBytes);
                playerBytes.Add(decidingBytes);
                // This list and the next both start from the frame's bytes without deciding and
                // take off one counter each. Of 500 bytes, with 300 counted for physics and 120
                // for callbacks, this one gets 200 and the next 380.
                gameBytes.Add(b1 - b0 - decidingBytes - (Runtime.PhysicsBytes - physics0));
                withoutCallbacks.Add(b1 - b0 - decidingBytes - (Runtime.CallbackBytes - callbacks0));
                var stateAfter = StageController.Instance?.CurGameState;
                // A frame is in play only if it both begins and ends so. The frame that wins the
                // stage ends in GameWin and goes to won; frames ending in other states go to
                // neither list.
                if (stateBefore == GameState.Play && stateAfter == GameState.Play) inPlay.Add(b1 - b0 - decidingBytes);
                else if (stateAfter == GameState.GameWin) won.Add(b1 - b0 - decidingBytes);
            }
            var g = game.ToArray();
            var p = player.ToArray();
            var a = bytes.ToArray();
            int zero = a.Count(v => v == 0);
            Console.WriteLine($"real play from stage {stage}, the built-in player shooting ({AutoPlayer.Shots - shots0} shots, {AutoPlayer.Cleared} stages cleared) over {g.Length} frames, no drawing:");
            Console.WriteLine($"  game frame without the player: median {Measure.Percentile(g, 0.5):F0} us, p99 {Measure.Percentile(g, 0.99):F0} us, max {Measure.Percentile(g, 1):F0} us");
            Console.WriteLine($"  the player's deciding: median {Measure.Percentile(p, 0.5):F0} us, p99 {Measure.Percentile(p, 0.99):F0} us, max {Measure.Percentile(p, 1):F0} us (goal: never over 2,000 us)");
            Console.WriteLine($"  bytes per frame: mean {a.Average():F0}, p99 {Measure.Percentile(a, 0.99):F0}, max {Measure.Percentile(a, 1):F0}; {zero} of {a.Length} frames allocate nothing (goal: all)");
            Console.WriteLine($"  the player's own bytes per frame: mean {playerBytes.Average():F0}, max {playerBytes.Max():F0}");
            var gb = gameBytes.ToArray();
            Console.WriteLine($"  the game's own bytes per frame (the physics engine's taken off too): mean {gb.Average():F1}, p99 {Measure.Percentile(gb, 0.99):F0}, max {Measure.Percentile(gb, 1):F0}; {gb.Count(v => v == 0)} of {gb.Length} frames allocate nothing");
            var wc = withoutCallbacks.ToArray();
            Console.WriteLine($"  bytes per frame, the game's collision callbacks (called by the physics step) taken off: mean {wc.Average():F1}, p99 {Measure.Percentile(wc, 0.99):F0}, max {Measure.Percentile(wc, 1):F0}; {wc.Count(v => v == 0)} of {wc.Length} frames allocate nothing");
            var ip = inPlay.ToArray();
            Console.WriteLine($"  frames in play (the stage in play before and after, callbacks counted): mean {ip.Average():F1}, max {Measure.Percentile(ip, 1):F0}; {ip.Count(v => v == 0)} of {ip.Length} frames allocate nothing");
            if (won.Count > 0) Console.WriteLine($"  frames after a stage is won, up to the next load (the banner, the shop): {won.Count(v => v != 0)} of {won.Count} allocate, {won.Sum():F0} bytes in all, max {won.Max():F0}");
            tally.Stop();
            Console.WriteLine("  sampled allocations by type, stage loads left out: " + string.Join(", ", tally.Top(6).Select(t => $"{t.Type} {t.Bytes / 1024} KB")));
            if (loads.Count > 0) Console.WriteLine($"  {loads.Count} frames loading a stage or running its set-up: max {loads.Max() / 1000:F1} ms");
        }
        finally
        {
            // Done in a finally so that an exception during play can't leave the watch, which
            // holds this run's counters, hooked up for the next bench.
            AutoPlayerBrain.DecisionWatch = null;
            Runtime.CountPhysicsBytes = false;
            AutoPlayer.Detach();
            RunItems.ResetUserItemData();
        }
        // Disposed by hand because the using acts only at the end of the method, after the
        // directory is deleted. Dispose is thus called twice and must allow it.
        host.Dispose();
        TryDelete(dir);
    }

    /// <summary>
    /// A fresh process's first stage up to and past its first shot: the longest frame, with the JIT
    /// compiling what the first shot runs. Run it as the first thing in its process (`firstshot`).
    /// </summary>
    public static void FirstShot()
    {
        Log.WriteToStandardError = false;
        var dir = TempDir();
        using var host = new HeadlessHost(seed: 5);
        host.Start(new HuewheelGame(), dir, "play", new Dictionary<string, string> { ["autoplay"] = "1" });
        double worst = 0, worstBeforeShot = 0;
        int worstFrame = 0, firstShotFrame = -1, worstBeforeFrame = 0;
        for (int i = 0; i < 60 * 20 && !Application.QuitRequested; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrames(1);
            double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            // Noted before the comparisons, so the frame that fires counts in the longest after
            // the shot, not before it. With a shot at frame 200, frames 200 to 320 are compared
            // and frame 321 ends the loop. Frame 0 is left out of the earlier maximum.
            if (firstShotFrame < 0 && AutoPlayer.Shots > 0) firstShotFrame = i;
            if (firstShotFrame < 0 && i > 0 && ms > worstBeforeShot) { worstBeforeShot = ms; worstBeforeFrame = i; }
            if (firstShotFrame >= 0 && i <= firstShotFrame + 120 && ms > worst) { worst = ms; worstFrame = i; }
            if (firstShotFrame >= 0 && i > firstShotFrame + 120) break;
        }
        Console.WriteLine($"first shot: at frame {firstShotFrame}; longest frame from it for 2 s: {worst:F1} ms (frame {worstFrame}); longest frame before it (after the first): {worstBeforeShot:F1} ms (frame {worstBeforeFrame}, scene {host.Scene.Name}) (goal: none over 16.7 ms)");
        AutoPlayer.Detach();
        host.Dispose();
        TryDelete(dir);
    }

    /// <summary>
    /// A GUID in the name keeps runs apart, so none picks up another's prefs.json.
    /// </summary>
    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "huewheel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Stage 100 (a wheel of the last block: 6 colours, 15 balls, blockers), with frozen balls so the
    /// board stays full of resting balls and the stage stays in play while it is measured.
    /// </summary>
    static void BusiestStage()
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"StageNum\": 100}");
        RunItems.ResetUserItemData();
        // Set after the reset, so that can't undo it, and before Start, so it holds from the first
        // frame. The reset at the end keeps it from reaching the later benches.
        RunItems.ItemFrozen = true;
        using var host = new HeadlessHost(seed: 7);
        host.Start(new HuewheelGame(), dir, "play");
        // A missing StageController gives null, which isn't Play, so the wait goes on until the
        // scene has set itself up or the limit of 30 is reached.
        if (!host.RunUntil(() => host.Scene.BuildIndex == 2 && StageController.Instance?.CurGameState == GameState.Play, 30))
        {
            Console.WriteLine("play bench: the play scene did not start");
            return;
        }
        // Deal the board full (a ball every 2 s) before measuring.
        host.RunSeconds(12);
        var rack = BallRack.Instance;
        Console.WriteLine($"play bench: stage {StageController.Instance?.CurStageCount}, {rack?.BallsOnBoard} balls on the board, state {StageController.Instance?.CurGameState}");
        Measure.Run("play frame, busiest stage (no player)", () => host.RunFrames(1), warmup: 600, ops: 3000);
        // Tells the reader whether the average can be taken as frames in play: had the stage ended
        // during the run, other frames would be mixed in.
        Console.WriteLine($"  still in play: {StageController.Instance?.CurGameState == GameState.Play}");
        RunItems.ResetUserItemData();
        host.Dispose();
        TryDelete(dir);
    }

    /// <summary>Game seconds per wall second of --headless --autoplay N --scene play.</summary>
    static void AutoplaySpeed(int stages)
    {
        var dir = TempDir();
        using var host = new HeadlessHost(seed: 1);
        host.Start(new HuewheelGame(), dir, "play", new Dictionary<string, string> { ["autoplay"] = stages.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        long decideStart = 0, deciding = 0, worstDeciding = 0, worstWithoutGc = 0;
        int gcAtStart = 0, over2ms = 0;
        bool collected = false;
        long switchStart = 0, switches = 0;
        // Here the watch also notes whether a collection ran during a decision and how often the
        // thread was switched out, so slow deciding can be told from deciding that was held up.
        // The generation 0 count rises with collections of older generations too, so one
        // comparison covers them.
        AutoPlayerBrain.DecisionWatch = begin =>
        {
            long now = Stopwatch.GetTimestamp();
            long switched = ThreadClock.Preempted();
            if (begin) { decideStart = now; gcAtStart = GC.CollectionCount(0); switchStart = switched; }
            else
            {
                deciding += now - decideStart;
                switches += switched - switchStart;
                if (GC.CollectionCount(0) != gcAtStart) collected = true;
            }
        };
        var sw = Stopwatch.StartNew();
        double game0 = Time.GameTimeAsDouble;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        // A request to quit ends the loop once the player is done. The cap of 216,000 frames, an
        // hour at 60 frames a second, ends a run that doesn't get there.
        while (!Application.QuitRequested && frames < 60 * 60 * 60)
        {
            deciding = 0;
            switches = 0;
            collected = false;
            // Counters of this thread alone, so methods recompiled on the JIT's background thread
            // don't count against the frame.
            long jitted0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var jitTime0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            host.RunFrames(1);
            long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted0;
            var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime0;
            if (deciding > worstDeciding) worstDeciding = deciding;
            if (!collected && deciding > worstWithoutGc) worstWithoutGc = deciding;
            // The compile figures cover the whole frame, while the collection and switch notes
            // cover only the deciding within it.
            if (deciding * 1000.0 / Stopwatch.Frequency > 2.0) { over2ms++; Console.WriteLine($"  deciding over 2 ms at frame {Time.FrameCount}, stage {StageController.Instance?.CurStageCount}: {deciding * 1000.0 / Stopwatch.Frequency:F2} ms" + (jitted > 0 ? $"; the frame compiled {jitted} methods in {jitTime.TotalMilliseconds:F2} ms on this thread" : "") + (collected ? "; a collection ran during it" : "") + (switches > 0 ? $"; the system switched the thread out {switches} times" : "")); }
            frames++;
        }
        sw.Stop();
        AutoPlayerBrain.DecisionWatch = null;
        double game = Time.GameTimeAsDouble - game0;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"autoplay {stages} stages: {AutoPlayer.Summary ?? "(did not finish)"}");
        // Speed is game time over wall time: 1,800 game seconds in 6 s print as 300.
        // Math.Max(frames, 1) avoids a division by zero when quitting was asked for before the
        // first frame.
        Console.WriteLine($"  {game:F1} game s in {sw.Elapsed.TotalSeconds:F2} wall s = {game / sw.Elapsed.TotalSeconds:F0} game s per wall s, {frames} frames, {(double)bytes / Math.Max(frames, 1):F0} bytes/frame on average (scene loads included); the player's longest deciding in a frame {worstDeciding * 1000.0 / Stopwatch.Frequency:F2} ms, {worstWithoutGc * 1000.0 / Stopwatch.Frequency:F2} ms in frames where no collection ran during it, {over2ms} frames over 2 ms (goal: none)");
        AutoPlayer.Detach();
        host.Dispose();
        TryDelete(dir);
    }

    /// <summary>
    /// A temporary directory left behind doesn't change the figures, so I/O errors, such as a file
    /// still in use, and missing rights are swallowed; other exceptions pass on.
    /// </summary>
    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
