using System.Numerics;
using Huewheel.Game.Gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Physics;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Art;

/// <summary>One piece of a wheel: its colour code and its sector, counter-clockwise from +x in degrees.</summary>
public readonly record struct WheelPieceDesign(int Code, float Start, float End)
{
    /// <summary>
    /// Angles run on past 360 instead of wrapping, so plain arithmetic is enough: a piece from 350
    /// to 380 is 30 wide with its middle at 365.
    /// </summary>
    public float Width => End - Start;
    public float Middle => (Start + End) * 0.5f;
}

/// <summary>One step of a wheel's "rotation" loop: turn by <paramref name="Degrees"/> in <paramref name="Seconds"/> (0 degrees: a pause).</summary>
public readonly record struct WheelMove(float Seconds, float Degrees, Curve Curve);

/// <summary>The drawn and physical layout of one wheel, fixed by its number.</summary>
public sealed record WheelDesign(int Wheel, WheelPieceDesign[] Pieces, float[] Blockers, WheelMove[] Moves, int HubRings)
{
    public float LoopSeconds => Moves.Sum(m => m.Seconds);
    /// <summary>
    /// MakeMoves keeps this at a whole multiple of 360 in either direction, apart from float
    /// rounding, so a loop ends at the angle where it began.
    /// </summary>
    public float NetDegrees => Moves.Sum(m => m.Degrees);
}

/// <summary>
/// The wheels Stage1 to Stage100, made by code. They grow harder with their number: more and narrower
/// pieces, uneven sizes, changes of speed and direction within "rotation", and blockers on layer 11
/// from wheel 50 on. Every layout is drawn from the wheel number alone, so each wheel always looks the same.
/// </summary>
public static class WheelArt
{
    public const float OuterRadius = 1.7f, InnerRadius = 1.0f, LampRadius = 1.86f;
    public const float BlockerWidth = 9f, BlockerLength = 0.24f;
    public const int FirstBlockerWheel = 50;
    /// <summary>Narrowest piece, in degrees: a ball (radius 0.32 at the ring) covers about 21.</summary>
    public const float MinPieceDegrees = 16f;
    public const string StartAnimation = "start", RotationAnimation = "rotation";
    public const float StartSeconds = 0.7f;
    /// <summary>The piece light's looping outline of the piece a lost ball met.</summary>
    public const string MissAnimation = "light_miss", MissAttachment = "miss";

    static readonly WheelDesign?[] Designs = new WheelDesign?[101];
    static readonly SkeletonData?[] Skeletons = new SkeletonData?[101];

    public static string TemplateName(int wheel) => "Stage" + wheel;

    public static void RegisterAll()
    {
        for (int w = 1; w <= 100; w++)
        {
            // A for loop has one variable shared by its lambdas, so without this copy each
            // deferred Build would see the final value, 101.
            int wheel = w;
            Assets.RegisterTemplate(TemplateName(wheel), () => Build(wheel));
        }
    }

    // ---- design ----

    public static WheelDesign Design(int wheel)
    {
        if (wheel < 1 || wheel > 100) throw new ArgumentOutOfRangeException(nameof(wheel), "wheels are numbered 1..100");
        lock (Designs) return Designs[wheel] ??= MakeDesign(wheel);
    }

