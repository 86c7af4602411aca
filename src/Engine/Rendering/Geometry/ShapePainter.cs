using System.Numerics;
using System.Runtime.InteropServices;

namespace Pimo.Engine.Rendering;

/// <summary>The passes of a shape.</summary>
[Flags]
public enum ShapeParts { Shadow = 1, Body = 2, All = Shadow | Body }

/// <summary>
/// Turns shapes, strokes and soft edges into triangles for a sink. Coordinates are local; <see cref="Matrix"/>
/// takes them to screen pixels. Clip layers (masks, fill amounts, tiled widths) cut every triangle drawn
/// while they are pushed.
/// </summary>
public sealed class ShapePainter
{
    const float MiterLimit = 4f;
    // Soft edges spread out from sharp tips (a heart's point); a low limit keeps them from spiking.
    const float SoftMiterLimit = 1.5f;

    readonly TriangleClipper m_clipper = new();
    readonly List<ClipRegionBuffer> m_clipPools = new();
    readonly Stack<(Matrix3x2, float)> m_stack = new();
    // Room for the longest outline or line a level draws (a rope, a laser's path, a big soft circle), so the first
    // one to come into view during play grows none of these.
    const int PointRoom = 1024;
    readonly List<Vector2> m_contour = new(PointRoom);
    readonly List<Vector2> m_offsetA = new(PointRoom);
    readonly List<Vector2> m_offsetB = new(PointRoom);
    readonly List<Vector2> m_miters = new(PointRoom);
    readonly List<int> m_indices = new(PointRoom * 3);
    readonly List<float> m_lengths = new(PointRoom);
    Vertex[] m_verts = new Vertex[PointRoom];

    public ShapePainter(ITriangleSink sink) => Sink = sink;

    public ITriangleSink Sink { get; set; }

    /// <summary>Local coordinates to screen pixels.</summary>
    public Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;

    /// <summary>Multiplies the alpha of everything drawn.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Screen pixels per local unit (the matrix's mean scale).</summary>
    public float PixelScale
    {
        get
        {
            if (m_recording) return m_recordScale;
            var m = Matrix;
            return MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        }
    }

    public void Push() => m_stack.Push((Matrix, Alpha));

    public void Pop()
    {
        if (m_stack.Count == 0) return;
        (Matrix, Alpha) = m_stack.Pop();
    }

    public void Translate(Vector2 offset) => Matrix = Matrix3x2.CreateTranslation(offset) * Matrix;
    public void Rotate(float degrees) => Matrix = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix;
    public void Scale(Vector2 scale) => Matrix = Matrix3x2.CreateScale(scale) * Matrix;

    // ---- clipping ---------------------------------------------------------------------------

    public int ClipDepth => m_clipper.Depth;

    /// <summary>From now on keeps only what lies inside any of the regions (or outside all of them).</summary>
    public void PushClip(ClipMode mode, params ClipRegion[] regions) => m_clipper.Push(mode, regions);

    /// <summary>Keeps only what lies inside a local rectangle.</summary>
    public void PushClipRect(Vector2 min, Vector2 max, ClipMode mode = ClipMode.Inside)
    {
        var regions = Pooled(1);
        regions[0].SetRect(min, max, Matrix);
        m_clipper.Push(mode, regions);
    }

    /// <summary>Keeps only what lies inside (or outside) a convex polygon given in screen pixels.</summary>
    public void PushClipPolygon(ClipMode mode, ReadOnlySpan<Vector2> screenPoints)
    {
        var regions = Pooled(1);
        regions[0].Set(screenPoints);
        m_clipper.Push(mode, regions);
    }

    /// <summary>Keeps only what lies inside (or outside) the union of two convex polygons in screen pixels.</summary>
    public void PushClipPolygons(ClipMode mode, ReadOnlySpan<Vector2> first, ReadOnlySpan<Vector2> second)
    {
        var regions = Pooled(2);
        regions[0].Set(first);
        regions[1].Set(second);
        m_clipper.Push(mode, regions);
    }

