using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>
/// A platform that travels along its path while its key is on and back the way it came when it turns off,
/// from wherever it is, carrying a character standing on it.
/// </summary>
public sealed class ObjectElevatorPath : Component
{
    [LevelData] string m_key = "";
    [LevelData] float m_moveTime = 4f;
    [LevelData] Vector2[] m_path = [];

    bool m_state;
    Tween? m_tween;
    bool m_subscribed;

    public bool State => m_state;

    protected override void Awake()
    {
        m_state = false;
        GameController.triggerEvent += OnTrigger;
        m_subscribed = true;
        LevelObjects.PrepareCarrier(Transform);
    }

    protected override void Start()
    {
        if (m_path.Length > 0) Transform.Position = m_path[0];
    }

    protected override void OnDestroy()
    {
        if (m_subscribed) GameController.triggerEvent -= OnTrigger;
        m_subscribed = false;
        m_tween?.Kill();
        m_tween = null;
        Transform.KillTweens();
    }

    void OnTrigger(string key, bool state)
    {
        if (key != m_key || state == m_state || IsDestroyed) return;
        m_state = state;
        if (state)
        {
            if (m_tween is { IsActive: true }) m_tween?.PlayForward();
            else if (m_path.Length > 0)
                m_tween = Transform.TweenPath(m_path, m_moveTime).SetEase(Ease.Linear).SetAutoKill(false);
        }
        else if (m_tween is { IsActive: true })
        {
            m_tween?.PlayBackwards();
        }
    }

    protected override void OnTriggerStay(Shape other)
    {
        var player = LevelObjects.PlayerBodyOf(other);
        if (player != null) LevelObjects.Carry(Transform, player);
    }

    protected override void OnTriggerExit(Shape other) => LevelObjects.ReleaseFrom(Transform, other);

    /// <summary>Level-editing aids: the path, and replacing one of its points.</summary>
    public Vector2[] GetPath() => m_path;

    public void UpdatePath(Vector2 value, int index)
    {
        if (index >= 0 && index < m_path.Length) m_path[index] = value;
    }
}
