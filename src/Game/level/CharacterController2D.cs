using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// Moves one character: held directions set the horizontal speed every physics step, a jump sets the vertical
/// speed, and a box cast under the ball decides whether it stands. Only the active character obeys input.
/// Letting go freezes the horizontal position three frames later, so the ball stops dead instead of rolling on.
/// </summary>
public sealed class CharacterController2D : Component
{
    const float SIDE_RAY_RAISE = 0.5f;
    const float SIDE_RAY_REACH = 0.1f;
    const float PUSH_SPEED_FACTOR = 0.5f;
    const float GROUND_CAST_DISTANCE = 0.2f;

    /// <summary>
    /// The ground cast's box is this much smaller on each side than the shape's bounding box. Resting contacts
    /// sink into the polygon skin of what they touch, so a full-size box would already touch a wall beside the
    /// ball and count it as ground: the ball could climb walls by jumping against them.
    /// </summary>
    const float CAST_SKIN = 0.02f;

    /// <summary>
    /// How far below the ball's lower edge the footing rays still find ground: enough for the slopes a ball
    /// rolls up, short of a step down.
    /// </summary>
    const float FOOTING_REACH = 0.35f;

    const float FALL_SPEED = 0.1f;
    const float JUMP_RISE_LIMIT = 0.1f;
    const float FAN_GROUND_LOCK = 0.1f;

    /// <summary>Change of the ground cast's size (relative, and at least this many units) that is a new size, not rounding noise.</summary>
    const float CAST_SIZE_SLACK = 1e-3f;

    /// <summary>Vertical speeds are compared cut to four decimals; 1.0 is the limit of "not rising".</summary>
    const float SPEED_SCALE = 10000f;

    [LevelData] float m_maxVelocity = 20f;
    [LevelData] float m_maxForceVelocityY = 20f;
    [LevelData] LayerMask m_groundLayer = Layers.GetMask("Default", "Ground", "Object", "Platform");
    [LevelData] Shape? m_collider = null;
    [LevelData] Body? m_body = null;

    bool m_jumping;
    bool m_isGrounded;
    bool m_stop;
    float m_lastJumpY;
    bool m_keepMove;
    PlayerType m_playerType;
    bool m_active;
    bool m_lockGround;
    // Locks gate the input handlers: they stay subscribed from creation to destruction.
    bool m_moveLocked;
    bool m_jumpLocked;
    Vector2 m_castSize;
    DelayedCall m_release = null!;
    DelayedCall m_freeze = null!;
    DelayedCall m_unlockGround = null!;

    /// <summary>A jump started, a fan lifted the ball or a spring pushed it.</summary>
    public event Action? jumpEvent;

    /// <summary>After every ground test: grounded, and the tag of what is under the ball ("" if nothing).</summary>
    public event Action<bool, string>? groundEvent;

    /// <summary>A move was applied: direction (1 right, −1 left), tag of the obstacle ahead ("" if none), this object.</summary>
    public event Action<int, string, SceneObject>? moveEvent;

    /// <summary>A release of movement took effect.</summary>
    public event Action? stopMoveEvent;

    /// <summary>Every physics step in which the ball is airborne and falling.</summary>
    public event Action? fallEvent;

    /// <summary>This character is the one the player controls.</summary>
    public bool isActive => m_active;

    public bool IsGrounded => m_isGrounded;
    public bool IsJumping => m_jumping;

    /// <summary>Halted: the body is out of the simulation until the hub resumes the characters.</summary>
    public bool IsStopped => m_stop;

    public PlayerType PlayerType => m_playerType;
    public float MaxVelocity => m_maxVelocity;
    public float MaxForceVelocityY => m_maxForceVelocityY;
    public LayerMask GroundLayer => m_groundLayer;

    /// <summary>The body shape the controller moves; carriers recognise the character by it.</summary>
    public Shape? GetColidder() => m_collider;

    public Body? GetBody() => m_body;

    protected override void Awake()
    {
        m_collider ??= GetComponent<Shape>();
        m_body ??= GetComponent<Body>();
        if (m_collider == null || m_body == null)
            Log.Error($"{SceneObject.Path}: CharacterController2D needs a Body and a collision shape on its object; this character cannot move");
        var player = GetComponent<Player>();
        if (player != null) m_playerType = player.playerType;
        if (m_body != null) m_body.freezeRotation = true;
        m_release = DelayedCall.Frames(1, FreezeX, first: ReleaseNow);
        m_freeze = DelayedCall.Frames(2, FreezeNow);
        m_unlockGround = DelayedCall.Seconds(FAN_GROUND_LOCK, UnlockGround);

        InputController.leftAction += OnMoveLeft;
        InputController.rightAction += OnMoveRight;
        InputController.jumpAction += OnJump;
        InputController.releaseMove += OnReleaseMove;
        InputController.switchAction += OnSwitch;
        GameController.stopPlayerEvent += Stop;
        GameController.resumePlayerEvent += Resume;
    }

