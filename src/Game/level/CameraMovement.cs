using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// Drives the level camera: follows the active character with smoothing, frames the ground it stands on rather
/// than every jump, keeps inside the level's borders, zooms through a stack of ratios (scaling the background
/// with it), shakes on request and stops following at the finish. Every input comes through the gameplay hub.
/// </summary>
public sealed class CameraMovement : Component
{
    /// <summary>The camera size the background is drawn for.</summary>
    public const float DESIGN_SIZE = 4.21875f;

    // The background is drawn larger than the view so a shake or a border never shows its edge.
    const float BACKGROUND_MARGIN = 1.4f;

    // Climbs of less than this above the last reported ground (a jump) leave the framing where it is.
    const float JUMP_IGNORED = 4f;

    // The camera centre sits this far above the framed ground.
    const float GROUND_OFFSET = 1f;
    const float BORDER_REACH_MARGIN = 1f;

    const float SHAKE_SECONDS = 0.2f;
    const float SHAKE_STRENGTH = 1f;
    const int SHAKE_VIBRATO = 30;
    const float SHAKE_RANDOMNESS = 1f;
    /// <summary>How much of the shake is left when the player asked for less camera shake.</summary>
    public const float REDUCED_SHAKE = 0.2f;

    /// <summary>Layers of the level's border shapes.</summary>
    [LevelData] LayerMask m_borderLayerMask = Layers.GetMask("Border");

    /// <summary>The background, a child of the camera, scaled with the zoom.</summary>
    [LevelData] SceneObject? m_background = null;

    /// <summary>
    /// The strip along the top of the screen the HUD covers. The ground is framed in the part of the view below
    /// it as it would be in a bare view (the camera stands higher by half the strip), so what stands tall near
    /// the player (doors, homes, hanging spikes) stays clear of the HUD and what lies below stays in sight.
    /// </summary>
    [LevelData] UiRect? m_hudBand = null;

    /// <summary>Smoothing time of the follow, in seconds.</summary>
    public float smoothTime = 0.3f;

    SceneObject? m_target;
    Vector2 velocity;
    float m_targetY;
    float m_lockMinX = -float.MaxValue;
    float m_lockMaxX = float.MaxValue;
    float m_lockMinY = -float.MaxValue;
    float m_lockMaxY = float.MaxValue;
    Vector2 m_finishPoint;
    bool m_stop;
    float m_baseSize;
    Tween? m_tweener;
    Tween? m_shake;
    ZoomStack m_ratios = new();
    GameCamera? m_camera;
    float m_hudFraction;
    int m_hudScreenWidth = -1;
    int m_hudScreenHeight = -1;
    // Zoom and shake callbacks and the swing angles, made once: a zoom or a shake in play allocates no closure.
    Func<float> m_getSize = null!;
    Action<float> m_setSize = null!;
    Action<float> m_swing = null!;
    Action m_swingDone = null!;
    float[] m_swingAngles = [];
    int m_swings;

    /// <summary>The object followed; null until the first character becomes active.</summary>
    public SceneObject? Target => m_target;

    /// <summary>The ground height being framed.</summary>
    public float TargetY => m_targetY;

    /// <summary>The zoom ratio the camera is at, or heading for.</summary>
    public float ZoomRatio => m_ratios.Current;

    public bool IsFrozen => m_stop;

    /// <summary>How much of the view's height the HUD band covers on the current screen, from 0 to 1.</summary>
    public float HudFraction
    {
        get
        {
            // The band only changes with the screen's shape; laying it out allocates, so not every frame.
            if (Screen.Width != m_hudScreenWidth || Screen.Height != m_hudScreenHeight)
            {
                m_hudScreenWidth = Screen.Width;
                m_hudScreenHeight = Screen.Height;
                m_hudFraction = MeasureHud();
            }
            return m_hudFraction;
        }
    }

    protected override void Awake()
    {
        m_camera = GetComponent<GameCamera>();
        if (m_camera == null)
        {
            Log.Warn($"CameraMovement on \"{SceneObject.Path}\" has no GameCamera beside it; the level view will not move");
            Enabled = false;
            return;
        }
        m_baseSize = m_camera.size;
        ScaleBackground(m_baseSize);
        m_getSize = GetSize;
        m_setSize = SetSize;
        m_swing = Swing;
        m_swingDone = SwingDone;
        m_swings = Math.Max(1, (int)MathF.Round(SHAKE_VIBRATO * SHAKE_SECONDS));
        m_swingAngles = new float[m_swings + 1];

        GameController.updateCameraTargetEvent += OnUpdateTarget;
        GameController.updateTargetYCameraEvent += OnUpdateTargetY;
        GameController.zoomCameraEvent += OnZoom;
        GameController.shakeCameraEvent += OnShake;
        GameController.finishEvent += OnFinish;
    }

    protected override void OnDestroy()
    {
        GameController.updateCameraTargetEvent -= OnUpdateTarget;
        GameController.updateTargetYCameraEvent -= OnUpdateTargetY;
        GameController.zoomCameraEvent -= OnZoom;
        GameController.shakeCameraEvent -= OnShake;
        GameController.finishEvent -= OnFinish;
        m_tweener?.Kill();
        m_shake?.Kill();
    }

    void OnUpdateTarget(SceneObject target) => m_target = target;

    void OnUpdateTargetY(float y) => m_targetY = y;

    void OnZoom(float ratio, float time)
    {
        if (m_camera == null) return;
        float to = m_ratios.Apply(ratio) * m_baseSize;
        m_tweener?.Kill();
        m_tweener = Tween.To(m_getSize, m_setSize, to, MathF.Max(0f, time)).SetTarget(this);
    }

