/*
 * The first matching trigger creates one endless rotation tween, and later ones pause and resume
 * that same tween, so the door goes on from the angle where it stopped. m_state flips on each
 * trigger whatever state the event carries.
 */
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>A door that spins or pauses on every trigger of its key.</summary>
public sealed class ObjectDoorRotate : Component
{
    [LevelData] string m_key = "";
    [LevelData] float m_speed = 1f;

    bool m_state;
    Tween? m_tween;
    bool m_subscribed;

    public bool IsSpinning => m_state;

    protected override void Awake()
    {
        m_state = false;
        GameController.triggerEvent += OnTrigger;
        m_subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (m_subscribed) GameController.triggerEvent -= OnTrigger;
        m_subscribed = false;
        m_tween?.Kill();
        Transform.KillTweens();
    }

    void OnTrigger(string key, bool state)
    {
        if (key != m_key || IsDestroyed) return;
        bool wasSpinning = m_state;
        m_state = !m_state;
        if (wasSpinning)
        {
            m_tween?.Pause();
            return;
        }
        if (m_tween is { IsActive: true })
        {
            m_tween?.Play();
            return;
        }
        // m_speed is passed as the duration of a turn, so a larger value spins more slowly.
        // Auto-kill is off to keep the tween for reuse.
        m_tween = Transform.TweenLocalRotation(360f, m_speed).SetEase(Ease.Linear).SetAutoKill(false).SetLoops(-1, LoopType.Restart);
    }
}
