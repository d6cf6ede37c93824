using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Art;

/// <summary>
/// The play scene's art: the wheels, the ball, the rack positions, the stage number and combo
/// displays, the wheel holder's win animation and the windows of the stage flow.
/// </summary>
public static class PlayArt
{
    public const string StageNumber = "StageNumber", Combo = "Combo", RotObjectController = "RotObjClear";
    /// <summary>The stage-clear banner (canvas pixels): skins "clear1".."clear100", animation "stageclear".</summary>
    public const string StageClear = "StageClearBanner", StageClearAnimation = "stageclear";
    /// <summary>How long the banner shows: it is gone by the time the shop has come up, a second after the win.</summary>
    public const float StageClearSeconds = 1.25f;
    public const int BurstParticles = 16;
    public const int MaxCombo = 14;
    public const float PixelsPerUnit = UiKit.CanvasHeight / 10f;

    /// <summary>Window base names; each has "_up", "_down" and "_idle".</summary>
    public const string LostWindow = "gameover1", ResultWindow = "gameover2", PauseWindow = "pause",
        AllClearWindow = "allclear", ConnectWindow = "connect", ErrorWindow = "error", LeaveWindow = "leaverun";

    public static readonly Vector2 LostSize = new(880, 620), ResultSize = new(880, 660), PauseSize = new(820, 600),
        AllClearSize = new(900, 900), ConnectSize = new(720, 420), ErrorSize = new(860, 720),
        LeaveSize = new(860, 640);

    /// <summary>Where the lost, result and pause windows sit: below the wheel, which stays in sight above them.</summary>
    public static readonly Vector2 LowerWindowAt = new(0, -560);

    /// <summary>The lost window's place over the wheel's upper half, clear of the top bar and its buttons, for a miss on the lower half.</summary>
    public static readonly Vector2 UpperWindowAt = new(0, 350);

    /// <summary>The lost window goes to the half of the screen away from the miss (canvas pixels), so the marked point stays in sight.</summary>
    public static Vector2 LostWindowAt(Vector2 miss) => miss.Y < 0 ? UpperWindowAt : LowerWindowAt;

    /// <summary>The mark on the point where a ball met the wrong colour (canvas pixels): "miss" pops it on, "miss_pulse" loops.</summary>
    public const string MissMark = "MissMark", MissAnimation = "miss";
    public const float MissMarkRadius = 76f;

    /// <summary>
    /// Rack positions in world units: two staggered rows above the wheel and two below, all within its
    /// width, so that a resting ball's drift leads into the ring.
    /// </summary>
    public static readonly ImmutableArray<Vector2> RackPositions = [.. MakeRack()];

    static Vector2[] MakeRack()
    {
        var l = new List<Vector2>();
        float[] inner = { -1.4f, -0.7f, 0f, 0.7f, 1.4f };
        float[] outer = { -1.05f, -0.35f, 0.35f, 1.05f };
        foreach (float sign in new[] { 1f, -1f })
        {
            foreach (float x in inner) l.Add(new Vector2(x, 2.8f * sign));
            foreach (float x in outer) l.Add(new Vector2(x, 3.6f * sign));
        }
        return l.ToArray();
    }

