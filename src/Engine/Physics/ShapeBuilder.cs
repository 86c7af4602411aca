using System.Numerics;
using Triangulate = nkast.Aether.Physics2D.Common.Decomposition.Triangulate;
using TriangulationAlgorithm = nkast.Aether.Physics2D.Common.Decomposition.TriangulationAlgorithm;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using AChainShape = nkast.Aether.Physics2D.Collision.Shapes.ChainShape;
using ACircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using AEdgeShape = nkast.Aether.Physics2D.Collision.Shapes.EdgeShape;
using APolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using ASettings = nkast.Aether.Physics2D.Settings;

namespace Pimo.Engine.Physics;

/// <summary>Turns our shapes' points, already mapped into the body's frame, into library shapes that it accepts.</summary>
internal static class ShapeBuilder
{
    const float MinArea = 1e-6f;
    const float MinEdgeSquared = 1e-6f;

    /// <summary>Adds a solid polygon; concave outlines and ones with many corners are cut into convex pieces.</summary>
    public static void AddPolygon(ReadOnlySpan<Vector2> local, in Matrix3x2 m, float density, List<AShape> into)
    {
        var verts = Map(local, m, closed: true);
        if (verts.Count < 3) return;
        float area = verts.GetSignedArea();
        if (!float.IsFinite(area) || MathF.Abs(area) < MinArea) return;
        if (area < 0) verts.Reverse();

        if (verts.Count <= ASettings.MaxPolygonVertices && verts.IsConvex())
        {
            into.Add(new APolygonShape(verts, density));
            return;
        }
        foreach (var piece in Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Earclip, true, 0.001f, false))
        {
            if (piece.Count < 3 || MathF.Abs(piece.GetSignedArea()) < MinArea) continue;
            if (!piece.IsCounterClockWise()) piece.Reverse();
            into.Add(new APolygonShape(piece, density));
        }
    }

    public static void AddCircle(Vector2 localCenter, float radius, in Matrix3x2 m, float density, List<AShape> into)
    {
        float r = radius * PhysicsMath.MaxScale(m);
        if (!(r > 1e-4f) || !float.IsFinite(r)) return;
        var center = Vector2.Transform(localCenter, m);
        into.Add(new ACircleShape(r, density) { Position = center.ToAether() });
    }

    /// <summary>Adds an open line through the points: one edge for two points, a chain for more.</summary>
    public static void AddLine(ReadOnlySpan<Vector2> local, in Matrix3x2 m, List<AShape> into)
    {
        var verts = Map(local, m, closed: false);
        if (verts.Count < 2) return;
        if (verts.Count == 2) into.Add(new AEdgeShape(verts[0], verts[1]));
        else into.Add(new AChainShape(verts, false));
    }

    /// <summary>Whether the outline crosses itself (such a polygon cannot be cut into pieces).</summary>
    public static bool IsSelfIntersecting(ReadOnlySpan<Vector2> points)
    {
        int n = points.Length;
        for (int i = 0; i < n; i++)
        {
            var a1 = points[i];
            var a2 = points[(i + 1) % n];
            for (int j = i + 1; j < n; j++)
            {
                if (j == i || (j + 1) % n == i || j == (i + 1) % n) continue;
                if (SegmentsCross(a1, a2, points[j], points[(j + 1) % n])) return true;
            }
        }
        return false;
    }

    static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        float d1 = Cross(q1, q2, p1), d2 = Cross(q1, q2, p2), d3 = Cross(p1, p2, q1), d4 = Cross(p1, p2, q2);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    static Vertices Map(ReadOnlySpan<Vector2> local, in Matrix3x2 m, bool closed)
    {
        var verts = new Vertices(local.Length);
        foreach (var p in local)
        {
            var v = Vector2.Transform(p, m);
            if (!PhysicsMath.IsFinite(v)) continue;
            if (verts.Count > 0 && Vector2.DistanceSquared(verts[^1].ToNumerics(), v) < MinEdgeSquared) continue;
            verts.Add(v.ToAether());
        }
        if (closed && verts.Count > 1 && Vector2.DistanceSquared(verts[0].ToNumerics(), verts[^1].ToNumerics()) < MinEdgeSquared)
            verts.RemoveAt(verts.Count - 1);
        return verts;
    }
}
