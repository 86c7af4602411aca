using System.Numerics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>A cable track for a trolley, laid out between two end markers; it does nothing in play.</summary>
public sealed class ObjectCar : Component
{
    [LevelData] Vector2 m_startPoint = Vector2.Zero;
    [LevelData] Vector2 m_endPoint = new(10f, 0f);
    [LevelData] SceneObject? m_startPointObj = null;
    [LevelData] SceneObject? m_endPointObj = null;
    [LevelData] ShapeSprite? m_line = null;
    [LevelData] SceneObject? m_truckle = null;

    public SceneObject? Truckle => m_truckle;

    public float Length => Vector2.Distance(m_startPoint, m_endPoint);

    // Levels give only the two ends; the cable follows them.
    protected override void Awake() => UpdateLine();

    /// <summary>Level-editing aid: markers at the ends, the cable from the start with their distance as width and their slope.</summary>
    public void UpdateLine()
    {
        if (m_startPointObj != null) m_startPointObj.Transform.LocalPosition = m_startPoint;
        if (m_endPointObj != null) m_endPointObj.Transform.LocalPosition = m_endPoint;
        if (m_line == null) return;
        var d = m_endPoint - m_startPoint;
        m_line.Transform.LocalPosition = m_startPoint;
        m_line.size = new Vector2(d.Length(), m_line.size.Y);
        m_line.Transform.LocalRotation = MathF.Atan2(d.Y, d.X) * 57.29578f;
    }

    /// <summary>Level-editing aid: the ends from two world points.</summary>
    public void UpdatePos(Vector2 startPos, Vector2 endPos)
    {
        m_startPoint = Transform.InverseTransformPoint(startPos);
        m_endPoint = Transform.InverseTransformPoint(endPos);
        UpdateLine();
    }

    /// <summary>Level-editing aid: the ends from where the markers stand.</summary>
    public void InitPoint()
    {
        if (m_startPointObj != null) m_startPoint = m_startPointObj.Transform.LocalPosition;
        if (m_endPointObj != null) m_endPoint = m_endPointObj.Transform.LocalPosition;
    }

    public Vector2 GetStartPoint() => m_startPointObj?.Transform.Position ?? Transform.TransformPoint(m_startPoint);

    public Vector2 GetEndPoint() => m_endPointObj?.Transform.Position ?? Transform.TransformPoint(m_endPoint);
}
