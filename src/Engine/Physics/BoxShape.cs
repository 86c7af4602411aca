/*
 * Turns size and offset into four local corners that feed building, reshaping and bounds alike, so
 * all three describe the same rectangle. The last remembered size tells whether the geometry has
 * changed since.
 */
using System.Numerics;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Pimo.Engine.Physics;

/// <summary>A rectangle of <see cref="size"/> centred on the offset.</summary>
public sealed class BoxShape : Shape
{
    public Vector2 size = Vector2.One;

    Vector2 m_builtSize;

    /// <summary>
    /// A NaN size fails the comparisons and an infinite one the finite check; null means valid.
    /// </summary>
    internal override string? Validate() =>
        size.X > 0 && size.Y > 0 && PhysicsMath.IsFinite(size) ? null : $"its size {size} must be positive";

    internal override void CreateShapes(in Matrix3x2 m, float density, List<AShape> into)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Corners(corners);
        ShapeBuilder.AddPolygon(corners, m, density, into);
    }

    internal override bool Reshape(in Matrix3x2 m, AShape built)
    {
        if (built is not nkast.Aether.Physics2D.Collision.Shapes.PolygonShape polygon) return false;
        Span<Vector2> corners = stackalloc Vector2[4];
        Corners(corners);
        return ShapeBuilder.ReshapePolygon(corners, m, polygon);
    }

    internal override Bounds ComputeBounds(in Matrix3x2 world)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Corners(corners);
        return BoundsOf(corners, world);
    }

    /// <summary>
    /// Compares size alone, exactly; a changed offset does not show here.
    /// </summary>
    internal override bool GeometryChanged() => m_builtSize != size;
    internal override void RememberGeometry() => m_builtSize = size;

    /// <summary>
    /// Fills counter-clockwise from the lower left: size (2, 1) at offset zero gives (-1, -0.5),
    /// (1, -0.5), (1, 0.5), (-1, 0.5).
    /// </summary>
    void Corners(Span<Vector2> into)
    {
        var h = size * 0.5f;
        into[0] = offset + new Vector2(-h.X, -h.Y);
        into[1] = offset + new Vector2(h.X, -h.Y);
        into[2] = offset + new Vector2(h.X, h.Y);
        into[3] = offset + new Vector2(-h.X, h.Y);
    }
}
