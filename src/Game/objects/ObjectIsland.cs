using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>A floating island that travels its path there and back forever; its path is drawn as a line with a marker at each end.</summary>
public sealed class ObjectIsland : Component
{
    [LevelData] Vector2[] m_path = [];
    [LevelData] float m_moveTime = 4f;
    [LevelData] Transform? m_body = null;
    [LevelData] Transform? m_startPoint = null;
    [LevelData] Transform? m_endPoint = null;
    [LevelData] LineRenderer? m_line = null;

    protected override void Start()
    {
        // The drawn path always shows where the island really goes.
        LayOutPath();
        LevelObjects.PrepareCarrier(Transform.Parent);
        if (m_body != null) LevelObjects.FollowPath(m_body, m_path, m_moveTime);
    }

    protected override void OnDestroy() => m_body?.KillTweens();

    /// <summary>Level-editing aids: the path; putting the end markers and the line on it; replacing one point.</summary>
    public Vector2[] GetPath() => m_path;

    public void UpdatePath() => LayOutPath();

    public void UpdatePath(Vector2 value, int index)
    {
        if (index >= 0 && index < m_path.Length) m_path[index] = value;
        LayOutPath();
    }

    void LayOutPath()
    {
        if (m_path.Length == 0) return;
        if (m_startPoint != null) m_startPoint.Position = m_path[0];
        if (m_endPoint != null) m_endPoint.Position = m_path[^1];
        if (m_line != null)
        {
            // The line is drawn in its own object's space.
            var points = new Vector2[m_path.Length];
            var line = m_line.Transform;
            for (int i = 0; i < points.Length; i++) points[i] = m_line.useWorldSpace ? m_path[i] : line.InverseTransformPoint(m_path[i]);
            m_line.points = points;
        }
    }
}

/// <summary>Sits on a child of an island's moving body and carries a character inside its trigger area on that body.</summary>
public sealed class ObjectIslandFloor : Component
{
    protected override void OnTriggerStay(Shape other)
    {
        var carrier = Transform.Parent;
        var player = LevelObjects.PlayerBodyOf(other);
        if (player != null && carrier != null) LevelObjects.Carry(carrier, player);
    }

    protected override void OnTriggerExit(Shape other)
    {
        if (Transform.Parent is { } carrier) LevelObjects.ReleaseFrom(carrier, other);
    }
}
