using System.Numerics;

namespace Huewheel.Platform.Engine;

/// <summary>
/// Position, z rotation (degrees) and scale of an object, relative to its parent; world values are
/// composed through the parent chain on demand.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Vector3 localPos;
    float localRot;
    Vector2 localScl = Vector2.One;

    /// <summary>Counts every change of any transform of a session: physics queries skip their re-sync while it stands still.</summary>
    internal sealed class WriteCount
    {
        internal long value;
    }

    internal static long Writes => Interlocked.Read(ref Session.Current.Get<WriteCount>().value);

    // Never lost nor backwards, even with hosts on several threads (tests): a stale stamp can never match again.
    void Wrote() => changedAt = Interlocked.Increment(ref Session.Current.Get<WriteCount>().value);

    // The count of writes at this transform's own last change.
    long changedAt;

    /// <summary>True when this transform or one above it changed after the count <paramref name="stamp"/> of <see cref="Writes"/>.</summary>
    internal bool ChangedSince(long stamp)
    {
        for (var t = this; t != null; t = t.Parent) if (t.changedAt > stamp) return true;
        return false;
    }

    /// <summary>
    /// True when this transform or one above it, below <paramref name="top"/>, changed after the count
    /// <paramref name="stamp"/> (or <paramref name="top"/> is no longer above it).
    /// </summary>
    internal bool ChangedBelow(Transform top, long stamp)
    {
        for (var t = this; t != top; t = t.Parent)
            if (t == null || t.changedAt > stamp) return true;
        return false;
    }

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>Room for this many children, made now rather than as they come (a group filled in play).</summary>
    public void EnsureChildCapacity(int capacity) => children.EnsureCapacity(capacity);
    public string Name => GameObject.Name;

    public Vector3 LocalPosition { get => localPos; set { localPos = value; Wrote(); } }
    /// <summary>Rotation about z in degrees, relative to the parent.</summary>
    public float LocalRotation { get => localRot; set { localRot = value; Wrote(); } }
    public Vector2 LocalScale { get => localScl; set { localScl = value; Wrote(); } }

    // The world matrix as of a count of writes: while no transform anywhere changed it still holds,
    // so a chain of parents is composed once per change instead of once per question.
    Matrix3x2 worldCache;
    long worldCacheAt = -1;

    /// <summary>Local-to-world matrix (2D affine).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            long at = Writes;
            if (worldCacheAt == at) return worldCache;
            var m = LocalMatrix();
            worldCache = Parent == null ? m : m * Parent.LocalToWorld;
            worldCacheAt = at;
            return worldCache;
        }
    }

    public Matrix3x2 LocalMatrix()
        => Matrix3x2.CreateScale(localScl) * Matrix3x2.CreateRotation(localRot * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(localPos.X, localPos.Y);

    public Vector3 Position
    {
        get
        {
            if (Parent == null) return localPos;
            var p = Vector2.Transform(new Vector2(localPos.X, localPos.Y), Parent.LocalToWorld);
            return new Vector3(p, localPos.Z);
        }
        set
        {
            Wrote();
            if (Parent == null) { localPos = value; return; }
            Matrix3x2.Invert(Parent.LocalToWorld, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            localPos = new Vector3(p, value.Z);
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get => Parent == null ? localRot : localRot + Parent.Rotation;
        set { localRot = Parent == null ? value : value - Parent.Rotation; Wrote(); }
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector2 LossyScale => Parent == null ? localScl : localScl * Parent.LossyScale;

    /// <summary>World direction of the object's local +y axis.</summary>
    public Vector2 Up
    {
        get
        {
            float r = Rotation * (MathF.PI / 180f);
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    public Vector2 Right
    {
        get
        {
            float r = Rotation * (MathF.PI / 180f);
            return new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
    }

    /// <summary>Adds degrees to the local z rotation.</summary>
    public void Rotate(float degrees) { localRot += degrees; Wrote(); }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(LocalToWorld, out var inv);
        return Vector2.Transform(world, inv);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == Parent) return;
        for (var p = newParent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("cannot parent " + Name + " under its own child");
        Vector3 wp = Position; float wr = Rotation; Vector2 ws = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        if (Parent != null) Parent.children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);
        Parent = newParent;
        Wrote();
        if (newParent != null)
        {
            newParent.children.Add(this);
            if (newParent.GameObject.Scene != GameObject.Scene) GameObject.MoveToScene(newParent.GameObject.Scene);
        }
        else GameObject.Scene?.AddRoot(GameObject);
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = newParent?.LossyScale ?? Vector2.One;
            localScl = new Vector2(ps.X == 0 ? ws.X : ws.X / ps.X, ps.Y == 0 ? ws.Y : ws.Y / ps.Y);
            Wrote();
        }
        GameObject.HierarchyActiveChanged(wasActive);
    }

    public Transform ParentTransform => Parent ?? this;

    /// <summary>Direct child by name, or a path "a/b".</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in cur!.children) if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    public int GetSiblingIndex() => Parent == null ? (GameObject.Scene?.RootIndex(GameObject) ?? 0) : Parent.children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (Parent == null) { GameObject.Scene?.MoveRootLast(GameObject); return; }
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }

    internal List<Transform> ChildList => children;
}
