using System.Collections.Concurrent;
using System.Reflection;
using Pimo.Engine.Input;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Engine;

/// <summary>A system stepped once per physics step, after the components' FixedUpdate (the physics world).</summary>
public interface IFixedStepSystem
{
    void Step(float dt);
}

/// <summary>A system run once per frame, after the fixed steps and before the components' Update (the UI's pointer input).</summary>
public interface IFrameSystem
{
    void Update();
}

/// <summary>What the runtime does when a component throws.</summary>
public enum ErrorPolicy { Throw, LogAndContinue }

/// <summary>
/// The headless game loop. One <see cref="Tick"/> per rendered frame:
/// main-thread continuations, pending Starts, fixed steps (FixedUpdate, physics, contacts; at most 5),
/// frame systems (UI pointer input), Update, timed sequences, tweens, LateUpdate; deferred destroys and scene
/// replaces at the end of each phase.
/// </summary>
public sealed class Runtime
{
    public const int MaxFixedStepsPerTick = 5;

    static Runtime? s_current;

    readonly ConcurrentQueue<Action> m_mainThread = new();
    readonly List<Task> m_background = new();
    readonly ConcurrentQueue<Action> m_requests = new();
    readonly ConcurrentQueue<Action> m_finished = new();
    readonly Func<int> m_drainRequests;
    readonly List<Component> m_pendingStarts = new();
    Component[] m_startBatch = new Component[64];
    readonly PhaseList m_fixed = new(static t => t.HasFixedUpdate);
    readonly PhaseList m_update = new(static t => t.HasUpdate);
    readonly PhaseList m_late = new(static t => t.HasLateUpdate);
    readonly List<Component> m_all = new();
    // Room for a busy frame's destroys (a burst of effects ending together), so the first one grows nothing.
    const int DESTROYS_AT_ONCE = 64;
    readonly List<object> m_destroyQueue = new(DESTROYS_AT_ONCE);
    readonly Stack<List<object>> m_destroyBatches = new();
    readonly List<IFixedStepSystem> m_fixedSystems = new();
    readonly List<IFrameSystem> m_frameSystems = new();
    readonly int m_mainThreadId;
    double m_accumulator;
    long m_seq;
    int m_phaseDepth;

    public Runtime(int seed = 0, bool deterministic = true)
    {
        m_mainThreadId = Environment.CurrentManagedThreadId;
        m_drainRequests = DrainRequests;
        m_destroyBatches.Push(new List<object>(DESTROYS_AT_ONCE));
        Deterministic = deterministic;
        Random = new GameRandom(seed, GAMEPLAY_STREAM);
        EffectsRandom = new GameRandom(seed, EFFECTS_STREAM);
        Time = new GameTime();
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(this);
        Tweens = new TweenManager(this);
        Input = new InputSystem(Time);
        Physics = new PhysicsWorld(this);
        AddFixedStepSystem(Physics);
        UiInput = new UI.UiInputSystem(this);
        AddFrameSystem(UiInput);
        s_current = this;
    }

    static Runtime()
    {
        StaticReset.Register(static () => s_current = null);
    }

    /// <summary>The runtime of this process; the game reaches time, scenes and randomness through it.</summary>
    public static Runtime Current => s_current ?? throw new InvalidOperationException("No runtime has been created.");
    public static Runtime? CurrentOrNull => s_current;

    public GameTime Time { get; }
    const int GAMEPLAY_STREAM = 0;
    const int EFFECTS_STREAM = 1;

    /// <summary>The gameplay stream: every draw that changes what happens (offers, prizes, choices of rules).</summary>
    public GameRandom Random { get; }

