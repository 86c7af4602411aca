using Pimo.Engine.Scenes;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Pimo.Engine.Physics;

/// <summary>
/// A force acting, each physics step, on the dynamic bodies whose blocking shapes are inside a trigger shape
/// on the same object (as of the last step). Disabling the component or the trigger stops it.
/// </summary>
public abstract class ForceField : Component
{
    /// <summary>Only shapes on these layers feel the field.</summary>
    public LayerMask mask = LayerMask.Everything;

    internal bool m_removed;
    PhysicsWorld? m_world;

    protected internal override void Awake()
    {
        m_world = Runtime.Physics;
        m_world.RegisterField(this);
    }

    protected internal override void OnDestroy() => m_world?.UnregisterField(this);

    /// <summary>Once per body and step; false makes <see cref="Apply"/> run once per shape inside.</summary>
    internal virtual bool OncePerBody => true;

    internal abstract void Apply(PhysicsWorld world, Shape inside, Body body, ABody ab, float dt);

    internal static void Damp(ABody ab, float dt, float linearDrag, float angularDrag)
    {
        if (linearDrag > 0 && float.IsFinite(linearDrag)) ab.LinearVelocity *= 1f / (1f + dt * linearDrag);
        if (angularDrag > 0 && float.IsFinite(angularDrag)) ab.AngularVelocity *= 1f / (1f + dt * angularDrag);
    }
}
