/*
 * Paces by setting the body's velocity each physics step and turning when a short ray meets the
 * wall layer. A player colliding with the walker's body defeats it: m_dead stops the pacing, the
 * colliding body is pushed upwards, and MonsterDeath takes over. ObjectMonsterMoveFlatChild reads
 * IsDead and GetDamage from its parent walker, so the side areas stop hurting at that moment.
 */
using System.Numerics;
using Pimo.Engine.Animation;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// A walker that paces between walls; its side areas hurt, and a character that runs into its body defeats
/// it and is bounced up.
/// </summary>
public sealed class ObjectMonsterMoveFlat : Component
{
    [LevelData] int m_healthReduce = 20;
    [LevelData] int m_forceTopMagnitude = 1000;
    [LevelData] float m_speed = 5f;
    [LevelData] LayerMask m_wallLayer = LayerMask.Nothing;
    [LevelData] Body? m_rigidbody = null;
    [LevelData] BoxShape? m_box = null;
    [LevelData] SceneObject? m_body = null;
    [LevelData] SkeletonAnimation? m_skeletonAnimation = null;
    [LevelData] SceneObject? m_effectDead = null;

    bool m_dead;
    MonsterDeath? m_death;
    int m_direction = 1;

    protected override void Awake() => m_death = new MonsterDeath(this, m_effectDead);

    public bool IsDead() => m_dead;
    public int GetDamage() => m_healthReduce;
    public int Direction => m_direction;

    protected override void Start()
    {
        m_dead = false;
        m_direction = 1;
    }

    protected override void FixedUpdate()
    {
        // Without a box there is nothing to measure from, so the walker does not pace at all.
        if (m_dead || m_box == null) return;
        var centre = m_box.WorldBounds.Center;
        // Measured from the centre, the ray reaches half a unit past the box's side: a box 2 wide
        // gives 1 + 0.5 = 1.5.
        float reach = m_box.WorldBounds.Extents.X + 0.5f;
        if (Runtime.Physics.Raycast(centre, -Vector2.UnitX, reach, m_wallLayer).Hit) m_direction = 1;
        // Tested second, so a walker with walls within reach on both sides heads left.
        if (Runtime.Physics.Raycast(centre, Vector2.UnitX, reach, m_wallLayer).Hit) m_direction = -1;
        // The vertical part is reset to zero on each step as well, so the walker keeps no falling
        // speed.
        if (m_rigidbody != null) m_rigidbody.Velocity = new Vector2(m_speed * m_direction, 0f);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (m_dead || collision.SceneObject.Tag != GameConstant.TAG_PLAYER) return;
        Hazards.PlayDefeated(this);
        m_dead = true;
        collision.Body?.AddForce(new Vector2(0f, m_forceTopMagnitude));
        // Box and body are switched off so that the defeated walker no longer blocks or moves
        // while its death plays.
        if (m_box != null) m_box.Enabled = false;
        if (m_rigidbody != null) m_rigidbody.simulated = false;
        Hazards.Hide(this, m_body);
        (m_death ??= new MonsterDeath(this, m_effectDead)).AfterAnimation(m_skeletonAnimation);
    }
}

/// <summary>The walker's side area: touching it hurts while the walker lives.</summary>
public sealed class ObjectMonsterMoveFlatChild : Component
{
    ObjectMonsterMoveFlat? m_monster;

    protected override void Awake() => m_monster = GetComponentInParent<ObjectMonsterMoveFlat>();

    protected override void OnTriggerEnter(Shape other)
    {
        if (m_monster != null && !m_monster.IsDead()) Hazards.HurtPlayer(other, m_monster.GetDamage());
    }
}