    // The regions of a layer the painter makes itself, kept per depth of the clip stack: a layer pushed at a depth
    // is popped before another is pushed there, so its regions are free again by then.
    ClipRegion[] Pooled(int count) => (m_clipPools.Count > ClipDepth ? m_clipPools[ClipDepth] : AddClipPool()).Take(count);

    ClipRegionBuffer AddClipPool()
    {
        while (m_clipPools.Count <= ClipDepth) m_clipPools.Add(new ClipRegionBuffer());
        return m_clipPools[ClipDepth];
    }

    public void PopClip() => m_clipper.Pop();
    public void PopClipTo(int depth) => m_clipper.PopTo(depth);

    // ---- low level --------------------------------------------------------------------------

    void Emit(in Vertex a, in Vertex b, in Vertex c)
    {
        if (m_recording)
        {
            Record(a, b, c);
            return;
        }
        if (m_clipper.IsActive) m_clipper.Clip(a, b, c, Sink);
        else Sink.AddTriangle(a, b, c);
    }

    Vertex ToScreen(Vector2 local, Color32 color)
    {
        if (Alpha < 1f) color = color.WithAlpha((byte)(color.a * Math.Clamp(Alpha, 0f, 1f) + 0.5f));
        return new Vertex(Vector2.Transform(local, Matrix), color);
    }

    Span<Vertex> Verts(int n)
    {
        if (m_verts.Length < n) m_verts = new Vertex[Math.Max(n, m_verts.Length * 2)];
        return m_verts.AsSpan(0, n);
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color32 color) =>
        Emit(ToScreen(a, color), ToScreen(b, color), ToScreen(c, color));

    public void Triangle(Vector2 a, Color32 ca, Vector2 b, Color32 cb, Vector2 c, Color32 cc) =>
        Emit(ToScreen(a, ca), ToScreen(b, cb), ToScreen(c, cc));

    /// <summary>Fills a convex outline with one colour.</summary>
    public void FillConvex(ReadOnlySpan<Vector2> points, Color32 color)
    {
        if (points.Length < 3 || color.a == 0) return;
        var v = Verts(points.Length);
        for (int i = 0; i < points.Length; i++) v[i] = ToScreen(points[i], color);
        for (int i = 1; i + 1 < points.Length; i++) Emit(v[0], v[i], v[i + 1]);
    }

    public void FillConvex(ReadOnlySpan<Vector2> points, in Gradient gradient)
    {
        if (points.Length < 3 || (gradient.From.a == 0 && gradient.To.a == 0)) return;
        var v = Verts(points.Length);
        for (int i = 0; i < points.Length; i++) v[i] = ToScreen(points[i], gradient.At(points[i]));
        for (int i = 1; i + 1 < points.Length; i++) Emit(v[0], v[i], v[i + 1]);
    }

    /// <summary>Fills any simple outline, concave ones too.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, in Gradient gradient)
    {
        if (points.Length < 3 || (gradient.From.a == 0 && gradient.To.a == 0)) return;
        m_indices.Clear();
        if (!Triangulator.Triangulate(points, m_indices)) return;
        var v = Verts(points.Length);
        for (int i = 0; i < points.Length; i++) v[i] = ToScreen(points[i], gradient.At(points[i]));
        for (int i = 0; i + 2 < m_indices.Count; i += 3) Emit(v[m_indices[i]], v[m_indices[i + 1]], v[m_indices[i + 2]]);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color32 color) =>
        FillPolygon(points, new Gradient(Vector2.Zero, Vector2.UnitY, color, color));

    /// <summary>
    /// The band between two offsets of a closed outline (negative is inwards), with a colour at each side:
    /// outlines, and the soft edge of shadows.
    /// </summary>
    public void Ring(ReadOnlySpan<Vector2> contour, float from, float to, Color32 fromColor, Color32 toColor) =>
        Ring(contour, from, to, fromColor, toColor, MiterLimit);

