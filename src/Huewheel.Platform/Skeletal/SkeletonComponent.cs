using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;

namespace Huewheel.Platform.Skeletal;

/// <summary>
/// What the two skeletal components share: a skeleton and its animation state built from
/// <see cref="SkeletonDataAsset"/>, advanced each frame on game time and drawn slot by slot.
/// </summary>
public abstract class SkeletonComponent : Behaviour, IRenderable
{
    Skeleton? skel;
    AnimationState? animState;
    int steppedFrame = -1;

    /// <summary>The asset to build from; the skeleton is built at the latest when the component is enabled.</summary>
    public SkeletonData? SkeletonDataAsset { get; set; }
    /// <summary>Skin set when the skeleton is built (empty: the default skin).</summary>
    public string InitialSkinName { get; set; } = "";
    /// <summary>Animation set on track 0 when the skeleton is built (empty: none).</summary>
    public string StartingAnimation { get; set; } = "";
    public bool StartingLoop { get; set; }
    /// <summary>Multiplies the speed of this component's animations.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Advance on unscaled time: windows that open while game time stands still (the pause).</summary>
    public bool UnscaledTime { get; set; }

    bool rootMotion, rootMotionKnown;
    Vector2 lastMotionPosition;
    float lastMotionRotation;

    /// <summary>
    /// When on, the root bone's animated rotation and translation (away from its setup pose) move this
    /// object's transform instead of the drawing: a "rotation" animation turns the wheel object, and its
    /// child colliders and kinematic body turn with it. Only the change of the motion is written each
    /// frame, so code may still place or turn the object itself.
    /// </summary>
    public bool RootMotionToTransform
    {
        get => rootMotion;
        set
        {
            if (rootMotion == value) return;
            rootMotion = value;
            rootMotionKnown = false;
            if (skel != null) skel.ExtractRootMotion = value;
        }
    }

    /// <summary>True once a skeleton has been built.</summary>
    public bool Valid => skel != null;

    public Skeleton Skeleton => Built().Skeleton;
    public AnimationState AnimationState => Built().State;
    public AnimationState State => AnimationState;

    public abstract bool IsUI { get; }
    protected abstract Color Tint { get; }
    protected abstract int SortOrder { get; }

    /// <summary>Builds a fresh skeleton and state from this data, then applies the initial skin and starting animation.</summary>
    public void Initialize(SkeletonData data)
    {
        SkeletonDataAsset = data ?? throw new ArgumentNullException(nameof(data));
        Build(data);
    }

    /// <summary>Builds from <see cref="SkeletonDataAsset"/> when not built yet, or again when asked to overwrite.</summary>
    public void Initialize(bool overwrite)
    {
        if (skel != null && !overwrite) return;
        if (SkeletonDataAsset != null) Build(SkeletonDataAsset);
    }

    (Skeleton Skeleton, AnimationState State) Built()
    {
        if (skel == null && SkeletonDataAsset != null) Build(SkeletonDataAsset);
        if (skel == null || animState == null)
            throw new InvalidOperationException(GetType().Name + " on \"" + Name + "\" has no skeleton data");
        return (skel, animState);
    }

    /// <summary>
    /// Puts the skeleton and its animation state back to how building them from the data leaves them
    /// (setup pose, initial skin, starting animation, no other tracks or listeners), reusing both.
    /// </summary>
    public void ResetToBuilt()
    {
        if (skel == null || animState == null || skel.Data != SkeletonDataAsset)
        {
            Initialize(true);
            return;
        }
        skel.Reset(rootMotion);
        animState.Reset();
        Pose();
        steppedFrame = -1;
    }

    void Build(SkeletonData data)
    {
        skel = new Skeleton(data) { ExtractRootMotion = rootMotion };
        animState = new AnimationState(data);
        Pose();
    }

