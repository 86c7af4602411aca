using System.Numerics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Animation;

/// <summary>
/// An animated skeleton in the world, drawn by the rig of its skeleton kind. It plays its animation state on
/// game time and keeps how fast and how far its object moves, so a rig can roll a ball with its speed.
/// </summary>
public sealed class SkeletonAnimation : Renderer
{
    public string skeletonName = "";
    public string initialSkinName = "";
    [LevelData] string animationName = "";
    public bool loop = true;
    public float timeScale = 1f;
    public bool initialFlipX;
    public bool initialFlipY;

    Skeleton? m_skeleton;
    AnimationState? m_state;
    // Set while the skeleton built at load is unused: the fields it was built from, checked at its first use.
    SkeletonSetup.Fields? m_builtAtLoad;
    Vector2 m_lastPosition;
    bool m_hasLastPosition;

    /// <summary>The skeleton; a stand-in with no animations when the data is missing.</summary>
    public Skeleton Skeleton { get { EnsureInitialized(); return m_skeleton!; } }
    public AnimationState AnimationState { get { EnsureInitialized(); return m_state!; } }
    public SkeletonData SkeletonData => Skeleton.Data;

    /// <summary>World velocity of the object, measured frame to frame.</summary>
    public Vector2 Velocity { get; private set; }

    /// <summary>Signed horizontal distance travelled (a rolling ball turns by it).</summary>
    public float Travel { get; private set; }

    /// <summary>The animation playing; setting it plays that animation with <see cref="loop"/>.</summary>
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

    /// <summary>Builds the skeleton and state from the fields; with <paramref name="overwrite"/> it starts over.</summary>
    public void Initialize(bool overwrite)
    {
        if (m_skeleton != null && !overwrite) return;
        m_builtAtLoad = null;
        (m_skeleton, m_state) = SkeletonSetup.Build(skeletonName, initialSkinName, animationName, loop, initialFlipX, initialFlipY, this);
    }

    protected internal override void Update()
    {
        EnsureInitialized();
        m_state!.Update(Time.DeltaTime * timeScale);
        m_state.Apply(m_skeleton!);
    }

    protected internal override void LateUpdate()
    {
        // Where it is drawn (a body's interpolated pose), so the roll is as smooth as the movement on screen.
        var p = Pimo.Engine.Physics.Body.GetDrawMatrix(Transform).Translation;
        float dt = Time.DeltaTime;
        if (m_hasLastPosition && dt > 0)
        {
            var step = p - m_lastPosition;
            Velocity = step / dt;
            Travel += step.X;
        }
        m_lastPosition = p;
        m_hasLastPosition = true;
    }

    // Rigs draw in the data's size about the origin; twice that leaves room for what pokes out (hair, sparkles).
    internal override bool TryGetCullBounds(out Vector2 min, out Vector2 max)
    {
        var skeleton = Skeleton;
        var half = skeleton.Data.Size * new Vector2(MathF.Abs(skeleton.ScaleX), MathF.Abs(skeleton.ScaleY));
        max = Vector2.Max(half, Vector2.Zero) + new Vector2(0.5f);
        min = -max;
        return float.IsFinite(max.X) && float.IsFinite(max.Y);
    }
}

/// <summary>What the world and the UI skeleton components share: building a skeleton from their fields.</summary>
internal static class SkeletonSetup
{
    /// <summary>The fields a skeleton is built from.</summary>
    public readonly record struct Fields(string SkeletonName, string SkinName, string AnimationName, bool Loop, bool FlipX, bool FlipY);

    /// <summary>
    /// Builds a world or UI skeleton while its tree loads, so showing a hidden one in play reads no file and
    /// allocates nothing.
    /// </summary>
    public static void BuildAtLoad(Component component)
    {
        if (component is SkeletonAnimation a) a.BuildAtLoad();
        else if (component is SkeletonGraphic g) g.BuildAtLoad();
    }

    public static (Skeleton, AnimationState) Build(string skeletonName, string skinName, string animationName, bool loop,
        bool flipX, bool flipY, Component owner)
    {
        var data = SkeletonLibrary.Find(skeletonName);
        if (data == null)
        {
            Log.WarnOnce("skeleton-missing:" + skeletonName, $"{owner} names skeleton \"{skeletonName}\", which could not be loaded; it draws as a placeholder.");
            data = SkeletonData.Missing(string.IsNullOrEmpty(skeletonName) ? "(unnamed)" : skeletonName);
        }
        var skeleton = new Skeleton(data)
        {
            ScaleX = flipX ? -1f : 1f,
            ScaleY = flipY ? -1f : 1f,
        };
        if (!string.IsNullOrEmpty(skinName)) skeleton.SetSkin(skinName);
        var state = new AnimationState(data);
        if (!string.IsNullOrEmpty(animationName)) state.SetAnimation(animationName, loop);
        state.Apply(skeleton);
        return (skeleton, state);
    }
}
