/*
 * Loads the stage-play art by the names the game uses and fails on the first template, skin,
 * animation, tag or layer that does not match. Wheels and the ball are instantiated so their
 * components can be inspected, while numbers, combos and windows are checked as skeleton data. The
 * last tests check geometry instead: where waiting balls sit relative to the wheel, and how tall
 * built buttons are. HasAnimations and HasSkins turn a missing name into a message that gives the
 * asset and the name.
 */
using System.Numerics;
using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Physics;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Tests.Art;

/// <summary>Every template, skin, animation, tag and layer the stage-play code asks the art for exists.</summary>
public sealed class PlayAssetNameTests : IDisposable
{
    /// <summary>
    /// No test refers to this field; it keeps the headless game alive for the length of one test,
    /// and Dispose ends it.
    /// </summary>
    readonly HeadlessGameFixture game = new();

    public void Dispose() => game.Dispose();

    static void HasAnimations(SkeletonData data, params string[] names)
    {
        foreach (var n in names) Assert.True(data.HasAnimation(n), data.Name + " has no animation \"" + n + "\"");
    }

    static void HasSkins(SkeletonData data, IEnumerable<string> names)
    {
        foreach (var n in names) Assert.True(data.HasSkin(n), data.Name + " has no skin \"" + n + "\"");
    }

    [Fact]
    public void EveryWheelHasItsPiecesLampsLightsAndAnimations()
    {
        for (int w = 1; w <= 100; w++)
        {
            var g = Assets.Load("Stage" + w)!.Instantiate();
            var skel = g.GetComponent<SkeletonAnimation>()!;
            HasAnimations(skel.SkeletonDataAsset!, "start", "rotation");
            Assert.Equal(RigidbodyType2D.Kinematic, g.GetComponent<Rigidbody2D>()!.BodyType);
            // The stage table lists colour codes and may repeat them; turning them into a set of
            // names lets them be compared with the tags found on the pieces.
            var colours = StageTables.StageColorCode[w].Select(c => BallColors.NameOf(c)!).ToHashSet();
            var pieceTags = new HashSet<string>();
            int lamps = 0, blockers = 0;
            for (int i = 0; i < g.Transform.ChildCount; i++)
            {
                var c = g.Transform.GetChild(i).GameObject;
                // Children are sorted by the first rule that fits: a name starting with Piece,
                // then a tag ending in _A, then layer 11. A child that fits none is passed over.
                if (c.Name.StartsWith("Piece", StringComparison.Ordinal))
                {
                    Assert.Equal(9, c.Layer);
                    Assert.NotNull(c.GetComponent<PolygonCollider2D>());
                    pieceTags.Add(c.Tag);
                    var wp = c.GetComponent<WheelPiece>()!;
                    // The tag and the component hold the colour separately and must agree, since
                    // the set comparison after the loop reads tags only.
                    Assert.Equal(c.Tag, wp.Color);
                    var light = c.GetComponentInChildren<SkeletonAnimation>(true)!.SkeletonDataAsset!;
                    // Skin names are put together from the piece's number and colour, so changing
                    // either on a template also calls for matching skins in the light's skeleton.
                    HasSkins(light, new[] { wp.PieceNumber + "_light_" + wp.Color, wp.PieceNumber + "_rotation_" + wp.Color });
                    HasAnimations(light, "light_flash", "light_off");
                    Assert.NotNull(wp.Canvas);
                }
                else if (c.Tag.EndsWith("_A", StringComparison.Ordinal))
                {
                    lamps++;
                    // Cutting the last two characters leaves the colour, so a tag Red_A is looked
                    // up as Red. A lamp may only carry a colour this stage uses.
                    Assert.Contains(c.Tag[..^2], colours);
                    HasAnimations(c.GetComponent<SkeletonAnimation>()!.SkeletonDataAsset!, "flash" + c.Name, "on" + c.Name);
                }
                else if (c.Layer == 11)
                {
                    blockers++;
                    Assert.NotNull(c.GetComponent<PolygonCollider2D>());
                }
            }
            // Set equality works both ways: a table colour without a piece fails, and so does a
            // piece whose colour the table lacks.
            Assert.Equal(colours, pieceTags);
            Assert.True(lamps >= colours.Count, "wheel " + w + " lacks lamps");
            // Blockers must be present from FirstBlockerWheel on and absent on every wheel before
            // it.
            Assert.Equal(w >= WheelArt.FirstBlockerWheel, blockers > 0);
            // Each wheel is destroyed before the next is made, so a hundred of them do not gather
            // in the scene.
            GameObject.Destroy(g);
        }
    }