    void Ring(ReadOnlySpan<Vector2> contour, float from, float to, Color32 fromColor, Color32 toColor, float miterLimit)
    {
        int n = contour.Length;
        if (n < 3 || (fromColor.a == 0 && toColor.a == 0)) return;
        Miters(contour, closed: true, miterLimit);
        var v = Verts(n * 2);
        var miters = CollectionsMarshal.AsSpan(m_miters);
        for (int i = 0; i < n; i++)
        {
            v[i] = ToScreen(contour[i] + miters[i] * from, fromColor);
            v[n + i] = ToScreen(contour[i] + miters[i] * to, toColor);
        }
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            Emit(v[i], v[n + i], v[n + j]);
            Emit(v[i], v[n + j], v[j]);
        }
    }

    /// <summary>An outline of even width centred on a closed contour.</summary>
    public void StrokeClosed(ReadOnlySpan<Vector2> contour, float width, Color32 color) =>
        Ring(contour, -width * 0.5f, width * 0.5f, color, color);

    /// <summary>
    /// A polyline whose width and colour change from the first point to the last (by length), with
    /// mitred joins and optional round caps; a loop joins the last point back to the first.
    /// </summary>
    public void Polyline(ReadOnlySpan<Vector2> points, bool loop, float startWidth, float endWidth,
        Color32 startColor, Color32 endColor, bool roundCaps)
    {
        int n = points.Length;
        if (n < 2 || (startColor.a == 0 && endColor.a == 0)) return;
        if (loop && n < 3) loop = false;
        Miters(points, loop, MiterLimit);
        m_lengths.Clear();
        float total = 0;
        m_lengths.Add(0);
        for (int i = 1; i < n; i++) { total += Vector2.Distance(points[i - 1], points[i]); m_lengths.Add(total); }
        float closing = loop ? Vector2.Distance(points[n - 1], points[0]) : 0;
        float full = total + closing;
        var v = Verts(n * 2 + 2);
        var miters = CollectionsMarshal.AsSpan(m_miters);
        for (int i = 0; i < n; i++)
        {
            float t = full > 0 ? m_lengths[i] / full : 0;
            float hw = (startWidth + (endWidth - startWidth) * t) * 0.5f;
            var c = Color32.Lerp(startColor, endColor, t);
            v[i] = ToScreen(points[i] + miters[i] * hw, c);
            v[n + i] = ToScreen(points[i] - miters[i] * hw, c);
        }
        int segments = loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            if (loop && j == 0)
            {
                // The closing segment ends at full length: its far end takes the end values.
                float hw = endWidth * 0.5f;
                v[2 * n] = ToScreen(points[0] + miters[0] * hw, endColor);
                v[2 * n + 1] = ToScreen(points[0] - miters[0] * hw, endColor);
                Emit(v[i], v[n + i], v[2 * n + 1]);
                Emit(v[i], v[2 * n + 1], v[2 * n]);
                continue;
            }
            Emit(v[i], v[n + i], v[n + j]);
            Emit(v[i], v[n + j], v[j]);
        }
        if (roundCaps && !loop)
        {
            Cap(points[0], points[0] - points[1], startWidth * 0.5f, startColor);
            Cap(points[n - 1], points[n - 1] - points[n - 2], endWidth * 0.5f, endColor);
        }
    }

    void Cap(Vector2 at, Vector2 outward, float radius, Color32 color)
    {
        if (radius <= 0 || outward.LengthSquared() == 0) return;
        float a = MathF.Atan2(outward.Y, outward.X) * 180f / MathF.PI;
        m_contour.Clear();
        m_contour.Add(at);
        Contours.Arc(at, radius, radius, a - 90f, a + 90f, Contours.ArcSegments(radius * PixelScale, 180f), m_contour);
        FillConvex(CollectionsMarshal.AsSpan(m_contour), color);
    }

    /// <summary>Unit-ish offset directions per point (outward for closed outlines, left for open lines).</summary>
    void Miters(ReadOnlySpan<Vector2> p, bool closed, float limit)
    {
        m_miters.Clear();
        int n = p.Length;
        float orient = closed && Contours.SignedArea(p) < 0 ? -1f : 1f;
        for (int i = 0; i < n; i++)
        {
            Vector2 prev, next;
            bool hasPrev = closed || i > 0, hasNext = closed || i < n - 1;
            prev = hasPrev ? Normal(p[(i - 1 + n) % n], p[i], orient) : Vector2.Zero;
            next = hasNext ? Normal(p[i], p[(i + 1) % n], orient) : Vector2.Zero;
            if (!hasPrev) { m_miters.Add(next); continue; }
            if (!hasNext) { m_miters.Add(prev); continue; }
            var sum = prev + next;
            float len = sum.Length();
            if (len < 1e-6f) { m_miters.Add(next); continue; }
            var dir = sum / len;
            float cos = Vector2.Dot(dir, next);
            float k = cos > 1f / limit ? 1f / cos : limit;
            m_miters.Add(dir * k);
        }
    }

    static Vector2 Normal(Vector2 a, Vector2 b, float orient)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-9f) return Vector2.Zero;
        // Outward for a counter-clockwise outline with y up; for open lines the right-hand side.
        return new Vector2(d.Y, -d.X) / len * orient;
    }

    // ---- shapes -----------------------------------------------------------------------------

    /// <summary>The outline of a style's shape around a centre, in a buffer valid until the next call.</summary>
    public ReadOnlySpan<Vector2> Outline(in ShapeStyle style, Vector2 centre)
    {
        m_contour.Clear();
        Contours.Build(style.Kind, style.Size, style.CornerRadius, style.Sides, style.InnerRatio, style.Points, PixelScale, m_contour);
        if (centre != Vector2.Zero)
            for (int i = 0; i < m_contour.Count; i++) m_contour[i] += centre;
        return CollectionsMarshal.AsSpan(m_contour);
    }

    /// <summary>Draws a shape with its soft shadow, fill or gradient, and outline.</summary>
    public void DrawShape(in ShapeStyle style, Vector2 centre) => DrawShape(style, centre, ShapeParts.All);

    /// <summary>Draws some parts of a shape: repeated shapes draw all shadows first, so no shadow falls on a neighbour.</summary>
    public void DrawShape(in ShapeStyle style, Vector2 centre, ShapeParts parts)
    {
        var contour = Outline(style, centre);
        if (contour.Length < 3) return;
        bool convex = Contours.IsConvex(style.Kind);
        // Fills, rings and offsets below never touch the outline buffer, so the span stays valid.
        var shape = contour;

        if (style.HasShadow && (parts & ShapeParts.Shadow) != 0) DrawShadow(shape, convex, style);
        if ((parts & ShapeParts.Body) == 0) return;

        var fill = Color32.From(style.Fill);
        if (style.Gradient == GradientDirection.None || style.GradientColor == style.Fill)
        {
            if (convex) FillConvex(shape, fill); else FillPolygon(shape, fill);
        }
        else
        {
            var (lo, hi) = Bounds(shape);
            var g = style.Gradient == GradientDirection.Vertical
                ? new Gradient(new Vector2(0, hi.Y), new Vector2(0, lo.Y), fill, Color32.From(style.GradientColor))
                : new Gradient(new Vector2(lo.X, 0), new Vector2(hi.X, 0), fill, Color32.From(style.GradientColor));
            if (convex) FillConvex(shape, g); else FillPolygon(shape, g);
        }

        if (style.HasOutline) StrokeClosed(shape, style.OutlineWidth, Color32.From(style.OutlineColor));
    }

    void DrawShadow(ReadOnlySpan<Vector2> shape, bool convex, in ShapeStyle style)
    {
        var saved = Matrix;
        float scale = PixelScale;
        // The offset is in screen directions (down-right stays down-right on a turning object); a recording
        // leaves it to the replay, which knows the screen.
        if (m_recording) m_recordingShadow = true;
        else Matrix = saved * Matrix3x2.CreateTranslation(style.ShadowOffset.X * scale, -style.ShadowOffset.Y * scale);
        var color = Color32.From(style.ShadowColor);
        float soft = MathF.Max(0, style.ShadowSoftness);
        float halfMin = MathF.Min(MathF.Abs(style.Size.X), MathF.Abs(style.Size.Y)) * 0.5f;
        float inset = MathF.Min(soft * 0.5f, halfMin * 0.8f);
        if (soft <= 0)
        {
            if (convex) FillConvex(shape, color); else FillPolygon(shape, color);
        }
        else
        {
            Offset(shape, -inset, m_offsetA, SoftMiterLimit);
            var inner = CollectionsMarshal.AsSpan(m_offsetA);
            if (convex) FillConvex(inner, color); else FillPolygon(inner, color);
            Ring(shape, -inset, soft * 0.5f, color, color.WithAlpha(0), SoftMiterLimit);
        }
        Matrix = saved;
        m_recordingShadow = false;
    }

    // ---- kept tessellation ------------------------------------------------------------------

    bool m_recording;
    bool m_recordingShadow;
    float m_recordScale;
    // A shape is recorded here first, then stored in its mesh at its final size: filled triangle by triangle,
    // each mesh would grow through a string of ever larger arrays.
    Vertex[] m_recordBody = new Vertex[384];
    Vertex[] m_recordShadow = new Vertex[384];
    int m_recordBodyCount, m_recordShadowCount;

    void Record(in Vertex a, in Vertex b, in Vertex c)
    {
        ref var list = ref m_recordingShadow ? ref m_recordShadow : ref m_recordBody;
        ref int count = ref m_recordingShadow ? ref m_recordShadowCount : ref m_recordBodyCount;
        if (count + 3 > list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = a;
        list[count++] = b;
        list[count++] = c;
    }

    /// <summary>
    /// Draws a shape from the triangles kept in <paramref name="mesh"/> when its style, centre, parts and the
    /// pixel scale are what they were; otherwise tessellates it once more into the mesh. Either way the
    /// triangles pass the matrix, the alpha and the clip layers of now, so a moving or turning shape keeps its
    /// tessellation and looks exactly as drawn afresh.
    /// </summary>
    public void DrawShape(in ShapeStyle style, Vector2 centre, ShapeParts parts, ref ShapeMesh? mesh)
    {
        float scale = PixelScale;
        PrepareShape(style, centre, parts, ref mesh);
        var m = Matrix;
        var shadow = m * Matrix3x2.CreateTranslation(style.ShadowOffset.X * scale, -style.ShadowOffset.Y * scale);
        Replay(mesh!.ShadowTriangles, shadow);
        Replay(mesh.BodyTriangles, m);
    }

    /// <summary>Tessellates a shape into <paramref name="mesh"/> unless it already holds it at this pixel scale; draws nothing.</summary>
    public void PrepareShape(in ShapeStyle style, Vector2 centre, ShapeParts parts, ref ShapeMesh? mesh)
    {
        float scale = PixelScale;
        bool first = mesh == null;
        mesh ??= new ShapeMesh();
        if (mesh.Holds(style, centre, parts, scale)) return;
        Record(style, centre, parts, scale, mesh);
        mesh.Store(m_recordBody.AsSpan(0, m_recordBodyCount), m_recordShadow.AsSpan(0, m_recordShadowCount));
        // A shape that draws nothing yet (a chain still to stretch, a mask still to fade in) gets the room its
        // look takes once it shows, so showing it during play allocates nothing.
        if (first && m_recordBodyCount == 0 && m_recordShadowCount == 0)
        {
            Record(Shown(style), centre, parts, scale, null);
            mesh.Reserve(m_recordBodyCount, m_recordShadowCount);
        }
    }

    static ShapeStyle Shown(in ShapeStyle style)
    {
        var shown = style;
        var size = style.Size;
        float side = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Y));
        shown.Size = new Vector2(size.X == 0 ? side : size.X, size.Y == 0 ? side : size.Y);
        shown.Fill = Opaque(style.Fill);
        shown.GradientColor = Opaque(style.GradientColor);
        shown.OutlineColor = Opaque(style.OutlineColor);
        shown.ShadowColor = Opaque(style.ShadowColor);
        return shown;
    }

    static Color Opaque(Color c) => c.a > 0 ? c : c.WithAlpha(1f);

    // Tessellates into the record buffers, with no matrix or alpha; the mesh (when given) learns the look it holds.
    void Record(in ShapeStyle style, Vector2 centre, ShapeParts parts, float scale, ShapeMesh? mesh)
    {
        var matrix = Matrix;
        float alpha = Alpha;
        Matrix = Matrix3x2.Identity;
        Alpha = 1f;
        m_recordScale = scale;
        mesh?.Begin(style, centre, parts, scale);
        m_recording = true;
        m_recordBodyCount = m_recordShadowCount = 0;
        try { DrawShape(style, centre, parts); }
        finally
        {
            m_recording = false;
            m_recordingShadow = false;
            Matrix = matrix;
            Alpha = alpha;
        }
    }

    void Replay(ReadOnlySpan<Vertex> triangles, in Matrix3x2 m)
    {
        for (int i = 0; i + 2 < triangles.Length; i += 3)
            Emit(Placed(triangles[i], m), Placed(triangles[i + 1], m), Placed(triangles[i + 2], m));
    }

    Vertex Placed(in Vertex local, in Matrix3x2 m)
    {
        var color = local.Color;
        if (Alpha < 1f) color = color.WithAlpha((byte)(color.a * Math.Clamp(Alpha, 0f, 1f) + 0.5f));
        return new Vertex(Vector2.Transform(local.Position, m), color);
    }

    /// <summary>Offsets a closed outline along its mitred normals (negative is inwards).</summary>
    public void Offset(ReadOnlySpan<Vector2> contour, float distance, List<Vector2> into) => Offset(contour, distance, into, MiterLimit);

    void Offset(ReadOnlySpan<Vector2> contour, float distance, List<Vector2> into, float limit)
    {
        into.Clear();
        Miters(contour, closed: true, limit);
        for (int i = 0; i < contour.Length; i++) into.Add(contour[i] + m_miters[i] * distance);
    }

    static (Vector2, Vector2) Bounds(ReadOnlySpan<Vector2> pts)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var p in pts) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
        return (lo, hi);
    }

    // ---- conveniences for rigs --------------------------------------------------------------

    public void Shape(ShapeKind kind, Vector2 centre, Vector2 size, Color fill) =>
        DrawShape(new ShapeStyle(kind, size, fill), centre);

    public void Shape(ShapeKind kind, Vector2 centre, Vector2 size, Color fill, Color outline, float outlineWidth) =>
        DrawShape(new ShapeStyle(kind, size, fill) { OutlineColor = outline, OutlineWidth = outlineWidth }, centre);

    public void Circle(Vector2 centre, float radius, Color fill) =>
        Shape(ShapeKind.Circle, centre, new Vector2(radius * 2), fill);

    public void Ellipse(Vector2 centre, float rx, float ry, Color fill) =>
        Shape(ShapeKind.Ellipse, centre, new Vector2(rx * 2, ry * 2), fill);

    public void Line(Vector2 a, Vector2 b, float width, Color color, bool roundCaps = true)
    {
        Span<Vector2> pts = [a, b];
        var c = Color32.From(color);
        Polyline(pts, false, width, width, c, c, roundCaps);
    }

    /// <summary>A stroked arc (mouths, brows, sweat lines), angles in degrees counter-clockwise from +x.</summary>
    public void Arc(Vector2 centre, float rx, float ry, float fromDeg, float toDeg, float width, Color color)
    {
        m_offsetB.Clear();
        float r = MathF.Max(rx, ry) * PixelScale;
        Contours.Arc(centre, rx, ry, fromDeg, toDeg, Contours.ArcSegments(r, MathF.Abs(toDeg - fromDeg)), m_offsetB);
        var c = Color32.From(color);
        Polyline(CollectionsMarshal.AsSpan(m_offsetB), false, width, width, c, c, true);
    }
}