    public static void RegisterAll()
    {
        WheelArt.RegisterAll();
        BallArt.RegisterAll();
        FeelArt.RegisterAll();
        Assets.Register(StageNumber, NumberSkeleton());
        Assets.Register(Combo, ComboSkeleton());
        Assets.Register(StageClear, StageClearSkeleton());
        Assets.Register(MissMark, MissMarkSkeleton());
        Assets.Register(RotObjectController, WinController());
        Assets.Register(LostWindow, Window(LostWindow, LostSize, "Missed!", Palette.Panel));
        Assets.Register(ResultWindow, Window(ResultWindow, ResultSize, "Result", Palette.Panel));
        Assets.Register(PauseWindow, Window(PauseWindow, PauseSize, "Paused", Palette.Panel));
        Assets.Register(AllClearWindow, Window(AllClearWindow, AllClearSize, "All clear!", Color.FromHex("#3A2A66")));
        Assets.Register(ConnectWindow, Window(ConnectWindow, ConnectSize, null, Palette.Panel));
        Assets.Register(ErrorWindow, Window(ErrorWindow, ErrorSize, "Not saved", Color.FromHex("#4A2233")));
        Assets.Register(LeaveWindow, Window(LeaveWindow, LeaveSize, "Leave the run?", Color.FromHex("#4A2233")));
    }

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"number1".."number100" and the animation "number": pops in over the wheel and fades away.</summary>
    static SkeletonData NumberSkeleton()
    {
        var b = new SkeletonDataBuilder(StageNumber);
        b.Bone("root");
        b.Slot("plate", "root").Attach(Shape.Circle(Vector2.Zero, 0.86f, new Color(0.03f, 0.03f, 0.08f, 0.72f)));
        b.Slot("caption", "root").Attach(Shape.Label(new Vector2(0, 0.36f), "STAGE", 0.24f, Palette.TextDim));
        b.Slot("number", "root").Attach(Shape.Label(new Vector2(0, -0.12f), "", 0.62f, Palette.Text));
        for (int n = 1; n <= 100; n++)
            b.Skin("number" + N(n)).Set("number", Shape.Label(new Vector2(0, -0.12f), N(n), 0.62f, Palette.Text));
        var a = b.Animation("number", 2.2f).Scale("root", (0f, 0.3f, 0.3f, Curve.BackOut), (0.45f, 1f, 1f), (1.6f, 1f, 1f, Curve.EaseIn), (2.2f, 1.2f, 1.2f));
        foreach (var s in new[] { "plate", "caption", "number" }) a.Alpha(s, (0f, 0f), (0.2f, 1f), (1.6f, 1f), (2.2f, 0f));
        // Nothing shows until the animation runs.
        foreach (var s in b.Build().Slots) s.Color = s.Color.WithAlpha(0f);
        return b.Build();
    }

    /// <summary>Hotter as a series goes on: gold, orange, red, magenta.</summary>
    static readonly Color[] ComboRamp = { Palette.Gold, Color.FromHex("#FF9A3C"), Color.FromHex("#FF4B4B"), Color.FromHex("#FF4FD2") };

    /// <summary>How combo n (1..14) looks: the count's height, its colour and the burst's radius, all growing with n.</summary>
    public static (float Size, Color Color, float Burst) ComboLook(int n)
    {
        float t = (Math.Clamp(n, 1, MaxCombo) - 1) / (float)(MaxCombo - 1);
        float at = t * (ComboRamp.Length - 1);
        int i = Math.Min((int)at, ComboRamp.Length - 2);
        var colour = Color.Lerp(ComboRamp[i], ComboRamp[i + 1], at - i);
        return (0.55f + 0.6f * t, colour, 0.55f + 0.75f * t);
    }

    /// <summary>"1combo".."14combo" and "combo_ani": the count pops up in its burst and rises away; bigger and hotter the longer the series.</summary>
    static SkeletonData ComboSkeleton()
    {
        var b = new SkeletonDataBuilder(Combo);
        b.Bone("root");
        b.Slot("burst", "root").Attach(Shape.Circle(Vector2.Zero, 0.62f, Palette.Gold.WithAlpha(0.25f)));
        b.Slot("count", "root").Attach(Shape.Label(new Vector2(0, 0.1f), "", 0.6f, Palette.Gold));
        b.Slot("word", "root").Attach(Shape.Label(new Vector2(0, -0.34f), "COMBO", 0.22f, Palette.Text));
        for (int n = 1; n <= MaxCombo; n++)
        {
            var (size, colour, burst) = ComboLook(n);
            var skin = b.Skin(N(n) + "combo");
            skin.Set("burst",
                Shape.Circle(Vector2.Zero, burst, colour.WithAlpha(0.22f)),
                new Shape { Kind = ShapeKind.Circle, Center = Vector2.Zero, Radius = burst, Thickness = 0.04f + 0.004f * n, Color = colour.WithAlpha(0.7f) });
            skin.Set("count", Shape.Label(new Vector2(0, 0.1f), N(n), size, colour));
            // The word stays under the count however tall the count grows.
            skin.Set("word", Shape.Label(new Vector2(0, 0.1f - size * 0.5f - 0.14f), "COMBO", 0.2f + 0.08f * size, Palette.Text));
        }
        var a = b.Animation("combo_ani", 0.9f)
            .Scale("root", (0f, 0.4f, 0.4f, Curve.BackOut), (0.25f, 1f, 1f))
            .Translate("root", (0f, 0f, 0f, Curve.EaseOut), (0.9f, 0f, 0.5f));
        foreach (var s in new[] { "burst", "count", "word" }) a.Alpha(s, (0f, 1f), (0.6f, 1f), (0.9f, 0f));
        foreach (var s in b.Build().Slots) s.Color = s.Color.WithAlpha(0f);
        return b.Build();
    }

