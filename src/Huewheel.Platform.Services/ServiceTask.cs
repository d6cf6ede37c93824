using System.Collections;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Services;

/// <summary>A service failure as the game sees it: the message is the failure text.</summary>
public sealed class ServiceException(string message) : Exception(message);

/// <summary>
/// The pending result of a service call. Its state changes, and its continuations run, on the main
/// thread through the engine queue, so game code can touch scenes and the profile from them.
/// </summary>
public class ServiceTask : IServiceTask
{
    readonly TaskCompletionSource settled = new(TaskCreationOptions.RunContinuationsAsynchronously);
    List<Action>? continuations;
    int state; // 0 pending, 1 finished, 2 cancelled, 3 failed

    /// <summary>True once the call has ended in any way (finished, cancelled or failed), as a Task reports it.</summary>
    public bool IsCompleted => state != 0;
    public bool IsCompletedSuccessfully => state == 1;
    public bool IsCanceled => state == 2;
    public bool IsFaulted => state == 3;

    /// <summary>The failure text when failed, else null.</summary>
    public string? Error { get; private set; }

    public string? ErrorText => Error;

    /// <summary>The failure as an exception (message = <see cref="Error"/>) when failed, else null.</summary>
    public ServiceException? Exception { get; private set; }

    /// <summary>
    /// Completes when the outcome is known and its delivery is queued on the main thread (before any
    /// fault-injected delay). For tools and tests outside the frame loop; game code uses ContinueWith.
    /// </summary>
    public Task Settled => settled.Task;

    /// <summary>
    /// Runs <paramref name="continuation"/> on the main thread once this call has ended (next frame if it
    /// already has). The returned task ends when the continuation has run, failed if it threw.
    /// </summary>
    public ServiceTask ContinueWith(Action<ServiceTask> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        return Chain(() => continuation(this));
    }

    /// <summary>The same as <see cref="ContinueWith(Action{ServiceTask})"/>: continuations always run on the main thread.</summary>
    public ServiceTask ContinueWithOnMainThread(Action<ServiceTask> continuation) => ContinueWith(continuation);

    private protected ServiceTask Chain(Action run)
    {
        var next = new ServiceTask();
        void Invoke()
        {
            try
            {
                run();
                next.Finish(1, null);
            }
            catch (Exception e)
            {
                Log.Exception(e, "service continuation failed");
                next.Finish(3, e.Message);
            }
            next.MarkSettled();
        }
        if (state != 0) MainThread.Post(Invoke);
        else (continuations ??= new()).Add(Invoke);
        return next;
    }

    /// <summary>For routines: <c>yield return task.Wait();</c> resumes once the call has ended.</summary>
    public IEnumerator Wait()
    {
        while (state == 0) yield return null;
    }

    internal void MarkSettled() => settled.TrySetResult();

    /// <summary>Main thread only.</summary>
    internal void Finish(int newState, string? error)
    {
        if (state != 0) return;
        state = newState;
        if (newState == 3)
        {
            Error = error ?? "unknown failure";
            Exception = new ServiceException(Error);
        }
        var run = continuations;
        continuations = null;
        if (run == null) return;
        foreach (var c in run) c();
    }

    internal void FinishCancelled() => Finish(2, null);
    internal void FinishFailed(string error) => Finish(3, error);

    public override string ToString() => "IsCompleted:" + IsCompleted + " IsCanceled:" + IsCanceled + " IsFaulted:" + IsFaulted;
}

/// <summary>A <see cref="ServiceTask"/> with a result.</summary>
public sealed class ServiceTask<T> : ServiceTask
{
    T? result;

    /// <summary>The result of a finished call; reading it after a failure or cancellation throws.</summary>
    public T Result
    {
        get
        {
            if (IsCompletedSuccessfully) return result!;
            if (IsFaulted) throw Exception!;
            throw new InvalidOperationException(IsCanceled ? "the call was cancelled" : "the call has not ended yet");
        }
    }

    /// <summary>Runs <paramref name="continuation"/> on the main thread once this call has ended.</summary>
    public ServiceTask ContinueWith(Action<ServiceTask<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        return Chain(() => continuation(this));
    }

    public ServiceTask ContinueWithOnMainThread(Action<ServiceTask<T>> continuation) => ContinueWith(continuation);

    internal void FinishWith(T value)
    {
        if (IsCompleted) return;
        result = value;
        Finish(1, null);
    }
}
