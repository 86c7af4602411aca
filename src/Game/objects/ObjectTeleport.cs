using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>
/// A portal. What enters it is announced with <c>m_publicKey</c>; every portal whose <c>m_privateKey</c> matches
/// emits it at its show point, grown from nothing, with its speed turned to the exit's direction.
/// </summary>
public sealed class ObjectTeleport : Component
{
    const float GROW_SECONDS = 0.1f;

    /// <summary>A portal announces an entering object (key, sender, object, velocity) to every portal.</summary>
    public static event Action<string, ObjectTeleport, SceneObject, Vector2>? m_trigger;

    static ObjectTeleport() => StaticReset.Register(static () => m_trigger = null);

    [LevelData] string m_privateKey = "PRIVATE_KEY";
    [LevelData] string m_publicKey = "PUBLIC_KEY";
    [LevelData] Transform? m_showPoint = null;
    [LevelData] Transform? m_startShowPoint = null;
    [LevelData] BoxShape? m_safeZone = null;

    const int ROOM = 4;

    List<SceneObject> m_ignoreObj = new(ROOM);
    List<SceneObject> m_growingObj = new(ROOM);
    readonly Dictionary<SceneObject, Vector2> m_exitVelocity = new(ROOM);
    // Emissions that have ended wait here for the next one.
    readonly Stack<Emission> m_idleEmissions = new(ROOM);
    bool m_subscribed;
    SkeletonAnimation? m_skeleton;

    public string PrivateKey => m_privateKey;
    public string PublicKey => m_publicKey;
    public Transform? ShowPoint => m_showPoint;
    public Transform? StartShowPoint => m_startShowPoint;
    public IReadOnlyList<SceneObject> IgnoreObjects => m_ignoreObj;
    public IReadOnlyList<SceneObject> GrowingObjects => m_growingObj;

    /// <summary>From the start show point to the show point, normalised; right when they coincide.</summary>
    public Vector2 ExitDirection
    {
        get
        {
            if (m_showPoint == null || m_startShowPoint == null) return Transform.Right;
            var d = m_showPoint.Position - m_startShowPoint.Position;
            return d.LengthSquared() > 1e-8f ? Vector2.Normalize(d) : Transform.Right;
        }
    }

    protected override void Start()
    {
        if (m_showPoint == null)
            Log.WarnOnce("teleport-show:" + SceneObject.Path, $"{SceneObject.Path}: ObjectTeleport has no m_showPoint; it emits at its own position");
        m_skeleton = GetComponentInChildren<SkeletonAnimation>();
        m_ignoreObj = new(ROOM);
        m_growingObj = new(ROOM);
        if (m_idleEmissions.Count == 0) m_idleEmissions.Push(new Emission(this));
        m_trigger += OnTrigger;
        m_subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (m_subscribed) m_trigger -= OnTrigger;
        m_subscribed = false;
        // Whatever is still growing out of this portal is finished at once, never left small.
        foreach (var obj in m_growingObj.ToArray())
            if (!obj.IsDestroyed) obj.Transform.KillTweens(true);
    }

    /// <summary>The object may enter this portal again.</summary>
    public void RemoveIgnore(SceneObject go) => m_ignoreObj.Remove(go);

    /// <summary>Whether a portal takes this object in: characters, boxes and follower monsters, by tag and component.</summary>
    public static bool MayTravel(SceneObject obj) => obj.Tag switch
    {
        GameConstant.TAG_PLAYER => obj.GetComponent<Player>() != null,
        GameConstant.TAG_OBJECT_BOX => obj.GetComponent<ObjectBox>() != null,
        GameConstant.TAG_MONSTER_MOVE_GROUND => HasFollower(obj),
        _ => false,
    };

    static bool HasFollower(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (!c.IsDestroyed && c.GetType().Name == GameConstant.TYPE_MONSTER_FOLLOW) return true;
        return false;
    }

    protected override void OnTriggerEnter(Shape other)
    {
        if (other == null || other.IsDestroyed || other.isTrigger) return;
        var obj = other.SceneObject;
        if (m_ignoreObj.Contains(obj) || m_growingObj.Contains(obj) || !MayTravel(obj)) return;
        m_ignoreObj.Add(obj);
        var body = obj.GetComponent<Body>() ?? other.Body;
        m_trigger?.Invoke(m_publicKey, this, obj, body?.Velocity ?? Vector2.Zero);
    }

