/*
 * Checks how scenes are loaded, replaced and searched by path. Two scenes are registered under a
 * name with a function that builds them, each with one root that carries a Probe, so Probe's
 * static log shows when objects wake and go. Loads asked for between frames take effect at once,
 * those asked for inside a frame wait for the end of the phase, and background loads finish during
 * later ticks.
 */
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Core;

public class SceneManagerTests : IDisposable
{
    readonly Runtime m_rt;

    public SceneManagerTests()
    {
        StaticReset.ResetAll();
        Probe.Calls.Clear();
        m_rt = new Runtime();
        m_rt.Scenes.Register("home", () => Build("home"));
        m_rt.Scenes.Register("level", () => Build("level"));
    }

    public void Dispose() => m_rt.Shutdown();

    /// <summary>
    /// The objects are made with new and stay asleep while the scene is built; they wake when it is
    /// loaded.
    /// </summary>
    static Scene Build(string name)
    {
        var s = new Scene(name);
        var o = new SceneObject(name + "-root");
        o.AddComponent<Probe>();
        s.Add(o);
        return s;
    }

    [Fact]
    public void Replacing_a_scene_destroys_its_objects_but_not_the_persistent_ones()
    {
        m_rt.Scenes.LoadScene("home");
        var service = SceneObject.Create("service");
        service.AddComponent<Probe>();
        m_rt.Scenes.DontDestroyOnLoad(service);
        m_rt.Tick(FRAME);
        Probe.Calls.Clear();

        // No frame is running, so the old scene is gone and the new one awake when this call
        // returns.
        m_rt.Scenes.LoadScene("level");
        Assert.Equal(new[] { "home-root.OnDisable", "home-root.OnDestroy", "level-root.Awake", "level-root.OnEnable" }, Probe.Calls);
        Assert.Equal("level", m_rt.Scenes.ActiveScene.Name);
        Assert.False(service.IsDestroyed);
        Assert.Same(service, m_rt.Scenes.PersistentScene.Find("service"));
    }

    [Fact]
    public void A_scene_load_requested_inside_a_frame_happens_at_the_end_of_that_phase()
    {
        m_rt.Scenes.LoadScene("home");
        var loader = m_rt.Scenes.ActiveScene.Roots[0].AddComponent<LoadOnUpdate>();
        m_rt.Tick(FRAME);
        Assert.Equal("level", m_rt.Scenes.ActiveScene.Name);
        Assert.True(loader.IsDestroyed);
        Assert.True(loader.ranAfterRequest);
    }

    sealed class LoadOnUpdate : Component
    {
        public bool ranAfterRequest;
        protected internal override void Update()
        {
            Runtime.Scenes.LoadScene("level");
            // Read straight after the request: the component and its object must still be alive
            // for the rest of this Update.
            ranAfterRequest = !IsDestroyed && SceneObject.IsLive;
        }
    }

    [Fact]
    public void Background_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        m_rt.Scenes.LoadScene("home");
        var op = m_rt.Scenes.LoadSceneAsync("level");
        // Set before the first tick, since otherwise the load could activate the scene during the
        // frames below.
        op.AllowSceneActivation = false;
        bool completed = false;
        op.Completed += _ => completed = true;
        Headless.Tick(m_rt, 5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("home", m_rt.Scenes.ActiveScene.Name);

        op.AllowSceneActivation = true;
        // A single frame is enough to activate the scene, report completion and move progress from
        // 0.9 to 1.
        m_rt.Tick(FRAME);
        Assert.True(op.IsDone && completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("level", m_rt.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Scene_paths_find_nested_objects()
    {
        m_rt.Scenes.LoadScene("home");
        var panel = SceneObject.Create("Panel", m_rt.Scenes.ActiveScene.Roots[0].Transform);
        SceneObject.Create("ButtonPlay", panel.Transform);
        Assert.NotNull(m_rt.Scenes.ActiveScene.Find("home-root/Panel/ButtonPlay"));
        Assert.Null(m_rt.Scenes.ActiveScene.Find("home-root/Nope"));
    }
}
