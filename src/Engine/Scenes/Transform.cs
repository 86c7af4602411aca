using System.Numerics;

namespace Pimo.Engine.Scenes;

/// <summary>
/// Position, rotation (degrees, counter-clockwise, y up) and scale of a scene object relative to its parent.
/// World values are derived through the parent chain and cached until something above changes.
/// </summary>
public sealed class Transform
{
    Vector2 m_localPosition;
    float m_localRotation;
    Vector2 m_localScale = Vector2.One;
    Transform? m_parent;
    readonly List<Transform> m_children = new();
    Matrix3x2 m_world = Matrix3x2.Identity;
    bool m_worldDirty = true;
    // Set once a body or shape lives on this object: its moves mark the physics out of date for queries.
    internal Pimo.Engine.Physics.PhysicsWorld? m_physics;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    /// <summary>Grows every time this transform's world pose changes; lets physics notice outside moves.</summary>
    public int WorldVersion { get; private set; }

    public Transform? Parent => m_parent;
    public ListView<Transform> Children => new(m_children);
    public int ChildCount => m_children.Count;

    int m_childRoom;

    /// <summary>
    /// Makes room for <paramref name="more"/> children beyond those reserved so far, so that objects moved here
    /// during play (a character boarding, an effect left behind by its pickup) grow nothing.
    /// </summary>
    public void ReserveChildren(int more)
    {
        m_childRoom += Math.Max(0, more);
        m_children.EnsureCapacity(m_children.Count + m_childRoom);
    }
    public Transform GetChild(int index) => m_children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_parent != null) t = t.m_parent;
            return t;
        }
    }

    public Vector2 LocalPosition
    {
        get => m_localPosition;
        set { if (m_localPosition != value) { m_localPosition = value; MarkDirty(); } }
    }

    public float LocalRotation
    {
        get => m_localRotation;
        set { if (m_localRotation != value) { m_localRotation = value; MarkDirty(); } }
    }

    public Vector2 LocalScale
    {
        get => m_localScale;
        set { if (m_localScale != value) { m_localScale = value; MarkDirty(); } }
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(m_localScale) *
        Matrix3x2.CreateRotation(m_localRotation * MathF.PI / 180f) *
        Matrix3x2.CreateTranslation(m_localPosition);

    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (m_worldDirty)
            {
                m_world = m_parent == null ? LocalMatrix : LocalMatrix * m_parent.WorldMatrix;
                m_worldDirty = false;
            }
            return m_world;
        }
    }

    public Vector2 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (m_parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(m_parent.WorldMatrix, out var inv);
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>World rotation in degrees: the sum of the local rotations up the chain.</summary>
    public float Rotation
    {
        get
        {
            float r = m_localRotation;
            for (var p = m_parent; p != null; p = p.m_parent) r += p.m_localRotation;
            return r;
        }
        set => LocalRotation = value - (m_parent?.Rotation ?? 0f);
    }

    /// <summary>World scale: the product of the local scales up the chain.</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = m_localScale;
            for (var p = m_parent; p != null; p = p.m_parent) s *= p.m_localScale;
            return s;
        }
    }

    public Vector2 Right
    {
        get { var m = WorldMatrix; var v = new Vector2(m.M11, m.M12); return v.LengthSquared() > 0 ? Vector2.Normalize(v) : Vector2.UnitX; }
    }

    public Vector2 Up
    {
        get { var m = WorldMatrix; var v = new Vector2(m.M21, m.M22); return v.LengthSquared() > 0 ? Vector2.Normalize(v) : Vector2.UnitY; }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    public void Translate(Vector2 delta) => Position += delta;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => m_parent?.m_children.IndexOf(this) ?? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;

    public Transform? Find(string path) => Find(path.AsSpan());

    internal Transform? Find(ReadOnlySpan<char> path)
    {
        var t = this;
        while (path.Length > 0)
        {
            int slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            path = slash < 0 ? default : path[(slash + 1)..];
            if (part.IsEmpty) continue;
            Transform? next = null;
            foreach (var c in t.m_children)
                if (part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="keepWorldPosition"/> the world position, rotation and scale stay where they were.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == m_parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{parent.SceneObject.Name}'.");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        var oldScene = SceneObject.Scene;
        SceneObject.StructureChanged();
        m_parent?.RemoveChild(this);
        if (m_parent == null) oldScene?.RemoveRoot(SceneObject);
        m_parent = parent;
        if (parent != null) parent.m_children.Add(this);
        else oldScene?.AddRoot(SceneObject);

        if (keepWorldPosition)
        {
            var ps = parent?.LossyScale ?? Vector2.One;
            m_localScale = new Vector2(ps.X != 0 ? worldScale.X / ps.X : worldScale.X, ps.Y != 0 ? worldScale.Y / ps.Y : worldScale.Y);
            m_localRotation = worldRot - (parent?.Rotation ?? 0f);
            MarkDirty();
            Position = worldPos;
        }
        MarkDirty();
        SceneObject.OnParentChanged(oldScene);
    }

    internal void DetachForDestroy()
    {
        if (m_parent != null) { m_parent.RemoveChild(this); m_parent = null; }
        SceneObject.StructureChanged();
    }

    // By reference, as a child is this very transform; the list's own Remove would make the type's equality
    // comparer on its first use, which comes in play (an effect moved beside its pickup).
    void RemoveChild(Transform child)
    {
        for (int i = 0; i < m_children.Count; i++)
        {
            if (!ReferenceEquals(m_children[i], child)) continue;
            m_children.RemoveAt(i);
            return;
        }
    }

    internal void AttachChildRaw(Transform child)
    {
        child.m_parent = this;
        m_children.Add(child);
        SceneObject.StructureChanged();
        child.MarkDirty();
    }

    internal void CopyLocalFrom(Transform other)
    {
        m_localPosition = other.m_localPosition;
        m_localRotation = other.m_localRotation;
        m_localScale = other.m_localScale;
        MarkDirty();
    }

    void MarkDirty()
    {
        m_worldDirty = true;
        WorldVersion++;
        m_physics?.MarkMoved();
        foreach (var c in m_children) c.MarkDirty();
    }
}
