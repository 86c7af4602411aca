using Pimo.Engine.Animation;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// A target that sends its key with true while any beam reaches it, and with false once no beam has reached
/// it for more than <see cref="CLOSE_DELAY"/> seconds of game time.
/// </summary>
public sealed class ObjectLaserReceiver : Component
{
    public const float CLOSE_DELAY = 0.2f;

    [LevelData] string m_key = "";
    [LevelData] SkeletonAnimation? m_skeletonAnimation = null;

    float m_timeReceived = -1f;
    bool m_received;
    bool m_active;

    public bool IsOpen => m_active;

    protected override void Start()
    {
        m_timeReceived = -1f;
        m_received = m_active = false;
    }

    /// <summary>A beam reaches the receiver this frame.</summary>
    public void Received()
    {
        m_timeReceived = Time.Time;
        m_received = true;
    }

    protected override void Update()
    {
        if (m_timeReceived < 0 || !m_received) return;
        if (Time.Time - m_timeReceived > CLOSE_DELAY)
        {
            m_received = m_active = false;
            LevelObjects.Play(m_skeletonAnimation, GameConstant.LASER_RECEIVER_CLOSE, false);
            GameController.DoTrigger(m_key, false);
        }
        else if (!m_active)
        {
            m_active = true;
            LevelObjects.Play(m_skeletonAnimation, GameConstant.LASER_RECEIVER_OPEN, false);
            GameController.DoTrigger(m_key, true);
        }
    }
}
