/*
 * Builds keyed animations for a skeleton and samples them to pose it. Each builder call resolves
 * its bone or slot names, copies and sorts the keys, stores a timeline, lengthens the duration if
 * needed and returns the animation so calls can be chained. During playback AnimationState first
 * resets what replaced animations had keyed, then calls Apply with a time. Each timeline finds the
 * key in force by binary search and writes its property to the skeleton. Timelines keep no
 * playback state, so time may jump either way. Events are only stored here in time order;
 * AnimationState decides when they fire.
 */
using Huewheel.Platform.Graphics;

namespace Huewheel.Platform.Skeletal;

/// <summary>
/// A named animation of a skeleton: timelines that key bones and slots, and events at keyed times.
/// Bone rotation and translation are offsets from the setup pose and scale multiplies it; slot
/// colours and attachments are absolute. Before its first key a timeline shows the setup pose,
/// after its last key it holds that key.
/// </summary>
public sealed class Animation : INamed
{
    /// <summary>
    /// Names are resolved against this data while building; timelines then reach bones and slots by
    /// index alone. A skeleton given to Apply must therefore have them in the same order as this
    /// data.
    /// </summary>
    readonly SkeletonData data;
    /// <summary>
    /// Applied in the order added, so the later of two timelines that key the same property wins.
    /// Add an alpha timeline after a colour timeline of the same slot, or the colour overwrites its
    /// alpha.
    /// </summary>
    readonly List<Timeline> timelines = new();
    readonly List<Event> events = new();

    internal Animation(string name, SkeletonData data)
    {
        Name = name;
        this.data = data;
    }

    public string Name { get; }
    /// <summary>Seconds; at least the time of the last key.</summary>
    public float Duration { get; set; }
    public IReadOnlyList<Timeline> Timelines => timelines;
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<Event> Events => events;

    // ---- building ----

    public Animation Rotate(string bone, params FloatKey[] keys) => Add(new RotateTimeline(data.RequireBone(bone, Where), Sorted(keys)));
    /// <summary>
    /// The one curve replaces whatever curve each key carried; this works on copies, so the
    /// caller's keys keep theirs.
    /// </summary>
    public Animation Rotate(string bone, Curve curve, params FloatKey[] keys) => Rotate(bone, WithCurve(keys, curve));
    public Animation Translate(string bone, params Vector2Key[] keys) => Add(new TranslateTimeline(data.RequireBone(bone, Where), Sorted(keys)));
    public Animation Translate(string bone, Curve curve, params Vector2Key[] keys) => Translate(bone, WithCurve(keys, curve));
    public Animation Scale(string bone, params Vector2Key[] keys) => Add(new ScaleTimeline(data.RequireBone(bone, Where), Sorted(keys)));
    public Animation Scale(string bone, Curve curve, params Vector2Key[] keys) => Scale(bone, WithCurve(keys, curve));
    public Animation Color(string slot, params ColorKey[] keys) => Add(new ColorTimeline(data.RequireSlot(slot, Where), Sorted(keys)));
    public Animation Color(string slot, Curve curve, params ColorKey[] keys) => Color(slot, WithCurve(keys, curve));
    /// <summary>Keys only the alpha of a slot; its red, green and blue stay as they are.</summary>
    public Animation Alpha(string slot, params FloatKey[] keys) => Add(new AlphaTimeline(data.RequireSlot(slot, Where), Sorted(keys)));
    public Animation Alpha(string slot, Curve curve, params FloatKey[] keys) => Alpha(slot, WithCurve(keys, curve));
    public Animation Attachment(string slot, params AttachmentKey[] keys) => Add(new AttachmentTimeline(data.RequireSlot(slot, Where), Sorted(keys)));

    /// <summary>Reorders the slots at keyed times (a piece that moves in front of another).</summary>
    public Animation DrawOrder(params DrawOrderKey[] keys)
    {
        var sorted = Sorted(keys);
        var orders = new int[]?[sorted.Length];
        // Resolved from the sorted keys, not the caller's array, because the timeline uses one
        // index for both the key and its order.
        for (int i = 0; i < sorted.Length; i++) orders[i] = ResolveOrder(sorted[i].Slots);
        return Add(new DrawOrderTimeline(sorted, orders));
    }

