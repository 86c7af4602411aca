using System.Globalization;
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Content;
using Pimo.Engine.Input;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game.Tests.LevelPlay;

/// <summary>
/// The real level scene of content/ (camera, level manager, level screen, control layer) in a headless runtime,
/// with levels of the test's own in the level bundle, held devices, recorded analytics, and a log of the five
/// input actions as "left Red", "jump true Red", "release Red", "switch Red".
/// </summary>
public abstract class LevelPlayFixture : ProfileFixture
{
    protected const string CONTROL = "GamePlay/Canvas/Control";

    /// <summary>A level of flat ground and borders, with the given MapConfig fields.</summary>
    protected static string FlatLevel(string name, string mapConfig = "") => $$"""
        {
          "name": "level-{{name}}",
          "components": [ { "type": "MapConfig"{{(mapConfig.Length > 0 ? ", " + mapConfig : "")}} } ],
          "children": [
            { "name": "Ground", "tag": "ground", "layer": "Ground", "components": [ { "type": "EdgeShape", "points": [[-20, 0], [20, 0]] } ] },
            { "name": "Borders", "layer": "Border", "components": [ { "type": "EdgeShape", "points": [[-21, -6], [21, -6], [21, 14], [-21, 14], [-21, -6]] } ] }
          ]
        }
        """;

    protected LevelPlayFixture()
    {
        Game = new HeadlessGame();
        Services = RecordingServices.Install();
        ContentTypes.Register(typeof(GameController).Assembly);
        // Start-up would have loaded the catalogues; these tests do not need them.
        MainModel.configLoaded = true;

        Assets = SceneObject.Create("Assets").AddComponent<GameAssetManager>();
        Assets.m_bundleSceneMain = HomeStandIn();
        Assets.m_bundleSceneLevel = ContentBundle.Load(ContentBundle.WriteScenes([RealContent.LoadOrThrow("scenes/level.json")]));
        Assets.m_bundleSceneLevel.RegisterScenes(Runtime.Scenes);

        InputController.leftAction += t => Actions.Add("left " + t);
        InputController.rightAction += t => Actions.Add("right " + t);
        InputController.jumpAction += (pressed, t) => Actions.Add($"jump {(pressed ? "true" : "false")} {t}");
        InputController.releaseMove += t => Actions.Add("release " + t);
        InputController.switchAction += t => Actions.Add("switch " + t);
    }

    protected HeadlessGame Game { get; }
    protected Runtime Runtime => Game.Runtime;
    protected RecordingServices Services { get; }
    protected HeldDevices Devices => Game.Devices;
    protected GameAssetManager Assets { get; }
    protected List<string> Actions { get; } = new();

    protected static ContentLoader RealContent => Repository.ContentLoader();

    protected static string ContentFolder => Repository.Content;

    /// <summary>Puts these levels (file text by level name, such as "practice") into the level bundle.</summary>
    protected void UseLevels(params (string Name, string Json)[] levels)
    {
        var source = new MemoryContentSource();
        foreach (var (name, json) in levels) source.Add($"levels/level-{name}.json", json);
        // Map levels the test does not name play its first level, so any map level opens.
        var names = levels.Select(l => l.Name).ToList();
        foreach (var name in ShippedLevelOrder.Except(names))
        {
            source.Add($"levels/level-{name}.json", levels[0].Json);
            names.Add(name);
        }
        var loader = new ContentLoader(source);
        Assets.m_bundleLevel = ContentBundle.Load(ContentBundle.WriteLevels(
            names.Select(n => loader.LoadOrThrow($"levels/level-{n}.json")).ToList()));
    }

    /// <summary>Opens the level scene to play <paramref name="mapLevel"/> in development mode and runs its first frame.</summary>
    protected void OpenLevel(int mapLevel)
    {
        LevelManager.DevelopmentLevel = mapLevel;
        Runtime.Scenes.LoadScene("level");
        Tick();
    }

    /// <summary>Runs frames until the opening has ended and the controls are enabled.</summary>
    protected void TickUntilReady()
    {
        for (int i = 0; i < 600 && Runtime.Input.Markers.Count(GamePlayScene.MARKER_LEVEL_READY) == 0; i++) Tick();
        Assert.Equal(1, Runtime.Input.Markers.Count(GamePlayScene.MARKER_LEVEL_READY));
    }

    protected void Tick(int frames = 1, double frame = FRAME) => Game.Tick(frames, frame);

    protected void TickSeconds(double seconds) => Game.TickSeconds(seconds);

    protected InputController Controls => Find(CONTROL).GetComponent<InputController>()!;

    protected SceneObject Find(string path) =>
        Runtime.Scenes.ActiveScene.Find(path) ?? throw new InvalidOperationException($"no object at \"{path}\"");

    /// <summary>Where pointer 0 must be to be on the control named (such as "button_left").</summary>
    protected Vector2 PointerOn(string control)
    {
        var at = ClickTargets.Resolve(Runtime, $"{CONTROL}/{control}", out var error);
        return at ?? throw new InvalidOperationException(error);
    }

    /// <summary>The actions recorded so far without repeats in a row: "right Red x12" becomes "right Red".</summary>
    protected List<string> Collapsed()
    {
        var list = new List<string>();
        foreach (var a in Actions)
            if (list.Count == 0 || list[^1] != a) list.Add(a);
        return list;
    }

    /// <summary>The level names of the level scene's order, as content/scenes/level.json ships them.</summary>
    protected static string[] ShippedLevelOrder => Repository.ShippedLevelOrder;

    static ContentBundle HomeStandIn()
    {
        var source = new MemoryContentSource().Add("scenes/main.json", """{ "objects": [ { "name": "home" } ] }""");
        return ContentBundle.Load(ContentBundle.WriteScenes([new ContentLoader(source).LoadOrThrow("scenes/main.json")]));
    }

    /// <summary>
    /// Steers the active character towards <paramref name="x"/> as a player who only holds the way there would:
    /// it jumps whenever it has stopped short. Returns once within a third of a unit, or false after the time.
    /// </summary>
    protected bool RollTo(PlayerType type, float x, double seconds, Func<bool>? stop = null)
    {
        double stuckSince = 0;
        float lastX = float.NaN;
        try
        {
            for (double t = 0; t < seconds; t += FRAME)
            {
                if (stop?.Invoke() == true) return false;
                var player = Runtime.Scenes.ActiveScene.FindAll<Player>().FirstOrDefault(p => p.playerType == type);
                if (player == null) return false;
                float dx = x - player.Transform.Position.X;
                if (MathF.Abs(dx) <= 0.3f) return true;
                if (MathF.Abs(player.Transform.Position.X - lastX) > 0.02f) stuckSince = t;
                lastX = player.Transform.Position.X;
                Devices.Keys.Clear();
                Devices.Keys.Add(dx > 0 ? Key.Right : Key.Left);
                if (t - stuckSince > 0.25) Devices.Keys.Add(Key.Up);
                Tick();
            }
            return false;
        }
        finally { Devices.Keys.Clear(); }
    }

    protected static string Decimal(float value) => value.ToString(CultureInfo.InvariantCulture);
}
