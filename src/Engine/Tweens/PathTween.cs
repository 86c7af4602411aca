using System.Numerics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tweens;

/// <summary>
/// Moves a transform from where it is when the tween starts through waypoints along straight segments,
/// at constant speed: the eased progress is a share of the whole path length.
/// </summary>
internal sealed class PathTween : TweenCore
{
    readonly Transform m_transform;
    readonly Vector2[] m_waypoints;
    readonly bool m_local;
    Vector2[] m_points = [];
    float[] m_distances = [];
    float m_length;
    int m_firstSegment;
    int m_lastSegment;

    internal PathTween(Transform transform, Vector2[] waypoints, float duration, bool local)
    {
        Begin(duration);
        m_transform = transform;
        m_waypoints = (Vector2[])waypoints.Clone();
        m_local = local;
        SetTarget(transform);
    }

    /// <summary>Length of the whole path, known once the tween has started.</summary>
    internal float Length => m_length;

    private protected override void OnStartup()
    {
        var start = m_local ? m_transform.LocalPosition : m_transform.Position;
        m_points = new Vector2[m_waypoints.Length + 1];
        m_distances = new float[m_points.Length];
        m_points[0] = start;
        for (int i = 0; i < m_waypoints.Length; i++)
            m_points[i + 1] = m_relative ? start + m_waypoints[i] : m_waypoints[i];

        m_length = 0f;
        m_firstSegment = -1;
        for (int i = 1; i < m_points.Length; i++)
        {
            float seg = Vector2.Distance(m_points[i - 1], m_points[i]);
            if (seg > 0f)
            {
                if (m_firstSegment < 0) m_firstSegment = i - 1;
                m_lastSegment = i - 1;
            }
            m_length += seg;
            m_distances[i] = m_length;
        }
    }

    private protected override float Distance() => m_length;

    private protected override void Render(int loop, float pos)
    {
        var p = Sample(Progress(loop, pos));
        if (m_loopType == LoopType.Incremental) p += (m_points[^1] - m_points[0]) * loop;
        if (m_local) m_transform.LocalPosition = p;
        else m_transform.Position = p;
    }

    Vector2 Sample(float progress)
    {
        if (m_firstSegment < 0) return m_points[^1];
        float d = progress * m_length;
        int i;
        if (d <= 0f) i = m_firstSegment;
        else if (d >= m_length) i = m_lastSegment;
        else
        {
            // The last segment whose start lies at or before d; it has a positive length since d < its end.
            int lo = 0, hi = m_points.Length - 2;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (m_distances[mid] <= d) lo = mid; else hi = mid - 1;
            }
            i = lo;
        }
        float a = m_distances[i], b = m_distances[i + 1];
        return Vector2.Lerp(m_points[i], m_points[i + 1], (d - a) / (b - a));
    }
}