    /// <summary>
    /// Turns names into slot indices: with slots a, b, c at 0, 1, 2, the names c, a, b give 2, 0,
    /// 1. Null stays null and stands for the setup order.
    /// </summary>
    int[]? ResolveOrder(string[]? names)
    {
        if (names == null) return null;
        int n = data.Slots.Count;
        if (names.Length != n)
            throw new ArgumentException(Where + ": a draw order must name each of the " + n + " slots of \"" + data.Name + "\" once");
        var order = new int[n];
        // Together with the length check this guarantees a permutation: n names with no repeat
        // must cover all n slots.
        var seen = new bool[n];
        for (int i = 0; i < n; i++)
        {
            int index = data.RequireSlot(names[i], Where).Index;
            if (seen[index]) throw new ArgumentException(Where + ": slot \"" + names[i] + "\" appears twice in a draw order");
            seen[index] = true;
            order[i] = index;
        }
        return order;
    }

    /// <summary>Fires the named event when playback passes this time.</summary>
    public Animation Event(float time, string name, int intValue = 0, float floatValue = 0, string? stringValue = null)
    {
        CheckTime(time);
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an event needs a name", nameof(name));
        var e = new Event(time, data.EventNamed(name)) { Int = intValue, Float = floatValue, String = stringValue };
        // Steps back only past later events, so events at equal times keep the order they were
        // added: into 0.2, 0.5, a new 0.5 goes last and a 0.3 goes between. AnimationState stops
        // scanning at the first event beyond its range and relies on this order.
        int at = events.Count;
        while (at > 0 && events[at - 1].Time > time) at--;
        events.Insert(at, e);
        Extend(time);
        return this;
    }

    string Where => "animation \"" + Name + "\"";

    Animation Add(Timeline t)
    {
        timelines.Add(t);
        Extend(t.LastTime);
        return this;
    }

    void Extend(float time)
    {
        // Only lengthens, so a longer duration set by the caller survives: 2 stays 2 for a last
        // key at 1.5 and becomes 2.5 for one at 2.5.
        if (time > Duration) Duration = time;
    }

    static void CheckTime(float time)
    {
        // NaN passes a plain "below 0" test, and since it compares false with every time it would
        // upset both the sorting and the binary search.
        if (!float.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), "key times must be 0 or more seconds");
    }

    static T[] Sorted<T>(T[] keys) where T : struct, IKey
    {
        // At least one key is required because LastTime reads the last element without a check.
        if (keys == null || keys.Length == 0) throw new ArgumentException("a timeline needs at least one key", nameof(keys));
        // The timeline owns this copy: sorting leaves the caller's array alone, and later changes
        // to that array do not reach the animation.
        var copy = (T[])keys.Clone();
        foreach (var k in copy) CheckTime(k.KeyTime);
        // Insertion sort keeps keys of equal time in the order given.
        for (int i = 1; i < copy.Length; i++)
        {
            var x = copy[i];
            int j = i - 1;
            while (j >= 0 && copy[j].KeyTime > x.KeyTime) { copy[j + 1] = copy[j]; j--; }
            copy[j + 1] = x;
        }
        return copy;
    }

    static FloatKey[] WithCurve(FloatKey[] keys, Curve c) => Array.ConvertAll(keys, k => k with { Curve = c });
    static Vector2Key[] WithCurve(Vector2Key[] keys, Curve c) => Array.ConvertAll(keys, k => k with { Curve = c });
    static ColorKey[] WithCurve(ColorKey[] keys, Curve c) => Array.ConvertAll(keys, k => k with { Curve = c });

    // ---- playback ----

    /// <summary>Poses the skeleton at this time of the animation.</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        for (int i = 0; i < timelines.Count; i++) timelines[i].Apply(skeleton, time);
    }

    /// <summary>Returns what this animation keys to the setup pose (when another animation takes over).</summary>
    internal void ResetKeyed(Skeleton skeleton)
    {
        // Touches only the properties this animation keys. It has to run before the current
        // animations are applied, or it would wipe out what they just wrote.
        for (int i = 0; i < timelines.Count; i++) timelines[i].SetToSetupPose(skeleton);
    }

    public override string ToString() => Name;
}

