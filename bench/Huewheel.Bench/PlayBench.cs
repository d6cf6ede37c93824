using System.Diagnostics;
using Huewheel.Game;
using Huewheel.Game.autoplay;
using Huewheel.Game.gameplay;
using Huewheel.Game.playerdata;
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
        AutoplaySpeed(40);
    }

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
        User_ItemData.ResetUser_Itemdata();
        User_ItemData.item_Frozen = true;
        using var host = new HeadlessHost(seed: 7);
        host.Start(new HuewheelGame(), dir, "play");
        if (!host.RunUntil(() => host.Scene.buildIndex == 2 && Game_Manager.Instance?.CurGameState == GameState.play, 30))
        {
            Console.WriteLine("play bench: the play scene did not start");
            return;
        }
        // Deal the board full (a ball every 2 s) before measuring.
        host.RunSeconds(12);
        var rack = Stage_Ball_Manager.Instance;
        Console.WriteLine($"play bench: stage {Game_Manager.Instance?.CurStageCount}, {rack?.BallsOnBoard} balls on the board, state {Game_Manager.Instance?.CurGameState}");
        Measure.Run("play frame, busiest stage (no player)", () => host.RunFrames(1), warmup: 600, ops: 3000);
        Console.WriteLine($"  still in play: {Game_Manager.Instance?.CurGameState == GameState.play}");
        User_ItemData.ResetUser_Itemdata();
        host.Dispose();
        TryDelete(dir);
    }

    /// <summary>Game seconds per wall second of --headless --autoplay N --scene play.</summary>
    static void AutoplaySpeed(int stages)
    {
        var dir = TempDir();
        using var host = new HeadlessHost(seed: 1);
        host.Start(new HuewheelGame(), dir, "play", new Dictionary<string, string> { ["autoplay"] = stages.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        var sw = Stopwatch.StartNew();
        double game0 = Time.timeAsDouble;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        while (!Application.QuitRequested && frames < 60 * 60 * 60)
        {
            host.RunFrames(1);
            frames++;
        }
        sw.Stop();
        double game = Time.timeAsDouble - game0;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"autoplay {stages} stages: {AutoPlayer.Summary ?? "(did not finish)"}");
        Console.WriteLine($"  {game:F1} game s in {sw.Elapsed.TotalSeconds:F2} wall s = {game / sw.Elapsed.TotalSeconds:F0} game s per wall s, {frames} frames, {(double)bytes / Math.Max(frames, 1):F0} bytes/frame on average (scene loads included)");
        AutoPlayer.Detach();
        host.Dispose();
        TryDelete(dir);
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
