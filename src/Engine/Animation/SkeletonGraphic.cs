using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Engine.Animation;

/// <summary>An animated skeleton in the UI (store previews, HUD effects), fitted into its rectangle by height.</summary>
public sealed class SkeletonGraphic : UiGraphic
{
    public string skeletonName = "";
    public string initialSkinName = "";
    [LevelData] string animationName = "";
    public bool loop = true;
    public float timeScale = 1f;
    public bool initialFlipX;
    public bool initialFlipY;
    /// <summary>Plays on real time, so it moves while the game is paused.</summary>
    public bool unscaledTime;

    /// <summary>Clipped by the canvas's UI masks (a scrolling list): shown only inside them, or only outside.</summary>
    public Pimo.Engine.Rendering.SpriteMaskInteraction maskInteraction;

    Skeleton? m_skeleton;
    AnimationState? m_state;

    public SkeletonGraphic() => raycastTarget = false;

    public Skeleton Skeleton { get { EnsureInitialized(); return m_skeleton!; } }
    public AnimationState AnimationState { get { EnsureInitialized(); return m_state!; } }
    public SkeletonData SkeletonData => Skeleton.Data;

    /// <summary>The animation played from the start, before anything else is set; content writes it as "animationName".</summary>
    public string StartingAnimation
    {
        get => animationName;
        set => animationName = value;
    }

    public string AnimationName
    {
        get => AnimationState.Current?.Name ?? "";
        set
        {
            if (string.IsNullOrEmpty(value)) AnimationState.ClearTracks();
            else AnimationState.SetAnimation(value, loop);
        }
    }

    protected internal override void Awake() => EnsureInitialized();

    void EnsureInitialized()
    {
        if (m_skeleton == null) Initialize(false);
    }

    public void Initialize(bool overwrite)
    {
        if (m_skeleton != null && !overwrite) return;
        (m_skeleton, m_state) = SkeletonSetup.Build(skeletonName, initialSkinName, animationName, loop, initialFlipX, initialFlipY, this);
    }

    protected internal override void Update()
    {
        EnsureInitialized();
        float dt = unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        m_state!.Update(dt * timeScale);
        m_state.Apply(m_skeleton!);
    }
}
