using System.Numerics;

namespace Pimo.Engine.Rendering;

/// <summary>
/// A convex polygon in screen space that triangles are clipped against. Painters and renderers keep their
/// regions between frames and set them anew (<see cref="Set"/>), so clipping allocates nothing per frame.
/// </summary>
public sealed class ClipRegion
{
    Vector2[] m_points;
    int m_count;

    public ClipRegion(ReadOnlySpan<Vector2> points)
    {
        m_points = new Vector2[Math.Max(points.Length, 4)];
        Set(points);
    }

    /// <summary>Takes new corners (at least three), growing the buffer only when they are more than ever before.</summary>
    public void Set(ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 3) throw new ArgumentException("A clip region needs at least three corners.", nameof(points));
        if (m_points.Length < points.Length) m_points = new Vector2[points.Length];
        points.CopyTo(m_points);
        m_count = points.Length;
        float area = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < m_count; i++)
        {
            var a = m_points[i];
            var b = m_points[i + 1 == m_count ? 0 : i + 1];
            area += a.X * b.Y - b.X * a.Y;
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, a);
        }
        Orientation = area >= 0 ? 1f : -1f;
        Min = min;
        Max = max;
    }

    /// <summary>A rectangle of the given local size around a pivot, placed by a matrix into screen space.</summary>
    public static ClipRegion FromRect(Vector2 min, Vector2 max, Matrix3x2 toScreen)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        Corners(min, max, toScreen, p);
        return new ClipRegion(p);
    }

    /// <summary>Becomes a local rectangle placed by a matrix into screen space.</summary>
    public void SetRect(Vector2 min, Vector2 max, Matrix3x2 toScreen)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        Corners(min, max, toScreen, p);
        Set(p);
    }

    static void Corners(Vector2 min, Vector2 max, Matrix3x2 toScreen, Span<Vector2> p)
    {
        p[0] = Vector2.Transform(min, toScreen);
        p[1] = Vector2.Transform(new Vector2(max.X, min.Y), toScreen);
        p[2] = Vector2.Transform(max, toScreen);
        p[3] = Vector2.Transform(new Vector2(min.X, max.Y), toScreen);
    }

    public ReadOnlySpan<Vector2> Points => m_points.AsSpan(0, m_count);
    public float Orientation { get; private set; }
    public Vector2 Min { get; private set; }
    public Vector2 Max { get; private set; }

    /// <summary>Positive inside edge i, negative outside.</summary>
    internal float Side(int edge, Vector2 p)
    {
        var a = m_points[edge];
        var b = m_points[edge + 1 == m_count ? 0 : edge + 1];
        return Orientation * ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X));
    }

    public bool Contains(Vector2 p)
    {
        for (int i = 0; i < m_count; i++)
            if (Side(i, p) < 0) return false;
        return true;
    }
}

/// <summary>
/// Arrays of clip regions kept from frame to frame: <see cref="Take"/> hands out an array of exactly that many
/// regions, the same one each time, for the caller to set; it holds until the next Take of the same count.
/// </summary>
public sealed class ClipRegionBuffer
{
    static readonly Vector2[] s_placeholder = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY];
    readonly List<ClipRegion[]> m_bySize = new();

    public ClipRegion[] Take(int count)
    {
        if (count <= 0) return [];
        while (m_bySize.Count < count) m_bySize.Add(null!);
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_bySize)[count - 1];
        if (slot == null)
        {
            slot = new ClipRegion[count];
            for (int i = 0; i < count; i++) slot[i] = new ClipRegion(s_placeholder);
        }
        return slot;
    }
}

/// <summary>How a clip layer keeps triangles: inside any of its regions, or outside all of them.</summary>
public enum ClipMode { Inside, Outside }

/// <summary>
/// Clips triangles against a stack of layers; each layer keeps what lies inside the union of its regions
/// (or outside all of them). Pieces are convex polygons whose corner colours are interpolated at the cuts.
/// </summary>
internal sealed class TriangleClipper
{
    readonly struct Layer(ClipMode mode, ClipRegion[] regions)
    {
        public readonly ClipMode Mode = mode;
        public readonly ClipRegion[] Regions = regions;
    }

    readonly List<Layer> m_layers = new();
    readonly Stack<List<Vertex>> m_pool = new();
    List<List<Vertex>> m_pieces = new();
    List<List<Vertex>> m_next = new();
    readonly List<List<Vertex>> m_scratch = new();
    readonly List<List<Vertex>> m_scratch2 = new();

    public bool IsActive => m_layers.Count > 0;
    public int Depth => m_layers.Count;

    public void Push(ClipMode mode, ClipRegion[] regions) => m_layers.Add(new Layer(mode, regions));

    public void Pop()
    {
        if (m_layers.Count > 0) m_layers.RemoveAt(m_layers.Count - 1);
    }

    public void PopTo(int depth)
    {
        while (m_layers.Count > depth) m_layers.RemoveAt(m_layers.Count - 1);
    }

