/*
 * Runs the mace as a ring of callbacks: the wait at the top ends in LeaveTop, the finished fall in
 * Land, the wait on the ground in LeaveGround, and the rewound tween in AtTop, which starts the
 * first wait again. One tween serves each cycle, played forwards to fall and backwards to rise.
 * Start has to find a head and a ground point first; otherwise neither wait is created and nothing
 * moves. ObjectMaceChild passes its touches to HitBy, while the mace's own trigger only decides
 * whether a landing shakes the camera.
 */
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>
/// A spiked head on a chain: it hangs, drops to the ground below it, lies there, rises back the way it
/// fell, and again; the camera shakes at a landing while a character stands within the mace's own area.
/// </summary>
public sealed class ObjectMace : Component
{
    [LevelData] float m_timeWaitStart = 2f;
    [LevelData] float m_timeMove = 2f;
    [LevelData] float m_timeWaitEnd = 2f;
    [LevelData] int m_healthReduce = 20;
    [LevelData] Transform? m_body = null;
    [LevelData] ShapeSprite? m_line = null;
    [LevelData] LayerMask m_layer = LayerMask.Nothing;

    Vector2 m_startPos;
    Vector2 m_endPos;
    Tween? m_tween;
    bool m_shake;
    SceneObject? m_sound;
    float m_range;
    bool m_moves;
    int m_landings;
    DelayedCall? m_waitAtTop;
    DelayedCall? m_waitOnGround;

    public int GetDamage() => m_healthReduce;

    /// <summary>Whether a ground was found below, so the mace cycles.</summary>
    public bool Moves => m_moves;
    public bool IsShaking => m_shake;
    public int Landings => m_landings;

    protected override void Start()
    {
        var box = GetComponent<BoxShape>();
        // Half the box's width in world units, handed to the sounds as their range: a width of 4
        // at scale -1.5 gives 3. The absolute value keeps a mirrored mace's range positive.
        m_range = box != null ? box.size.X * MathF.Abs(Transform.LossyScale.X) * 0.5f : 5f;
        if (m_body == null)
        {
            Log.WarnOnce("mace-no-head:" + SceneObject.Path, $"{SceneObject.Path}: the mace has no head (m_body); it stays still");
            return;
        }
        m_startPos = m_body.Position;
        // The ray follows the head's own down direction, so a rotated mace falls along its rotated
        // axis.
        var hit = Runtime.Physics.Raycast(m_startPos, -m_body.Up, float.PositiveInfinity, m_layer);
        if (!hit.Hit) return;
        m_endPos = hit.Point;
        m_moves = true;
        m_waitAtTop = DelayedCall.Seconds(m_timeWaitStart, LeaveTop);
        m_waitOnGround = DelayedCall.Seconds(m_timeWaitEnd, LeaveGround);
        m_waitAtTop.Start(this);
    }

    protected override void OnDestroy()
    {
        // With auto-kill off the tween does not end by itself, so it is killed along with the
        // component it calls back into.
        m_tween?.Kill();
        m_tween = null;
        LevelObjects.StopSound(ref m_sound);
    }

    protected override void OnTriggerEnter(Shape other)
    {
        if (LevelObjects.IsPlayer(other)) m_shake = true;
    }

    protected override void OnTriggerExit(Shape other)
    {
        if (LevelObjects.IsPlayer(other)) m_shake = false;
    }

    /// <summary>The head touched a character: it hurts falling, lying or rising.</summary>
    internal void HitBy(Shape other) => Hazards.HurtPlayer(other, m_healthReduce);

    void LeaveTop()
    {
        Drop();
        StartChainSound();
    }

    void Drop()
    {
        if (m_body == null) return;
        // The first drop builds the tween; later drops find it still active, because auto-kill is
        // off, and replay it.
        if (m_tween is { IsActive: true })
        {
            m_tween?.PlayForward();
            return;
        }
        var head = m_body;
        m_tween = head.TweenPosition(m_endPos, m_timeMove).SetEase(Ease.InQuint).SetAutoKill(false)
            .OnUpdate(FollowChain).OnComplete(Land).OnRewind(AtTop);
    }

    void FollowChain()
    {
        if (m_line == null || m_body == null) return;
        // Only the length changes: a head 3 units from its start gives a chain of 3, at the same
        // width.
        m_line.size = new Vector2(m_line.size.X, Vector2.Distance(m_body.Position, m_startPos));
    }

    void Land()
    {
        m_landings++;
        if (m_shake) GameController.ShakeCamera();
        m_waitOnGround?.Start(this);
        LevelObjects.StopSound(ref m_sound);
        SoundManager.PlaySound3D(GameConstant.SOUND_MACE, m_range, false, m_body?.Position ?? Transform.Position);
    }

    void LeaveGround()
    {
        StartChainSound();
        m_tween?.PlayBackwards();
    }

    void AtTop()
    {
        m_waitAtTop?.Start(this);
        LevelObjects.StopSound(ref m_sound);
    }

    void StartChainSound()
    {
        // A sound still playing keeps its handle; overwriting m_sound would leave StopSound
        // nothing to stop it by.
        if (!LevelObjects.IsPlaying(m_sound))
            m_sound = SoundManager.PlaySound3D(GameConstant.SOUND_MACE_CHAIN, m_range, true, Transform.Position);
    }
}

/// <summary>The mace's head: touching it hurts.</summary>
public sealed class ObjectMaceChild : Component
{
    [LevelData] ObjectMace? m_parent = null;

    protected override void OnTriggerEnter(Shape other) => m_parent?.HitBy(other);
}
