using System.Collections.Concurrent;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Services;

/// <summary>
/// Hands service results to the main thread and holds injected delays on unscaled time. It keeps
/// itself alive through the engine queue only while it has work.
/// </summary>
internal static class ServiceClock
{
    sealed class State
    {
        internal readonly List<(double Due, Action Work)> timers = new();
        internal bool pumpPosted;
        internal Runtime? pumpRuntime;
    }

    static State S => Session.Current.Get<State>();

    /// <summary>Queues <paramref name="work"/> for the main thread, <paramref name="delaySeconds"/> of unscaled time later.</summary>
    public static void Deliver(float delaySeconds, Action work)
    {
        if (delaySeconds <= 0) { MainThread.Post(work); return; }
        MainThread.Post(() =>
        {
            S.timers.Add((Time.State.unscaledTimeD + delaySeconds, work));
            EnsurePump();
        });
    }

    /// <summary>Main thread: makes sure the per-frame tick runs next frame.</summary>
    public static void EnsurePump()
    {
        var s = S;
        if (s.pumpPosted && s.pumpRuntime == Runtime.Current) return;
        s.pumpPosted = true;
        s.pumpRuntime = Runtime.Current;
        MainThread.Post(Pump);
    }

    static void Pump()
    {
        var s = S;
        s.pumpPosted = false;
        double now = Time.State.unscaledTimeD;
        var timers = s.timers;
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
        var s = S;
        s.timers.Clear();
        s.pumpPosted = false;
        s.pumpRuntime = null;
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

    /// <summary>As <see cref="Invoke{T}"/>, but false instead of throwing when the worker is shut down.</summary>
    public bool TryInvoke<T>(Func<T> work)
    {
        try
        {
            Invoke(work);
            return true;
        }
        catch (ObjectDisposedException) { return false; }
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

/// <summary>How a call ended: 1 finished, 2 cancelled, 3 failed.</summary>
internal readonly record struct Outcome<T>(int State, T? Value, string? Error)
{
    public static Outcome<T> Ok(T value) => new(1, value, null);
    public static Outcome<T> Cancelled() => new(2, default, null);
    public static Outcome<T> Failed(string error) => new(3, default, error);
}

/// <summary>The one path every task-returning call takes: fault check, work, delivery on the main thread.</summary>
internal static class ServiceCalls
{
    /// <summary>The result type of calls that return nothing.</summary>
    internal sealed class Done
    {
        public static readonly Done Value = new();
    }

    public static void Deliver<T>(ServiceTask<T> task, Outcome<T> o, float delay)
    {
        ServiceClock.Deliver(delay, () =>
        {
            if (o.State == 1) task.FinishWith(o.Value!);
            else task.Finish(o.State, o.Error);
        });
        task.MarkSettled();
    }

    /// <summary>The injected outcome for this call of <paramref name="operation"/>, if any, and the delay that goes with it.</summary>
    public static Outcome<T>? Injected<T>(string operation, out float delay)
    {
        var f = Services.Faults.Take(operation);
        delay = f?.DelaySeconds ?? 0;
        return f?.Kind switch
        {
            FaultKind.Fail => Outcome<T>.Failed(f.Message),
            FaultKind.Cancel => Outcome<T>.Cancelled(),
            FaultKind.NotReady => Outcome<T>.Failed(f.Message),
            _ => null,
        };
    }

    /// <summary>
    /// Runs <paramref name="work"/> (on <paramref name="worker"/> when given) unless a fault is injected;
    /// a <see cref="ServiceException"/> from it becomes the failure text.
    /// </summary>
    public static ServiceTask<T> Run<T>(string operation, SerialWorker? worker, string closedText, Func<T> work)
    {
        var task = new ServiceTask<T>();
        var injected = Injected<T>(operation, out float delay);
        if (injected.HasValue)
        {
            Deliver(task, injected.Value, delay);
            return task;
        }
        void Execute()
        {
            Outcome<T> o;
            try { o = Outcome<T>.Ok(work()); }
            catch (ServiceException e) { o = Outcome<T>.Failed(e.Message); }
            catch (Exception e)
            {
                Engine.Log.Exception(e, operation + " failed");
                o = Outcome<T>.Failed(operation + " failed: " + e.Message);
            }
            Deliver(task, o, delay);
        }
        if (worker == null) Execute();
        else if (!worker.TryEnqueue(Execute)) Deliver(task, Outcome<T>.Failed(closedText), delay);
        return task;
    }

    /// <summary>Calls <paramref name="callback"/> on the main thread after <paramref name="delay"/>; a throwing callback is logged.</summary>
    public static void Callback(float delay, Action callback) => ServiceClock.Deliver(delay, callback);
}
