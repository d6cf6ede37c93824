using System.Globalization;
using Huewheel.Platform.Engine;

namespace Huewheel.Game.AutoPlay;

/// <summary>
/// The built-in player (--autoplay N): plays N stages through the same taps a player makes, carries on
/// with a new run after a loss, and ends the program with one summary line.
/// </summary>
public static class AutoPlayer
{
    public static int Target { get => S.target; private set => S.target = value; }
    public static int Played { get => S.played; private set => S.played = value; }
    public static int Cleared { get => S.cleared; private set => S.cleared = value; }
    public static int Lost { get => S.lost; private set => S.lost = value; }
    public static int Shots { get => S.shots; private set => S.shots = value; }
    public static int BestCombo { get => S.bestCombo; private set => S.bestCombo = value; }
    public static bool Headless { get => S.headless; private set => S.headless = value; }
    public static bool Finished { get => S.finished; private set => S.finished = value; }
    /// <summary>The summary line once the last stage has been played.</summary>
    public static string? Summary { get => S.summary; private set => S.summary = value; }

    /// <summary>Called after every finished stage (tests and benchmarks watch it).</summary>
    public static event Action<bool>? StageEnded
    {
        add => S.stageEnded += value;
        remove => S.stageEnded -= value;
    }

    /// <summary>Game seconds without a finished stage after which the player gives up (a window it does not know).</summary>
    public const float StuckSeconds = 600f;

    sealed class State
    {
        internal int target, played, cleared, lost, shots, bestCombo;
        internal bool headless, finished;
        internal string? summary;
        internal Action<bool>? stageEnded;
        internal double gameStart, lastProgress;
        internal double wallStart;
        internal Runtime? attachedTo;
    }

    static State S => Session.Current.Get<State>();

    public static void Attach(Runtime runtime, int stages, bool headless)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (stages < 1) throw new ArgumentOutOfRangeException(nameof(stages), "autoplay needs at least one stage");
        var s = S;
        if (s.attachedTo != null) s.attachedTo.SceneLoaded -= OnSceneLoaded;
        Target = stages;
        Headless = headless;
        Played = Cleared = Lost = Shots = BestCombo = 0;
        Finished = false;
        Summary = null;
        s.gameStart = s.lastProgress = Time.GameTimeAsDouble;
        // The wall time is what the summary reports next to the game time; nothing in play depends on it.
        s.wallStart = WallClock.Seconds;
        s.attachedTo = runtime;
        TapInjector.Reset();
        AutoPlayerBrain.ForgetLearning();
        runtime.SceneLoaded += OnSceneLoaded;
        // A scene that is already loaded (attached mid-run) gets its player at once.
        if (runtime.ActiveScene.BuildIndex >= 0) OnSceneLoaded(runtime.ActiveScene);
    }

    /// <summary>Stops watching scene loads (tests that attach for a while).</summary>
    public static void Detach()
    {
        var s = S;
        if (s.attachedTo != null) s.attachedTo.SceneLoaded -= OnSceneLoaded;
        s.attachedTo = null;
    }

    static void OnSceneLoaded(Scene scene)
    {
        if (Finished || Runtime.Current != S.attachedTo) return;
        new GameObject("AutoPlayer").AddComponent<AutoPlayerBrain>();
    }

    internal static void CountShot() => Shots++;

    /// <summary>Ends the run with exit code 1 when nothing has been finished for a long time.</summary>
    internal static void CheckStuck()
    {
        if (Finished || Time.GameTimeAsDouble - S.lastProgress < StuckSeconds) return;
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
        S.lastProgress = Time.GameTimeAsDouble;
        if (won) Cleared++; else Lost++;
        Log.Info("autoplay: stage " + stage + (won ? " cleared" : " lost") + " (" + Played + " of " + Target + ") at " + Time.GameTime.ToString("0.00", CultureInfo.InvariantCulture) + " s, frame " + Time.FrameCount);
        S.stageEnded?.Invoke(won);
        if (Played >= Target) Finish(0);
    }

    /// <summary>Ends the autoplay with the summary line and asks the host to quit.</summary>
    internal static void Finish(int exitCode)
    {
        if (Finished) return;
        Finished = true;
        double game = Time.GameTimeAsDouble - S.gameStart;
        double wall = WallClock.Seconds - S.wallStart;
        var inv = CultureInfo.InvariantCulture;
        string summary = string.Format(inv, "autoplay: cleared {0} of {1} stages, lost {2}, shots {3}, best combo {4}, game time {5:0.0} s, wall time {6:0.0} s",
            Cleared, Target, Lost, Shots, BestCombo, game, wall);
        Summary = summary;
        Application.Quit(exitCode);
        // The last word of the program: printed once the quit has waited for the run's save.
        Application.AfterExitWaits(() =>
        {
            Console.Out.WriteLine(summary);
            Console.Out.Flush();
            Log.Info(summary);
        });
    }
}
