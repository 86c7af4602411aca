using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>The wider area around a portal: whatever leaves it may use the portal again.</summary>
public sealed class ObjectTeleportChild : Component
{
    [LevelData] ObjectTeleport? m_teleport = null;

    protected override void Awake() => m_teleport ??= GetComponentInParent<ObjectTeleport>();

    protected override void OnTriggerExit(Shape other)
    {
        if (other == null || m_teleport == null || m_teleport.IsDestroyed) return;
        m_teleport.RemoveIgnore(other.SceneObject);
    }
}
