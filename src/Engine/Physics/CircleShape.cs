/*
 * Builds, reshapes and bounds a circle from its radius and offset, and remembers a radius so that
 * a later change can be detected.
 */
using System.Numerics;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Pimo.Engine.Physics;

/// <summary>A circle around the offset; under uneven scale it takes the larger stretch.</summary>
public sealed class CircleShape : Shape
{
    public float radius = 0.5f;

    float m_builtRadius;

    internal override string? Validate() => radius > 0 && float.IsFinite(radius) ? null : $"its radius {radius} must be positive";

    internal override void CreateShapes(in Matrix3x2 m, float density, List<AShape> into) =>
        ShapeBuilder.AddCircle(offset, radius, m, density, into);

    /// <summary>
    /// Returns false for a library shape that is not a circle, without touching it.
    /// </summary>
    internal override bool Reshape(in Matrix3x2 m, AShape built) =>
        built is nkast.Aether.Physics2D.Collision.Shapes.CircleShape circle && ShapeBuilder.ReshapeCircle(offset, radius, m, circle);

    internal override Bounds ComputeBounds(in Matrix3x2 world)
    {
        // The centre goes through the whole matrix, the radius through one scale only: 0.5 under
        // scale (2, 1) becomes 1, giving a 2 by 2 box.
        var c = Vector2.Transform(offset, world);
        float r = radius * PhysicsMath.MaxScale(world);
        return new Bounds(c - new Vector2(r), c + new Vector2(r));
    }

    internal override bool GeometryChanged() => m_builtRadius != radius;
    internal override void RememberGeometry() => m_builtRadius = radius;
}
