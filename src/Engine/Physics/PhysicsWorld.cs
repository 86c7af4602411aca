using System.Numerics;
using Pimo.Engine.Scenes;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AManifold = nkast.Aether.Physics2D.Collision.Manifold;
using APrismaticJoint = nkast.Aether.Physics2D.Dynamics.Joints.PrismaticJoint;
using ASettings = nkast.Aether.Physics2D.Settings;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWheelJoint = nkast.Aether.Physics2D.Dynamics.Joints.WheelJoint;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Pimo.Engine.Physics;

/// <summary>
/// The 2D physics of one runtime, stepped once per fixed step after the components' FixedUpdate:
/// sync (structural changes, transforms moved by code, changed fields), forces, the library step,
/// bullet sweeps, poses written back to the transforms, then contact calls from a snapshot.
/// Structural changes made by components wait for the next sync. How queries sync is written where
/// they live (PhysicsWorld.Queries.cs).
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem
{
    // A comparison, not a comparer: sorting with a comparer makes a delegate of it on every sort.
    static readonly Comparison<Body> s_depthOrder = static (a, b) =>
    {
        int c = a.m_depth.CompareTo(b.m_depth);
        return c != 0 ? c : a.m_order.CompareTo(b.m_order);
    };
    static readonly Predicate<Body> s_bodyRemoved = static b => b.m_removed;
    static readonly Predicate<Shape> s_shapeRemoved = static s => s.m_removed;
    static readonly Predicate<HingeJoint> s_jointRemoved = static j => j.m_removed;
    static readonly Predicate<ForceField> s_fieldRemoved = static f => f.m_removed;

    readonly AWorld m_world;
    readonly ABody m_anchor;
    readonly List<Body> m_bodies = new();
    readonly List<Shape> m_shapes = new();
    readonly List<HingeJoint> m_joints = new();
    readonly List<ForceField> m_fields = new();
    readonly List<AShape> m_newShapes = new();
    bool m_hierarchyChanged;
    bool m_removals;
    bool m_needContactSearch;
    int m_matrixVersion = -1;
    long m_nextOrder;
    int m_nextShapeId;
    int m_fieldStamp;
    bool m_queryDirty = true;

    internal PhysicsWorld(Runtime runtime)
    {
        Runtime = runtime;
        m_world = new AWorld(new AVec(0f, -9.81f));
        m_world.ContactManager.ContactFilter = ShouldCollide;
        m_world.ContactManager.PreSolve = PreSolve;
        m_anchor = m_world.CreateBody(AVec.Zero, 0f, ABodyType.Static);
        // Room for a level's proxies from the start: a tree only grows when all its nodes are in use.
        LibraryReserve.BroadPhase(m_world, BROAD_PHASE_NODES, BROAD_PHASE_ENTRIES);
        // A list's first removal of a type makes that type's comparer, and a ray's first chain its statics: now,
        // not at a level's first removal or chain.
        _ = EqualityComparer<ABody>.Default;
        _ = EqualityComparer<Fixture>.Default;
        _ = EqualityComparer<nkast.Aether.Physics2D.Dynamics.Joints.Joint>.Default;
        _ = EqualityComparer<Shape>.Default;
        _ = EqualityComparer<ContactPair>.Default;
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(nkast.Aether.Physics2D.Collision.Shapes.ChainShape).TypeHandle);
        InitQueries();
    }

    internal Runtime Runtime { get; }

    public Vector2 Gravity
    {
        get => m_world.Gravity.ToNumerics();
        set => m_world.Gravity = value.ToAether();
    }

    /// <summary>Physics steps taken so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Full syncs so far (steps and queries).</summary>
    internal int SyncCount { get; private set; }

    public int BodyCount => m_bodies.Count;
    public int ShapeCount => m_shapes.Count;

    /// <summary>Contacts (touching shape pairs) as of the last step.</summary>
    public int ContactCount => m_pairs.Count;

    /// <summary>Advances the simulation by one fixed step of dt seconds.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        Sync();
        PreStep(dt);
        ApplyFields(dt);

        // Our own sweep protects bullets; the library's continuous pass would allocate for every awake contact.
        ASettings.ContinuousPhysics = false;
        m_world.Step(dt);
        StepCount++;

        PostStep();
        UpdateContacts();
        DispatchContacts();
    }

    /// <summary>Brings the simulation up to date with the scene now (queries and steps do this themselves).</summary>
    public void SyncTransforms() => Sync();

    // ---- registration ---------------------------------------------------------------------

    internal void RegisterBody(Body b)
    {
        if (b.m_body != null) return;
        var t = b.Transform;
        var ab = AddBody(ref b.m_preparedBody, t.Position.ToAether(), t.Rotation * PhysicsMath.Deg2Rad, MapType(b.bodyType));
        ab.Tag = b;
        ab.Enabled = b.IsActiveAndEnabled && b.simulated;
        b.m_body = ab;
        b.m_order = ++m_nextOrder;
        b.m_appliedType = b.bodyType;
        b.SetPose(t.Position, t.Rotation);
        b.m_syncedVersion = t.WorldVersion;
        m_bodies.Add(b);
        m_hierarchyChanged = true;
        m_queryDirty = true;
        t.m_physics = this;
    }

    /// <summary>
    /// A body added to the world now, as the library's CreateBody makes one: the one made while the level loaded
    /// when there is one (it is used up), so the world's order of bodies is the same either way.
    /// </summary>
    ABody AddBody(ref ABody? prepared, AVec position, float rotation, ABodyType type)
    {
        var ab = prepared ?? new ABody();
        prepared = null;
        ab.Position = position;
        ab.Rotation = rotation;
        ab.BodyType = type;
        m_world.Add(ab);
        return ab;
    }

    internal void UnregisterBody(Body b)
    {
        b.m_removed = true;
        m_removals = true;
        m_queryDirty = true;
    }

    internal void RegisterShape(Shape s)
    {
        if (s.m_id != 0) return;
        s.m_id = ++m_nextShapeId;
        m_shapes.Add(s);
        ReserveContacts();
        // The contact calls an object takes are looked up by reflection once per type: now, not at its first contact.
        HandlersOf(s);
        m_hierarchyChanged = true;
        m_queryDirty = true;
        s.Transform.m_physics = this;
    }

    internal void UnregisterShape(Shape s)
    {
        s.m_removed = true;
        m_removals = true;
        m_queryDirty = true;
    }

    internal void RegisterJoint(HingeJoint j)
    {
        if (!m_joints.Contains(j)) m_joints.Add(j);
    }

    internal void UnregisterJoint(HingeJoint j)
    {
        j.m_removed = true;
        m_removals = true;
        m_queryDirty = true;
    }

    internal void RegisterField(ForceField f)
    {
        if (!m_fields.Contains(f)) m_fields.Add(f);
    }

    internal void UnregisterField(ForceField f)
    {
        f.m_removed = true;
        m_removals = true;
    }

    internal void MarkHierarchyChanged()
    {
        m_hierarchyChanged = true;
        m_queryDirty = true;
    }

    /// <summary>A body or shape moved, came, went, or was switched on or off since the last sync.</summary>
    internal void MarkMoved() => m_queryDirty = true;

    internal ABody Anchor => m_anchor;
    internal AWorld World => m_world;

    // ---- sync -----------------------------------------------------------------------------

    internal void Sync()
    {
        if (m_world.IsLocked) return;
        m_queryDirty = false;
        SyncCount++;
        if (m_removals) ProcessRemovals();
        if (m_hierarchyChanged) ResolveHierarchy();
        if (m_matrixVersion != Layers.MatrixVersion)
        {
            m_matrixVersion = Layers.MatrixVersion;
            foreach (var s in m_shapes) s.m_built = false;
        }
        foreach (var b in m_bodies) SyncBody(b);
        foreach (var s in m_shapes) SyncShape(s);
        foreach (var b in m_bodies)
            if (b.m_massDirty) ApplyMass(b);
        foreach (var j in m_joints) j.Sync(this);
        ReserveLibrary();
        if (m_needContactSearch)
        {
            // Teleporting any body makes the library look for new pairs at once, instead of a step late.
            m_needContactSearch = false;
            m_anchor.SetTransform(AVec.Zero, 0f);
        }
    }

    // Headroom over what the level's shapes and bodies need at most: a level's shapes overlap in a few dozen
    // pairs at the busiest, and a few bodies (followers, implicit bodies, hidden copies) come in play.
    const int SPARE_LIBRARY_CONTACTS = 32, SPARE_LIBRARY_BODIES = 32, SPARE_LIBRARY_JOINTS = 16;

    // A level's shapes fill about a hundred tree nodes; the tree grows as it would beyond these.
    const int BROAD_PHASE_NODES = 256, BROAD_PHASE_ENTRIES = 128;

    int m_reservedShapes = int.MinValue, m_reservedBodies = int.MinValue;

    /// <summary>
    /// Sizes the library's contact pool, island and solver, and our own lists, as a level's shapes and bodies come
    /// (while it loads), so that its busiest moment in play grows none of them. A few more coming in play (a hidden
    /// copy shown) fit in the headroom.
    /// </summary>
    void ReserveLibrary()
    {
        int shapes = m_shapes.Count, bodies = m_world.BodyList.Count;
        if (shapes <= m_reservedShapes + SPARE_LIBRARY_CONTACTS / 2 && bodies <= m_reservedBodies + SPARE_LIBRARY_BODIES / 2) return;
        m_reservedShapes = shapes;
        m_reservedBodies = bodies;
        int contacts = shapes + SPARE_LIBRARY_CONTACTS;
        int libraryBodies = bodies + m_bodies.Count + SPARE_LIBRARY_BODIES;
        LibraryReserve.Contacts(m_world, contacts);
        LibraryReserve.Island(m_world, libraryBodies, contacts, m_world.JointList.Count + m_bodies.Count + SPARE_LIBRARY_JOINTS);
        LibraryReserve.Bodies(m_world, libraryBodies);
        m_shapes.EnsureCapacity(shapes + SPARE_LIBRARY_CONTACTS);
        m_bodies.EnsureCapacity(m_bodies.Count + SPARE_LIBRARY_BODIES);
        ReserveContacts(2 * SPARE_PAIRS);
    }

    void ProcessRemovals()
    {
        m_removals = false;
        foreach (var j in m_joints)
            if (j.m_removed) j.Release(this);
        m_joints.RemoveAll(s_jointRemoved);
        m_fields.RemoveAll(s_fieldRemoved);

        foreach (var s in m_shapes)
        {
            if (!s.m_removed) continue;
            RemoveFixtures(s);
            if (s.m_implicitBody != null)
            {
                m_world.Remove(s.m_implicitBody);
                s.m_implicitBody = null;
            }
        }
        m_shapes.RemoveAll(s_shapeRemoved);

        bool any = false;
        foreach (var b in m_bodies)
        {
            if (!b.m_removed) continue;
            any = true;
            foreach (var s in b.m_shapes)
            {
                // The fixtures go with the library body.
                s.m_fixtures.Clear();
                s.m_fixtureBody = null;
                s.m_fixtureOwner = null;
                s.m_built = false;
            }
            b.m_shapes.Clear();
            b.m_freezeJoint = null;
            b.m_spareFreezeJoint = null;
            if (b.m_body!.World != null) m_world.Remove(b.m_body);
            if (b.m_triggerBody?.World != null) m_world.Remove(b.m_triggerBody);
            b.m_triggerBody = null;
        }
        if (any)
        {
            m_bodies.RemoveAll(s_bodyRemoved);
            m_hierarchyChanged = true;
        }
    }

    void ResolveHierarchy()
    {
        m_hierarchyChanged = false;
        foreach (var b in m_bodies)
        {
            int depth = 0;
            for (var p = b.Transform.Parent; p != null; p = p.Parent) depth++;
            b.m_depth = depth;
        }
        m_bodies.Sort(s_depthOrder);
        foreach (var s in m_shapes)
        {
            var owner = s.SceneObject.GetComponentInParent<Body>();
            if (owner != s.m_owner)
            {
                s.m_owner = owner;
                s.m_built = false;
            }
        }
    }

    void SyncBody(Body b)
    {
        var ab = b.m_body!;
        if (b.bodyType != b.m_appliedType)
        {
            ab.BodyType = MapType(b.bodyType);
            b.m_appliedType = b.bodyType;
            b.m_massDirty = true;
            m_needContactSearch = true;
        }
        bool want = b.IsActiveAndEnabled && b.simulated;
        if (ab.Enabled != want)
        {
            ab.Enabled = want;
            if (want)
            {
                m_needContactSearch = true;
                b.m_syncedVersion = -1;
            }
        }
        float linearDrag = b.linearDrag > 0 && float.IsFinite(b.linearDrag) ? b.linearDrag : 0f;
        float angularDrag = b.angularDrag > 0 && float.IsFinite(b.angularDrag) ? b.angularDrag : 0f;
        if (ab.LinearDamping != linearDrag) ab.LinearDamping = linearDrag;
        if (ab.AngularDamping != angularDrag) ab.AngularDamping = angularDrag;
        ab.IsBullet = b.isBullet;
        ab.IgnoreGravity = b.gravityScale != 1f;
        if (b.freezeRotation != b.m_appliedFreezeRotation)
        {
            b.m_appliedFreezeRotation = b.freezeRotation;
            ab.FixedRotation = b.freezeRotation;
            b.m_massDirty = true;
        }
        if (b.useAutoMass != b.m_appliedAutoMass || (!b.useAutoMass && b.Mass != b.m_appliedMass)) b.m_massDirty = true;

        if (b.Transform.WorldVersion != b.m_syncedVersion) Teleport(b);
        SyncFreeze(b);
        if (b.m_triggerBody is { } follower && follower.Enabled != ab.Enabled) follower.Enabled = ab.Enabled;
    }

    void Teleport(Body b)
    {
        var t = b.Transform;
        var position = t.Position;
        float rotation = t.Rotation;
        if (!PhysicsMath.IsFinite(position) || !float.IsFinite(rotation))
        {
            Log.WarnOnce($"physics-bad-pose:{b.SceneObject.Path}", $"Body on '{b.SceneObject.Path}' was moved to a position that is not a number; it stays where it was.");
            b.m_syncedVersion = t.WorldVersion;
            return;
        }
        var ab = b.m_body!;
        ab.SetTransform(position.ToAether(), rotation * PhysicsMath.Deg2Rad);
        if (ab.BodyType != ABodyType.Static) ab.Awake = true;
        WakeTouching(ab);
        b.SetPose(position, rotation);
        b.m_syncedVersion = t.WorldVersion;
        if (b.m_freezeJoint != null) MoveFreezeAnchor(b);
        FollowOwner(b, findContacts: true);
    }

    /// <summary>
    /// The library pairs two bodies only when one is dynamic, so the triggers of a kinematic or static body
    /// ride on a weightless dynamic follower: that way they still meet walls and body-less triggers.
    /// </summary>
    ABody TriggerBodyOf(Body b)
    {
        if (b.m_triggerBody != null) return b.m_triggerBody;
        var ab = b.m_body!;
        var follower = AddBody(ref b.m_preparedTriggerBody, ab.Position, ab.Rotation, ABodyType.Dynamic);
        follower.Tag = b;
        follower.IgnoreGravity = true;
        follower.FixedRotation = true;
        follower.Enabled = ab.Enabled;
        b.m_triggerBody = follower;
        m_needContactSearch = true;
        return follower;
    }

    static void FollowOwner(Body b, bool findContacts)
    {
        if (b.m_triggerBody is not { } follower) return;
        var ab = b.m_body!;
        var p = ab.Position;
        if (findContacts) follower.SetTransform(ref p, ab.Rotation);
        else follower.SetTransformIgnoreContacts(ref p, ab.Rotation);
        follower.LinearVelocity = ab.LinearVelocity;
        follower.AngularVelocity = ab.AngularVelocity;
        if (ab.Awake && !follower.Awake) follower.Awake = true;
    }

    static void WakeTouching(ABody ab)
    {
        for (var ce = ab.ContactList; ce != null; ce = ce.Next)
            if (ce.Other.BodyType != ABodyType.Static) ce.Other.Awake = true;
    }

    void SyncFreeze(Body b)
    {
        var ab = b.m_body!;
        bool want = b.freezeX && b.bodyType == BodyType.Dynamic;
        var joint = b.m_freezeJoint;
        if (joint != null && (joint.World == null || !want || b.m_freezeJointKeepsRotation != b.freezeRotation))
        {
            if (joint.World != null) m_world.Remove(joint);
            b.m_freezeJoint = null;
            b.m_spareFreezeJoint = joint;
            joint = null;
        }
        if (!want || joint != null) return;

        // A joint to a fixture-less anchor makes the solver treat x as held, so pushes stop dead;
        // the step then restores x exactly.
        var p = ab.Position;
        b.m_frozenX = p.X;
        var axis = new AVec(0f, 1f);
        var spare = b.m_spareFreezeJoint;
        b.m_spareFreezeJoint = null;
        if (b.freezeRotation)
            joint = spare is APrismaticJoint pj ? FreezeJoints.Rearm(pj, p, axis) : new APrismaticJoint(m_anchor, ab, p, axis, true);
        else
            joint = spare is AWheelJoint wj ? FreezeJoints.Rearm(wj, p, axis) : new AWheelJoint(m_anchor, ab, p, axis, true) { Frequency = 0f };
        m_world.Add(joint);
        b.m_freezeJoint = joint;
        b.m_freezeJointKeepsRotation = b.freezeRotation;
        var v = ab.LinearVelocity;
        if (v.X != 0) ab.LinearVelocity = new AVec(0f, v.Y);
    }

    /// <summary>Builds the joint a body's first freeze will use, so that freeze costs nothing during play.</summary>
    internal void PrepareFreeze(Body b)
    {
        if (b.m_body is not { } ab || b.m_freezeJoint != null || b.m_spareFreezeJoint != null) return;
        var axis = new AVec(0f, 1f);
        b.m_spareFreezeJoint = b.freezeRotation
            ? new APrismaticJoint(m_anchor, ab, ab.Position, axis, true)
            : new AWheelJoint(m_anchor, ab, ab.Position, axis, true) { Frequency = 0f };
    }

    static void MoveFreezeAnchor(Body b)
    {
        var ab = b.m_body!;
        var p = ab.Position;
        b.m_frozenX = p.X;
        switch (b.m_freezeJoint)
        {
            case APrismaticJoint pj:
                pj.LocalAnchorA = p;
                pj.ReferenceAngle = ab.Rotation;
                break;
            case AWheelJoint wj:
                wj.LocalAnchorA = p;
                break;
        }
    }

    void SyncShape(Shape s)
    {
        if (!s.IsActiveAndEnabled)
        {
            if (s.m_fixtures.Count > 0) RemoveFixtures(s, keep: true);
            else if (!s.m_prepared && !s.m_removed) Prepare(s);
            if (s.m_implicitBody is { Enabled: true }) s.m_implicitBody.Enabled = false;
            s.m_built = false;
            return;
        }

        var owner = s.m_owner;
        ABody target;
        if (owner != null)
        {
            if (owner.m_body == null || owner.m_removed)
            {
                if (s.m_fixtures.Count > 0) RemoveFixtures(s);
                return;
            }
            target = s.isTrigger && owner.bodyType != BodyType.Dynamic ? TriggerBodyOf(owner) : owner.m_body;
            if (s.m_implicitBody != null)
            {
                RemoveFixtures(s);
                m_world.Remove(s.m_implicitBody);
                s.m_implicitBody = null;
            }
        }
        else
        {
            target = s.m_implicitBody ??= CreateImplicitBody(s);
            // A trigger without a body gets a weightless dynamic one, so kinematic movers meet it too.
            var wantType = s.isTrigger ? ABodyType.Dynamic : ABodyType.Static;
            if (target.BodyType != wantType)
            {
                target.BodyType = wantType;
                m_needContactSearch = true;
            }
            if (!target.Enabled)
            {
                target.Enabled = true;
                m_needContactSearch = true;
                s.m_syncedVersion = -1;
            }
            if (s.Transform.WorldVersion != s.m_syncedVersion) PlaceImplicitBody(s, target);
        }

        bool rebuild = !s.m_built || s.m_fixtureBody != target || s.m_builtLayer != s.SceneObject.Layer || s.ParametersChanged();
        if (!rebuild && s.Transform.WorldVersion != s.m_syncedVersion)
        {
            var m = RelativeMatrix(s, owner);
            rebuild = !PhysicsMath.NearlyEqual(m, s.m_builtMatrix);
        }
        if (rebuild) Rebuild(s, target, owner);
        s.m_syncedVersion = s.Transform.WorldVersion;
    }

    ABody CreateImplicitBody(Shape s)
    {
        var t = s.Transform;
        var ab = AddBody(ref s.m_preparedImplicitBody, t.Position.ToAether(), t.Rotation * PhysicsMath.Deg2Rad, s.isTrigger ? ABodyType.Dynamic : ABodyType.Static);
        ab.IgnoreGravity = true;
        ab.FixedRotation = true;
        m_needContactSearch = true;
        return ab;
    }

    static void PlaceImplicitBody(Shape s, ABody ab)
    {
        var t = s.Transform;
        var position = t.Position;
        float rotation = t.Rotation;
        if (!PhysicsMath.IsFinite(position) || !float.IsFinite(rotation)) return;
        ab.SetTransform(position.ToAether(), rotation * PhysicsMath.Deg2Rad);
        ab.LinearVelocity = AVec.Zero;
        if (ab.BodyType != ABodyType.Static) ab.Awake = true;
        WakeTouching(ab);
    }

    /// <summary>Maps the shape's local points into the frame of the library body that holds it.</summary>
    static Matrix3x2 RelativeMatrix(Shape s, Body? owner)
    {
        var frame = owner != null ? owner.Transform : s.Transform;
        return s.Transform.WorldMatrix * PhysicsMath.InverseRigid(frame.Position, frame.Rotation);
    }

    void Rebuild(Shape s, ABody target, Body? owner)
    {
        int layer = s.SceneObject.Layer;
        var m = RelativeMatrix(s, owner);
        // Moving to another library body (a trigger whose body turned dynamic) takes the same fixtures along.
        if (s.m_fixtures.Count > 0 && s.m_built && s.m_fixtureOwner == owner) RemoveFixtures(s, keep: true);
        if (s.m_fixtures.Count == 0 && (KeptFixturesFit(s, owner, m) || ReshapeKept(s, owner, m)))
        {
            (s.m_fixtures, s.m_keptFixtures) = (s.m_keptFixtures, s.m_fixtures);
            s.m_keptOwner = null;
            s.m_built = true;
            if (s.m_builtLayer != layer) Retag(s, layer);
            Attach(s, target, owner);
            return;
        }

        RemoveFixtures(s);
        s.m_built = true;
        s.m_prepared = true;
        s.RememberParameters();
        s.m_builtLayer = layer;
        s.m_builtMatrix = m;

        var problem = s.Validate();
        if (problem != null)
        {
            Log.WarnOnce($"physics-shape:{s.SceneObject.Path}:{s.GetType().Name}", $"{s.Describe()}: {problem}; it takes no part in physics.");
            return;
        }
        if (!BuildFixtures(s, m, layer, s.m_fixtures, out var error))
        {
            Log.WarnOnce($"physics-shape:{s.SceneObject.Path}:{s.GetType().Name}", $"{s.Describe()} could not be built ({error}); it takes no part in physics.");
            return;
        }
        Attach(s, target, owner);
    }

    /// <summary>Whether the kept fixtures are what building the shape now would make, but for their layer.</summary>
    static bool KeptFixturesFit(Shape s, Body? owner, in Matrix3x2 m) =>
        s.m_keptFixtures.Count > 0 && s.m_keptOwner == owner && !s.ParametersChanged() && PhysicsMath.NearlyEqual(m, s.m_builtMatrix);

    /// <summary>
    /// Reshapes the kept fixture of a shape whose frame changed size (grown out of a portal) to the new frame, as a
    /// fresh build would make it, instead of building another each step of the growth.
    /// </summary>
    static bool ReshapeKept(Shape s, Body? owner, in Matrix3x2 m)
    {
        if (s.m_keptFixtures.Count != 1 || s.m_keptOwner != owner || s.ParametersChanged()) return false;
        var fixture = s.m_keptFixtures[0];
        if (!s.Reshape(m, fixture.Shape)) return false;
        ((FixtureInfo)fixture.Tag).Refresh();
        s.m_builtMatrix = m;
        return true;
    }

    /// <summary>Puts detached fixtures on another layer, as building them on it would have.</summary>
    static void Retag(Shape s, int layer)
    {
        s.m_builtLayer = layer;
        foreach (var f in s.m_fixtures) ((FixtureInfo)f.Tag).Layer = layer;
    }

    bool BuildFixtures(Shape s, in Matrix3x2 m, int layer, List<Fixture> into, out string? error)
    {
        error = null;
        m_newShapes.Clear();
        float density = s.isTrigger || !(s.density > 0) || !float.IsFinite(s.density) ? 0f : s.density;
        try
        {
            s.CreateShapes(m, density, m_newShapes);
        }
        catch (Exception e)
        {
            error = e.Message;
            m_newShapes.Clear();
            return false;
        }

        float friction = s.friction > 0 && float.IsFinite(s.friction) ? s.friction : 0f;
        float bounciness = s.bounciness > 0 && float.IsFinite(s.bounciness) ? s.bounciness : 0f;
        foreach (var shape in m_newShapes)
        {
            var f = new Fixture(shape) { Friction = friction, Restitution = bounciness };
            var info = new FixtureInfo(s, f, layer, s.isTrigger);
            info.Prepare();
            f.Tag = info;
            into.Add(f);
        }
        m_newShapes.Clear();
        return true;
    }

    void Attach(Shape s, ABody target, Body? owner)
    {
        foreach (var f in s.m_fixtures) target.Add(f);
        s.m_fixtureBody = target;
        if (owner != null)
        {
            s.m_fixtureOwner = owner;
            owner.m_shapes.Add(s);
            owner.m_massDirty = true;
        }
        if (target.BodyType != ABodyType.Static) target.Awake = true;
    }

    /// <summary>
    /// Builds the fixtures of a shape that is switched off when first seen and never built (a home's doorway),
    /// so that switching it on during play only attaches them.
    /// </summary>
    void Prepare(Shape s)
    {
        s.m_prepared = true;
        var owner = s.m_owner;
        if (owner != null && (owner.m_body == null || owner.m_removed)) return;
        if (!BuildKept(s, owner)) return;
        if (owner != null) PrepareTriggerBody(s, owner);
        // A switched-off shape's body waits in the world, switched off; a hidden object's joins the world when it
        // first shows, as a body made then would.
        else if (s.SceneObject.ActiveInHierarchy) s.m_implicitBody ??= CreateImplicitBody(s);
        else if (s.m_implicitBody == null) s.m_preparedImplicitBody ??= new ABody();
    }

    /// <summary>Builds the shape's fixtures, kept off the world, in the frame of its owner as it stands now.</summary>
    bool BuildKept(Shape s, Body? owner)
    {
        if (s.Validate() != null) return false;
        int layer = s.SceneObject.Layer;
        var m = RelativeMatrix(s, owner);
        if (!BuildFixtures(s, m, layer, s.m_keptFixtures, out _))
        {
            s.m_keptFixtures.Clear();
            return false;
        }
        s.RememberParameters();
        s.m_builtLayer = layer;
        s.m_builtMatrix = m;
        s.m_keptOwner = owner;
        return true;
    }

    static void PrepareTriggerBody(Shape s, Body owner)
    {
        if (s.isTrigger && owner.bodyType != BodyType.Dynamic && owner.m_triggerBody == null) owner.m_preparedTriggerBody ??= new ABody();
    }

    /// <summary>
    /// Makes the library bodies and fixtures of a hidden copy's bodies and shapes now, while the level loads, so
    /// that showing it during play only adds them to the world, in the order it would have made them then.
    /// </summary>
    public void PrepareHidden(SceneObject root)
    {
        if (root.IsDestroyed) return;
        foreach (var c in root.Components)
        {
            if (c is Body { m_body: null, IsDestroyed: false } b) b.m_preparedBody ??= new ABody();
            else if (c is Shape { m_id: 0, m_prepared: false, IsDestroyed: false } s) PrepareUnregistered(s);
        }
        foreach (var child in root.Transform.Children) PrepareHidden(child.SceneObject);
    }

    void PrepareUnregistered(Shape s)
    {
        s.m_prepared = true;
        var owner = s.SceneObject.GetComponentInParent<Body>();
        if (!BuildKept(s, owner)) return;
        HandlersOf(s);
        if (owner != null) PrepareTriggerBody(s, owner);
        else s.m_preparedImplicitBody ??= new ABody();
    }

    void RemoveFixtures(Shape s, bool keep = false)
    {
        var body = s.m_fixtureBody;
        bool attached = body != null && body.World != null;
        if (attached)
            foreach (var f in s.m_fixtures) body!.Remove(f);
        s.m_keptFixtures.Clear();
        s.m_keptOwner = null;
        if (keep && attached && s.m_built)
        {
            (s.m_fixtures, s.m_keptFixtures) = (s.m_keptFixtures, s.m_fixtures);
            s.m_keptOwner = s.m_fixtureOwner;
        }
        s.m_fixtures.Clear();
        s.m_fixtureBody = null;
        if (s.m_fixtureOwner != null)
        {
            s.m_fixtureOwner.m_shapes.Remove(s);
            s.m_fixtureOwner.m_massDirty = true;
            s.m_fixtureOwner = null;
        }
    }

    static void ApplyMass(Body b)
    {
        b.m_massDirty = false;
        b.m_appliedMass = b.Mass;
        b.m_appliedAutoMass = b.useAutoMass;
        var ab = b.m_body!;

        b.m_minExtent = float.MaxValue;
        var identity = nkast.Aether.Physics2D.Common.Transform.Identity;
        foreach (var s in b.m_shapes)
        {
            if (s.isTrigger) continue;
            foreach (var f in s.m_fixtures)
            {
                if (f.Shape.ShapeType is nkast.Aether.Physics2D.Collision.Shapes.ShapeType.Edge or nkast.Aether.Physics2D.Collision.Shapes.ShapeType.Chain) continue;
                f.Shape.ComputeAABB(out var box, ref identity, 0);
                b.m_minExtent = MathF.Min(b.m_minExtent, MathF.Min(box.Width, box.Height) * 0.5f);
            }
        }

        if (ab.BodyType != ABodyType.Dynamic) return;
        ab.ResetMassData();
        if (b.useAutoMass) return;
        float mass = b.Mass;
        if (!(mass > 0) || !float.IsFinite(mass))
        {
            Log.WarnOnce($"physics-mass:{b.SceneObject.Path}", $"Body on '{b.SceneObject.Path}' has mass {b.Mass}; it must be positive, so it weighs 1.");
            mass = 1f;
        }
        float autoMass = ab.Mass;
        float autoInertia = ab.Inertia;
        ab.Mass = mass;
        if (!ab.FixedRotation && autoInertia > 0 && autoMass > 0) ab.Inertia = autoInertia * (mass / autoMass);
    }

    // ---- the step -------------------------------------------------------------------------

    void PreStep(float dt)
    {
        var gravity = m_world.Gravity;
        foreach (var b in m_bodies)
        {
            var ab = b.m_body!;
            if (!ab.Enabled) continue;
            b.m_prevPosition = b.m_currPosition;
            b.m_prevRotation = b.m_currRotation;
            b.m_preVelocity = ab.LinearVelocity;
            b.m_preAngularVelocity = ab.AngularVelocity;
            b.m_preCenter = ab.WorldCenter;
            if (b.m_hasMoveTarget) ApplyMove(b, dt);
            FollowOwner(b, findContacts: false);
            if (ab.BodyType != ABodyType.Dynamic) continue;
            if (b.gravityScale != 1f && b.gravityScale != 0f && float.IsFinite(b.gravityScale) && ab.Awake)
                ab.ApplyForce(gravity * (b.gravityScale * ab.Mass), ab.WorldCenter);
            if (b.freezeX)
            {
                var v = ab.LinearVelocity;
                if (v.X != 0) ab.LinearVelocity = new AVec(0f, v.Y);
            }
        }
    }

    static readonly float MoveLimitSquared = ASettings.MaxTranslation * ASettings.MaxTranslation * 0.9f;

    void ApplyMove(Body b, float dt)
    {
        b.m_hasMoveTarget = false;
        var ab = b.m_body!;
        var target = b.m_moveTarget.ToAether();
        // The library caps a step's travel; a longer move is a jump.
        if (ab.BodyType == ABodyType.Kinematic && (target - ab.Position).LengthSquared() < MoveLimitSquared)
        {
            b.m_velocityBeforeMove = ab.LinearVelocity;
            b.m_restoreVelocity = true;
            ab.LinearVelocity = (target - ab.Position) * (1f / dt);
            return;
        }
        ab.SetTransform(target, ab.Rotation);
        if (ab.BodyType != ABodyType.Static) ab.Awake = true;
        WakeTouching(ab);
        if (b.m_freezeJoint != null) MoveFreezeAnchor(b);
    }

    void PostStep()
    {
        foreach (var b in m_bodies)
        {
            var ab = b.m_body!;
            if (!ab.Enabled) continue;
            if (b.m_restoreVelocity)
            {
                b.m_restoreVelocity = false;
                ab.LinearVelocity = b.m_velocityBeforeMove;
            }
            if (ab.BodyType == ABodyType.Static) continue;
            if (b.m_triggerBody != null) FollowOwner(b, findContacts: false);
            if (b.m_freezeJoint != null) HoldX(b);
            if (b.isBullet && ab.BodyType == ABodyType.Dynamic) SweepBullet(b);

            var position = ab.Position.ToNumerics();
            float rotation = ab.Rotation * PhysicsMath.Rad2Deg;
            var t = b.Transform;
            // Parents are written first; a child whose parent moved is put back on its own pose.
            if (position != b.m_currPosition || rotation != b.m_currRotation || t.WorldVersion != b.m_syncedVersion)
            {
                t.Rotation = rotation;
                t.Position = position;
                b.m_currPosition = position;
                b.m_currRotation = rotation;
            }
        }
        foreach (var b in m_bodies) b.m_syncedVersion = b.Transform.WorldVersion;
        foreach (var s in m_shapes) s.m_syncedVersion = s.Transform.WorldVersion;
        // The poses just written are the simulation's own; only what moves after this needs a sync.
        m_queryDirty = false;
    }

    void ApplyFields(float dt)
    {
        foreach (var field in m_fields)
        {
            if (field.m_removed || !field.IsActiveAndEnabled) continue;
            int stamp = ++m_fieldStamp;
            var comps = field.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Shape { isTrigger: true } trigger || trigger.m_removed || !trigger.IsActiveAndEnabled) continue;
                foreach (var pair in trigger.m_pairs)
                {
                    var other = pair.Other(trigger);
                    if (other.isTrigger || other.m_removed || !field.mask.Contains(other.SceneObject.Layer)) continue;
                    var owner = other.m_fixtureOwner;
                    if (owner?.m_body is not { Enabled: true } ab || ab.BodyType != ABodyType.Dynamic) continue;
                    if (field.OncePerBody)
                    {
                        if (owner.m_fieldStamp == stamp) continue;
                        owner.m_fieldStamp = stamp;
                    }
                    field.Apply(this, other, owner, ab, dt);
                }
            }
        }
    }

    static void HoldX(Body b)
    {
        var ab = b.m_body!;
        var p = ab.Position;
        if (p.X != b.m_frozenX)
        {
            var held = new AVec(b.m_frozenX, p.Y);
            ab.SetTransformIgnoreContacts(ref held, ab.Rotation);
        }
        var v = ab.LinearVelocity;
        if (v.X != 0) ab.LinearVelocity = new AVec(0f, v.Y);
    }

    // ---- library callbacks ----------------------------------------------------------------

    /// <summary>Layers decide, and two shapes that cannot move (static, kinematic or body-less) never pair.</summary>
    static bool ShouldCollide(Fixture a, Fixture b)
    {
        var ia = (FixtureInfo)a.Tag;
        var ib = (FixtureInfo)b.Tag;
        if (!Layers.Collides(ia.Layer, ib.Layer)) return false;
        return Moves(a.Body) || Moves(b.Body);
    }

    static bool Moves(ABody ab) => ab.Tag is Body b && b.m_appliedType != BodyType.Static;

    /// <summary>Triggers are solid shapes to the library, so it computes their overlap without allocating; here they stop blocking.</summary>
    static void PreSolve(AContact contact, ref AManifold oldManifold)
    {
        if (((FixtureInfo)contact.FixtureA.Tag).IsTrigger || ((FixtureInfo)contact.FixtureB.Tag).IsTrigger)
            contact.Enabled = false;
    }

    static ABodyType MapType(BodyType type) => type switch
    {
        BodyType.Kinematic => ABodyType.Kinematic,
        BodyType.Static => ABodyType.Static,
        _ => ABodyType.Dynamic,
    };
}
