/*
 * Builds a solid collision shape from an editable array of local corners. Validate turns away
 * outlines that cannot be built, and CreateShapes shifts the corners by the offset and hands them
 * to ShapeBuilder. RememberGeometry keeps a copy of the corners, which GeometryChanged compares
 * with the current ones.
 */
using System.Numerics;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Pimo.Engine.Physics;

/// <summary>A solid outline through <see cref="points"/> (either winding; concave is fine, crossing itself is not).</summary>
public sealed class PolygonShape : Shape
{
    public Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    Vector2[] m_builtPoints = [];

    internal override string? Validate()
    {
        if (points == null || points.Length < 3) return $"it needs at least 3 points, it has {points?.Length ?? 0}";
        foreach (var p in points)
            if (!PhysicsMath.IsFinite(p)) return "a point is not a number";
        if (ShapeBuilder.IsSelfIntersecting(points)) return "its outline crosses itself";
        return null;
    }

    internal override void CreateShapes(in Matrix3x2 m, float density, List<AShape> into)
    {
        // Up to 64 corners (512 bytes) fit on the stack; more use a heap array.
        Span<Vector2> local = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) local[i] = points[i] + offset;
        ShapeBuilder.AddPolygon(local, m, density, into);
    }

    internal override Bounds ComputeBounds(in Matrix3x2 world) => BoundsOfPoints(points, offset, world);

    internal override bool GeometryChanged() => !points.AsSpan().SequenceEqual(m_builtPoints);
    /// <summary>
    /// Cloned because corners can be edited in place, and a shared array would then never differ.
    /// Null is kept as empty, just as AsSpan reads it.
    /// </summary>
    internal override void RememberGeometry() => m_builtPoints = points == null ? [] : (Vector2[])points.Clone();

    internal static Bounds BoundsOfPoints(Vector2[]? points, Vector2 offset, in Matrix3x2 world)
    {
        if (points == null || points.Length == 0) return new Bounds(world.Translation, world.Translation);
        var first = Vector2.Transform(points[0] + offset, world);
        var min = first;
        var max = first;
        for (int i = 1; i < points.Length; i++)
        {
            // Transforming before taking min and max fits the box to a turned outline: a unit
            // square at 45 degrees spans about 1.41.
            var p = Vector2.Transform(points[i] + offset, world);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Bounds(min, max);
    }
}