    /// <summary>
    /// The effects stream, from the same seed: particles, shakes and scatter. Apart from the gameplay stream so
    /// that a puff of dust never changes what the game offers next.
    /// </summary>
    public GameRandom EffectsRandom { get; }
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }
    public TweenManager Tweens { get; }

    /// <summary>The 2D physics world, stepped after the components' FixedUpdate.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The UI's pointer input: one dispatch over one layout per frame, whatever canvases exist.</summary>
    public UI.UiInputSystem UiInput { get; }
    public InputSystem Input { get; }

    /// <summary>Headless runs wait for background work at the end of each frame, so runs replay exactly.</summary>
    public bool Deterministic { get; }

    public ErrorPolicy ErrorPolicy { get; set; } = ErrorPolicy.Throw;

    /// <summary>Raised when the application quits, after the components heard it.</summary>
    public event Action? Quitting;

    public bool IsMainThread => Environment.CurrentManagedThreadId == m_mainThreadId;
    internal bool InPhase => m_phaseDepth > 0;

    public int LiveComponentCount => m_all.Count;

    public void AddFixedStepSystem(IFixedStepSystem system) { if (!m_fixedSystems.Contains(system)) m_fixedSystems.Add(system); }
    public void RemoveFixedStepSystem(IFixedStepSystem system) => m_fixedSystems.Remove(system);

    public void AddFrameSystem(IFrameSystem system) { if (!m_frameSystems.Contains(system)) m_frameSystems.Add(system); }
    public void RemoveFrameSystem(IFrameSystem system) => m_frameSystems.Remove(system);

    /// <summary>Runs an action on the main thread at the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => m_mainThread.Enqueue(action);

    /// <summary>
    /// Runs work on a worker thread (see <see cref="BackgroundWork"/>); its result or error comes back on the main
    /// thread. Requests wait in one queue, and each starts two workers that take requests until it is empty, so a
    /// request never waits for one particular worker: on a busy machine the first woken is often not the first to
    /// run, and the late one finds nothing left to do.
    /// </summary>
    public void RunInBackground<T>(Func<T> work, Action<T> onDone, Action<Exception>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(onDone);
        m_requests.Enqueue(() =>
        {
            T result;
            try { result = work(); }
            catch (Exception e)
            {
                Resume(() => { if (onError != null) onError(e); else ReportError(null, "background work", e); });
                return;
            }
            Resume(() => onDone(result));
        });
        for (int i = 0; i < WORKERS_PER_REQUEST; i++)
        {
            var worker = BackgroundWork.Start(m_drainRequests);
            lock (m_background) m_background.Add(worker);
        }
    }

    const int WORKERS_PER_REQUEST = 2;

    // A deterministic run holds finished work until the frame that waits for it ends, so however fast a worker
    // is, its continuation runs at the start of the next frame and never in the frame it was asked in.
    void Resume(Action continuation)
    {
        if (Deterministic) m_finished.Enqueue(continuation);
        else Post(continuation);
    }

    int DrainRequests()
    {
        int done = 0;
        while (m_requests.TryDequeue(out var request))
        {
            request();
            done++;
        }
        return done;
    }

    /// <summary>Advances the game by one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Tick(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = (float)realDelta;
        t.RealTimeAsDouble += realDelta;
        double gameDelta = Math.Min(realDelta, t.MaximumDeltaTime) * t.TimeScale;
        t.FrameDeltaTime = (float)gameDelta;
        t.TimeAsDouble += gameDelta;
        Input.BeginFrame();

        m_phaseDepth++;
        try
        {
            DrainMainThread();
            EndPhase();
            RunStarts();

            m_accumulator += gameDelta;
            double step = t.FixedDeltaTime;
            int steps = 0;
            while (t.TimeScale > 0 && m_accumulator >= step - 1e-9 && steps < MaxFixedStepsPerTick)
            {
                t.InFixedStep = true;
                try
                {
                    m_fixed.Run(this, static c => c.FixedUpdate());
                    EndPhase();
                    for (int i = 0; i < m_fixedSystems.Count; i++) m_fixedSystems[i].Step(t.FixedDeltaTime);
                    EndPhase();
                }
                finally { t.InFixedStep = false; }
                m_accumulator -= step;
                steps++;
                if (steps < MaxFixedStepsPerTick) RunStarts();
            }
            if (steps == MaxFixedStepsPerTick && m_accumulator > step) m_accumulator = step * 0.5;
            t.FixedAlpha = step > 0 ? (float)Math.Clamp(m_accumulator / step, 0, 1) : 0;
            RunStarts();
            for (int i = 0; i < m_frameSystems.Count; i++)
            {
                try { m_frameSystems[i].Update(); }
                catch (Exception e) { ReportError(null, m_frameSystems[i].GetType().Name, e); }
            }
            EndPhase();
            m_update.Run(this, static c => c.Update());
            EndPhase();
            Sequences.Tick();
            EndPhase();
            Tweens.Update(t.FrameDeltaTime, t.UnscaledDeltaTime);
            EndPhase();
            m_late.Run(this, static c => c.LateUpdate());
            EndPhase();
        }
        finally { m_phaseDepth--; }

        if (Deterministic) AwaitBackground();
    }

    /// <summary>Waits for the background work started so far; its continuations run at the start of the next frame.</summary>
    public void AwaitBackground()
    {
        Task[] tasks;
        lock (m_background) { tasks = m_background.ToArray(); m_background.Clear(); }
        // Waiting on the handle, not Task.Wait, so the work is never inlined onto the main thread.
        foreach (var task in tasks) ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        while (m_finished.TryDequeue(out var continuation)) Post(continuation);
    }

    public void ApplicationPause(bool paused)
    {
        foreach (var c in m_all.ToArray())
            if (!c.IsDestroyed) { try { c.OnApplicationPause(paused); } catch (Exception e) { ReportError(c, "OnApplicationPause", e); } }
    }

    public void ApplicationQuit()
    {
        foreach (var c in m_all.ToArray())
            if (!c.IsDestroyed) Guard(c, "OnApplicationQuit", static c => c.OnApplicationQuit());
        Quitting?.Invoke();
    }

    void DrainMainThread()
    {
        // Only what was posted before the frame began: a continuation posted while draining (say, by work that a
        // drained action started) waits for the next frame, so a headless run counts the same frames every time.
        for (int n = m_mainThread.Count; n > 0 && m_mainThread.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { ReportError(null, "a main-thread continuation", e); }
        }
    }

    void RunStarts()
    {
        if (m_pendingStarts.Count == 0) return;
        m_pendingStarts.Sort(static (a, b) =>
        {
            int c = TypeInfo(a).Order.CompareTo(TypeInfo(b).Order);
            return c != 0 ? c : a.m_seq.CompareTo(b.m_seq);
        });
        // Starts may queue more starts: walk a copy, in a buffer kept between frames.
        int n = m_pendingStarts.Count;
        if (m_startBatch.Length < n) m_startBatch = new Component[Math.Max(n, m_startBatch.Length * 2)];
        m_pendingStarts.CopyTo(m_startBatch);
        m_pendingStarts.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = m_startBatch[i];
            m_startBatch[i] = null!;
            c.m_pendingStart = false;
            if (c.IsDestroyed || c.m_started) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.m_started = true;
            Guard(c, "Start", static c => c.Start());
        }
        EndPhase();
    }

    /// <summary>Carries out deferred destroys and scene replaces.</summary>
    void EndPhase()
    {
        while (m_destroyQueue.Count > 0)
        {
            var batch = m_destroyBatches.TryPop(out var kept) ? kept : new List<object>();
            batch.AddRange(m_destroyQueue);
            m_destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) DestroyNow(o);
                else if (item is Component c) DestroyComponentNow(c);
            }
            batch.Clear();
            m_destroyBatches.Push(batch);
        }
        Scenes.ProcessPending();
    }

    internal void QueueDestroy(object item)
    {
        if (m_phaseDepth > 0) m_destroyQueue.Add(item);
        else if (item is SceneObject o) DestroyNow(o);
        else DestroyComponentNow((Component)item);
    }

    // ---- life cycle -------------------------------------------------------------------------

    internal void GoLiveScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) root.SetSceneRecursive(scene);
        scene.ReserveRoots(SPAWNED_ROOTS);
        var comps = RentList();
        foreach (var root in scene.Roots.ToArray()) Collect(root, comps);
        Reserve(comps);
        Awaken(comps);
        ReturnList(comps);
    }

    // Room kept at the root of a loaded scene for the effects and sounds spawned there during play.
    const int SPAWNED_ROOTS = 64;

    internal void GoLive(SceneObject root, Scene scene)
    {
        root.SetSceneRecursive(scene);
        var comps = RentList();
        Collect(root, comps);
        Reserve(comps);
        Awaken(comps);
        ReturnList(comps);
    }

    /// <summary>
    /// Makes room for a tree's components, the inactive ones too: they register when first activated, which
    /// happens during play (a key appearing, a tutorial step), and the lists should not grow then, nor their
    /// types be looked at for the first time.
    /// </summary>
    void Reserve(List<Component> comps)
    {
        int components = comps.Count;
        EnsureRoom(m_all, components);
        m_fixed.Reserve(components);
        m_update.Reserve(components);
        m_late.Reserve(components);
        foreach (var c in comps) LookAtType(c);
    }

    /// <summary>Reads what a component's type overrides now, so the frame it registers in reads nothing.</summary>
    static void LookAtType(Component c)
    {
        TypeInfo(c);
        ContactHandlerCache.Of(c);
    }

    static void EnsureRoom<T>(List<T> list, int more)
    {
        int want = list.Count + more;
        if (list.Capacity < want) list.Capacity = Math.Max(want, list.Capacity * 2);
    }

    static void Collect(SceneObject obj, List<Component> into)
    {
        foreach (var c in obj.Components) into.Add(c);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, into);
    }

    void Awaken(List<Component> comps)
    {
        // Awake for the whole batch first, so every component of the tree exists and is registered.
        foreach (var c in comps)
        {
            if (c.m_awoken || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy || !c.SceneObject.IsLive) continue;
            Register(c);
            c.m_awoken = true;
            Guard(c, "Awake", static c => c.Awake());
        }
        foreach (var c in comps)
            if (c.m_awoken && !c.m_onEnableCalled && c.IsActiveAndEnabled) CallEnable(c);
    }

    void Register(Component c)
    {
        c.m_seq = ++m_seq;
        m_all.Add(c);
        var info = TypeInfo(c);
        m_fixed.Add(c, info);
        m_update.Add(c, info);
        m_late.Add(c, info);
    }

    void Unregister(Component c)
    {
        m_all.Remove(c);
        m_fixed.Remove(c);
        m_update.Remove(c);
        m_late.Remove(c);
    }

    void CallEnable(Component c)
    {
        c.m_onEnableCalled = true;
        Guard(c, "OnEnable", static c => c.OnEnable());
        if (!c.m_started && !c.m_pendingStart && !c.IsDestroyed)
        {
            c.m_pendingStart = true;
            m_pendingStarts.Add(c);
        }
    }

    void CallDisable(Component c)
    {
        c.m_onEnableCalled = false;
        Guard(c, "OnDisable", static c => c.OnDisable());
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy)
        {
            // Added to a hidden object (an effect readied at load): it registers when shown, in play.
            LookAtType(c);
            return;
        }
        Register(c);
        c.m_awoken = true;
        Guard(c, "Awake", static c => c.Awake());
        if (c.IsActiveAndEnabled && !c.m_onEnableCalled) CallEnable(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.SceneObject == null || !c.SceneObject.IsLive || !c.m_awoken || c.IsDestroyed) return;
        if (c.IsActiveAndEnabled && !c.m_onEnableCalled) CallEnable(c);
        else if (!c.IsActiveAndEnabled && c.m_onEnableCalled) CallDisable(c);
    }

    internal void OnActiveInHierarchyChanged(SceneObject obj, bool nowActive)
    {
        var comps = RentList();
        CollectActiveChange(obj, comps);
        if (nowActive) Awaken(comps);
        else
        {
            foreach (var c in comps)
                if (c.m_onEnableCalled) CallDisable(c);
            StopSequencesOf(obj);
        }
        ReturnList(comps);
    }

    // Lists for the life-cycle walks, kept between frames; handlers may start another walk inside one.
    readonly Stack<List<Component>> m_lists = new();

    List<Component> RentList() => m_lists.TryPop(out var list) ? list : new List<Component>();

    void ReturnList(List<Component> list)
    {
        list.Clear();
        m_lists.Push(list);
    }

    static void CollectActiveChange(SceneObject obj, List<Component> into)
    {
        // Children that are inactive themselves do not change state with their parent.
        foreach (var c in obj.Components) into.Add(c);
        foreach (var child in obj.Transform.Children)
            if (child.SceneObject.ActiveSelf) CollectActiveChange(child.SceneObject, into);
    }

    void StopSequencesOf(SceneObject obj)
    {
        Sequences.StopAllOf(obj);
        foreach (var child in obj.Transform.Children) StopSequencesOf(child.SceneObject);
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var comps = RentList();
        Collect(obj, comps);
        foreach (var c in comps)
            if (c.m_onEnableCalled && !c.IsDestroyed) CallDisable(c);
        foreach (var c in comps)
        {
            if (c.IsDestroyed) continue;
            if (c.m_awoken) Guard(c, "OnDestroy", static c => c.OnDestroy());
            Sequences.StopAll(c);
            Unregister(c);
        }
        var scene = obj.Scene;
        if (obj.Transform.Parent == null) scene?.RemoveRoot(obj);
        obj.Transform.DetachForDestroy();
        obj.MarkDestroyedRecursive();
        ReturnList(comps);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.m_onEnableCalled) CallDisable(c);
        if (c.m_awoken) Guard(c, "OnDestroy", static c => c.OnDestroy());
        Sequences.StopAll(c);
        Unregister(c);
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponentRaw(c);
    }

    // ---- errors -----------------------------------------------------------------------------

    // The calls are static lambdas: a method group of the component would make a delegate on every call.
    void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { ReportError(c, what, e); }
    }

    internal void ReportError(Component? c, string what, Exception e)
    {
        if (ErrorPolicy == ErrorPolicy.Throw) throw new ComponentException($"{what} of {c?.ToString() ?? "the game"} failed: {e.Message}", e);
        Log.Error($"{what} of {c?.ToString() ?? "the game"} failed: {e}");
    }

    // ---- phase lists ------------------------------------------------------------------------

    internal sealed class ComponentTypeInfo
    {
        public int Order;
        public bool HasUpdate, HasFixedUpdate, HasLateUpdate;
    }

    static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_typeInfo = new();

    internal static ComponentTypeInfo TypeInfo(Component c) => s_typeInfo.GetOrAdd(c.GetType(), static t =>
    {
        static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Component);
        }
        return new ComponentTypeInfo
        {
            Order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
            HasUpdate = Overrides(t, nameof(Component.Update)),
            HasFixedUpdate = Overrides(t, nameof(Component.FixedUpdate)),
            HasLateUpdate = Overrides(t, nameof(Component.LateUpdate)),
        };
    });

    /// <summary>Components of one phase, kept sorted by execution order and creation; iterated over a snapshot.</summary>
    sealed class PhaseList(Func<ComponentTypeInfo, bool> wants)
    {
        readonly List<Component> m_items = new();
        Component[] m_snapshot = new Component[64];

        public void Add(Component c, ComponentTypeInfo info)
        {
            if (!wants(info)) return;
            int lo = 0, hi = m_items.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                var o = m_items[mid];
                int cmp = TypeInfo(o).Order.CompareTo(info.Order);
                if (cmp < 0 || (cmp == 0 && o.m_seq < c.m_seq)) lo = mid + 1; else hi = mid;
            }
            m_items.Insert(lo, c);
        }

        public void Remove(Component c) => m_items.Remove(c);

        public void Reserve(int more)
        {
            EnsureRoom(m_items, more);
            if (m_snapshot.Length < m_items.Capacity) m_snapshot = new Component[m_items.Capacity];
        }

        public void Run(Runtime rt, Action<Component> call)
        {
            int n = m_items.Count;
            if (m_snapshot.Length < n) m_snapshot = new Component[Math.Max(n, m_snapshot.Length * 2)];
            m_items.CopyTo(m_snapshot);
            for (int i = 0; i < n; i++)
            {
                var c = m_snapshot[i];
                m_snapshot[i] = null!;
                if (c.IsDestroyed || !c.m_started || !c.IsActiveAndEnabled) continue;
                try { call(c); }
                catch (Exception e) { rt.ReportError(c, "a frame call", e); }
            }
        }
    }

    /// <summary>Ends the run: destroys every scene, including the persistent one.</summary>
    public void Shutdown()
    {
        foreach (var root in Scenes.ActiveScene.Roots.ToArray()) DestroyNow(root);
        foreach (var root in Scenes.PersistentScene.Roots.ToArray()) DestroyNow(root);
        Sequences.Clear();
        Tweens.Shutdown();
        Scenes.Clear();
        if (s_current == this) s_current = null;
    }
}

/// <summary>A component's failure, carried out of the runtime when its policy is to throw.</summary>
public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);
