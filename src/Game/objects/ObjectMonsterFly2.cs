using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>A flying monster on a path there and back that cannot be defeated; touching it always hurts.</summary>
public sealed class ObjectMonsterFly2 : Component
{
    [LevelData] Vector2[] m_path = [];
    [LevelData] float m_moveTime = 4f;
    [LevelData] int m_healthReduce = 20;

    public Vector2[] GetPath() => m_path;

    public void UpdatePath(Vector2 value, int index)
    {
        if (index >= 0 && index < m_path.Length) m_path[index] = value;
    }

    protected override void Start() => LevelObjects.FollowPath(Transform, m_path, m_moveTime);

    protected override void OnDestroy() => Transform.KillTweens();

    protected override void OnTriggerEnter(Shape other) => Hazards.HurtPlayer(other, m_healthReduce);
}
