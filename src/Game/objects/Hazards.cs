using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>What hazards and monsters share: hurting the shared health pool, and how a defeated monster leaves.</summary>
public static class Hazards
{
    /// <summary>Takes <paramref name="amount"/> from the shared health; a zero or negative amount hurts nobody.</summary>
    public static void Hurt(int amount)
    {
        if (amount > 0) GameController.UpdateHealth(-amount);
    }

    /// <summary>Hurts when the shape is a character's.</summary>
    public static bool HurtPlayer(Shape? other, int amount)
    {
        if (!LevelObjects.IsPlayer(other)) return false;
        Hurt(amount);
        return true;
    }

    public static void PlayDefeated(Component monster) =>
        SoundManager.PlaySound3D(GameConstant.SOUND_MONSTER_DEFEATED, GameConstant.MONSTER_SOUND_DISTANCE, false, monster.Transform.Position);

    /// <summary>Turns off what lets a defeated monster still pull or touch: its point force field and the given shape.</summary>
    public static void Disarm(Component monster, Shape? shape)
    {
        var field = monster.GetComponent<PointForceField>();
        if (field != null) field.Enabled = false;
        if (shape != null) shape.Enabled = false;
    }

    /// <summary>Hides a part; a part that is the monster itself stays shown.</summary>
    public static void Hide(Component monster, SceneObject? part)
    {
        if (part != null && part != monster.SceneObject) part.SetActive(false);
    }
}

/// <summary>
/// How a defeated monster leaves: its death effect is copied, hidden, beside it while the level loads, and shown
/// where it stood when it goes.
/// </summary>
internal sealed class MonsterDeath
{
    readonly Component m_monster;
    readonly SceneObject? m_template;
    readonly Action<TrackEntry> m_onDeadPlayed;
    SceneObject? m_prepared;

    public MonsterDeath(Component monster, SceneObject? effectDead)
    {
        m_monster = monster;
        m_template = effectDead;
        m_prepared = LevelObjects.PrepareDeathEffect(effectDead, monster);
        m_onDeadPlayed = _ => Vanish();
    }

    /// <summary>
    /// Plays "dead" once and then vanishes; a skeleton without the animation vanishes at once, so a defeated
    /// monster never lingers.
    /// </summary>
    public void AfterAnimation(SkeletonAnimation? skeleton)
    {
        if (LevelObjects.Play(skeleton, GameConstant.MONSTER_ANIMATION_DEAD, false) is { } entry) entry.Complete += m_onDeadPlayed;
        else Vanish();
    }

    /// <summary>Leaves the death effect where the monster stood and removes it.</summary>
    public void Vanish()
    {
        if (m_monster.IsDestroyed || m_monster.SceneObject.IsDestroyed) return;
        LevelObjects.SpawnDeathEffect(ref m_prepared, m_template, m_monster);
        Component.Destroy(m_monster.SceneObject);
    }
}

/// <summary>
/// The shooters' cycle: stand (or idle) looping for the wait, then "attack" once; its "attackready" event
/// fires the shot and its end starts the cycle again. A skeleton without "attack" shoots at the end of the wait.
/// </summary>
internal sealed class AttackCycle
{
    readonly Component m_owner;
    readonly SkeletonAnimation? m_skeleton;
    readonly string m_wait;
    readonly Action m_shoot;
    // Each round is a stand and a wait, made once: a round of an iterator would make a new object every time.
    readonly DelayedCall m_round;
    // Kept, so taking them off again when the monster goes makes no new delegates.
    readonly Action<TrackEntry, AnimationEvent> m_onEvent;
    readonly Action<TrackEntry> m_onComplete;
    bool m_cycling;
    bool m_subscribed;

    public AttackCycle(Component owner, SkeletonAnimation? skeleton, string waitAnimation, Func<float> timeShoot, Action shoot)
    {
        m_owner = owner;
        m_skeleton = skeleton;
        m_wait = waitAnimation;
        m_shoot = shoot;
        m_round = DelayedCall.Seconds(timeShoot, Attack, first: Stand);
        m_onEvent = OnEvent;
        m_onComplete = OnComplete;
    }

    public void Begin()
    {
        if (m_skeleton != null && !m_subscribed)
        {
            m_skeleton.AnimationState.Event += m_onEvent;
            m_skeleton.AnimationState.Complete += m_onComplete;
            m_subscribed = true;
        }
        Restart();
    }

    public void Stop()
    {
        m_round.Cancel();
        m_cycling = false;
    }

    public void End()
    {
        Stop();
        if (m_skeleton != null && m_subscribed)
        {
            m_skeleton.AnimationState.Event -= m_onEvent;
            m_skeleton.AnimationState.Complete -= m_onComplete;
        }
        m_subscribed = false;
    }

    void Restart()
    {
        if (m_owner.IsDestroyed) return;
        m_cycling = true;
        m_round.Start(m_owner);
    }

    void Stand() => LevelObjects.Play(m_skeleton, m_wait, true);

    void Attack()
    {
        if (LevelObjects.Play(m_skeleton, GameConstant.MONSTER_ANIMATION_ATTACK, false) != null) return;
        m_shoot();
        Restart();
    }

    void OnEvent(TrackEntry entry, AnimationEvent e)
    {
        if (entry.Name == GameConstant.MONSTER_ANIMATION_ATTACK && e.Name == GameConstant.MONSTER_EVENT_ATTACK_READY) m_shoot();
    }

    void OnComplete(TrackEntry entry)
    {
        if (entry.Name == GameConstant.MONSTER_ANIMATION_ATTACK && m_cycling) Restart();
    }
}
