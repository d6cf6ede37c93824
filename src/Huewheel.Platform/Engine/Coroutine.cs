/*
 * Runs timed routines as stacks of enumerators that advance between waits. Starting a routine
 * steps it at once to its first wait; each later pass checks the stored wait conditions and steps
 * the routines that are ready. Stopping only sets a done flag, and the pass removes flagged
 * entries at its end, so the running list can be stopped from inside a routine without shifting
 * indexes. Handles started as reusable return to a small pool once removed.
 */
using System.Collections;

namespace Huewheel.Platform.Engine;

/// <summary>Base of the values a routine may yield besides null (one frame) and another routine.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the predicate holds, checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>A running timed routine: stop it by this handle or by its operation name.</summary>
public sealed class Coroutine
{
    internal Behaviour owner = null!;
    internal string? name;
    // The routine running now; the ones that yielded it wait below (most routines nest nothing).
    internal IEnumerator? top;
    /// <summary>
    /// Created on the first nested yield and kept through reuse.
    /// </summary>
    Stack<IEnumerator>? below;
    /// <summary>
    /// Deadlines on the scaled and unscaled clocks; 0 means no such wait.
    /// </summary>
    internal double waitUntil, waitUntilUnscaled;
    /// <summary>
    /// First frame in which the routine may resume, which holds even a zero-second wait to the next
    /// frame.
    /// </summary>
    internal int resumeFrame;
    internal Coroutine? waitingFor;
    internal Func<bool>? waitPredicate;
    internal bool done;
    // Started without a handle: once done it is used again for a later routine.
    internal bool reusable;

    public bool IsDone => done;

    internal void Push(IEnumerator routine)
    {
        if (top != null) (below ??= new Stack<IEnumerator>()).Push(top);
        top = routine;
    }

    /// <summary>
    /// Leaves top null when nothing is below, which ends the stepping loop.
    /// </summary>
    internal void Pop() => top = below != null && below.Count > 0 ? below.Pop() : null;

    /// <summary>
    /// Drops references to the owner and enumerators so a pooled handle does not keep them alive,
    /// and resets done so that its next run is not skipped.
    /// </summary>
    internal void Clear()
    {
        owner = null!;
        name = null;
        top = null;
        below?.Clear();
        waitUntil = waitUntilUnscaled = 0;
        resumeFrame = 0;
        waitingFor = null;
        waitPredicate = null;
        done = false;
    }
}

internal sealed class RoutineScheduler
{
    // Made by the runtime, in its session: the clock it schedules on.
    readonly Time.Clock clock = Time.State;

    readonly List<Coroutine> running = new();
    readonly Stack<Coroutine> spare = new();
    const int MaxSpare = 64;