    static WheelDesign MakeDesign(int w)
    {
        var rng = new Random(7919 * w + 17);
        float d = (w - 1) / 99f;
        var colours = StageTables.StageColorCode[w];
        int k = colours.Length;

        // More pieces per colour as the wheels go on; never narrower than a ball can tell apart.
        int perColour = 1 + (int)(d * 2.6f);
        if (k * perColour * MinPieceDegrees * 1.25f > 360f) perColour = Math.Max(1, (int)(360f / (k * MinPieceDegrees * 1.25f)));
        var order = new List<int>();
        for (int r = 0; r < perColour; r++)
        {
            var round = colours.ToArray();
            for (int i = round.Length - 1; i > 0; i--)
            {
                int j = rng.Next(i + 1);
                (round[i], round[j]) = (round[j], round[i]);
            }
            // No two neighbours of one colour, also across the seam between rounds.
            if (order.Count > 0 && round[0] == order[^1] && round.Length > 1) (round[0], round[^1]) = (round[^1], round[0]);
            order.AddRange(round);
        }
        if (order.Count > 2 && order[0] == order[^1]) (order[^1], order[^2]) = (order[^2], order[^1]);

        int n = order.Count;
        float unevenness = w < 20 ? 0f : MathF.Min(0.55f, 0.1f + 0.5f * d);
        var weights = new float[n];
        for (int i = 0; i < n; i++) weights[i] = 1f + unevenness * (float)(rng.NextDouble() * 2 - 1);
        float sum = weights.Sum();
        var widths = weights.Select(x => x / sum * 360f).ToArray();
        // Lift narrow pieces to the minimum and take the difference from the widest.
        for (int pass = 0; pass < 4; pass++)
            for (int i = 0; i < n; i++)
                if (widths[i] < MinPieceDegrees)
                {
                    float need = MinPieceDegrees - widths[i];
                    int widest = Array.IndexOf(widths, widths.Max());
                    widths[i] += need;
                    widths[widest] -= need;
                }
        float start = (float)(rng.NextDouble() * 360.0);
        var pieces = new WheelPieceDesign[n];
        float a = start;
        for (int i = 0; i < n; i++)
        {
            pieces[i] = new WheelPieceDesign(order[i], a, a + widths[i]);
            a += widths[i];
        }

        // Blockers sit on piece middles, never two on one piece, and every colour keeps a free piece.
        var blockers = new List<float>();
        if (w >= FirstBlockerWheel)
        {
            int count = Math.Min(n - k, 1 + (w - FirstBlockerWheel) / 17);
            var candidates = Enumerable.Range(0, n).OrderBy(_ => rng.Next()).ToList();
            var blocked = new HashSet<int>();
            foreach (int i in candidates)
            {
                if (blockers.Count >= count) break;
                int code = pieces[i].Code;
                int freeOfColour = Enumerable.Range(0, n).Count(j => pieces[j].Code == code && !blocked.Contains(j));
                if (freeOfColour <= 1) continue;
                blocked.Add(i);
                blockers.Add(pieces[i].Middle + (float)(rng.NextDouble() - 0.5) * pieces[i].Width * 0.4f);
            }
        }

        return new WheelDesign(w, pieces, blockers.ToArray(), MakeMoves(w, d, rng), 1 + w % 4);
    }

    /// <summary>One loop of "rotation": a whole number of turns, with speed changes, pauses and reversals as the wheels get harder.</summary>
    static WheelMove[] MakeMoves(int w, float d, Random rng)
    {
        // Falls from 6 seconds on wheel 1 to 2.5 on wheel 100.
        float turn = 6f - 3.5f * d; // seconds per turn at the wheel's cruising speed
        // Odd wheels turn counter-clockwise and even ones clockwise; from wheel 11 on, one draw in
        // three flips that. Up to wheel 10 the short circuit skips the draw.
        float dir = (w % 2 == 1) ^ (w > 10 && rng.Next(3) == 0) ? 1f : -1f;
        var moves = new List<WheelMove>();
        if (w <= 15)
        {
            moves.Add(new WheelMove(turn, 360f * dir, Curve.Linear));
        }
        else if (w <= 40)
        {
            // Two halves at different speeds, easing between them.
            float fast = 0.35f + 0.1f * (float)rng.NextDouble();
            moves.Add(new WheelMove(turn * fast, 180f * dir, Curve.EaseInOut));
            moves.Add(new WheelMove(turn * (1f - fast) * 1.1f, 180f * dir, Curve.EaseInOut));
        }
        else if (w <= 60)
        {
            // The parts must add up to 360, and the pause test below relies on 90 being the last
            // one.
            float[] parts = { 150f, 120f, 90f };
            foreach (float p in parts)
            {
                moves.Add(new WheelMove(turn * p / 360f * (0.8f + 0.5f * (float)rng.NextDouble()), p * dir, Curve.EaseInOut));
                // The draw comes first in the condition, so it is consumed for each part. The last
                // part gets a pause whatever the draw says.
                if (rng.Next(2) == 0 || p == 90f) moves.Add(new WheelMove(0.3f + 0.4f * (float)rng.NextDouble(), 0f, Curve.Linear));
            }
        }
        else
        {
            // Forward, back a little, pause, forward again: the net is still whole turns.
            int turns = w >= 85 ? 2 : 1;
            float total = 360f * turns;
            float back = 60f + 60f * (float)rng.NextDouble();
            float first = (total + back) * (0.45f + 0.15f * (float)rng.NextDouble());
            // Chosen so that first - back + last equals total. With total 360, back 90 and first
            // 225, last is 225, and 225 - 90 + 225 = 360.
            float last = total + back - first;
            moves.Add(new WheelMove(turn * first / 360f, first * dir, Curve.EaseInOut));
            moves.Add(new WheelMove(0.25f + 0.3f * (float)rng.NextDouble(), 0f, Curve.Linear));
            moves.Add(new WheelMove(turn * back / 360f * 0.8f, -back * dir, Curve.EaseInOut));
            if (w >= 75) moves.Add(new WheelMove(0.2f + 0.3f * (float)rng.NextDouble(), 0f, Curve.Linear));
            moves.Add(new WheelMove(turn * last / 360f * 0.9f, last * dir, Curve.EaseInOut));
        }
        return moves.ToArray();
    }

