/*
 * Plays small skeletons through the engine and checks what comes out: slot attachments, bone
 * transforms, object transforms, draw lists and log lines. Most tests create a SkeletalStage
 * first, which clears the static log and loads an empty scene, then place a skeleton, start an
 * animation on track 0 and let the host run frames before reading results. The two
 * SkeletonDataBuilder tests without a stage look only at the built data, a bare Skeleton or the
 * exception thrown. Time.TimeScale is shared static state, which the stage sets back to 1 when it
 * is disposed.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Physics;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Platform.Tests.Skeletal;

public sealed class SkeletonTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test runs between its own
    /// Begin and Dispose.
    /// </summary>
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Gives the first shape the body slot shows now. Call it only while the slot has an
    /// attachment: after "hide" the attachment is null and this would throw.
    /// </summary>
    static Shape DrawnBody(SkeletonAnimation sa) => sa.Skeleton.FindSlot("body")!.Attachment!.Shapes[0];

    [Fact]
    public void SkinSwitchesTheAttachmentsItHasAndKeepsTheDefaultOnes()
    {
        using var t = new SkeletalStage();
        var sa = t.Place(SkeletalStage.Ball());
        Assert.Same(SkeletalStage.GreyBall, DrawnBody(sa));

        Assert.True(sa.Skeleton.SetSkin("ball_Red"));
        Assert.Same(SkeletalStage.RedBall, DrawnBody(sa));
        // The red skin has no shine: the default skin's stays.
        Assert.Same(SkeletalStage.Shine, sa.Skeleton.FindSlot("shine")!.Attachment!.Shapes[0]);

        var list = new RenderList();
        sa.Collect(list);
        // Each of the two slots shows one shape, so there are two items, in slot order: body
        // before shine.
        Assert.Equal(2, list.Count);
        Assert.Same(SkeletalStage.RedBall, list[0].Shape);
        Assert.Same(SkeletalStage.Shine, list[1].Shape);
    }

    [Fact]
    public void UnknownSkinIsLoggedWithTheAssetNameAndKeepsTheSkin()
    {
        using var t = new SkeletalStage();
        var sa = t.Place(SkeletalStage.Ball());
        // A skin other than the default is set first, so that keeping the skin can be told apart
        // from falling back to the default one.
        sa.Skeleton.SetSkin("ball_Red");

        Assert.False(sa.Skeleton.SetSkin("ball_Purple"));

        // The quoted name is that of the skeleton data, "Ball"; the game object is called
        // "skeleton".
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text == "SetSkin: skeleton \"Ball\" has no skin \"ball_Purple\"");
        Assert.Equal("ball_Red", sa.Skeleton.Skin!.Name);
        Assert.Same(SkeletalStage.RedBall, DrawnBody(sa));
    }

    [Fact]
    public void InitialSkinAndStartingAnimationApplyWhenTheObjectIsCreated()
    {
        using var t = new SkeletalStage();
        var g = new GameObject("ball");
        var sa = g.AddComponent<SkeletonAnimation>();
        // Initialize is not called here, unlike in Place: the assigned names and asset must have
        // taken effect by the end of the first frame.
        sa.InitialSkinName = "ball_Red";
        sa.StartingAnimation = "hide";
        sa.SkeletonDataAsset = SkeletalStage.Ball();
        t.Host.RunFrames(1);

        Assert.Equal("ball_Red", sa.Skeleton.Skin!.Name);
        Assert.Equal("hide", sa.AnimationState.GetCurrent(0)!.Animation.Name);
        // "hide" keys the body to null at time 0, so one frame is enough, and the red skin's ball
        // does not fill the slot again.
        Assert.Null(sa.Skeleton.FindSlot("body")!.Attachment);
    }

    [Fact]
    public void SetupPoseUndoesWhatAnAnimationChanged()
    {
        using var t = new SkeletalStage();
        var sa = t.Place(SkeletalStage.Ball());
        sa.Skeleton.SetSkin("ball_Red");
        sa.AnimationState.SetAnimation(0, "hide", false);
        t.Host.RunFrames(2);
        var body = sa.Skeleton.FindSlot("body")!;
        var shine = sa.Skeleton.FindSlot("shine")!;
        Assert.Null(body.Attachment);
        Assert.Equal(0.5f, shine.Color.A);

        // The track is cleared before the reset so that no playing entry holds the pose, and no
        // frame runs between the reset and the checks.
        sa.AnimationState.ClearTrack(0);
        sa.Skeleton.SetSlotsToSetupPose();

        // Back to the setup attachment, looked up in the skin in use.
        Assert.Same(SkeletalStage.RedBall, body.Attachment!.Shapes[0]);
        Assert.Equal(Color.White, shine.Color);
    }

    [Fact]
    public void BonesComposeWorldTransformsAndReturnToSetup()
    {
        using var t = new SkeletalStage();
        // The object stands away from the origin so that positions in the skeleton and positions
        // in the world differ below.
        var sa = t.Place(SkeletalStage.Wheel(), at: new Vector2(2, 0));
        sa.AnimationState.SetAnimation(0, "rotation", true);
        t.Host.RunSeconds(0.25f);
        var skel = sa.Skeleton;
        skel.UpdateWorldTransform();
        var arm = skel.FindBone("arm")!;
        // Spin a quarter turn: the arm (1 to the right of spin) is now above it.
        Assert.InRange(skel.FindBone("spin")!.Rotation, 85f, 95f);
        // One decimal is enough here: time advances in whole frames, so the angle need not be
        // exactly 90 degrees.
        Assert.Equal(0f, arm.WorldX, 1);
        Assert.Equal(1f, arm.WorldY, 1);
        // The point lies 0.5 along the arm. After the quarter turn the arm is at (0, 1) and points
        // up, so the point is at (0, 1.5) in the skeleton, and the object's (2, 0) makes it (2,
        // 1.5).
        var world = Vector2.Transform(new Vector2(0.5f, 0), sa.BoneToSpace(arm));
        Assert.Equal(2f, world.X, 1);
        Assert.Equal(1.5f, world.Y, 1);

        sa.AnimationState.ClearTrack(0);
        // The reset comes before UpdateWorldTransform because the world values are worked out from
        // the bones' local ones; the arm then returns to (1, 0).
        skel.SetToSetupPose();
        skel.UpdateWorldTransform();
        Assert.Equal(0f, skel.FindBone("spin")!.Rotation);
        Assert.Equal(1f, arm.WorldX, 4);
        Assert.Equal(0f, arm.WorldY, 4);
    }

    [Fact]
    public void AnimationStandsStillAtTimeScaleZero()
    {
        using var t = new SkeletalStage();
        var sa = t.Place(SkeletalStage.Wheel());
        var entry = sa.AnimationState.SetAnimation(0, "rotation", true)!;
        t.Host.RunSeconds(0.2f);
        float at = entry.TrackTime;

        Time.TimeScale = 0f;
        t.Host.RunSeconds(1f);
        // Compared exactly: not even a fraction of a frame may be added while the global scale is
        // 0.
        Assert.Equal(at, entry.TrackTime);

        Time.TimeScale = 1f;
        sa.AnimationState.TimeScale = 2f;
        sa.TimeScale = 0.5f;
        t.Host.RunSeconds(0.5f);
        // The scales multiply: 0.5 s run x 1 global x 2 on the state x 0.5 on the component = 0.5
        // s of track time. The margin allows for whole frames.
        Assert.InRange(entry.TrackTime - at, 0.48f, 0.52f);
    }

    [Fact]
    public void BuilderMakesSkinsThatSwitchTheSetupAttachment()
    {
        var grey = Shape.Circle(Vector2.Zero, 0.32f, Color.Gray);
        var red = Shape.Circle(Vector2.Zero, 0.32f, new Color(1, 0, 0));
        var glyph = Shape.Symbol(Vector2.Zero, GlyphKind.Star, 0.1f, Color.White);
        var b = new SkeletonDataBuilder("Ball");
        b.Bone("root").Bone("mark", "root", y: 0.1f);
        // Attach adds to the slot named just before it, and the first attachment given is the one
        // shown in the setup pose, so "mark" starts on "star" and not on "none".
        b.Slot("body", "root").Attach(grey).Slot("mark", "mark").Attach("star", glyph).Attach("none");
        b.Skin("ball_Red").Set("body", red);
        b.Animation("ball_idle", 1f).Scale("root", (0, 1f, 1f), (0.5f, 1.1f, 1.1f), (1, 1f, 1f));
        SkeletonData data = b.Build();

        // The default skin is listed first although no Skin call made it; it holds what Attach
        // added.
        Assert.Equal(new[] { "default", "ball_Red" }, data.SkinNames());
        Assert.True(data.HasAnimation("ball_idle"));
        Assert.Equal(1f, data.FindAnimation("ball_idle")!.Duration);
        // A Skeleton works straight from its data, without a game object, a host or a frame.
        var skel = new Skeleton(data);
        Assert.Same(grey, skel.FindSlot("body")!.Attachment!.Shapes[0]);
        Assert.Equal("star", skel.FindSlot("mark")!.AttachmentName);
        skel.SetSkin("ball_Red");
        Assert.Same(red, skel.FindSlot("body")!.Attachment!.Shapes[0]);
        Assert.Same(glyph, skel.FindSlot("mark")!.Attachment!.Shapes[0]);
    }

    [Theory]
    [InlineData("bone with unknown parent")]
    [InlineData("slot on unknown bone")]
    [InlineData("skin for unknown slot")]
    [InlineData("key for unknown bone")]
    public void BuilderRefusesNamesItDoesNotKnow(string mistake)
    {
        var b = new SkeletonDataBuilder("Stage3");
        b.Bone("root");
        b.Slot("piece0", "root").Attach(Shape.Circle(Vector2.Zero, 1, Color.White));
        // Build is not called inside the lambda, so the exception must come from the very call
        // that uses the unknown name.
        var e = Assert.Throws<ArgumentException>(() =>
        {
            switch (mistake)
            {
                case "bone with unknown parent": b.Bone("spin", "rot"); break;
                case "slot on unknown bone": b.Slot("lamp", "spin"); break;
                case "skin for unknown slot": b.Skin("Red").Set("piece9", Shape.Circle(Vector2.Zero, 1, Color.White)); break;
                // Takes "key for unknown bone", and would also take any new row that has no case
                // of its own.
                default: b.Animation("rotation", 6f).Rotate("spin", (0, 0f), (6, -360f)); break;
            }
        });
        Assert.Contains("\"Stage3\"", e.Message);
    }

    [Fact]
    public void RootMotionTurnsTheWheelObjectAndItsKinematicBodyHitsABall()
    {
        using var t = new SkeletalStage();
        var b = new SkeletonDataBuilder("Stage1");
        b.Bone("root");
        b.Slot("ring", "root").Attach(Shape.Ring(Vector2.Zero, 1f, 1.7f, 0, 90, Color.White));
        // 360 degrees in 4 s is 90 degrees per second, so the 1 s run below makes a quarter turn.
        b.Animation("rotation", 4f).Rotate("root", (0, 0f), (4, 360f));

        var wheel = new GameObject("Stage1");
        var sa = wheel.AddComponent<SkeletonAnimation>();
        // The root bone's motion now goes to the object's transform, which carries the child piece
        // and its collider along.
        sa.RootMotionToTransform = true;
        sa.Initialize(b.Build());
        var rb = wheel.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        // The piece has a collider but no body of its own; the kinematic body sits on the wheel
        // above it.
        var piece = new GameObject("piece", wheel.Transform) { Layer = 9 };
        piece.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
        piece.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 0.2f);
        var ball = new GameObject("ball") { Layer = 8 };
        // The ball waits on the circle of radius 1.5 that the piece travels, a quarter turn ahead
        // of its start at (1.5, 0).
        ball.Transform.Position = new Vector3(0, 1.5f, 0);
        ball.AddComponent<CircleCollider2D>().Radius = 0.32f;
        ball.AddComponent<Rigidbody2D>();
        var hits = new List<GameObject>();
        ball.AddComponent<Hits>().Seen = hits;

        sa.AnimationState.SetAnimation(0, "rotation", true);
        t.Host.RunSeconds(1f);

        // A quarter of a turn in 1 s; the drawing itself does not turn twice.
        Assert.InRange(wheel.Transform.Rotation, 85f, 95f);
        // The turn has been taken off the root bone. If it stayed there as well, the drawing would
        // show 180 degrees while the colliders stood at 90.
        Assert.Equal(Matrix3x2.Identity, sa.Skeleton.RootBone!.WorldMatrix);
        Assert.Contains(piece, hits);
        // The piece comes round counterclockwise from the right, so a pushed ball moves towards
        // negative X.
        Assert.True(ball.Transform.Position.X < -0.05f, "the turning piece pushes the ball");
    }

    [Fact]
    public void RootMotionAddsToWhereCodePutTheObject()
    {
        using var t = new SkeletalStage();
        var b = new SkeletonDataBuilder("Window");
        b.Bone("root");
        b.Animation("_up", 1f).Translate("root", (0, 0f, -2f), (1, 0f, 0f));
        var g = new GameObject("window");
        g.Transform.LocalPosition = new Vector3(3, 1, 0);
        var sa = g.AddComponent<SkeletonAnimation>();
        sa.RootMotionToTransform = true;
        sa.Initialize(b.Build());
        sa.AnimationState.SetAnimation(0, "_up", false);

        t.Host.RunFrames(1);
        // Start height 1 plus the first key's -2 gives -1. The root rises 2 units per second, so
        // the upper bound leaves room for about 0.05 s of travel.
        Assert.InRange(g.Transform.LocalPosition.Y, -1.01f, -0.9f);
        // Moves the object while the animation plays. Root motion must add its change to this and
        // not write back a remembered position.
        g.Transform.LocalPosition += new Vector3(1, 0, 0);
        t.Host.RunSeconds(1.2f);
        // The run outlasts the 1 s animation, which does not loop, so the offset ends at 0: x is 3
        // + 1 = 4 and y is back at 1.
        Assert.Equal(new Vector3(4, 1, 0), g.Transform.LocalPosition);
    }

    [Fact]
    public void DrawOrderKeysReorderTheSlotsAndSetupPoseRestoresThem()
    {
        using var t = new SkeletalStage();
        var data = SkeletalStage.Ball();
        // A null order means the setup order, so from 0.5 s on the body comes first again.
        data.Animation("shine_behind").DrawOrder((0, new[] { "shine", "body" }), (0.5f, null));
        var sa = t.Place(data);
        var list = new RenderList();

        sa.AnimationState.SetAnimation(0, "shine_behind", false);
        t.Host.RunFrames(1);
        sa.Collect(list);
        Assert.Same(SkeletalStage.Shine, list[0].Shape);

        t.Host.RunSeconds(0.6f);
        list.Clear();
        sa.Collect(list);
        Assert.Same(SkeletalStage.GreyBall, list[0].Shape);

        // A draw order key must name each slot exactly once: one list repeats "shine" and lacks
        // "body", the other lacks "shine". Both are refused when the key is added, before anything
        // plays.
        Assert.Throws<ArgumentException>(() => data.Animation("bad").DrawOrder((0, new[] { "shine", "shine" })));
        Assert.Throws<ArgumentException>(() => data.Animation("bad").DrawOrder((0, new[] { "body" })));
    }

    [Fact]
    public void BoneFollowerMovesItsObjectWithTheBoneInTheSameFrame()
    {
        using var t = new SkeletalStage();
        var sa = t.Place(SkeletalStage.Wheel(), at: new Vector2(0, 1));
        sa.AnimationState.SetAnimation(0, "rotation", true);
        var lamp = new GameObject("lamp");
        var follower = lamp.AddComponent<BoneFollower>();
        // The renderer is set before SetBone, which looks the name up in that renderer's skeleton.
        follower.SkeletonRenderer = sa;
        Assert.True(follower.SetBone("arm"));

        t.Host.RunSeconds(0.25f);
        // The expected place comes from the angle the bone really has, not from a nominal 90
        // degrees. At one turn per second a follower lagging by a frame would miss the three
        // decimals checked.
        float turned = sa.Skeleton.FindBone("spin")!.Rotation * MathF.PI / 180f;
        Assert.Equal(MathF.Cos(turned), lamp.Transform.Position.X, 3);
        Assert.Equal(1 + MathF.Sin(turned), lamp.Transform.Position.Y, 3);
        // The arm has no rotation of its own in this animation, so its world angle is that of
        // "spin".
        Assert.Equal(sa.Skeleton.FindBone("spin")!.Rotation, lamp.Transform.Rotation, 2);

        Assert.False(follower.SetBone("elbow"));
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text == "BoneFollower: skeleton \"Wheel\" has no bone \"elbow\"");
    }

    [Fact]
    public void SkeletonGraphicDrawsIntoTheUiListWithItsTint()
    {
        using var t = new SkeletalStage();
        var g = new GameObject("window");
        g.Transform.LocalPosition = new Vector3(540, 960, 0);
        var view = g.AddComponent<SkeletonGraphic>();
        view.Initialize(SkeletalStage.Ball());
        view.Color = new Color(1, 1, 1, 0.5f);
        var world = new RenderList();
        var ui = new RenderList();

        RenderCollector.Collect(t.Host.Scene, world, ui);

        Assert.Equal(0, world.Count);
        Assert.Equal(2, ui.Count);
        Assert.Equal(0.5f, ui[0].Tint.A);
        // M31 is the x translation of the matrix, here the object's own x.
        Assert.Equal(540f, ui[0].Transform.M31);
        view.Enabled = false;
        RenderCollector.Collect(t.Host.Scene, world, ui);
        // The lists were not cleared by hand, so the drop from 2 to 0 also shows that the
        // collector starts them afresh.
        Assert.Equal(0, ui.Count);
    }

    /// <summary>
    /// Records what the ball runs into. The test replaces Seen with its own list so that it can
    /// read the hits afterwards.
    /// </summary>
    sealed class Hits : Behaviour
    {
        public List<GameObject> Seen = new();
        public override void OnCollisionEnter2D(Collision2D collision) => Seen.Add(collision.GameObject);
    }
}
