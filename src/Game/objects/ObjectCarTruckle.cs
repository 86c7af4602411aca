using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// A trolley on a cable. A character that boards it stops steering itself; left and right input then move the
/// trolley along the cable, while a rider is the steered character. Its travel runs from its start to the
/// cable's width minus 2.3 further on.
/// </summary>
public sealed class ObjectCarTruckle : Component
{
    const float INPUT_STEP = 0.1f;
    const float TRAVEL_MARGIN = 2.3f;
    const float FOLLOW = 0.05f;
    const float WHEEL_TURN = 2000f;

    [LevelData] Transform? m_truckle = null;
    [LevelData] ShapeSprite? m_line = null;
    [LevelData] Transform? m_wheelLeft = null;
    [LevelData] Transform? m_wheelRight = null;

    Vector2 m_target;
    Vector2 m_startPos;
    float m_lastPosX;
    readonly List<Player> m_players = new(2);
    // Subscribed for the trolley's whole life; input moves it only while it carries someone.
    bool m_subscribed;
    bool m_steered;

    public IReadOnlyList<Player> Players => m_players;
    public Vector2 Target => m_target;
    public Vector2 StartPos => m_startPos;

    /// <summary>The right end of the travel, in the trolley's local x.</summary>
    public float MaxX => m_startPos.X + (m_line?.size.X ?? 0f) - TRAVEL_MARGIN;

    Transform Part => m_truckle ?? Transform;

    protected override void Awake()
    {
        InputController.leftAction += OnLeft;
        InputController.rightAction += OnRight;
        m_subscribed = true;
        LevelObjects.PrepareCarrier(Part);
    }

    protected override void Start()
    {
        m_target = m_startPos = Part.LocalPosition;
        m_players.Clear();
    }

    protected override void OnDestroy()
    {
        if (!m_subscribed) return;
        InputController.leftAction -= OnLeft;
        InputController.rightAction -= OnRight;
        m_subscribed = false;
    }

    protected override void OnTriggerEnter(Shape other)
    {
        var player = LevelObjects.PlayerBodyOf(other);
        if (player == null || player.Transform.Parent == Part) return;
        if (!LevelObjects.Holds(m_players, player)) m_players.Add(player);
        LevelObjects.Carry(Part, player);
        player.LockMove();
        player.controller?.UnFreezeX();
        m_steered = true;
    }

    protected override void OnTriggerExit(Shape other)
    {
        var player = LevelObjects.PlayerBodyOf(other);
        if (player == null || !LevelObjects.Drop(m_players, player)) return;
        LevelObjects.Release(player);
        player.controller?.FreezeX();
        if (m_players.Count == 0) m_steered = false;
    }

    void OnLeft(PlayerType _) => Shift(-INPUT_STEP);

    void OnRight(PlayerType _) => Shift(INPUT_STEP);

    void Shift(float dx)
    {
        if (!m_steered) return;
        m_target.X += dx;
        if (m_target.X < m_startPos.X) m_target = m_startPos;
        else if (m_target.X > MaxX) m_target = new Vector2(MaxX, m_startPos.Y);
    }

    protected override void LateUpdate()
    {
        if (!CarriesActive()) return;
        var part = Part;
        m_lastPosX = part.LocalPosition.X;
        part.LocalPosition = Vector2.Lerp(part.LocalPosition, m_target, FOLLOW);
        float dx = part.LocalPosition.X - m_lastPosX;
        Turn(m_wheelLeft, dx);
        Turn(m_wheelRight, dx);
    }

    bool CarriesActive()
    {
        foreach (var p in m_players)
            if (!p.IsDestroyed && p.isActive) return true;
        return false;
    }

    static void Turn(Transform? wheel, float dx)
    {
        if (wheel == null) return;
        float z = wheel.LocalRotation;
        wheel.LocalRotation = z + ((z - WHEEL_TURN * dx) - z) * FOLLOW;
    }
}
