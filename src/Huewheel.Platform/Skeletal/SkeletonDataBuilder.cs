using System.Numerics;
using Huewheel.Platform.Graphics;

namespace Huewheel.Platform.Skeletal;

/// <summary>
/// Builds a skeletal asset in a few readable lines, the way the art code makes every wheel, ball,
/// window and number:
/// <code>
/// var b = new SkeletonDataBuilder("Ball");
/// b.Bone("root");
/// b.Slot("body", "root").Attach(Shape.Circle(Vector2.Zero, 0.32f, Color.gray));
/// b.Skin("ball_Red").Set("body", Shape.Circle(Vector2.Zero, 0.32f, red));
/// b.Animation("ball_idle", 1f).Scale("root", (0, 1f, 1f), (0.5f, 1.05f, 1.05f), (1, 1f, 1f));
/// SkeletonData ball = b.Build();
/// </code>
/// A slot's first attachment is its setup attachment; a skin's <see cref="SkinBuilder.Set(string, Shape[])"/>
/// replaces that attachment for the skin, so <c>SetSkin</c> switches what the slot shows.
/// </summary>
public sealed class SkeletonDataBuilder
{
    readonly SkeletonData data;

    public SkeletonDataBuilder(string name) { data = new SkeletonData(name); }

    public string Name => data.Name;

    /// <summary>Adds a bone; without a parent it is a root (the first bone is the skeleton's root).</summary>
    public SkeletonDataBuilder Bone(string name, string? parent = null, float x = 0, float y = 0, float rotation = 0, float scaleX = 1, float scaleY = 1)
    {
        data.Bone(name, parent, x, y, rotation, scaleX, scaleY);
        return this;
    }

    /// <summary>Adds a slot on a bone, drawn above every slot added before it.</summary>
    public SlotBuilder Slot(string name, string bone, Color? color = null)
    {
        data.Slot(name, bone, null, color);
        return new SlotBuilder(this, data.FindSlot(name)!);
    }

    /// <summary>The slot added earlier under this name, to attach more to it.</summary>
    public SlotBuilder SlotNamed(string name)
        => new(this, data.RequireSlot(name, "builder of \"" + data.Name + "\""));

    /// <summary>The skin of this name (made empty the first time).</summary>
    public SkinBuilder Skin(string name) => new(data, data.Skin(name));

    /// <summary>The animation of this name (made empty the first time); keys are added on what it returns.</summary>
    public Animation Animation(string name, float duration = 0) => data.Animation(name, duration);

    /// <summary>The asset as built so far; later builder calls keep adding to the same asset.</summary>
    public SkeletonData Build() => data;

    public static implicit operator SkeletonData(SkeletonDataBuilder b) => b.data;
}

/// <summary>Attaches shapes to one slot of a <see cref="SkeletonDataBuilder"/>.</summary>
public sealed class SlotBuilder
{
    readonly SkeletonDataBuilder owner;
    readonly SlotData slot;

    internal SlotBuilder(SkeletonDataBuilder owner, SlotData slot)
    {
        this.owner = owner;
        this.slot = slot;
    }

    public string Name => slot.Name;

    /// <summary>Puts an attachment named after the slot into the default skin and shows it in the setup pose.</summary>
    public SlotBuilder Attach(params Shape[] shapes) => Attach(new Attachment(slot.Name, shapes));

    /// <summary>Puts a named attachment into the default skin; the slot's first attachment is its setup one.</summary>
    public SlotBuilder Attach(string attachmentName, params Shape[] shapes) => Attach(new Attachment(attachmentName, shapes));

    public SlotBuilder Attach(string attachmentName, Vector2 offset, params Shape[] shapes) => Attach(new Attachment(attachmentName, offset, shapes));

    public SlotBuilder Attach(Attachment attachment)
    {
        ArgumentNullException.ThrowIfNull(attachment);
        var data = owner.Build();
        data.DefaultSkin.Add(slot.Name, attachment.Name, attachment);
        slot.AttachmentName ??= attachment.Name;
        return this;
    }

    /// <summary>Shows this attachment in the setup pose (null: the slot starts empty).</summary>
    public SlotBuilder Show(string? attachmentName)
    {
        slot.AttachmentName = attachmentName;
        return this;
    }

    /// <summary>The slot's setup colour, multiplied into its shapes.</summary>
    public SlotBuilder Color(Color color)
    {
        slot.Color = color;
        return this;
    }

    /// <summary>Goes on with the next slot.</summary>
    public SlotBuilder Slot(string name, string bone, Color? color = null) => owner.Slot(name, bone, color);
}

/// <summary>Fills one skin of a <see cref="SkeletonDataBuilder"/>.</summary>
public sealed class SkinBuilder
{
    readonly SkeletonData data;

    internal SkinBuilder(SkeletonData data, Skin skin)
    {
        this.data = data;
        Skin = skin;
    }

    public Skin Skin { get; }

    /// <summary>Replaces the slot's setup attachment in this skin with these shapes.</summary>
    public SkinBuilder Set(string slot, params Shape[] shapes)
    {
        var name = SetupName(slot);
        return Set(slot, new Attachment(name, shapes));
    }

    /// <summary>Replaces the slot's setup attachment in this skin (the slot must have one, else the attachment's own name is used).</summary>
    public SkinBuilder Set(string slot, Attachment attachment)
    {
        ArgumentNullException.ThrowIfNull(attachment);
        var s = data.RequireSlot(slot, "skin \"" + Skin.Name + "\"");
        Skin.Add(slot, s.AttachmentName ?? attachment.Name, attachment);
        return this;
    }

    /// <summary>Puts an attachment under its own name (for slots that switch attachments by key).</summary>
    public SkinBuilder Set(string slot, string attachmentName, params Shape[] shapes)
    {
        Skin.Add(slot, attachmentName, new Attachment(attachmentName, shapes));
        return this;
    }

    string SetupName(string slot) => data.RequireSlot(slot, "skin \"" + Skin.Name + "\"").AttachmentName ?? slot;
}