/// <summary>The triangles of one shape in its own coordinates, kept by a sprite or image between frames.</summary>
public sealed class ShapeMesh
{
    ShapeStyle m_style;
    Vector2[]? m_points;
    Vector2 m_centre;
    ShapeParts m_parts;
    float m_scale;
    bool m_valid;
    Vertex[] m_body = [];
    Vertex[] m_shadow = [];
    int m_bodyCount, m_shadowCount;

    internal ReadOnlySpan<Vertex> BodyTriangles => m_body.AsSpan(0, m_bodyCount);
    internal ReadOnlySpan<Vertex> ShadowTriangles => m_shadow.AsSpan(0, m_shadowCount);

    internal bool Holds(in ShapeStyle style, Vector2 centre, ShapeParts parts, float scale)
    {
        if (!m_valid || centre != m_centre || parts != m_parts || scale != m_scale) return false;
        var s = m_style;
        if (style.Kind != s.Kind || style.Size != s.Size || style.CornerRadius != s.CornerRadius || style.Sides != s.Sides
            || style.InnerRatio != s.InnerRatio || style.Fill != s.Fill || style.Gradient != s.Gradient || style.GradientColor != s.GradientColor
            || style.OutlineColor != s.OutlineColor || style.OutlineWidth != s.OutlineWidth || style.ShadowColor != s.ShadowColor
            || style.ShadowOffset != s.ShadowOffset || style.ShadowSoftness != s.ShadowSoftness)
            return false;
        // Points are compared by value: a rig may fill the same array with other corners.
        if (style.Points == null || m_points == null) return style.Points == null && m_points == null;
        return style.Points.AsSpan().SequenceEqual(m_points);
    }

