/*
 * Cuts a polygon into triangles by removing one convex corner at a time until three points remain.
 * The work runs on a shrinking list of point indices, while the points themselves stay untouched.
 * Triples are appended as they are found, so those added before a false return stay in the
 * caller's list.
 */
using System.Numerics;

namespace Pimo.Engine.Rendering;

/// <summary>Ear clipping for simple polygons (counter-clockwise or clockwise, no holes).</summary>
public static class Triangulator
{
    /// <summary>Appends index triples of triangles covering the polygon; returns false when it is degenerate.</summary>
    public static bool Triangulate(ReadOnlySpan<Vector2> points, List<int> triangles)
    {
        int n = points.Length;
        if (n < 3) return false;
        Span<int> idx = n <= 256 ? stackalloc int[n] : new int[n];
        bool ccw = Contours.SignedArea(points) >= 0;
        for (int i = 0; i < n; i++) idx[i] = ccw ? i : n - 1 - i;
        int count = n;
        int guard = 0;
        int v = 0;
        while (count > 3)
        {
            // The count restarts after each cut, so it runs out only when repeated passes over the
            // same corners find none to cut.
            if (guard++ > count * count + 8) return false;
            int i0 = (v + count - 1) % count, i1 = v % count, i2 = (v + 1) % count;
            var a = points[idx[i0]];
            var b = points[idx[i1]];
            var c = points[idx[i2]];
            if (Cross(b - a, c - b) > 1e-12f && !AnyInside(points, idx[..count], i0, i1, i2, a, b, c))
            {
                triangles.Add(idx[i0]); triangles.Add(idx[i1]); triangles.Add(idx[i2]);
                for (int k = i1; k < count - 1; k++) idx[k] = idx[k + 1];
                count--;
                guard = 0;
                // Position i1 now holds the corner after the one cut, or wraps to 0 past the end.
                // A counter-clockwise unit square gives (3,0,1), then (1,2,3).
                v = i1 % count;
            }
            else v = (v + 1) % count;
        }
        triangles.Add(idx[0]); triangles.Add(idx[1]); triangles.Add(idx[2]);
        return true;
    }

    static bool AnyInside(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> idx, int i0, int i1, int i2, Vector2 a, Vector2 b, Vector2 c)
    {
        for (int k = 0; k < idx.Length; k++)
        {
            if (k == i0 || k == i1 || k == i2) continue;
            var p = points[idx[k]];
            // A point that repeats a corner's position would pass the >= tests below and block the
            // cut.
            if (p == a || p == b || p == c) continue;
            if (Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0) return true;
        }
        return false;
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
