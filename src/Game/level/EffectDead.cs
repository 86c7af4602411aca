using Pimo.Engine.Animation;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>A character's death effect: when its animation has played it calls <see cref="onComplete"/> and removes itself.</summary>
public sealed class EffectDead : Component
{
    [LevelData] SkeletonAnimation? m_skeletonAnimation = null;

    /// <summary>Set by the character that died.</summary>
    public Action? onComplete;

    readonly EffectPlayback m_playback = new();

    protected override void Start() => m_playback.Begin(this, m_skeletonAnimation, OnPlayed);

    protected override void Update() => m_playback.Poll();

    protected override void OnDestroy() => m_playback.End();

    void OnPlayed()
    {
        onComplete?.Invoke();
        Destroy(SceneObject);
    }
}
