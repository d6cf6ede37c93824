using System.Numerics;
using Huewheel.Platform.Engine;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Settings = nkast.Aether.Physics2D.Settings;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Huewheel.Platform.Physics;

/// <summary>
/// The physics of one scene: keeps the bodies and fixtures in step with the objects' transforms,
/// steps the simulation and hands begin-contacts to behaviours after each step.
/// </summary>
public sealed class PhysicsWorld
{
    struct Pending
    {
        public Collider2D A, B;
        public Vector2 VelocityA, VelocityB, Normal, P0, P1;
        public int Points;
        public bool Trigger;
    }

    const float PoseEpsilon = 1e-5f;
    const float RayLimit = 1e5f;
    const float Friction = 0.4f;

    readonly Scene scene;
    readonly World world;
    readonly SweptBroadPhase broadPhase = new();
    // Lists the steps fill are made with room for a busy stage, so they do not grow in play (the
    // busiest seen: 94 contacts, 6 bodies; a step begins far fewer contacts than there are). The
    // lists of bodies and colliders likewise, so a ball dealt in play adds to them without growing them.
    const int BusyBodies = 64, BusyEvents = 64;
    readonly List<Rigidbody2D> bodies = new(BusyBodies);
    readonly List<Collider2D> colliders = new(BusyBodies);
    readonly List<Pending> pending = new(BusyEvents);
    readonly List<Behaviour> receivers = new(16);
    // Spare fixtures, and the buffers shapes are built in, are the thread's, not the world's: a
    // stage's first deals take the fixtures the last stage's balls left behind instead of making new
    // ones. A spare belongs to no body, and the buffers are used within a call.
    sealed class Kept
    {
        public readonly ShapeBuffer ShapeScratch = new();
        // Convex hulls of the pieces being set in place, and the index buffer their wrapping uses.
        public readonly List<Vertices> HullScratch = Enumerable.Range(0, 4).Select(_ => new Vertices(Settings.MaxPolygonVertices)).ToList();
        public int[] HullIndices = new int[16];
        // Fixtures of colliders gone or rebuilt, handed to the next shape of the same kind and size (a
        // dealt ball takes the fixtures of the last one that left).
        public readonly List<Fixture> SpareFixtures = new(MaxSpareFixtures);
    }
    [ThreadStatic] static Kept? threadKept;
    readonly Kept kept = threadKept ??= new Kept();
    ShapeBuffer ShapeScratch => kept.ShapeScratch;
    List<Vertices> HullScratch => kept.HullScratch;
    List<Fixture> SpareFixtures => kept.SpareFixtures;
    const int MaxSpareFixtures = 256;
    readonly List<Collider2D> queryScratch = new();
    readonly QueryReportFixtureDelegate pointQuery, triggerQuery;
    readonly RayCastReportFixtureDelegate rayQuery;
    // Trigger pairs overlapping after the last step (in the order found), and the pass being made now.
    List<(Collider2D A, Collider2D B)> triggerPairs = new(BusyEvents), triggerFound = new(BusyEvents);
    HashSet<(Collider2D A, Collider2D B)> triggerSet = new(BusyEvents), triggerFoundSet = new(BusyEvents);
    Collider2D? triggerOwner;
    Fixture? triggerFixture;
    int matrixVersion;
    long pairIds;
    bool stepping;

