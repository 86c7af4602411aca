using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>A check-point flag that lights the first time a character touches it; respawning follows the ground, not the flag.</summary>
public sealed class ObjectSavePoint : Component
{
    [LevelData] SceneObject? m_off = null;
    [LevelData] SceneObject? m_on = null;

    bool m_saved;

    public bool IsSaved => m_saved;

    protected override void Start()
    {
        m_off?.SetActive(true);
        m_on?.SetActive(false);
        m_saved = false;
    }

    protected override void OnTriggerEnter(Shape other)
    {
        if (m_saved || !LevelObjects.IsPlayer(other)) return;
        SoundManager.PlaySound3D(GameConstant.SOUND_CHECK_POINT, 5f, false, Transform.Position);
        m_off?.SetActive(false);
        m_on?.SetActive(true);
        m_saved = true;
    }
}