    // ---- skeleton of the wheel ----

    public static SkeletonData Skeleton(int wheel)
    {
        lock (Skeletons) return Skeletons[wheel] ??= MakeSkeleton(Design(wheel));
    }

    /// <summary>
    /// Point at radius r around the wheel's centre, counter-clockwise from +x. Angles beyond 360 or
    /// below 0 need no wrapping, as sine and cosine repeat.
    /// </summary>
    static Vector2 Polar(float degrees, float r)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    static SkeletonData MakeSkeleton(WheelDesign design)
    {
        int w = design.Wheel;
        var b = new SkeletonDataBuilder(TemplateName(w));
        b.Bone("root");
        var hubColour = Color.FromHsv(w * 37 % 360, 0.35f, 0.22f);
        b.Slot("glow", "root").Attach(Shape.Circle(Vector2.Zero, OuterRadius + 0.28f, Color.White.WithAlpha(0.05f)),
            Shape.Circle(Vector2.Zero, OuterRadius + 0.12f, Color.White.WithAlpha(0.06f)));
        b.Slot("back", "root").Attach(Shape.Circle(Vector2.Zero, OuterRadius + 0.05f, new Color(0.04f, 0.04f, 0.08f, 0.9f)));
        for (int i = 0; i < design.Pieces.Length; i++)
        {
            var p = design.Pieces[i];
            var c = Palette.Of(p.Code);
            var shapes = new List<Shape>
            {
                Shape.Ring(Vector2.Zero, InnerRadius, OuterRadius, p.Start + 0.6f, p.End - 0.6f, c.Darker(0.18f)),
                Shape.Ring(Vector2.Zero, InnerRadius + 0.06f, OuterRadius - 0.1f, p.Start + 1.2f, p.End - 1.2f, c),
                Shape.Ring(Vector2.Zero, OuterRadius - 0.1f, OuterRadius, p.Start + 0.6f, p.End - 0.6f, Palette.Rim(p.Code)),
            };
            // The colour's glyph, once per piece and more often on wide pieces, so colour is never the only cue.
            int marks = p.Width > 70 ? 2 : 1;
            for (int m = 0; m < marks; m++)
            {
                float at = p.Start + p.Width * (m + 1) / (marks + 1);
                shapes.Add(Shape.Symbol(Polar(at, (InnerRadius + OuterRadius) * 0.5f), Palette.GlyphOf(p.Code), 0.15f, Palette.GlyphInk(p.Code)));
            }
            b.Slot("piece" + i, "root").Attach(shapes.ToArray());
        }
        var hub = new List<Shape> { Shape.Circle(Vector2.Zero, InnerRadius - 0.04f, hubColour), Shape.Circle(Vector2.Zero, InnerRadius - 0.16f, hubColour.Lighter(0.08f)) };
        for (int r = 0; r < design.HubRings; r++)
            hub.Add(new Shape { Kind = ShapeKind.Circle, Center = Vector2.Zero, Radius = 0.25f + r * 0.16f, Thickness = 0.025f, Color = Color.White.WithAlpha(0.12f) });
        int spokes = 3 + w % 5;
        for (int s = 0; s < spokes; s++) hub.Add(Shape.Circle(Polar(s * 360f / spokes + w * 11, 0.72f), 0.05f, Color.White.WithAlpha(0.22f)));
        hub.Add(Shape.Circle(Vector2.Zero, 0.14f, Color.White.WithAlpha(0.3f)));
        b.Slot("hub", "root").Attach(hub.ToArray());

        var start = b.Animation(StartAnimation, StartSeconds).Scale("root", (0f, 0.2f, 0.2f, Curve.BackOut), (StartSeconds, 1f, 1f));
        foreach (var s in b.Build().Slots) start.Alpha(s.Name, (0f, 0f, Curve.EaseOut), (StartSeconds * 0.6f, s.Color.A));
        var keys = new List<FloatKey> { new(0f, 0f, Curve.Linear) };
        float t = 0, angle = 0;
        for (int i = 0; i < design.Moves.Length; i++)
        {
            var m = design.Moves[i];
            // The curve of a key shapes the way to the next key.
            keys[^1] = keys[^1] with { Curve = m.Curve };
            t += m.Seconds;
            angle += m.Degrees;
            keys.Add(new FloatKey(t, angle));
        }
        b.Animation(RotationAnimation, t).Rotate("root", keys.ToArray());
        return b.Build();
    }

