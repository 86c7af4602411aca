using System.Globalization;
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;
using Pimo.Engine.UI;
using Pimo.Game;

namespace Pimo.Desktop.Ads;

/// <summary>
/// The rewarded "video" on screen: a dim layer over everything and a card with a little scene of Red and Blue,
/// a progress bar, a countdown and a close button, on its own top-most canvas in the persistent scene. It runs
/// on real time, and holds the game below still (time scale 0) while it shows, as a phone suspends a game under
/// a full-screen ad; the dim layer catches every pointer.
/// </summary>
public sealed class VideoCard : Component
{
    public const string OBJECT_NAME = "RewardedVideo";
    public const int SORTING_ORDER = 30000;

    /// <summary>Real seconds the card stays after the reward, showing that it was earned.</summary>
    public const float LINGER_SECONDS = 1f;

    const float FADE_SECONDS = 0.2f;
    const float POP_SECONDS = 0.35f;
    const float HOP_SECONDS = 0.9f;

    // Frames longer than this (a stalled window) count as this, so a stall never skips the video.
    const float MAX_FRAME_SECONDS = 0.1f;

    static readonly Color s_ink = Hex("#5A3428");
    static readonly Color s_cream = Hex("#FFF6EA");

    DesktopVideoService? m_service;
    string m_placement = "";
    float m_seconds = DesktopVideoService.DEFAULT_VIDEO_SECONDS;
    float m_time;
    float m_watchedAt = -1;
    bool m_closed;
    bool m_popped;
    float m_savedTimeScale = 1;

    UiGroup? m_group;
    Transform? m_card;
    UiImage? m_barFill;
    UiText? m_countdown;
    Transform? m_red, m_blue, m_cloudA, m_cloudB, m_sparkle;
    SkeletonGraphic? m_redSkeleton, m_blueSkeleton;

    /// <summary>Real seconds since the card appeared.</summary>
    public float Elapsed => m_time;

    /// <summary>The video has played to its end and its reward was reported.</summary>
    public bool IsWatched => m_watchedAt >= 0;

    public string Placement => m_placement;

    /// <summary>The close button, top right of the card.</summary>
    public UiButton CloseButton { get; private set; } = null!;

    /// <summary>The video picture; a click on it is reported as a click on the ad.</summary>
    public UiButton VideoScreen { get; private set; } = null!;

    public UiText Countdown => m_countdown!;

    /// <summary>How much of the video has played, 0 to 1.</summary>
    public float Progress => m_seconds > 0 ? Math.Clamp(m_time / m_seconds, 0f, 1f) : 1f;

    internal static VideoCard Open(Runtime runtime, DesktopVideoService service, string placement, float seconds)
    {
        var root = new SceneObject(OBJECT_NAME);
        root.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        var card = root.AddComponent<VideoCard>();
        card.m_service = service;
        card.m_placement = placement;
        card.m_seconds = Math.Max(0f, seconds);
        card.Build(root);
        runtime.Scenes.PersistentScene.Add(root);
        return card;
    }

    protected override void Awake()
    {
        m_savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0;
        Apply();
    }

    protected override void Start() => m_service?.OnCardShown();

    protected override void Update()
    {
        if (m_closed) return;
        m_time += MathF.Min(Time.UnscaledDeltaTime, MAX_FRAME_SECONDS);
        if (!m_popped && m_time >= POP_SECONDS)
        {
            // Open as the home popups are: once the card has popped up to its full size.
            m_popped = true;
            PopupManager.SignalOpen();
        }
        if (!IsWatched && m_time >= m_seconds)
        {
            m_watchedAt = m_time;
            m_redSkeleton?.AnimationState.SetAnimation("win_2", true);
            m_blueSkeleton?.AnimationState.SetAnimation("win_4", true);
            Apply();
            m_service?.OnCardWatched(m_placement);
            return;
        }
        Apply();
        if (IsWatched && m_time >= m_watchedAt + LINGER_SECONDS) Close();
    }

    /// <summary>Takes the card away; before the end of the video this forfeits the reward.</summary>
    public void Close()
    {
        if (m_closed) return;
        m_closed = true;
        Log.Info(IsWatched ? $"The rewarded video \"{m_placement}\" was watched." : $"The rewarded video \"{m_placement}\" was closed early.");
        ReleaseTime();
        Destroy(SceneObject);
        m_service?.OnCardClosed(this);
        PopupManager.SignalOverlayClosed();
    }

    protected override void OnDestroy()
    {
        // Torn down with the run: still report the close, so nothing waits for it.
        if (m_closed) return;
        m_closed = true;
        ReleaseTime();
        m_service?.OnCardClosed(this);
    }

    // Someone who changed the time scale meanwhile (a panel unloaded with the scene the reward left) keeps theirs.
    void ReleaseTime()
    {
        if (Time.TimeScale == 0) Time.TimeScale = m_savedTimeScale;
    }

