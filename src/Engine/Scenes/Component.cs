using System.Collections;

namespace Pimo.Engine.Scenes;

/// <summary>
/// Base of every behaviour attached to a scene object.
///
/// Life cycle, in order:
///   Awake       once, when the object is live in a scene and active in the hierarchy for the first time
///               (for a copied or loaded tree: after the whole tree exists, so siblings can be found);
///   OnEnable    after Awake and whenever the component becomes enabled on an active object;
///   Start       once, before the component's first physics step or frame while enabled;
///   FixedUpdate each physics step (0.02 s of game time), then the physics step and its contacts;
///   Update      each frame; then timed sequences, then tweens;
///   LateUpdate  each frame after tweens;
///   OnDisable   when disabled, deactivated, or before being destroyed;
///   OnDestroy   once, when a deferred destroy is carried out at the end of the current phase.
/// OnApplicationPause(true/false) and OnApplicationQuit reach every awake component.
/// Components with a lower <see cref="ExecutionOrderAttribute"/> run first within each phase.
/// Timed sequences started on a component stop when its object is deactivated or destroyed.
/// </summary>
public abstract partial class Component
{
    bool m_enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    internal bool m_awoken;
    internal bool m_started;
    internal bool m_onEnableCalled;
    internal bool m_pendingStart;
    internal bool m_destroyPending;
    internal long m_seq;

    public bool IsDestroyed { get; internal set; }

    /// <summary>An enabled component on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_enabled && !IsDestroyed && SceneObject.ActiveInHierarchy && SceneObject.Scene != null;

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            SceneObject.StructureChanged();
            Runtime.CurrentOrNull?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>The runtime this component lives in.</summary>
    protected static Runtime Runtime => Runtime.Current;
    protected static GameTime Time => Runtime.Current.Time;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on every component of a subtree after its object moved to another parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>Called on the copy after <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/> copied its fields.</summary>
    protected internal virtual void OnCopied(Component template) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a timed sequence owned by this component; it runs to its first wait at once.</summary>
    public SequenceHandle StartSequence(IEnumerator routine) => Runtime.Current.Sequences.Start(this, routine);

    public void StopSequence(SequenceHandle? handle) => handle?.Stop();

    public void StopAllSequences() => Runtime.CurrentOrNull?.Sequences.StopAll(this);

    public static void Destroy(SceneObject obj) => SceneObject.Destroy(obj);
    public static void Destroy(Component component) => SceneObject.Destroy(component);

    public override string ToString() => $"{GetType().Name} on {(SceneObject == null ? "(none)" : SceneObject.Path)}";
}
