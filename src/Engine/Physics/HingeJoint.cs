using System.Numerics;
using Pimo.Engine.Scenes;
using ARevoluteJoint = nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint;

namespace Pimo.Engine.Physics;

/// <summary>
/// Pins the body on this object to the connected body (or to the world) at a point, leaving it free to turn.
/// Angles are the connected side's rotation relative to this body, in degrees, counted from the pose the
/// joint was made in: turning this body clockwise makes the angle grow.
/// </summary>
public sealed class HingeJoint : Component
{
    /// <summary>The other body; null pins to the world.</summary>
    public Body? connectedBody;

    /// <summary>The pin, in this object's local space.</summary>
    public Vector2 anchor;
    public bool enableCollision;
    public bool useLimits;

    /// <summary>Limits in degrees; given the other way round they are swapped.</summary>
    public float lowerAngle;
    public float upperAngle;
    public bool useMotor;

    /// <summary>Motor speed in degrees per second of the joint angle.</summary>
    public float motorSpeed;
    public float maxMotorTorque = 1000f;

    internal bool m_removed;
    PhysicsWorld? m_world;
    ARevoluteJoint? m_joint;
    Body? m_builtBody, m_builtConnected;
    Vector2 m_builtAnchor;
    bool m_builtCollision;

    /// <summary>The joint angle in degrees, from 0 to 360.</summary>
    public float JointAngle => m_joint is { World: not null } ? PhysicsMath.Wrap360(m_joint.JointAngle * PhysicsMath.Rad2Deg) : 0f;

    /// <summary>How fast the joint angle changes, in degrees per second.</summary>
    public float JointSpeed => m_joint is { World: not null } ? m_joint.JointSpeed * PhysicsMath.Rad2Deg : 0f;

    /// <summary>Whether the joint holds now (both bodies exist and the component is active).</summary>
    public bool IsHolding => m_joint is { World: not null };

    protected internal override void Awake()
    {
        m_world = Runtime.Physics;
        m_world.RegisterJoint(this);
    }

    protected internal override void OnDestroy() => m_world?.UnregisterJoint(this);

    internal void Sync(PhysicsWorld world)
    {
        var own = SceneObject.GetComponent<Body>();
        if (own == null && IsActiveAndEnabled)
            Log.WarnOnce($"physics-hinge:{SceneObject.Path}", $"HingeJoint on '{SceneObject.Path}' needs a Body on the same object; it holds nothing.");
        var other = connectedBody is { IsDestroyed: false } ? connectedBody : null;
        bool want = IsActiveAndEnabled && own is { m_body: not null, m_removed: false }
            && (connectedBody == null || other is { m_body: not null, m_removed: false }) && other != own;
        bool changed = own != m_builtBody || other != m_builtConnected || anchor != m_builtAnchor || enableCollision != m_builtCollision
            || (m_joint != null && m_joint.World == null);
        if (m_joint != null && (!want || changed)) Release(world);
        if (!want) return;

        if (m_joint == null)
        {
            var worldAnchor = Transform.TransformPoint(anchor);
            if (!PhysicsMath.IsFinite(worldAnchor)) return;
            m_joint = new ARevoluteJoint(own!.m_body!, other?.m_body ?? world.Anchor, worldAnchor.ToAether(), true)
            {
                CollideConnected = enableCollision,
            };
            world.World.Add(m_joint);
            m_builtBody = own;
            m_builtConnected = other;
            m_builtAnchor = anchor;
            m_builtCollision = enableCollision;
        }

        if (m_joint.LimitEnabled != useLimits) m_joint.LimitEnabled = useLimits;
        float lower = MathF.Min(lowerAngle, upperAngle) * PhysicsMath.Deg2Rad;
        float upper = MathF.Max(lowerAngle, upperAngle) * PhysicsMath.Deg2Rad;
        if (float.IsFinite(lower) && float.IsFinite(upper) && (m_joint.LowerLimit != lower || m_joint.UpperLimit != upper))
            m_joint.SetLimits(lower, upper);
        if (m_joint.MotorEnabled != useMotor) m_joint.MotorEnabled = useMotor;
        float speed = motorSpeed * PhysicsMath.Deg2Rad;
        if (float.IsFinite(speed) && m_joint.MotorSpeed != speed) m_joint.MotorSpeed = speed;
        float torque = maxMotorTorque > 0 && float.IsFinite(maxMotorTorque) ? maxMotorTorque : 0f;
        if (m_joint.MaxMotorTorque != torque) m_joint.MaxMotorTorque = torque;
    }

    internal void Release(PhysicsWorld world)
    {
        if (m_joint != null && m_joint.World != null) world.World.Remove(m_joint);
        m_joint = null;
        m_builtBody = m_builtConnected = null;
    }
}
