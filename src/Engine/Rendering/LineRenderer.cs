using System.Numerics;

namespace Pimo.Engine.Rendering;

/// <summary>A polyline whose width and colour run from the first point to the last (cables, lasers, trails).</summary>
public sealed class LineRenderer : Renderer
{
    public Vector2[] points = [];
    /// <summary>Points are world positions instead of positions relative to the object.</summary>
    public bool useWorldSpace;
    public bool loop;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public bool roundCaps = true;

    // How many of the points are drawn after SetPositionsInPlace; -1: all of them.
    int m_used = -1;

    /// <summary>The points that are drawn.</summary>
    public ReadOnlySpan<Vector2> DrawnPoints => m_used < 0 || m_used > points.Length ? points : points.AsSpan(0, m_used);

    public int positionCount
    {
        get => DrawnPoints.Length;
        set
        {
            if (value < 0) value = 0;
            if (value != points.Length) Array.Resize(ref points, value);
            m_used = -1;
        }
    }

    public Vector2 GetPosition(int index) => (uint)index < (uint)points.Length ? points[index] : Vector2.Zero;

    /// <summary>Sets one point; an index past the end warns once and changes nothing.</summary>
    public void SetPosition(int index, Vector2 position)
    {
        if ((uint)index >= (uint)points.Length)
        {
            Log.WarnOnce("line-index:" + SceneObject?.Path, $"LineRenderer on {SceneObject?.Path}: point {index} is outside its {points.Length} points.");
            return;
        }
        points[index] = position;
    }

    public void SetPositions(ReadOnlySpan<Vector2> positions)
    {
        if (positions.Length != points.Length) points = new Vector2[positions.Length];
        positions.CopyTo(points);
        m_used = -1;
    }

    /// <summary>Sets the points, keeping the array when it is large enough: for lines rebuilt every frame.</summary>
    public void SetPositionsInPlace(ReadOnlySpan<Vector2> positions)
    {
        if (points.Length < positions.Length) points = new Vector2[Math.Max(positions.Length, points.Length * 2)];
        positions.CopyTo(points);
        m_used = positions.Length;
    }

    public void SetWidth(float start, float end) { startWidth = start; endWidth = end; }
    public void SetColors(Color start, Color end) { startColor = start; endColor = end; }
}
