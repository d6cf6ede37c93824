using System.Numerics;
using Huewheel.Platform.Engine;

namespace Huewheel.Platform.Skeletal;

/// <summary>
/// Moves its object with a bone of a skeletal component every frame, just after that skeleton has
/// been posed: how the wheel's pieces (and their kinematic bodies) turn with its "rotation".
/// </summary>
public sealed class BoneFollower : Behaviour
{
    Bone? bone;
    Skeleton? boneOf;
    string? missingLogged;

    public SkeletonComponent? SkeletonRenderer { get; set; }
    public string BoneName { get; set; } = "";
    public bool FollowXYPosition { get; set; } = true;
    public bool FollowBoneRotation { get; set; } = true;

    /// <summary>Follows the named bone; false (with an error line) when the skeleton has none.</summary>
    public bool SetBone(string name)
    {
        BoneName = name;
        bone = null;
        return Resolve() != null;
    }

    public override void OnEnable()
    {
        if (SkeletonRenderer != null && SkeletonRenderer.Valid || SkeletonRenderer?.SkeletonDataAsset != null) Follow();
    }

    protected internal override void AnimationStep(float deltaTime)
    {
        var target = SkeletonRenderer;
        if (target == null || target.IsDestroyed) return;
        // The skeleton must be posed for this frame before we read it, whatever order the engine runs us in.
        if (target.IsActiveAndEnabled) target.StepOnce(deltaTime);
        Follow();
    }

    Bone? Resolve()
    {
        var target = SkeletonRenderer;
        if (target == null || string.IsNullOrEmpty(BoneName)) return null;
        var skel = target.Skeleton;
        if (bone != null && boneOf == skel && bone.Data.Name == BoneName) return bone;
        bone = skel.FindBone(BoneName);
        boneOf = skel;
        if (bone == null && missingLogged != BoneName)
        {
            missingLogged = BoneName;
            Log.Error("BoneFollower: skeleton \"" + skel.Data.Name + "\" has no bone \"" + BoneName + "\"");
        }
        return bone;
    }

    void Follow()
    {
        var b = Resolve();
        if (b == null || SkeletonRenderer == null) return;
        var t = Transform;
        var skelTransform = SkeletonRenderer.Transform;
        if (t.Parent == skelTransform)
        {
            // The usual case: a child of the skeleton's object takes the bone's pose directly.
            if (FollowXYPosition) t.LocalPosition = new Vector3(b.WorldX, b.WorldY, t.LocalPosition.Z);
            if (FollowBoneRotation) t.LocalRotation = b.WorldRotationX;
            return;
        }
        var m = SkeletonRenderer.BoneToSpace(b);
        if (FollowXYPosition) t.Position = new Vector3(m.M31, m.M32, t.Position.Z);
        if (FollowBoneRotation) t.Rotation = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
    }
}