    public static string StageClearSkin(int stage) => "clear" + N(stage);

    /// <summary>
    /// The win's moment: a ring and a spray of the ten ball colours burst from the wheel while a ribbon
    /// with "STAGE CLEAR" and the stage's number pops in with an overshoot, holds, and fades before the shop.
    /// </summary>
    static SkeletonData StageClearSkeleton()
    {
        var b = new SkeletonDataBuilder(StageClear);
        b.Bone("root");
        b.Bone("ring", "root");
        b.Bone("ribbon", "root");
        b.Slot("ring", "ring").Attach(
            Shape.Circle(Vector2.Zero, 200f, Palette.Gold.WithAlpha(0.12f)),
            new Shape { Kind = ShapeKind.Circle, Center = Vector2.Zero, Radius = 200f, Thickness = 30f, Color = Palette.Gold.WithAlpha(0.9f) },
            new Shape { Kind = ShapeKind.Circle, Center = Vector2.Zero, Radius = 170f, Thickness = 8f, Color = Color.White.WithAlpha(0.6f) });
        var rnd = new Random(7);
        var parts = new (string Bone, Vector2 To)[BurstParticles];
        for (int i = 0; i < BurstParticles; i++)
        {
            string bone = "spark" + N(i);
            float angle = (i + 0.3f * (float)rnd.NextDouble()) / BurstParticles * MathF.Tau;
            float reach = 430f + 160f * (float)rnd.NextDouble();
            b.Bone(bone, "root");
            var colour = Palette.BallColor[1 + i % 10];
            float r = 16f + 10f * (float)rnd.NextDouble();
            b.Slot(bone, bone).Attach(Shape.Circle(Vector2.Zero, r * 1.8f, colour.WithAlpha(0.3f)), Shape.Circle(Vector2.Zero, r, colour.Lighter(0.2f)));
            parts[i] = (bone, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach);
        }
        b.Slot("ribbon", "ribbon").Attach(
            Shape.Rect(new Vector2(0, -12), new Vector2(900, 270), 60f, Palette.PanelShadow),
            Shape.Rect(Vector2.Zero, new Vector2(900, 270), 60f, Palette.Gold),
            Shape.Rect(Vector2.Zero, new Vector2(884, 254), 54f, Color.FromHex("#3A2A66")),
            Shape.Rect(new Vector2(0, 80), new Vector2(840, 50), 25f, Color.White.WithAlpha(0.06f)),
            Shape.Symbol(new Vector2(-370, 32), GlyphKind.Star, 34f, Palette.Gold),
            Shape.Symbol(new Vector2(370, 32), GlyphKind.Star, 34f, Palette.Gold),
            Shape.Label(new Vector2(0, 36), "STAGE CLEAR", 96f, Palette.Gold));
        b.Slot("stage", "ribbon").Attach(Shape.Label(new Vector2(0, -66), "", 54f, Palette.Text));
        for (int n = 1; n <= 100; n++)
            b.Skin(StageClearSkin(n)).Set("stage", Shape.Label(new Vector2(0, -66), "STAGE " + N(n), 54f, Palette.Text));

        float end = StageClearSeconds;
        var a = b.Animation(StageClearAnimation, end)
            .Scale("ribbon", (0f, 0.3f, 0.3f, Curve.BackOut), (0.3f, 1.06f, 1.06f, Curve.EaseInOut), (0.5f, 1f, 1f), (end - 0.3f, 1f, 1f, Curve.EaseIn), (end, 1.08f, 1.08f))
            .Scale("ring", (0f, 0.4f, 0.4f, Curve.EaseOut), (0.8f, 2.4f, 2.4f));
        a.Alpha("ribbon", (0f, 0f), (0.12f, 1f), (end - 0.3f, 1f, Curve.EaseIn), (end, 0f));
        a.Alpha("stage", (0f, 0f), (0.2f, 0f), (0.35f, 1f), (end - 0.3f, 1f, Curve.EaseIn), (end, 0f));
        a.Alpha("ring", (0f, 1f), (0.3f, 0.85f, Curve.EaseIn), (0.8f, 0f));
        foreach (var (bone, to) in parts)
        {
            a.Translate(bone, (0f, 0f, 0f, Curve.EaseOut), (0.8f, to.X, to.Y));
            a.Scale(bone, (0f, 0.4f, 0.4f, Curve.EaseOut), (0.15f, 1.2f, 1.2f), (0.8f, 0.5f, 0.5f));
            a.Alpha(bone, (0f, 0f), (0.05f, 1f), (0.5f, 1f, Curve.EaseIn), (0.85f, 0f));
        }
        // Nothing shows until the win plays it.
        foreach (var s in b.Build().Slots) s.Color = s.Color.WithAlpha(0f);
        return b.Build();
    }

