using System.Numerics;
using Pimo.Engine.Scenes;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Joint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace Pimo.Engine.Physics;

public enum BodyType { Dynamic, Kinematic, Static }

/// <summary>
/// A rigid body. The shapes on its object and on descendants without a body of their own move with it.
/// The physics world writes the body's pose into its object's transform after every step; moving the
/// transform from code teleports the body before the next step. Fields are read at every step, so
/// changing them at run time takes effect at the next one.
/// </summary>
public sealed class Body : Component
{
    public BodyType bodyType = BodyType.Dynamic;

    [LevelData] float mass = 1f;

    /// <summary>Mass of a dynamic body; its shapes' densities only spread it, unless <see cref="useAutoMass"/>.</summary>
    public float Mass
    {
        get => mass;
        set => mass = value;
    }
    public bool useAutoMass;
    public float gravityScale = 1f;
    public float linearDrag;
    public float angularDrag = 0.05f;

    /// <summary>Off takes the body and its shapes out of the simulation; their contacts end.</summary>
    public bool simulated = true;
    public bool freezeRotation;

    /// <summary>Holds the horizontal position exactly, against pushes and slopes; the body may still fall.</summary>
    public bool freezeX;

    /// <summary>Draw between the last two physics steps; carriers switch it off while they carry.</summary>
    public bool interpolate = true;

    /// <summary>Swept against what it could pass through in one step (for fast characters and projectiles).</summary>
    public bool isBullet;

    internal PhysicsWorld? m_world;
    internal ABody? m_body;
    internal ABody? m_triggerBody;
    // Library bodies made while the level loaded for a hidden copy, added to the world when it first shows.
    internal ABody? m_preparedBody, m_preparedTriggerBody;
    // Room for a body's few shapes, so attaching them in play grows nothing.
    internal readonly List<Shape> m_shapes = new(4);
    internal long m_order;
    internal int m_depth;
    internal int m_syncedVersion = -1;
    internal bool m_removed;
    internal bool m_massDirty = true;
    internal float m_minExtent = float.MaxValue;

    internal BodyType m_appliedType;
    internal float m_appliedMass = float.NaN;
    internal bool m_appliedAutoMass;
    internal bool m_appliedFreezeRotation;

    internal Vector2 m_prevPosition, m_currPosition;
    internal float m_prevRotation, m_currRotation;
    internal AVec m_preVelocity, m_preCenter;
    internal float m_preAngularVelocity;

    internal Joint? m_freezeJoint;
    internal bool m_freezeJointKeepsRotation;
    // The last freeze's joint, made ready again for the next freeze instead of building a new one.
    internal Joint? m_spareFreezeJoint;
    internal float m_frozenX;

    internal bool m_hasMoveTarget;
    internal Vector2 m_moveTarget;
    internal bool m_restoreVelocity;
    internal AVec m_velocityBeforeMove;
    internal float m_angularVelocityBeforeMove;

    internal int m_fieldStamp;