    // ---- the picture of one moment ---------------------------------------------------------------

    void Apply()
    {
        float t = m_time;
        if (m_group != null) m_group.alpha = Math.Clamp(t / FADE_SECONDS, 0f, 1f);
        if (m_card != null)
        {
            float pop = Easing.Evaluate(Ease.OutBack, Math.Clamp(t / POP_SECONDS, 0f, 1f));
            m_card.LocalScale = new Vector2(0.8f + 0.2f * pop);
        }
        if (m_barFill != null) m_barFill.fillAmount = Progress;
        if (m_countdown != null)
        {
            if (IsWatched)
            {
                m_countdown.text = "Reward earned!";
                m_countdown.color = Hex("#3E8E3A");
            }
            else
            {
                int left = Math.Max(1, (int)MathF.Ceiling(m_seconds - t - 1e-4f));
                m_countdown.text = "Reward in " + left.ToString(CultureInfo.InvariantCulture);
            }
        }

        // Red and Blue hop in turn and sway; once the reward is in they stay put and celebrate.
        float dance = IsWatched ? 0f : 1f;
        if (m_red != null) m_red.LocalPosition = new Vector2(-170 + 40 * MathF.Sin(t * 1.7f) * dance, GroundY + Hop(t) * dance);
        if (m_blue != null) m_blue.LocalPosition = new Vector2(170 - 40 * MathF.Sin(t * 1.7f) * dance, GroundY + Hop(t + HOP_SECONDS * 0.5f) * dance);
        if (m_cloudA != null) m_cloudA.LocalPosition = new Vector2(Drift(t, 18f, -300f), 150);
        if (m_cloudB != null) m_cloudB.LocalPosition = new Vector2(Drift(t, 11f, 200f), 110);
        if (m_sparkle != null)
        {
            m_sparkle.LocalRotation = t * 90f;
            m_sparkle.LocalScale = new Vector2(0.85f + 0.15f * MathF.Sin(t * 5f));
        }
    }

    const float GroundY = -48f;

    static float Hop(float t)
    {
        float u = (t % HOP_SECONDS) / HOP_SECONDS;
        return 120f * MathF.Sin(MathF.PI * u);
    }

    // A cloud drifting right across the 940-unit screen and coming back in from the left.
    static float Drift(float t, float speed, float start)
    {
        const float span = 1200f;
        float x = (start + 600f + t * speed) % span;
        return x - 600f;
    }

    // ---- building ----------------------------------------------------------------------------

    void Build(SceneObject root)
    {
        m_group = root.AddComponent<UiGroup>();

        var dim = Node("Dim", root.Transform);
        dim.GetComponent<UiRect>()!.Stretch();
        // The dim layer is what catches the pointer, so nothing below the card hears it.
        Image(dim, ShapeKind.Rectangle, Hex("#1E120CC0"));

        var card = Node("Card", root.Transform, size: new Vector2(1060, 740));
        m_card = card.Transform;
        var cardImage = Image(card, ShapeKind.RoundedRectangle, s_cream, corner: 36, outline: 6);
        cardImage.shadow = true;
        cardImage.shadowColor = Hex("#00000066");
        cardImage.shadowOffset = new Vector2(8, -14);
        cardImage.shadowSoftness = 26;

        var title = Node("Title", card.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(800, 70), new Vector2(0, -70));
        Text(title, "Rewarded video", 58, s_ink);
        var hint = Node("Hint", card.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(800, 40), new Vector2(0, -128));
        Text(hint, "Watch to the end to earn your reward", 30, Hex("#8A6452"));

        BuildScreen(card.Transform);
        BuildProgress(card.Transform);

        var close = Node("Close", card.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(88, 88), new Vector2(-64, -64));
        var closeImage = Image(close, ShapeKind.Circle, Color.white, outline: 5);
        closeImage.shadow = true;
        closeImage.shadowColor = Hex("#4A2A1A50");
        closeImage.shadowOffset = new Vector2(0, -5);
        closeImage.shadowSoftness = 8;
        CloseButton = close.AddComponent<UiButton>();
        CloseButton.colors = Tints();
        CloseButton.Clicked += Close;
        var cross = Node("Label", close.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, 2));
        Text(cross, "✕", 50, s_ink);

