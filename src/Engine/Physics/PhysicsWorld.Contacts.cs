/*
 * Turns the library's touching contacts into enter, stay and exit calls on components.
 * UpdateContacts folds the contact list into one ContactPair per two shapes, compares those with
 * the pairs of its previous run and queues ContactEvents; DispatchContacts then delivers the
 * queue, so no handler runs while the pairs are being walked. A live pair sits in m_pairIndex,
 * m_pairs and the lists of both its shapes at once, and returns to m_pairPool when its contact
 * ends. DispatchContacts must run before the next UpdateContacts, which clears whatever is still
 * queued.
 */
using System.Numerics;
using Pimo.Engine.Scenes;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pimo.Engine.Physics;

/// <summary>Two shapes in contact, kept from the step their contact began to the step it ended.</summary>
internal sealed class ContactPair
{
    /// <summary>
    /// A has the lower m_id of the two; both are null while the pair waits in the pool.
    /// </summary>
    public Shape A = null!;
    public Shape B = null!;
    public long Key;
    /// <summary>
    /// The stamp of the last update that saw the pair touching; any other value than the current
    /// one means the contact has ended.
    /// </summary>
    public int Stamp;
    /// <summary>
    /// True until an Enter has been queued, and again for a moment when the pair changes kind.
    /// </summary>
    public bool IsNew;
    /// <summary>
    /// The kind last reported to handlers, which may differ from the shapes' isTrigger until
    /// UpdateContacts compares them.
    /// </summary>
    public bool Trigger;
    /// <summary>
    /// Shapes made of several fixtures can touch through several contacts; the first two found
    /// supply the contact points.
    /// </summary>
    public AContact? First, Second;

    /// <summary>
    /// Anything that is not A gives A, so pass only a shape of this pair.
    /// </summary>
    public Shape Other(Shape s) => s == A ? B : A;
}

internal enum ContactPhase { Enter, Stay, Exit }

internal struct ContactEvent
{
    public ContactPhase Phase;
    public bool Trigger;
    public Shape A, B;
    /// <summary>
    /// Filled for blocking pairs only; a trigger event leaves both at their default.
    /// </summary>
    public Collision ForA, ForB;
    /// <summary>
    /// The single handler kind of this phase if that side listens for it, or 0 if it does not.
    /// </summary>
    public ContactHandlers WantA, WantB;
}

public sealed partial class PhysicsWorld
{
    readonly Dictionary<long, ContactPair> m_pairIndex = new();
    readonly List<ContactPair> m_pairs = new();
    readonly Stack<ContactPair> m_pairPool = new();
    readonly List<ContactEvent> m_events = new();
    /// <summary>
    /// Scratch copy of one object's components, used and emptied within Deliver.
    /// </summary>
    Component[] m_receivers = new Component[8];
    int m_contactStamp;
    /// <summary>
    /// Counts pairs in use and pooled together; as ended pairs are pooled again, it only grows when
    /// a new one is made.
    /// </summary>
    int m_pairsMade;

    const int SPARE_PAIRS = 32;

    /// <summary>
    /// Makes room for the contacts of the shapes registered so far, so that contacts beginning during play find
    /// their pairs and lists ready: shapes register while their level loads.
    /// </summary>
    void ReserveContacts(int spare = SPARE_PAIRS)
    {
        // With 10 shapes and a spare of 32 this is 42; if none exist yet, 74 pairs are made, and
        // later calls return at once until more than 42 shapes are registered.
        int want = m_shapes.Count + spare;
        if (m_pairsMade >= want) return;
        // Room for as many again, so the few shapes that first show in play (hidden copies) find it too.
        want += SPARE_PAIRS;
        for (; m_pairsMade < want; m_pairsMade++) m_pairPool.Push(new ContactPair());
        if (m_pairs.Capacity < want) m_pairs.Capacity = Math.Max(want, m_pairs.Capacity * 2);
        // A pair that changes kind queues both an Exit and an Enter in one update, hence two
        // events per pair.
        if (m_events.Capacity < 2 * want) m_events.Capacity = Math.Max(2 * want, m_events.Capacity * 2);
        m_pairIndex.EnsureCapacity(want);
    }

