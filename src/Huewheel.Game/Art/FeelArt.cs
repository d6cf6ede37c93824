using System.Numerics;
using Huewheel.Game.Gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Art;

/// <summary>
/// The play field's feedback art: the warning ring of a ball about to drift into the wheel, the
/// burst of a hit in its piece's colour, the caption of a loss, and the notes of the shield.
/// </summary>
public static class FeelArt
{
    /// <summary>World units: "warn" loops; the ring is cut into four arcs with a "!" sign, so it never reads as the shield's ring.</summary>
    public const string DriftWarning = "DriftWarning", WarnAnimation = "warn";
    /// <summary>World units: skins "hit_Red".."hit_Orange"; "hit" sprays 8 sparks, "hit_big" (a long combo) 12, farther.</summary>
    public const string HitBurst = "HitBurst", HitAnimation = "hit", HitBigAnimation = "hit_big";
    public const int HitSparks = 12, SmallHitSparks = 8;
    /// <summary>Canvas pixels: the loss caption's panel, and a chip per colour ("chip_Red".."chip_Orange", "chip_Spike").</summary>
    public const string LossCaption = "losscaption", LossChip = "LossChip", SpikeChip = "chip_Spike";
    public static readonly Vector2 LossCaptionSize = new(780, 210);
    /// <summary>Canvas pixels: the note that explains a shield, its panel and place (below the wheel, above the lower rack).</summary>
    public static readonly Vector2 NoteSize = new(960, 130), NoteAt = new(0, -405);

    // Named once: a hit in play picks its skin without making a string.
    static readonly string[] ChipSkins = Enumerable.Range(0, 11).Select(c => c == 0 ? SpikeChip : "chip_" + BallColors.NameOf(c)).ToArray();
    static readonly string[] HitSkins = Enumerable.Range(0, 11).Select(c => "hit_" + (BallColors.NameOf(c) ?? "Red")).ToArray();

    public static string ChipSkin(int code) => code >= 1 && code <= 10 ? ChipSkins[code] : SpikeChip;
    public static string HitSkin(int code) => code >= 1 && code <= 10 ? HitSkins[code] : HitSkins[0];

    public static void RegisterAll()
    {
        Assets.Register(DriftWarning, DriftWarningSkeleton());
        Assets.Register(HitBurst, HitBurstSkeleton());
        Assets.Register(LossCaption, UiKit.WindowSkeleton(LossCaption, LossCaptionSize, null, Palette.Panel.WithAlpha(0.94f)));
        Assets.Register(LossChip, ChipSkeleton());
    }

    static SkeletonData DriftWarningSkeleton()
    {
        var b = new SkeletonDataBuilder(DriftWarning);
        b.Bone("root");
        b.Bone("pulse", "root");
        b.Bone("ring", "root");
        float r = BallArt.Radius + 0.1f;
        var arcs = new List<Shape>();
        for (int i = 0; i < 4; i++)
        {
            float start = i * 90f + 14f;
            arcs.Add(Shape.Ring(Vector2.Zero, r, r + 0.06f, start, start + 62f, Color.White.WithAlpha(0.95f)));
        }
        b.Slot("pulse", "pulse").Attach(new Shape { Kind = ShapeKind.Circle, Center = Vector2.Zero, Radius = r + 0.03f, Thickness = 0.03f, Color = Color.White.WithAlpha(0.7f) });
        b.Slot("ring", "ring").Attach(arcs.ToArray());
        // The sign sits on the ball's outer side, so the wheel never covers it.
        var sign = new Vector2(0, r + 0.2f);
        b.Slot("sign", "root").Attach(
            Shape.Circle(sign, 0.16f, new Color(0.1f, 0.08f, 0.12f, 0.9f)),
            new Shape { Kind = ShapeKind.Circle, Center = sign, Radius = 0.16f, Thickness = 0.03f, Color = Color.White },
            Shape.Label(sign + new Vector2(0, -0.005f), "!", 0.24f, Color.White));
        b.Animation(WarnAnimation, 0.6f)
            .Scale("pulse", (0f, 1f, 1f, Curve.EaseOut), (0.6f, 1.7f, 1.7f))
            .Alpha("pulse", (0f, 0.9f), (0.6f, 0f))
            .Scale("ring", (0f, 1f, 1f, Curve.EaseInOut), (0.3f, 1.08f, 1.08f, Curve.EaseInOut), (0.6f, 1f, 1f));
        return b.Build();
    }

