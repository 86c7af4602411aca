using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>An area that zooms the camera out while any character is inside, and back once all have left.</summary>
public sealed class ObjectZoomCamera : Component
{
    [LevelData] float m_ratio = 1.5f;
    [LevelData] float m_time = 2f;

    readonly List<SceneObject> m_players = new();

    public IReadOnlyList<SceneObject> Players => m_players;

    protected override void OnTriggerEnter(Shape other)
    {
        if (!LevelObjects.IsPlayer(other) || other.GetComponent<Player>() == null) return;
        var obj = other.SceneObject;
        if (m_players.Contains(obj)) return;
        m_players.Add(obj);
        if (m_players.Count == 1) GameController.ZoomCamera(m_ratio, m_time);
    }

    protected override void OnTriggerExit(Shape other)
    {
        if (other == null || !m_players.Remove(other.SceneObject)) return;
        if (m_players.Count == 0) GameController.ZoomCamera(-1f, m_time);
    }
}
