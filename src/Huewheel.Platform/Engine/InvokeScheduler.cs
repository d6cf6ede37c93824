namespace Huewheel.Platform.Engine;

/// <summary>Delayed calls of a behaviour's operation by name, due on game time.</summary>
internal sealed class InvokeScheduler
{
    // Made by the runtime, in its session: the clock it schedules on.
    readonly Time.Clock clock = Time.State;

    struct Entry
    {
        public Behaviour Target;
        public string Name;
        public Action<Behaviour> Op;
        public double Due;
        public float Repeat;
        public long Seq;
    }

    // Kept sorted by (due, seq) so calls fire in time order and equal times in request order.
    readonly List<Entry> entries = new();
    long seq;

    public int Count => entries.Count;

    public void Schedule(Behaviour target, string name, float seconds, float repeat)
    {
        var op = EngineTypeInfo.Get(target.GetType()).Operation(name);
        if (op == null)
        {
            Log.Error("Invoke: " + target.GetType().Name + " has no operation named \"" + name + "\"");
            return;
        }
        if (target.destroyed) return;
        if (seconds < 0) seconds = 0;
        Insert(new Entry { Target = target, Name = name, Op = op, Due = clock.timeD + seconds, Repeat = repeat, Seq = ++seq });
    }

    void Insert(Entry e)
    {
        // Searches from the back: with dues 1, 2, 2, a new 2 goes last and a new 1.5 goes to index
        // 1.
        int i = entries.Count;
        while (i > 0 && (entries[i - 1].Due > e.Due || (entries[i - 1].Due == e.Due && entries[i - 1].Seq > e.Seq))) i--;
        entries.Insert(i, e);
    }

    public void Cancel(Behaviour target, string? name)
    {
        // Walks backwards so RemoveAt doesn't shift entries still to be checked; a null name
        // matches every call of the target.
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].Target == target && (name == null || entries[i].Name == name)) entries.RemoveAt(i);
    }

    public bool IsPending(Behaviour target, string? name)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Target == target && (name == null || entries[i].Name == name)) return true;
        return false;
    }

    public void CancelAllOf(GameObject g)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].Target.GameObject == g) entries.RemoveAt(i);
    }

    public void Clear() => entries.Clear();

    /// <summary>Fires every call due by now, in time order; calls scheduled meanwhile for now fire in this pass too.</summary>
    public void Run()
    {
        double now = clock.timeD;
        int guard = 0;
        while (entries.Count > 0 && entries[0].Due <= now && guard++ < 100000)
        {
            var e = entries[0];
            entries.RemoveAt(0);
            if (e.Target.destroyed) continue;
            if (e.Repeat > 0)
            {
                e.Due += e.Repeat;
                e.Seq = ++seq;
                Insert(e);
            }
            try { e.Op(e.Target); }
            catch (Exception ex) { Log.Exception(ex, "delayed call " + e.Target.GetType().Name + "." + e.Name + " failed"); }
        }
    }
}
