using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Skeletal;

/// <summary>
/// Plays animations of one skeleton on numbered tracks. Setting an animation replaces a track's
/// entry; adding one queues it after the track's last entry. Each update advances the tracks and
/// fires Start, Complete, Event and End; each apply poses the skeleton (higher tracks on top).
/// </summary>
public sealed class AnimationState
{
    public delegate void TrackEntryDelegate(TrackEntry trackEntry);
    public delegate void TrackEntryEventDelegate(TrackEntry trackEntry, Event e);

    enum Kind { Start, Complete, Event, End }

    readonly struct Queued(Kind kind, TrackEntry entry, Event? e)
    {
        public readonly Kind Kind = kind;
        public readonly TrackEntry Entry = entry;
        public readonly Event? E = e;
    }

    // Sized when the state is made (with its stage), not at its first animation in play.
    readonly List<TrackEntry?> tracks = new(2);
    readonly List<Queued> queue = new(8);
    readonly List<Animation> toReset = new(4);
    // Entries whose End has fired are free again: later set or added animations (of any state on
    // this thread, a new stage's too) take them.
    readonly List<TrackEntry> ended = new(4);
    [ThreadStatic] static List<TrackEntry>? spare;
    const int MaxSpare = 64;
    bool draining;

    public AnimationState(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public SkeletonData Data { get; }
    /// <summary>Multiplies the speed of every track.</summary>
    public float TimeScale { get; set; } = 1f;
    public IReadOnlyList<TrackEntry?> Tracks => tracks;

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? Complete;
    public event TrackEntryDelegate? End;
    public event TrackEntryEventDelegate? Event;

    /// <summary>
    /// Back to how a new state starts: no tracks (their entries go back to be used again), nothing
    /// queued, no listeners, time scale 1. Fires nothing.
    /// </summary>
    internal void Reset()
    {
        Release();
        draining = false;
        TimeScale = 1f;
        Start = null;
        Complete = null;
        End = null;
        Event = null;
    }

    /// <summary>
    /// The state's object is gone: its entries (playing and queued) go back to be used by other
    /// states, without events, and its tracks are empty.
    /// </summary>
    internal void Release()
    {
        var free = spare ??= new List<TrackEntry>(MaxSpare);
        for (int i = 0; i < tracks.Count; i++)
        {
            for (var e = tracks[i]; e != null;)
            {
                var n = e.Next;
                e.Next = null;
                if (free.Count < MaxSpare && !free.Contains(e)) free.Add(e);
                e = n;
            }
            tracks[i] = null;
        }
        tracks.Clear();
        queue.Clear();
        toReset.Clear();
        ended.Clear();
    }

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < tracks.Count ? tracks[trackIndex] : null;

    // ---- setting and queueing ----

    /// <summary>Plays the named animation now on the track, dropping what was playing or queued there. Unknown names are logged: null, nothing changes.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var a = Find(animationName, "SetAnimation");
        return a == null ? null : SetAnimation(trackIndex, a, loop);
    }

    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        CheckTrack(trackIndex);
        ArgumentNullException.ThrowIfNull(animation);
        var entry = NewEntry(trackIndex, animation, loop);
        Replace(trackIndex, entry);
        Drain();
        return entry;
    }

    TrackEntry NewEntry(int trackIndex, Animation animation, bool loop)
    {
        var free = spare;
        if (free == null || free.Count == 0) return new TrackEntry(this, trackIndex, animation, loop);
        var e = free[^1];
        free.RemoveAt(free.Count - 1);
        e.Init(this, trackIndex, animation, loop);
        return e;
    }

    /// <summary>
    /// Queues the named animation after the track's last entry. With delay &lt;= 0 it starts when that
    /// entry completes its duration (the end of the loop in progress for a looping one); a positive
    /// delay counts from the start of that entry. On an empty track it starts now, after the delay.
    /// Unknown names are logged: null, nothing changes.
    /// </summary>
    public TrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var a = Find(animationName, "AddAnimation");
        return a == null ? null : AddAnimation(trackIndex, a, loop, delay);
    }

    public TrackEntry AddAnimation(int trackIndex, Animation animation, bool loop, float delay)
    {
        CheckTrack(trackIndex);
        ArgumentNullException.ThrowIfNull(animation);
        var entry = NewEntry(trackIndex, animation, loop);
        var last = GetCurrent(trackIndex);
        if (last == null)
        {
            entry.Delay = Math.Max(delay, 0f);
            Replace(trackIndex, entry);
            Drain();
            return entry;
        }
        while (last.Next != null) last = last.Next;
        if (delay <= 0)
        {
            float d = last.Animation.Duration;
            if (d <= 0) delay += last.TrackTime;
            else if (last.Loop) delay += d * (1 + MathF.Floor(last.TrackTime / d));
            else delay += Math.Max(d, last.TrackTime);
        }
        entry.Delay = Math.Max(delay, 0f);
        last.Next = entry;
        return entry;
    }

    /// <summary>Stops the track; the skeleton keeps its current pose.</summary>
    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current == null) return;
        tracks[trackIndex] = null;
        DropQueued(current);
        Post(Kind.End, current, null);
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            var current = tracks[i];
            if (current == null) continue;
            tracks[i] = null;
            DropQueued(current);
            Post(Kind.End, current, null);
        }
        Drain();
    }

    // The entries queued after one that leaves its track never start: they are the state's again.
    void DropQueued(TrackEntry entry)
    {
        var q = entry.Next;
        entry.Next = null;
        while (q != null)
        {
            var n = q.Next;
            q.Next = null;
            ended.Add(q);
            q = n;
        }
    }

    Animation? Find(string name, string what)
    {
        var a = name == null ? null : Data.FindAnimation(name);
        if (a == null) Log.Error(what + ": skeleton \"" + Data.Name + "\" has no animation \"" + name + "\"");
        return a;
    }

    static void CheckTrack(int trackIndex)
    {
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex), "track index must be 0 or more");
    }

    void Replace(int trackIndex, TrackEntry entry)
    {
        while (tracks.Count <= trackIndex) tracks.Add(null);
        var old = tracks[trackIndex];
        tracks[trackIndex] = entry;
        if (old != null)
        {
            DropQueued(old);
            toReset.Add(old.Animation);
            Post(Kind.End, old, null);
        }
        Post(Kind.Start, entry, null);
    }

    // ---- playback ----

    /// <summary>Advances every track by delta seconds (times the state's and each entry's time scale) and fires the events due.</summary>
    public void Update(float delta)
    {
        float scaled = delta * TimeScale;
        for (int i = 0; i < tracks.Count; i++)
        {
            var entry = tracks[i];
            if (entry != null) UpdateTrack(i, entry, scaled);
        }
        Drain();
    }

    void UpdateTrack(int trackIndex, TrackEntry entry, float remaining)
    {
        while (true)
        {
            if (entry.Delay > 0)
            {
                // Only an entry added to an empty track waits here; queued ones wait on their predecessor.
                float wait = remaining * entry.TimeScale;
                if (wait < entry.Delay) { entry.Delay -= wait; return; }
                remaining = entry.TimeScale > 0 ? remaining - entry.Delay / entry.TimeScale : 0;
                entry.Delay = 0;
            }
            float step = remaining * entry.TimeScale;
            var next = entry.Next;
            if (next == null || entry.TrackTime + step < next.Delay)
            {
                Advance(entry, step);
                return;
            }
            float used = Math.Max(next.Delay - entry.TrackTime, 0f);
            Advance(entry, used);
            remaining = entry.TimeScale > 0 ? Math.Max(remaining - used / entry.TimeScale, 0f) : 0f;
            next.Delay = 0;
            tracks[trackIndex] = next;
            entry.Next = null;
            toReset.Add(entry.Animation);
            Post(Kind.End, entry, null);
            Post(Kind.Start, next, null);
            entry = next;
        }
    }

    /// <summary>Moves an entry's time forward, firing the events passed and a Complete at each end of its duration.</summary>
    void Advance(TrackEntry entry, float step)
    {
        float from = entry.lastTime;
        entry.TrackTime += step;
        float to = entry.TrackTime;
        entry.lastTime = to;
        if (to <= from) return;
        var anim = entry.Animation;
        float d = anim.Duration;
        if (!entry.Loop)
        {
            if (from < d) FireEvents(entry, from, Math.Min(to, d));
            if (from < d && to >= d) Post(Kind.Complete, entry, null);
            return;
        }
        if (d <= 0)
        {
            FireEvents(entry, from, 0f);
            Post(Kind.Complete, entry, null);
            return;
        }
        int first = from < 0 ? 0 : (int)MathF.Floor(from / d);
        int last = (int)MathF.Floor(to / d);
        for (int it = first; it <= last; it++)
        {
            float lo = it == first && from >= 0 ? from - it * d : -1f;
            float hi = it == last ? to - it * d : d;
            FireEvents(entry, lo, hi);
            if (it < last) Post(Kind.Complete, entry, null);
        }
    }

    void FireEvents(TrackEntry entry, float after, float upTo)
    {
        var events = entry.Animation.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > upTo) break;
            if (e.Time > after) Post(Kind.Event, entry, e);
        }
    }

    /// <summary>Poses the skeleton from every track's current entry (its bones' world matrices are not updated here).</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        // What an animation that has just been replaced keyed goes back to the setup pose, so nothing lingers.
        for (int i = 0; i < toReset.Count; i++) toReset[i].ResetKeyed(skeleton);
        toReset.Clear();
        for (int i = 0; i < tracks.Count; i++)
        {
            var entry = tracks[i];
            if (entry == null || entry.Delay > 0) continue;
            entry.Animation.Apply(skeleton, entry.AnimationTime);
        }
    }

    // ---- events ----

    void Post(Kind kind, TrackEntry entry, Event? e) => queue.Add(new Queued(kind, entry, e));

    // Listeners may set or clear animations; what they cause is queued and fired in order after them.
    void Drain()
    {
        if (draining) return;
        draining = true;
        try
        {
            for (int i = 0; i < queue.Count; i++)
            {
                var q = queue[i];
                try { Fire(q); }
                catch (Exception ex) { Log.Exception(ex, "animation " + q.Kind + " listener of \"" + q.Entry.Animation.Name + "\" in \"" + Data.Name + "\" failed"); }
            }
        }
        finally
        {
            queue.Clear();
            draining = false;
            if (ended.Count > 0)
            {
                var free = spare ??= new List<TrackEntry>(MaxSpare);
                for (int i = 0; i < ended.Count; i++)
                    if (free.Count < MaxSpare && !IsInUse(ended[i], free)) free.Add(ended[i]);
                ended.Clear();
            }
        }
    }

    // Ended entries are off their tracks; this only guards against one coming back through a listener.
    bool IsInUse(TrackEntry e, List<TrackEntry> free)
    {
        for (int i = 0; i < tracks.Count; i++)
            for (var t = tracks[i]; t != null; t = t.Next)
                if (t == e) return true;
        return free.Contains(e);
    }

    void Fire(in Queued q)
    {
        var entry = q.Entry;
        switch (q.Kind)
        {
            case Kind.Start: entry.OnStart(); Start?.Invoke(entry); break;
            case Kind.Complete: entry.OnComplete(); Complete?.Invoke(entry); break;
            case Kind.End: entry.OnEnd(); End?.Invoke(entry); ended.Add(entry); break;
            case Kind.Event: entry.OnEvent(q.E!); Event?.Invoke(entry, q.E!); break;
        }
    }
}

