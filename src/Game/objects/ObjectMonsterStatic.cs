/*
 * Hurts on each touch and, if m_ballHitTimes is not negative, counts the touches until Dead
 * disarms the shape and lets MonsterDeath remove the monster.
 */
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>A standing monster: every touch hurts, and after <c>m_ballHitTimes</c> touches (negative: never) it is gone.</summary>
public sealed class ObjectMonsterStatic : Component
{
    [LevelData] int m_healthReduce = 20;
    [LevelData] int m_ballHitTimes = -1;
    [LevelData] SceneObject? m_effectDead = null;

    bool m_dead;
    MonsterDeath? m_death;
    int m_count;

    protected override void Awake() => m_death = new MonsterDeath(this, m_effectDead);

    public bool IsDead() => m_dead;
    public int Count => m_count;

    protected override void OnTriggerEnter(Shape other)
    {
        // HurtPlayer runs before the limit is checked, so a monster with a negative limit still
        // hurts but counts nothing.
        if (m_dead || !Hazards.HurtPlayer(other, m_healthReduce) || m_ballHitTimes < 0) return;
        m_count++;
        // A limit of 3 falls on the third touch; 0 and 1 both fall on the first.
        if (m_count >= m_ballHitTimes) Dead();
    }

    public void Dead()
    {
        if (m_dead) return;
        Hazards.PlayDefeated(this);
        m_dead = true;
        Hazards.Disarm(this, GetComponent<Shape>());
        (m_death ??= new MonsterDeath(this, m_effectDead)).Vanish();
    }
}
