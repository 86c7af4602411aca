using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// A monster's bullet: set on its line each frame from the time of the shot, sideways (direction 0) or
/// straight down; it bursts on a character (hurting it), the ground, a wall or a box, and flies through
/// everything else.
/// </summary>
public sealed class ObjectMonsterFireBullet : Component
{
    // Most bullets burst within a shot or two; a few more cover the ones that fly on.
    const int PREPARED = 4;

    [LevelData] Transform? m_shootPoint = null;
    [LevelData] SkeletonAnimation? m_skeletonAnimation = null;

    bool m_dead;
    float m_startTime;
    int m_damage;
    float m_bulletSpeed;
    int m_direction;
    Vector2 m_startPos;
    Vector2 m_scale = Vector2.One;
    // Made with the bullet, so putting it on the skeleton in play and taking it off again makes no delegate.
    readonly Action<TrackEntry> m_onComplete;
    bool m_subscribed;
    bool m_started;
    bool? m_shapeTrigger;
    Stack<ObjectMonsterFireBullet>? m_idle;
    Component? m_shooter;

    public ObjectMonsterFireBullet() => m_onComplete = OnComplete;

    public bool IsBursting => m_dead;

    /// <summary>
    /// Copies bullets for the shooter while the level loads, hidden among its spent ones, so its first shots copy
    /// nothing either.
    /// </summary>
    internal static void Prepare(SceneObject? template, Component shooter, Stack<ObjectMonsterFireBullet> idle, int count = PREPARED)
    {
        for (int i = 0; i < count; i++)
        {
            var copy = LevelObjects.PrepareCopy(template, shooter.Transform.Parent);
            if (copy == null) return;
            if (copy.GetComponent<ObjectMonsterFireBullet>() is not { } bullet)
            {
                SceneObject.Destroy(copy);
                return;
            }
            bullet.m_idle = idle;
            bullet.m_shooter = shooter;
            idle.Push(bullet);
        }
    }

    /// <summary>
    /// Arms and shows a bullet: one of the shooter's spent ones when it has one, else a copy of the hidden template
    /// under the shooter's parent.
    /// </summary>
    internal static ObjectMonsterFireBullet? Fire(SceneObject? template, Component shooter, int damage, float speed, int direction,
        Stack<ObjectMonsterFireBullet>? idle = null)
    {
        if (template == null || template.IsDestroyed) return null;
        while (idle != null && idle.TryPop(out var spent))
        {
            if (spent.IsDestroyed) continue;
            spent.Rearm();
            spent.Init(damage, speed, direction);
            spent.SceneObject.SetActive(true);
            // A prepared bullet never shown launches from its first frame, as a new copy does.
            if (spent.m_started) spent.Launch();
            return spent;
        }
        var copy = SceneObject.Instantiate(template, shooter.Transform.Parent);
        var bullet = copy.GetComponent<ObjectMonsterFireBullet>();
        if (bullet == null)
        {
            Log.WarnOnce("bullet-missing:" + shooter.SceneObject.Path, $"{shooter.SceneObject.Path}: the bullet template has no ObjectMonsterFireBullet; nothing is shot");
            SceneObject.Destroy(copy);
            return null;
        }
        bullet.m_idle = idle;
        bullet.m_shooter = shooter;
        bullet.Init(damage, speed, direction);
        copy.SetActive(true);
        return bullet;
    }

    public void Init(int damage, float bulletSpeed, int direction)
    {
        m_dead = false;
        m_startTime = Runtime.Time.Time;
        m_damage = damage;
        m_bulletSpeed = bulletSpeed;
        m_direction = direction;
        var muzzle = m_shootPoint ?? Transform;
        m_startPos = muzzle.Position;
        Transform.Position = m_startPos;
        m_scale = muzzle.Parent?.LocalScale ?? Vector2.One;
    }

    protected override void Start()
    {
        m_started = true;
        if (m_skeletonAnimation != null)
        {
            m_skeletonAnimation.AnimationState.Complete += m_onComplete;
            m_subscribed = true;
        }
        Launch();
    }

    void Launch()
    {
        LevelObjects.Play(m_skeletonAnimation, GameConstant.BULLET_ANIMATION_FLY, true);
        SoundManager.PlaySound3D(GameConstant.SOUND_MONSTER_SHOOT, GameConstant.MONSTER_SOUND_DISTANCE, false, Transform.Position);
    }

    // A spent bullet's shape is whole again, as the template made it.
    void Rearm()
    {
        if (m_shapeTrigger is not { } trigger || GetComponent<Shape>() is not { } shape) return;
        shape.isTrigger = trigger;
        shape.Enabled = true;
    }

    // Back to the shooter for its next shot, or gone when the shooter is.
    void Retire()
    {
        if (m_idle != null && m_shooter is { IsDestroyed: false } && !SceneObject.IsDestroyed)
        {
            SceneObject.SetActive(false);
            m_idle.Push(this);
        }
        else Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (m_subscribed && m_skeletonAnimation != null) m_skeletonAnimation.AnimationState.Complete -= m_onComplete;
        m_subscribed = false;
    }

    protected override void Update()
    {
        if (m_dead) return;
        float t = Runtime.Time.Time - m_startTime;
        Transform.Position = m_direction == 0
            ? new Vector2(m_startPos.X - t * m_bulletSpeed * m_scale.X, m_startPos.Y)
            : new Vector2(m_startPos.X, m_startPos.Y - t * m_bulletSpeed * m_scale.Y);
        // Nothing stopped it: it has left the level.
        if (t > GameConstant.BULLET_MAX_SECONDS) Retire();
    }

    protected override void OnCollisionEnter(Collision collision) => Meet(collision.Tag);

    // A trigger bullet meets shapes the same way, without pushing what it passes through.
    protected override void OnTriggerEnter(Shape other)
    {
        if (!other.IsDestroyed) Meet(other.SceneObject.Tag);
    }

    void Meet(string tag)
    {
        if (m_dead) return;
        switch (tag)
        {
            case GameConstant.TAG_PLAYER:
                Burst();
                Hazards.Hurt(m_damage);
                break;
            case GameConstant.TAG_GROUND:
            case GameConstant.TAG_WALL:
            case GameConstant.TAG_OBJECT_BOX:
                Burst();
                break;
        }
    }

    void Burst()
    {
        SoundManager.PlaySound3D(GameConstant.SOUND_BULLET, GameConstant.MONSTER_SOUND_DISTANCE, false, Transform.Position);
        m_dead = true;
        var shape = GetComponent<Shape>();
        if (shape != null)
        {
            m_shapeTrigger ??= shape.isTrigger;
            shape.isTrigger = true;
            shape.Enabled = false;
        }
        if (LevelObjects.Play(m_skeletonAnimation, GameConstant.BULLET_ANIMATION_BURST, false) == null) Retire();
    }

    void OnComplete(TrackEntry entry)
    {
        if (entry.Name == GameConstant.BULLET_ANIMATION_BURST) Retire();
    }
}
