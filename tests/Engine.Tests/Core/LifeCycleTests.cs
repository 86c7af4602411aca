/*
 * Checks the order in which components receive their life-cycle calls, from waking through frames
 * to destruction, and how instantiating copies a tree. Probe components write each call to one
 * static log, which the tests compare with an expected list. The constructor empties that log and
 * makes a new runtime, and many tests clear it again after their set-up, so that only the calls
 * under test remain.
 */
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Core;

/// <summary>Records every life-cycle call it receives into a shared log.</summary>
public class Probe : Component
{
    /// <summary>
    /// Shared by all probes, so the log shows the order across objects. Tests that use it must
    /// clear it first, or they see calls of earlier ones.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string label = "";
    public Probe? partner;
    public List<int> numbers = new();

    /// <summary>
    /// Without a label the object's name is used, so a probe on an object "o" logs "o.Awake".
    /// </summary>
    string Id => string.IsNullOrEmpty(label) ? Name : label;
    protected internal override void Awake() => Calls.Add($"{Id}.Awake");
    protected internal override void OnEnable() => Calls.Add($"{Id}.OnEnable");
    protected internal override void Start() => Calls.Add($"{Id}.Start");
    protected internal override void FixedUpdate() => Calls.Add($"{Id}.FixedUpdate");
    protected internal override void Update() => Calls.Add($"{Id}.Update");
    protected internal override void LateUpdate() => Calls.Add($"{Id}.LateUpdate");
    protected internal override void OnDisable() => Calls.Add($"{Id}.OnDisable");
    protected internal override void OnDestroy() => Calls.Add($"{Id}.OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Calls.Add($"{Id}.Pause({paused})");
    protected internal override void OnApplicationQuit() => Calls.Add($"{Id}.Quit");
}

/// <summary>
/// Behaves as a Probe in every way; only its place in the execution order differs.
/// </summary>
[ExecutionOrder(-100)]
public class EarlyProbe : Probe;

public class LifeCycleTests : IDisposable
{
    readonly Runtime m_rt;

    public LifeCycleTests()
    {
        StaticReset.ResetAll();
        Probe.Calls.Clear();
        m_rt = new Runtime();
    }

    public void Dispose() => m_rt.Shutdown();


    [Fact]
    public void A_created_tree_wakes_whole_then_starts_before_its_first_step_and_frame()
    {
        // If Awake ran per object as it was attached, a parent could not find its children's components.
        var template = new SceneObject("root");
        // An object made with new is in no scene, so adding the component wakes nothing. The log
        // is not cleared before Instantiate, so a call from the template would show up in the
        // first comparison.
        template.AddComponent<Probe>();
        var child = new SceneObject("child");
        child.AddComponent<Probe>();
        child.Transform.SetParent(template.Transform, false);

        SceneObject.Instantiate(template);
        Assert.Equal(new[] { "root.Awake", "child.Awake", "root.OnEnable", "child.OnEnable" }, Probe.Calls);

        Probe.Calls.Clear();
        // 0.02 s is exactly one physics step, so each FixedUpdate is expected once.
        m_rt.Tick(0.02);
        Assert.Equal(new[]
        {
            "root.Start", "child.Start", "root.FixedUpdate", "child.FixedUpdate",
            "root.Update", "child.Update", "root.LateUpdate", "child.LateUpdate",
        }, Probe.Calls);
    }

    [Fact]
    public void Execution_order_puts_lower_orders_first_in_every_phase()
    {
        var a = SceneObject.Create("late");
        a.AddComponent<Probe>();
        var b = SceneObject.Create("early");
        b.AddComponent<EarlyProbe>();
        // Create puts the object live into the scene, so both probes have already logged Awake and
        // OnEnable by now.
        Probe.Calls.Clear();
        m_rt.Tick(0.02);
        Assert.Equal(new[]
        {
            "early.Start", "late.Start", "early.FixedUpdate", "late.FixedUpdate",
            "early.Update", "late.Update", "early.LateUpdate", "late.LateUpdate",
        }, Probe.Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_phase_and_disables_before_destroying()
    {
        var victim = SceneObject.Create("victim");
        victim.AddComponent<Probe>();
        var killer = SceneObject.Create("killer").AddComponent<Killer>();
        killer.target = victim;
        m_rt.Tick(FRAME);
        Probe.Calls.Clear();

        // This is the second frame, the one Killer waits for. The victim was created first, so it
        // updates before Killer destroys it.
        m_rt.Tick(FRAME);
        // Frames and physics steps differ in length, so whether a step falls into this frame is
        // beside the point and its calls are dropped.
        Probe.Calls.RemoveAll(c => c.EndsWith("FixedUpdate"));
        // The victim still updates in the phase where it was destroyed (it comes first), then goes.
        Assert.Equal(new[] { "victim.Update", "victim.OnDisable", "victim.OnDestroy" }, Probe.Calls);
        Assert.True(victim.IsDestroyed);
        Assert.DoesNotContain(victim, m_rt.Scenes.ActiveScene.Roots);
        Probe.Calls.Clear();
        m_rt.Tick(FRAME);
        Assert.Empty(Probe.Calls);
    }

    sealed class Killer : Component
    {
        public SceneObject? target;
        protected internal override void Update()
        {
            if (Time.FrameCount == 2) SceneObject.Destroy(target);
        }
    }

    [Fact]
    public void Deactivating_disables_the_subtree_and_reactivating_enables_it_without_a_second_awake()
    {
        var parent = SceneObject.Create("parent");
        parent.AddComponent<Probe>();
        var child = SceneObject.Create("child", parent.Transform);
        child.AddComponent<Probe>();
        var sleeper = SceneObject.Create("sleeper", parent.Transform);
        // Switched off before the probe is added, so that its Awake is held back until the object
        // is first active.
        sleeper.SetActive(false);
        sleeper.AddComponent<Probe>();
        m_rt.Tick(FRAME);
        Probe.Calls.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "parent.OnDisable", "child.OnDisable" }, Probe.Calls);
        Probe.Calls.Clear();
        m_rt.Tick(FRAME);
        Assert.Empty(Probe.Calls);

        parent.SetActive(true);
        // Activating the parent left the sleeper alone, since its own flag was still off. It wakes
        // only here, which is why its calls come last.
        sleeper.SetActive(true);
        Assert.Equal(new[] { "parent.OnEnable", "child.OnEnable", "sleeper.Awake", "sleeper.OnEnable" }, Probe.Calls);
    }