/// <summary>
/// One animation playing (or queued) on a track, with its own time scale and events. Once its End has
/// fired the state may use it again for a later animation: keep no entry past its End.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(AnimationState state, int trackIndex, Animation animation, bool loop)
    {
        State = state;
        Animation = animation;
        Init(state, trackIndex, animation, loop);
    }

    /// <summary>As a new entry: an ended one is used again (hold no entry past its End).</summary>
    internal void Init(AnimationState state, int trackIndex, Animation animation, bool loop)
    {
        State = state;
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        TimeScale = 1f;
        Delay = 0f;
        TrackTime = 0f;
        Next = null;
        lastTime = -1f;
        Start = null;
        Complete = null;
        End = null;
        Event = null;
    }

    public AnimationState State { get; private set; }
    public int TrackIndex { get; private set; }
    public Animation Animation { get; private set; }
    public bool Loop { get; set; }
    /// <summary>Multiplies this entry's speed (0 holds it).</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Seconds of the previous entry's time before this one starts (or, on an empty track, before it plays).</summary>
    public float Delay { get; set; }
    /// <summary>Seconds this entry has played, times its time scale.</summary>
    public float TrackTime { get; set; }
    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }
    internal float lastTime = -1f;

    /// <summary>Time within the animation: wraps for a looping entry, holds at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (Loop) return d > 0 ? TrackTime % d : 0f;
            return Math.Min(TrackTime, d);
        }
    }

    /// <summary>True once the entry has played its duration at least once.</summary>
    public bool IsComplete => TrackTime >= Animation.Duration;

    public event AnimationState.TrackEntryDelegate? Start;
    public event AnimationState.TrackEntryDelegate? Complete;
    public event AnimationState.TrackEntryDelegate? End;
    public event AnimationState.TrackEntryEventDelegate? Event;

    internal void OnStart() => Start?.Invoke(this);
    internal void OnComplete() => Complete?.Invoke(this);
    internal void OnEnd() => End?.Invoke(this);
    internal void OnEvent(Event e) => Event?.Invoke(this, e);

    public override string ToString() => Animation.Name;
}
