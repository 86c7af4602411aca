/*
 * Keeps two corners that cannot change after construction and derives centre, size, overlap and
 * growth from them; growing returns a new box, and the corners are stored as given, without
 * sorting.
 */
using System.Numerics;

namespace Pimo.Engine.Physics;

/// <summary>An axis-aligned box in world units.</summary>
public readonly struct Bounds(Vector2 min, Vector2 max) : IEquatable<Bounds>
{
    public Vector2 Min { get; } = min;
    public Vector2 Max { get; } = max;

    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
    public Vector2 Extents => (Max - Min) * 0.5f;

    public static Bounds FromCenterSize(Vector2 center, Vector2 size) => new(center - size * 0.5f, center + size * 0.5f);

    public bool Contains(Vector2 point) => point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    /// <summary>
    /// Edges count as inside, so boxes that only touch still intersect: x ranges 0..1 and 1..2 meet
    /// at 1, provided the y ranges meet too.
    /// </summary>
    public bool Intersects(Bounds other) =>
        other.Min.X <= Max.X && other.Max.X >= Min.X && other.Min.Y <= Max.Y && other.Max.Y >= Min.Y;

    /// <summary>
    /// Takes the minimum and maximum per axis, so a point already inside gives an equal box.
    /// </summary>
    public Bounds Encapsulate(Vector2 point) => new(Vector2.Min(Min, point), Vector2.Max(Max, point));

    public Bounds Encapsulate(Bounds other) => new(Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));

    public bool Equals(Bounds other) => Min == other.Min && Max == other.Max;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Min, Max);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override string ToString() => $"[{Min} .. {Max}]";
}