    // state of the running query (the callbacks are made once, so queries allocate nothing)
    AVec queryPoint;
    int queryMask;
    List<Collider2D>? queryInto;
    Collider2D? rayHit;
    float rayFraction;
    AVec rayPoint, rayNormal;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        world = new World(broadPhase) { Gravity = AVec.Zero };
        broadPhase.Attach(world);
        matrixVersion = Physics2D.MatrixVersion;
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        pointQuery = OnPointQuery;
        rayQuery = OnRayQuery;
        triggerQuery = OnTriggerCandidate;
        // Triggers are found by our own pass after each step: the engine's sensor test allocates on every step.
        world.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
    }

    public Scene Scene => scene;
    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    // ---- registration ----

    internal void AddBody(Rigidbody2D rb)
    {
        if (rb.body != null) return;
        ReadPose(rb.Transform, out var pos, out var rot);
        var b = world.CreateBody(new AVec(pos.X, pos.Y), rot * Rigidbody2D.Rad, Rigidbody2D.ToAether(rb.BodyType));
        b.Tag = rb;
        rb.body = b;
        rb.world = this;
        rb.Configure(b);
        rb.fresh = true;
        rb.syncedPos = pos;
        rb.syncedRot = rot;
        bodies.Add(rb);
        edits++;
        structure++;
        ApplyMass(rb);
        // Colliders on and below this object move over to it.
        for (int i = 0; i < colliders.Count; i++) Resolve(colliders[i]);
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        if (rb.body == null) return;
        rb.Capture();
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].owner == rb) Detach(colliders[i]);
        world.Remove(rb.body);
        rb.body = null;
        rb.world = null;
        rb.driven = false;
        bodies.Remove(rb);
        edits++;
        structure++;
        for (int i = 0; i < colliders.Count; i++) if (colliders[i].anchor == null) Resolve(colliders[i]);
    }

    internal void AddCollider(Collider2D c)
    {
        if (c.registered) return;
        c.registered = true;
        if (c.pairId == 0) c.pairId = ++pairIds;
        c.world = this;
        c.shapeDirty = true;
        colliders.Add(c);
        edits++;
        structure++;
        Resolve(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (!c.registered) return;
        Detach(c);
        ForgetTriggerPairs(c);
        if (c.ownBody != null) { world.Remove(c.ownBody); c.ownBody = null; }
        c.registered = false;
        c.world = null;
        colliders.Remove(c);
        edits++;
        structure++;
    }

    internal int CountColliders(Rigidbody2D rb)
    {
        int n = 0;
        for (int i = 0; i < colliders.Count; i++) if (colliders[i].owner == rb) n++;
        return n;
    }

    /// <summary>Re-applies the layer filter at once (a ball that changes layer on a shot).</summary>
    internal void Refilter(Collider2D c)
    {
        edits++;
        for (int i = 0; i < c.fixtures.Count; i++) Filter(c, c.fixtures[i]);
        if (c.anchor != null) Wake(c.anchor);
    }

    // A resting body sleeps; anything that may start a contact (a move, a new shape, a new filter) wakes it.
    static void Wake(Body b)
    {
        if (b.BodyType != BodyType.Static && !b.Awake) b.Awake = true;
    }

    static void Filter(Collider2D c, Fixture f)
    {
        int layer = c.GameObject.Layer;
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = (Category)unchecked((int)Physics2D.MaskOf(layer));
    }

    internal void ApplyMass(Rigidbody2D rb)
    {
        var b = rb.body;
        rb.massDirty = false;
        if (b == null || rb.BodyType != RigidbodyType2D.Dynamic) return;
        b.ResetMassData();
        float m0 = b.Mass, i0 = b.Inertia;
        b.Mass = rb.Mass;
        if (m0 > 0 && i0 > 0 && !rb.FreezeRotation) b.Inertia = i0 * rb.Mass / m0;
    }

    internal void Teleport(Rigidbody2D rb)
    {
        edits++;
        if (rb.body == null || stepping) return;
        ReadPose(rb.Transform, out var pos, out var rot);
        Place(rb.body, new AVec(pos.X, pos.Y), rot * Rigidbody2D.Rad);
        Wake(rb.body);
        rb.syncedPos = pos;
        rb.syncedRot = rot;
    }

    // ---- keeping bodies and fixtures in step with the transforms ----

    bool placedSinceStep;

    // Aether's SetTransform looks for new contacts over the whole broad phase at every call; the
    // turning wheel places twenty-odd bodies a step. Contacts only matter to the step, so they are
    // looked for once, just before it.
    void Place(Body b, AVec at, float angle)
    {
        b.SetTransformIgnoreContacts(ref at, angle);
        placedSinceStep = true;
    }

    static void ReadPose(Transform t, out Vector2 pos, out float rot)
    {
        var p = t.Position;
        pos = new Vector2(p.X, p.Y);
        rot = t.Rotation;
    }

    static Matrix3x2 Frame(Vector2 pos, float rotDeg) => Matrix3x2.CreateRotation(rotDeg * Rigidbody2D.Rad) * Matrix3x2.CreateTranslation(pos);

    static bool Near(in Matrix3x2 a, in Matrix3x2 b)
        => MathF.Abs(a.M11 - b.M11) <= PoseEpsilon && MathF.Abs(a.M12 - b.M12) <= PoseEpsilon
        && MathF.Abs(a.M21 - b.M21) <= PoseEpsilon && MathF.Abs(a.M22 - b.M22) <= PoseEpsilon
        && MathF.Abs(a.M31 - b.M31) <= PoseEpsilon && MathF.Abs(a.M32 - b.M32) <= PoseEpsilon;

    static bool SamePose(Vector2 p, float r, Vector2 q, float s)
        => MathF.Abs(p.X - q.X) <= PoseEpsilon && MathF.Abs(p.Y - q.Y) <= PoseEpsilon && MathF.Abs(WrapDegrees(r - s)) <= 1e-3f;

    static float WrapDegrees(float d)
    {
        d %= 360f;
        if (d > 180f) d -= 360f; else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Finds the collider's body and rebuilds its fixtures when the body, shape or relative pose changed.</summary>
    void Resolve(Collider2D c)
    {
        // Nothing it rests on moved and no body or collider came or went: it stands as it was resolved.
        if (!c.shapeDirty && c.resolvedStructure == structure && !c.Transform.ChangedSince(c.resolvedAt)) return;
        long stamp = Interlocked.Read(ref Transform.writes);
        // On a body, nothing between it and the body changed and the body's world scale as it was: its
        // place on the body stands, wherever the body went (the wheel's pieces as it turns).
        if (!c.shapeDirty && c.resolvedStructure == structure && c.owner is { body: { } held } owner && c.anchor == held
            && !c.Transform.ChangedBelow(owner.Transform, c.resolvedAt) && SameScale(owner.Transform.LocalToWorld, c.resolvedScale))
        {
            c.resolvedAt = stamp;
            return;
        }
        var rb = c.FindOwner();
        ReadPose(rb != null ? rb.Transform : c.Transform, out var pos, out var rot);
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(rot)) return;
        Matrix3x2.Invert(Frame(pos, rot), out var inv);
        var rel = c.Transform.LocalToWorld * inv;
        bool attachedRight = rb != null ? c.owner == rb && c.anchor == rb.body : c.owner == null && c.anchor != null && c.anchor == c.ownBody;
        if (!attachedRight || c.shapeDirty) Rebuild(c, rb, rel, pos, rot);
        else if (!Near(rel, c.builtRelative))
        {
            // Scaled or moved against its body (the wheel growing in at a stage's start): the same
            // fixtures take the new shape, so no contact ends and no proxy leaves the broad phase.
            if (!Reshape(c, rb, rel, pos, rot)) Rebuild(c, rb, rel, pos, rot);
        }
        else if (rb == null && c.ownBody != null && !SamePose(pos, rot, c.ownPos, c.ownRot))
        {
            Place(c.ownBody, new AVec(pos.X, pos.Y), rot * Rigidbody2D.Rad);
            c.ownPos = pos;
            c.ownRot = rot;
        }
        c.resolvedAt = stamp;
        c.resolvedStructure = structure;
        c.resolvedScale = rb != null ? ScaleOf(rb.Transform.LocalToWorld) : float.NaN;
    }

    // The square of a world matrix's scale when it only turns, moves and scales evenly (no mirror, no
    // skew): then a collider's place on its body depends on nothing else of the body's. NaN otherwise.
    static float ScaleOf(in Matrix3x2 m)
    {
        float a = m.M11 * m.M11 + m.M12 * m.M12, b = m.M21 * m.M21 + m.M22 * m.M22;
        float det = m.M11 * m.M22 - m.M12 * m.M21, dot = m.M11 * m.M21 + m.M12 * m.M22;
        if (!(det > 0) || MathF.Abs(a - b) > 1e-6f * a || MathF.Abs(dot) > 1e-6f * a || !float.IsFinite(det)) return float.NaN;
        return det;
    }

    static bool SameScale(in Matrix3x2 m, float scale) => MathF.Abs(ScaleOf(m) - scale) <= 1e-6f * scale;

    void Detach(Collider2D c)
    {
        ClearTouching(c);
        var a = c.anchor;
        if (a != null && a.World == world)
            for (int i = 0; i < c.fixtures.Count; i++)
            {
                var f = c.fixtures[i];
                a.Remove(f);
                if (f.Body == null && SpareFixtures.Count < MaxSpareFixtures)
                {
                    f.Tag = null;
                    SpareFixtures.Add(f);
                }
            }
        c.fixtures.Clear();
        c.owner = null;
        c.anchor = null;
    }

    void Rebuild(Collider2D c, Rigidbody2D? rb, in Matrix3x2 rel, Vector2 pos, float rot)
    {
        var oldOwner = c.owner;
        Detach(c);
        if (oldOwner != null && oldOwner != rb) ApplyMass(oldOwner);
        if (rb != null)
        {
            if (c.ownBody != null) { world.Remove(c.ownBody); c.ownBody = null; }
            c.owner = rb;
            c.anchor = rb.body;
        }
        else
        {
            var at = new AVec(pos.X, pos.Y);
            if (c.ownBody == null)
            {
                c.ownBody = world.CreateBody(at, rot * Rigidbody2D.Rad, BodyType.Static);
                c.ownBody.Tag = c;
                // Continuous bodies sweep against it; the rest need no sweep.
                c.ownBody.IgnoreCCD = true;
            }
            else Place(c.ownBody, at, rot * Rigidbody2D.Rad);
            c.ownPos = pos;
            c.ownRot = rot;
            c.anchor = c.ownBody;
        }
        c.builtRelative = rel;
        c.shapeDirty = false;
        ShapeScratch.Clear();
        c.BuildShapes(rel, ShapeScratch);
        var anchor = c.anchor!;
        // Room for a hull per piece now, as the collider is made: reshaping it in play (the wheel
        // growing in) then finds them all.
        Hull(Math.Max(ShapeScratch.PolygonCount - 1, 0));
        var hull = Hull(0);
        for (int i = 0; i < ShapeScratch.PolygonCount; i++)
        {
            var v = ShapeScratch.Polygon(i);
            try
            {
                Polygons.EngineHull(v, hull, ref kept.HullIndices);
                var spare = TakeSpare(ShapeType.Polygon, hull.Count);
                if (spare != null) Polygons.SetInPlace((PolygonShape)spare.Shape, hull);
                AddFixture(c, anchor, spare ?? new Fixture(new PolygonShape(v, 1f)));
            }
            catch (Exception e) { Log.Warning(c.GetType().Name + " on " + c.Name + ": a piece was rejected (" + e.Message + ")"); }
        }
        foreach (var (center, radius) in ShapeScratch.Circles)
        {
            var spare = TakeSpare(ShapeType.Circle, 0);
            if (spare != null) SetCircle((CircleShape)spare.Shape, center, radius);
            AddFixture(c, anchor, spare ?? new Fixture(new CircleShape(radius, 1f) { Position = new AVec(center.X, center.Y) }));
        }
        if (rb != null)
        {
            // New fixtures have boxes for where they stand only.
            rb.coveredStructure = -1;
            ApplyMass(rb);
        }
        Wake(anchor);
    }

    static void SetCircle(CircleShape shape, Vector2 center, float radius)
    {
        shape.Radius = radius;
        shape.Position = new AVec(center.X, center.Y);
    }

    Vertices Hull(int i)
    {
        while (HullScratch.Count <= i) HullScratch.Add(new Vertices(Settings.MaxPolygonVertices));
        return HullScratch[i];
    }

    Fixture? TakeSpare(ShapeType type, int vertexCount)
    {
        for (int i = SpareFixtures.Count - 1; i >= 0; i--)
        {
            var f = SpareFixtures[i];
            if (f.Shape.ShapeType != type || (f.Shape is PolygonShape p && p.Vertices.Count != vertexCount)) continue;
            SpareFixtures[i] = SpareFixtures[^1];
            SpareFixtures.RemoveAt(SpareFixtures.Count - 1);
            return f;
        }
        return null;
    }

    /// <summary>
    /// Gives the collider's fixtures the shapes it has now in place, when its pieces stay the same
    /// kinds and sizes; false (nothing changed) when they do not and it must be built anew.
    /// </summary>
    bool Reshape(Collider2D c, Rigidbody2D? rb, in Matrix3x2 rel, Vector2 pos, float rot)
    {
        ShapeScratch.Clear();
        c.BuildShapes(rel, ShapeScratch);
        var fixtures = c.fixtures;
        int polygons = ShapeScratch.PolygonCount;
        if (polygons + ShapeScratch.Circles.Count != fixtures.Count) return false;
        for (int i = 0; i < polygons; i++)
        {
            var hull = Hull(i);
            Polygons.EngineHull(ShapeScratch.Polygon(i), hull, ref kept.HullIndices);
            if (fixtures[i].Shape is not PolygonShape p || p.Vertices.Count != hull.Count) return false;
        }
        for (int i = polygons; i < fixtures.Count; i++)
            if (fixtures[i].Shape is not CircleShape) return false;
        for (int i = 0; i < polygons; i++) Polygons.SetInPlace((PolygonShape)fixtures[i].Shape, HullScratch[i]);
        for (int i = polygons; i < fixtures.Count; i++)
        {
            var (center, radius) = ShapeScratch.Circles[i - polygons];
            SetCircle((CircleShape)fixtures[i].Shape, center, radius);
        }
        c.builtRelative = rel;
        var anchor = c.anchor!;
        if (rb == null && !SamePose(pos, rot, c.ownPos, c.ownRot))
        {
            Place(anchor, new AVec(pos.X, pos.Y), rot * Rigidbody2D.Rad);
            c.ownPos = pos;
            c.ownRot = rot;
        }
        // The broad phase's boxes brought up to shapes changed in place (the body stays where it is).
        else EngineInternals.SynchronizeFixtures(anchor);
        if (rb != null)
        {
            rb.coveredStructure = -1;
            ApplyMass(rb);
        }
        Wake(anchor);
        return true;
    }

    void AddFixture(Collider2D c, Body anchor, Fixture f)
    {
        anchor.Add(f);
        f.Tag = c;
        f.IsSensor = c.IsTrigger;
        f.Friction = Friction;
        f.Restitution = 0;
        Filter(c, f);
        c.fixtures.Add(f);
    }

    /// <summary>Brings bodies and fixtures up to date; with a step length, kinematic bodies moved by their transform are driven by velocity.</summary>
    void Sync(float dt)
    {
        if (matrixVersion != Physics2D.MatrixVersion)
        {
            matrixVersion = Physics2D.MatrixVersion;
            for (int i = 0; i < colliders.Count; i++) Refilter(colliders[i]);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            ReadPose(rb.Transform, out var pos, out var rot);
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(rot)) continue;
            bool moved = !SamePose(pos, rot, rb.syncedPos, rb.syncedRot);
            bool kinematic = rb.BodyType == RigidbodyType2D.Kinematic;
            if (rb.fresh || (moved && !kinematic))
            {
                Place(b, new AVec(pos.X, pos.Y), rot * Rigidbody2D.Rad);
                Wake(b);
                rb.syncedPos = pos;
                rb.syncedRot = rot;
                moved = false;
            }
            if (dt <= 0 || rb.BodyType == RigidbodyType2D.Static) continue;
            var bodyPos = Rigidbody2D.FromA(b.Position);
            float bodyRot = b.Rotation * Rigidbody2D.Deg;
            Vector2 targetPos = bodyPos;
            float targetRot = bodyRot;
            bool drive = false;
            rb.drivenByTransform = false;
            if (moved && kinematic)
            {
                targetPos = pos; targetRot = rot; drive = true;
                rb.drivenByTransform = true;
            }
            if (rb.hasMove) { targetPos = rb.movePos; drive = true; rb.hasMove = false; rb.drivenByTransform = false; }
            if (rb.hasMoveRotation) { targetRot = rb.moveRot; drive = true; rb.hasMoveRotation = false; rb.drivenByTransform = false; }
            if (!drive) continue;
            rb.savedVelocity = Rigidbody2D.FromA(b.LinearVelocity);
            rb.savedAngular = b.AngularVelocity * Rigidbody2D.Deg;
            b.LinearVelocity = Rigidbody2D.ToA((targetPos - bodyPos) / dt);
            b.AngularVelocity = WrapDegrees(targetRot - bodyRot) * Rigidbody2D.Rad / dt;
            rb.driven = true;
        }
        for (int i = 0; i < colliders.Count; i++) Resolve(colliders[i]);
    }

    // What the last query's sync saw: while no transform, body or collider changed since, a query
    // needs none (the built-in player asks hundreds of times a frame).
    long queryTransformWrites = -1, edits, queryEdits = -1;
    int queryMatrixVersion = -1;

    /// <summary>A body or collider changed in a way the next query must see.</summary>
    internal void Edited()
    {
        edits++;
        structure++;
    }

    // Counts bodies and colliders coming, going or changing: a collider resolved since stands while it holds.
    long structure;

    /// <summary>Queries see the transforms as game code left them (kinematic bodies catch up at the next step).</summary>
    internal void SyncForQuery()
    {
        if (stepping) return;
        if (Transform.writes == queryTransformWrites && edits == queryEdits && Physics2D.MatrixVersion == queryMatrixVersion) return;
        Sync(0);
        queryTransformWrites = Transform.writes;
        queryEdits = edits;
        queryMatrixVersion = Physics2D.MatrixVersion;
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        if (dt <= 0) return;
        edits++;
        Sync(dt);
        lastStepLength = dt;
        broadPhase.StepLength = dt;
        pending.Clear();
        stepping = true;
        try
        {
            WidenTurning(dt);
            if (placedSinceStep)
            {
                placedSinceStep = false;
                EngineInternals.FindNewContacts(world.ContactManager);
            }
            world.Step(dt);
        }
        catch (Exception e) { Log.Exception(e, "physics step failed"); }
        finally { stepping = false; }
        FindTriggerOverlaps();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.fresh = false;
            var b = rb.body!;
            if (rb.BodyType == RigidbodyType2D.Static) continue;
            bool wasDriven = rb.driven;
            if (rb.driven)
            {
                rb.driven = false;
                b.LinearVelocity = Rigidbody2D.ToA(rb.savedVelocity);
                b.AngularVelocity = rb.savedAngular * Rigidbody2D.Rad;
            }
            if (rb.drivenByTransform)
            {
                // The transform already holds the pose the body was driven to.
                rb.drivenByTransform = false;
                continue;
            }
            bool write = rb.BodyType == RigidbodyType2D.Dynamic || wasDriven || b.LinearVelocity.LengthSquared() > 0 || b.AngularVelocity != 0;
            if (!write) continue;
            var t = rb.Transform;
            var z = t.Position.Z;
            var fromPos = rb.syncedPos;
            float fromRot = rb.syncedRot;
            t.Position = new Vector3(b.Position.X, b.Position.Y, z);
            t.Rotation = b.Rotation * Rigidbody2D.Deg;
            ReadPose(t, out rb.syncedPos, out rb.syncedRot);
            rb.stepFromPos = fromPos;
            rb.stepFromRot = fromRot;
            rb.stepToPos = rb.syncedPos;
            rb.stepToRot = rb.syncedRot;
            rb.stepPose = rb.BodyType == RigidbodyType2D.Dynamic;
        }
        Dispatch();
    }

    // ---- turning bodies in the broad phase ----

    /// <summary>
    /// Before a step: the fixtures of a kinematic body turning on the spot (the wheel) get boxes in the
    /// broad phase that hold them at every angle, so turning never moves them there. Left alone, the
    /// engine takes each fixture on the rim out of its tree and puts it back every step or two, pairing
    /// and sorting it against everything near it each time (most of a late stage's step). A ball inside
    /// the wheel's square pairs with all its pieces; contacts only touch where the shapes do, as before.
    /// </summary>
    void WidenTurning(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.BodyType != RigidbodyType2D.Kinematic) continue;
            var b = rb.body!;
            float turn = b.AngularVelocity * dt;
            if (turn == 0f || !b.Enabled || b.LinearVelocity != AVec.Zero) continue;
            // Given once while the body stands where it is and its fixtures stay as they are; a box that
            // no longer holds its fixture (the body moved) is moved by the engine as before.
            if (rb.coveredStructure == structure && b.Position == rb.coveredAt) continue;
            WidenAll(b);
            rb.coveredStructure = structure;
            rb.coveredAt = b.Position;
        }
    }

    /// <summary>The box the broad phase keeps for a fixture (tests look at it).</summary>
    internal void FatBox(Fixture f, out AABB box) => world.ContactManager.BroadPhase.GetFatAABB(f.Proxies[0].ProxyId, out box);

    void WidenAll(Body b)
    {
        var broadPhase = world.ContactManager.BroadPhase;
        var at = b.Position;
        var fixtures = b.FixtureList;
        for (int k = 0; k < fixtures.Count; k++)
        {
            var f = fixtures[k];
            if (f.ProxyCount != 1) continue;
            float reach = 0f;
            if (f.Shape is PolygonShape p)
                for (int i = 0; i < p.Vertices.Count; i++) reach = MathF.Max(reach, p.Vertices[i].Length());
            else if (f.Shape is CircleShape c) reach = c.Position.Length();
            reach += f.Shape.Radius + 1e-4f;
            var box = new AABB(new AVec(at.X - reach, at.Y - reach), new AVec(at.X + reach, at.Y + reach));
            broadPhase.MoveProxy(f.Proxies[0].ProxyId, ref box, AVec.Zero);
        }
        placedSinceStep = true;
    }

    // ---- drawing between steps ----

    float lastStepLength;
    bool drawPoses;

    /// <summary>
    /// How far the engine's time has gone past the last step, in steps (0..1): what is drawn now lies
    /// that far between the poses before and after it.
    /// </summary>
    public float StepFraction
    {
        get
        {
            if (!(lastStepLength > 0)) return 1f;
            return (float)Math.Clamp(Time.fixedRemainder / lastStepLength, 0, 1);
        }
    }

    /// <summary>
    /// Puts every moving body's object where it is between the last two steps, for drawing: at 60
    /// frames a second over 50 steps a second a flight would otherwise stand still one frame in six.
    /// <see cref="EndDrawPoses"/> puts them back; game code never sees these poses.
    /// </summary>
    public void BeginDrawPoses()
    {
        if (drawPoses) return;
        drawPoses = true;
        float f = StepFraction;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.drawMoved = false;
            if (!rb.stepPose || rb.BodyType != RigidbodyType2D.Dynamic || f >= 1f) continue;
            var t = rb.Transform;
            ReadPose(t, out var pos, out var rot);
            // Moved by game code since the step (placed, reset): drawn where it is.
            if (!SamePose(pos, rot, rb.stepToPos, rb.stepToRot)) continue;
            rb.drawSavedPos = t.LocalPosition;
            rb.drawSavedRot = t.LocalRotation;
            rb.drawMoved = true;
            var at = Vector2.Lerp(rb.stepFromPos, rb.stepToPos, f);
            t.Position = new Vector3(at, t.Position.Z);
            t.Rotation = rb.stepFromRot + WrapDegrees(rb.stepToRot - rb.stepFromRot) * f;
        }
    }

    public void EndDrawPoses()
    {
        if (!drawPoses) return;
        drawPoses = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.drawMoved) continue;
            rb.drawMoved = false;
            rb.Transform.LocalPosition = rb.drawSavedPos;
            rb.Transform.LocalRotation = rb.drawSavedRot;
        }
    }

    internal void Clear()
    {
        for (int i = colliders.Count - 1; i >= 0; i--) RemoveCollider(colliders[i]);
        for (int i = bodies.Count - 1; i >= 0; i--) RemoveBody(bodies[i]);
        world.Clear();
        pending.Clear();
        triggerPairs.Clear();
        triggerSet.Clear();
    }

    // ---- triggers ----

    void FindTriggerOverlaps()
    {
        triggerFound.Clear();
        triggerFoundSet.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsTrigger || !Live(c)) continue;
            triggerOwner = c;
            for (int k = 0; k < c.fixtures.Count; k++)
            {
                var f = c.fixtures[k];
                // A body that is not simulated has left the broad phase.
                if (f.ProxyCount == 0 || !f.Body.Enabled) continue;
                triggerFixture = f;
                // Where the shape stands now: the engine's copy of a fixture's box is the one it was made with.
                f.Body.GetTransform(out AXf xf);
                f.Shape.ComputeAABB(out var box, ref xf, 0);
                world.QueryAABB(triggerQuery, ref box);
            }
        }
        triggerOwner = null;
        triggerFixture = null;
        for (int i = 0; i < triggerFound.Count; i++)
        {
            var pair = triggerFound[i];
            if (!triggerSet.Contains(pair)) pending.Add(new Pending { A = pair.A, B = pair.B, Trigger = true });
        }
        (triggerPairs, triggerFound) = (triggerFound, triggerPairs);
        (triggerSet, triggerFoundSet) = (triggerFoundSet, triggerSet);
    }

    bool OnTriggerCandidate(Fixture g)
    {
        var f = triggerFixture!;
        var own = triggerOwner!;
        if (g.Tag is not Collider2D other || other == own || g.Body == f.Body || !Live(other)) return true;
        // As with solid contacts: one side must be a dynamic body, and the layers must meet.
        if (f.Body.BodyType != BodyType.Dynamic && g.Body.BodyType != BodyType.Dynamic) return true;
        if ((f.CollidesWith & g.CollisionCategories) == 0 || (g.CollidesWith & f.CollisionCategories) == 0) return true;
        var key = own.pairId < other.pairId ? (own, other) : (other, own);
        if (triggerFoundSet.Contains(key) || !Overlap(f, g)) return true;
        triggerFoundSet.Add(key);
        triggerFound.Add(key);
        return true;
    }

    static bool Overlap(Fixture f, Fixture g)
    {
        f.Body.GetTransform(out AXf xf);
        g.Body.GetTransform(out AXf xg);
        var m = new Manifold();
        switch (f.Shape, g.Shape)
        {
            case (CircleShape a, CircleShape b): Collision.CollideCircles(ref m, a, ref xf, b, ref xg); break;
            case (PolygonShape a, CircleShape b): Collision.CollidePolygonAndCircle(ref m, a, ref xf, b, ref xg); break;
            case (CircleShape a, PolygonShape b): Collision.CollidePolygonAndCircle(ref m, b, ref xg, a, ref xf); break;
            case (PolygonShape a, PolygonShape b): Collision.CollidePolygons(ref m, a, ref xf, b, ref xg); break;
            default: return false;
        }
        return m.PointCount > 0;
    }

    void ForgetTriggerPairs(Collider2D c)
    {
        for (int i = triggerPairs.Count - 1; i >= 0; i--)
        {
            var p = triggerPairs[i];
            if (p.A != c && p.B != c) continue;
            triggerPairs.RemoveAt(i);
            triggerSet.Remove(p);
        }
    }

    // ---- contacts ----

    bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        if (!AddTouch(a, b)) return true;
        var e = new Pending { A = a, B = b };
        contact.GetWorldManifold(out var normal, out var points);
        e.Points = Math.Min(contact.Manifold.PointCount, 2);
        e.Normal = Rigidbody2D.FromA(normal);
        if (e.Points > 0) e.P0 = Rigidbody2D.FromA(points[0]);
        if (e.Points > 1) e.P1 = Rigidbody2D.FromA(points[1]);
        var at = e.Points > 0 ? points[0] : contact.FixtureB.Body.Position;
        e.VelocityA = Rigidbody2D.FromA(contact.FixtureA.Body.GetLinearVelocityFromWorldPoint(ref at));
        e.VelocityB = Rigidbody2D.FromA(contact.FixtureB.Body.GetLinearVelocityFromWorldPoint(ref at));
        pending.Add(e);
        return true;
    }

    void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b) RemoveTouch(a, b);
    }

    static int IndexOf(List<(Collider2D Other, int Count)> l, Collider2D c)
    {
        for (int i = 0; i < l.Count; i++) if (l[i].Other == c) return i;
        return -1;
    }

    // True when the pair starts touching (the first of its fixture pairs).
    static bool AddTouch(Collider2D a, Collider2D b)
    {
        int i = IndexOf(a.touching, b);
        if (i >= 0)
        {
            a.touching[i] = (b, a.touching[i].Count + 1);
            int j = IndexOf(b.touching, a);
            if (j >= 0) b.touching[j] = (a, b.touching[j].Count + 1);
            return false;
        }
        a.touching.Add((b, 1));
        b.touching.Add((a, 1));
        return true;
    }

    static void RemoveTouch(Collider2D a, Collider2D b)
    {
        int i = IndexOf(a.touching, b);
        if (i < 0) return;
        int n = a.touching[i].Count - 1;
        int j = IndexOf(b.touching, a);
        if (n <= 0)
        {
            a.touching.RemoveAt(i);
            if (j >= 0) b.touching.RemoveAt(j);
        }
        else
        {
            a.touching[i] = (b, n);
            if (j >= 0) b.touching[j] = (a, n);
        }
    }

    static void ClearTouching(Collider2D c)
    {
        foreach (var (other, _) in c.touching)
        {
            int j = IndexOf(other.touching, c);
            if (j >= 0) other.touching.RemoveAt(j);
        }
        c.touching.Clear();
    }

    static bool Live(Collider2D c) => c.registered && !c.destroyed && c.Enabled && c.GameObject.ActiveInHierarchy;

    void Dispatch()
    {
        // Callbacks may change bodies and colliders: the step is over and the world is unlocked.
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            if (!Live(e.A) || !Live(e.B)) continue;
            if (e.Trigger)
            {
                SendTrigger(e.A, e.B);
                SendTrigger(e.B, e.A);
                continue;
            }
            // Nothing is made for a side with no behaviour to hear it (the bare walls of a stage).
            if (HasReceivers(e.A)) SendCollision(e.A, Fill(e, e.A, e.B, e.VelocityB - e.VelocityA, -e.Normal));
            if (HasReceivers(e.B)) SendCollision(e.B, Fill(e, e.B, e.A, e.VelocityA - e.VelocityB, e.Normal));
        }
        pending.Clear();
    }

    // One collision and one points array per count, reused for every callback: a receiver reads them
    // during its call (nothing in play keeps them), so play makes no garbage per contact.
    readonly Collision2D reusedCollision = new();
    readonly ContactPoint2D[][] reusedPoints = { Array.Empty<ContactPoint2D>(), new ContactPoint2D[1], new ContactPoint2D[2] };

    Collision2D Fill(in Pending e, Collider2D own, Collider2D other, Vector2 relativeVelocity, Vector2 normal)
    {
        var points = reusedPoints[Math.Clamp(e.Points, 0, 2)];
        for (int k = 0; k < points.Length; k++) points[k] = new ContactPoint2D(k == 0 ? e.P0 : e.P1, normal, own, other);
        reusedCollision.Set(own, other, relativeVelocity, points);
        return reusedCollision;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> HearsCollisionsCache = new();

    static bool HearsCollisions(Behaviour b)
    {
        var t = b.GetType();
        if (HearsCollisionsCache.TryGetValue(t, out bool hears)) return hears;
        hears = t.GetMethod(nameof(Behaviour.OnCollisionEnter2D), new[] { typeof(Collision2D) })?.DeclaringType != typeof(Behaviour);
        return HearsCollisionsCache.GetOrAdd(t, hears);
    }

    bool HasReceivers(Collider2D own)
    {
        Receivers(own);
        bool any = false;
        for (int i = 0; i < receivers.Count && !any; i++) any = HearsCollisions(receivers[i]);
        receivers.Clear();
        return any;
    }

    void Receivers(Collider2D own)
    {
        receivers.Clear();
        var g = own.GameObject;
        g.GetComponents(receivers);
        var rb = own.owner;
        if (rb != null && !rb.destroyed && rb.GameObject != g) rb.GameObject.GetComponents(receivers);
    }

    void SendCollision(Collider2D own, Collision2D collision)
    {
        Receivers(own);
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (b.destroyed || !b.awoken) continue;
            long counted = Runtime.CallbackEnter();
            try { b.OnCollisionEnter2D(collision); }
            catch (Exception ex) { Log.Exception(ex, "OnCollisionEnter2D of " + b.GetType().Name + " on " + b.Name + " failed"); }
            finally { Runtime.CallbackLeave(counted); }
        }
        receivers.Clear();
    }

    void SendTrigger(Collider2D own, Collider2D other)
    {
        Receivers(own);
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (b.destroyed || !b.awoken) continue;
            long counted = Runtime.CallbackEnter();
            try { b.OnTriggerEnter2D(other); }
            catch (Exception ex) { Log.Exception(ex, "OnTriggerEnter2D of " + b.GetType().Name + " on " + b.Name + " failed"); }
            finally { Runtime.CallbackLeave(counted); }
        }
        receivers.Clear();
    }

    // ---- queries ----

    static bool InMask(Collider2D c, int mask) => (mask & (1 << c.GameObject.Layer)) != 0;

    bool OnPointQuery(Fixture f)
    {
        // Cheapest tests first: the hierarchy walk of Live last.
        if (f.Tag is Collider2D c && InMask(c, queryMask) && f.TestPoint(ref queryPoint) && Live(c) && !queryInto!.Contains(c))
            queryInto.Add(c);
        return true;
    }

    internal void OverlapPointAll(Vector2 point, List<Collider2D> into) => OverlapPointAll(point, into, ~0);

    internal void OverlapPointAll(Vector2 point, List<Collider2D> into, int layerMask)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) return;
        SyncForQuery();
        queryPoint = new AVec(point.X, point.Y);
        queryMask = layerMask;
        queryInto = into;
        var box = new AABB(new AVec(point.X - 1e-4f, point.Y - 1e-4f), new AVec(point.X + 1e-4f, point.Y + 1e-4f));
        try { world.QueryAABB(pointQuery, ref box); }
        finally { queryInto = null; }
    }

    /// <summary>A collider containing the point; a trigger is preferred, since taps look for triggers.</summary>
    internal Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        queryScratch.Clear();
        OverlapPointAll(point, queryScratch, layerMask);
        Collider2D? found = null;
        for (int i = 0; i < queryScratch.Count; i++)
        {
            if (queryScratch[i].IsTrigger) { found = queryScratch[i]; break; }
            found ??= queryScratch[i];
        }
        queryScratch.Clear();
        return found;
    }

    float OnRayQuery(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider2D c || !InMask(c, queryMask) || !Live(c)) return -1;
        if (fraction < rayFraction)
        {
            rayFraction = fraction;
            rayHit = c;
            rayPoint = point;
            rayNormal = normal;
        }
        return fraction;
    }

    internal RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || float.IsNaN(distance)) return default;
        var inside = OverlapPoint(origin, layerMask);
        bool noDirection = !(direction.LengthSquared() > 0) || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y) || distance <= 0;
        if (inside != null)
            return new RaycastHit2D { Collider = inside, Point = origin, Normal = noDirection ? Vector2.Zero : -Vector2.Normalize(direction), Distance = 0, Fraction = 0 };
        if (noDirection) return default;
        var n = Vector2.Normalize(direction);
        float length = MathF.Min(distance, RayLimit);
        var end = origin + n * length;
        queryMask = layerMask;
        rayHit = null;
        rayFraction = float.MaxValue;
        world.RayCast(rayQuery, new AVec(origin.X, origin.Y), new AVec(end.X, end.Y));
        var hit = rayHit;
        rayHit = null;
        if (hit == null) return default;
        return new RaycastHit2D
        {
            Collider = hit,
            Point = Rigidbody2D.FromA(rayPoint),
            Normal = Rigidbody2D.FromA(rayNormal),
            Distance = rayFraction * length,
            Fraction = distance == float.PositiveInfinity ? rayFraction * length / RayLimit : rayFraction,
        };
    }
}
