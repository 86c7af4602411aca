/*
 * Checks when SocialManager initialises the SDK and reports an activation, and that a single
 * instance outlives scene changes. The recording services are installed before a component is
 * created, so its start-up calls are captured. Create and ApplicationPause drive the component,
 * and m_sent.Lines holds the resulting events in order.
 */
using Pimo.Engine;
using Pimo.Engine.Scenes;

namespace Pimo.Game.Tests.Services;

public class SocialManagerTests : ProfileFixture
{
    readonly RecordingServices m_sent;
    readonly Runtime m_runtime;

    public SocialManagerTests()
    {
        m_sent = RecordingServices.Install();
        m_runtime = new Runtime();
    }

    SocialManager Create(string name = "Social") => SceneObject.Create(name).AddComponent<SocialManager>();

    // If activation were reported before the SDK is ready, the launch would never be counted.
    [Fact]
    public void Creation_initialises_the_sdk_then_reports_the_activation()
    {
        var social = Create();

        Assert.Same(social, SocialManager.Instance);
        Assert.Equal(1, m_sent.InitializeCalls);
        Assert.Empty(m_sent.Lines);

        // Pausing and resuming while initialisation is pending must neither start it again nor
        // queue another activation: completion below yields exactly one line.
        m_runtime.ApplicationPause(true);
        m_runtime.ApplicationPause(false);
        Assert.Equal(1, m_sent.InitializeCalls);

        m_sent.CompleteInitialization();
        Assert.Equal(["social ActivateApp"], m_sent.Lines);
    }

    [Fact]
    public void Returning_to_the_foreground_reports_each_time()
    {
        m_sent.IsInitialized = true;
        Create();

        m_runtime.ApplicationPause(true);
        m_runtime.ApplicationPause(false);
        m_runtime.ApplicationPause(false);

        // One line comes from creation with a ready SDK and one from each ApplicationPause(false),
        // even the second, which has no pause before it. Pausing itself reports nothing.
        Assert.Equal(["social ActivateApp", "social ActivateApp", "social ActivateApp"], m_sent.Lines);
        Assert.Equal(0, m_sent.InitializeCalls);
    }

    // If the reporter died with the loading scene, later launches from the background would go unreported.
    [Fact]
    public void Survives_scene_changes_and_a_second_copy_leaves_the_instance_alone()
    {
        m_sent.IsInitialized = true;
        m_runtime.Scenes.Register("Home", () => new Scene("Home"));
        var first = Create();

        m_runtime.Scenes.LoadScene("Home");
        m_runtime.Tick(FRAME);
        var second = Create("Social (copy)");

        Assert.False(first.IsDestroyed);
        Assert.Same(first, SocialManager.Instance);
        Assert.Same(m_runtime.Scenes.PersistentScene, first.SceneObject.Scene);
        Assert.Same(m_runtime.Scenes.PersistentScene, second.SceneObject.Scene);
        // The single line belongs to the first copy's creation; the second copy reports no
        // activation of its own.
        Assert.Equal(["social ActivateApp"], m_sent.Lines);

        SceneObject.Destroy(first.SceneObject);
        // The second copy still exists but does not take over: destroying the first leaves
        // Instance null at once, without a tick.
        Assert.Null(SocialManager.Instance);
    }

    [Fact]
    public void TrackingCompleteLevel_logs_the_levels_app_event()
    {
        // No SocialManager has been created here, so the call has to work without an instance and
        // must not add an activation.
        SocialManager.TrackingCompleteLevel(7);

        Assert.Equal(["social COMPLETE_LEVEL_7"], m_sent.Lines);
    }
}
