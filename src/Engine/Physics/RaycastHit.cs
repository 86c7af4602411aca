using System.Numerics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Physics;

/// <summary>The first thing a ray or box cast met; <see cref="Hit"/> is false when it met nothing.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Shape shape, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Shape = shape;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    public Shape? Shape { get; }

    /// <summary>Where the cast met the shape's surface (for a box cast, the first point of contact).</summary>
    public Vector2 Point { get; }

    /// <summary>The surface normal of the shape at the point, facing back along the cast.</summary>
    public Vector2 Normal { get; }

    /// <summary>How far the cast travelled before the hit; 0 when it started inside the shape.</summary>
    public float Distance { get; }

    /// <summary>Distance as a share of the cast's length.</summary>
    public float Fraction { get; }

    public bool Hit => Shape != null;
    public SceneObject? SceneObject => Shape?.SceneObject;
    public Transform? Transform => Shape?.Transform;
    public Body? Body => Shape?.Body;

    /// <summary>The tag of the object hit, or "" when nothing was hit.</summary>
    public string Tag => Shape?.SceneObject.Tag ?? "";

    public override string ToString() => Hit ? $"hit {Shape} at {Point} ({Distance:0.###})" : "no hit";
}
