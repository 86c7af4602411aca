using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// A hanging spike over a detection column that reaches down to the ground: the first character to enter
/// the column lets it fall (after <c>m_timeDelay</c>); it shatters on whatever it hits first.
/// </summary>
public sealed class ObjectFlaxFall : Component
{
    [LevelData] int m_healthReduce = 20;
    [LevelData] float m_timeDelay = 0f;
    [LevelData] Body? m_spike = null;
    [LevelData] BoxShape? m_column = null;
    [LevelData] LayerMask m_layerGround = LayerMask.Nothing;

    bool m_fall;
    DelayedCall m_fallLater = null!;
    bool m_falling;

    public int GetDamage() => m_healthReduce;
    public bool IsFall() => m_fall;

    /// <summary>The spike has been let go and falls (or has shattered).</summary>
    public bool IsFalling => m_falling;

    protected override void Awake() => m_fallLater = DelayedCall.Seconds(m_timeDelay, Fall);

    protected override void Start()
    {
        m_fall = false;
        if (m_column == null) return;
        var hit = Runtime.Physics.Raycast(Transform.Position, -Transform.Up, float.PositiveInfinity, m_layerGround);
        if (!hit.Hit) return;
        float d = hit.Distance / MathF.Max(MathF.Abs(m_column.Transform.LossyScale.Y), 1e-4f);
        m_column.size = new Vector2(m_column.size.X, d);
        m_column.offset = new Vector2(0f, -d / 2f);
    }

    protected override void OnTriggerEnter(Shape other)
    {
        if (m_fall || !LevelObjects.IsPlayer(other)) return;
        if (m_column != null) m_column.Enabled = false;
        m_fall = true;
        m_fallLater.Start(this);
    }

    void Fall()
    {
        m_falling = true;
        if (m_spike != null && !m_spike.IsDestroyed) m_spike.bodyType = BodyType.Dynamic;
    }
}

/// <summary>The spike's tip: when falling it shatters on the first shape it meets, hurting a character it hits.</summary>
public sealed class ObjectFlaxFallChild : Component
{
    [LevelData] ObjectFlaxFall? m_flax = null;
    [LevelData] SceneObject? m_effectDead = null;

    bool m_stop;
    // The shatter outlives the spike, so it waits hidden beside it.
    SceneObject? m_shatter;

    protected override void Awake() => m_shatter = LevelObjects.PrepareCopy(m_effectDead, ShatterParent());

    // The spike is what falls: the body this tip moves with.
    Transform? Spike() => SceneObject.GetComponentInParent<Body>()?.Transform;

    Transform? ShatterParent() => (Spike() ?? Transform).Parent;

    protected override void OnTriggerEnter(Shape other)
    {
        if (m_stop || m_flax == null || !m_flax.IsFalling || other.IsDestroyed) return;
        m_stop = true;
        if (LevelObjects.IsPlayer(other)) Hazards.Hurt(m_flax.GetDamage());
        var spike = Spike();
        if (LevelObjects.TakePrepared(ref m_shatter, m_effectDead, ShatterParent()) is { } shatter)
        {
            shatter.Transform.Position = Transform.Position;
            shatter.SetActive(true);
        }
        Destroy(spike != null ? spike.SceneObject : SceneObject);
    }
}