    void OnTrigger(string key, ObjectTeleport sender, SceneObject obj, Vector2 velocity)
    {
        if (sender == this || key != m_privateKey || obj.IsDestroyed) return;
        if (m_growingObj.Contains(obj) || m_ignoreObj.Contains(obj)) return;
        Emit(sender, obj, velocity);
    }

    void Emit(ObjectTeleport sender, SceneObject obj, Vector2 velocity)
    {
        m_growingObj.Add(obj);
        // The exit flares as it lets something out.
        if (LevelObjects.Play(m_skeleton, GameConstant.TELEPORT_ANIMATION_EMIT, false) != null)
            m_skeleton!.AnimationState.AddAnimation(GameConstant.TELEPORT_ANIMATION_IDLE, true, 0f);
        var direction = ExitDirection;
        var t = obj.Transform;
        var scale = t.LocalScale;
        var shape = obj.GetComponent<Shape>();
        t.KillTweens();
        t.Position = m_showPoint?.Position ?? Transform.Position;
        t.LocalScale = Vector2.Zero;

        var emission = m_idleEmissions.Count > 0 ? m_idleEmissions.Pop() : new Emission(this);
        emission.Begin(sender, obj, shape, direction);
        t.TweenScale(scale, GROW_SECONDS).OnUpdate(emission.grow).OnComplete(emission.grown);

        var exit = direction * velocity.Length();
        m_exitVelocity[obj] = exit;
        // A character at rest holds its x; unheld, it comes out at its speed like anything else.
        obj.GetComponent<Player>()?.controller?.UnFreezeX();
        var body = obj.GetComponent<Body>() ?? shape?.Body;
        if (body != null) body.Velocity = exit;
    }

    // While it grows the object has no shape to collide with; holding its speed keeps gravity from
    // bending the exit, so it leaves at the speed it came in.
    protected override void FixedUpdate()
    {
        foreach (var obj in m_growingObj)
        {
            if (obj.IsDestroyed || !m_exitVelocity.TryGetValue(obj, out var exit)) continue;
            var body = obj.GetComponent<Body>();
            if (body != null) body.Velocity = exit;
        }
    }

    /// <summary>
    /// One object growing out of the portal: it slides out by the half width it has grown to, then is done.
    /// Its callbacks are made once; a killed grow leaves it to the collector, never back to the portal.
    /// </summary>
    sealed class Emission
    {
        readonly ObjectTeleport m_portal;
        ObjectTeleport? m_sender;
        SceneObject? m_obj;
        Shape? m_shape;
        Vector2 m_direction;
        float m_moved;

        public readonly Action grow;
        public readonly Action grown;

        public Emission(ObjectTeleport portal)
        {
            m_portal = portal;
            grow = Grow;
            grown = Grown;
        }

        public void Begin(ObjectTeleport sender, SceneObject obj, Shape? shape, Vector2 direction)
        {
            m_sender = sender;
            m_obj = obj;
            m_shape = shape;
            m_direction = direction;
            m_moved = 0f;
        }

        void Grow()
        {
            if (m_obj == null || m_obj.IsDestroyed) return;
            float halfWidth = m_shape != null && !m_shape.IsDestroyed ? m_shape.WorldBounds.Extents.X : 0f;
            float push = halfWidth * m_direction.X;
            m_obj.Transform.Position += new Vector2(push - m_moved, 0f);
            m_moved = push;
        }

        void Grown()
        {
            var (sender, obj, shape) = (m_sender!, m_obj!, m_shape);
            m_sender = null;
            m_obj = null;
            m_shape = null;
            m_portal.m_idleEmissions.Push(this);
            m_portal.OnGrown(sender, obj, shape);
        }
    }

    void OnGrown(ObjectTeleport sender, SceneObject obj, Shape? shape)
    {
        m_growingObj.Remove(obj);
        m_exitVelocity.Remove(obj);
        if (obj.IsDestroyed) return;
        if (shape != null && m_safeZone != null && shape.Overlaps(m_safeZone))
        {
            if (!m_ignoreObj.Contains(obj)) m_ignoreObj.Add(obj);
        }
        else m_ignoreObj.Remove(obj);
        if (shape == null || sender.IsDestroyed || sender.m_safeZone == null || !shape.Overlaps(sender.m_safeZone))
            sender.RemoveIgnore(obj);
    }
}
