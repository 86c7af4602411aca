using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Pimo.Engine.Physics;

public enum ForceFalloff { Constant, InverseLinear, InverseSquared }

/// <summary>Pushes the bodies in its trigger away from its object's position (a negative magnitude pulls them in).</summary>
public sealed class PointForceField : ForceField
{
    public float forceMagnitude = 10f;
    public ForceFalloff falloff = ForceFalloff.InverseLinear;

    /// <summary>Scales distances before the falloff, so one field can be tuned for a larger or smaller area.</summary>
    public float distanceScale = 1f;
    public float linearDrag;
    public float angularDrag;

    internal override void Apply(PhysicsWorld world, Shape inside, Body body, ABody ab, float dt)
    {
        var source = Transform.Position;
        var away = ab.WorldCenter.ToNumerics() - source;
        float distance = away.Length();
        if (distance > 1e-4f)
        {
            float scaled = distance * (distanceScale > 0 ? distanceScale : 1f);
            float magnitude = falloff switch
            {
                ForceFalloff.InverseLinear => forceMagnitude / MathF.Max(scaled, 0.1f),
                ForceFalloff.InverseSquared => forceMagnitude / MathF.Max(scaled * scaled, 0.01f),
                _ => forceMagnitude,
            };
            var force = away / distance * magnitude;
            if (PhysicsMath.IsFinite(force)) ab.ApplyForce(force.ToAether(), ab.WorldCenter);
        }
        Damp(ab, dt, linearDrag, angularDrag);
    }
}