    public void Clip(in Vertex a, in Vertex b, in Vertex c, ITriangleSink sink)
    {
        var tri = Rent();
        tri.Add(a); tri.Add(b); tri.Add(c);
        m_pieces.Add(tri);
        foreach (var layer in m_layers)
        {
            foreach (var piece in m_pieces)
            {
                if (layer.Mode == ClipMode.Inside) KeepInsideUnion(piece, layer.Regions, m_next);
                else KeepOutsideAll(piece, layer.Regions, m_next);
                Return(piece);
            }
            m_pieces.Clear();
            (m_pieces, m_next) = (m_next, m_pieces);
            if (m_pieces.Count == 0) return;
        }
        foreach (var piece in m_pieces)
        {
            for (int i = 1; i + 1 < piece.Count; i++) sink.AddTriangle(piece[0], piece[i], piece[i + 1]);
            Return(piece);
        }
        m_pieces.Clear();
    }

    // Inside the union: the part in region i that is in none of the regions before it, so overlaps draw once.
    void KeepInsideUnion(List<Vertex> piece, ClipRegion[] regions, List<List<Vertex>> output)
    {
        for (int i = 0; i < regions.Length; i++)
        {
            var part = Intersect(piece, regions[i]);
            if (part == null) continue;
            m_scratch.Clear();
            m_scratch.Add(part);
            for (int j = 0; j < i && m_scratch.Count > 0; j++)
            {
                m_scratch2.Clear();
                foreach (var p in m_scratch) { Subtract(p, regions[j], m_scratch2); Return(p); }
                m_scratch.Clear();
                m_scratch.AddRange(m_scratch2);
            }
            output.AddRange(m_scratch);
            m_scratch.Clear();
        }
    }

    void KeepOutsideAll(List<Vertex> piece, ClipRegion[] regions, List<List<Vertex>> output)
    {
        m_scratch.Clear();
        m_scratch.Add(Copy(piece));
        foreach (var region in regions)
        {
            m_scratch2.Clear();
            foreach (var p in m_scratch) { Subtract(p, region, m_scratch2); Return(p); }
            m_scratch.Clear();
            m_scratch.AddRange(m_scratch2);
            if (m_scratch.Count == 0) break;
        }
        output.AddRange(m_scratch);
        m_scratch.Clear();
    }

    static bool BoxesOverlap(List<Vertex> piece, ClipRegion region)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in piece) { min = Vector2.Min(min, v.Position); max = Vector2.Max(max, v.Position); }
        return min.X <= region.Max.X && max.X >= region.Min.X && min.Y <= region.Max.Y && max.Y >= region.Min.Y;
    }

    /// <summary>The part of the piece inside the region, or null.</summary>
    List<Vertex>? Intersect(List<Vertex> piece, ClipRegion region)
    {
        if (!BoxesOverlap(piece, region)) return null;
        var current = Copy(piece);
        int edges = region.Points.Length;
        for (int e = 0; e < edges && current != null; e++)
        {
            var cut = Rent();
            ClipAgainst(current, region, e, keepInside: true, cut);
            Return(current);
            current = cut.Count >= 3 ? cut : null;
            if (current == null) Return(cut);
        }
        return current;
    }

    /// <summary>Adds the convex parts of the piece that lie outside the region.</summary>
    void Subtract(List<Vertex> piece, ClipRegion region, List<List<Vertex>> output)
    {
        if (!BoxesOverlap(piece, region)) { output.Add(Copy(piece)); return; }
        var current = Copy(piece);
        int edges = region.Points.Length;
        for (int e = 0; e < edges; e++)
        {
            var outside = Rent();
            ClipAgainst(current, region, e, keepInside: false, outside);
            if (outside.Count >= 3) output.Add(outside); else Return(outside);
            var inside = Rent();
            ClipAgainst(current, region, e, keepInside: true, inside);
            Return(current);
            if (inside.Count < 3) { Return(inside); return; }
            current = inside;
        }
        Return(current);
    }

    static void ClipAgainst(List<Vertex> poly, ClipRegion region, int edge, bool keepInside, List<Vertex> output)
    {
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            var p = poly[i];
            var q = poly[i + 1 == n ? 0 : i + 1];
            float sp = region.Side(edge, p.Position);
            float sq = region.Side(edge, q.Position);
            if (!keepInside) { sp = -sp; sq = -sq; }
            bool pIn = sp >= 0, qIn = sq >= 0;
            if (pIn) output.Add(p);
            if (pIn != qIn)
            {
                float t = sp / (sp - sq);
                output.Add(new Vertex(Vector2.Lerp(p.Position, q.Position, t), Color32.Lerp(p.Color, q.Color, t)));
            }
        }
    }

    List<Vertex> Rent() => m_pool.Count > 0 ? m_pool.Pop() : new List<Vertex>(8);

    void Return(List<Vertex> list)
    {
        list.Clear();
        m_pool.Push(list);
    }

    List<Vertex> Copy(List<Vertex> src)
    {
        var l = Rent();
        l.AddRange(src);
        return l;
    }
}