    /// <summary>Diffs the touching pairs of this step against the last one and queues the calls.</summary>
    void UpdateContacts()
    {
        int stamp = ++m_contactStamp;
        var head = m_world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            // The library also lists contacts whose bounding boxes overlap while the shapes
            // themselves are still apart.
            if (!c.IsTouching) continue;
            var sa = ((FixtureInfo)c.FixtureA.Tag).Shape;
            var sb = ((FixtureInfo)c.FixtureB.Tag).Shape;
            // Two fixtures of one shape are not a contact between shapes.
            if (sa == sb) continue;
            // Ordering by id gives both fixture orders the same key: ids 7 and 3 become 3 and 7,
            // and the key is 3 * 2^32 + 7.
            if (sa.m_id > sb.m_id) (sa, sb) = (sb, sa);
            long key = ((long)sa.m_id << 32) | (uint)sb.m_id;
            if (!m_pairIndex.TryGetValue(key, out var pair))
            {
                if (!m_pairPool.TryPop(out pair)) { pair = new ContactPair(); m_pairsMade++; }
                pair.A = sa;
                pair.B = sb;
                pair.Key = key;
                pair.IsNew = true;
                pair.Trigger = sa.isTrigger || sb.isTrigger;
                // A reused pair still carries an old stamp; 0 makes the block below record this
                // contact as First.
                pair.Stamp = 0;
                m_pairIndex.Add(key, pair);
                m_pairs.Add(pair);
                sa.m_pairs.Add(pair);
                sb.m_pairs.Add(pair);
            }
            // The first contact of this update resets the pair's contacts, a second fills Second,
            // and further ones are ignored.
            if (pair.Stamp != stamp)
            {
                pair.Stamp = stamp;
                pair.First = c;
                pair.Second = null;
            }
            else if (pair.Second == null) pair.Second = c;
        }

