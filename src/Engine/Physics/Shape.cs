using System.Numerics;
using Pimo.Engine.Scenes;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Pimo.Engine.Physics;

/// <summary>
/// A collision shape. It belongs to the <see cref="Physics.Body"/> on its own object or the nearest ancestor
/// (moving the object under another body moves the shape to that body); a shape without any body is static.
/// The transform's scale applies. A trigger reports overlaps without blocking.
/// </summary>
public abstract class Shape : Component
{
    public bool isTrigger;

    /// <summary>Where the shape sits in its object's local space (before the object's scale).</summary>
    public Vector2 offset;
    public float friction = 0.4f;
    public float bounciness;

    /// <summary>Spreads the body's mass over its shapes (and sets it with <see cref="Body.useAutoMass"/>); triggers weigh nothing.</summary>
    public float density = 1f;

    internal PhysicsWorld? m_world;
    internal int m_id;
    internal bool m_removed;
    internal Body? m_owner;
    internal ABody? m_implicitBody;
    internal ABody? m_preparedImplicitBody;
    internal ABody? m_fixtureBody;
    internal Body? m_fixtureOwner;
    internal List<Fixture> m_fixtures = new();
    // Fixtures of a disabled shape (or one not yet enabled), built in the frame of m_keptOwner; enabling it again
    // unchanged puts them back instead of building new ones.
    internal List<Fixture> m_keptFixtures = new();
    internal Body? m_keptOwner;
    internal bool m_prepared;
    internal readonly List<ContactPair> m_pairs = new(8);
    internal int m_handlersVersion = -1;
    internal ContactHandlers m_handlers;
    internal int m_syncedVersion = -1;
    internal bool m_built;
    internal Matrix3x2 m_builtMatrix;
    internal int m_builtLayer;
    internal bool m_builtTrigger;
    internal float m_builtFriction, m_builtBounciness, m_builtDensity;
    internal Vector2 m_builtOffset;

    /// <summary>The body this shape moves with: the one on its object or the nearest ancestor; null for a static shape.</summary>
    public Body? Body => SceneObject.GetComponentInParent<Body>();

    /// <summary>The world box around the shape as its transform stands now.</summary>
    public Bounds WorldBounds => ComputeBounds(Transform.WorldMatrix);

    /// <summary>Whether this shape is in a contact with the other (as of the last physics step).</summary>
    public bool IsTouching(Shape other)
    {
        foreach (var p in m_pairs)
            if (p.A == other || p.B == other) return true;
        return false;
    }

    /// <summary>Fills results with the shapes in contact with this one (as of the last physics step); returns their number.</summary>
    public int GetContacts(List<Shape> results)
    {
        results.Clear();
        foreach (var p in m_pairs) results.Add(p.A == this ? p.B : p.A);
        return results.Count;
    }

    /// <summary>Whether a world point lies inside this shape.</summary>
    public bool OverlapPoint(Vector2 worldPoint) => m_world != null && m_world.ShapeContains(this, worldPoint);

    /// <summary>Whether this shape and the other overlap now (a geometric test, independent of layers and triggers).</summary>
    public bool Overlaps(Shape other) => m_world != null && m_world.ShapesOverlap(this, other);

    protected internal override void Awake()
    {
        m_world = Runtime.Physics;
        m_world.RegisterShape(this);
    }

    protected internal override void OnDestroy() => m_world?.UnregisterShape(this);
    protected internal override void OnTransformParentChanged() => m_world?.MarkHierarchyChanged();
    protected internal override void OnEnable() => m_world?.MarkMoved();
    protected internal override void OnDisable() => m_world?.MarkMoved();

    /// <summary>A reason the parameters cannot make a shape, or null when they can.</summary>
    internal abstract string? Validate();

    /// <summary>Builds the library shapes in the frame of the holding body; m maps local points into it. Degenerate results add nothing.</summary>
    internal abstract void CreateShapes(in Matrix3x2 m, float density, List<AShape> into);

    internal abstract Bounds ComputeBounds(in Matrix3x2 world);

    /// <summary>
    /// Rewrites the library shape of this shape's one fixture as building it in frame m would make it; false when
    /// this kind of shape cannot, or the result would not be one shape of the same kind and size.
    /// </summary>
    internal virtual bool Reshape(in Matrix3x2 m, AShape built) => false;

    internal abstract bool GeometryChanged();

    internal abstract void RememberGeometry();

    internal bool ParametersChanged() =>
        m_builtTrigger != isTrigger || m_builtFriction != friction || m_builtBounciness != bounciness
        || m_builtDensity != density || m_builtOffset != offset || GeometryChanged();

    internal void RememberParameters()
    {
        m_builtTrigger = isTrigger;
        m_builtFriction = friction;
        m_builtBounciness = bounciness;
        m_builtDensity = density;
        m_builtOffset = offset;
        RememberGeometry();
    }

    internal string Describe() => $"{GetType().Name} on '{SceneObject.Path}'";

    internal static Bounds BoundsOf(ReadOnlySpan<Vector2> points, in Matrix3x2 m)
    {
        if (points.Length == 0) return new Bounds(m.Translation, m.Translation);
        var first = Vector2.Transform(points[0], m);
        var min = first;
        var max = first;
        for (int i = 1; i < points.Length; i++)
        {
            var p = Vector2.Transform(points[i], m);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Bounds(min, max);
    }
}
