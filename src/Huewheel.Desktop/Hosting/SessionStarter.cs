using System.Runtime.ExceptionServices;
using Huewheel.Platform.Engine;

namespace Huewheel.Desktop.Hosting;

/// <summary>
/// Makes the game session on a worker while the main thread opens the window: the prefs, the
/// database, the art and the first scene need no window, and the window takes longest of all to open.
/// The runtime is made on the main thread first, so the main-thread queue stays the main thread's:
/// whatever the build hands to the main thread runs at the first frame.
/// </summary>
public sealed class SessionStarter
{
    readonly Thread thread;
    GameSession? session;
    ExceptionDispatchInfo? error;

    /// <summary>True once <see cref="Wait"/> has been called.</summary>
    public bool Taken { get; private set; }

    SessionStarter(Func<GameSession> start)
    {
        thread = new Thread(() =>
        {
            try { session = start(); }
            catch (Exception e) { error = ExceptionDispatchInfo.Capture(e); }
        })
        { IsBackground = true, Name = "session start" };
    }

    /// <summary>Starts <paramref name="start"/> on a worker and returns at once.</summary>
    public static SessionStarter Begin(Func<GameSession> start)
    {
        var s = new SessionStarter(start);
        s.thread.Start();
        return s;
    }

    /// <summary>Waits for the session; rethrows what stopped the start.</summary>
    public GameSession Wait()
    {
        if (Taken) throw new InvalidOperationException("the session was already taken");
        Taken = true;
        thread.Join();
        error?.Throw();
        return session!;
    }

    /// <summary>Ends a session that will not be used (the window did not open); errors are logged.</summary>
    public void Abandon()
    {
        try { Wait().Dispose(); }
        catch (Exception e) { Log.Exception(e, "the game could not start"); }
    }
}
