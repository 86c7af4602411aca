using System.Numerics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tweens;

/// <summary>
/// Moves a transform from where it is when the tween starts through waypoints along straight segments,
/// at constant speed: the eased progress is a share of the whole path length.
/// </summary>
internal sealed class PathTween : TweenCore
{
    // Room each spare path keeps for its points; a longer path grows its own once.
    const int RESERVED_WAYPOINTS = 8;

    [ThreadStatic] static Stack<PathTween>? s_pool;

    Transform? m_transform;
    bool m_local;
    // The waypoints as given (copied, so the caller may change its array), then the start and the waypoints
    // as moved along; each kept between uses and only the first m_count (m_count + 1 points) of them used.
    Vector2[] m_waypoints = [];
    Vector2[] m_points = [];
    float[] m_distances = [];
    int m_count;
    float m_length;
    int m_firstSegment;
    int m_lastSegment;

    PathTween(int room) => Room(room);

    internal static PathTween Rent(Transform transform, Vector2[] waypoints, float duration, bool local)
    {
        var t = s_pool?.TryPop(out var pooled) == true ? pooled! : new PathTween(waypoints.Length);
        t.Room(waypoints.Length);
        waypoints.CopyTo(t.m_waypoints, 0);
        t.m_count = waypoints.Length;
        t.m_transform = transform;
        t.m_local = local;
        t.m_length = 0f;
        t.m_firstSegment = -1;
        t.m_lastSegment = 0;
        t.Begin(duration);
        t.SetTarget(transform);
        return t;
    }

    /// <summary>Fills the pool on this thread to <paramref name="count"/> spare paths.</summary>
    internal static void Reserve(int count) => Pool.Fill(s_pool ??= new(count), count, static () => new PathTween(RESERVED_WAYPOINTS));

    void Room(int waypoints)
    {
        if (m_points.Length > waypoints) return;
        m_waypoints = new Vector2[waypoints];
        m_points = new Vector2[waypoints + 1];
        m_distances = new float[waypoints + 1];
    }

    internal override bool Pooled => true;

    private protected override void OnRecycled()
    {
        m_transform = null;
        (s_pool ??= new()).Push(this);
    }

    /// <summary>Length of the whole path, known once the tween has started.</summary>
    internal float Length => m_length;

    private protected override void OnStartup()
    {
        var start = m_local ? m_transform!.LocalPosition : m_transform!.Position;
        m_points[0] = start;
        m_distances[0] = 0f;
        for (int i = 0; i < m_count; i++)
            m_points[i + 1] = m_relative ? start + m_waypoints[i] : m_waypoints[i];

        m_length = 0f;
        m_firstSegment = -1;
        m_lastSegment = 0;
        for (int i = 1; i <= m_count; i++)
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
        if (m_loopType == LoopType.Incremental) p += (m_points[m_count] - m_points[0]) * loop;
        if (m_local) m_transform!.LocalPosition = p;
        else m_transform!.Position = p;
    }

    Vector2 Sample(float progress)
    {
        if (m_firstSegment < 0) return m_points[m_count];
        float d = progress * m_length;
        int i;
        if (d <= 0f) i = m_firstSegment;
        else if (d >= m_length) i = m_lastSegment;
        else
        {
            // The last segment whose start lies at or before d; it has a positive length since d < its end.
            int lo = 0, hi = m_count - 1;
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
