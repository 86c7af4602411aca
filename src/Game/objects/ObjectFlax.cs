using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>A thorn bush of adjustable width: each half hurts on touch and pushes the character out of it.</summary>
public sealed class ObjectFlax : Component
{
    [LevelData] int m_healthReduce = 20;
    [LevelData] float m_width = 5f;
    [LevelData] int m_forceMagnitude = 10000;
    [LevelData] BoxShape? m_left = null;
    [LevelData] BoxShape? m_right = null;
    [LevelData] ShapeSprite? m_item = null;

    public int GetDamage() => m_healthReduce;
    public int HealthReduce => m_healthReduce;

    /// <summary>Level-editing aid: lays both halves and the sprite out over <c>m_width</c>.</summary>
    public void ResizeWidth()
    {
        if (m_left == null || m_right == null) return;
        float h = m_width / 2f;
        float y = m_left.Transform.LocalPosition.Y;
        m_left.size = new Vector2(h, m_left.size.Y);
        m_right.size = new Vector2(h, m_left.size.Y);
        m_left.Transform.LocalPosition = new Vector2(-h / 2f, y);
        m_right.Transform.LocalPosition = new Vector2(h / 2f, y);
        if (m_item != null) m_item.size = new Vector2(m_width, m_item.size.Y);
    }

    /// <summary>Level-editing aid: gives both push fields <c>m_forceMagnitude</c>.</summary>
    public void UpdateForce()
    {
        foreach (var half in new[] { m_left, m_right })
        {
            var field = half?.GetComponent<AreaForceField>();
            if (field != null) field.forceMagnitude = m_forceMagnitude;
        }
    }
}

/// <summary>One half of a thorn bush: touching it hurts.</summary>
public sealed class ObjectFlaxChild : Component
{
    ObjectFlax? m_flax;

    protected override void Awake() => m_flax = Transform.Parent?.SceneObject.GetComponent<ObjectFlax>();

    protected override void OnTriggerEnter(Shape other)
    {
        if (m_flax != null) Hazards.HurtPlayer(other, m_flax.HealthReduce);
    }
}
