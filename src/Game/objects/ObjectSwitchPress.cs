using Pimo.Engine.Animation;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// A pressure plate: held down while any character, box or following monster touches it. It sends its key
/// with true when the first arrives and false when the last has left.
/// </summary>
public sealed class ObjectSwitchPress : Component
{
    const float SOUND_DISTANCE = 5f;

    [LevelData] string m_key = "";
    [LevelData] SkeletonAnimation? m_skeletonAnimation = null;

    bool m_on;
    readonly List<Shape> m_shapes = new(4);

    public bool IsOn => m_on;
    public int ShapeCount => m_shapes.Count;

    protected override void Start()
    {
        m_on = false;
        m_shapes.Clear();
    }

    static bool Presses(Shape other) =>
        !other.IsDestroyed
        && (other.CompareTag(GameConstant.TAG_PLAYER) || other.CompareTag(GameConstant.TAG_OBJECT_BOX) || other.CompareTag(GameConstant.TAG_MONSTER_MOVE_GROUND));

    protected override void OnTriggerEnter(Shape other)
    {
        if (!Presses(other)) return;
        m_shapes.Add(other);
        if (m_on) return;
        SoundManager.PlaySound3D(GameConstant.SOUND_SWITCH_PRESS, SOUND_DISTANCE, false, Transform.Position);
        m_on = true;
        LevelObjects.Play(m_skeletonAnimation, GameConstant.PRESS_ANIMATION_DOWN, false);
        GameController.DoTrigger(m_key, true);
    }

    protected override void OnTriggerExit(Shape other)
    {
        // A shape ending its contact may have been destroyed or re-tagged meanwhile: what was counted is let go.
        if (!LevelObjects.Drop(m_shapes, other)) return;
        if (!m_on || m_shapes.Count > 0) return;
        m_on = false;
        LevelObjects.Play(m_skeletonAnimation, GameConstant.PRESS_ANIMATION_UP, false);
        GameController.DoTrigger(m_key, false);
    }
}
