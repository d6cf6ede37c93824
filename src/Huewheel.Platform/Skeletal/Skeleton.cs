using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;

namespace Huewheel.Platform.Skeletal;

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: the bones' local pose and world matrices, the
/// slots' colours and attachments, and the skin in use. Animations pose it; components draw it.
/// </summary>
public sealed class Skeleton
{
    readonly Bone[] bones;
    readonly Slot[] slots;
    readonly Slot[] drawOrder;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        bones = new Bone[data.Bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var bd = data.Bones[i];
            bones[i] = new Bone(bd, bd.Parent == null ? null : bones[bd.Parent.Index]);
        }
        slots = new Slot[data.Slots.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            var sd = data.Slots[i];
            slots[i] = new Slot(sd, bones[sd.BoneData.Index]);
        }
        drawOrder = (Slot[])slots.Clone();
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    /// <summary>Parents before children.</summary>
    public IReadOnlyList<Bone> Bones => bones;
    /// <summary>In the data's (setup) order.</summary>
    public IReadOnlyList<Slot> Slots => slots;
    /// <summary>The slots as they are drawn now, back to front; animations may reorder them.</summary>
    public IReadOnlyList<Slot> DrawOrder => drawOrder;
    public Bone? RootBone => bones.Length > 0 ? bones[0] : null;
    /// <summary>The skin in use; null means only the "default" skin.</summary>
    public Skin? Skin { get; private set; }
    /// <summary>Tint of the whole skeleton, multiplied into every slot's colour.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Placement of the skeleton's roots in its component's space (flip with negative scale).</summary>
    public float X { get; set; }
    public float Y { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;
    /// <summary>
    /// When on, the root bone is drawn in its setup rotation and place: its animated motion is
    /// carried by the component's transform instead (see <see cref="SkeletonComponent.RootMotionToTransform"/>).
    /// </summary>
    public bool ExtractRootMotion { get; set; }

    /// <summary>Back to how a new skeleton of the same data starts: default skin, setup pose, no tint or placement.</summary>
    internal void Reset(bool extractRootMotion)
    {
        Skin = null;
        Color = Color.White;
        X = Y = 0;
        ScaleX = ScaleY = 1;
        ExtractRootMotion = extractRootMotion;
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public Bone? FindBone(string name)
    {
        var d = Data.FindBone(name);
        return d == null ? null : bones[d.Index];
    }

    public Slot? FindSlot(string name)
    {
        var d = Data.FindSlot(name);
        return d == null ? null : slots[d.Index];
    }

    // ---- skins ----

    /// <summary>
    /// Uses the skin of this name: slots showing an attachment switch to the new skin's attachment of
    /// that name where it (or the default skin) has one. An unknown name is logged and changes nothing.
    /// </summary>
    public bool SetSkin(string skinName)
    {
        var skin = skinName == null ? null : Data.FindSkin(skinName);
        if (skin == null)
        {
            Log.Error("SetSkin: skeleton \"" + Data.Name + "\" has no skin \"" + skinName + "\"");
            return false;
        }
        SetSkin(skin);
        return true;
    }

    /// <summary>Uses this skin (null: only the default skin).</summary>
    public void SetSkin(Skin? skin)
    {
        if (skin == Skin) return;
        Skin = skin;
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s.AttachmentName == null) continue;
            var a = GetAttachment(i, s.AttachmentName);
            if (a != null) s.Attachment = a;
        }
    }

    /// <summary>The attachment of this name for a slot: from the skin in use, else from the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string attachmentName)
        => Skin?.GetAttachment(slotIndex, attachmentName) ?? Data.DefaultSkin.GetAttachment(slotIndex, attachmentName);

    public Attachment? GetAttachment(string slotName, string attachmentName)
    {
        var d = Data.FindSlot(slotName);
        return d == null ? null : GetAttachment(d.Index, attachmentName);
    }

    /// <summary>Shows the named attachment in a slot (null hides it). Unknown names are logged and change nothing.</summary>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        var d = Data.FindSlot(slotName);
        if (d == null)
        {
            Log.Error("SetAttachment: skeleton \"" + Data.Name + "\" has no slot \"" + slotName + "\"");
            return;
        }
        if (attachmentName != null && GetAttachment(d.Index, attachmentName) == null)
        {
            Log.Error("SetAttachment: skeleton \"" + Data.Name + "\" has no attachment \"" + attachmentName + "\" for slot \"" + slotName + "\"");
            return;
        }
        ShowAttachment(d.Index, attachmentName);
    }

    internal void ShowAttachment(int slotIndex, string? attachmentName)
    {
        var s = slots[slotIndex];
        if (ReferenceEquals(s.AttachmentName, attachmentName) && (attachmentName == null || s.Attachment != null)) return;
        s.AttachmentName = attachmentName;
        s.Attachment = attachmentName == null ? null : GetAttachment(slotIndex, attachmentName);
    }

    // ---- setup pose ----

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        for (int i = 0; i < bones.Length; i++) bones[i].SetToSetupPose();
    }

    /// <summary>Draws the slots in this order of slot indexes (null: the setup order).</summary>
    internal void SetDrawOrder(int[]? order)
    {
        if (order == null) { Array.Copy(slots, drawOrder, slots.Length); return; }
        for (int i = 0; i < order.Length; i++) drawOrder[i] = slots[order[i]];
    }

    /// <summary>Every slot back to its setup colour and setup attachment (looked up in the current skin), in setup draw order.</summary>
    public void SetSlotsToSetupPose()
    {
        SetDrawOrder(null);
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            s.Color = s.Data.Color;
            s.AttachmentName = s.Data.AttachmentName;
            s.Attachment = s.AttachmentName == null ? null : GetAttachment(i, s.AttachmentName);
        }
    }

    /// <summary>Composes every bone's world matrix from the local poses (skeleton space).</summary>
    public void UpdateWorldTransform()
    {
        var root = Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateTranslation(X, Y);
        for (int i = 0; i < bones.Length; i++) bones[i].UpdateWorldTransform(root, ExtractRootMotion && i == 0);
    }

    public override string ToString() => Data.Name;
}

/// <summary>A bone of a skeleton: its local pose and, after an update, its matrix in skeleton space.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public float X { get; set; }
    public float Y { get; set; }
    /// <summary>Degrees, counter-clockwise, relative to the parent.</summary>
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;

    /// <summary>Bone space to skeleton space.</summary>
    public Matrix3x2 WorldMatrix { get; private set; } = Matrix3x2.Identity;
    public float WorldX => WorldMatrix.M31;
    public float WorldY => WorldMatrix.M32;
    /// <summary>Direction of the bone's x axis in skeleton space, in degrees.</summary>
    public float WorldRotationX => MathF.Atan2(WorldMatrix.M12, WorldMatrix.M11) * (180f / MathF.PI);

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    internal void UpdateWorldTransform(in Matrix3x2 root, bool setupPlace)
    {
        float rot = setupPlace ? Data.Rotation : Rotation;
        float x = setupPlace ? Data.X : X, y = setupPlace ? Data.Y : Y;
        var local = Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(rot * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(x, y);
        WorldMatrix = Parent == null ? local * root : local * Parent.WorldMatrix;
    }

    public override string ToString() => Data.Name;
}

/// <summary>A slot of a skeleton: the attachment it shows and its colour.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Null when the slot shows nothing.</summary>
    public Attachment? Attachment { get; internal set; }
    public string? AttachmentName { get; internal set; }

    public override string ToString() => Data.Name;
}
