using Pimo.Engine;
using Pimo.Engine.Content;
using Pimo.Engine.Scenes;

namespace Pimo.Game.Tests.App;

public class GameAssetManagerTests : ProfileFixture
{

    readonly Runtime m_runtime;
    readonly GameAssetManager m_manager;
    readonly List<float> m_progress = new();

    public GameAssetManagerTests()
    {
        m_runtime = new Runtime();
        m_runtime.Scenes.Register("Loading", static () => new Scene("Loading"));
        m_runtime.Scenes.LoadScene("Loading");
        m_manager = SceneObject.Create("GameAssetManager").AddComponent<GameAssetManager>();
        m_manager.m_bundleSceneMain = SceneBundle("home");
        m_manager.m_bundleSceneLevel = SceneBundle("level");
        m_manager.m_bundleLevel = LevelsBundle();
        GameAssetManager.updateEvent += m_progress.Add;
    }

    static ContentBundle SceneBundle(string name)
    {
        var path = $"scenes/{name}.json";
        var source = new MemoryContentSource().Add(path, $$"""{ "objects": [{ "name": "{{name}}-title" }] }""");
        var template = new ContentLoader(source).Load(path).GetOrThrow();
        return ContentBundle.Load(ContentBundle.WriteScenes([template]));
    }

    static ContentBundle LevelsBundle()
    {
        var source = new MemoryContentSource().Add("levels/level-a.json", """{ "name": "ground" }""");
        return ContentBundle.Load(ContentBundle.WriteLevels([new ContentLoader(source).Load("levels/level-a.json").GetOrThrow()]));
    }

    string Active => m_runtime.Scenes.ActiveScene.Name;

    /// <summary>Runs an action inside the next frame's Update, as a button or a hub handler would.</summary>
    sealed class Caller : Component
    {
        public Action? m_action;

        protected internal override void Update()
        {
            var action = m_action;
            m_action = null;
            action?.Invoke();
        }
    }

    void CallInNextFrame(Action action)
    {
        SceneObject.Create("Caller").AddComponent<Caller>().m_action = action;
        m_runtime.Tick(FRAME);
    }

    // If a second manager took over, the bundles built by the first would be lost to every later scene.
    [Fact]
    public void First_instance_owns_api_and_every_instance_survives_scene_changes()
    {
        var second = SceneObject.Create("Another").AddComponent<GameAssetManager>();

        Assert.Same(m_manager, GameAssetManager.api);
        Assert.Same(m_runtime.Scenes.PersistentScene, m_manager.SceneObject.Scene);
        Assert.Same(m_runtime.Scenes.PersistentScene, second.SceneObject.Scene);
    }

    // If the home scene opened in the frame of the request, the caller's own frame would run against a destroyed scene.
    [Fact]
    public void OpenSceneMain_not_async_replaces_the_scene_one_frame_later_without_progress()
    {
        CallInNextFrame(() => m_manager.OpenSceneMain(false));
        Assert.Equal("Loading", Active);

        m_runtime.Tick(FRAME);

        Assert.Equal("home", Active);
        Assert.NotNull(m_runtime.Scenes.ActiveScene.Find("home-title"));
        Assert.Empty(m_progress);
    }

    // If the progress did not run on from 0.8 to 1 before activation, the loading bar would jump back or stall.
    [Fact]
    public void OpenSceneMain_async_reports_progress_from_08_to_1_then_activates()
    {
        CallInNextFrame(() => m_manager.OpenSceneMain(true));
        for (int i = 0; i < 4 && Active != "home"; i++) m_runtime.Tick(FRAME);

        Assert.Equal("home", Active);
        Assert.Equal([0.8f, 1f, 1f], m_progress.Select(p => MathF.Round(p, 5)));
        Assert.Same(m_manager, GameAssetManager.api);
        Assert.False(m_manager.IsDestroyed);
    }

    // If the level opening did not report its last stretch from the loading screen, the bar would stop at 0.8.
    [Fact]
    public void OpenSceneLevel_from_loading_tweens_progress_to_1_and_opens_the_level_scene_a_frame_later()
    {
        CallInNextFrame(() => m_manager.OpenSceneLevel(true));
        Assert.Equal("Loading", Active);
        m_runtime.Tick(FRAME);
        Assert.Equal("level", Active);

        Headless.Tick(m_runtime, 40);

        Assert.InRange(m_progress[0], 0.8f, 0.85f);
        Assert.Equal(1f, m_progress[^1]);
        Assert.Equal(m_progress.Order(), m_progress);
    }

    // If a bundle without a scene threw or blanked the screen, a broken package would crash instead of staying put.
    [Fact]
    public void Bundle_without_a_scene_leaves_the_current_scene_in_place()
    {
        m_manager.m_bundleSceneLevel = LevelsBundle();
        m_manager.m_bundleSceneMain = null;

        m_manager.OpenSceneLevel(false);
        m_manager.OpenSceneMain(true);
        Headless.Tick(m_runtime, 3);

        Assert.Equal("Loading", Active);
        Assert.Empty(m_progress);
    }

    /// <summary>A bundle written by hand around one entry, as a packer of another game version might have written it.</summary>
    static ContentBundle HandWritten(string kind, string entry, string json)
    {
        using var stream = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(stream, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            var list = kind == "scenes" ? $$"""["{{entry}}"]""" : $$"""[{ "name": "level-a", "entry": "{{entry}}" }]""";
            void Put(string name, string text)
            {
                using var w = new StreamWriter(zip.CreateEntry(name).Open());
                w.Write(text);
            }
            Put("manifest.json", $$"""{ "format": 1, "kind": "{{kind}}", "{{kind}}": {{list}} }""");
            Put(entry, json);
        }
        return ContentBundle.Load(stream.ToArray());
    }

    // If content that cannot be read threw out of the level screen, a mismatched install would crash on Play
    // instead of leaving the level (no layout) or staying home (no level scene), with the reason in the log.
    [Fact]
    public void Content_that_cannot_be_built_counts_as_missing_and_leaves_the_scene_in_place()
    {
        const string unknown = """{ "name": "ground", "components": [{ "type": "NoSuchComponent" }] }""";
        m_manager.m_bundleLevel = HandWritten("levels", "levels/level-a.json", unknown);
        m_manager.m_bundleSceneLevel = HandWritten("scenes", "scenes/level.json", $$"""{ "objects": [{{unknown}}] }""");

        Assert.Null(m_manager.GetLevel("a"));
        m_manager.OpenSceneLevel(false);
        Headless.Tick(m_runtime, 3);

        Assert.Equal("Loading", Active);
        Assert.Contains(Warnings, w => w.StartsWith("bundles/levels: level-a cannot be built: ", StringComparison.Ordinal) && w.Contains("NoSuchComponent"));
        Assert.Contains(Warnings, w => w.StartsWith("bundles/scene-level: the scene 'level' cannot be built: ", StringComparison.Ordinal));
    }

    // If skipping did not store the level as done, the player would land on the same level again.
    [Fact]
    public void SkipLevel_counts_the_level_as_done_and_opens_the_level_scene()
    {
        Store.SetInt("map-level", 2);

        CallInNextFrame(MainController.SkipLevel);
        m_runtime.Tick(FRAME);

        Assert.Equal(3, Store.GetInt("map-level"));
        Assert.Equal(4, MainModel.GetMapLevel());
        Assert.Equal("level", Active);
    }
}