    /// <summary>
    /// A trapezoid around the given angle, 9 degrees wide at its base and 35 percent of that, 3.15
    /// degrees, at its tip. The base starts 0.04 inside the rim, leaving no gap between blocker and
    /// wheel.
    /// </summary>
    public static Vector2[] BlockerOutline(float angle)
    {
        float half = BlockerWidth * 0.5f;
        return new[]
        {
            Polar(angle - half, OuterRadius - 0.04f),
            Polar(angle + half, OuterRadius - 0.04f),
            Polar(angle + half * 0.35f, OuterRadius + BlockerLength),
            Polar(angle - half * 0.35f, OuterRadius + BlockerLength),
        };
    }

    /// <summary>The piece outline as a ring sector polygon (outer arc, then inner arc back).</summary>
    public static Vector2[] PieceOutline(WheelPieceDesign p)
    {
        var pts = new List<Vector2>();
        if (p.Width <= 60f)
        {
            // Balls only ever meet the outer edge: a straight inner edge keeps the outline convex, so
            // each piece is one physics shape instead of several (the turning wheel moves all of them
            // through the broad phase every step).
            int arc = Math.Clamp((int)MathF.Ceiling(p.Width / 8f), 2, 5);
            for (int i = 0; i <= arc; i++) pts.Add(Polar(p.Start + p.Width * i / arc, OuterRadius));
            pts.Add(Polar(p.End, InnerRadius));
            pts.Add(Polar(p.Start, InnerRadius));
            return pts.ToArray();
        }
        // Wide pieces follow the inner arc as well, so their outline is concave. A width of 90
        // gives 12 steps and 26 points.
        int steps = Math.Max(2, (int)MathF.Ceiling(p.Width / 8f));
        for (int i = 0; i <= steps; i++) pts.Add(Polar(p.Start + p.Width * i / steps, OuterRadius));
        for (int i = steps; i >= 0; i--) pts.Add(Polar(p.Start + p.Width * i / steps, InnerRadius));
        return pts.ToArray();
    }

    // ---- per-piece light and lamp skeletons ----

