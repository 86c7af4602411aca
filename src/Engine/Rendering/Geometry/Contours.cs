/*
 * Turns a shape kind and size into a list of boundary points that ShapePainter fills, strokes and
 * offsets. Build picks the kind and appends corners directly or through Arc, Ellipse and Heart,
 * while ArcSegments sets how finely curves are cut from their size on screen. Points stay in local
 * units, with pixelScale affecting the point count alone. The last point joins the first
 * implicitly. There is no shared state: results go to the caller's list, which is appended to and
 * not cleared here.
 */
using System.Numerics;

namespace Pimo.Engine.Rendering;

/// <summary>Outlines of the shape kinds, centred on the origin, counter-clockwise with y up.</summary>
public static class Contours
{
    /// <summary>How far a drawn curve may stray from the true one, in pixels.</summary>
    const float Tolerance = 0.25f;
    /// <summary>
    /// Past a radius of roughly 1,300 pixels this cap wins over Tolerance, which bounds the vertex
    /// count of huge circles.
    /// </summary>
    const int MaxCircleSegments = 160;

    /// <summary>Segments for an arc of <paramref name="degrees"/> with a radius of so many pixels.</summary>
    public static int ArcSegments(float radiusPixels, float degrees)
    {
        // The negated test also catches NaN. For tiny radii the Acos argument below could drop
        // under -1, so one segment per quarter turn is used instead.
        if (!(radiusPixels > Tolerance)) return Math.Max(1, (int)MathF.Ceiling(degrees / 90f));
        // A chord spanning this angle bulges from the arc by exactly Tolerance. At radius 100 the
        // step is about 0.141 radians, so a full circle takes 45 segments and a 90 degree corner
        // 12.
        float step = 2f * MathF.Acos(1f - Tolerance / radiusPixels);
        int full = (int)Math.Clamp(MathF.Ceiling(2f * MathF.PI / step), 12, MaxCircleSegments);
        return Math.Max(2, (int)MathF.Ceiling(full * degrees / 360f));
    }