    [Fact]
    public void A_disabled_component_starts_only_once_it_is_enabled()
    {
        var obj = SceneObject.Create("o");
        var p = obj.AddComponent<Probe>();
        // Adding the component to a live object has already woken and enabled it, so disabling
        // comes third in the log. The frame that follows brings no Start.
        p.Enabled = false;
        m_rt.Tick(FRAME);
        Assert.Equal(new[] { "o.Awake", "o.OnEnable", "o.OnDisable" }, Probe.Calls);
        Probe.Calls.Clear();
        p.Enabled = true;
        // One frame of 1/60 s plus 0.001 s is about 0.0177 s, still short of a 0.02 s step, so no
        // FixedUpdate is expected between Start and Update.
        m_rt.Tick(0.001);
        Assert.Equal(new[] { "o.OnEnable", "o.Start", "o.Update", "o.LateUpdate" }, Probe.Calls);
    }

    [Fact]
    public void Instantiate_copies_fields_deeply_and_remaps_references_inside_the_copy()
    {
        var template = new SceneObject("t") { Tag = "coin", Layer = 3 };
        template.Transform.LocalPosition = new Vector2(2, 3);
        var a = template.AddComponent<Probe>();
        var childObj = new SceneObject("c");
        childObj.Transform.SetParent(template.Transform, false);
        var b = childObj.AddComponent<Probe>();
        var outside = new SceneObject("outside").AddComponent<Probe>();
        // One reference points inside the template and one out of it: the first must be remapped
        // to the copied child, the second kept.
        a.partner = b;
        b.partner = outside;
        a.numbers.Add(7);

        var copy = SceneObject.Instantiate(template);
        var ca = copy.GetComponent<Probe>()!;
        var cb = copy.Find("c")!.GetComponent<Probe>()!;
        Assert.NotSame(a, ca);
        Assert.Same(cb, ca.partner);
        Assert.Same(outside, cb.partner);
        Assert.Equal(new[] { 7 }, ca.numbers);
        // Changing the copy's list shows whether the template shares it; equal contents alone
        // would not.
        ca.numbers.Add(8);
        Assert.Equal(new[] { 7 }, a.numbers);
        Assert.Equal(("coin", 3, new Vector2(2, 3)), (copy.Tag, copy.Layer, copy.Transform.Position));
        Assert.Null(template.Scene);
    }

    [Fact]
    public void Application_pause_resume_and_quit_reach_awake_components()
    {
        SceneObject.Create("o").AddComponent<Probe>();
        Probe.Calls.Clear();
        m_rt.ApplicationPause(true);
        m_rt.ApplicationPause(false);
        m_rt.ApplicationQuit();
        Assert.Equal(new[] { "o.Pause(True)", "o.Pause(False)", "o.Quit" }, Probe.Calls);
    }

    [Fact]
    public void A_component_added_during_update_starts_next_frame_not_mid_phase()
    {
        var spawner = SceneObject.Create("spawner").AddComponent<Spawner>();
        m_rt.Tick(FRAME);
        // Awake runs at once when the component is added, even in the middle of a phase; Start and
        // Update wait for the next frame.
        Assert.Contains("spawned.Awake", Probe.Calls);
        Assert.DoesNotContain("spawned.Update", Probe.Calls);
        Probe.Calls.Clear();
        m_rt.Tick(FRAME);
        Assert.Equal("spawned.Start", Probe.Calls[0]);
        Assert.Contains("spawned.Update", Probe.Calls);
        _ = spawner;
    }

    sealed class Spawner : Component
    {
        /// <summary>
        /// Keeps the second frame from spawning another probe, whose Awake would add to the log.
        /// </summary>
        bool m_done;
        protected internal override void Update()
        {
            if (m_done) return;
            m_done = true;
            SceneObject.Create("spawned").AddComponent<Probe>();
        }
    }
}
