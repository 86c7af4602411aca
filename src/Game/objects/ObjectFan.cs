using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// A fan's column of air. A buoyancy field does the lifting; a grounded character that enters is put into its
/// jumping state so the ground test does not pin it down.
/// </summary>
public sealed class ObjectFan : Component
{
    [LevelData] BoxShape? m_trigger = null;
    [LevelData] BuoyancyField? m_buoyancy = null;
    [LevelData] Transform? m_wind = null;
    [LevelData] float m_height = 0f;

    public float Height => m_height;

    protected override void Awake()
    {
        m_trigger ??= GetComponent<BoxShape>();
        m_buoyancy ??= GetComponent<BuoyancyField>();
        if (m_height > 0) UpdateHeight();
    }

    /// <summary>Level-editing aid: sizes the column, the wind and the field's surface to <c>m_height</c>.</summary>
    public void UpdateHeight()
    {
        if (m_trigger != null)
        {
            m_trigger.size = new Vector2(m_trigger.size.X, m_height);
            m_trigger.offset = new Vector2(0f, m_height / 2f);
        }
        if (m_wind != null) m_wind.LocalScale = new Vector2(m_wind.LocalScale.X, m_height * 0.1f + 0.2f);
        if (m_buoyancy != null) m_buoyancy.surfaceLevel = m_height + 1f;
    }

    protected override void OnTriggerEnter(Shape other)
    {
        if (!LevelObjects.IsPlayer(other) || other.GetComponent<Player>() == null) return;
        other.GetComponent<Player>()!.controller?.FakeJump();
    }
}
