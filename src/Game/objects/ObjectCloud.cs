/*
 * The cloud runs a cycle driven by two delayed calls and by animation completions. A landing
 * starts m_dissolve, which begins with Shake and ends in Vanish; the end of the "off" animation
 * starts m_return, which calls ComeBack; the end of the "on" animation leads back to rest or
 * straight into another dissolve. m_state says where the cycle stands, and m_loop, set by a
 * landing and cleared by stepping off, decides that last choice.
 */
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// A cloud platform: a character landing on it sets it shaking; after <c>m_timeShow</c> seconds it vanishes,
/// stays away <c>m_timeHide</c> seconds and comes back. If it vanished under a character it keeps cycling
/// until a character lands and steps off again while it shakes.
/// </summary>
public sealed class ObjectCloud : Component
{
    /// <summary>
    /// The cycle runs Idle, Awake, Hide, Show, which is not the numeric order. Awake is the shaking
    /// phase, Hide covers the vanishing animation and the wait after it, and Show is the return
    /// animation.
    /// </summary>
    public enum State { Idle = 0, Awake = 1, Show = 2, Hide = 3 }

    const float SOUND_DISTANCE = 5f;

    [LevelData] float m_timeShow = 5f;
    [LevelData] float m_timeHide = 2f;

    BoxShape? m_box;
    SkeletonAnimation? m_skeleton;
    State m_state = State.Idle;
    /// <summary>
    /// Read when the return animation ends: true dissolves the cloud again, false lets it rest.
    /// Stepping off during Awake clears it, while an exit reported in Hide or Show leaves it set.
    /// </summary>
    bool m_loop;
    bool m_completeAdded;
    DelayedCall m_dissolve = null!;
    DelayedCall m_return = null!;

    public State CurrentState => m_state;
    public bool Loop => m_loop;
    public bool IsSolid => m_box is { Enabled: true };

    protected override void Awake()
    {
        // Both waits take their length here, once. With the defaults the cloud shakes for 5
        // seconds, then is gone for 2 seconds plus the length of the "off" animation, because
        // m_return starts when that animation completes.
        m_dissolve = DelayedCall.Seconds(m_timeShow, Vanish, first: Shake);
        m_return = DelayedCall.Seconds(m_timeHide, ComeBack);
    }

    protected override void Start()
    {
        m_box = GetComponent<BoxShape>() ?? GetComponentInChildren<BoxShape>();
        m_skeleton = GetComponentInChildren<SkeletonAnimation>();
        if (m_box == null) Log.Error($"{SceneObject.Path}: ObjectCloud needs a BoxShape; it will never give way");
        m_state = State.Idle;
        m_loop = false;
        if (m_skeleton != null)
        {
            m_skeleton.AnimationState.Complete += OnComplete;
            m_completeAdded = true;
        }
        LevelObjects.Play(m_skeleton, GameConstant.CLOUD_ANIMATION_IDLE, true);
    }

    protected override void OnDestroy()
    {
        if (m_completeAdded && m_skeleton != null) m_skeleton.AnimationState.Complete -= OnComplete;
        m_completeAdded = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Landings outside Idle are ignored, so a touch during a running cycle neither restarts
        // the wait nor sets m_loop.
        if (m_state != State.Idle || !LevelObjects.IsPlayer(collision.Other)) return;
        // The character's speed as it arrived: rising means it bumped the cloud from below.
        if (collision.RelativeVelocity.Y > 0f) return;
        m_loop = true;
        LevelObjects.Play(m_skeleton, GameConstant.CLOUD_ANIMATION_HIT, false);
        StartDissolve();
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (m_state == State.Awake && LevelObjects.IsPlayer(collision.Other)) m_loop = false;
    }

    void StartDissolve() => m_dissolve.Start(this);

    void Shake()
    {
        LevelObjects.Play(m_skeleton, GameConstant.CLOUD_ANIMATION_HIT, true);
        m_state = State.Awake;
    }

    void Vanish()
    {
        SoundManager.PlaySound3D(GameConstant.SOUND_CLOUD_OUT, SOUND_DISTANCE, false, Transform.Position);
        if (m_box != null) m_box.Enabled = false;
        m_state = State.Hide;
        if (LevelObjects.Play(m_skeleton, GameConstant.CLOUD_ANIMATION_OFF, false) == null) OnAnimationDone(GameConstant.CLOUD_ANIMATION_OFF);
    }

    void ComeBack()
    {
        SoundManager.PlaySound3D(GameConstant.SOUND_CLOUD_IN, SOUND_DISTANCE, false, Transform.Position);
        m_state = State.Show;
        // The cloud is solid from the start of its return animation, not from its end.
        if (m_box != null) m_box.Enabled = true;
        if (LevelObjects.Play(m_skeleton, GameConstant.CLOUD_ANIMATION_ON, false) == null) OnAnimationDone(GameConstant.CLOUD_ANIMATION_ON);
    }

    void OnComplete(TrackEntry entry) => OnAnimationDone(entry.Name);

    // Without a skeleton the cycle still runs, as if each animation had ended at once.
    void OnAnimationDone(string name)
    {
        // The looping idle and hit animations also report completion after each pass. Without this
        // test, the first finished shake would fall to the default case and replace the shaking
        // with the idle animation.
        if (name == GameConstant.CLOUD_ANIMATION_IDLE || name == GameConstant.CLOUD_ANIMATION_HIT) return;
        switch (m_state)
        {
            case State.Hide:
                m_return.Start(this);
                break;
            case State.Show:
                if (m_loop) StartDissolve();
                else
                {
                    LevelObjects.Play(m_skeleton, GameConstant.CLOUD_ANIMATION_IDLE, true);
                    m_state = State.Idle;
                }
                break;
            default:
                LevelObjects.Play(m_skeleton, GameConstant.CLOUD_ANIMATION_IDLE, true);
                break;
        }
    }
}
