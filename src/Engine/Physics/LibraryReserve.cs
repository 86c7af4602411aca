using System.Reflection;
using System.Runtime.CompilerServices;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AContactListHead = nkast.Aether.Physics2D.Dynamics.Contacts.ContactListHead;
using AContactManager = nkast.Aether.Physics2D.Dynamics.ContactManager;
using AContactSolver = nkast.Aether.Physics2D.Dynamics.Contacts.ContactSolver;
using AIsland = nkast.Aether.Physics2D.Dynamics.Island;
using APositionConstraint = nkast.Aether.Physics2D.Dynamics.Contacts.ContactPositionConstraint;
using AVelocityConstraint = nkast.Aether.Physics2D.Dynamics.Contacts.ContactVelocityConstraint;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyCollection = nkast.Aether.Physics2D.Dynamics.BodyCollection;
using ABroadPhase = nkast.Aether.Physics2D.Collision.DynamicTreeBroadPhase<nkast.Aether.Physics2D.Dynamics.FixtureProxy>;
using ATree = nkast.Aether.Physics2D.Collision.DynamicTree<nkast.Aether.Physics2D.Dynamics.FixtureProxy>;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Pimo.Engine.Physics;

/// <summary>
/// Grows the physics library's own pools before play needs them. Left alone, it makes a contact the first time a
/// level has more shape pairs at once than before, and grows its island and solver arrays the first time an island
/// is bigger than before, each in some frame of play.
/// </summary>
internal static class LibraryReserve
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")]
    static extern ref AContactListHead PoolOf(AContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    static extern AContact NewContact(Fixture? fixtureA, int indexA, Fixture? fixtureB, int indexB);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    static extern void SetNext(AContact contact, AContact? next);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    static extern ref List<ABody> ListOf(ABodyCollection bodies);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactSolver")]
    static extern ref AContactSolver SolverOf(AIsland island);

    const BindingFlags INSIDE = BindingFlags.Instance | BindingFlags.NonPublic;

    /// <summary>
    /// Grows an empty broad phase's tree to this many nodes and its move and pair buffers to this many entries. Its
    /// free nodes are linked in the order growing would have left them, so every proxy gets the id it would have got.
    /// </summary>
    public static void BroadPhase(AWorld world, int nodes, int entries)
    {
        // The library's generic internals are out of reach of compiled accessors; this runs once a world.
        if (world.ContactManager.BroadPhase is not ABroadPhase broadPhase || Field<ABroadPhase>("_tree")?.GetValue(broadPhase) is not ATree tree) return;
        var treeType = typeof(ATree);
        var nodeCount = treeType.GetField("_nodeCount", INSIDE);
        var nodesField = treeType.GetField("_nodes", INSIDE);
        var capacity = treeType.GetField("_nodeCapacity", INSIDE);
        var freeList = treeType.GetField("_freeList", INSIDE);
        if (nodeCount?.GetValue(tree) is not 0 || nodesField?.GetValue(tree) is not Array had || capacity == null || freeList == null) return;
        var nodeType = had.GetType().GetElementType()!;
        var height = nodeType.GetField("Height", INSIDE);
        var next = nodeType.GetField("Parent", INSIDE);
        if (height == null || next == null) return;
        if (had.Length < nodes)
        {
            var grown = Array.CreateInstance(nodeType, nodes);
            for (int i = 0; i < nodes; i++)
            {
                object node = grown.GetValue(i)!;
                next.SetValue(node, i + 1 < nodes ? i + 1 : -1);
                height.SetValue(node, -1);
                grown.SetValue(node, i);
            }
            nodesField.SetValue(tree, grown);
            capacity.SetValue(tree, nodes);
            freeList.SetValue(tree, 0);
        }

        Grow(broadPhase, "_moveBuffer", "_moveCapacity", entries);
        Grow(broadPhase, "_pairBuffer", "_pairCapacity", entries);
    }

    static FieldInfo? Field<T>(string name) => typeof(T).GetField(name, INSIDE);

    static void Grow(ABroadPhase broadPhase, string buffer, string capacity, int entries)
    {
        var bufferField = Field<ABroadPhase>(buffer);
        var capacityField = Field<ABroadPhase>(capacity);
        if (bufferField?.GetValue(broadPhase) is not Array had || capacityField?.GetValue(broadPhase) is not int room || room >= entries) return;
        var grown = Array.CreateInstance(had.GetType().GetElementType()!, entries);
        Array.Copy(had, grown, had.Length);
        bufferField.SetValue(broadPhase, grown);
        capacityField.SetValue(broadPhase, entries);
    }

    /// <summary>Contacts waiting in the library's pool.</summary>
    public static int PooledContacts(AWorld world)
    {
        var pool = PoolOf(world.ContactManager);
        int n = 0;
        for (var c = pool.Next; c != pool; c = c.Next) n++;
        return n;
    }

    /// <summary>Tops the contact pool up to <paramref name="contacts"/> contacts, live ones included.</summary>
    public static void Contacts(AWorld world, int contacts)
    {
        var manager = world.ContactManager;
        var pool = PoolOf(manager);
        for (int n = manager.ContactCount + PooledContacts(world); n < contacts; n++)
        {
            // The library resets a pooled contact in full when it takes it, as it does one it pooled itself.
            var contact = NewContact(null, 0, null, 0);
            SetNext(contact, pool.Next);
            SetNext(pool, contact);
        }
    }

    /// <summary>Makes room in the world's list of bodies for this many.</summary>
    public static void Bodies(AWorld world, int bodies) => ListOf(world.BodyList).EnsureCapacity(bodies);

    /// <summary>Sizes the island and its contact solver for this many bodies, contacts and joints.</summary>
    public static void Island(AWorld world, int bodies, int contacts, int joints)
    {
        var island = world.Island;
        // Resetting with a capacity only grows the arrays; the next step resets the island for itself.
        island.Reset(bodies, contacts, joints, world.ContactManager);
        var solver = SolverOf(island);
        int had = solver._velocityConstraints?.Length ?? 0;
        if (had >= contacts) return;
        Array.Resize(ref solver._velocityConstraints, contacts);
        Array.Resize(ref solver._positionConstraints, contacts);
        for (int i = had; i < contacts; i++)
        {
            solver._velocityConstraints[i] = new AVelocityConstraint();
            solver._positionConstraints[i] = new APositionConstraint();
        }
    }
}
