using System.Numerics;
using Pimo.Engine.Animation;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>
/// A flying bomber on a path there and back that drops a bullet straight down every <c>m_timeShoot</c>
/// seconds; touching it hurts, touching its weak spot defeats it at once.
/// </summary>
public sealed class ObjectMonsterFly3 : Component
{
    [LevelData] Vector2[] m_path = [];
    [LevelData] float m_moveTime = 4f;
    [LevelData] int m_healthReduce = 20;
    [LevelData] float m_bulletSpeed = 5f;
    [LevelData] float m_timeShoot = 2f;
    [LevelData] int m_damage = 20;
    [LevelData] SceneObject? m_body = null;
    [LevelData] SkeletonAnimation? m_skeletonAnimation = null;
    [LevelData] SceneObject? m_effectDead = null;
    [LevelData] SceneObject? m_bullet = null;

    bool m_dead;
    MonsterDeath? m_death;
    AttackCycle? m_attack;

    protected override void Awake() => m_death = new MonsterDeath(this, m_effectDead);

    public bool IsDead() => m_dead;
    public Vector2[] GetPath() => m_path;

    public void UpdatePath(Vector2 value, int index)
    {
        if (index >= 0 && index < m_path.Length) m_path[index] = value;
    }

    protected override void Start()
    {
        LevelObjects.FollowPath(Transform, m_path, m_moveTime);
        m_attack = new AttackCycle(this, m_skeletonAnimation, GameConstant.MONSTER_ANIMATION_IDLE, () => m_timeShoot, () => Shoot());
        ObjectMonsterFireBullet.Prepare(m_bullet, this, m_idleBullets);
        m_attack.Begin();
    }

    protected override void OnDestroy()
    {
        Transform.KillTweens();
        m_attack?.End();
    }

    protected override void OnTriggerEnter(Shape other)
    {
        if (!m_dead) Hazards.HurtPlayer(other, m_healthReduce);
    }

    // Bullets that have burst or left the level wait here, switched off, for the next shot.
    readonly Stack<ObjectMonsterFireBullet> m_idleBullets = new();

    public ObjectMonsterFireBullet? Shoot() => ObjectMonsterFireBullet.Fire(m_bullet, this, m_damage, m_bulletSpeed, 1, m_idleBullets);

    public void Dead()
    {
        if (m_dead) return;
        m_attack?.Stop();
        Transform.KillTweens();
        Hazards.PlayDefeated(this);
        m_dead = true;
        Hazards.Disarm(this, (Shape?)GetComponent<EdgeShape>() ?? GetComponent<Shape>());
        Hazards.Hide(this, m_body);
        LevelObjects.Play(m_skeletonAnimation, GameConstant.MONSTER_ANIMATION_DEAD, false);
        (m_death ??= new MonsterDeath(this, m_effectDead)).Vanish();
    }
}

/// <summary>The bomber's weak spot: a character touching it defeats the monster.</summary>
public sealed class ObjectMonsterFly3Child : Component
{
    ObjectMonsterFly3? m_monster;

    protected override void Awake() => m_monster = GetComponentInParent<ObjectMonsterFly3>();

    protected override void OnTriggerEnter(Shape other)
    {
        if (m_monster != null && !m_monster.IsDead() && LevelObjects.IsPlayer(other)) m_monster.Dead();
    }
}
