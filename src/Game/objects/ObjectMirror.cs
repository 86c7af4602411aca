using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>
/// A mirror that each trigger of its key turns: from its start angle to its target angle and back again, or,
/// looping, back and forth until the next trigger pauses it.
/// </summary>
public sealed class ObjectMirror : Component
{
    [LevelData] string m_key = "";
    [LevelData] float m_startAngle = 0f;
    [LevelData] float m_maxAngle = -1f;
    [LevelData] float m_rotateSpeed = 1f;
    [LevelData] bool m_loop = false;
    [LevelData] Transform? m_mirror = null;

    bool m_state;
    Tween? m_tween;
    bool m_subscribed;

    public bool State => m_state;

    /// <summary>
    /// Seconds of one turn. The angle difference is taken whole, so a target below the start angle turns the
    /// other way at the same speed instead of giving a negative time.
    /// </summary>
    public static float TurnSeconds(float startAngle, float maxAngle, float rotateSpeed) =>
        rotateSpeed > 0 ? MathF.Abs(maxAngle - startAngle) / rotateSpeed : 0f;

    protected override void Awake()
    {
        m_state = false;
        UpdateRotate();
        GameController.triggerEvent += OnTrigger;
        m_subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (m_subscribed) GameController.triggerEvent -= OnTrigger;
        m_subscribed = false;
        m_tween?.Kill();
        m_tween = null;
        m_mirror?.KillTweens();
    }

    /// <summary>Level-editing aid (also run on creation): turns the mirror to its start angle.</summary>
    public void UpdateRotate()
    {
        if (m_mirror != null) m_mirror.LocalRotation = m_startAngle;
    }

    void OnTrigger(string key, bool state)
    {
        if (key != m_key || IsDestroyed || m_mirror == null) return;
        bool was = m_state;
        m_state = !m_state;
        if (m_loop)
        {
            if (was) m_tween?.Pause();
            else if (m_tween is { IsActive: true }) m_tween?.Play();
            else m_tween = CreateTurn().SetLoops(-1, LoopType.Yoyo);
            return;
        }
        if (!was)
        {
            if (m_tween is { IsActive: true }) m_tween?.PlayForward();
            else m_tween = CreateTurn();
        }
        else m_tween?.PlayBackwards();
    }

    Tween CreateTurn() =>
        m_mirror!.TweenLocalRotation(m_maxAngle, TurnSeconds(m_startAngle, m_maxAngle, m_rotateSpeed))
            .SetEase(Ease.Linear).SetAutoKill(false);
}
