using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>A star of one character's colour; the stars of a colour must all be taken before that character's home opens.</summary>
public sealed class ObjectStar : Component
{
    public PlayerType playerType;
    [LevelData] SceneObject? m_effect = null;

    bool m_stop;

    protected override void Awake() => LevelObjects.PrepareEffect(m_effect, this);

    protected override void Start() => m_stop = false;

    protected override void OnTriggerEnter(Shape other)
    {
        if (m_stop) return;
        // The other colour rolls straight through.
        if (LevelObjects.PlayerOf(other) is not { } player || player.playerType != playerType) return;
        SoundManager.PlaySound(GameConstant.SOUND_COLLECT_ITEM);
        m_stop = true;
        LevelObjects.PlayEffect(m_effect, this);
        GameController.UpdatePoint(1, playerType);
        Destroy(SceneObject);
    }
}
