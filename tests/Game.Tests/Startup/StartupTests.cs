using Pimo.Engine;
using Pimo.Engine.Storage;

namespace Pimo.Game.Tests.Startup;

public class StartupTests : StartupFixture
{
    // If the start-up decision read the profile or the remote flag wrongly, a new player would miss the
    // tutorial level, or a returning player would be dropped into it again.
    [Theory]
    [InlineData(true, null, "level")]
    [InlineData(false, null, "main")]
    [InlineData(true, 0, "main")]
    public void Start_up_opens_the_first_level_for_a_new_player_when_asked_and_home_otherwise(bool forcePlayBegin, int? mapLevel, string expected)
    {
        SetRemoteConfig($$"""{ "FORCE_PLAY_BEGIN": {{(forcePlayBegin ? "true" : "false")}} }""");
        if (mapLevel is { } done) Store.SetInt(GameConstant.PREF_MAP_LEVEL, done);
        StartGame();

        Assert.True(RunUntil(() => ActiveScene != LoadingSceneBuilder.SCENE_NAME), "start-up never left the loading screen");

        Assert.Equal(expected, ActiveScene);
        Assert.Equal(1, Completions);
        Assert.True(MainModel.configLoaded);
        Assert.Equal("red-cat", MainModel.skinConfig!.GetSkin(5).red);
        // The services outlive the loading screen.
        Assert.False(Assets.IsDestroyed);
        Assert.NotNull(RemoteConfig.Instance);
        Assert.NotNull(SocialManager.Instance);
        Assert.NotNull(SoundManager.s_api);
        Assert.NotNull(AdsManager.Instance);
    }

    // If the bundles were built in the order their decryptions happened to finish, a slow home bundle would
    // be built after the levels, and the second or third decoding could fire the completion early or twice.
    [Fact]
    public void Decodings_finishing_in_the_order_3_1_2_still_build_home_level_levels_and_complete_once()
    {
        var decoder = new HeldDecoder();
        GameAssetManager.Decoder = decoder;
        StartGame();
        Assert.True(RunUntil(() => decoder.Count == 3), $"only {decoder.Count} bundle texts were handed to the decoder");

        var built = new List<string>();
        void Note()
        {
            if (Assets.m_bundleSceneMain != null && !built.Contains("home")) built.Add("home");
            if (Assets.m_bundleSceneLevel != null && !built.Contains("level")) built.Add("level");
            if (Assets.m_bundleLevel != null && !built.Contains("levels")) built.Add("levels");
        }
        foreach (var resource in new[] { GameResources.BUNDLE_LEVELS, GameResources.BUNDLE_SCENE_MAIN })
        {
            decoder.Finish(resource);
            Run(3);
            Note();
        }
        Assert.Empty(built);
        Assert.Equal(2, Assets.m_loadCount);
        decoder.Finish(GameResources.BUNDLE_SCENE_LEVEL);
        Assert.Equal(3, Assets.m_loadCount);
        for (int i = 0; i < 10; i++)
        {
            Run(1);
            Note();
        }

        Assert.Equal(["home", "level", "levels"], built);
        Assert.Equal(1, Completions);
        Assert.True(Assets.IsReady);
        Assert.Null(Assets.m_seceneMain);
        Assert.Null(Assets.m_sceneLevel);
        Assert.Null(Assets.m_levels);
    }

    public static TheoryData<string, string, string> DamagedBundles => new()
    {
        // resource, how it is damaged, sentence
        { GameResources.BUNDLE_LEVELS, "missing", "The game data file bundles/levels is missing. Please reinstall the game." },
        { GameResources.BUNDLE_LEVELS, "not base64", "The game data file bundles/levels is damaged. Please reinstall the game." },
        { GameResources.BUNDLE_SCENE_MAIN, "wrong pass phrase", "The game data file bundles/scene-main is damaged. Please reinstall the game." },
        { GameResources.BUNDLE_SCENE_LEVEL, "broken bundle", "The game data file bundles/scene-level is damaged. Please reinstall the game." },
        { GameResources.BUNDLE_LEVELS, "scenes for levels", "The game data file bundles/levels is damaged. Please reinstall the game." },
        { GameResources.CATALOGUE_SKINS, "broken catalogue", "The game data file catalogues/skins.json is damaged. Please reinstall the game." },
        { GameResources.BUNDLE_SCENE_LEVEL, "a folder", "The game data file bundles/scene-level is damaged. Please reinstall the game." },
    };

