using System.Collections.Concurrent;

namespace Huewheel.Server;

/// <summary>
/// Per-key limits worked out when a key is seen, from the time since it was last seen: no timer per
/// key and no sweep of every key ten times a second, which with a crowd of players cost more than the
/// calls they guard. Keys that have nothing left to remember are dropped every so often.
/// </summary>
public abstract class Rates<TState>(TimeProvider clock) where TState : class
{
    readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    long nextSweep = clock.GetTimestamp() + clock.TimestampFrequency * 10;
    int sweeping;

    protected sealed class Entry(TState state)
    {
        public readonly TState State = state;
        public bool Gone;
    }

    protected TimeProvider Clock => clock;

    /// <summary>Keys held now: what the dictionary holds.</summary>
    public int Count => entries.Count;

    protected abstract TState Fresh(long now);

    /// <summary>Takes one use; null when allowed, else the whole seconds until one is.</summary>
    protected abstract int? Use(TState state, long now);

    /// <summary>True when the key is back where a new one starts, so forgetting it changes nothing.</summary>
    protected abstract bool Idle(TState state, long now);

    /// <summary>Null when the call may go; else the seconds to wait (at least 1).</summary>
    public int? TryTake(string key)
    {
        long now = clock.GetTimestamp();
        if (now >= Volatile.Read(ref nextSweep)) Sweep(now);
        for (;;)
        {
            var e = entries.GetOrAdd(key, static (_, a) => new Entry(a.Self.Fresh(a.Now)), (Self: this, Now: now));
            lock (e)
            {
                // Dropped by a sweep between the lookup and the lock: its successor is the one to use.
                if (e.Gone) continue;
                return Use(e.State, now);
            }
        }
    }

    void Sweep(long now)
    {
        if (Interlocked.Exchange(ref sweeping, 1) != 0) return;
        try
        {
            Volatile.Write(ref nextSweep, now + clock.TimestampFrequency * 10);
            foreach (var kv in entries)
            {
                lock (kv.Value)
                {
                    if (!Idle(kv.Value.State, now)) continue;
                    kv.Value.Gone = true;
                    entries.TryRemove(kv);
                }
            }
        }
        finally
        {
            Volatile.Write(ref sweeping, 0);
        }
    }
}

/// <summary>A token bucket per key: <c>burst</c> calls at once, refilled at <c>perSecond</c>.</summary>
public sealed class TokenBuckets(int burst, int perSecond, TimeProvider clock) : Rates<TokenBuckets.Bucket>(clock)
{
    public sealed class Bucket
    {
        public double Tokens;
        public long Seen;
    }

    protected override Bucket Fresh(long now) => new() { Tokens = burst, Seen = now };

    void Refill(Bucket b, long now)
    {
        if (now <= b.Seen) return;
        b.Tokens = Math.Min(burst, b.Tokens + (double)(now - b.Seen) / Clock.TimestampFrequency * perSecond);
        b.Seen = now;
    }

    protected override int? Use(Bucket b, long now)
    {
        Refill(b, now);
        if (b.Tokens >= 1)
        {
            b.Tokens -= 1;
            return null;
        }
        return Math.Max(1, (int)Math.Ceiling((1 - b.Tokens) / perSecond));
    }

    protected override bool Idle(Bucket b, long now)
    {
        Refill(b, now);
        return b.Tokens >= burst;
    }
}

/// <summary>At most <c>limit</c> uses per key in a window that starts at the key's first use.</summary>
public sealed class FixedWindows(int limit, TimeSpan window, TimeProvider clock) : Rates<FixedWindows.Window>(clock)
{
    public sealed class Window
    {
        public long Start;
        public int Used;
    }

    long Length => (long)(window.TotalSeconds * Clock.TimestampFrequency);

    protected override Window Fresh(long now) => new() { Start = now };

    protected override int? Use(Window w, long now)
    {
        if (now - w.Start >= Length)
        {
            w.Start = now;
            w.Used = 0;
        }
        if (w.Used < limit)
        {
            w.Used++;
            return null;
        }
        return Math.Max(1, (int)Math.Ceiling((double)(w.Start + Length - now) / Clock.TimestampFrequency));
    }

    protected override bool Idle(Window w, long now) => now - w.Start >= Length;
}