/// <summary>An event fired by an animation: its name and the values keyed with it.</summary>
public sealed class Event
{
    internal Event(float time, EventData data)
    {
        Time = time;
        Data = data;
    }

    public EventData Data { get; }
    public float Time { get; }
    public int Int { get; init; }
    public float Float { get; init; }
    public string? String { get; init; }

    public override string ToString() => Data.Name;
}

/// <summary>Keys of one property of one bone or slot.</summary>
public abstract class Timeline
{
    internal abstract float LastTime { get; }
    internal abstract void Apply(Skeleton skeleton, float time);
    internal abstract void SetToSetupPose(Skeleton skeleton);

    /// <summary>Index of the last key at or before the time, -1 before the first.</summary>
    internal static int Search<T>(T[] keys, float time) where T : struct, IKey
    {
        // Remembers the latest match and keeps looking to its right, so among keys of equal time
        // the last one wins. For times 0, 0.5, 0.5, 1 and time 0.5 it returns 2, which makes such
        // a pair an instant jump.
        int lo = 0, hi = keys.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].KeyTime <= time) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    /// <summary>Eased progress between two keys.</summary>
    internal static float Progress(float t0, float t1, Curve curve, float time)
    {
        float span = t1 - t0;
        // Keys at 1 and 3 seen at 1.5 hand 0.25 to the curve. The guard avoids dividing by zero
        // when both keys share a time.
        return span <= 0 ? 1f : curve.Apply((time - t0) / span);
    }

    /// <summary>
    /// The value before the first key is whatever leaves the setup pose unchanged: 0 for an offset,
    /// 1 for a factor, the slot's own alpha for alpha. The earlier key's curve shapes each segment,
    /// so the last key's curve has no effect.
    /// </summary>
    internal static float Sample(FloatKey[] keys, float time, float before)
    {
        int i = Search(keys, time);
        if (i < 0) return before;
        var k = keys[i];
        if (i == keys.Length - 1) return k.Value;
        var n = keys[i + 1];
        return k.Value + (n.Value - k.Value) * Progress(k.Time, n.Time, k.Curve, time);
    }

    internal static (float X, float Y) Sample(Vector2Key[] keys, float time, float beforeX, float beforeY)
    {
        int i = Search(keys, time);
        if (i < 0) return (beforeX, beforeY);
        var k = keys[i];
        if (i == keys.Length - 1) return (k.X, k.Y);
        var n = keys[i + 1];
        // Both axes share one progress value, so X and Y cannot be eased differently within a
        // timeline.
        float p = Progress(k.Time, n.Time, k.Curve, time);
        return (k.X + (n.X - k.X) * p, k.Y + (n.Y - k.Y) * p);
    }
}

/// <summary>
/// Rotations blend as plain numbers with no shortest way round: from 350 to 10 the value passes
/// through 180.
/// </summary>
internal sealed class RotateTimeline(BoneData bone, FloatKey[] keys) : Timeline
{
    internal override float LastTime => keys[^1].Time;

    internal override void Apply(Skeleton skeleton, float time)
        => skeleton.Bones[bone.Index].Rotation = bone.Rotation + Sample(keys, time, 0f);

    internal override void SetToSetupPose(Skeleton skeleton) => skeleton.Bones[bone.Index].Rotation = bone.Rotation;
}

internal sealed class TranslateTimeline(BoneData bone, Vector2Key[] keys) : Timeline
{
    internal override float LastTime => keys[^1].Time;

    internal override void Apply(Skeleton skeleton, float time)
    {
        var b = skeleton.Bones[bone.Index];
        var (x, y) = Sample(keys, time, 0f, 0f);
        // Assigned from the setup position rather than added to the current one, so repeated calls
        // do not accumulate.
        b.X = bone.X + x;
        b.Y = bone.Y + y;
    }

