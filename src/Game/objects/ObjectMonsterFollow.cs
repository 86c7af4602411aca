/*
 * Each physics step casts a ray to either side and pushes the body towards a hit on the player
 * layer. Damage runs separately: entering the trigger hurts at once, and staying in it schedules
 * Hit through m_hitLater, with m_waiting allowing one pending hit at a time.
 */
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// A rolling monster that pushes itself towards any character level with it; touching it hurts, and keeps
/// hurting every <c>m_timeWaitToHit</c> seconds while the touch lasts. It cannot be defeated.
/// </summary>
public sealed class ObjectMonsterFollow : Component
{
    [LevelData] LayerMask m_playerLayer = LayerMask.Nothing;
    [LevelData] CircleShape? m_circle = null;
    [LevelData] Body? m_body = null;
    [LevelData] int m_force = 80;
    [LevelData] int m_healthReduce = 20;
    [LevelData] float m_timeWaitToHit = 1f;

    bool m_waiting;
    DelayedCall m_hitLater = null!;

    protected override void Awake() => m_hitLater = DelayedCall.Seconds(m_timeWaitToHit, Hit);

    protected override void Start() => m_waiting = false;

    protected override void FixedUpdate()
    {
        if (m_body == null) return;
        // The circle's offset goes through its transform, so the rays start at its true centre
        // even while the body is turned.
        var origin = m_circle != null ? m_circle.Transform.TransformPoint(m_circle.offset) : Transform.Position;
        if (Runtime.Physics.Raycast(origin, -Vector2.UnitX, float.PositiveInfinity, m_playerLayer).Hit)
            m_body.AddForce(new Vector2(-m_force, 0f));
        // Both rays are tested, so with characters on both sides the forces, -80 and 80 by
        // default, cancel out.
        if (Runtime.Physics.Raycast(origin, Vector2.UnitX, float.PositiveInfinity, m_playerLayer).Hit)
            m_body.AddForce(new Vector2(m_force, 0f));
    }

    protected override void OnTriggerEnter(Shape other) => Hazards.HurtPlayer(other, m_healthReduce);

    protected override void OnTriggerStay(Shape other)
    {
        if (m_waiting || !LevelObjects.IsPlayer(other)) return;
        m_waiting = true;
        m_hitLater.Start(this);
    }

    protected override void OnTriggerExit(Shape other)
    {
        if (!LevelObjects.IsPlayer(other)) return;
        // Leaving drops the pending hit, so a new touch starts a full wait again.
        m_hitLater.Cancel();
        m_waiting = false;
    }

    void Hit()
    {
        Hazards.Hurt(m_healthReduce);
        m_waiting = false;
    }
}