    [Fact]
    public void TheBallTemplateHasItsSkinsAnimationsAndColliders()
    {
        var g = Assets.Load("Ball")!.Instantiate();
        var data = g.GetComponent<SkeletonAnimation>()!.SkeletonDataAsset!;
        // Every colour needs two skins, the plain one and its ghost.
        HasSkins(data, BallColors.Names.SelectMany(n => new[] { "ball_" + n, "ball_" + n + "_ghost" }));
        HasAnimations(data, "ball_idle", "ball_shooting", "ball_impact", "ball_fail", "ball_shield");
        Assert.NotNull(g.GetComponent<Ball>());
        // The ball carries two colliders with separate jobs: a solid polygon for contact, and a
        // trigger circle that must reach beyond the polygon's farthest point.
        var poly = g.GetComponentInChildren<PolygonCollider2D>()!;
        Assert.False(poly.IsTrigger);
        Assert.True(poly.Points.Length >= 8);
        var tap = g.GetComponent<CircleCollider2D>()!;
        Assert.True(tap.IsTrigger);
        Assert.True(tap.Radius > poly.Points.Max(p => p.Length()));
        var rb = g.GetComponent<Rigidbody2D>()!;
        // Continuous detection keeps a fast ball from passing through a collider between two
        // physics steps.
        Assert.Equal(CollisionDetectionMode2D.Continuous, rb.CollisionDetectionMode);
        Assert.Equal(8, g.Layer);
    }

    [Fact]
    public void NumberComboWindowsAndHolderAnimationsExist()
    {
        var number = Assets.Load<SkeletonData>(PlayArt.StageNumber)!;
        // One skin for each of the hundred wheels, number1 to number100.
        HasSkins(number, Enumerable.Range(1, 100).Select(n => "number" + n));
        HasAnimations(number, "number");
        var combo = Assets.Load<SkeletonData>(PlayArt.Combo)!;
        HasSkins(combo, Enumerable.Range(1, 14).Select(n => n + "combo"));
        HasAnimations(combo, "combo_ani");
        // A window's constant is both its asset name and the prefix of its animations, so renaming
        // one means renaming its _up, _down and _idle animations as well.
        foreach (var w in new[] { PlayArt.LostWindow, PlayArt.ResultWindow, PlayArt.PauseWindow, PlayArt.AllClearWindow, PlayArt.ConnectWindow, PlayArt.ErrorWindow })
            HasAnimations(Assets.Load<SkeletonData>(w)!, w + "_up", w + "_down", w + "_idle");
        Assert.NotNull(Assets.Load<AnimatorController>(PlayArt.RotObjectController)!.DefaultState);
    }

    [Fact]
    public void RackPositionsAreEnoughAndLeadIntoTheWheel()
    {
        var rack = PlayArt.RackPositions;
        Assert.True(rack.Length >= 18);
        // Two equal positions would place two waiting balls on top of each other.
        Assert.Equal(rack.Length, rack.Distinct().Count());
        foreach (var p in rack)
        {
            // Drifting straight up or down, the ball meets the ring: it lies within the wheel's width.
            Assert.True(MathF.Abs(p.X) < WheelArt.OuterRadius + BallArt.Radius - 0.1f, p + " is outside the wheel's width");
            // Clearance is counted from the tip of a blocker rather than the ring, so a waiting
            // ball stays clear even on wheels that have them.
            Assert.True(MathF.Abs(p.Y) > WheelArt.OuterRadius + WheelArt.BlockerLength + BallArt.Radius, p + " touches the wheel");
            // The limits are drawn in by the ball's radius so that the whole ball fits, not just
            // its centre. With a radius of 0.3, centres could lie from -4.1 to 3.9.
            Assert.InRange(p.Y, -4.4f + BallArt.Radius, 4.2f - BallArt.Radius);
        }
        // Positions are needed both above and below the wheel.
        Assert.Contains(rack, p => p.Y > 0);
        Assert.Contains(rack, p => p.Y < 0);
    }

    [Fact]
    public void WindowButtonsAreAtLeastTheMinimumHeight()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The height is read from the finished control, not from the 60 or 40 asked for, so the
        // minimum has to hold whatever size a caller passes.
        var b = UiKit.Button("B", canvas.Transform, Vector2.Zero, new Vector2(300, 60), "x", null, null);
        Assert.True(b.GetComponent<UIRect>()!.Height >= UiKit.MinButtonHeight);
        var i = UiKit.IconButton("I", canvas.Transform, Vector2.Zero, Huewheel.Platform.Graphics.GlyphKind.Pause, null, null, 40);
        Assert.True(i.GetComponent<UIRect>()!.Height >= UiKit.MinButtonHeight);
    }
}
