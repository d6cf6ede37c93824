using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;
using Huewheel.Platform.Physics;

namespace Huewheel.Bench;

/// <summary>Frame cost of the bare loop: 1,000 idle behaviours and 50 bodies moving in a box.</summary>
public static class EngineBench
{
    sealed class Idle : Behaviour
    {
        public int Ticks;
        public override void Update() => Ticks++;
    }

    public static void Run()
    {
        Log.WriteToStandardError = false;
        using var host = new HeadlessHost(seed: 3);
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
                g.transform.position = new Vector3(-2.5f + (i % 10) * 0.5f, -4 + (i / 10) * 1.5f, 0);
                var rb = g.AddComponent<Rigidbody2D>();
                g.AddComponent<CircleCollider2D>().radius = 0.2f;
                rb.velocity = new Vector2(Rand.Range(-3f, 3f), Rand.Range(-3f, 3f));
            }
        });
        host.Runtime.LoadSceneNow(0);
        Measure.Run("engine frame (1000 idle behaviours, 50 moving bodies)", () => host.RunFrames(1), warmup: 300, ops: 3000);
    }

    static void Wall(Vector2 at, Vector2 size)
    {
        var g = new GameObject("wall");
        g.transform.position = new Vector3(at, 0);
        g.AddComponent<BoxCollider2D>().size = size;
    }
}
