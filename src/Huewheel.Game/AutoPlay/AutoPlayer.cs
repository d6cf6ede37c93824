using System.Globalization;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.AutoPlay;

/// <summary>
/// The built-in player (--autoplay N): plays N stages through the same taps a player makes, carries on
/// with a new run after a loss, and ends the program with one summary line.
/// </summary>
public static class AutoPlayer
{
    public static int Target { get; private set; }
    public static int Played { get; private set; }
    public static int Cleared { get; private set; }
    public static int Lost { get; private set; }
    public static int Shots { get; private set; }
    public static int BestCombo { get; private set; }
    public static bool Headless { get; private set; }
    public static bool Finished { get; private set; }
    /// <summary>The summary line once the last stage has been played.</summary>
    public static string? Summary { get; private set; }

    /// <summary>Called after every finished stage (tests and benchmarks watch it).</summary>
    public static event Action<bool>? StageEnded;

    /// <summary>Game seconds without a finished stage after which the player gives up (a window it does not know).</summary>
    public const float StuckSeconds = 600f;

    static double gameStart, lastProgress;
    static double wallStart;
    static Runtime? attachedTo;

    public static void Attach(Runtime runtime, int stages, bool headless)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (stages < 1) throw new ArgumentOutOfRangeException(nameof(stages), "autoplay needs at least one stage");
        if (attachedTo != null) attachedTo.SceneLoaded -= OnSceneLoaded;
        Target = stages;
        Headless = headless;
        Played = Cleared = Lost = Shots = BestCombo = 0;
        Finished = false;
        Summary = null;
        gameStart = lastProgress = Time.GameTimeAsDouble;
        // The wall time is what the summary reports next to the game time; nothing in play depends on it.
        wallStart = WallClock.Seconds;
        attachedTo = runtime;
        TapInjector.Reset();
        AutoPlayerBrain.ForgetLearning();
        runtime.SceneLoaded += OnSceneLoaded;
        // A scene that is already loaded (attached mid-run) gets its player at once.
        if (runtime.ActiveScene.BuildIndex >= 0) OnSceneLoaded(runtime.ActiveScene);
    }

    /// <summary>Back to the start of a process: not attached, nothing counted.</summary>
    internal static void ResetProcessState()
    {
        Detach();
        Target = Played = Cleared = Lost = Shots = BestCombo = 0;
        Headless = Finished = false;
        Summary = null;
        StageEnded = null;
        TapInjector.Reset();
        AutoPlayerBrain.ForgetLearning();
    }

    /// <summary>Stops watching scene loads (tests that attach for a while).</summary>
    public static void Detach()
    {
        if (attachedTo != null) attachedTo.SceneLoaded -= OnSceneLoaded;
        attachedTo = null;
    }

    static void OnSceneLoaded(Scene scene)
    {
        if (Finished || Runtime.Current != attachedTo) return;
        new GameObject("AutoPlayer").AddComponent<AutoPlayerBrain>();
    }

    internal static void CountShot() => Shots++;

    /// <summary>Ends the run with exit code 1 when nothing has been finished for a long time.</summary>
    internal static void CheckStuck()
    {
        if (Finished || Time.GameTimeAsDouble - lastProgress < StuckSeconds) return;
        Log.Error("autoplay: no stage finished in " + StuckSeconds + " s of game time; giving up in scene " + (Runtime.Current?.ActiveScene.Name ?? "?"));
        Finish(1);
    }

    internal static void SeeCombo(int combo)
    {
        if (combo > BestCombo) BestCombo = combo;
    }

    internal static void StageOver(bool won, int stage)
    {
        if (Finished) return;
        Played++;
        lastProgress = Time.GameTimeAsDouble;
        if (won) Cleared++; else Lost++;
        Log.Info("autoplay: stage " + stage + (won ? " cleared" : " lost") + " (" + Played + " of " + Target + ") at " + Time.GameTime.ToString("0.00", CultureInfo.InvariantCulture) + " s, frame " + Time.FrameCount);
        StageEnded?.Invoke(won);
        if (Played >= Target) Finish(0);
    }

    /// <summary>Ends the autoplay with the summary line and asks the host to quit.</summary>
    internal static void Finish(int exitCode)
    {
        if (Finished) return;
        Finished = true;
        double game = Time.GameTimeAsDouble - gameStart;
        double wall = WallClock.Seconds - wallStart;
        var inv = CultureInfo.InvariantCulture;
        Summary = string.Format(inv, "autoplay: cleared {0} of {1} stages, lost {2}, shots {3}, best combo {4}, game time {5:0.0} s, wall time {6:0.0} s",
            Cleared, Target, Lost, Shots, BestCombo, game, wall);
        Application.Quit(exitCode);
        // The last word of the program: printed once the quit has waited for the run's save.
        Application.AfterExitWaits(() =>
        {
            Console.Out.WriteLine(Summary);
            Console.Out.Flush();
            Log.Info(Summary);
        });
    }
}
