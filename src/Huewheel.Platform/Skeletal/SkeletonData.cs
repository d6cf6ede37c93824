using Huewheel.Platform.Graphics;

namespace Huewheel.Platform.Skeletal;

/// <summary>
/// A skeletal asset made by the art code: bones, slots in draw order, skins and animations, all
/// addressed by name. Skeletons are instances of it; the data itself is shared and not changed by play.
/// </summary>
public sealed class SkeletonData
{
    public const string DefaultSkinName = "default";

    readonly List<BoneData> bones = new();
    readonly List<SlotData> slots = new();
    readonly List<Skin> skins = new();
    readonly List<Animation> animations = new();
    readonly List<EventData> events = new();
    readonly Dictionary<string, BoneData> bonesByName = new(StringComparer.Ordinal);
    readonly Dictionary<string, SlotData> slotsByName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Skin> skinsByName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Animation> animationsByName = new(StringComparer.Ordinal);
    readonly Dictionary<string, EventData> eventsByName = new(StringComparer.Ordinal);

    public SkeletonData(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a skeleton needs a name", nameof(name));
        Name = name;
        DefaultSkin = new Skin(DefaultSkinName, this);
        skins.Add(DefaultSkin);
        skinsByName.Add(DefaultSkinName, DefaultSkin);
    }

    public string Name { get; }
    /// <summary>The skin every other skin falls back to.</summary>
    public Skin DefaultSkin { get; }
    /// <summary>Parents always come before their children.</summary>
    public IReadOnlyList<BoneData> Bones => bones;
    /// <summary>In draw order: later slots draw on top.</summary>
    public IReadOnlyList<SlotData> Slots => slots;
    public IReadOnlyList<Skin> Skins => skins;
    public IReadOnlyList<Animation> Animations => animations;
    public IReadOnlyList<EventData> Events => events;

    // ---- building ----

    /// <summary>Adds a bone; a bone without a parent is a root (the first one is the skeleton's root).</summary>
    public SkeletonData Bone(string name, string? parent = null, float x = 0, float y = 0, float rotation = 0, float scaleX = 1, float scaleY = 1)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a bone needs a name", nameof(name));
        if (bonesByName.ContainsKey(name)) throw new ArgumentException("skeleton \"" + Name + "\" already has a bone \"" + name + "\"", nameof(name));
        BoneData? p = null;
        if (parent != null && !bonesByName.TryGetValue(parent, out p))
            throw new ArgumentException("skeleton \"" + Name + "\" has no bone \"" + parent + "\" to parent \"" + name + "\"", nameof(parent));
        var b = new BoneData(bones.Count, name, p) { X = x, Y = y, Rotation = rotation, ScaleX = scaleX, ScaleY = scaleY };
        bones.Add(b);
        bonesByName.Add(name, b);
        return this;
    }

    /// <summary>Adds a slot on a bone, drawn above the slots added before it.</summary>
    public SkeletonData Slot(string name, string bone, string? attachment = null, Color? color = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a slot needs a name", nameof(name));
        if (slotsByName.ContainsKey(name)) throw new ArgumentException("skeleton \"" + Name + "\" already has a slot \"" + name + "\"", nameof(name));
        if (!bonesByName.TryGetValue(bone, out var b))
            throw new ArgumentException("skeleton \"" + Name + "\" has no bone \"" + bone + "\" for slot \"" + name + "\"", nameof(bone));
        var s = new SlotData(slots.Count, name, b) { AttachmentName = attachment, Color = color ?? Graphics.Color.White };
        slots.Add(s);
        slotsByName.Add(name, s);
        return this;
    }

    /// <summary>The skin of this name, made empty the first time it is asked for.</summary>
    public Skin Skin(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a skin needs a name", nameof(name));
        if (skinsByName.TryGetValue(name, out var s)) return s;
        s = new Skin(name, this);
        skins.Add(s);
        skinsByName.Add(name, s);
        return s;
    }

    /// <summary>The animation of this name, made empty the first time; a duration longer than the keys holds the last pose.</summary>
    public Animation Animation(string name, float duration = 0)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an animation needs a name", nameof(name));
        if (!animationsByName.TryGetValue(name, out var a))
        {
            a = new Animation(name, this);
            animations.Add(a);
            animationsByName.Add(name, a);
        }
        if (duration > a.Duration) a.Duration = duration;
        return a;
    }

    internal EventData EventNamed(string name)
    {
        if (eventsByName.TryGetValue(name, out var e)) return e;
        e = new EventData(name);
        events.Add(e);
        eventsByName.Add(name, e);
        return e;
    }

    // ---- lookups ----

    public BoneData? FindBone(string name) => bonesByName.GetValueOrDefault(name);
    public SlotData? FindSlot(string name) => slotsByName.GetValueOrDefault(name);
    public Skin? FindSkin(string name) => skinsByName.GetValueOrDefault(name);
    public Animation? FindAnimation(string name) => animationsByName.GetValueOrDefault(name);
    public EventData? FindEvent(string name) => eventsByName.GetValueOrDefault(name);

    internal BoneData RequireBone(string name, string user)
        => bonesByName.TryGetValue(name, out var b) ? b : throw new ArgumentException(user + ": skeleton \"" + Name + "\" has no bone \"" + name + "\"");

    internal SlotData RequireSlot(string name, string user)
        => slotsByName.TryGetValue(name, out var s) ? s : throw new ArgumentException(user + ": skeleton \"" + Name + "\" has no slot \"" + name + "\"");

    // ---- the asset-name contract ----

    public bool HasAnimation(string name) => animationsByName.ContainsKey(name);
    public bool HasSkin(string name) => skinsByName.ContainsKey(name);
    public string[] AnimationNames() => NamesOf(animations);
    public string[] SkinNames() => NamesOf(skins);

    static string[] NamesOf<T>(List<T> items) where T : INamed
    {
        var names = new string[items.Count];
        for (int i = 0; i < names.Length; i++) names[i] = items[i].Name;
        return names;
    }

    public override string ToString() => Name;
}

internal interface INamed
{
    string Name { get; }
}

/// <summary>A bone's setup pose, relative to its parent (rotation in degrees, counter-clockwise).</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;

    public override string ToString() => Name;
}

/// <summary>A slot's setup pose: the bone it sits on, the attachment it shows and its colour.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        BoneData = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData BoneData { get; }
    /// <summary>Attachment shown in the setup pose, looked up in the skin (null: nothing).</summary>
    public string? AttachmentName { get; set; }
    public Color Color { get; set; } = Color.White;

    public override string ToString() => Name;
}

/// <summary>The name of an event that animations fire at keyed times.</summary>
public sealed class EventData
{
    internal EventData(string name) { Name = name; }

    public string Name { get; }

    public override string ToString() => Name;
}