    void Pose()
    {
        var skel = this.skel!;
        var animState = this.animState!;
        if (!string.IsNullOrEmpty(InitialSkinName))
        {
            skel.SetSkin(InitialSkinName);
            skel.SetSlotsToSetupPose();
        }
        if (!string.IsNullOrEmpty(StartingAnimation)) animState.SetAnimation(0, StartingAnimation, StartingLoop);
        animState.Apply(skel);
        skel.UpdateWorldTransform();
        rootMotionKnown = false;
    }

    void ApplyRootMotion()
    {
        var root = skel?.RootBone;
        if (root == null) return;
        var d = root.Data;
        float rot = root.Rotation - d.Rotation;
        var pos = new Vector2(root.X - d.X, root.Y - d.Y);
        if (!rootMotionKnown)
        {
            // The transform as it stands is the base the motion is added to.
            rootMotionKnown = true;
            lastMotionRotation = 0;
            lastMotionPosition = Vector2.Zero;
        }
        var t = Transform;
        if (rot != lastMotionRotation) t.LocalRotation += rot - lastMotionRotation;
        if (pos != lastMotionPosition) t.LocalPosition += new Vector3(pos - lastMotionPosition, 0);
        lastMotionRotation = rot;
        lastMotionPosition = pos;
    }

    public override void OnEnable() => Initialize(false);

    // Its track entries are of use to the skeletons that go on (the next stage's).
    public override void OnDestroy() => animState?.Release();

    protected internal override void AnimationStep(float deltaTime) => StepOnce(deltaTime);

    /// <summary>Advances and poses once per frame, whoever asks first (followers may ask before the engine does).</summary>
    internal void StepOnce(float deltaTime)
    {
        if (steppedFrame == Time.FrameCount) return;
        steppedFrame = Time.FrameCount;
        if (skel == null || animState == null) return;
        if (UnscaledTime) deltaTime = Time.UnscaledDeltaTime;
        animState.Update(deltaTime * TimeScale);
        animState.Apply(skel);
        skel.UpdateWorldTransform();
        if (rootMotion) ApplyRootMotion();
    }

    /// <summary>Each slot's attachment shapes in draw order, through bone, attachment offset and this object's transform.</summary>
    public void Collect(RenderList into)
    {
        if (skel == null) return;
        var objectMatrix = Transform.LocalToWorld;
        var tint = Tint * skel.Color;
        int order = SortOrder;
        var slots = skel.DrawOrder;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var a = slot.Attachment;
            if (a == null) continue;
            var c = tint * slot.Color;
            if (c.A <= 0f) continue;
            var m = a.OffsetMatrix * slot.Bone.WorldMatrix * objectMatrix;
            var shapes = a.Shapes;
            for (int s = 0; s < shapes.Length; s++) into.Add(shapes[s], m, c, order);
        }
    }

    /// <summary>A bone's matrix in this object's space (world units or canvas pixels).</summary>
    public Matrix3x2 BoneToSpace(Bone bone) => bone.WorldMatrix * Transform.LocalToWorld;
}

/// <summary>A skeletal object in the scene, in world units, drawn by the world camera in sorting order.</summary>
public sealed class SkeletonAnimation : SkeletonComponent
{
    /// <summary>Higher draws on top among world objects.</summary>
    public int SortingOrder { get; set; }

    public override bool IsUI => false;
    protected override Color Tint => Color.White;
    protected override int SortOrder => SortingOrder;
}

/// <summary>A skeletal view in the UI canvas, in canvas pixels, drawn in hierarchy order with a tint.</summary>
public sealed class SkeletonGraphic : SkeletonComponent
{
    public Color Color { get; set; } = Color.White;

    public override bool IsUI => true;
    // Like the canvas's other elements: faded by its groups, drawn at its canvas's sorting order.
    protected override Color Tint => Color with { A = Color.A * UI.UIGeometry.Group(GameObject).Alpha };
    protected override int SortOrder => UI.UIGeometry.SortingOrder(GameObject);
}