    float GetSize() => m_camera!.size;

    void SetSize(float size)
    {
        m_camera!.size = size;
        ScaleBackground(size);
    }

    void OnShake()
    {
        m_shake?.Kill(complete: true);
        var random = GameRandomSource.Effects;
        int swings = m_swings;
        // One target angle per swing, alternating sides and fading out; the randomness varies how far each swing goes.
        var angles = m_swingAngles;
        float strength = SHAKE_STRENGTH * (GameSettings.Current.reduceShake ? REDUCED_SHAKE : 1f);
        for (int i = 0; i < swings; i++)
        {
            float fade = 1f - (float)i / swings;
            float reach = 1f - random.Value * SHAKE_RANDOMNESS * 0.5f;
            angles[i] = (i % 2 == 0 ? 1f : -1f) * strength * fade * reach;
        }
        angles[swings] = 0f;
        m_shake = Tween.Value(0f, swings, SHAKE_SECONDS, m_swing).SetEase(Ease.Linear).OnComplete(m_swingDone).SetTarget(this);
    }

    void Swing(float u)
    {
        int i = Math.Clamp((int)u, 0, m_swings - 1);
        float from = i == 0 ? 0f : m_swingAngles[i - 1];
        Transform.LocalRotation = float.Lerp(from, m_swingAngles[i], u - i);
    }

    void SwingDone() => Transform.LocalRotation = 0f;

    void OnFinish(Vector2 point, PlayerType playerType)
    {
        if (m_stop) return;
        if (m_target != null && !m_target.IsDestroyed) m_finishPoint = m_target.Transform.Position;
        else m_finishPoint = Transform.Position;
        m_stop = true;
    }

    protected override void LateUpdate()
    {
        if (m_camera == null || m_target == null) return;
        float dt = Time.DeltaTime;
        if (!(dt > 0)) return;
        if (m_target.IsDestroyed) { m_target = null; return; }

        float s = m_camera.size;
        float w = s * Screen.Aspect;
        var follow = m_stop ? m_finishPoint : m_target.Transform.Position;
        var position = Transform.Position;
        if (follow.Y < m_targetY || follow.Y - m_targetY >= JUMP_IGNORED) m_targetY = follow.Y;

        float wantY = m_targetY + GROUND_OFFSET + HudFraction * s;
        FindBorders(position, new Vector2(follow.X, wantY), s, w);
        if (wantY > m_lockMaxY) wantY = m_lockMaxY;
        else if (wantY < m_lockMinY) wantY = m_lockMinY;

        float wantX = follow.X;
        if (wantX < m_lockMinX) wantX = m_lockMinX;
        else if (wantX > m_lockMaxX) wantX = m_lockMaxX;

        var want = new Vector2(wantX, wantY);
        Transform.Position = new Vector2(
            SmoothDamp(position.X, want.X, ref velocity.X, smoothTime, dt),
            SmoothDamp(position.Y, want.Y, ref velocity.Y, smoothTime, dt));
    }

    // Rays from the camera, not from the character: the borders around the view bound its centre. Each ray
    // reaches only as far as a border could still hold the view short of where it wants to go; one beyond
    // that would not clamp it anyway.
    void FindBorders(Vector2 from, Vector2 want, float halfHeight, float halfWidth)
    {
        var physics = Runtime.Physics;
        var down = physics.Raycast(from, -Vector2.UnitY, Reach(from.Y - want.Y, halfHeight), m_borderLayerMask);
        m_lockMinY = down.Hit ? down.Point.Y + halfHeight : -float.MaxValue;
        var left = physics.Raycast(from, -Vector2.UnitX, Reach(from.X - want.X, halfWidth), m_borderLayerMask);
        m_lockMinX = left.Hit ? left.Point.X + halfWidth : -float.MaxValue;
        var up = physics.Raycast(from, Vector2.UnitY, Reach(want.Y - from.Y, halfHeight), m_borderLayerMask);
        m_lockMaxY = up.Hit ? up.Point.Y - halfHeight : float.MaxValue;
        var right = physics.Raycast(from, Vector2.UnitX, Reach(want.X - from.X, halfWidth), m_borderLayerMask);
        m_lockMaxX = right.Hit ? right.Point.X - halfWidth : float.MaxValue;
    }

    static float Reach(float ahead, float halfExtent) => MathF.Max(ahead, 0f) + halfExtent + BORDER_REACH_MARGIN;

    float MeasureHud()
    {
        if (m_hudBand == null || m_hudBand.IsDestroyed || !UiFrame.LayoutChain(m_hudBand) || m_hudBand.Canvas is not { } canvas) return 0f;
        float height = canvas.Size.Y;
        if (!(height > 0)) return 0f;
        // Half the view at most: a band that tall is a broken layout, not a HUD.
        return Math.Clamp(1f - m_hudBand.CanvasBounds.yMin / height, 0f, 0.5f);
    }

    void ScaleBackground(float size)
    {
        if (m_background == null || m_background.IsDestroyed) return;
        float k = size * BACKGROUND_MARGIN / DESIGN_SIZE;
        m_background.Transform.LocalScale = new Vector2(k, k);
    }

    /// <summary>Critically damped approach of <paramref name="target"/>, carrying the speed in <paramref name="speed"/>.</summary>
    public static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        // Never past the target: an overshoot would bob the view.
        if (target - current > 0 == result > target)
        {
            result = target;
            speed = 0f;
        }
        return result;
    }
}
