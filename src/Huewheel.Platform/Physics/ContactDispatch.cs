using System.Numerics;
using Huewheel.Platform.Engine;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Huewheel.Platform.Physics;

/// <summary>
/// Keeps which colliders touch, collects the contacts and trigger overlaps a step begins, and hands
/// them to the behaviours on both objects once the step is over.
/// </summary>
internal sealed class ContactDispatch
{
    struct Pending
    {
        public Collider2D A, B;
        public Vector2 VelocityA, VelocityB, Normal, P0, P1;
        public int Points;
        public bool Trigger;
    }

    readonly List<Pending> pending = new(PhysicsWorld.BusyEvents);
    readonly List<Behaviour> receivers = new(16);
    // One collision and one points array per count, reused for every callback: a receiver reads them
    // during its call (nothing in play keeps them), so play makes no garbage per contact.
    readonly Collision2D reusedCollision = new();
    readonly ContactPoint2D[][] reusedPoints = { Array.Empty<ContactPoint2D>(), new ContactPoint2D[1], new ContactPoint2D[2] };

    public ContactDispatch(World world)
    {
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
    }

    /// <summary>Forgets what was collected and not yet handed out.</summary>
    public void Clear() => pending.Clear();

    /// <summary>A trigger pair that began to overlap in this step.</summary>
    public void AddTrigger(Collider2D a, Collider2D b) => pending.Add(new Pending { A = a, B = b, Trigger = true });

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

    /// <summary>The collider touches nothing any more (its fixtures left their body).</summary>
    public static void ClearTouching(Collider2D c)
    {
        foreach (var (other, _) in c.touching)
        {
            int j = IndexOf(other.touching, c);
            if (j >= 0) other.touching.RemoveAt(j);
        }
        c.touching.Clear();
    }

    /// <summary>Hands out what the step collected, to the colliders still in play.</summary>
    public void Dispatch()
    {
        // Callbacks may change bodies and colliders: the step is over and the world is unlocked.
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            if (!e.A.InPlay || !e.B.InPlay) continue;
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
}
