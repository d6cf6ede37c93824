/*
 * Checks the poses that reach the render list when frames and physics steps run at different
 * rates. The tests run frames of 1/60 second, have RenderCollector gather the scene and find an
 * object's entry by its sprite renderer. Bodies moved by physics are expected between steps, never
 * ahead of the last one, while poses set by game code are expected as they stand.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Physics;
using Huewheel.Platform.UI;

namespace Huewheel.Platform.Tests.Physics;

/// <summary>What is drawn between physics steps: 60 frames a second over 50 steps a second.</summary>
public sealed class DrawPoseTests : PhysicsTestbed
{
    readonly RenderList world = new(), ui = new();

    static GameObject Drawn(GameObject g)
    {
        g.AddComponent<SpriteRenderer>().Sprite = new Sprite("dot", Vector2.One, Shape.Circle(Vector2.Zero, 0.3f, Color.White));
        return g;
    }

    /// <summary>Where the picture puts the object's origin this frame.</summary>
    Vector2 DrawnAt(GameObject g)
    {
        RenderCollector.Collect(Host.Scene, world, ui);
        var r = g.GetComponent<SpriteRenderer>()!;
        // The renderer serves as the key to the object's entry, so an object must go through Drawn
        // before it can be looked up here.
        for (int i = 0; i < world.Count; i++)
            if (ReferenceEquals(world[i].Group, r)) return Vector2.Transform(Vector2.Zero, world[i].Transform);
        throw new InvalidOperationException(g.Name + " was not drawn");
    }

    [Fact]
    public void AFlyingBallIsDrawnBetweenStepsSoEveryFrameShowsItMove()
    {
        var ball = Drawn(Ball("ball", new Vector2(-2, 0), new Vector2(6, 0)));
        // Drawing runs a step behind the physics: from the second step on it shows the flight.
        for (int i = 0; i < 3; i++) Host.Runtime.Frame(1f / 60f);
        float last = DrawnAt(ball).X;
        for (int frame = 0; frame < 30; frame++)
        {
            Host.Runtime.Frame(1f / 60f);
            float stepped = X(ball);
            float drawn = DrawnAt(ball).X;
            // Steadily on (6 units/s: 0.1 a frame), never ahead of the last step, and the game still sees the step's pose.
            Assert.InRange(drawn - last, 0.09f, 0.11f);
            Assert.True(drawn <= stepped + 1e-5f, $"frame {frame}: drawn at {drawn}, the last step at {stepped}");
            // Collecting must leave the real transform alone, so it reads the same after drawing
            // as before.
            Assert.Equal(stepped, X(ball));
            last = drawn;
        }
    }

    [Fact]
    public void ABallPlacedByGameCodeIsDrawnWhereItWasPlaced()
    {
        var ball = Drawn(Ball("ball", new Vector2(-2, 0), new Vector2(6, 0)));
        for (int i = 0; i < 4; i++) Host.Runtime.Frame(1f / 60f);
        ball.Transform.Position = new Vector3(1.5f, 2f, 0);
        // No frame runs between the move and the drawing, and the match is exact: blending with
        // the old pose would draw the ball short of it.
        Assert.Equal(new Vector2(1.5f, 2f), DrawnAt(ball));
        Assert.Equal(1.5f, X(ball));
    }

    [Fact]
    public void AWheelTurnedByGameCodeShowsItsAngleEveryFrame()
    {
        var wheel = Drawn(new GameObject("RotObj"));
        var body = wheel.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        wheel.AddComponent<Turner>().DegreesPerSecond = 60f;
        Wall("piece", new Vector2(1.4f, 0), new Vector2(0.3f, 0.3f), parent: wheel.Transform);
        var tip = new Vector2(1, 0);
        float Angle()
        {
            RenderCollector.Collect(Host.Scene, world, ui);
            var r = wheel.GetComponent<SpriteRenderer>()!;
            for (int i = 0; i < world.Count; i++)
                if (ReferenceEquals(world[i].Group, r))
                {
                    // TransformNormal leaves out the translation, so only the turn of the X
                    // direction remains, from which Atan2 gives the angle.
                    var d = Vector2.TransformNormal(tip, world[i].Transform);
                    return MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
                }
            throw new InvalidOperationException("the wheel was not drawn");
        }
        Host.Runtime.Frame(1f / 60f);
        float last = Angle();
        for (int frame = 0; frame < 12; frame++)
        {
            Host.Runtime.Frame(1f / 60f);
            float a = Angle();
            // 60 degrees a second is 1 a frame. A wheel shown only at physics steps would stand
            // still in some frames, as there are 50 steps to 60 frames. The 13 frames stay far
            // below 180 degrees, where Atan2 would jump.
            Assert.InRange(a - last, 0.9f, 1.1f);
            last = a;
        }
    }
}
