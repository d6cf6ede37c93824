namespace Huewheel.Platform.Engine;

/// <summary>
/// What the running program says about itself and asks of its host: the version text and a quit
/// request that the host honours after the frame. The frame-rate target and the never-sleep wish
/// live on <see cref="Input.Screen"/>.
/// </summary>
public static class Application
{
    sealed class State
    {
        internal string version = "1.0.0";
        internal bool quitRequested;
        internal int exitCode;
        internal Action? quitting;
        internal readonly List<Func<bool>> exitWaits = new();
        internal readonly List<Action> afterExitActions = new();
    }

    static State S => Session.Current.Get<State>();

    /// <summary>The running version, as the store listing would show it.</summary>
    public static string Version { get => S.version; set => S.version = value; }

    /// <summary>Frames per second the host aims for (the same setting as <see cref="Input.Screen.TargetFrameRate"/>).</summary>
    public static int TargetFrameRate { get => Input.Screen.TargetFrameRate; set => Input.Screen.TargetFrameRate = value; }

    /// <summary>The never-sleep wish (the same setting as <see cref="Input.Screen.NeverSleep"/>).</summary>
    public static bool NeverSleep { get => Input.Screen.NeverSleep; set => Input.Screen.NeverSleep = value; }

    public static bool QuitRequested => S.quitRequested;
    public static int ExitCode => S.exitCode;

    /// <summary>Asks the host to end the program once the current frame is done.</summary>
    public static void Quit(int exitCode = 0)
    {
        var s = S;
        if (s.quitRequested) return;
        s.quitRequested = true;
        s.exitCode = exitCode;
        Log.Info("Application.Quit(" + exitCode + ")");
    }

    /// <summary>
    /// Raised once when the program ends (window closed, quit asked for), before the scene goes: the
    /// last chance to start a save. Work that must finish first is named with <see cref="WaitBeforeExit"/>.
    /// </summary>
    public static event Action? Quitting
    {
        add { var s = S; lock (s) s.quitting += value; }
        remove { var s = S; lock (s) s.quitting -= value; }
    }

    /// <summary>The program does not end while <paramref name="busy"/> is true (up to the host's bound).</summary>
    public static void WaitBeforeExit(Func<bool> busy) => S.exitWaits.Add(busy ?? throw new ArgumentNullException(nameof(busy)));

    /// <summary>Runs <paramref name="work"/> once the quit has waited for what it had to (at once when the program is not ending).</summary>
    public static void AfterExitWaits(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var s = S;
        if (!s.quitRequested) { work(); return; }
        s.afterExitActions.Add(work);
    }

    internal static void RaiseQuitting()
    {
        var handlers = S.quitting;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e, "quitting handler failed"); }
        }
    }

    /// <summary>True while some named work is still busy; a throwing check counts as done.</summary>
    internal static bool ExitBusy()
    {
        var waits = S.exitWaits;
        for (int i = waits.Count - 1; i >= 0; i--)
        {
            bool busy;
            try { busy = waits[i](); }
            catch (Exception e) { Log.Exception(e, "quit wait check failed"); busy = false; }
            if (!busy) waits.RemoveAt(i);
        }
        return waits.Count > 0;
    }

    internal static void RunAfterExitWaits()
    {
        var after = S.afterExitActions;
        var work = after.ToArray();
        after.Clear();
        foreach (var w in work)
        {
            try { w(); }
            catch (Exception e) { Log.Exception(e, "work after the quit waits failed"); }
        }
    }

    /// <summary>Clears the quit request; a fresh runtime starts with none.</summary>
    internal static void Reset()
    {
        var s = S;
        s.quitRequested = false;
        s.exitCode = 0;
        lock (s) s.quitting = null;
        s.exitWaits.Clear();
        s.afterExitActions.Clear();
    }
}
