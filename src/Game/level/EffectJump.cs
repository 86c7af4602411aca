using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// The landing dust of a character: when its animation has played it switches off for its owner to show it again,
/// or removes itself when nobody keeps it.
/// </summary>
public sealed class EffectJump : Component
{
    [LevelData] SkeletonAnimation? m_skeletonAnimation = null;

    /// <summary>Takes the played dust back; without it the dust is destroyed.</summary>
    [RuntimeState] internal Action<EffectJump>? whenPlayed;

    readonly EffectPlayback m_playback;

    public EffectJump() => m_playback = new EffectPlayback(OnPlayed);

    protected override void Start() => m_playback.Begin(this, m_skeletonAnimation);

    protected override void Update() => m_playback.Poll();

    protected override void OnDestroy() => m_playback.End();

    /// <summary>Plays the dust again from its start, after its owner switched it back on.</summary>
    public void Replay() => m_playback.Restart();

    void OnPlayed()
    {
        if (whenPlayed is { } keep && !SceneObject.IsDestroyed)
        {
            SceneObject.SetActive(false);
            keep(this);
        }
        else Destroy(SceneObject);
    }
}

/// <summary>
/// When an effect has played: its skeleton animation completed or, for an effect drawn by particle
/// emitters alone, every emitter under it has stopped and its particles are gone.
/// </summary>
internal sealed class EffectPlayback
{
    Component? m_owner;
    SkeletonAnimation? m_skeleton;
    // Filled when the effect starts; made with the effect, so starting it allocates nothing.
    readonly List<ParticleEmitter> m_particles = new(4);
    bool m_byParticles;
    readonly Action m_onPlayed;
    // Made once, so starting and ending an effect allocates no delegate.
    readonly Action<TrackEntry> m_onComplete;
    bool m_done;

    public EffectPlayback(Action onPlayed)
    {
        m_onPlayed = onPlayed;
        m_onComplete = OnComplete;
    }

    public void Begin(Component owner, SkeletonAnimation? skeleton)
    {
        m_owner = owner;
        m_skeleton = skeleton;
        if (skeleton != null)
        {
            if (skeleton.AnimationState.Current == null)
            {
                // Nothing would ever complete: end now rather than leave the effect (and its caller) waiting.
                Log.WarnOnce("effect-no-animation:" + owner.GetType().Name,
                    $"{owner.SceneObject.Path}: the effect's skeleton \"{skeleton.skeletonName}\" plays no animation \"{skeleton.StartingAnimation}\"; the effect ends at once");
                Finish();
                return;
            }
            skeleton.AnimationState.Complete += m_onComplete;
            return;
        }
        m_byParticles = true;
        m_particles.Clear();
        CollectEmitters(owner.SceneObject, m_particles);
        if (m_particles.Count == 0)
        {
            Log.WarnOnce("effect-empty:" + owner.GetType().Name,
                $"{owner.SceneObject.Path}: the effect has neither a skeleton animation nor particle emitters; it ends at once");
            Finish();
        }
    }

    /// <summary>Plays the effect once more from its start (a kept effect shown again).</summary>
    public void Restart()
    {
        if (m_owner == null) return;
        m_done = false;
        if (m_byParticles)
            foreach (var emitter in m_particles)
                if (!emitter.IsDestroyed && emitter.playOnAwake) { emitter.Clear(); emitter.Play(); }
        if (m_skeleton is { } skeleton && !string.IsNullOrEmpty(skeleton.StartingAnimation))
            skeleton.AnimationState.SetAnimation(skeleton.StartingAnimation, skeleton.loop);
    }

    public void Poll()
    {
        if (m_done || !m_byParticles) return;
        foreach (var emitter in m_particles)
            if (!emitter.IsDestroyed && emitter.IsAlive) return;
        Finish();
    }

    static void CollectEmitters(SceneObject obj, List<ParticleEmitter> into)
    {
        if (!obj.ActiveSelf) return;
        foreach (var component in obj.Components)
            if (component is ParticleEmitter emitter && !emitter.IsDestroyed) into.Add(emitter);
        foreach (var child in obj.Transform.Children) CollectEmitters(child.SceneObject, into);
    }

    public void End()
    {
        if (m_skeleton != null) m_skeleton.AnimationState.Complete -= m_onComplete;
        m_done = true;
    }

    void OnComplete(TrackEntry entry) => Finish();

    void Finish()
    {
        if (m_done || m_owner == null || m_owner.IsDestroyed) return;
        m_done = true;
        m_onPlayed();
    }
}