    static SkeletonData PieceLight(int wheel, int index, WheelPieceDesign p)
    {
        string colour = BallColors.NameOf(p.Code)!;
        string number = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var b = new SkeletonDataBuilder(TemplateName(wheel) + "_light" + number);
        b.Bone("root");
        b.Slot("light", "root").Attach("light", Shape.Ring(Vector2.Zero, InnerRadius, OuterRadius, p.Start + 0.6f, p.End - 0.6f, Color.White.WithAlpha(0.55f)))
            .Show(null);
        b.Skin(number + "_light_" + colour).Set("light", "light",
            Shape.Ring(Vector2.Zero, InnerRadius, OuterRadius + 0.06f, p.Start + 0.6f, p.End - 0.6f, Palette.Of(p.Code).Lighter(0.7f).WithAlpha(0.75f)));
        b.Skin(number + "_rotation_" + colour).Set("light", "light",
            Shape.Ring(Vector2.Zero, InnerRadius, OuterRadius, p.Start + 0.6f, p.End - 0.6f, Color.White.WithAlpha(0.0f)));
        b.Animation("light_flash", 0.45f).Attachment("light", (0f, "light"), (0.45f, null)).Alpha("light", (0f, 1f, Curve.EaseOut), (0.45f, 0f));
        b.Animation("light_off", 0.2f).Alpha("light", (0f, 1f), (0.2f, 0f)).Attachment("light", (0.2f, null));
        // The piece a lost ball met: a white outline that keeps beating, in any colour, while the loss is shown.
        b.Slot("miss", "root").Attach(MissAttachment, Shape.Line(PieceOutline(p), 0.07f, Color.White, closed: true)).Show(null);
        b.Animation(MissAnimation, 0.5f).Attachment("miss", (0f, MissAttachment))
            .Alpha("miss", (0f, 1f, Curve.EaseInOut), (0.25f, 0.3f, Curve.EaseInOut), (0.5f, 1f));
        return b.Build();
    }

    public static string LampName(int index) => "Lamp" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static SkeletonData Lamp(int wheel, string lampName, int code)
    {
        var c = Palette.Of(code);
        var b = new SkeletonDataBuilder(TemplateName(wheel) + "_" + lampName);
        b.Bone("root");
        b.Slot("halo", "root", c.WithAlpha(0f)).Attach(Shape.Circle(Vector2.Zero, 0.16f, Color.White.WithAlpha(0.5f)));
        b.Slot("bulb", "root", c.Darker(0.6f)).Attach(Shape.Circle(Vector2.Zero, 0.075f, Color.White));
        b.Animation("flash" + lampName, 0.5f)
            .Color("bulb", (0f, Color.White), (0.15f, c.Lighter(0.3f)), (0.5f, c.Darker(0.6f)))
            .Color("halo", (0f, c.WithAlpha(0.9f)), (0.5f, c.WithAlpha(0f)))
            .Scale("root", (0f, 1.6f, 1.6f, Curve.EaseOut), (0.5f, 1f, 1f));
        b.Animation("on" + lampName, 0.4f)
            .Color("bulb", (0f, Color.White), (0.4f, c.Lighter(0.25f)))
            .Color("halo", (0f, c.WithAlpha(1f)), (0.4f, c.WithAlpha(0.7f)))
            .Scale("root", (0f, 1.8f, 1.8f, Curve.BackOut), (0.4f, 1.15f, 1.15f));
        return b.Build();
    }

    // ---- the template ----

    static readonly Dictionary<int, (SkeletonData[] Lights, SkeletonData[] Lamps)> PartsCache = new();

    static (SkeletonData[] Lights, SkeletonData[] Lamps) Parts(WheelDesign design)
    {
        lock (PartsCache)
        {
            if (PartsCache.TryGetValue(design.Wheel, out var p)) return p;
            var lights = design.Pieces.Select((piece, i) => PieceLight(design.Wheel, i, piece)).ToArray();
            var lamps = design.Pieces.Select((piece, i) => Lamp(design.Wheel, LampName(i), piece.Code)).ToArray();
            p = (lights, lamps);
            PartsCache[design.Wheel] = p;
            return p;
        }
    }