    /// <summary>A red and white target ring that pops onto the miss and keeps pulsing while the lost window is up.</summary>
    static SkeletonData MissMarkSkeleton()
    {
        var b = new SkeletonDataBuilder(MissMark);
        b.Bone("root");
        b.Bone("pulse", "root");
        float r = MissMarkRadius;
        b.Slot("pulse", "pulse").Attach(new Shape { Kind = ShapeKind.Circle, Center = Vector2.Zero, Radius = r, Thickness = 6f, Color = Palette.ButtonDanger.WithAlpha(0.8f) });
        b.Slot("ring", "root").Attach(
            new Shape { Kind = ShapeKind.Circle, Center = Vector2.Zero, Radius = r - 4f, Thickness = 12f, Color = Color.White },
            new Shape { Kind = ShapeKind.Circle, Center = Vector2.Zero, Radius = r - 16f, Thickness = 10f, Color = Palette.ButtonDanger },
            Shape.Rect(new Vector2(0, r + 8f), new Vector2(10f, 30f), 4f, Color.White),
            Shape.Rect(new Vector2(0, -r - 8f), new Vector2(10f, 30f), 4f, Color.White),
            Shape.Rect(new Vector2(r + 8f, 0), new Vector2(30f, 10f), 4f, Color.White),
            Shape.Rect(new Vector2(-r - 8f, 0), new Vector2(30f, 10f), 4f, Color.White));
        b.Animation(MissAnimation, 0.3f)
            .Scale("root", (0f, 1.8f, 1.8f, Curve.EaseOut), (0.25f, 1f, 1f))
            .Alpha("pulse", (0f, 0f))
            .Alpha("ring", (0f, 0f), (0.1f, 1f));
        b.Animation(MissAnimation + "_pulse", 0.9f)
            .Scale("pulse", (0f, 1f, 1f, Curve.EaseOut), (0.9f, 1.6f, 1.6f))
            .Alpha("pulse", (0f, 0.9f), (0.9f, 0f))
            .Alpha("ring", (0f, 1f));
        return b.Build();
    }

    /// <summary>The wheel holder's win: a little swell and a spin, played once when its animator is enabled.</summary>
    static AnimatorController WinController()
    {
        var clip = new AnimationClip("StageClear", loop: false)
            .WithScale(new AnimationCurve(new Keyframe(0, 1f, Ease.OutBack), new Keyframe(0.35f, 1.12f, Ease.InOut), new Keyframe(0.9f, 1f)))
            .WithRotation(new AnimationCurve(new Keyframe(0, 0f, Ease.InOut), new Keyframe(0.9f, 30f)));
        var c = new AnimatorController(RotObjectController);
        c.AddState("StageClear", clip);
        c.DefaultState = "StageClear";
        return c;
    }

    static SkeletonData Window(string name, Vector2 size, string? title, Color fill)
        => UiKit.WindowSkeleton(name, size, title, fill);
}
