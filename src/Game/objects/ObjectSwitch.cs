using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// A lever on a hinge that a character pushes over. Swinging past its switching angle it sends its keys with
/// the new state; levers sharing a sync key mirror the one a character touched last, and only that one sends.
/// </summary>
public sealed class ObjectSwitch : Component
{
    public const float SWITCH_OFF_ANGLE = 315f;
    public const float SWITCH_ON_ANGLE = 45f;
    public const float REST_ANGLE = 320f;
    public const float REST_ANGLE_INVERT = 42f;
    public const float SWING_LIMIT = 80f;
    const float SOUND_DISTANCE = 5f;

    /// <summary>The sending lever's arm pose (local position, local angle), its sync key and its state.</summary>
    public static event Action<Vector2, float, string, bool>? s_syncTransformEvent;

    /// <summary>Names the lever a character touched last.</summary>
    public static event Action<ObjectSwitch>? s_masterEvent;

    static ObjectSwitch() => StaticReset.Register(static () =>
    {
        s_syncTransformEvent = null;
        s_masterEvent = null;
    });

    [LevelData] string[] m_keys = [];
    [LevelData] string m_syncKey = GameConstant.SWITCH_SYNC_KEY_DEFAULT;
    [LevelData] bool m_invert = false;
    [LevelData] Transform? m_switchJoin = null;
    [LevelData] Transform? m_switchIcon = null;

    bool m_on;
    bool m_master;
    bool m_subscribed;

    public bool IsOn => m_on;
    public bool IsMaster => m_master;
    public string SyncKey => m_syncKey;

    protected override void Start()
    {
        m_on = false;
        LevelObjects.PrepareCarrier(Transform);
        s_syncTransformEvent += OnSyncTransform;
        s_masterEvent += OnMaster;
        m_subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!m_subscribed) return;
        s_syncTransformEvent -= OnSyncTransform;
        s_masterEvent -= OnMaster;
        m_subscribed = false;
    }

    protected override void OnTriggerEnter(Shape other)
    {
        if (!m_master && LevelObjects.IsPlayer(other)) s_masterEvent?.Invoke(this);
    }

    protected override void Update()
    {
        if (m_switchJoin == null) return;
        float z = ArmAngle(m_switchJoin);
        bool before = m_on;
        m_on = NextState(m_on, m_invert, z);
        if (m_on != before && m_master)
        {
            foreach (var key in m_keys)
            {
                SoundManager.PlaySound3D(GameConstant.SOUND_SWITCH, SOUND_DISTANCE, false, Transform.Position);
                GameController.DoTrigger(key, m_on);
            }
        }
        if (m_switchIcon != null) m_switchIcon.LocalRotation = z;
        if (m_master) s_syncTransformEvent?.Invoke(m_switchJoin.LocalPosition, m_switchJoin.LocalRotation, m_syncKey, m_on);
    }

    /// <summary>
    /// The state after the arm stands at <paramref name="z"/> degrees: a plain lever is off from 315 degrees on
    /// and turns on at 45 or less; an inverted one the other way round. Between the two it keeps its state.
    /// </summary>
    internal static bool NextState(bool on, bool invert, float z)
    {
        if (on != invert && z >= SWITCH_OFF_ANGLE) return invert;
        if (on == invert && z <= SWITCH_ON_ANGLE) return !invert;
        return on;
    }

    /// <summary>The arm's local angle folded into [0, 360).</summary>
    internal static float ArmAngle(Transform arm)
    {
        float d = arm.LocalRotation % 360f;
        if (d < 0) d += 360f;
        return d >= 360f ? 0f : d;
    }

    void OnMaster(ObjectSwitch lever) => m_master = lever == this;

    void OnSyncTransform(Vector2 position, float rotation, string key, bool state)
    {
        if (m_switchJoin == null || m_master || key != m_syncKey || IsDestroyed) return;
        m_switchJoin.LocalPosition = position;
        m_switchJoin.LocalRotation = rotation;
        m_on = state;
    }

    /// <summary>Level-editing aid: lays the arm at its rest angle with the hinge limits of its side and turns the icon with it.</summary>
    public void InitDirection()
    {
        if (m_switchJoin == null) return;
        m_switchJoin.LocalRotation = m_invert ? REST_ANGLE_INVERT : REST_ANGLE;
        var hinge = m_switchJoin.SceneObject.GetComponent<HingeJoint>();
        if (hinge != null)
        {
            hinge.useLimits = true;
            hinge.lowerAngle = 0f;
            hinge.upperAngle = m_invert ? SWING_LIMIT : -SWING_LIMIT;
        }
        if (m_switchIcon != null) m_switchIcon.LocalRotation = m_switchJoin.LocalRotation;
    }
}

/// <summary>Sits on a lever's arm and carries a character standing on it.</summary>
public sealed class ObjectSwitchChild : Component
{
    protected override void OnCollisionStay(Collision collision)
    {
        var player = LevelObjects.PlayerBodyOf(collision.Other);
        if (player != null) LevelObjects.Carry(Transform, player);
    }

    protected override void OnCollisionExit(Collision collision) => LevelObjects.ReleaseFrom(Transform, collision.Other);
}
