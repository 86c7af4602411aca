/*
 * Moves the monster along m_path through LevelObjects.FollowPath and hurts a character entering
 * its trigger while it lives. ObjectMonsterFly1Child looks up the monster among its parents and
 * calls Dead when a player touches it. Dead takes effect once, then leaves the rest to
 * MonsterDeath, which follows the skeleton's animation.
 */
using System.Numerics;
using Pimo.Engine.Animation;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>A flying monster on a path there and back; touching it hurts, touching its weak spot defeats it.</summary>
public sealed class ObjectMonsterFly1 : Component
{
    [LevelData] Vector2[] m_path = [];
    [LevelData] float m_moveTime = 4f;
    [LevelData] int m_healthReduce = 20;
    [LevelData] SceneObject? m_body = null;
    [LevelData] SkeletonAnimation? m_skeletonAnimation = null;
    [LevelData] SceneObject? m_effectDead = null;

    bool m_dead;
    MonsterDeath? m_death;

    protected override void Awake() => m_death = new MonsterDeath(this, m_effectDead);

    public bool IsDead() => m_dead;
    public Vector2[] GetPath() => m_path;

    public void UpdatePath(Vector2 value, int index)
    {
        // An index outside the path is ignored: with three points, 0 to 2 are accepted.
        if (index >= 0 && index < m_path.Length) m_path[index] = value;
    }

    protected override void Start() => LevelObjects.FollowPath(Transform, m_path, m_moveTime);

    protected override void OnDestroy() => Transform.KillTweens();

    protected override void OnTriggerEnter(Shape other)
    {
        if (!m_dead) Hazards.HurtPlayer(other, m_healthReduce);
    }

    public void Dead()
    {
        if (m_dead) return;
        // Movement stops first, so the defeat plays where the monster was touched. Setting m_dead
        // then silences the body's trigger and turns later Dead calls into no-ops.
        Transform.KillTweens();
        Hazards.PlayDefeated(this);
        m_dead = true;
        Hazards.Disarm(this, GetComponent<Shape>());
        Hazards.Hide(this, m_body);
        (m_death ??= new MonsterDeath(this, m_effectDead)).AfterAnimation(m_skeletonAnimation);
    }
}

/// <summary>The flyer's weak spot: a character touching it defeats the monster.</summary>
public sealed class ObjectMonsterFly1Child : Component
{
    ObjectMonsterFly1? m_monster;

    protected override void Awake() => m_monster = GetComponentInParent<ObjectMonsterFly1>();

    protected override void OnTriggerEnter(Shape other)
    {
        if (m_monster != null && !m_monster.IsDead() && LevelObjects.IsPlayer(other)) m_monster.Dead();
    }
}
