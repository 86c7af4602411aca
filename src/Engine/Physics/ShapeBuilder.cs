using System.Numerics;
using System.Runtime.CompilerServices;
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

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ComputeProperties")]
    static extern void ComputeProperties(APolygonShape shape);

    // Reshaping runs on the main thread only, between steps.
    static readonly Vertices s_reshaped = new(ASettings.MaxPolygonVertices);

    // Made with the first shape a level builds, not at the first reshape in play.
    static ShapeBuilder() { }

    /// <summary>
    /// Rewrites a polygon the library already holds into what <see cref="AddPolygon"/> would make of these points
    /// now, value for value; false, changing nothing, when that would not be one convex polygon of as many corners.
    /// A shape that changes size as it plays (grown out of a portal) then keeps its fixture.
    /// </summary>
    public static bool ReshapePolygon(ReadOnlySpan<Vector2> local, in Matrix3x2 m, APolygonShape target)
    {
        var verts = s_reshaped;
        verts.Clear();
        if (local.Length > ASettings.MaxPolygonVertices) return false;
        foreach (var p in local)
        {
            var v = Vector2.Transform(p, m);
            if (!PhysicsMath.IsFinite(v)) return false;
            if (verts.Count > 0 && Vector2.DistanceSquared(verts[^1].ToNumerics(), v) < MinEdgeSquared) return false;
            verts.Add(v.ToAether());
        }
        if (verts.Count < 3 || Vector2.DistanceSquared(verts[0].ToNumerics(), verts[^1].ToNumerics()) < MinEdgeSquared) return false;
        float area = verts.GetSignedArea();
        if (!float.IsFinite(area) || MathF.Abs(area) < MinArea) return false;
        if (area < 0) verts.Reverse();
        if (!verts.IsConvex()) return false;

        // The library takes a polygon of more than three corners through its gift wrap: the same walk here picks
        // the same first corner and the same order.
        int n = verts.Count;
        Span<int> hull = stackalloc int[n];
        int count = n;
        if (ASettings.UseConvexHullPolygons && n > 3) count = GiftWrap(verts, hull);
        else for (int i = 0; i < n; i++) hull[i] = i;
        var into = target.Vertices;
        var normals = target.Normals;
        if (into.Count != count || normals.Count != count) return false;
        for (int i = 0; i < count; i++) into[i] = verts[hull[i]];
        for (int i = 0; i < count; i++)
        {
            var edge = into[i + 1 < count ? i + 1 : 0] - into[i];
            var normal = new nkast.Aether.Physics2D.Common.Vector2(edge.Y, -edge.X);
            normal.Normalize();
            normals[i] = normal;
        }
        ComputeProperties(target);
        return true;
    }

    /// <summary>The corners of the convex hull, by index, from the rightmost (lowest of those) around.</summary>
    static int GiftWrap(Vertices verts, Span<int> hull)
    {
        int first = 0;
        float rightmost = verts[0].X;
        for (int i = 1; i < verts.Count; i++)
        {
            float x = verts[i].X;
            if (x > rightmost || (x == rightmost && verts[i].Y < verts[first].Y))
            {
                first = i;
                rightmost = x;
            }
        }
        int count = 0, at = first, next;
        do
        {
            if (count == hull.Length) return -1;
            hull[count] = at;
            next = 0;
            for (int j = 1; j < verts.Count; j++)
            {
                if (next == at)
                {
                    next = j;
                    continue;
                }
                var a = verts[next] - verts[hull[count]];
                var b = verts[j] - verts[hull[count]];
                float cross = a.X * b.Y - a.Y * b.X;
                if (cross < 0f) next = j;
                if (cross == 0f && b.LengthSquared() > a.LengthSquared()) next = j;
            }
            count++;
            at = next;
        }
        while (next != first);
        return count;
    }

    /// <summary>As <see cref="ReshapePolygon"/>, for a circle.</summary>
    public static bool ReshapeCircle(Vector2 localCenter, float radius, in Matrix3x2 m, ACircleShape target)
    {
        float r = radius * PhysicsMath.MaxScale(m);
        if (!(r > 1e-4f) || !float.IsFinite(r)) return false;
        // The same order of setters as a new circle gets: its radius, then its centre.
        target.Radius = r;
        target.Position = Vector2.Transform(localCenter, m).ToAether();
        return true;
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
