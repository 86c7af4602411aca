using System.Numerics;
using Pimo.Engine.Content;
using Pimo.Engine.Input;

namespace Pimo.Game.Tests.LevelPlay;

/// <summary>Where a revive puts a character back: on ground that holds it, not on the lip it rolled off.</summary>
public sealed class SavePointTests : LevelPlayFixture
{
    const string LEDGE = """
        {
          "name": "level-ledge",
          "components": [ { "type": "MapConfig" } ],
          "children": [
            { "name": "High", "tag": "ground", "layer": "Ground", "position": [-10, 1.5], "components": [ { "type": "BoxShape", "size": [20, 3] } ] },
            { "name": "Low", "tag": "ground", "layer": "Ground", "components": [ { "type": "EdgeShape", "points": [[0, 0], [20, 0]] } ] },
            { "name": "Borders", "layer": "Border", "components": [ { "type": "EdgeShape", "points": [[-21, -6], [21, -6], [21, 14], [-21, 14], [-21, -6]] } ] },
            { "prefab": "prefabs/player-red.json", "position": [-4, 3.55] },
            { "prefab": "prefabs/player-blue.json", "position": [-15, 3.55] },
          ]
        }
        """;

    /// <summary>Every map level plays this layout, which may place the real prefabs.</summary>
    void PlayOnly(string json)
    {
        var source = new MemoryContentSource();
        foreach (var file in Directory.GetFiles(Path.Combine(ContentFolder, "prefabs"), "*.json", SearchOption.AllDirectories))
            source.Add(Path.GetRelativePath(ContentFolder, file).Replace('\\', '/'), File.ReadAllBytes(file));
        foreach (var name in ShippedLevelOrder) source.Add($"levels/level-{name}.json", json.Replace("level-ledge", "level-" + name));
        var loader = new ContentLoader(source);
        Assets.m_bundleLevel = ContentBundle.Load(ContentBundle.WriteLevels(
            [.. ShippedLevelOrder.Select(n => loader.LoadOrThrow($"levels/level-{n}.json"))]));
    }

    Vector2 Red => Runtime.Scenes.ActiveScene.FindAll<Player>().Single(p => p.playerType == PlayerType.Red).Transform.Position;

    // If the save point were taken while the ball already hung over the edge, the revive would drop it again, or
    // leave it teetering on the rim of the ledge it fell from.
    [Theory]
    [InlineData(Key.D)]
    [InlineData(Key.A)]
    public void After_rolling_off_a_ledge_the_revive_stands_the_character_on_the_ledge_clear_of_its_edge(Key way)
    {
        string level = way == Key.D ? LEDGE : LEDGE.Replace("[-10, 1.5]", "[10, 1.5]").Replace("[[0, 0], [20, 0]]", "[[-20, 0], [0, 0]]")
            .Replace("[-4, 3.55]", "[4, 3.55]").Replace("[-15, 3.55]", "[15, 3.55]");
        PlayOnly(level);
        OpenLevel(1);
        TickUntilReady();
        float side = way == Key.D ? 1f : -1f;

        Devices.Keys.Add(way);
        for (int i = 0; i < 600 && Red.Y > 2.5f; i++) Tick();
        Devices.Keys.Clear();
        Assert.True(Red.Y <= 2.5f, $"Red never rolled off the ledge: {Red} save {MainModel.savePointRed} {string.Join(",", Collapsed())}");
        var saved = MainModel.savePointRed;
        GameController.Rivive();
        TickSeconds(2);

        Assert.True(MathF.Abs(Red.Y - 3.5f) < 0.1f, $"Red came back at {Red}, not on the ledge (saved {saved})");
        Assert.True(Red.X * side < -0.4f, $"Red came back at x {Red.X}, on the rim of the ledge (saved {saved})");
    }
}
