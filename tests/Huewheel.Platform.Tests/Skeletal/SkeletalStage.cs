using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Hosting;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Platform.Tests.Skeletal;

/// <summary>A headless host with an empty scene loaded, and a small wheel-like skeleton to play with.</summary>
public sealed class SkeletalStage : IDisposable
{
    public readonly HeadlessHost Host;

    public SkeletalStage()
    {
        Log.WriteToStandardError = false;
        Log.Clear();
        Host = new HeadlessHost(seed: 3);
        Host.Runtime.RegisterScene(0, "skeletal", () => { });
        Host.Runtime.LoadSceneNow(0);
    }

    public static readonly Shape Disc = Shape.Circle(Vector2.Zero, 1f, Color.White);
    public static readonly Shape Dot = Shape.Circle(Vector2.Zero, 0.1f, Color.White);
    public static readonly Shape RedBall = Shape.Circle(Vector2.Zero, 0.3f, new Color(1, 0, 0));
    public static readonly Shape GreyBall = Shape.Circle(Vector2.Zero, 0.3f, Color.Gray);
    public static readonly Shape Shine = Shape.Circle(new Vector2(0.1f, 0.1f), 0.05f, Color.White);

    /// <summary>
    /// "Wheel": root > spin > arm (1 to the right). Slots "disc" on spin, "tip" on arm (offset 0.5).
    /// "start" (1 s), "rotation" (spin one turn per second), "turn" (the same, meant to play once),
    /// "blink" (0.5 s, event "beat" at 0, keys only the tip's alpha), "pose" (arm to 90 degrees and scaled).
    /// </summary>
    public static SkeletonData Wheel(string name = "Wheel")
    {
        var data = new SkeletonData(name)
            .Bone("root")
            .Bone("spin", "root")
            .Bone("arm", "spin", x: 1)
            .Slot("disc", "spin", "disc")
            .Slot("tip", "arm", "dot", new Color(0, 1, 0));
        data.DefaultSkin
            .Add("disc", "disc", Disc)
            .Add("tip", "dot", new Attachment("dot", new Vector2(0.5f, 0), Dot));
        data.Animation("start").Scale("root", Curve.BackOut, (0, 0f, 0f), (1, 1f, 1f));
        data.Animation("rotation").Rotate("spin", (0, 0f), (1, 360f));
        data.Animation("turn").Rotate("spin", (0, 0f), (1, 360f));
        data.Animation("blink", 0.5f).Alpha("tip", (0, 1f), (0.25f, 0.2f), (0.5f, 1f)).Event(0, "beat", intValue: 7);
        data.Animation("pose").Rotate("arm", (0, 90f)).Scale("arm", (0, 2f, 2f));
        return data;
    }

    /// <summary>
    /// "Ball": slot "body" shows "ball" (grey in the default skin, red in "ball_Red"), slot "shine" only
    /// in the default skin; "hide" empties the body.
    /// </summary>
    public static SkeletonData Ball()
    {
        var data = new SkeletonData("Ball").Bone("root").Slot("body", "root", "ball").Slot("shine", "root", "shine");
        data.DefaultSkin.Add("body", "ball", GreyBall).Add("shine", "shine", Shine);
        data.Skin("ball_Red").Add("body", "ball", RedBall);
        data.Animation("hide").Attachment("body", (0, null)).Color("shine", (0, new Color(1, 1, 1, 0.5f)));
        return data;
    }

    public SkeletonAnimation Place(SkeletonData data, string name = "skeleton", Vector2 at = default)
    {
        var g = new GameObject(name);
        g.Transform.LocalPosition = new Vector3(at, 0);
        var sa = g.AddComponent<SkeletonAnimation>();
        sa.Initialize(data);
        return sa;
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        Host.Dispose();
    }
}
