using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>
/// A lift: its floor rises or sinks between two heights whenever its key changes state, at one speed however
/// often it is turned round, with a turning gear and a looping sound that rides with the floor.
/// </summary>
public sealed class ObjectElevator : Component
{
    public const float MIN_Y = 0.5f;

    /// <summary>How much shorter the floor's travel is than the shaft.</summary>
    public const float SHAFT_MARGIN = 1.1f;
    const float SOUND_DISTANCE = 10f;
    const float GEAR_TURNS_PER_RUN = 3f;

    [LevelData] string m_key = "";
    [LevelData] float m_time = 4f;
    [LevelData] float m_height = 4f;
    [LevelData] bool m_topToBot = false;
    [LevelData] Transform? m_floor = null;
    [LevelData] Transform? m_gear = null;

    bool m_state;
    SceneObject? m_sound;
    Tween? m_move;
    bool m_subscribed;
    Action m_arrived = null!;

    public bool State => m_state;
    public bool IsMoving => m_move is { IsActive: true };

    float Travel => m_height - SHAFT_MARGIN;
    float Top => Travel + MIN_Y;

    protected override void Awake()
    {
        m_state = false;
        m_arrived = Arrived;
        GameController.triggerEvent += OnTrigger;
        m_subscribed = true;
        LevelObjects.PrepareCarrier(Transform);
    }

    protected override void OnDestroy()
    {
        if (m_subscribed) GameController.triggerEvent -= OnTrigger;
        m_subscribed = false;
        m_floor?.KillTweens();
        m_gear?.KillTweens();
        LevelObjects.StopSound(ref m_sound);
    }

    // After the tweens, so the sound stands where the floor is drawn.
    protected override void LateUpdate()
    {
        if (m_floor != null && LevelObjects.IsPlaying(m_sound)) m_sound!.Transform.Position = m_floor.Position;
    }

    void OnTrigger(string key, bool state)
    {
        if (key != m_key || state == m_state || IsDestroyed) return;
        m_state = state;
        bool down = m_topToBot == state;
        Move(down ? MIN_Y : Top, down ? 360f : -360f);
    }

    void Move(float targetY, float gearTurn)
    {
        if (m_floor == null) return;
        if (!LevelObjects.IsPlaying(m_sound))
            m_sound = SoundManager.PlaySound3D(GameConstant.SOUND_ELEVATOR, SOUND_DISTANCE, true, m_floor.Position);
        m_floor.KillTweens();
        m_gear?.KillTweens();
        float from = targetY == MIN_Y ? Top : MIN_Y;
        float duration = RemainingTime(m_time, Travel, m_floor.LocalPosition.Y, from);
        m_move = m_floor.TweenLocalPositionY(targetY, duration).SetEase(Ease.Linear).OnComplete(m_arrived);
        m_gear?.TweenLocalRotation(gearTurn, m_time / GEAR_TURNS_PER_RUN).SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }

    void Arrived()
    {
        LevelObjects.StopSound(ref m_sound);
        m_gear?.KillTweens();
    }

    /// <summary>
    /// Seconds left for a run that started at <paramref name="from"/> when the floor stands at
    /// <paramref name="y"/>: the full time less what was already covered at full speed, so a run turned round
    /// half-way takes half the time back. Never negative.
    /// </summary>
    internal static float RemainingTime(float time, float travel, float y, float from)
    {
        if (travel <= 0f || time <= 0f) return 0f;
        float speed = travel / time;
        return MathF.Max(0f, time - MathF.Abs(y - from) / speed);
    }

    /// <summary>Level-editing aids: the shaft height, whether it rests at the top, and the floor's two stops.</summary>
    public float GetHeight() => m_height;

    public bool IsTop() => m_topToBot;

    public Vector2 GetTopPos() => new(m_floor?.LocalPosition.X ?? 0f, Top);

    public Vector2 GetBotPos() => new(m_floor?.LocalPosition.X ?? 0f, MIN_Y);
}

/// <summary>Sits on an elevator's moving floor and carries a character inside its trigger area.</summary>
public sealed class ObjectElevatorFloor : Component
{
    protected override void OnTriggerStay(Shape other)
    {
        var player = LevelObjects.PlayerBodyOf(other);
        if (player != null) LevelObjects.Carry(Transform, player);
    }

    protected override void OnTriggerExit(Shape other) => LevelObjects.ReleaseFrom(Transform, other);
}
