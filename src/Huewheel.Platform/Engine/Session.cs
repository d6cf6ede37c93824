namespace Huewheel.Platform.Engine;

/// <summary>
/// Everything one running game holds: its runtime and clock, input, log, prefs, services and the
/// game's own holders. The engine's static entry points (<see cref="Time"/>, <see cref="Log"/>,
/// <c>Runtime.Current</c>, a component's <c>Instance</c>) resolve through the current session, so two
/// sessions can run side by side in one process without touching each other.
/// <para>
/// The current session flows with the code that runs (an <see cref="AsyncLocal{T}"/>): threads,
/// tasks and timers a session starts belong to it. A program that runs one game never needs to begin
/// one; it runs in the process's session.
/// </para>
/// </summary>
public sealed class Session : IDisposable
{
    static readonly AsyncLocal<Session?> CurrentValue = new(OnCurrentChanged);
    static readonly Session ProcessSession = new(null);
    static int slotCount;

    // The engine reads the current session in every frame's hot paths: a per-thread mirror of the
    // flowing value (kept in step by the AsyncLocal's change notice) is read far faster.
    [ThreadStatic] static Session? threadCurrent;

    readonly object gate = new();
    readonly Session? outer;
    object?[] slots = new object?[64];
    bool ended;

    Session(Session? outer) => this.outer = outer;

    /// <summary>The session the calling code runs in.</summary>
    public static Session Current => threadCurrent ?? ProcessSession;

    static void OnCurrentChanged(AsyncLocalValueChangedArgs<Session?> change) => threadCurrent = change.CurrentValue;

    /// <summary>
    /// Starts a fresh session, as a fresh program finds everything, and makes it current for the
    /// calling code and whatever it starts. Dispose it to make the session before it current again.
    /// </summary>
    public static Session Begin()
    {
        var s = new Session(CurrentValue.Value);
        CurrentValue.Value = s;
        return s;
    }

    /// <summary>Makes this session current for the calling code (a test that set it up elsewhere).</summary>
    public void MakeCurrent()
    {
        if (ended) throw new ObjectDisposedException(nameof(Session));
        CurrentValue.Value = this;
    }

    /// <summary>
    /// This session's one holder of type <typeparamref name="T"/>, made with its default
    /// constructor the first time it is asked for.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T Get<T>() where T : class, new()
    {
        int i = Slot<T>.Index;
        var held = slots;
        if (i < held.Length && held[i] is T found) return found;
        return Create<T>(i);
    }

    T Create<T>(int i) where T : class, new()
    {
        lock (gate)
        {
            if (i >= slots.Length)
            {
                var grown = new object?[Math.Max(slots.Length * 2, i + 1)];
                Array.Copy(slots, grown, slots.Length);
                Volatile.Write(ref slots, grown);
            }
            if (slots[i] is T raced) return raced;
            var made = new T();
            Volatile.Write(ref slots[i], made);
            return made;
        }
    }

    /// <summary>Runs <paramref name="work"/> with this session current, then the caller's again (state ended from elsewhere).</summary>
    internal void Run(Action work)
    {
        var was = CurrentValue.Value;
        CurrentValue.Value = this;
        try { work(); }
        finally { CurrentValue.Value = was; }
    }

    /// <summary>Ends this session: if it is current, the session it was begun in is current again.</summary>
    public void Dispose()
    {
        if (ended) return;
        ended = true;
        if (CurrentValue.Value == this) CurrentValue.Value = outer;
    }

    static class Slot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }
}
