using System.Numerics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// Dresses a projector's beam: a soft glow along it, and an edge that tells hot from cold without colour,
/// a flowing wave for a hot beam and a sharp zigzag for a cold one. Drawing only; the beam's rules are the projector's.
/// </summary>
public sealed class LaserBeamLook : Component
{
    const float STEP = 0.16f;
    const int MAX_EDGE_POINTS = 4096;

    [LevelData] LineRenderer? m_line = null;
    [LevelData] LineRenderer? m_glow = null;
    [LevelData] LineRenderer? m_edge = null;
    [LevelData] float m_amplitude = 0.09f;
    [LevelData] float m_flowSpeed = 6f;

    ObjectLaserProjecter? m_projecter;
    Vector2[] m_edgePoints = [];

    protected override void Awake()
    {
        m_projecter = GetComponent<ObjectLaserProjecter>();
        // Room for the longest beam from the start: a beam that grows in play (a mirror turns, a box moves
        // away) then finds its arrays already large enough.
        m_edgePoints = new Vector2[MAX_EDGE_POINTS];
        if (m_edge != null) Reserve(m_edge, m_edgePoints);
        if (m_glow != null) Reserve(m_glow, m_edgePoints.AsSpan(0, ObjectLaserProjecter.MAX_HITS + 2));
    }

    internal static void Reserve(LineRenderer line, ReadOnlySpan<Vector2> room)
    {
        var drawn = line.DrawnPoints.ToArray();
        line.SetPositionsInPlace(room);
        line.SetPositionsInPlace(drawn);
    }

    protected override void LateUpdate() => Dress();

    internal void Dress()
    {
        if (m_line == null) return;
        var points = m_line.DrawnPoints;
        m_glow?.SetPositionsInPlace(points);
        if (m_edge == null) return;
        var type = m_projecter?.Type ?? LaserType.Green;
        if (type == LaserType.Green || points.Length < 2)
        {
            m_edge.SetPositionsInPlace([]);
            return;
        }
        int n = 0;
        float travelled = 0f, phase = Time.Time * m_flowSpeed;
        for (int i = 1; i < points.Length && n < MAX_EDGE_POINTS; i++)
        {
            var a = points[i - 1];
            var d = points[i] - a;
            float length = d.Length();
            if (length < 1e-4f) continue;
            var along = d / length;
            var side = new Vector2(-along.Y, along.X);
            int steps = Math.Max(1, (int)(length / STEP));
            for (int k = 0; k <= steps && n < MAX_EDGE_POINTS; k++)
            {
                if (k == 0 && i > 1) continue;
                float t = length * k / steps;
                float s = travelled + t;
                float offset = type == LaserType.Red
                    ? MathF.Sin(s * 9f - phase) * m_amplitude
                    : ((int)MathF.Round(s / STEP) % 2 == 0 ? m_amplitude : -m_amplitude);
                Add(ref n, a + along * t + side * offset);
            }
            travelled += length;
        }
        m_edge.SetPositionsInPlace(m_edgePoints.AsSpan(0, n));
    }

    void Add(ref int n, Vector2 point)
    {
        if (n == m_edgePoints.Length) Array.Resize(ref m_edgePoints, Math.Min(m_edgePoints.Length * 2, MAX_EDGE_POINTS));
        m_edgePoints[n++] = point;
    }
}
