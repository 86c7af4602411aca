using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Pimo.Engine.Physics;

/// <summary>Pushes the bodies in its trigger along one direction.</summary>
public sealed class AreaForceField : ForceField
{
    /// <summary>Direction in degrees (0 = right, 90 = up), turned with the object unless <see cref="useGlobalAngle"/>.</summary>
    public float forceAngle = 90f;
    public bool useGlobalAngle;
    public float forceMagnitude;
    public float linearDrag;
    public float angularDrag;

    internal override void Apply(PhysicsWorld world, Shape inside, Body body, ABody ab, float dt)
    {
        float degrees = useGlobalAngle ? forceAngle : forceAngle + Transform.Rotation;
        float radians = degrees * PhysicsMath.Deg2Rad;
        var force = new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * forceMagnitude;
        if (PhysicsMath.IsFinite(force) && force != Vector2.Zero) ab.ApplyForce(force.ToAether(), ab.WorldCenter);
        Damp(ab, dt, linearDrag, angularDrag);
    }
}
