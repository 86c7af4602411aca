using System.Numerics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Physics;

/// <summary>
/// One blocking contact as one of its two shapes sees it, taken right after the physics step.
/// It is a value: keep it as long as you like, it does not change.
/// </summary>
public readonly struct Collision
{
    readonly Vector2 m_point0, m_point1;

    internal Collision(Shape shape, Shape other, string tag, Vector2 normal, int pointCount, Vector2 point0, Vector2 point1, Vector2 relativeVelocity)
    {
        Shape = shape;
        Other = other;
        Tag = tag;
        Normal = normal;
        ContactCount = pointCount;
        m_point0 = point0;
        m_point1 = point1;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>This side's own shape.</summary>
    public Shape Shape { get; }

    /// <summary>The shape touched.</summary>
    public Shape Other { get; }

    /// <summary>The object that holds the other shape.</summary>
    public SceneObject SceneObject => Other.SceneObject;

    public Transform Transform => Other.Transform;

    /// <summary>The other object's tag when the contact was taken.</summary>
    public string Tag { get; }

    /// <summary>The other shape's body, or null for a static shape.</summary>
    public Body? Body => Other.Body;

    /// <summary>Points from the other shape towards this one (the other's surface normal); zero when the contact ended.</summary>
    public Vector2 Normal { get; }

    /// <summary>Number of world contact points (0 to 2; 0 for an ended contact).</summary>
    public int ContactCount { get; }

    /// <summary>The other's velocity relative to this one at the contact; for a begin, the velocities before the step.</summary>
    public Vector2 RelativeVelocity { get; }

    /// <summary>World contact point number index (0 or 1).</summary>
    public Vector2 GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"The collision has {ContactCount} contact points.");
        return index == 0 ? m_point0 : m_point1;
    }

    /// <summary>The middle of the contact points, or the other shape's centre when there are none.</summary>
    public Vector2 Point => ContactCount switch
    {
        0 => Other.WorldBounds.Center,
        1 => m_point0,
        _ => (m_point0 + m_point1) * 0.5f,
    };

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => $"{Shape} touching {Other} ({ContactCount} points)";
}