    /// <summary>Appends the outline of a shape of the given size; <paramref name="pixelScale"/> picks the smoothness.</summary>
    public static void Build(ShapeKind kind, Vector2 size, float cornerRadius, int sides, float innerRatio,
        ReadOnlySpan<Vector2> polygon, float pixelScale, List<Vector2> into)
    {
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        // A zero, NaN or infinite side appends nothing, and DrawShape skips outlines of fewer than
        // three points.
        if (!(w > 0) || !(h > 0) || !float.IsFinite(w) || !float.IsFinite(h)) return;
        float hw = w * 0.5f, hh = h * 0.5f;
        switch (kind)
        {
            case ShapeKind.Rectangle:
                into.Add(new(-hw, -hh)); into.Add(new(hw, -hh)); into.Add(new(hw, hh)); into.Add(new(-hw, hh));
                break;
            case ShapeKind.RoundedRectangle:
            {
                float r = Math.Clamp(cornerRadius, 0, MathF.Min(hw, hh));
                if (r <= 0) goto case ShapeKind.Rectangle;
                int seg = ArcSegments(r * pixelScale, 90f);
                // The arcs include both their ends, so the straight sides are simply the gaps
                // between one arc's end and the next one's start.
                Arc(new(hw - r, -hh + r), r, r, -90f, 0f, seg, into);
                Arc(new(hw - r, hh - r), r, r, 0f, 90f, seg, into);
                Arc(new(-hw + r, hh - r), r, r, 90f, 180f, seg, into);
                Arc(new(-hw + r, -hh + r), r, r, 180f, 270f, seg, into);
                break;
            }
            case ShapeKind.Circle:
            {
                // The circle fits the shorter side: a 40 by 20 box gives radius 10.
                float r = MathF.Min(hw, hh);
                Ellipse(r, r, pixelScale, into);
                break;
            }
            case ShapeKind.Ellipse:
                Ellipse(hw, hh, pixelScale, into);
                break;
            case ShapeKind.Capsule:
                // The round ends sit on the longer axis. At 40 by 20 the radius is 10 and the arc
                // centres lie at x = 10 and -10.
                if (w >= h)
                {
                    float r = hh;
                    int seg = ArcSegments(r * pixelScale, 180f);
                    Arc(new(hw - r, 0), r, r, -90f, 90f, seg, into);
                    Arc(new(-hw + r, 0), r, r, 90f, 270f, seg, into);
                }
                else
                {
                    float r = hw;
                    int seg = ArcSegments(r * pixelScale, 180f);
                    Arc(new(0, hh - r), r, r, 0f, 180f, seg, into);
                    Arc(new(0, -hh + r), r, r, 180f, 360f, seg, into);
                }
                break;
            case ShapeKind.Triangle:
                into.Add(new(-hw, -hh)); into.Add(new(hw, -hh)); into.Add(new(0, hh));
                break;
            case ShapeKind.Star:
            {
                int n = Math.Clamp(sides, 3, 64);
                float inner = Math.Clamp(innerRatio, 0.05f, 1f);
                for (int i = 0; i < n * 2; i++)
                {
                    // Starts at the top and steps half a point at a time, so even steps are tips
                    // and odd ones notches; five sides give ten vertices 36 degrees apart.
                    float a = MathF.PI / 2 + i * MathF.PI / n;
                    float k = (i & 1) == 0 ? 1f : inner;
                    into.Add(new(MathF.Cos(a) * hw * k, MathF.Sin(a) * hh * k));
                }
                break;
            }
            case ShapeKind.Heart:
                Heart(hw, hh, pixelScale, into);
                break;
            case ShapeKind.Polygon:
            {
                if (polygon.Length < 3) return;
                int start = into.Count;
                // Uses the signed size, unlike the other kinds, so one negative side mirrors the
                // polygon and flips its winding.
                foreach (var p in polygon) into.Add(new(p.X * size.X, p.Y * size.Y));
                // Measures and reverses just the points added here, leaving earlier list contents
                // alone.
                if (SignedArea(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into)[start..]) < 0)
                    into.Reverse(start, into.Count - start);
                break;
            }
        }
    }

    public static void Arc(Vector2 centre, float rx, float ry, float fromDeg, float toDeg, int segments, List<Vector2> into)
    {
        // Needs at least one segment, since zero would divide by zero; ArcSegments guarantees
        // that.
        float a0 = fromDeg * MathF.PI / 180f, a1 = toDeg * MathF.PI / 180f;
        for (int i = 0; i <= segments; i++)
        {
            float a = a0 + (a1 - a0) * i / segments;
            into.Add(centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
    }

    static void Ellipse(float rx, float ry, float pixelScale, List<Vector2> into)
    {
        // The floor of 12 matters for tiny radii, where ArcSegments returns 4 for a full turn.
        int n = Math.Max(12, ArcSegments(MathF.Max(rx, ry) * pixelScale, 360f));
        for (int i = 0; i < n; i++)
        {
            float a = i * 2f * MathF.PI / n;
            into.Add(new(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
    }

    static void Heart(float hw, float hh, float pixelScale, List<Vector2> into)
    {
        // The classic heart curve spans x ±16 and y −17..+12, scaled into the box. Its point and its dip are
        // cusps where the curve stalls; they are replaced by clean corners so outlines and shadows meet there.
        int n = Math.Max(24, ArcSegments(MathF.Max(hw, hh) * pixelScale, 360f));
        int start = into.Count;
        const float Skip = 0.3f;
        Vector2 P(float t)
        {
            float s = MathF.Sin(t);
            float x = 16f * s * s * s;
            float y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            return new Vector2(x / 16f * hw, (y + 2.5f) / 14.5f * hh);
        }
        // The walk goes from the dip down the right side, which is clockwise, so the area check at
        // the end reverses it.
        into.Add(P(0));
        bool tip = false;
        for (int i = 1; i < n; i++)
        {
            float t = i * 2f * MathF.PI / n;
            if (t < Skip || MathF.Abs(t - MathF.PI) < Skip || t > 2f * MathF.PI - Skip) continue;
            // Adds the exact point once, before the first sample kept past it, so the order along
            // the curve holds.
            if (!tip && t > MathF.PI) { into.Add(P(MathF.PI)); tip = true; }
            into.Add(P(t));
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into)[start..];
        if (SignedArea(span) < 0) into.Reverse(start, into.Count - start);
    }

    /// <summary>Twice the signed area; positive for counter-clockwise with y up.</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> points)
    {
        float a = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var q = points[i + 1 == points.Length ? 0 : i + 1];
            // Sums cross products of neighbouring points without halving: a counter-clockwise unit
            // square gives 2.
            a += p.X * q.Y - q.X * p.Y;
        }
        return a;
    }

    /// <summary>Whether the kind always gives a convex outline, so a fan fills it.</summary>
    public static bool IsConvex(ShapeKind kind) => kind is not (ShapeKind.Star or ShapeKind.Heart or ShapeKind.Polygon);
}