    Vector2 m_pendingVelocity;
    float m_pendingAngularVelocity;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => m_body != null ? m_body.LinearVelocity.ToNumerics() : m_pendingVelocity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) { WarnBadValue(nameof(Velocity)); return; }
            if (freezeX) value.X = 0;
            if (m_body != null) m_body.LinearVelocity = value.ToAether();
            else m_pendingVelocity = value;
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => m_body != null ? m_body.AngularVelocity * PhysicsMath.Rad2Deg : m_pendingAngularVelocity;
        set
        {
            if (!float.IsFinite(value)) { WarnBadValue(nameof(AngularVelocity)); return; }
            if (freezeRotation) value = 0;
            if (m_body != null) m_body.AngularVelocity = value * PhysicsMath.Deg2Rad;
            else m_pendingAngularVelocity = value;
        }
    }

    /// <summary>The body's world position as of the last physics step (or teleport).</summary>
    public Vector2 Position => m_body != null ? m_body.Position.ToNumerics() : Transform.Position;

    /// <summary>The body's world rotation in degrees as of the last physics step (or teleport).</summary>
    public float Rotation => m_body != null ? m_body.Rotation * PhysicsMath.Rad2Deg : Transform.Rotation;

    public Vector2 WorldCenterOfMass => m_body != null ? m_body.WorldCenter.ToNumerics() : Transform.Position;

    /// <summary>The mass the simulation uses (0 for kinematic and static bodies).</summary>
    public float SimulatedMass => m_body != null && m_body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic ? m_body.Mass : 0f;

    /// <summary>In the simulation now: awake in a live scene, enabled and simulated.</summary>
    public bool IsSimulated => m_body is { Enabled: true } && IsActiveAndEnabled && simulated;

    public bool IsAwake => m_body is { Awake: true };

    public IReadOnlyList<Shape> Shapes => m_shapes;

    /// <summary>The pose to draw: between the last two steps by the frame's place between them.</summary>
    public Vector2 DrawPosition => UseInterpolation ? Vector2.Lerp(m_prevPosition, m_currPosition, Alpha) : Transform.Position;

    /// <summary>The rotation to draw, in degrees; see <see cref="DrawPosition"/>.</summary>
    public float DrawRotation => UseInterpolation ? m_prevRotation + (m_currRotation - m_prevRotation) * Alpha : Transform.Rotation;

    bool UseInterpolation => interpolate && m_body != null && IsSimulated && bodyType != BodyType.Static
        && Transform.WorldVersion == m_syncedVersion;

    float Alpha => m_world?.Runtime.Time.FixedAlpha ?? 1f;

    /// <summary>
    /// The world matrix to draw a transform with: its own, shifted by the interpolation of the nearest
    /// body at or above it, so visuals under an interpolating body move smoothly with it.
    /// </summary>
    public static Matrix3x2 GetDrawMatrix(Transform transform)
    {
        for (var t = transform; t != null; t = t.Parent)
        {
            var body = t.SceneObject.GetComponent<Body>();
            if (body == null) continue;
            if (!body.UseInterpolation) break;
            var bt = body.Transform;
            var correction = PhysicsMath.InverseRigid(bt.Position, bt.Rotation) * PhysicsMath.Rigid(body.DrawPosition, body.DrawRotation);
            return transform.WorldMatrix * correction;
        }
        return transform.WorldMatrix;
    }

    /// <summary>Adds a force at the centre of mass for the next physics step.</summary>
    public void AddForce(Vector2 force)
    {
        if (m_body == null || !PhysicsMath.IsFinite(force)) return;
        m_body.ApplyForce(force.ToAether(), m_body.WorldCenter);
    }

    /// <summary>Adds a force at a world point for the next physics step (it also turns the body).</summary>
    public void AddForce(Vector2 force, Vector2 worldPoint)
    {
        if (m_body == null || !PhysicsMath.IsFinite(force) || !PhysicsMath.IsFinite(worldPoint)) return;
        m_body.ApplyForce(force.ToAether(), worldPoint.ToAether());
    }

    public void AddTorque(float torque)
    {
        if (m_body == null || !float.IsFinite(torque) || freezeRotation) return;
        m_body.ApplyTorque(torque);
    }

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (m_body == null || !PhysicsMath.IsFinite(impulse)) return;
        m_body.ApplyLinearImpulse(impulse.ToAether());
    }

    public void AddImpulse(Vector2 impulse, Vector2 worldPoint)
    {
        if (m_body == null || !PhysicsMath.IsFinite(impulse) || !PhysicsMath.IsFinite(worldPoint)) return;
        m_body.ApplyLinearImpulse(impulse.ToAether(), worldPoint.ToAether());
    }

    /// <summary>
    /// Moves the body to a world position during the next physics step. A kinematic body travels there
    /// with the velocity it takes (pushing what it meets) and keeps its own velocity afterwards; other bodies are placed there.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        if (!PhysicsMath.IsFinite(position)) { WarnBadValue(nameof(MovePosition)); return; }
        m_hasMoveTarget = true;
        m_moveTarget = position;
    }

    public void WakeUp()
    {
        if (m_body != null) m_body.Awake = true;
    }

    /// <summary>
    /// Builds now what holding x (<see cref="freezeX"/>) needs, for a body that will freeze during play: its first
    /// freeze then costs no more than the later ones. Call it once the body is awake, while the level loads.
    /// </summary>
    public void PrepareFreezeX() => m_world?.PrepareFreeze(this);

    protected internal override void Awake()
    {
        m_world = Runtime.Physics;
        m_world.RegisterBody(this);
        if (m_body != null)
        {
            if (m_pendingVelocity != Vector2.Zero) m_body.LinearVelocity = m_pendingVelocity.ToAether();
            if (m_pendingAngularVelocity != 0) m_body.AngularVelocity = m_pendingAngularVelocity * PhysicsMath.Deg2Rad;
        }
    }

    protected internal override void OnDestroy() => m_world?.UnregisterBody(this);
    protected internal override void OnTransformParentChanged() => m_world?.MarkHierarchyChanged();
    protected internal override void OnEnable() => m_world?.MarkMoved();
    protected internal override void OnDisable() => m_world?.MarkMoved();

    internal void SetPose(Vector2 position, float rotation)
    {
        m_prevPosition = m_currPosition = position;
        m_prevRotation = m_currRotation = rotation;
    }

    void WarnBadValue(string what) =>
        Log.WarnOnce($"physics-bad-value:{SceneObject.Path}:{what}", $"Body on '{SceneObject.Path}': {what} was given a value that is not a number; it was ignored.");
}
