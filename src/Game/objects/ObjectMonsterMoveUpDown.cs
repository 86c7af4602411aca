/*
 * Swings m_monster between its starting height and m_range below it with one endless tween, whose
 * update callback stretches the thread to match. ObjectMonsterMoveUpDownChild receives the touches
 * and takes the damage amount from the parent component.
 */
using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>A monster hanging on a thread that drops <c>m_range</c> and climbs back forever; its body hurts.</summary>
public sealed class ObjectMonsterMoveUpDown : Component
{
    [LevelData] float m_range = 10f;
    [LevelData] float m_moveTime = 4f;
    [LevelData] int m_healthReduce = 20;
    [LevelData] Transform? m_monster = null;
    [LevelData] ShapeSprite? m_line = null;

    bool m_dead;
    float m_startPosY;

    public bool IsDead() => m_dead;
    public int GetDamage() => m_healthReduce;

    protected override void Start()
    {
        m_dead = false;
        if (m_monster == null) return;
        var monster = m_monster;
        m_startPosY = monster.LocalPosition.Y;
        // From a local height of 3 with a range of 10 the target is -7; the yoyo loop then brings
        // it back up.
        monster.TweenLocalPositionY(m_startPosY - m_range, m_moveTime).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo)
            .OnUpdate(() =>
            {
                // The thread is 1 unit longer than the distance dropped: 1 at the top, 11 after a
                // drop of 10.
                if (m_line != null) m_line.size = new Vector2(m_line.size.X, MathF.Abs(monster.LocalPosition.Y - m_startPosY) + 1f);
            });
    }

    /// <summary>
    /// The loop has no end of its own, so it must be killed here.
    /// </summary>
    protected override void OnDestroy() => m_monster?.KillTweens();
}

/// <summary>The hanging monster's body: touching it hurts.</summary>
public sealed class ObjectMonsterMoveUpDownChild : Component
{
    ObjectMonsterMoveUpDown? m_monster;

    protected override void Awake() => m_monster = GetComponentInParent<ObjectMonsterMoveUpDown>();

    protected override void OnTriggerEnter(Shape other)
    {
        if (m_monster != null && !m_monster.IsDead()) Hazards.HurtPlayer(other, m_monster.GetDamage());
    }
}
