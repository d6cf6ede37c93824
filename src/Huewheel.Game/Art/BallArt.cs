/*
 * Builds the ball as a template in code: its drawing, its animations and its physics. RegisterAll
 * only hands Build to the assets; the skeleton is made by the first call that needs it and is then
 * shared by all balls through Skeleton. Build puts the body, the colliders, the skeleton and the
 * Ball behaviour on one object and hangs the drift-warning ring below it. Slot, attachment, skin
 * and animation names are plain strings that must agree between MakeSkeleton and whoever plays
 * them.
 */
using System.Collections.Immutable;
using System.Numerics;
using Huewheel.Game.Gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Physics;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Art;

/// <summary>The ball template "Ball": a body with a contact polygon and a larger tap trigger, skins per colour and the five ball animations.</summary>
public static class BallArt
{
    public const string TemplateName = "Ball";
    public const float Radius = 0.32f, TapRadius = 0.55f;
    public const int ContactSides = 12;
    public static readonly ImmutableArray<string> Animations = ["ball_idle", "ball_shooting", "ball_impact", "ball_fail", "ball_shield"];

    static SkeletonData? data;
    static readonly Lock DataGate = new();

    public static SkeletonData Skeleton()
    {
        // The lock lets the first caller build the data while others wait, so two threads cannot
        // end up with two copies.
        lock (DataGate) return data ??= MakeSkeleton();
    }

    public static void RegisterAll() => Assets.RegisterTemplate(TemplateName, Build);

    /// <summary>
    /// Shapes are listed from back to front. The solid look lays a smaller fill over the rim,
    /// shifted down by 0.015, which leaves 0.055 of rim at the top and 0.025 at the bottom.
    /// </summary>
    static Shape[] Body(int code, bool ghost)
    {
        var c = Palette.Of(code);
        if (ghost)
        {
            var ring = new Vector2[16];
            for (int i = 0; i < ring.Length; i++)
            {
                float a = i * MathF.Tau / ring.Length;
                // The ring is drawn 0.02 inside Radius so that its line, 0.04 wide, ends at about
                // the ball's edge; closed joins the last point to the first.
                ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (Radius - 0.02f);
            }
            return new[]
            {
                Shape.Circle(Vector2.Zero, Radius, c.WithAlpha(0.38f)),
                Shape.Line(ring, 0.04f, Color.White.WithAlpha(0.85f), closed: true),
                Shape.Symbol(Vector2.Zero, Palette.GlyphOf(code), 0.15f, Color.White.WithAlpha(0.9f)),
            };
        }
        return new[]
        {
            Shape.Circle(Vector2.Zero, Radius, Palette.Rim(code)),
            Shape.Circle(new Vector2(0, -0.015f), Radius - 0.04f, c),
            Shape.Circle(new Vector2(-0.09f, 0.1f), 0.08f, Color.White.WithAlpha(0.35f)),
            Shape.Symbol(Vector2.Zero, Palette.GlyphOf(code), 0.15f, Palette.GlyphInk(code)),
        };
    }