    /// <summary>
    /// Includes finished routines until the next pass sweeps them out.
    /// </summary>
    public int Count => running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine, string? name, bool reusable = false)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        Coroutine c;
        if (reusable && spare.Count > 0) c = spare.Pop();
        else c = new Coroutine();
        c.owner = owner;
        c.name = name;
        c.reusable = reusable;
        c.Push(routine);
        if (!owner.IsActiveAndEnabled && !(owner.Enabled && owner.GameObject.ActiveInHierarchy))
        {
            Log.Warning("StartCoroutine on inactive object " + owner.Name + " ignored");
            c.done = true;
            Recycle(c);
            return c;
        }
        // Added before the first step, so the routine can already be found and stopped by name or
        // owner while that step runs.
        running.Add(c);
        // A routine runs at once up to its first wait, as callers expect.
        Step(c);
        return c;
    }

    public Coroutine? StartByName(Behaviour owner, string name, object? arg, bool withArg)
    {
        var f = EngineTypeInfo.Get(owner.GetType()).Routine(name);
        if (f == null)
        {
            Log.Error("StartCoroutine: " + owner.GetType().Name + " has no routine named \"" + name + "\"");
            return null;
        }
        // The caller receives this handle, so it is not marked reusable: pooling it would let a
        // held handle refer to a later routine.
        return Start(owner, f(owner, withArg ? arg : null), name);
    }

    public void Stop(Coroutine c) => c.done = true;

    public void StopByName(Behaviour owner, string name)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner == owner && running[i].name == name) running[i].done = true;
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner == owner) running[i].done = true;
    }

    public void StopAllOf(GameObject g)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner.GameObject == g) running[i].done = true;
    }

    public void Clear()
    {
        foreach (var c in running) c.done = true;
        running.Clear();
    }

    /// <summary>
    /// Call only for a routine that is not, or is about to be no longer, in the running list,
    /// because clearing removes the owner that other code reads from its entries.
    /// </summary>
    void Recycle(Coroutine c)
    {
        if (!c.reusable || spare.Count >= MaxSpare) return;
        c.Clear();
        spare.Push(c);
    }

    /// <summary>Resumes every routine whose wait is over; routines started during the pass wait for the next one.</summary>
    public void Run()
    {
        int n = running.Count;
        // The count is taken up front to leave out routines started during the pass; the second
        // test covers a routine that clears the whole list.
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var c = running[i];
            if (c.done) continue;
            if (!Ready(c)) continue;
            Step(c);
        }
        // Compacts in place, keeping start order: with entries A, B (done), C, C moves to index 1
        // and the tail is cut.
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (c.done) { Recycle(c); continue; }
            running[kept++] = c;
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    bool Ready(Coroutine c)
    {
        // A destroyed owner or inactive object ends the routine for good, so reactivating does not
        // resume it. Disabling only the behaviour does not stop it here.
        if (c.owner.destroyed || !c.owner.GameObject.ActiveInHierarchy) { c.done = true; return false; }
        if (clock.frame < c.resumeFrame) return false;
        if (clock.timeD < c.waitUntil) return false;
        if (clock.unscaledTimeD < c.waitUntilUnscaled) return false;
        if (c.waitingFor != null)
        {
            // If the awaited routine finishes earlier in this pass, the waiter resumes in the same
            // pass; if it comes later in the list, the waiter resumes on the next one.
            if (!c.waitingFor.done) return false;
            c.waitingFor = null;
        }
        if (c.waitPredicate != null)
        {
            bool ok;
            try { ok = c.waitPredicate(); }
            catch (Exception e) { Log.Exception(e, "routine wait condition of " + c.owner.Name); c.done = true; return false; }
            if (!ok) return false;
            c.waitPredicate = null;
        }
        return true;
    }

    /// <summary>
    /// Loops until a wait is met or the stack is empty, so entering or leaving a nested routine
    /// costs no frame.
    /// </summary>
    void Step(Coroutine c)
    {
        c.waitUntil = 0; c.waitUntilUnscaled = 0;
        while (c.top != null)
        {
            var top = c.top;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception ends the whole stack; the routines that yielded the failing one are
                // not resumed.
                Log.Exception(e, "routine of " + c.owner.GetType().Name + " on " + c.owner.Name + " failed");
                c.done = true;
                return;
            }
            // The routine may have been stopped by its own code during the call, so what it
            // yielded is ignored.
            if (c.done) return;
            if (!more) { c.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    c.resumeFrame = clock.frame + 1;
                    return;
                case WaitForSeconds w:
                    // At game time 2.0, a wait of 0.5 is due at 2.5 and ends on the first pass at
                    // or after that, in a later frame.
                    c.waitUntil = clock.timeD + w.Seconds;
                    c.resumeFrame = clock.frame + 1;
                    return;
                case WaitForSecondsRealtime w:
                    c.waitUntilUnscaled = clock.unscaledTimeD + w.Seconds;
                    c.resumeFrame = clock.frame + 1;
                    return;
                case WaitUntil w:
                    c.waitPredicate = w.Predicate;
                    c.resumeFrame = clock.frame + 1;
                    return;
                case Coroutine other:
                    c.waitingFor = other;
                    c.resumeFrame = clock.frame + 1;
                    return;
                case IEnumerator nested:
                    // The nested routine starts immediately; its parent continues after it
                    // finishes.
                    c.Push(nested);
                    continue;
                // Any other yielded value waits one frame, like null.
                default:
                    c.resumeFrame = clock.frame + 1;
                    return;
            }
        }
        c.done = true;
    }
}