    // If a broken install went on, the player would see a frozen bar or a stack trace, and a save at quit
    // would write a half-loaded profile over their progress.
    [Theory]
    [MemberData(nameof(DamagedBundles))]
    public void A_damaged_game_data_file_stops_start_up_with_one_sentence_and_leaves_the_saved_data_alone(string resource, string damage, string sentence)
    {
        var prefs = Path.Combine(Data, FilePreferenceStore.FILE_NAME);
        File.WriteAllText(prefs, "{\n  \"map-level\": 4,\n  \"user-coin\": 1500\n}\n");
        var before = File.ReadAllBytes(prefs);
        PlayerPrefs.Store = new FilePreferenceStore(prefs);
        switch (damage)
        {
            case "missing": File.Delete(GameResources.FullPath(resource)); break;
            case "not base64": WriteText(resource, "this is not an envelope!"); break;
            case "wrong pass phrase": WriteEncrypted(resource, SceneBundle("main", """{ "name": "Home" }"""), "another phrase"); break;
            case "broken bundle": WriteEncrypted(resource, [0x50, 0x4B, 1, 2, 3, 4, 5]); break;
            case "scenes for levels": WriteEncrypted(resource, SceneBundle("main", """{ "name": "Home" }""")); break;
            case "broken catalogue": WriteText(resource, """{ "skins": [ { "id": "one" } ] }"""); break;
            case "a folder":
                File.Delete(GameResources.FullPath(resource));
                Directory.CreateDirectory(GameResources.FullPath(resource));
                break;
            default: throw new ArgumentOutOfRangeException(nameof(damage), damage, "not a case of this test");
        }
        StartGame();

        Run(120);
        Runtime.ApplicationQuit();

        var screen = Runtime.Scenes.ActiveScene.FindFirst<LoadingScene>();
        Assert.Equal(LoadingSceneBuilder.SCENE_NAME, ActiveScene);
        Assert.Equal(sentence, screen?.ProblemMessage);
        Assert.Equal(sentence, screen?.m_problemText?.text);
        Assert.True(screen?.m_problem?.ActiveSelf);
        var why = Assert.Single(Warnings, w => w.StartsWith(resource + ": ", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', why);
        if (damage == "a folder") Assert.EndsWith("is a folder, not a file", why);
        Assert.Equal(before, File.ReadAllBytes(prefs));
        Assert.False(File.Exists(prefs + ".bak"));
    }

    // If a home or level scene opened before start-up kept running, it would show an empty profile and no catalogues.
    [Fact]
    public void A_home_scene_opened_before_start_up_goes_back_to_Loading_and_start_up_then_reaches_home()
    {
        Store.SetInt(GameConstant.PREF_MAP_LEVEL, 2);
        StartGame();
        var early = LoadPlainBundle(SceneBundle("main", """{ "name": "Home", "components": [{ "type": "ProfileCheck" }] }"""));
        early.RegisterScenes(Runtime.Scenes);
        Runtime.Scenes.LoadScene("main");

        Run(1);
        Assert.Equal(LoadingSceneBuilder.SCENE_NAME, ActiveScene);

        Assert.True(RunUntil(() => ActiveScene == "main"));
        Assert.NotNull(Runtime.Scenes.ActiveScene.Find("Home"));
        Assert.Equal(1, Completions);
    }

    // If a level name that the bundle lacks threw, a wrong level order from remote config would crash the level scene.
    [Fact]
    public void GetLevel_hands_out_a_detached_copy_of_a_level_and_null_for_a_missing_name()
    {
        StartGame();
        Assert.True(RunUntil(() => Completions == 1));

        var first = Assets.GetLevel("a");
        var second = Assets.GetLevel("a");

        Assert.NotNull(first);
        Assert.Null(first.Scene);
        Assert.NotSame(first, second);
        Assert.NotNull(first.Find("Block"));
        Assert.Null(Assets.GetLevel("b"));
        Assert.Null(Assets.GetLevel(""));
    }
}
