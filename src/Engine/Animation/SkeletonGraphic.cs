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
    // Set while the skeleton built at load is unused: the fields it was built from, checked at its first use.
    SkeletonSetup.Fields? m_builtAtLoad;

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
        if (m_builtAtLoad is { } built)
        {
            m_builtAtLoad = null;
            if (built != Fields) Initialize(true);
        }
        if (m_skeleton == null) Initialize(false);
    }

    SkeletonSetup.Fields Fields => new(skeletonName, initialSkinName, animationName, loop, initialFlipX, initialFlipY);

    /// <summary>Builds the skeleton while loading; its first use builds it again only if the fields changed since.</summary>
    internal void BuildAtLoad()
    {
        if (m_skeleton != null) return;
        Initialize(false);
        m_builtAtLoad = Fields;
    }

    public void Initialize(bool overwrite)
    {
        if (m_skeleton != null && !overwrite) return;
        m_builtAtLoad = null;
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
