using Pimo.Engine;
using Pimo.Engine.Content;
using Pimo.Engine.Scenes;

namespace Pimo.Game.Tests.LevelPlay;

public class LevelManagerTests : ProfileFixture
{
    static readonly string[] s_levels = ["tutorial", "a", "b", "c", "d"];

    readonly Runtime m_runtime;
    readonly RecordingServices m_services;
    readonly GameAssetManager m_assets;

    public LevelManagerTests()
    {
        // Made here, after the base fixture has cleared the static state.
        m_runtime = new Runtime();
        m_services = RecordingServices.Install();
        ContentTypes.Register(typeof(GameController).Assembly);
        m_assets = SceneObject.Create("Assets").AddComponent<GameAssetManager>();
        var source = new MemoryContentSource()
            .Add("scenes/main.json", """{ "objects": [ { "name": "home" } ] }""")
            .Add("levels/level-remote.json", """{ "name": "remote" }""");
        foreach (var name in s_levels) source.Add($"levels/level-{name}.json", $$"""{ "name": "{{name}}" }""");
        var loader = new ContentLoader(source);
        m_assets.m_bundleSceneMain = ContentBundle.Load(ContentBundle.WriteScenes([loader.LoadOrThrow("scenes/main.json")]));
        m_assets.m_bundleLevel = ContentBundle.Load(ContentBundle.WriteLevels(
            s_levels.Append("remote").Select(n => loader.LoadOrThrow($"levels/level-{n}.json")).ToList()));
    }

    LevelManager Place(bool loadFromCache, int levelStart, string[] order)
    {
        var fields = $$"""
            "m_loadFromCache": {{(loadFromCache ? "true" : "false")}}, "m_levelStart": {{levelStart}},
            "m_levelsSortDefault": [{{string.Join(", ", order.Select(n => $"\"{n}\""))}}]
            """;
        var json = $$"""{ "objects": [ { "name": "Level", "components": [ { "type": "LevelManager", {{fields}} } ] } ] }""";
        var scene = new ContentLoader(new MemoryContentSource().Add("scenes/level.json", json)).LoadOrThrow("scenes/level.json");
        m_runtime.Scenes.Register("level", () => scene.BuildScene("level"));
        m_runtime.Scenes.LoadScene("level");
        return m_runtime.Scenes.ActiveScene.FindFirst<LevelManager>()!;
    }

    // If normal play read the wrong progress, wrapped wrongly or ignored the remote order, players would replay or skip levels.
    [Theory]
    [InlineData(-1, "", "tutorial", 0, 0)]
    [InlineData(2, "", "c", 3, 3)]
    [InlineData(4, "", "tutorial", 5, 0)]
    [InlineData(9, "", "a", 10, 1)]
    [InlineData(13, "", "a", 14, 1)]
    // A remote order shorter than the index falls back to the default order for that index only.
    [InlineData(0, "tutorial,remote", "remote", 1, 1)]
    [InlineData(1, "tutorial,remote", "b", 2, 2)]
    // A remote name with no level behind it (a typo, a blank after the comma) plays the default level there.
    [InlineData(0, "tutorial,nosuch", "a", 1, 1)]
    [InlineData(0, "tutorial, remote", "a", 1, 1)]
    // Stored progress outside -1..10,000,000 is clamped, so Play still opens a level.
    [InlineData(-4, "", "tutorial", 0, 0)]
    [InlineData(int.MaxValue, "", "d", 10_000_001, 4)]
    public void NormalPlay_PlaysTheStoredMapLevel_WrappedAndNamed(int stored, string remote, string level, int mapLevel, int index)
    {
        if (stored != -1) Store.SetInt(GameConstant.PREF_MAP_LEVEL, stored);
        MainModel.mapSortOrder = remote.Length > 0 ? remote.Split(',') : [];
        var manager = Place(true, 99, s_levels);

        GameController.Init();

        Assert.Equal(level, manager.Level?.Name);
        Assert.Same(manager.Transform, manager.Level!.Transform.Parent);
        Assert.Equal((mapLevel, mapLevel, index), (manager.LevelStart, MainModel.mapLevel, MainModel.levelResult!.realMapLevel));
        Assert.Contains($"analytics LEVEL_START level={mapLevel}", m_services.Lines);
    }

    // If development mode touched the progress, trying a level on a designer's machine would overwrite their save.
    [Fact]
    public void Development_mode_plays_its_own_level_with_the_default_order_and_stores_nothing()
    {
        Store.SetInt(GameConstant.PREF_MAP_LEVEL, 1);
        MainModel.mapSortOrder = ["remote", "remote", "remote"];
        var manager = Place(false, 7, s_levels);

        GameController.Init();
        GameController.FinishLevel();

        Assert.Equal("b", manager.Level?.Name);
        Assert.Equal(7, MainModel.mapLevel);
        Assert.Equal(s_levels, MainModel.mapSortOrder);
        Assert.Equal(1, Store.GetInt(GameConstant.PREF_MAP_LEVEL, -1));
        Assert.Contains("analytics LEVEL_START level=7", m_services.Lines);
    }

    // If the command line's level did not win over the scene data, --play-level would play the player's own level.
    [Fact]
    public void Development_level_of_the_run_overrides_the_scene_data()
    {
        LevelManager.DevelopmentLevel = 3;
        var manager = Place(true, 0, s_levels);

        GameController.Init();

        Assert.False(manager.LoadFromCache);
        Assert.Equal("c", manager.Level?.Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelManager.DevelopmentLevel = -1);
    }

    // A development run stores no progress, so a result read from the profile named the tutorial ("level -1 failed").
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_development_run_reports_the_level_it_played_to_the_home_screen(bool complete)
    {
        LevelManager.DevelopmentLevel = 3;
        Place(true, 0, s_levels);
        GameController.Init();

        if (complete) GameController.CompleteLevel();
        else GameController.FailLevel();

        Assert.Equal(complete, MainModel.levelResult!.isComplete);
        Assert.Equal("Level 3", MainScene.LevelLabel(MainModel.levelResult.mapLevel));
    }

    // If finishing did not store the map level, the next start would replay the level just won.
    [Fact]
    public void Normal_play_finish_stores_the_map_level_so_the_next_start_plays_the_next_one()
    {
        Store.SetInt(GameConstant.PREF_MAP_LEVEL, 6);
        Place(true, 0, s_levels);
        GameController.Init();

        GameController.FinishLevel();

        Assert.Equal(7, Store.GetInt(GameConstant.PREF_MAP_LEVEL, -1));
        Assert.Equal(8, MainModel.GetMapLevel());
    }

    // If a missing level were played anyway, the scene would sit empty with no way out.
    [Fact]
    public void Missing_level_quits_to_the_home_scene_with_no_result()
    {
        var manager = Place(false, 2, ["tutorial", "a", "gone"]);
        var loaded = new List<string>();
        GameController.levelLoadedEvent += () => loaded.Add("levelLoadedEvent");

        GameController.Init();
        m_runtime.Tick(FRAME);
        m_runtime.Tick(FRAME);

        Assert.Null(manager.Level);
        Assert.Empty(loaded);
        Assert.Null(MainModel.levelResult);
        Assert.Equal("main", m_runtime.Scenes.ActiveScene.Name);
        Assert.Contains(Warnings, w => w.Contains("\"level-gone\""));
        Assert.DoesNotContain(m_services.Lines, l => l.StartsWith("analytics LEVEL_START"));
    }
}