        // Escape or the B button close the card as its close button would.
        var scope = root.AddComponent<UiFocusScope>();
        scope.cancelButton = CloseButton;
        scope.firstSelected = CloseButton;
    }

    void BuildScreen(Transform card)
    {
        var screen = Node("Screen", card, size: new Vector2(940, 420), position: new Vector2(0, -4));
        var sky = Image(screen, ShapeKind.RoundedRectangle, Hex("#9ED8F5"), corner: 24, outline: 5);
        sky.gradient = GradientDirection.Vertical;
        sky.gradientColor = Hex("#FFE9CC");
        screen.AddComponent<UiMask>();
        VideoScreen = screen.AddComponent<UiButton>();
        VideoScreen.transition = SelectableTransition.None;
        VideoScreen.Clicked += () => m_service?.OnCardClicked(m_placement);

        var sun = Node("Sun", screen.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(110, 110), new Vector2(120, -95));
        Inside(Image(sun, ShapeKind.Circle, Hex("#FFD36E")));
        m_cloudA = Cloud(screen.Transform, "CloudA", new Vector2(190, 62));
        m_cloudB = Cloud(screen.Transform, "CloudB", new Vector2(140, 48));

        var hill = Node("Hill", screen.Transform, new Vector2(0.78f, 0), new Vector2(0.78f, 0), new Vector2(520, 260), new Vector2(0, 40));
        Inside(Image(hill, ShapeKind.Ellipse, Hex("#B5E08A")));
        var ground = Node("Ground", screen.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 100), new Vector2(0, 50));
        var grass = Inside(Image(ground, ShapeKind.Rectangle, Hex("#93D065")));
        grass.gradient = GradientDirection.Vertical;
        grass.gradientColor = Hex("#6FB04A");

        var sparkle = Node("Sparkle", screen.Transform, size: new Vector2(70, 70), position: new Vector2(0, 120));
        var star = Inside(Image(sparkle, ShapeKind.Star, Hex("#FFD04D"), outline: 4));
        star.sides = 5;
        m_sparkle = sparkle.Transform;

        (m_red, m_redSkeleton) = Ball(screen.Transform, "Red", "red-default", "dance");
        (m_blue, m_blueSkeleton) = Ball(screen.Transform, "Blue", "blue-default", "win_3");
    }

    void BuildProgress(Transform card)
    {
        var bar = Node("Bar", card, new Vector2(0, 0), new Vector2(0, 0), new Vector2(600, 40), new Vector2(80, 82), pivot: new Vector2(0, 0.5f));
        Image(bar, ShapeKind.RoundedRectangle, Hex("#EADBC8"), corner: 20, outline: 4);
        var fill = Node("Fill", bar.Transform, Vector2.Zero, Vector2.One, new Vector2(-12, -12), Vector2.Zero);
        m_barFill = Image(fill, ShapeKind.RoundedRectangle, Hex("#FFA45C"), corner: 14);
        m_barFill.gradient = GradientDirection.Vertical;
        m_barFill.gradientColor = Hex("#F0674A");
        m_barFill.fillMethod = FillMethod.Horizontal;

        var count = Node("Countdown", card, new Vector2(1, 0), new Vector2(1, 0), new Vector2(300, 60), new Vector2(-180, 82));
        m_countdown = Text(count, "", 40, s_ink);
    }

    static Transform Cloud(Transform screen, string name, Vector2 size)
    {
        var cloud = Node(name, screen, size: size);
        Inside(Image(cloud, ShapeKind.Capsule, Hex("#FFFFFFE6")));
        var puff = Node("Puff", cloud.Transform, size: size * 0.55f, position: new Vector2(-size.X * 0.12f, size.Y * 0.32f));
        Inside(Image(puff, ShapeKind.Circle, Hex("#FFFFFFE6")));
        return cloud.Transform;
    }

    static (Transform, SkeletonGraphic) Ball(Transform screen, string name, string skin, string animation)
    {
        var ball = Node(name, screen, size: new Vector2(130, 130));
        var skeleton = ball.AddComponent<SkeletonGraphic>();
        skeleton.skeletonName = "ball";
        skeleton.initialSkinName = skin;
        skeleton.StartingAnimation = animation;
        skeleton.loop = true;
        skeleton.unscaledTime = true;
        return (ball.Transform, skeleton);
    }

    static SceneObject Node(string name, Transform parent, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? size = null, Vector2? position = null, Vector2? pivot = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<UiRect>();
        rect.anchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rect.anchorMax = anchorMax ?? rect.anchorMin;
        rect.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.sizeDelta = size ?? new Vector2(100, 100);
        rect.anchoredPosition = position ?? Vector2.Zero;
        return obj;
    }

    static UiImage Image(SceneObject obj, ShapeKind shape, Color color, float corner = 16, float outline = 0)
    {
        var image = obj.AddComponent<UiImage>();
        image.shape = shape;
        image.color = color;
        image.cornerRadius = corner;
        image.outlineColor = s_ink;
        image.outlineWidth = outline;
        return image;
    }

    static UiImage Inside(UiImage image)
    {
        image.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        image.raycastTarget = false;
        return image;
    }

    static UiText Text(SceneObject obj, string text, float size, Color color)
    {
        var label = obj.AddComponent<UiText>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.wrap = false;
        return label;
    }

    static ColorBlock Tints() => new()
    {
        normalColor = Color.white,
        highlightedColor = Hex("#FFF0E0"),
        pressedColor = Hex("#D9C2B0"),
        selectedColor = Color.white,
    };

    static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.magenta;
}
