using System.Collections;
using Pimo.Engine;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// The busy spinner shown while a rewarded video is requested. It shows <see cref="m_fader"/> on
/// activeLoadingEvent(true) and hides it on false; if nothing hides it for 30 s it hides itself and lets
/// AdsManager take requests again. The 30 s run on real time, so a paused game cannot keep ads blocked.
/// Put it on an object that stays active, with <see cref="m_fader"/> below it: the timeout stops with its object.
/// </summary>
public sealed class CircleLoading : Component
{
    public const float TIMEOUT_SECONDS = 30f;

    /// <summary>The spinner's scene object, shown and hidden.</summary>
    public SceneObject? m_fader;

    /// <summary>An optional ring turned while the spinner shows.</summary>
    public Transform? m_circle;

    /// <summary>Degrees per real second; negative turns clockwise.</summary>
    public float m_spinSpeed = -300f;

    SequenceHandle? m_timeout;

    protected override void Awake()
    {
        MainController.activeLoadingEvent += OnActive;
        if (m_fader == null)
            Log.Warn($"{this}: m_fader is not set; the loading indicator shows nothing");
        else if (SceneObject.Transform.IsChildOf(m_fader.Transform))
            Log.Warn($"{this}: m_fader \"{m_fader.Path}\" holds the indicator itself; hiding it would stop the 30-s timeout, so give it a child to show");
    }

    protected override void OnDestroy()
    {
        MainController.activeLoadingEvent -= OnActive;
        StopSequence(m_timeout);
        m_timeout = null;
    }

    public void OnActive(bool active)
    {
        m_fader?.SetActive(active);
        StopSequence(m_timeout);
        m_timeout = active ? StartSequence(Timeout()) : null;
    }

    IEnumerator Timeout()
    {
        yield return Wait.RealSeconds(TIMEOUT_SECONDS);
        m_timeout = null;
        m_fader?.SetActive(false);
        AdsManager.Instance?.Reset();
    }

    protected override void Update()
    {
        if (m_circle != null && m_fader is { ActiveInHierarchy: true })
            m_circle.LocalRotation += m_spinSpeed * Time.UnscaledDeltaTime;
    }
}
