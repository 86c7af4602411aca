using Pimo.Engine.Animation;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// A character's death effect: when its animation has played it calls <see cref="onComplete"/> and removes itself,
/// or, when its character keeps it, switches off to be shown again.
/// </summary>
public sealed class EffectDead : Component
{
    [LevelData] SkeletonAnimation? m_skeletonAnimation = null;

    /// <summary>Set by the character that died.</summary>
    public Action? onComplete;

    /// <summary>Switches off instead of going when played, for its character to show again.</summary>
    [RuntimeState] internal bool reusable;

    readonly EffectPlayback m_playback;

    public EffectDead() => m_playback = new EffectPlayback(OnPlayed);

    protected override void Start() => m_playback.Begin(this, m_skeletonAnimation);

    protected override void Update() => m_playback.Poll();

    protected override void OnDestroy() => m_playback.End();

    /// <summary>Plays the effect again from its start, after its character switched it back on.</summary>
    public void Replay() => m_playback.Restart();

    void OnPlayed()
    {
        onComplete?.Invoke();
        if (reusable && !SceneObject.IsDestroyed) SceneObject.SetActive(false);
        else Destroy(SceneObject);
    }
}
