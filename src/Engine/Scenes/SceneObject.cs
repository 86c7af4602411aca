using System.Numerics;

namespace Pimo.Engine.Scenes;

/// <summary>
/// A node of a scene: name, tag, layer, active flag, a transform and components.
/// <c>new SceneObject(name)</c> makes a detached object (a template); it becomes live when added to a
/// live scene or parented under a live object. <see cref="Create"/> makes a live one at once.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> m_components = new();
    bool m_activeSelf = true;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }

    /// <summary>The scene this object lives in; null for a detached template or a destroyed object.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }
    internal bool m_destroyPending;

    /// <summary>An optional id that content references point at.</summary>
    public string? Id { get; set; }

    public ListView<Component> Components => new(m_components);

    /// <summary>
    /// Grows whenever any object anywhere is activated or deactivated, re-parented, added to or removed from a
    /// scene, destroyed, or gains, loses, enables or disables a component: a layout built at one value still
    /// holds the same objects while the value stays.
    /// </summary>
    public static int StructureVersion => s_structureVersion;

    static int s_structureVersion;

    internal static void StructureChanged() => Interlocked.Increment(ref s_structureVersion);

    public bool ActiveSelf => m_activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.m_activeSelf) return false;
            return true;
        }
    }

    public bool IsLive => Scene is { IsLoaded: true } && !IsDestroyed;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Path from the scene root, such as "Canvas/Main/ButtonPlay".</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = Transform; t != null; t = t.Parent) parts.Add(t.SceneObject.Name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    /// <summary>Makes a live object in the parent's scene, or at the root of the active scene.</summary>
    public static SceneObject Create(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent != null) obj.Transform.SetParent(parent, false);
        else Runtime.Current.Scenes.ActiveScene.Add(obj);
        return obj;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already constructed component (content loading and copies use this).</summary>
    public Component AddComponent(Component component)
    {
        if (component.SceneObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.SceneObject = this;
        m_components.Add(component);
        ComponentsVersion++;
        StructureChanged();
        if (IsLive) Runtime.Current.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentRaw(Component component)
    {
        if (m_components.Remove(component)) ComponentsVersion++;
        StructureChanged();
    }

    /// <summary>Grows whenever a component is attached or removed; lets physics cache which contact calls an object takes.</summary>
    internal int ComponentsVersion { get; private set; }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.SceneObject.m_activeSelf) continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills results (cleared first) with the components of type T here and below; returns their number.</summary>
    public int GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
        return results.Count;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !m_activeSelf) return;
        foreach (var c in m_components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void SetActive(bool active)
    {
        if (m_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        m_activeSelf = active;
        StructureChanged();
        if (IsLive && wasActive != ActiveInHierarchy)
            Runtime.Current.OnActiveInHierarchyChanged(this, !wasActive);
    }

    /// <summary>Finds a descendant by a path of names such as "panel/button-x2-reward/hand".</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    internal void OnParentChanged(Scene? oldScene)
    {
        var newScene = Transform.Parent != null ? Transform.Parent.SceneObject.Scene : oldScene;
        bool wasLive = oldScene is { IsLoaded: true } && !IsDestroyed;
        if (newScene != oldScene)
        {
            if (newScene is { IsLoaded: true } && !wasLive) Runtime.Current.GoLive(this, newScene);
            else if (newScene == null && wasLive)
                throw new InvalidOperationException($"'{Name}' cannot be moved from a live scene under a detached object.");
            else SetSceneRecursive(newScene);
        }
        // A walk over a kept list: handlers may re-parent again, which starts another walk.
        var pool = t_lists ??= new Stack<List<Component>>();
        var comps = pool.Count > 0 ? pool.Pop() : new List<Component>();
        try
        {
            CollectInChildren(comps, true);
            foreach (var c in comps)
                if (c.m_awoken) c.OnTransformParentChanged();
        }
        finally
        {
            comps.Clear();
            pool.Push(comps);
        }
    }

    [ThreadStatic] static Stack<List<Component>>? t_lists;

    internal void SetSceneRecursive(Scene? scene)
    {
        StructureChanged();
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Deep-copies a template with its components and children and places the copy under parent.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        var copy = ObjectCopier.Copy(template);
        if (parent != null) copy.Transform.SetParent(parent, false);
        else Runtime.CurrentOrNull?.Scenes.ActiveScene.Add(copy);
        return copy;
    }

    public static SceneObject Instantiate(SceneObject template, Vector2 position, Transform? parent = null)
    {
        var copy = ObjectCopier.Copy(template);
        copy.Transform.LocalPosition = position;
        if (parent != null)
        {
            copy.Transform.SetParent(parent, false);
            copy.Transform.Position = position;
        }
        else Runtime.Current.Scenes.ActiveScene.Add(copy);
        return copy;
    }

    /// <summary>Destroys the object and its children at the end of the current phase.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.m_destroyPending) return;
        if (!obj.IsLive || Runtime.CurrentOrNull == null)
        {
            obj.Transform.DetachForDestroy();
            obj.MarkDestroyedRecursive();
            return;
        }
        obj.m_destroyPending = true;
        Runtime.Current.QueueDestroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.m_destroyPending) return;
        if (!component.SceneObject.IsLive || Runtime.CurrentOrNull == null)
        {
            component.SceneObject.RemoveComponentRaw(component);
            component.IsDestroyed = true;
            return;
        }
        component.m_destroyPending = true;
        Runtime.Current.QueueDestroy(component);
    }

    internal void MarkDestroyedRecursive()
    {
        StructureChanged();
        IsDestroyed = true;
        Scene = null;
        foreach (var c in m_components) c.IsDestroyed = true;
        foreach (var child in Transform.Children) child.SceneObject.MarkDestroyedRecursive();
    }

    public override string ToString() => Path;
}
