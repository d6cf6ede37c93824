using System.Collections.Concurrent;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Services;

/// <summary>
/// Hands service results to the main thread, holds injected delays on unscaled time and ticks the
/// overlays once per frame. It keeps itself alive through the engine queue only while it has work.
/// </summary>
internal static class ServiceClock
{
    static readonly List<(double Due, Action Work)> timers = new();
    static bool pumpPosted;
    static Runtime? pumpRuntime;

    /// <summary>Queues <paramref name="work"/> for the main thread, <paramref name="delaySeconds"/> of unscaled time later.</summary>
    public static void Deliver(float delaySeconds, Action work)
    {
        if (delaySeconds <= 0) { MainThread.Post(work); return; }
        MainThread.Post(() =>
        {
            timers.Add((Time.unscaledTimeD + delaySeconds, work));
            EnsurePump();
        });
    }

    /// <summary>Main thread: makes sure the per-frame tick runs next frame.</summary>
    public static void EnsurePump()
    {
        if (pumpPosted && pumpRuntime == Runtime.Current) return;
        pumpPosted = true;
        pumpRuntime = Runtime.Current;
        MainThread.Post(Pump);
    }

    static void Pump()
    {
        pumpPosted = false;
        double now = Time.unscaledTimeD;
        for (int i = 0; i < timers.Count;)
        {
            if (timers[i].Due <= now + 1e-9)
            {
                var work = timers[i].Work;
                timers.RemoveAt(i);
                try { work(); }
                catch (Exception e) { Log.Exception(e, "service delivery failed"); }
            }
            else i++;
        }
        if (timers.Count > 0) EnsurePump();
    }

    internal static void Reset()
    {
        timers.Clear();
        pumpPosted = false;
        pumpRuntime = null;
    }
}

/// <summary>One background thread that runs a service's storage work in order.</summary>
internal sealed class SerialWorker : IDisposable
{
    readonly BlockingCollection<Action> queue = new();
    readonly Thread thread;
    readonly string name;

    public SerialWorker(string name)
    {
        this.name = name;
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>False when the worker has been shut down.</summary>
    public bool TryEnqueue(Action work)
    {
        try
        {
            queue.Add(work);
            return true;
        }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Runs work on the worker and waits for it (start-up and shut-down only, never per frame).</summary>
    public T Invoke<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!TryEnqueue(() =>
            {
                try { done.SetResult(work()); }
                catch (Exception e) { done.SetException(e); }
            }))
            throw new ObjectDisposedException(name);
        return done.Task.GetAwaiter().GetResult();
    }

    void Run()
    {
        foreach (var work in queue.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e, name + " work failed"); }
        }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        if (Thread.CurrentThread != thread) thread.Join(TimeSpan.FromSeconds(30));
    }
}
