using System.Collections.Concurrent;

namespace Huewheel.Platform.Engine;

/// <summary>
/// The queue through which services hand their completions to the game: posted from any thread,
/// run on the main thread at the next frame.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> Queue = new();
    static int ownerThread = Environment.CurrentManagedThreadId;

    public static void Post(Action work) => Queue.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    public static bool IsMainThread => Environment.CurrentManagedThreadId == ownerThread;

    public static int Pending => Queue.Count;

    internal static void Claim() => ownerThread = Environment.CurrentManagedThreadId;

    internal static void Clear()
    {
        while (Queue.TryDequeue(out _)) { }
    }

    /// <summary>Runs what was queued before this call; work posted while it runs waits for the next frame.</summary>
    internal static void Drain()
    {
        int n = Queue.Count;
        for (int i = 0; i < n && Queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e, "main-thread work failed"); }
        }
    }
}
