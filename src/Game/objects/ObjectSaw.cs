using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>A saw blade running its path there and back forever; touching the blade hurts.</summary>
public sealed class ObjectSaw : Component
{
    [LevelData] Vector2[] m_path = [];
    [LevelData] float m_moveTime = 4f;
    [LevelData] int m_healthReduce = 20;
    [LevelData] Transform? m_saw = null;

    public int GetDamage() => m_healthReduce;

    /// <summary>Level-editing aid: the path's points.</summary>
    public Vector2[] GetPath() => m_path;

    /// <summary>Level-editing aid: moves one point of the path; an index outside it changes nothing.</summary>
    public void UpdatePath(Vector2 value, int index)
    {
        if (index >= 0 && index < m_path.Length) m_path[index] = value;
    }

    protected override void Start()
    {
        if (m_saw != null) LevelObjects.FollowPath(m_saw, m_path, m_moveTime);
    }

    protected override void OnDestroy() => m_saw?.KillTweens();

    internal void HitBy(Shape other) => Hazards.HurtPlayer(other, m_healthReduce);
}

/// <summary>The saw's blade.</summary>
public sealed class ObjectSawChild : Component
{
    [LevelData] ObjectSaw? m_object = null;

    protected override void OnTriggerEnter(Shape other) => m_object?.HitBy(other);
}
