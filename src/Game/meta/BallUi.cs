using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>A home figure's life: idle, and every 2 s of idle one random celebration, then idle again.</summary>
public sealed class BallUi : Component
{
    public const float S_MAX_TIME_IDLE = 2.0f;

    /// <summary>The figure; by default the skeleton on this object.</summary>
    public SkeletonGraphic? m_skeleton;
    public bool m_customAnim;

    [RuntimeState] public List<string> m_animsHome = new();
    readonly BallCycle m_cycle = new();

    protected override void Start()
    {
        m_skeleton ??= GetComponent<SkeletonGraphic>();
        m_animsHome = [.. BallCycle.CELEBRATIONS];
        if (m_customAnim || m_skeleton == null) return;
        m_cycle.Begin(this, m_skeleton, setIdle: true);
    }

    /// <summary>Loops one animation for good, ending the random cycle.</summary>
    public void SetAnimation(string name)
    {
        m_customAnim = true;
        m_cycle.End(this);
        m_skeleton ??= GetComponent<SkeletonGraphic>();
        m_skeleton?.AnimationState.SetAnimation(0, name, true);
    }

    /// <summary>Plays one celebration at once, then goes back to the usual idle-and-celebrate cycle.</summary>
    public void Celebrate(string name)
    {
        if (m_customAnim) return;
        m_cycle.Celebrate(name);
    }

    protected override void OnDestroy() => m_cycle.End(this);
}

/// <summary>The store previews' life: the same random celebrations, starting from the scene's own animation.</summary>
public sealed class BallStoreUi : Component
{
    public const float S_MAX_TIME_IDLE = 2.0f;

    public SkeletonGraphic? m_skeleton;

    [RuntimeState] public List<string> m_animsHome = new();
    readonly BallCycle m_cycle = new();

    protected override void Start()
    {
        m_skeleton ??= GetComponent<SkeletonGraphic>();
        m_animsHome = [.. BallCycle.CELEBRATIONS];
        if (m_skeleton != null) m_cycle.Begin(this, m_skeleton, setIdle: false);
    }

    protected override void OnDestroy() => m_cycle.End(this);
}

/// <summary>The idle-then-celebrate cycle both previews run.</summary>
internal sealed class BallCycle
{
    public static readonly string[] CELEBRATIONS = ["win_1", "win_1_2", "win_2", "win_3", "win_4", "dance", "door_1"];
    public const string IDLE = "idle";

    SkeletonGraphic? m_skeleton;
    Component? m_owner;
    // The idle's wait, made once: the home screen runs it every few seconds for as long as the player stays.
    readonly DelayedCall m_celebrateLater;
    readonly Action<TrackEntry> m_onComplete;

    public BallCycle()
    {
        m_celebrateLater = DelayedCall.Seconds(BallUi.S_MAX_TIME_IDLE, CelebrateAtRandom);
        m_onComplete = OnComplete;
    }

    public void Begin(Component owner, SkeletonGraphic skeleton, bool setIdle)
    {
        m_owner = owner;
        m_skeleton = skeleton;
        skeleton.AnimationState.Complete += m_onComplete;
        if (setIdle) PlayNormal();
        else m_celebrateLater.Start(owner);
    }

    public void End(Component owner)
    {
        m_celebrateLater.Cancel();
        if (m_skeleton != null) m_skeleton.AnimationState.Complete -= m_onComplete;
        m_skeleton = null;
    }

    void PlayNormal()
    {
        if (m_skeleton == null || m_owner == null || m_owner.IsDestroyed) return;
        m_skeleton.AnimationState.SetAnimation(0, IDLE, true);
        m_celebrateLater.Cancel();
        m_celebrateLater.Start(m_owner);
    }

    public void Celebrate(string name)
    {
        if (m_skeleton == null || m_owner == null || m_owner.IsDestroyed) return;
        m_celebrateLater.Cancel();
        // Its end brings the idle back (OnComplete).
        m_skeleton.AnimationState.SetAnimation(0, name, true);
    }

    void CelebrateAtRandom()
    {
        if (m_skeleton == null) return;
        var name = CELEBRATIONS[GameRandomSource.Effects.Range(0, CELEBRATIONS.Length)];
        m_skeleton.AnimationState.SetAnimation(0, name, true);
    }

    void OnComplete(TrackEntry entry)
    {
        if (entry.Animation.Name != IDLE) PlayNormal();
    }
}
