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

    public SkeletonComponent? skeletonRenderer;
    public string boneName = "";
    public bool followXYPosition = true;
    public bool followBoneRotation = true;

    /// <summary>Follows the named bone; false (with an error line) when the skeleton has none.</summary>
    public bool SetBone(string name)
    {
        boneName = name;
        bone = null;
        return Resolve() != null;
    }

    public override void OnEnable()
    {
        if (skeletonRenderer != null && skeletonRenderer.valid || skeletonRenderer?.skeletonDataAsset != null) Follow();
    }

    protected internal override void AnimationStep(float deltaTime)
    {
        var target = skeletonRenderer;
        if (target == null || target.IsDestroyed) return;
        // The skeleton must be posed for this frame before we read it, whatever order the engine runs us in.
        if (target.isActiveAndEnabled) target.StepOnce(deltaTime);
        Follow();
    }

    Bone? Resolve()
    {
        var target = skeletonRenderer;
        if (target == null || string.IsNullOrEmpty(boneName)) return null;
        var skel = target.Skeleton;
        if (bone != null && boneOf == skel && bone.Data.Name == boneName) return bone;
        bone = skel.FindBone(boneName);
        boneOf = skel;
        if (bone == null && missingLogged != boneName)
        {
            missingLogged = boneName;
            Log.Error("BoneFollower: skeleton \"" + skel.Data.Name + "\" has no bone \"" + boneName + "\"");
        }
        return bone;
    }

    void Follow()
    {
        var b = Resolve();
        if (b == null || skeletonRenderer == null) return;
        var t = transform;
        var skelTransform = skeletonRenderer.transform;
        if (t.parent == skelTransform)
        {
            // The usual case: a child of the skeleton's object takes the bone's pose directly.
            if (followXYPosition) t.localPosition = new Vector3(b.WorldX, b.WorldY, t.localPosition.Z);
            if (followBoneRotation) t.localRotation = b.WorldRotationX;
            return;
        }
        var m = skeletonRenderer.BoneToSpace(b);
        if (followXYPosition) t.position = new Vector3(m.M31, m.M32, t.position.Z);
        if (followBoneRotation) t.rotation = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
    }
}
