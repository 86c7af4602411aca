using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>A mark on the home screen's daily-reward button while today's gift waits; it appears at local midnight.</summary>
public sealed class DailyRewardBadge : Component
{
    const float REFRESH_SECONDS = 1f;

    public PopupDailyReward? m_daily;
    public SceneObject? m_badge;

    float m_wait;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        m_wait -= Time.DeltaTime;
        if (m_wait <= 0f) Refresh();
    }

    void Refresh()
    {
        m_wait = REFRESH_SECONDS;
        m_badge?.SetActive(m_daily != null && m_daily.HasReward());
    }
}
