/*
 * Gives level tests a headless engine and a text record of what GameController raises. The
 * constructor starts the runtime, installs the recording services and hands two one-object scene
 * bundles to a GameAssetManager, so scene changes have something to load. A test then places
 * stars, calls RecordEvents at the point where its log should begin, drives GameController and
 * compares Events with expected strings. Those strings are built by Add and Text, so a change in
 * their format breaks the comparisons.
 */
using System.Globalization;
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Content;
using Pimo.Engine.Scenes;

namespace Pimo.Game.Tests.Level;

/// <summary>
/// A headless runtime with an asset manager whose home scene ("main") and level scene ("level") are tiny
/// stand-ins, recorded analytics, and a log of every gameplay event in the order it was raised.
/// </summary>
public abstract class LevelFixture : ProfileFixture
{

    protected LevelFixture()
    {
        // The runtime comes before the asset object, which is created as a scene object and needs
        // a scene to live in.
        Runtime = new Runtime();
        Services = RecordingServices.Install();
        ContentTypes.Register(typeof(GameController).Assembly);
        var assets = SceneObject.Create("Assets").AddComponent<GameAssetManager>();
        assets.m_bundleSceneMain = SceneBundle("main");
        assets.m_bundleSceneLevel = SceneBundle("level");
    }

    protected Runtime Runtime { get; }
    protected RecordingServices Services { get; }
    /// <summary>
    /// xUnit builds a new instance for each test case, so the log starts empty every time.
    /// </summary>
    protected List<string> Events { get; } = new();

    protected string ActiveSceneName => Runtime.Scenes.ActiveScene.Name;

    protected void Tick(int frames = 1) => Headless.Tick(Runtime, frames);

    /// <summary>Adds an object tagged "star" with an ObjectStar of that colour to the active scene.</summary>
    protected static SceneObject Star(PlayerType type, Transform? parent = null)
    {
        var star = SceneObject.Create("Star" + type, parent);
        // Tag and component belong together: an object with just one of them does not count
        // towards a colour's stars.
        star.Tag = "star";
        star.AddComponent<ObjectStar>().playerType = type;
        return star;
    }

    /// <summary>Logs every gameplay event, and the heart count of the app hub, as "eventName args".</summary>
    protected void RecordEvents()
    {
        // Handlers log only what is raised after this call, so a test can leave out its setup by
        // calling it late. A second call would log each event twice.
        GameController.loadMapEvent += () => Add("loadMapEvent");
        GameController.levelLoadedEvent += () => Add("levelLoadedEvent");
        GameController.initUIEvent += total => Add("initUIEvent", total);
        GameController.updatePointEvent += (total, own, type) => Add("updatePointEvent", total, own, type);
        GameController.readyEvent += () => Add("readyEvent");
        GameController.updateHealthEvent += fraction => Add("updateHealthEvent", fraction);
        GameController.ballHurtEvent += dead => Add("ballHurtEvent", dead);
        GameController.stopPlayerEvent += isFinish => Add("stopPlayerEvent", isFinish);
        GameController.resumePlayerEvent += () => Add("resumePlayerEvent");
        GameController.loadSavePointEvent += (type, point) => Add("loadSavePointEvent", type, point);
        GameController.reviveEvent += seconds => Add("reviveEvent", seconds);
        GameController.finishEvent += (point, type) => Add("finishEvent", point, type);
        GameController.finishLevelEvent += () => Add("finishLevelEvent");
        GameController.triggerEvent += (key, state) => Add("triggerEvent", key, state);
        GameController.keyPickupEvent += count => Add("keyPickupEvent", count);
        GameController.keyActiveEvent += (key, point) => Add("keyActiveEvent", key, point);
        GameController.updateTreasureKeyEvent += count => Add("updateTreasureKeyEvent", count);
        GameController.activeMagnetEvent += () => Add("activeMagnetEvent");
        GameController.updateTargetYCameraEvent += y => Add("updateTargetYCameraEvent", y);
        GameController.updateCameraTargetEvent += target => Add("updateCameraTargetEvent", target.Name);
        GameController.zoomCameraEvent += (ratio, time) => Add("zoomCameraEvent", ratio, time);
        GameController.shakeCameraEvent += () => Add("shakeCameraEvent");
        GameController.showSkipLevelEvent += shown => Add("showSkipLevelEvent", shown);
        GameController.lockSwapPlayerEvent += locked => Add("lockSwapPlayerEvent", locked);
        GameController.showLevelGuideEvent += text => Add("showLevelGuideEvent", text);
        // Logs the length of the story, not its content, to keep the entry short and comparable.
        GameController.showStoryEvent += story => Add("showStoryEvent", story.Length);
        GameController.finishStoryEvent += () => Add("finishStoryEvent");
        MainController.updateHeartEvent += hearts => Add("updateHeartEvent", hearts);
    }

    /// <summary>
    /// Joins the name and arguments with single spaces, so totals 3 and 2 for Red give
    /// "updatePointEvent 3 2 Red", and an event without arguments gives its bare name. Arguments
    /// must not be null, because Text calls ToString on them.
    /// </summary>
    protected void Add(string name, params object[] args) =>
        Events.Add(string.Join(" ", args.Select(Text).Prepend(name)));

    /// <summary>
    /// Invariant formatting keeps 0.2 from becoming "0,2" on some machines, and the vector arm
    /// gives the compact "(1,2)" that the expected strings use. Other types fall back to their own
    /// ToString, such as "False" for a bool.
    /// </summary>
    static string Text(object value) => value switch
    {
        float f => f.ToString(CultureInfo.InvariantCulture),
        Vector2 v => string.Create(CultureInfo.InvariantCulture, $"({v.X},{v.Y})"),
        _ => value.ToString() ?? "",
    };

    static ContentBundle SceneBundle(string name)
    {
        var path = $"scenes/{name}.json";
        // With two dollar signs, single braces are literal JSON and only the doubled ones insert
        // the name, so "main" yields an object called "main-root".
        var source = new MemoryContentSource().Add(path, $$"""{ "objects": [ { "name": "{{name}}-root" } ] }""");
        var template = new ContentLoader(source).LoadOrThrow(path);
        // Writes the template into bundle form and loads it back, so the asset manager receives a
        // real bundle without a file on disk.
        return ContentBundle.Load(ContentBundle.WriteScenes([template]));
    }
}