    static SkeletonData MakeSkeleton()
    {
        var b = new SkeletonDataBuilder(TemplateName);
        b.Bone("root");
        b.Bone("body", "root");
        // Effects hang on their own bone, so the impact can enlarge them without the body's scale
        // acting on them too.
        b.Bone("fx", "root");
        b.Slot("glow", "body").Attach(Shape.Circle(Vector2.Zero, Radius + 0.1f, Color.White.WithAlpha(0.2f)));
        // Colour code 0 fills the slot itself; the skins below set the same slot to their own
        // colour.
        b.Slot("body", "body").Attach(Body(0, false));
        // Show(null) keeps the slot empty until an animation attaches the shape by its name;
        // sparks and shield work the same way.
        b.Slot("burst", "fx").Attach("burst", new Shape { Kind = ShapeKind.Circle, Center = Vector2.Zero, Radius = Radius + 0.04f, Thickness = 0.06f, Color = Color.White }).Show(null);
        var sparks = new Shape[6];
        for (int i = 0; i < sparks.Length; i++)
        {
            // Six sparks stand 60 degrees apart at 0.40 from the centre, turned by 0.3 radians so
            // that none lies straight to the right.
            float a = i * MathF.Tau / sparks.Length + 0.3f;
            sparks[i] = Shape.Circle(new Vector2(MathF.Cos(a), MathF.Sin(a)) * (Radius + 0.08f), 0.035f, Color.White);
        }
        b.Slot("sparks", "fx").Attach("sparks", sparks).Show(null);
        b.Slot("shield", "root").Attach("shield", Shape.Circle(Vector2.Zero, Radius + 0.14f, Palette.Accent.WithAlpha(0.35f)),
            new Shape { Kind = ShapeKind.Circle, Center = Vector2.Zero, Radius = Radius + 0.14f, Thickness = 0.05f, Color = Palette.Accent },
            Shape.Symbol(new Vector2(0, Radius + 0.2f), GlyphKind.Shield, 0.12f, Palette.Accent)).Show(null);
        // Codes 1 to 10 must all have a name, as it becomes part of the skin name; each code gives
        // a solid skin and one ending in _ghost.
        for (int code = 1; code <= 10; code++)
        {
            string name = BallColors.NameOf(code)!;
            b.Skin("ball_" + name).Set("body", Body(code, false)).Set("glow", Shape.Circle(Vector2.Zero, Radius + 0.1f, Palette.Glow(code)));
            b.Skin("ball_" + name + "_ghost").Set("body", Body(code, true)).Set("glow", Shape.Circle(Vector2.Zero, Radius + 0.14f, Color.White.WithAlpha(0.12f)));
        }
        // Starts and ends at scale 1, so repeating it shows no jump.
        b.Animation("ball_idle", 1.2f).Scale("body", (0f, 1f, 1f, Curve.EaseInOut), (0.6f, 1.05f, 1.05f, Curve.EaseInOut), (1.2f, 1f, 1f));
        b.Animation("ball_shooting", 0.25f).Scale("body", (0f, 1.25f, 0.82f, Curve.EaseOut), (0.25f, 1f, 1f));
        // The body is gone at 0.3 s while the effects run on to 0.4 s, where the sparks have moved
        // from 0.40 to 0.96 from the centre. The null keys then empty both slots again.
        b.Animation("ball_impact", 0.4f)
            .Scale("body", (0f, 1f, 1f, Curve.EaseOut), (0.3f, 1.45f, 1.45f))
            .Alpha("body", (0f, 1f), (0.3f, 0f))
            .Alpha("glow", (0f, 1f), (0.2f, 0f))
            .Attachment("burst", (0f, "burst"), (0.4f, null))
            .Scale("fx", (0f, 1f, 1f, Curve.EaseOut), (0.4f, 2.4f, 2.4f))
            .Alpha("burst", (0f, 1f), (0.4f, 0f))
            .Attachment("sparks", (0f, "sparks"), (0.4f, null))
            .Alpha("sparks", (0f, 1f), (0.15f, 1f), (0.4f, 0f));
        // The swings shrink from 0.07 to 0.04 and are back at zero by 0.3 s, while the grey tint
        // lasts to the end.
        b.Animation("ball_fail", 0.5f)
            .Color("body", (0f, Color.White), (0.08f, new Color(0.55f, 0.55f, 0.6f)), (0.5f, new Color(0.6f, 0.6f, 0.65f)))
            .Translate("body", (0f, 0f, 0f), (0.06f, 0.07f, 0f), (0.12f, -0.07f, 0f), (0.18f, 0.05f, 0f), (0.24f, -0.04f, 0f), (0.3f, 0f, 0f));
        // Scaling the root makes the whole ball settle from 1.15 along with the shield.
        b.Animation("ball_shield", 1f)
            .Attachment("shield", (0f, "shield"), (1f, null))
            .Alpha("shield", (0f, 1f), (0.7f, 1f), (1f, 0f))
            .Scale("root", (0f, 1.15f, 1.15f, Curve.EaseOut), (0.3f, 1f, 1f));
        return b.Build();
    }

    /// <summary>
    /// The corners lie on Radius, so the flat sides come closer: 0.32 times the cosine of 15
    /// degrees is about 0.309 at the middle of a side.
    /// </summary>
    public static Vector2[] ContactOutline()
    {
        var pts = new Vector2[ContactSides];
        for (int i = 0; i < ContactSides; i++)
        {
            float a = i * MathF.Tau / ContactSides;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius;
        }
        return pts;
    }

    public static GameObject Build()
    {
        var g = new GameObject(TemplateName) { Layer = Ball.BallLayer };
        var rb = g.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Dynamic;
        rb.Mass = 1f;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        // Contacts cannot spin the ball, so its symbol stays upright.
        rb.FreezeRotation = true;
        // Fast shots against thin pieces: no contact may be missed at any frame rate.
        rb.CollisionDetectionMode = CollisionDetectionMode2D.Continuous;
        g.AddComponent<PolygonCollider2D>().SetPath(0, ContactOutline());
        var tap = g.AddComponent<CircleCollider2D>();
        tap.Radius = TapRadius;
        // As a trigger the wider circle can overlap neighbouring balls without pushing them; only
        // the polygon collides.
        tap.IsTrigger = true;
        var skel = g.AddComponent<SkeletonAnimation>();
        skel.SortingOrder = 5;
        skel.Initialize(Skeleton());
        g.AddComponent<Ball>();
        var warn = new GameObject("DriftWarning", g.Transform) { Layer = Ball.BallLayer };
        var ring = warn.AddComponent<SkeletonAnimation>();
        ring.SortingOrder = 6;
        // The drift-warning skeleton must be loadable by the time a ball is built.
        ring.Initialize(Assets.Load<SkeletonData>(FeelArt.DriftWarning)!);
        warn.SetActive(false);
        // The behaviour sits on the ball and not on the ring's object, so it stays active while
        // the ring is switched off.
        g.AddComponent<DriftWarning>().Ring = ring;
        return g;
    }
}
