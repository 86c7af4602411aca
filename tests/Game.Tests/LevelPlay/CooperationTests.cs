using Pimo.Engine.Input;

namespace Pimo.Game.Tests.LevelPlay;

/// <summary>
/// Plays the shipped levels as a player who ignores the other character: each one in turn rolls straight for its
/// own home, jumping whenever it is stopped. From the third level on that must never win; every level needs one
/// character to open or carry the way for the other.
/// </summary>
public sealed class CooperationTests : LevelPlayFixture, IDisposable
{
    const double GIVE_UP_SECONDS = 40;

    public CooperationTests() => LevelHotReload.ContentFolder = ContentFolder;

    void IDisposable.Dispose() => LevelHotReload.ContentFolder = null;

    public static TheoryData<int, string> CooperativeLevels()
    {
        var data = new TheoryData<int, string>();
        var order = ShippedLevelOrder;
        // The first two levels teach the controls; from "keys" on, the characters must help each other.
        int from = Array.IndexOf(order, "keys");
        for (int i = from; i >= 0 && i < order.Length; i++) data.Add(i, order[i]);
        return data;
    }

    /// <summary>Each character in turn rolls for its home's doorway, jumping when it stops; true when the level was won.</summary>
    bool WalkEachHome()
    {
        bool Won() => MainModel.levelResult is { isComplete: true };
        var active = PlayerType.Red;
        for (double t = 0; t < GIVE_UP_SECONDS && !Won(); t += 10)
        {
            var home = Runtime.Scenes.ActiveScene.FindAll<ObjectHome>().FirstOrDefault(h => h.GetPlayerType() == active);
            if (home != null && RollTo(active, home.Transform.Position.X, 8, Won)) TickSeconds(1.5);
            // The switch key, then the other character's turn.
            Devices.Keys.Add(Key.Tab);
            Tick();
            Devices.Keys.Clear();
            active = active == PlayerType.Red ? PlayerType.Blue : PlayerType.Red;
        }
        return Won();
    }

    // If a level could be won by each character minding only itself, it would teach nothing about the other one.
    [Theory]
    [MemberData(nameof(CooperativeLevels))]
    public void Walking_each_character_to_its_own_home_does_not_win(int mapLevel, string name)
    {
        OpenLevel(mapLevel);
        TickUntilReady();
        Assert.False(WalkEachHome(), $"level {mapLevel} \"{name}\" was won by each character walking to its own home");
    }

    // If the walker could not win even an open field, its failures above would prove nothing.
    [Fact]
    public void The_walker_wins_a_level_with_nothing_in_the_way()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pimo-walker-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(Path.Combine(ContentFolder, "prefabs"), "*.json", SearchOption.AllDirectories))
        {
            var to = Path.Combine(folder, Path.GetRelativePath(ContentFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        Directory.CreateDirectory(Path.Combine(folder, "levels"));
        File.WriteAllText(Path.Combine(folder, "levels", "level-keys.json"), FlatLevel("keys").Replace("\"children\": [", """
            "children": [
              { "name": "WallLeft", "tag": "wall", "layer": "Wall", "position": [-20.5, 4], "components": [{ "type": "BoxShape", "size": [1, 20] }] },
              { "name": "WallRight", "tag": "wall", "layer": "Wall", "position": [20.5, 4], "components": [{ "type": "BoxShape", "size": [1, 20] }] },
              { "name": "Step", "tag": "ground", "layer": "Ground", "position": [-3, 0.6], "components": [{ "type": "BoxShape", "size": [1, 1.2] }] },
              { "prefab": "prefabs/player-red.json", "position": [2, 0.55] },
              { "prefab": "prefabs/player-blue.json", "position": [0, 0.55] },
              { "prefab": "prefabs/objects/home-red.json", "name": "HomeRed", "position": [-8, 1.6] },
              { "prefab": "prefabs/objects/home-blue.json", "name": "HomeBlue", "position": [8, 1.6] },
            """, StringComparison.Ordinal));
        LevelHotReload.ContentFolder = folder;
        try
        {
            OpenLevel(Array.IndexOf(ShippedLevelOrder, "keys"));
            TickUntilReady();
            Assert.True(WalkEachHome());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