    protected override void Start()
    {
        // Until it first stands on ground, a character restarts where the level placed it.
        if (m_body != null) GameController.SavePoint(m_body.Position, m_playerType);
    }

    protected override void OnDestroy()
    {
        InputController.leftAction -= OnMoveLeft;
        InputController.rightAction -= OnMoveRight;
        InputController.jumpAction -= OnJump;
        InputController.releaseMove -= OnReleaseMove;
        InputController.switchAction -= OnSwitch;
        GameController.stopPlayerEvent -= Stop;
        GameController.resumePlayerEvent -= Resume;
    }

    // ---- input ------------------------------------------------------------------------------

    public void OnMoveLeft(PlayerType type)
    {
        if (type == m_playerType && !m_moveLocked) Move(-1);
    }

    public void OnMoveRight(PlayerType type)
    {
        if (type == m_playerType && !m_moveLocked) Move(1);
    }

    public void OnJump(bool active, PlayerType type)
    {
        if (type == m_playerType && active && !m_jumpLocked) Jump();
    }

    public void OnReleaseMove(PlayerType type)
    {
        if (type == m_playerType && m_keepMove) m_release.Start(this);
    }

    public void OnSwitch(PlayerType type)
    {
        if (type == m_playerType)
        {
            m_active = true;
            GameController.UpdateCameraTarget(SceneObject);
            TrackingManager.PressSwitch(MainModel.mapLevel);
        }
        else
        {
            m_active = false;
            m_release.Start(this);
        }
    }

    // ---- moves ------------------------------------------------------------------------------

    /// <summary>Applies one physics step of movement: 1 right, −1 left.</summary>
    public void Move(int move)
    {
        if (m_body == null || m_collider == null) return;
        m_body.freezeX = false;
        m_body.freezeRotation = true;
        m_keepMove = true;

        string obstacle = "";
        float speed = m_maxVelocity * move;
        if (m_isGrounded)
        {
            var bounds = m_collider.WorldBounds;
            var origin = bounds.Center + new Vector2(0, SIDE_RAY_RAISE);
            var direction = move == 1 ? Vector2.UnitX : -Vector2.UnitX;
            var hit = Runtime.Physics.Raycast(origin, direction, bounds.Extents.X + SIDE_RAY_REACH, m_groundLayer);
            obstacle = hit.Tag;
            if (obstacle == GameConstant.TAG_OBJECT_BOX) speed *= PUSH_SPEED_FACTOR;
        }
        m_body.Velocity = new Vector2(speed, m_body.Velocity.Y);
        moveEvent?.Invoke(move, obstacle, SceneObject);
    }

    /// <summary>Jumps when standing and not already rising from a jump.</summary>
    public void Jump()
    {
        if (m_body == null || !m_isGrounded || m_jumping) return;
        m_jumping = true;
        m_isGrounded = false;
        m_lastJumpY = m_body.Position.Y;
        m_body.Velocity = new Vector2(m_body.Velocity.X, m_maxForceVelocityY);
        jumpEvent?.Invoke();
    }

    /// <summary>A fan lifts the ball: airborne without a velocity change, and no ground test for a moment.</summary>
    public void FakeJump()
    {
        if (m_body == null || !m_isGrounded || m_jumping) return;
        m_lockGround = true;
        m_jumping = true;
        m_isGrounded = false;
        m_lastJumpY = m_body.Position.Y;
        jumpEvent?.Invoke();
        m_unlockGround.Cancel();
        m_unlockGround.Start(this);
    }

    void UnlockGround() => m_lockGround = false;

    /// <summary>A spring's push: the fall is cancelled and the force acts for one physics step.</summary>
    public void AddSpringForce(Vector2 force)
    {
        if (m_body == null) return;
        m_body.Velocity = new Vector2(m_body.Velocity.X, 0);
        m_body.AddForce(force);
        jumpEvent?.Invoke();
    }

    /// <summary>On the hub's stop: a finish only cancels the horizontal speed; anything else halts the body where it is.</summary>
    public void Stop(bool isFinish)
    {
        if (m_body == null) return;
        if (isFinish)
        {
            m_body.Velocity = new Vector2(0, m_body.Velocity.Y);
            return;
        }
        m_stop = true;
        m_body.Velocity = Vector2.Zero;
        m_body.AngularVelocity = 0;
        m_body.simulated = false;
    }

    public void Resume()
    {
        m_stop = false;
        if (m_body != null) m_body.simulated = true;
    }

    /// <summary>Left and right input no longer move this character (a trolley took it on board).</summary>
    public void LockMove() => m_moveLocked = true;

    public void UnlockMove() => m_moveLocked = false;

    /// <summary>No input moves this character, nor makes it jump.</summary>
    public void Lock() => m_moveLocked = m_jumpLocked = true;

