using Pimo.Engine.Animation;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>An area that zooms the camera out while any character is inside, and back once all have left.</summary>
public sealed class ObjectZoomCamera : Component
{
    const string ANIM_IDLE = "idle";
    const string ANIM_ACTIVE = "active";

    [LevelData] float m_ratio = 1.5f;
    [LevelData] float m_time = 2f;
    // The frame that shows the area; it lights up while someone is inside.
    [LevelData] SkeletonAnimation? m_art = null;

    readonly List<SceneObject> m_players = new(2);

    public IReadOnlyList<SceneObject> Players => m_players;

    protected override void Awake() => FitArt();

    /// <summary>Lays the frame over the area's box, so the art always matches the box the level gives it.</summary>
    public void FitArt()
    {
        var box = GetComponent<BoxShape>();
        if (m_art == null || m_art.IsDestroyed || box == null) return;
        m_art.Skeleton.Size = box.size;
        m_art.Transform.LocalPosition = box.offset;
    }

    protected override void OnTriggerEnter(Shape other)
    {
        if (!LevelObjects.IsPlayer(other) || other.GetComponent<Player>() == null) return;
        var obj = other.SceneObject;
        if (m_players.Contains(obj)) return;
        m_players.Add(obj);
        if (m_players.Count != 1) return;
        GameController.ZoomCamera(m_ratio, m_time);
        PlayArt(ANIM_ACTIVE);
    }

    protected override void OnTriggerExit(Shape other)
    {
        if (other == null || !m_players.Remove(other.SceneObject)) return;
        if (m_players.Count != 0) return;
        GameController.ZoomCamera(-1f, m_time);
        PlayArt(ANIM_IDLE);
    }

    void PlayArt(string name)
    {
        if (m_art != null && !m_art.IsDestroyed) m_art.AnimationState.SetAnimation(name, true);
    }
}
