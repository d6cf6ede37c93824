using System.Numerics;
using Huewheel.Platform.Graphics;

namespace Huewheel.Platform.Skeletal;

/// <summary>What a slot draws: a named list of shapes in the bone's space, with an optional offset.</summary>
public sealed class Attachment
{
    public Attachment(string name, params Shape[] shapes) : this(name, Vector2.Zero, shapes) { }

    public Attachment(string name, Vector2 offset, params Shape[] shapes)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an attachment needs a name", nameof(name));
        Name = name;
        Offset = offset;
        Shapes = shapes ?? throw new ArgumentNullException(nameof(shapes));
        OffsetMatrix = Matrix3x2.CreateTranslation(offset);
    }

    public string Name { get; }
    public Vector2 Offset { get; }
    public Shape[] Shapes { get; }
    internal Matrix3x2 OffsetMatrix { get; }

    public override string ToString() => Name;
}

/// <summary>
/// A set of attachments by slot and attachment name. A skeleton looks in its skin first and then in
/// the data's "default" skin, so a skin only holds what it changes.
/// </summary>
public sealed class Skin : INamed
{
    readonly Dictionary<(int Slot, string Name), Attachment> attachments = new();
    readonly SkeletonData data;

    internal Skin(string name, SkeletonData data)
    {
        Name = name;
        this.data = data;
    }

    public string Name { get; }
    public int Count => attachments.Count;

    /// <summary>Puts an attachment into a slot under a name (replacing one of the same name).</summary>
    public Skin Add(string slot, string attachmentName, Attachment attachment)
    {
        ArgumentNullException.ThrowIfNull(attachment);
        if (string.IsNullOrEmpty(attachmentName)) throw new ArgumentException("an attachment needs a name", nameof(attachmentName));
        var s = data.RequireSlot(slot, "skin \"" + Name + "\"");
        attachments[(s.Index, attachmentName)] = attachment;
        return this;
    }

    /// <summary>Shorthand for an attachment made of shapes and named as it is keyed.</summary>
    public Skin Add(string slot, string attachmentName, params Shape[] shapes) => Add(slot, attachmentName, new Attachment(attachmentName, shapes));

    public Attachment? GetAttachment(int slotIndex, string attachmentName)
        => attachments.TryGetValue((slotIndex, attachmentName), out var a) ? a : null;

    public Attachment? GetAttachment(string slot, string attachmentName)
    {
        var s = data.FindSlot(slot);
        return s == null ? null : GetAttachment(s.Index, attachmentName);
    }

    public override string ToString() => Name;
}