    public void UnLock() => m_moveLocked = m_jumpLocked = false;

    /// <summary>Two frames from now the horizontal position (and rotation) is held.</summary>
    public void FreezeX() => m_freeze.Start(this);

    public void UnFreezeX()
    {
        if (m_body == null) return;
        m_body.freezeX = false;
        m_body.freezeRotation = true;
    }

    void FreezeNow()
    {
        if (m_body == null) return;
        m_body.freezeX = true;
        m_body.freezeRotation = true;
    }

    // The first step of a release; a frame later the position is frozen.
    void ReleaseNow()
    {
        stopMoveEvent?.Invoke();
        m_keepMove = false;
        if (m_body != null) m_body.Velocity = new Vector2(0, m_body.Velocity.Y);
    }

    // ---- physics step -----------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        if (m_stop || m_body == null) return;
        float vy = m_body.Velocity.Y;
        if (!m_lockGround && !m_jumping && MayTestGround(vy)) CheckGrounded(vy);
        if (m_isGrounded) return;
        if (IsSlowerThanRising(vy) || MathF.Abs(m_body.Position.Y - m_lastJumpY) > JUMP_RISE_LIMIT) m_jumping = false;
        if (vy < -FALL_SPEED) fallEvent?.Invoke();
    }

    void CheckGrounded(float vy)
    {
        m_isGrounded = false;
        var bounds = m_collider!.WorldBounds;
        var hit = Runtime.Physics.BoxCast(bounds.Center, CastSize(bounds), 0f, -Vector2.UnitY, GROUND_CAST_DISTANCE, m_groundLayer);
        string tag = "";
        // A cast that starts inside a ceiling the ball has just bumped into reports that ceiling; nothing above
        // the ball's centre can hold it.
        if (hit.Hit && hit.Point.Y < bounds.Center.Y)
        {
            tag = hit.Tag;
            m_isGrounded = StandsOn(vy, tag);
            if (m_isGrounded && tag == GameConstant.TAG_GROUND && FirmFooting(bounds)) GameController.SavePoint(m_body!.Position, m_playerType);
        }
        if (m_isGrounded && m_active) GameController.UpdateTargetYCamera(m_body!.Position.Y);
        groundEvent?.Invoke(m_isGrounded, tag);
    }

    // The world bounds' size wobbles in its last bits as the ball moves; each new size would be a new cast
    // shape, so the size is kept until the shape itself grows or shrinks.
    Vector2 CastSize(Bounds bounds)
    {
        var size = Vector2.Max(bounds.Size - new Vector2(2f * CAST_SKIN), new Vector2(CAST_SKIN));
        if (!SameCastSize(size, m_castSize)) m_castSize = size;
        return m_castSize;
    }

    internal static bool SameCastSize(Vector2 a, Vector2 b) =>
        MathF.Abs(a.X - b.X) <= CAST_SIZE_SLACK * MathF.Max(1f, MathF.Abs(b.X))
        && MathF.Abs(a.Y - b.Y) <= CAST_SIZE_SLACK * MathF.Max(1f, MathF.Abs(b.Y));

    // A revive puts the character back at its save point, so only a spot where ground holds the whole ball
    // counts: not the lip of a ledge it is rolling off (it would drop again or teeter on the rim), nor a spot
    // half over a stretch that is not ground.
    bool FirmFooting(Bounds bounds)
    {
        float half = bounds.Size.X * 0.5f - CAST_SKIN;
        float reach = bounds.Size.Y * 0.5f + FOOTING_REACH;
        var physics = Runtime.Physics;
        foreach (float dx in (ReadOnlySpan<float>)[-half, 0f, half])
        {
            var hit = physics.Raycast(new Vector2(bounds.Center.X + dx, bounds.Center.Y), -Vector2.UnitY, reach, m_groundLayer);
            if (!hit.Hit || hit.Tag != GameConstant.TAG_GROUND) return false;
        }
        return true;
    }

    /// <summary>The ground test runs only while the ball rises at no more than 1 unit per second (cut to four decimals).</summary>
    internal static bool MayTestGround(float velocityY) => MathF.Floor(velocityY * SPEED_SCALE) <= SPEED_SCALE;

    internal static bool IsSlowerThanRising(float velocityY) => MathF.Floor(velocityY * SPEED_SCALE) < SPEED_SCALE;

    /// <summary>
    /// Whether something with this tag under the ball holds it: clouds, elevators and presses only while the
    /// ball is not rising with them at 1 unit per second or more; anything else always.
    /// </summary>
    internal static bool StandsOn(float velocityY, string tag) =>
        IsSlowerThanRising(velocityY)
        || (tag != GameConstant.TAG_CLOUD && tag != GameConstant.TAG_ELEVATOR && tag != GameConstant.TAG_PRESS);
}
