using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// A spring pad that launches a character along its up direction. One launch at a time in the whole level:
/// after a launch no spring fires until a character leaves some spring.
/// </summary>
public sealed class ObjectSprings : Component
{
    const float SOUND_DISTANCE = 5f;

    /// <summary>Shared by all springs: a launch began (true) or a character left a spring (false).</summary>
    public static event Action<bool>? m_triggerEvent;

    static ObjectSprings() => StaticReset.Register(static () => m_triggerEvent = null);

    [LevelData] float m_force = 4500f;
    [LevelData] SkeletonAnimation? m_skeletonAnimation = null;

    bool m_collid;
    bool m_subscribed;

    /// <summary>A launch is in progress somewhere in the level.</summary>
    public bool IsLaunching => m_collid;

    public float Force => m_force;

    protected override void Awake()
    {
        m_skeletonAnimation ??= GetComponentInChildren<SkeletonAnimation>();
        m_triggerEvent += OnTriggerSpring;
        m_subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (m_subscribed) m_triggerEvent -= OnTriggerSpring;
        m_subscribed = false;
    }

    void OnTriggerSpring(bool collid) => m_collid = collid;

    protected override void OnTriggerEnter(Shape other)
    {
        if (m_collid || !LevelObjects.IsPlayer(other)) return;
        var controller = LevelObjects.PlayerOf(other)?.controller;
        if (controller == null) return;
        m_collid = true;
        m_triggerEvent?.Invoke(true);
        controller.AddSpringForce(Transform.Up * m_force);
        SoundManager.PlaySound3D(GameConstant.SOUND_SPRING, SOUND_DISTANCE, false, Transform.Position);
        LevelObjects.Play(m_skeletonAnimation, GameConstant.SPRING_ANIMATION, false);
    }

    protected override void OnTriggerExit(Shape other)
    {
        if (!LevelObjects.IsPlayer(other)) return;
        m_collid = false;
        m_triggerEvent?.Invoke(false);
    }
}