    static SkeletonData HitBurstSkeleton()
    {
        var b = new SkeletonDataBuilder(HitBurst);
        b.Bone("root");
        b.Slot("flash", "root").Attach(Shape.Circle(Vector2.Zero, 0.3f, Color.White.WithAlpha(0.6f)));
        b.Slot("ring", "root").Attach(new Shape { Kind = ShapeKind.Circle, Center = Vector2.Zero, Radius = 0.3f, Thickness = 0.05f, Color = Color.White });
        var dirs = new Vector2[HitSparks];
        for (int i = 0; i < HitSparks; i++)
        {
            float a = (i + 0.5f * (i % 2)) * MathF.Tau / HitSparks;
            dirs[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            b.Bone("spark" + i, "root");
            b.Slot("spark" + i, "spark" + i).Attach(Shape.Circle(Vector2.Zero, 0.05f, Color.White));
        }
        for (int code = 1; code <= 10; code++)
        {
            var c = Palette.Of(code);
            var skin = b.Skin(HitSkin(code))
                .Set("flash", Shape.Circle(Vector2.Zero, 0.3f, c.Lighter(0.5f).WithAlpha(0.55f)))
                .Set("ring", new Shape { Kind = ShapeKind.Circle, Center = Vector2.Zero, Radius = 0.3f, Thickness = 0.05f, Color = Palette.Rim(code) });
            for (int i = 0; i < HitSparks; i++)
                skin.Set("spark" + i, Shape.Circle(Vector2.Zero, i % 3 == 0 ? 0.065f : 0.045f, i % 2 == 0 ? c : Palette.Rim(code)));
        }
        Burst(b, HitAnimation, SmallHitSparks, 0.55f, 0.45f, dirs);
        Burst(b, HitBigAnimation, HitSparks, 0.95f, 0.6f, dirs);
        foreach (var s in b.Build().Slots) s.Color = s.Color.WithAlpha(0f);
        return b.Build();
    }

    static void Burst(SkeletonDataBuilder b, string name, int sparks, float reach, float seconds, Vector2[] dirs)
    {
        var a = b.Animation(name, seconds)
            .Scale("root", (0f, 0.6f, 0.6f, Curve.EaseOut), (seconds, 1.3f, 1.3f))
            .Alpha("flash", (0f, 1f), (seconds * 0.4f, 0f))
            .Alpha("ring", (0f, 1f), (seconds, 0f));
        for (int i = 0; i < HitSparks; i++)
        {
            string bone = "spark" + i;
            if (i >= sparks)
            {
                a.Alpha(bone, (0f, 0f));
                continue;
            }
            // Every other spark flies a little shorter, so the spray is not one circle.
            var to = dirs[i] * reach * (i % 2 == 0 ? 1f : 0.72f);
            a.Translate(bone, (0f, dirs[i].X * 0.2f, dirs[i].Y * 0.2f, Curve.EaseOut), (seconds, to.X, to.Y));
            a.Alpha(bone, (0f, 1f), (seconds * 0.6f, 1f, Curve.EaseIn), (seconds, 0f));
        }
    }

    /// <summary>A ball's or a piece's colour as a chip: the colour, its rim and its glyph; the spike as a grey wedge.</summary>
    static SkeletonData ChipSkeleton()
    {
        var b = new SkeletonDataBuilder(LossChip);
        b.Bone("root");
        b.Slot("chip", "root").Attach(Shape.Circle(Vector2.Zero, 46f, Palette.Of(0)));
        for (int code = 1; code <= 10; code++)
            b.Skin(ChipSkin(code)).Set("chip",
                Shape.Circle(Vector2.Zero, 48f, Palette.Rim(code)),
                Shape.Circle(Vector2.Zero, 42f, Palette.Of(code)),
                Shape.Symbol(Vector2.Zero, Palette.GlyphOf(code), 22f, Palette.GlyphInk(code)));
        b.Skin(SpikeChip).Set("chip",
            Shape.Circle(Vector2.Zero, 48f, Palette.BlockerEdge),
            Shape.Circle(Vector2.Zero, 42f, new Color(0.12f, 0.12f, 0.16f, 1f)),
            Shape.Poly(new[] { new Vector2(-20, -24), new Vector2(20, -24), new Vector2(0, 28) }, Palette.Blocker));
        return b.Build();
    }
}
