/*
 * Turns a list of points into line collision geometry, shifting them by the offset before
 * ShapeBuilder applies the matrix. CreateShapes reads the points without a null check, so Validate
 * must pass first. RememberGeometry stores the state that GeometryChanged compares against.
 */
using System.Numerics;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Pimo.Engine.Physics;

/// <summary>An open line through <see cref="points"/>; long ground runs belong in one edge shape, so boxes do not snag on seams.</summary>
public sealed class EdgeShape : Shape
{
    public Vector2[] points = [new(-0.5f, 0), new(0.5f, 0)];

    Vector2[] m_builtPoints = [];

    internal override string? Validate()
    {
        if (points == null || points.Length < 2) return $"it needs at least 2 points, it has {points?.Length ?? 0}";
        foreach (var p in points)
            if (!PhysicsMath.IsFinite(p)) return "a point is not a number";
        return null;
    }

    internal override void CreateShapes(in Matrix3x2 m, float density, List<AShape> into)
    {
        // Up to 64 points (512 bytes) stay on the stack; longer lines allocate.
        Span<Vector2> local = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) local[i] = points[i] + offset;
        ShapeBuilder.AddLine(local, m, into);
    }

    internal override Bounds ComputeBounds(in Matrix3x2 world) => PolygonShape.BoundsOfPoints(points, offset, world);

    /// <summary>
    /// A null array gives an empty span, so it equals an empty copy instead of throwing.
    /// </summary>
    internal override bool GeometryChanged() => !points.AsSpan().SequenceEqual(m_builtPoints);
    /// <summary>
    /// Cloned because points can be edited in place: with a shared reference, moving points[0]
    /// would compare the array with itself and go unnoticed.
    /// </summary>
    internal override void RememberGeometry() => m_builtPoints = points == null ? [] : (Vector2[])points.Clone();
}
