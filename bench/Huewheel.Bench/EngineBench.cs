/*
 * Runs two scenes on a windowless host and passes a one-frame step of each to Measure.Run, which
 * warms up, times and prints. Loop and Field each register a scene callback, load it with
 * LoadSceneNow and only then measure, so building the objects isn't timed. They share no host:
 * each makes its own and disposes it on return. WheelData, BallData, Sector and Wall make the
 * parts the scenes are built from.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Hosting;
using Huewheel.Platform.Physics;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Bench;

/// <summary>
/// Frame cost of the bare loop (1,000 idle behaviours and 50 bodies moving in a box) and of a
/// play-like field (a wheel turned by its animation, balls idling in the racks, drawing collected).
/// </summary>
public static class EngineBench
{
    sealed class Idle : Behaviour
    {
        public int Ticks;
        public override void Update() => Ticks++;
    }

    /// <summary>Kicks its body on again when it has slowed down, so all 50 keep moving (walls take speed off).</summary>
    sealed class Mover : Behaviour
    {
        Rigidbody2D? rb;
        public override void Start() => rb = GetComponent<Rigidbody2D>();

        public override void FixedUpdate()
        {
            // Compares squares: below a speed of 2 the body gets a fresh velocity of length 3 in a
            // random direction. One at 1.5 (2.25 squared) is kicked, one at 2.5 (6.25) is left
            // alone.
            if (rb == null || rb.Velocity.LengthSquared() >= 4f) return;
            float a = Rand.Range(0f, MathF.Tau);
            rb.Velocity = 3f * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }

    public static void Run()
    {
        Log.WriteToStandardError = false;
        Loop();
        Field();
    }

    static void Loop()
    {
        using var host = new HeadlessHost(seed: 3);
        var bodies = new List<Rigidbody2D>();
        host.Runtime.RegisterScene(0, "bench", () =>
        {
            for (int i = 0; i < 1000; i++) new GameObject("idle" + i).AddComponent<Idle>();
            // A closed box of static walls keeps the bodies bouncing for the whole run.
            Wall(new Vector2(0, 5), new Vector2(6, 0.2f));
            Wall(new Vector2(0, -5), new Vector2(6, 0.2f));
            Wall(new Vector2(-3, 0), new Vector2(0.2f, 10));
            Wall(new Vector2(3, 0), new Vector2(0.2f, 10));
            for (int i = 0; i < 50; i++)
            {
                var g = new GameObject("body" + i);
                // Ten columns 0.5 apart and five rows 1.5 apart, so circles of radius 0.2 start
                // clear of each other and of the walls. Body 27 starts at x = -2.5 + 7 * 0.5 = 1
                // and y = -4 + 2 * 1.5 = -1.
                g.Transform.Position = new Vector3(-2.5f + (i % 10) * 0.5f, -4 + (i / 10) * 1.5f, 0);
                var rb = g.AddComponent<Rigidbody2D>();
                bodies.Add(rb);
                g.AddComponent<CircleCollider2D>().Radius = 0.2f;
                rb.Velocity = new Vector2(Rand.Range(-3f, 3f), Rand.Range(-3f, 3f));
                g.AddComponent<Mover>();
            }
        });
        host.Runtime.LoadSceneNow(0);
        // A long warm-up: the code is fully compiled and the physics pools have grown to their peak.
        Measure.Run("engine frame (1000 idle behaviours, 50 moving bodies)", () => host.RunFrames(1), warmup: 1200, ops: 3000);
        // Shows whether the timed frames really had moving bodies. The bar is a speed of 1, under
        // the kick limit of 2, so a body that has slowed a little between kicks still counts.
        int moving = 0;
        foreach (var rb in bodies) if (rb.Velocity.LengthSquared() > 1f) moving++;
        Console.WriteLine($"  bodies still moving at the end: {moving} of {bodies.Count}");
    }

    static void Field()
    {
        using var host = new HeadlessHost(seed: 3);
        var wheelData = WheelData();
        var ballData = BallData();
        host.Runtime.RegisterScene(0, "field", () =>
        {
            var wheel = new GameObject("Stage1") { Layer = 9 };
            var view = wheel.AddComponent<SkeletonAnimation>();
            view.RootMotionToTransform = true;
            view.StartingAnimation = "rotation";
            view.StartingLoop = true;
            view.Initialize(wheelData);
            // Kinematic, so forces and contacts don't move it and the animation alone turns the
            // wheel; the pieces below are its children and turn with it.
            wheel.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            for (int i = 0; i < 8; i++)
            {
                var p = new GameObject("piece" + i, wheel.Transform) { Layer = 9 };
                p.Transform.LocalRotation = i * 45f;
                p.AddComponent<PolygonCollider2D>().Points = Sector(1.0f, 1.7f, -20f, 20f, 6);
            }
            // Two rows above and below, as the racks hold them; no ball touches the wheel.
            for (int i = 0; i < 16; i++)
            {
                var b = new GameObject("ball" + i) { Layer = 8 };
                // Four balls to a row. The nearest rows lie 2.8 from the centre line, so even the
                // 0.55 trigger circles stop at 2.25, outside the wheel's radius of 1.7.
                float y = (i / 4) switch { 0 => 2.8f, 1 => 3.6f, 2 => -2.8f, _ => -3.6f };
                b.Transform.Position = new Vector3(-1.4f + (i % 4) * 0.93f, y, 0);
                b.AddComponent<CircleCollider2D>().Radius = 0.32f;
                var tap = b.AddComponent<CircleCollider2D>();
                tap.Radius = 0.55f;
                tap.IsTrigger = true;
                var rb = b.AddComponent<Rigidbody2D>();
                rb.CollisionDetectionMode = CollisionDetectionMode2D.Continuous;
                var sa = b.AddComponent<SkeletonAnimation>();
                sa.InitialSkinName = "ball_Red";
                sa.StartingAnimation = "ball_idle";
                sa.StartingLoop = true;
                sa.Initialize(ballData);
            }
        });
        host.Runtime.LoadSceneNow(0);
        // Made once, outside the measured step, so creating the lists isn't charged to the frames.
        var world = new RenderList();
        var ui = new RenderList();
        Measure.Run("play field frame (wheel turned by its animation, 16 idle balls, draw lists)", () =>
        {
            host.RunFrames(1);
            RenderCollector.Collect(host.Scene, world, ui);
        }, warmup: 1200, ops: 3000);
    }

    static SkeletonData WheelData()
    {
        var b = new SkeletonDataBuilder("Stage1");
        b.Bone("root");
        for (int i = 0; i < 8; i++)
            b.Slot("piece" + i, "root").Attach(Shape.Ring(Vector2.Zero, 1f, 1.7f, i * 45 - 20, i * 45 + 20, Color.FromHsv(i * 36, 0.8f, 0.9f)));
        // One full turn in 6 s. At -360 degrees the wheel is back in its starting pose, so the
        // loop restarts without a jump.
        b.Animation("rotation", 6f).Rotate("root", (0, 0f), (6, -360f));
        return b.Build();
    }

    static SkeletonData BallData()
    {
        var b = new SkeletonDataBuilder("Ball");
        b.Bone("root");
        b.Slot("body", "root").Attach(Shape.Circle(Vector2.Zero, 0.32f, Color.Gray));
        b.Slot("shine", "root").Attach(Shape.Circle(new Vector2(0.1f, 0.1f), 0.08f, Color.White));
        b.Skin("ball_Red").Set("body", Shape.Circle(Vector2.Zero, 0.32f, new Color(0.9f, 0.2f, 0.2f)));
        b.Animation("ball_idle", 1f).Scale("root", (0, 1f, 1f), (0.5f, 1.05f, 1.05f), (1, 1f, 1f)).Alpha("shine", (0, 1f), (0.5f, 0.6f), (1, 1f));
        return b.Build();
    }

    /// <summary>
    /// Outline of a ring sector, angles in degrees. Outer points fill the array from the front and
    /// inner ones from the back, so it runs out along one arc and back along the other without
    /// crossing itself. With 6 steps there are 14 points: indices 0 and 13 share the first angle, 6
    /// and 7 the last. steps is a divisor and must be above zero.
    /// </summary>
    static Vector2[] Sector(float inner, float outer, float from, float to, int steps)
    {
        var pts = new Vector2[2 * (steps + 1)];
        for (int i = 0; i <= steps; i++)
        {
            float a = (from + (to - from) * i / steps) * MathF.PI / 180f;
            pts[i] = outer * new Vector2(MathF.Cos(a), MathF.Sin(a));
            pts[pts.Length - 1 - i] = inner * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return pts;
    }

    static void Wall(Vector2 at, Vector2 size)
    {
        var g = new GameObject("wall");
        g.Transform.Position = new Vector3(at, 0);
        g.AddComponent<BoxCollider2D>().Size = size;
    }
}
