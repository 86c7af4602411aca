using Pimo.Engine;
using Pimo.Engine.Content;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game.Tests.Home;

/// <summary>A wall clock that stands where the test puts it, in UTC unless the test gives it a zone.</summary>
public sealed class ManualWallClock(DateTimeOffset now) : IWallClock
{
    public DateTimeOffset UtcNow { get; set; } = now;
    public TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Utc;
}

/// <summary>
/// The real home scene of content/ in a headless runtime, with the two catalogues loaded, a stand-in level scene
/// that Play opens, and every scene load counted.
/// </summary>
public abstract class HomeFixture : ProfileFixture
{
    const string SKINS = """{ "skins": [ { "id": 1, "red": "red-default", "blue": "blue-default" }, { "id": 5, "red": "red-cat", "blue": "blue-cat" } ] }""";
    const string STORE = """{ "premium_skins": [ { "id": 1, "skin": 5, "coin_ads": 300 } ] }""";

    static readonly Lazy<byte[]> s_homeBundle = new(() => ContentBundle.WriteScenes([RealContent.LoadOrThrow("scenes/main.json")]));

    protected HomeFixture()
    {
        Game = new HeadlessGame();
        RecordingServices.Install();
        ContentTypes.Register(typeof(MainScene).Assembly);
        MainModel.LoadConfig(STORE, SKINS);
        // Follow-ups that the test does not ask for stay out of the way.
        MainModel.levelShowLuckySpin = -100;
        MainModel.levelShowPopupRateUs = -100;

        Assets = SceneObject.Create("Assets").AddComponent<GameAssetManager>();
        Assets.m_bundleSceneMain = ContentBundle.Load(s_homeBundle.Value);
        Assets.m_bundleSceneMain.RegisterScenes(Runtime.Scenes);
        var level = new MemoryContentSource().Add("scenes/level.json", """{ "objects": [ { "name": "GamePlay" } ] }""");
        Assets.m_bundleSceneLevel = ContentBundle.Load(ContentBundle.WriteScenes([new ContentLoader(level).LoadOrThrow("scenes/level.json")]));
        Assets.m_bundleSceneLevel.RegisterScenes(Runtime.Scenes);
        Runtime.Scenes.SceneLoaded += s => Loads.Add(s.Name);
        MainController.openPopupEvent += (type, _) => Popups.Add((type, Runtime.Time.TimeAsDouble - m_openedAt));
        MainController.showDailyRewardEvent += () => DailyRewards++;
    }

    double m_openedAt;

    protected HeadlessGame Game { get; }
    protected Runtime Runtime => Game.Runtime;

    /// <summary>The keys, buttons, pointer and wheel the test holds.</summary>
    protected HeldDevices Devices => Game.Devices;
    protected GameAssetManager Assets { get; }
    protected List<string> Loads { get; } = new();

    /// <summary>Popups asked for, with the seconds since the home screen opened.</summary>
    protected List<(PopupType Type, double At)> Popups { get; } = new();

    protected int DailyRewards { get; private set; }

    protected static ContentLoader RealContent => Repository.ContentLoader();

    protected MainScene Home => Find("Main").GetComponent<MainScene>() ?? throw new InvalidOperationException("no MainScene on Main");

    /// <summary>A completed level: the wallet held <paramref name="oldCoin"/> and the level paid <paramref name="coin"/> coins.</summary>
    protected static void Completed(int mapLevel, int oldCoin, int coin)
    {
        MainModel.SaveMapLevel(mapLevel - 1);
        MainModel.totalCoin = oldCoin + coin * GameConstant.COIN_RATIO;
        MainModel.levelResult = new LevelResult { isComplete = true, isFinish = true, mapLevel = mapLevel, realMapLevel = mapLevel, oldCoin = oldCoin, coin = coin };
    }

    /// <summary>Opens the home scene and runs its first frame.</summary>
    protected void OpenHome()
    {
        Runtime.Scenes.LoadScene("main");
        m_openedAt = Runtime.Time.TimeAsDouble;
        Tick();
    }

    protected void Tick(int frames = 1) => Game.Tick(frames);

    protected void TickSeconds(double seconds) => Game.TickSeconds(seconds);

    protected double SinceOpened => Runtime.Time.TimeAsDouble - m_openedAt;

    protected SceneObject Find(string path) =>
        Runtime.Scenes.ActiveScene.Find(path) ?? throw new InvalidOperationException($"no object at \"{path}\"");

    protected string Text(string path) => Find(path).GetComponent<UiText>()!.text;

    protected bool Shown(string path) => Find(path).ActiveInHierarchy;
}
