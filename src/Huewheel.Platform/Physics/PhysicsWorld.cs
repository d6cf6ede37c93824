using System.Numerics;
using Huewheel.Platform.Engine;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Huewheel.Platform.Physics;

/// <summary>
/// The physics of one scene: keeps the bodies in step with the objects' transforms, steps the
/// simulation and writes the moved bodies back. The colliders' fixtures, the triggers, the handing
/// out of contacts, the queries and the drawing between steps each have a class of their own.
/// </summary>
public sealed class PhysicsWorld
{
    // Lists the steps fill are made with room for a busy stage, so they do not grow in play (the
    // busiest seen: 94 contacts, 6 bodies; a step begins far fewer contacts than there are). The
    // lists of bodies and colliders likewise, so a ball dealt in play adds to them without growing them.
    internal const int BusyBodies = 64, BusyEvents = 64;

    readonly Scene scene;
    readonly World world;
    // The transform writes of the session the scene is built in.
    readonly Transform.WriteCount transformWrites = Session.Current.Get<Transform.WriteCount>();
    readonly SweptBroadPhase broadPhase = new();
    readonly List<Rigidbody2D> bodies = new(BusyBodies);
    readonly List<Collider2D> colliders = new(BusyBodies);
    readonly ColliderFixtures fixtures;
    readonly ContactDispatch contacts;
    readonly TriggerTracker triggers;
    readonly PhysicsQueries queries;
    readonly StepInterpolation interpolation;
    readonly TurningBoxes turning;
    int matrixVersion;
    long pairIds;
    bool stepping;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        world = new World(broadPhase) { Gravity = AVec.Zero };
        broadPhase.Attach(world);
        matrixVersion = Physics2D.MatrixVersion;
        fixtures = new ColliderFixtures(this, world, FixturePool.ForThisThread);
        contacts = new ContactDispatch(world);
        triggers = new TriggerTracker(world, contacts);
        queries = new PhysicsQueries(this, world);
        interpolation = new StepInterpolation(bodies);
        turning = new TurningBoxes(world);
    }

    public Scene Scene => scene;
    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    // ---- registration ----

    internal void AddBody(Rigidbody2D rb)
    {
        if (rb.body != null) return;
        Poses.Read(rb.Transform, out var pos, out var rot);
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
        for (int i = 0; i < colliders.Count; i++) fixtures.Resolve(colliders[i]);
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        if (rb.body == null) return;
        rb.Capture();
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].owner == rb) fixtures.Detach(colliders[i]);
        world.Remove(rb.body);
        rb.body = null;
        rb.world = null;
        rb.driven = false;
        bodies.Remove(rb);
        edits++;
        structure++;
        for (int i = 0; i < colliders.Count; i++) if (colliders[i].anchor == null) fixtures.Resolve(colliders[i]);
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
        fixtures.Resolve(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (!c.registered) return;
        fixtures.Detach(c);
        triggers.Forget(c);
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
        for (int i = 0; i < c.fixtures.Count; i++) ColliderFixtures.Filter(c, c.fixtures[i]);
        if (c.anchor != null) ColliderFixtures.Wake(c.anchor);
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
        Poses.Read(rb.Transform, out var pos, out var rot);
        Place(rb.body, new AVec(pos.X, pos.Y), rot * Rigidbody2D.Rad);
        ColliderFixtures.Wake(rb.body);
        rb.syncedPos = pos;
        rb.syncedRot = rot;
    }

    // ---- keeping bodies in step with the transforms ----

    bool placedSinceStep;

    // Aether's SetTransform looks for new contacts over the whole broad phase at every call; the
    // turning wheel places twenty-odd bodies a step. Contacts only matter to the step, so they are
    // looked for once, just before it.
    internal void Place(Body b, AVec at, float angle)
    {
        b.SetTransformIgnoreContacts(ref at, angle);
        placedSinceStep = true;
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
            Poses.Read(rb.Transform, out var pos, out var rot);
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(rot)) continue;
            bool moved = !Poses.Same(pos, rot, rb.syncedPos, rb.syncedRot);
            bool kinematic = rb.BodyType == RigidbodyType2D.Kinematic;
            if (rb.fresh || (moved && !kinematic))
            {
                Place(b, new AVec(pos.X, pos.Y), rot * Rigidbody2D.Rad);
                ColliderFixtures.Wake(b);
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
            b.AngularVelocity = Poses.WrapDegrees(targetRot - bodyRot) * Rigidbody2D.Rad / dt;
            rb.driven = true;
        }
        for (int i = 0; i < colliders.Count; i++) fixtures.Resolve(colliders[i]);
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
    internal long Structure => structure;

    internal long TransformWrites => Interlocked.Read(ref transformWrites.value);

    /// <summary>Queries see the transforms as game code left them (kinematic bodies catch up at the next step).</summary>
    internal void SyncForQuery()
    {
        if (stepping) return;
        if (TransformWrites == queryTransformWrites && edits == queryEdits && Physics2D.MatrixVersion == queryMatrixVersion) return;
        Sync(0);
        queryTransformWrites = TransformWrites;
        queryEdits = edits;
        queryMatrixVersion = Physics2D.MatrixVersion;
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        if (dt <= 0) return;
        edits++;
        Sync(dt);
        interpolation.LastStepLength = dt;
        broadPhase.StepLength = dt;
        contacts.Clear();
        stepping = true;
        try
        {
            if (turning.Widen(bodies, dt, structure)) placedSinceStep = true;
            if (placedSinceStep)
            {
                placedSinceStep = false;
                EngineInternals.FindNewContacts(world.ContactManager);
            }
            world.Step(dt);
        }
        catch (Exception e) { Log.Exception(e, "physics step failed"); }
        finally { stepping = false; }
        triggers.FindOverlaps(colliders);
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
            Poses.Read(t, out rb.syncedPos, out rb.syncedRot);
            rb.stepFromPos = fromPos;
            rb.stepFromRot = fromRot;
            rb.stepToPos = rb.syncedPos;
            rb.stepToRot = rb.syncedRot;
            rb.stepPose = rb.BodyType == RigidbodyType2D.Dynamic;
        }
        contacts.Dispatch();
    }

    /// <summary>The box the broad phase keeps for a fixture (tests look at it).</summary>
    internal void FatBox(Fixture f, out AABB box) => world.ContactManager.BroadPhase.GetFatAABB(f.Proxies[0].ProxyId, out box);

    // ---- drawing between steps ----

    /// <summary>
    /// How far the engine's time has gone past the last step, in steps (0..1): what is drawn now lies
    /// that far between the poses before and after it.
    /// </summary>
    public float StepFraction => interpolation.StepFraction;

    /// <summary>
    /// Puts every moving body's object where it is between the last two steps, for drawing.
    /// <see cref="EndDrawPoses"/> puts them back; game code never sees these poses.
    /// </summary>
    public void BeginDrawPoses() => interpolation.Begin();

    public void EndDrawPoses() => interpolation.End();

    internal void Clear()
    {
        for (int i = colliders.Count - 1; i >= 0; i--) RemoveCollider(colliders[i]);
        for (int i = bodies.Count - 1; i >= 0; i--) RemoveBody(bodies[i]);
        world.Clear();
        contacts.Clear();
        triggers.Clear();
    }

    // ---- queries ----

    internal void OverlapPointAll(Vector2 point, List<Collider2D> into) => queries.OverlapPointAll(point, into, ~0);

    internal void OverlapPointAll(Vector2 point, List<Collider2D> into, int layerMask) => queries.OverlapPointAll(point, into, layerMask);

    /// <summary>A collider containing the point; a trigger is preferred, since taps look for triggers.</summary>
    internal Collider2D? OverlapPoint(Vector2 point, int layerMask) => queries.OverlapPoint(point, layerMask);

    internal RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask) => queries.Raycast(origin, direction, distance, layerMask);
}