    internal void Begin(in ShapeStyle style, Vector2 centre, ShapeParts parts, float scale)
    {
        m_style = style;
        m_points = style.Points == null ? null : style.Points.Length == (m_points?.Length ?? -1) ? m_points : new Vector2[style.Points.Length];
        style.Points?.CopyTo(m_points!, 0);
        m_centre = centre;
        m_parts = parts;
        m_scale = scale;
        m_bodyCount = m_shadowCount = 0;
        m_valid = true;
    }

    /// <summary>Keeps the triangles just recorded; the arrays are reused while the shape fits in them.</summary>
    internal void Store(ReadOnlySpan<Vertex> body, ReadOnlySpan<Vertex> shadow)
    {
        Keep(body, ref m_body);
        Keep(shadow, ref m_shadow);
        m_bodyCount = body.Length;
        m_shadowCount = shadow.Length;
    }

    /// <summary>Makes room for so many vertices, keeping the triangles held.</summary>
    internal void Reserve(int body, int shadow)
    {
        if (m_body.Length < body) Array.Resize(ref m_body, body);
        if (m_shadow.Length < shadow) Array.Resize(ref m_shadow, shadow);
    }

    static void Keep(ReadOnlySpan<Vertex> triangles, ref Vertex[] into)
    {
        // A look that grows a little (a bar filling, a zoom, a pop that overshoots) gets some room, so it does not
        // reallocate as it plays.
        if (into.Length < triangles.Length) into = new Vertex[triangles.Length + triangles.Length / 4];
        triangles.CopyTo(into);
    }
}