        m_events.Clear();
        // Surviving pairs are moved down to this index as the loop goes, which keeps their order
        // and avoids a removal from the middle for each ended pair.
        int kept = 0;
        for (int i = 0; i < m_pairs.Count; i++)
        {
            var pair = m_pairs[i];
            bool touching = pair.Stamp == stamp;
            bool trigger = pair.A.isTrigger || pair.B.isTrigger;
            if (touching && !pair.IsNew && trigger != pair.Trigger)
            {
                // The pair turned from blocking to trigger or back: the old kind ends, the new one begins.
                QueueEvent(ContactPhase.Exit, pair);
                pair.Trigger = trigger;
                pair.IsNew = true;
            }
            if (!touching)
            {
                // Queue the Exit before the pair is emptied, since QueueEvent reads its shapes. It
                // uses the stored kind, so a trigger pair ends with a trigger exit even if
                // isTrigger changed meanwhile.
                QueueEvent(ContactPhase.Exit, pair);
                m_pairIndex.Remove(pair.Key);
                pair.A.m_pairs.Remove(pair);
                pair.B.m_pairs.Remove(pair);
                pair.A = pair.B = null!;
                pair.First = pair.Second = null;
                m_pairPool.Push(pair);
                continue;
            }
            QueueEvent(pair.IsNew ? ContactPhase.Enter : ContactPhase.Stay, pair);
            pair.IsNew = false;
            m_pairs[kept++] = pair;
        }
        if (kept < m_pairs.Count) m_pairs.RemoveRange(kept, m_pairs.Count - kept);
    }

    void QueueEvent(ContactPhase phase, ContactPair pair)
    {
        // Most contacts have no listener in a given phase, so the events and their velocities are
        // worked out only when one side wants them.
        var want = Wanted(phase, pair.Trigger);
        var wantA = HandlersOf(pair.A) & want;
        var wantB = HandlersOf(pair.B) & want;
        if (wantA == 0 && wantB == 0) return;

        var ev = new ContactEvent { Phase = phase, Trigger = pair.Trigger, A = pair.A, B = pair.B, WantA = wantA, WantB = wantB };
        if (!pair.Trigger) MakeCollisions(pair, phase, ref ev);
        m_events.Add(ev);
    }

    static ContactHandlers Wanted(ContactPhase phase, bool trigger) => (phase, trigger) switch
    {
        (ContactPhase.Enter, true) => ContactHandlers.TriggerEnter,
        (ContactPhase.Stay, true) => ContactHandlers.TriggerStay,
        (ContactPhase.Exit, true) => ContactHandlers.TriggerExit,
        (ContactPhase.Enter, false) => ContactHandlers.CollisionEnter,
        (ContactPhase.Stay, false) => ContactHandlers.CollisionStay,
        _ => ContactHandlers.CollisionExit,
    };

    static ContactHandlers HandlersOf(Shape s)
    {
        var obj = s.SceneObject;
        if (obj.IsDestroyed) return ContactHandlers.None;
        // The handler set is looked up again only when the object's component version has moved
        // on.
        if (s.m_handlersVersion != obj.ComponentsVersion)
        {
            s.m_handlersVersion = obj.ComponentsVersion;
            s.m_handlers = ContactHandlerCache.OfObject(obj);
        }
        return s.m_handlers;
    }

    /// <summary>
    /// Builds both views of a contact: each side gets the other shape, a normal pointing towards
    /// itself and the other's velocity relative to its own.
    /// </summary>
    void MakeCollisions(ContactPair pair, ContactPhase phase, ref ContactEvent ev)
    {
        int count = 0;
        Vector2 p0 = default, p1 = default, normalAB = default;
        // An ended contact has no points to read, so an Exit carries none, a zero normal and the
        // velocities of the centres.
        if (phase != ContactPhase.Exit)
        {
            AddPoints(pair.First, pair, ref count, ref p0, ref p1, ref normalAB);
            AddPoints(pair.Second, pair, ref count, ref p0, ref p1, ref normalAB);
        }

        // An Enter reports the speed of approach from the saved pre-step values, because the
        // body's current velocity may already include the collision response.
        bool before = phase == ContactPhase.Enter;
        Vector2 at = count switch { 0 => Vector2.Zero, 1 => p0, _ => (p0 + p1) * 0.5f };
        bool atCenters = count == 0;
        var va = VelocityAt(pair.A, at, before, atCenters);
        var vb = VelocityAt(pair.B, at, before, atCenters);
        ev.ForA = new Collision(pair.A, pair.B, pair.B.SceneObject.Tag, -normalAB, count, p0, p1, vb - va);
        ev.ForB = new Collision(pair.B, pair.A, pair.A.SceneObject.Tag, normalAB, count, p0, p1, va - vb);
    }

    static void AddPoints(AContact? c, ContactPair pair, ref int count, ref Vector2 p0, ref Vector2 p1, ref Vector2 normalAB)
    {
        if (c == null || count >= 2) return;
        int n = c.Manifold.PointCount;
        if (n == 0) return;
        c.GetWorldManifold(out var normal, out var points);
        // The library's normal runs from its own FixtureA to FixtureB, which may be the reverse of
        // the pair's order; it is turned to run from A to B.
        bool flipped = ((FixtureInfo)c.FixtureA.Tag).Shape != pair.A;
        if (count == 0) normalAB = flipped ? -normal.ToNumerics() : normal.ToNumerics();
        for (int i = 0; i < n && count < 2; i++)
        {
            var p = points[i].ToNumerics();
            if (count == 0) p0 = p; else p1 = p;
            count++;
        }
    }

    static Vector2 VelocityAt(Shape s, Vector2 point, bool beforeStep, bool atCenter)
    {
        var owner = s.m_fixtureOwner;
        // A shape without a body does not move, so its velocity is zero.
        if (owner?.m_body is not { } ab) return Vector2.Zero;
        AVec v;
        float w;
        AVec c;
        if (beforeStep)
        {
            v = owner.m_preVelocity;
            w = owner.m_preAngularVelocity;
            c = owner.m_preCenter;
        }
        else
        {
            v = ab.LinearVelocity;
            w = ab.AngularVelocity;
            c = ab.WorldCenter;
        }
        if (atCenter) return v.ToNumerics();
        var r = point - c.ToNumerics();
        // Adds the turning speed at the point: with w = 2 and r = (0, 1) the extra velocity is
        // (-2, 0).
        return v.ToNumerics() + new Vector2(-w * r.Y, w * r.X);
    }

    void DispatchContacts()
    {
        for (int i = 0; i < m_events.Count; i++)
        {
            var ev = m_events[i];
            if (ev.WantA != 0) Deliver(ev.A, ev.B, ev.Phase, ev.WantA, in ev.ForA);
            if (ev.WantB != 0) Deliver(ev.B, ev.A, ev.Phase, ev.WantB, in ev.ForB);
        }
        m_events.Clear();
    }

    /// <summary>
    /// Calls the handlers of one side. The want argument holds exactly one flag, which is why the
    /// switch can compare it directly.
    /// </summary>
    void Deliver(Shape self, Shape other, ContactPhase phase, ContactHandlers want, in Collision collision)
    {
        var obj = self.SceneObject;
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        int n = comps.Count;
        if (m_receivers.Length < n) m_receivers = new Component[Math.Max(n, m_receivers.Length * 2)];
        // Handlers may add or remove components, so the loop runs over a copy.
        for (int i = 0; i < n; i++) m_receivers[i] = comps[i];
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = m_receivers[i];
                // Checked just before each call, as an earlier handler may have destroyed this
                // component.
                if (c.IsDestroyed || !c.m_awoken || (ContactHandlerCache.Of(c) & want) == 0) continue;
                try
                {
                    switch (want)
                    {
                        case ContactHandlers.TriggerEnter: c.OnTriggerEnter(other); break;
                        case ContactHandlers.TriggerStay: c.OnTriggerStay(other); break;
                        case ContactHandlers.TriggerExit: c.OnTriggerExit(other); break;
                        case ContactHandlers.CollisionEnter: c.OnCollisionEnter(collision); break;
                        case ContactHandlers.CollisionStay: c.OnCollisionStay(collision); break;
                        default: c.OnCollisionExit(collision); break;
                    }
                }
                catch (Exception e)
                {
                    // A handler that throws is reported and the remaining components still get
                    // their call.
                    Runtime.ReportError(c, $"{want} (a contact {phase.ToString().ToLowerInvariant()})", e);
                }
            }
        }
        finally
        {
            // Drops the references so that the scratch array does not keep removed components
            // alive.
            Array.Clear(m_receivers, 0, n);
        }
    }

    /// <summary>The shapes in contact with a trigger shape, for the force fields (as of the last step).</summary>
    internal static List<ContactPair> PairsOf(Shape s) => s.m_pairs;

    internal static ABody? LibraryBodyOf(Shape s) => s.m_fixtureBody;
}
