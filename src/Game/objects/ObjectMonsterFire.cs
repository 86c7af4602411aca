using Pimo.Engine.Animation;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// A standing monster that spits a bullet sideways every <c>m_timeShoot</c> seconds (to the left, or to the
/// right when mirrored); touching it hurts, touching its weak spot defeats it.
/// </summary>
public sealed class ObjectMonsterFire : Component
{
    [LevelData] int m_healthReducee = 20;
    [LevelData] int m_damage = 20;
    [LevelData] float m_bulletSpeed = 5f;
    [LevelData] float m_timeShoot = 2f;
    [LevelData] SkeletonAnimation? m_skeletonAnimation = null;
    [LevelData] SceneObject? m_bullet = null;
    [LevelData] SceneObject? m_effectDead = null;
    [LevelData] SceneObject? m_body = null;

    bool m_dead;
    MonsterDeath? m_death;
    AttackCycle? m_attack;

    protected override void Awake() => m_death = new MonsterDeath(this, m_effectDead);

    public bool IsDead() => m_dead;
    public int GetDamage() => m_damage;
    public float GetBulletSpeed() => m_bulletSpeed;

    protected override void Start()
    {
        m_attack = new AttackCycle(this, m_skeletonAnimation, GameConstant.MONSTER_ANIMATION_STAND, () => m_timeShoot, () => Shoot());
        ObjectMonsterFireBullet.Prepare(m_bullet, this, m_idleBullets);
        m_attack.Begin();
    }

    protected override void OnDestroy() => m_attack?.End();

    protected override void OnTriggerEnter(Shape other)
    {
        if (!m_dead) Hazards.HurtPlayer(other, m_healthReducee);
    }

    /// <summary>Fires one bullet from the muzzle; it flies on its own from then on.</summary>
    // Bullets that have burst or left the level wait here, switched off, for the next shot.
    readonly Stack<ObjectMonsterFireBullet> m_idleBullets = new();

    public ObjectMonsterFireBullet? Shoot() => ObjectMonsterFireBullet.Fire(m_bullet, this, m_damage, m_bulletSpeed, 0, m_idleBullets);

    public void Dead()
    {
        if (m_dead) return;
        m_attack?.Stop();
        Hazards.PlayDefeated(this);
        m_dead = true;
        Hazards.Disarm(this, GetComponent<Shape>());
        Hazards.Hide(this, m_body);
        (m_death ??= new MonsterDeath(this, m_effectDead)).AfterAnimation(m_skeletonAnimation);
    }
}

/// <summary>The fire monster's weak spot: a character touching it defeats the monster.</summary>
public sealed class ObjectMonsterFireChild : Component
{
    ObjectMonsterFire? m_monster;

    protected override void Awake() => m_monster = GetComponentInParent<ObjectMonsterFire>();

    protected override void OnTriggerEnter(Shape other)
    {
        if (m_monster != null && !m_monster.IsDead() && LevelObjects.IsPlayer(other)) m_monster.Dead();
    }
}
