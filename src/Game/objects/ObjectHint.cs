/*
 * Hides the hint at start, then a sequence waits m_time seconds and sets m_active, the flag
 * without which the trigger callbacks do nothing.
 */
using System.Collections;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using Pimo.Engine;

namespace Pimo.Game;

/// <summary>A hint that shows while a character stands in its area, once its delay has passed.</summary>
public sealed class ObjectHint : Component
{
    [LevelData] float m_time = 0f;
    [LevelData] SceneObject? m_anim = null;

    bool m_active;

    protected override void Start()
    {
        m_active = false;
        m_anim?.SetActive(false);
        StartSequence(Delay());
    }

    IEnumerator Delay()
    {
        yield return Wait.Seconds(m_time);
        m_active = true;
    }

    /// <summary>
    /// Tested on stay, not enter, so a character already inside when the delay ends still gets the
    /// hint.
    /// </summary>
    protected override void OnTriggerStay(Shape other)
    {
        if (m_active && m_anim != null && !m_anim.ActiveSelf && LevelObjects.IsPlayer(other)) m_anim.SetActive(true);
    }

    protected override void OnTriggerExit(Shape other)
    {
        if (m_active && LevelObjects.IsPlayer(other)) m_anim?.SetActive(false);
    }
}
