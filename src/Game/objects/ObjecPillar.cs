using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>A pillar that hurts at every new touch.</summary>
public sealed class ObjecPillar : Component
{
    [LevelData] int m_healthReduce = 20;

    protected override void OnTriggerEnter(Shape other) => Hazards.HurtPlayer(other, m_healthReduce);
}
