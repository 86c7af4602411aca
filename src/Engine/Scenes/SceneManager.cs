namespace Pimo.Engine.Scenes;

/// <summary>A background scene load: progress stops at 0.9 until activation is allowed, then the scene replaces the active one.</summary>
public sealed class SceneLoadOperation
{
    internal Scene? m_built;
    internal Exception? m_error;

    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public Exception? Error => m_error;
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Knows how to build each scene by name, holds the active and the persistent scene, and replaces scenes.</summary>
public sealed class SceneManager
{
    readonly Runtime m_runtime;
    readonly Dictionary<string, Func<Scene>> m_builders = new();
    readonly List<SceneLoadOperation> m_loads = new();
    Scene? m_active;
    Scene? m_pendingReplace;

    internal SceneManager(Runtime runtime)
    {
        m_runtime = runtime;
        PersistentScene = new Scene("DontDestroyOnLoad") { IsLoaded = true };
    }

    /// <summary>Holds the objects that survive scene changes.</summary>
    public Scene PersistentScene { get; }

    public bool HasActiveScene => m_active != null;

    /// <summary>The scene new objects go to; an empty "Untitled" scene until one is loaded.</summary>
    public Scene ActiveScene
    {
        get
        {
            if (m_active == null) { m_active = new Scene("Untitled") { IsLoaded = true }; }
            return m_active;
        }
    }

    /// <summary>Raised after a scene became the active one and its objects are awake.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers how to build a scene. The builder returns detached objects; it may run off the main thread.</summary>
    public void Register(string name, Func<Scene> builder) => m_builders[name] = builder;

    public bool IsRegistered(string name) => m_builders.ContainsKey(name);

    /// <summary>Replaces the active scene: at the end of the current phase inside a frame, else at once.</summary>
    public void LoadScene(string name)
    {
        var scene = Build(name);
        if (m_runtime.InPhase) m_pendingReplace = scene;
        else Activate(scene);
    }

    /// <summary>Loads a registered scene in the background; see <see cref="SceneLoadOperation"/>.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!m_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var op = new SceneLoadOperation(name);
        m_loads.Add(op);
        m_runtime.RunInBackground(() => Build(name), scene =>
        {
            op.m_built = scene;
            op.Progress = 0.9f;
        }, error =>
        {
            op.m_error = error;
            op.IsDone = true;
            m_loads.Remove(op);
            Log.Error($"Scene '{name}' could not be built: {error.Message}");
            op.RaiseCompleted();
        });
        return op;
    }

    /// <summary>Moves a root object to the persistent scene so it survives scene changes.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == PersistentScene) return;
        if (root.Scene == null) { PersistentScene.Add(root); return; }
        PersistentScene.Add(root);
    }

    Scene Build(string name)
    {
        if (!m_builders.TryGetValue(name, out var build)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var scene = build();
        if (scene.Name != name) throw new InvalidOperationException($"The builder of scene '{name}' returned a scene named '{scene.Name}'.");
        return scene;
    }

    /// <summary>Called by the runtime at phase ends: carries out a pending replace and ready background loads.</summary>
    internal void ProcessPending()
    {
        if (m_pendingReplace != null)
        {
            var s = m_pendingReplace;
            m_pendingReplace = null;
            Activate(s);
        }
        for (int i = 0; i < m_loads.Count; i++)
        {
            var op = m_loads[i];
            if (op.m_built == null || !op.AllowSceneActivation) continue;
            m_loads.RemoveAt(i--);
            Activate(op.m_built);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    void Activate(Scene scene)
    {
        var old = m_active;
        if (old != null)
        {
            foreach (var root in old.Roots.ToArray()) m_runtime.DestroyNow(root);
            old.IsLoaded = false;
        }
        m_active = scene;
        scene.IsLoaded = true;
        SceneObject.StructureChanged();
        m_runtime.GoLiveScene(scene);
        SceneLoaded?.Invoke(scene);
    }

    internal void Clear()
    {
        m_loads.Clear();
        m_pendingReplace = null;
        m_active = null;
    }
}
