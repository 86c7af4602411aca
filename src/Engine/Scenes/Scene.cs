namespace Pimo.Engine.Scenes;

/// <summary>A set of root objects. A scene is live while the scene manager holds it loaded.</summary>
public sealed class Scene
{
    readonly List<SceneObject> m_roots = new();

    public Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public ListView<SceneObject> Roots => new(m_roots);

    /// <summary>Adds a detached object (with its subtree) as a root; in a loaded scene it goes live at once.</summary>
    public void Add(SceneObject obj)
    {
        if (obj.Scene == this && obj.Transform.Parent == null) return;
        if (obj.Transform.Parent != null) throw new InvalidOperationException($"'{obj.Name}' has a parent; only roots are added to a scene.");
        if (obj.Scene != null && obj.Scene != this)
        {
            obj.Scene.RemoveRoot(obj);
            obj.SetSceneRecursive(this);
            m_roots.Add(obj);
            return;
        }
        m_roots.Add(obj);
        SceneObject.StructureChanged();
        if (IsLoaded) Runtime.Current.GoLive(obj, this);
        else obj.SetSceneRecursive(this);
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!m_roots.Contains(obj)) m_roots.Add(obj);
        SceneObject.StructureChanged();
    }

    internal void RemoveRoot(SceneObject obj)
    {
        m_roots.Remove(obj);
        SceneObject.StructureChanged();
    }
    internal int IndexOfRoot(SceneObject obj) => m_roots.IndexOf(obj);

    internal void ReserveRoots(int more)
    {
        int want = m_roots.Count + more;
        if (m_roots.Capacity < want) m_roots.Capacity = want;
    }

    /// <summary>Finds an object by a path whose first part names a root, such as "Canvas/Main/ButtonPlay".</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        foreach (var r in m_roots)
        {
            if (!rootName.SequenceEqual(r.Name) || r.IsDestroyed) continue;
            if (slash < 0) return r;
            var found = r.Transform.Find(path.AsSpan(slash + 1));
            if (found != null) return found.SceneObject;
        }
        return null;
    }

    /// <summary>Every component of type T in the scene, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>Fills results (cleared first) with every component of type T in the scene; returns their number.</summary>
    public int FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var r in m_roots) r.CollectInChildren(results, includeInactive);
        return results.Count;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in m_roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => Name;
}
