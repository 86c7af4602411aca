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

    public int positionCount
    {
        get => points.Length;
        set
        {
            if (value < 0) value = 0;
            if (value != points.Length) Array.Resize(ref points, value);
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
    }

    public void SetWidth(float start, float end) { startWidth = start; endWidth = end; }
    public void SetColors(Color start, Color end) { startColor = start; endColor = end; }
}
