using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>What a beam does to the coloured water it touches: Red heats, Blue cools, Green does neither.</summary>
public enum LaserType { Red = 0, Blue = 1, Green = 2 }

/// <summary>
/// A projector that traces its beam every frame from its position along its up direction: mirrors reflect it,
/// receivers are lit by it, pools are heated or cooled by it, and anything else on its layers stops it.
/// </summary>
public sealed class ObjectLaserProjecter : Component
{
    public const float MAX_DISTANCE = 1000f;

    /// <summary>The ray starts this far along the beam, so it does not meet the surface it leaves.</summary>
    public const float START_OFFSET = 0.1f;

    /// <summary>A trace ends at this hit at the latest, mirror or not.</summary>
    public const int MAX_HITS = 101;

    [LevelData] Color m_color = new(1f, 0.3f, 0.25f);
    [LevelData] float m_size = 0.1f;
    [LevelData] LayerMask m_layer = new(~0);
    [LevelData] LineRenderer? m_line = null;
    [LevelData] LaserType m_type = LaserType.Red;

    [RuntimeState] List<ObjectWater> m_waters = new(4);
    List<ObjectWater> m_oldWaters = new(4);
    readonly List<Vector2> m_points = new(MAX_HITS + 2);
    bool m_styled;

    public LaserType Type => m_type;

    /// <summary>The points of the latest trace, from the projector to where the beam ends.</summary>
    public IReadOnlyList<Vector2> Points => m_points;

    /// <summary>The pools the latest trace ended in.</summary>
    public IReadOnlyList<ObjectWater> Waters => m_waters;

    protected override void Awake()
    {
        // The longest trace fits from the start, so a beam that gains reflections in play allocates nothing.
        if (m_line != null) LaserBeamLook.Reserve(m_line, new Vector2[MAX_HITS + 2]);
    }

    protected override void Update()
    {
        if (!m_styled && m_line != null)
        {
            m_styled = true;
            m_line.SetColors(m_color, m_color);
            m_line.SetWidth(m_size, m_size);
            m_line.useWorldSpace = true;
        }
        TraceOnce();
    }

    internal void TraceOnce()
    {
        (m_oldWaters, m_waters) = (m_waters, m_oldWaters);
        m_waters.Clear();
        m_points.Clear();

        var physics = Runtime.Physics;
        var start = Transform.Position;
        var direction = Vector2.Normalize(Transform.Up);
        m_points.Add(start);
        for (int hits = 1; ; hits++)
        {
            var hit = physics.Raycast(start + direction * START_OFFSET, direction, MAX_DISTANCE, m_layer, includeTriggers: true);
            if (!hit.Hit)
            {
                m_points.Add(start + direction * MAX_DISTANCE);
                break;
            }
            m_points.Add(hit.Point);
            bool goesOn = false;
            switch (hit.Tag)
            {
                case GameConstant.TAG_WATER:
                    var water = hit.SceneObject!.GetComponent<ObjectWater>();
                    if (water != null && !LevelObjects.Holds(m_waters, water)) m_waters.Add(water);
                    break;
                case GameConstant.TAG_MIRROR:
                    goesOn = true;
                    break;
                case GameConstant.TAG_LASER_RECEIVER:
                    hit.SceneObject!.GetComponent<ObjectLaserReceiver>()?.Received();
                    break;
            }
            if (!goesOn || hits >= MAX_HITS) break;
            direction = Reflect(direction, hit.Normal);
            start = hit.Point;
        }

        foreach (var pool in m_oldWaters)
        {
            if (pool.IsDestroyed) continue;
            bool still = LevelObjects.Holds(m_waters, pool);
            switch (m_type)
            {
                case LaserType.Blue:
                    if (still) pool.AddLaserCold(SceneObject); else pool.RemoveLaserCold(SceneObject);
                    break;
                case LaserType.Red:
                    if (still) pool.AddLaserHot(SceneObject); else pool.RemoveLaserHot(SceneObject);
                    break;
            }
        }

        m_line?.SetPositionsInPlace(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_points));
    }

    /// <summary>Reflects a direction about a surface normal and normalises it.</summary>
    public static Vector2 Reflect(Vector2 direction, Vector2 normal)
    {
        var d = direction - 2f * Vector2.Dot(direction, normal) * normal;
        float length = d.Length();
        return length > 1e-6f ? d / length : -direction;
    }

    // A projector switched off or gone draws no beam, so its pools must not stay frozen or heated by it.
    protected override void OnDisable()
    {
        foreach (var pool in m_waters)
        {
            if (pool.IsDestroyed) continue;
            if (m_type == LaserType.Blue) pool.RemoveLaserCold(SceneObject);
            else if (m_type == LaserType.Red) pool.RemoveLaserHot(SceneObject);
        }
        m_waters.Clear();
        m_oldWaters.Clear();
    }
}