    internal override void SetToSetupPose(Skeleton skeleton)
    {
        var b = skeleton.Bones[bone.Index];
        b.X = bone.X;
        b.Y = bone.Y;
    }
}

internal sealed class ScaleTimeline(BoneData bone, Vector2Key[] keys) : Timeline
{
    internal override float LastTime => keys[^1].Time;

    internal override void Apply(Skeleton skeleton, float time)
    {
        var b = skeleton.Bones[bone.Index];
        // Keys are factors, so 1 means unchanged: a key of 0.5 on a setup scale of 2 gives 1.
        var (x, y) = Sample(keys, time, 1f, 1f);
        b.ScaleX = bone.ScaleX * x;
        b.ScaleY = bone.ScaleY * y;
    }

    internal override void SetToSetupPose(Skeleton skeleton)
    {
        var b = skeleton.Bones[bone.Index];
        b.ScaleX = bone.ScaleX;
        b.ScaleY = bone.ScaleY;
    }
}

internal sealed class ColorTimeline(SlotData slot, ColorKey[] keys) : Timeline
{
    internal override float LastTime => keys[^1].Time;

    internal override void Apply(Skeleton skeleton, float time)
    {
        var s = skeleton.Slots[slot.Index];
        int i = Search(keys, time);
        if (i < 0) { s.Color = slot.Color; return; }
        var k = keys[i];
        if (i == keys.Length - 1) { s.Color = k.Value; return; }
        var n = keys[i + 1];
        // Blends and writes the whole colour, alpha included.
        s.Color = Color.Lerp(k.Value, n.Value, Progress(k.Time, n.Time, k.Curve, time));
    }

    internal override void SetToSetupPose(Skeleton skeleton) => skeleton.Slots[slot.Index].Color = slot.Color;
}

internal sealed class AlphaTimeline(SlotData slot, FloatKey[] keys) : Timeline
{
    internal override float LastTime => keys[^1].Time;

    internal override void Apply(Skeleton skeleton, float time)
    {
        var s = skeleton.Slots[slot.Index];
        float a = Sample(keys, time, slot.Color.A);
        // Red, green and blue are taken from the slot's current colour, so a colour timeline
        // applied earlier still shows. Key values are not limited when built, hence the clamp: 1.2
        // becomes 1.
        s.Color = s.Color with { A = Math.Clamp(a, 0f, 1f) };
    }

    internal override void SetToSetupPose(Skeleton skeleton)
    {
        var s = skeleton.Slots[slot.Index];
        s.Color = s.Color with { A = slot.Color.A };
    }
}

internal sealed class AttachmentTimeline(SlotData slot, AttachmentKey[] keys) : Timeline
{
    internal override float LastTime => keys[^1].Time;

    internal override void Apply(Skeleton skeleton, float time)
    {
        int i = Search(keys, time);
        // Attachments switch without blending. The name is set again on every call, so an
        // attachment shown by other code lasts only until the next Apply.
        skeleton.ShowAttachment(slot.Index, i < 0 ? slot.AttachmentName : keys[i].Name);
    }

    internal override void SetToSetupPose(Skeleton skeleton) => skeleton.ShowAttachment(slot.Index, slot.AttachmentName);
}

internal sealed class DrawOrderTimeline(DrawOrderKey[] keys, int[]?[] orders) : Timeline
{
    internal override float LastTime => keys[^1].Time;

    internal override void Apply(Skeleton skeleton, float time)
    {
        int i = Search(keys, time);
        // Null restores the setup order, both before the first key and at a key that names no
        // slots.
        skeleton.SetDrawOrder(i < 0 ? null : orders[i]);
    }

    /// <summary>
    /// The order belongs to the whole skeleton, so this also undoes one set by another track, until
    /// that track's own timeline is applied again.
    /// </summary>
    internal override void SetToSetupPose(Skeleton skeleton) => skeleton.SetDrawOrder(null);
}