    static readonly Lazy<Sprite> MissSprite = new(() => new Sprite("piece_miss", new Vector2(0.5f, 0.5f),
        Shape.Circle(Vector2.Zero, 0.2f, new Color(0.05f, 0.05f, 0.1f, 0.7f)),
        Shape.Symbol(Vector2.Zero, GlyphKind.Cross, 0.14f, Color.White)));

    public static GameObject Build(int wheel)
    {
        var design = Design(wheel);
        var (lights, lamps) = Parts(design);
        var root = new GameObject(TemplateName(wheel));
        var skel = root.AddComponent<SkeletonAnimation>();
        skel.RootMotionToTransform = true;
        skel.Initialize(Skeleton(wheel));
        var body = root.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        root.AddComponent<WheelInfo>();
        var obj = root.GetComponent<WheelInfo>()!;
        obj.StageColorCodeCount = StageTables.StageDivideColor[wheel];
        obj.StageBallCount = StageTables.StageTotalBallCount[wheel];
        obj.StageColorObjectCount = design.Pieces.Length;

        var missSprite = MissSprite.Value;

        for (int i = 0; i < design.Pieces.Length; i++)
        {
            var p = design.Pieces[i];
            string colour = BallColors.NameOf(p.Code)!;
            var piece = new GameObject("Piece" + i, root.Transform) { Tag = colour, Layer = Ball.PieceLayer };
            piece.AddComponent<PolygonCollider2D>().SetPath(0, PieceOutline(p));
            var wp = piece.AddComponent<WheelPiece>();
            wp.Color = colour;
            wp.PieceNumber = i.ToString(System.Globalization.CultureInfo.InvariantCulture);

            var light = new GameObject("Light" + i, piece.Transform);
            var ls = light.AddComponent<SkeletonAnimation>();
            ls.SortingOrder = 1;
            ls.Initialize(lights[i]);

            var miss = new GameObject("Miss" + i, piece.Transform);
            var mid = Polar(p.Middle, OuterRadius + 0.22f);
            miss.Transform.LocalPosition = new Vector3(mid, 0);
            var mr = miss.AddComponent<SpriteRenderer>();
            mr.Sprite = missSprite;
            mr.SortingOrder = 3;
            miss.AddComponent<HideAfter>().Seconds = 0.6f;
            miss.SetActive(false);
            wp.Canvas = miss;

            var lamp = new GameObject(LampName(i), root.Transform) { Tag = colour + "_A" };
            lamp.Transform.LocalPosition = new Vector3(Polar(p.Middle, LampRadius), 0);
            var lampSkel = lamp.AddComponent<SkeletonAnimation>();
            lampSkel.SortingOrder = 2;
            lampSkel.Initialize(lamps[i]);
        }
        for (int i = 0; i < design.Blockers.Length; i++)
        {
            var blocker = new GameObject("Blocker" + i, root.Transform) { Layer = Ball.BlockerLayer, Tag = "Blocker" };
            var pts = BlockerOutline(design.Blockers[i]);
            blocker.AddComponent<PolygonCollider2D>().SetPath(0, pts);
            // Drawn above the lamps, in light metal with a dark edge: it must read as "not a colour" on every piece.
            var r = blocker.AddComponent<SpriteRenderer>();
            r.Sprite = new Sprite("blocker", new Vector2(2 * (OuterRadius + BlockerLength), 2 * (OuterRadius + BlockerLength)),
                Shape.Poly(pts, Palette.Blocker),
                Shape.Line(pts, 0.03f, Palette.BlockerEdge, closed: true),
                Shape.Circle(Polar(design.Blockers[i], OuterRadius + BlockerLength * 0.4f), 0.035f, Palette.BlockerEdge));
            r.SortingOrder = 4;
        }
        return root;
    }
}

/// <summary>Hides its object a moment after it is shown (a piece's miss mark).</summary>
public sealed class HideAfter : Behaviour
{
    public float Seconds { get; set; } = 0.6f;

    public override void OnEnable()
    {
        // Drops a Hide still pending from an earlier showing, which would otherwise cut the new
        // one short.
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), Seconds);
    }

    public void Hide() => GameObject.SetActive(false);
}
