using System.Collections.Concurrent;

namespace Huewheel.Platform.Engine;

/// <summary>
/// The queue through which services hand their completions to the game: posted from any thread,
/// run on the main thread at the next frame.
/// </summary>
public static class MainThread
{
    sealed class State
    {
        internal readonly ConcurrentQueue<Action> queue = new();
        internal int ownerThread = Environment.CurrentManagedThreadId;
    }

    static State S => Session.Current.Get<State>();

    public static void Post(Action work) => S.queue.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    public static bool IsMainThread => Environment.CurrentManagedThreadId == S.ownerThread;

    public static int Pending => S.queue.Count;

    internal static void Claim() => S.ownerThread = Environment.CurrentManagedThreadId;

    internal static void Clear()
    {
        var queue = S.queue;
        while (queue.TryDequeue(out _)) { }
    }

    /// <summary>Runs what was queued before this call; work posted while it runs waits for the next frame.</summary>
    internal static void Drain()
    {
        var queue = S.queue;
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e, "main-thread work failed"); }
        }
    }
}
