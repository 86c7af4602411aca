using System.Runtime.CompilerServices;
using APrismaticJoint = nkast.Aether.Physics2D.Dynamics.Joints.PrismaticJoint;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVec3 = nkast.Aether.Physics2D.Common.Vector3;
using AWheelJoint = nkast.Aether.Physics2D.Dynamics.Joints.WheelJoint;

namespace Pimo.Engine.Physics;

/// <summary>
/// Makes a body's last freeze joint (taken out of the world) ready for its next freeze, set up as a new one at
/// the anchor would be. A character freezes each time its player lets go of the keys, so this keeps that from
/// building a joint each time.
/// </summary>
internal static class FreezeJoints
{
    // Besides its set-up, a joint carries over the impulses it warm-starts the next step with; the library keeps
    // them to itself, and a joint made afresh starts them at zero.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_impulse")]
    static extern ref AVec3 ImpulseOf(APrismaticJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_impulse")]
    static extern ref float ImpulseOf(AWheelJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_motorImpulse")]
    static extern ref float MotorImpulseOf(AWheelJoint joint);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_springImpulse")]
    static extern ref float SpringImpulseOf(AWheelJoint joint);

    /// <summary>As <c>new PrismaticJoint(anchor, body, worldAnchor, axis, true)</c> on the joint's own bodies.</summary>
    public static APrismaticJoint Rearm(APrismaticJoint joint, AVec worldAnchor, AVec axis)
    {
        joint.LocalAnchorA = joint.BodyA.GetLocalPoint(worldAnchor);
        joint.LocalAnchorB = joint.BodyB.GetLocalPoint(worldAnchor);
        joint.Axis = axis;
        joint.ReferenceAngle = joint.BodyB.Rotation - joint.BodyA.Rotation;
        joint.MotorImpulse = 0f;
        ImpulseOf(joint) = default;
        return joint;
    }

    /// <summary>As <c>new WheelJoint(anchor, body, worldAnchor, axis, true) { Frequency = 0 }</c> on the joint's own bodies.</summary>
    public static AWheelJoint Rearm(AWheelJoint joint, AVec worldAnchor, AVec axis)
    {
        joint.LocalAnchorA = joint.BodyA.GetLocalPoint(worldAnchor);
        joint.LocalAnchorB = joint.BodyB.GetLocalPoint(worldAnchor);
        joint.Axis = axis;
        joint.Frequency = 0f;
        ImpulseOf(joint) = 0f;
        MotorImpulseOf(joint) = 0f;
        SpringImpulseOf(joint) = 0f;
        return joint;
    }
}
