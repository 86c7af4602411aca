/*
 * Checks that saving content files while a level runs restarts it, and that a broken save leaves
 * the running level alone. The constructor puts a marker-free practice level in the bundle and
 * points the static LevelHotReload.ContentFolder at a unique temporary folder. The test then
 * rewrites the level there, lets a second of frames pass, and compares LevelManager instances and
 * the marker's position.
 */
using System.Numerics;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game.Tests.LevelPlay;

public sealed class LevelHotReloadTests : LevelPlayFixture, IDisposable
{
    readonly string m_content = Path.Combine(Path.GetTempPath(), "pimo-reload-" + Guid.NewGuid().ToString("N"));

    public LevelHotReloadTests()
    {
        Directory.CreateDirectory(Path.Combine(m_content, "levels"));
        UseLevels(("practice", FlatLevel("practice")));
        LevelHotReload.ContentFolder = m_content;
    }

    void IDisposable.Dispose()
    {
        // The folder setting is static, so it is cleared before the directory goes; otherwise it
        // would outlast this test.
        LevelHotReload.ContentFolder = null;
        Directory.Delete(m_content, recursive: true);
    }

    /// <summary>
    /// Splices the marker in as the first child, with the position text unchecked, so "[7]" gives a
    /// position with one coordinate missing.
    /// </summary>
    void WriteLevel(string markerPosition) =>
        File.WriteAllText(Path.Combine(m_content, "levels", "level-practice.json"),
            FlatLevel("practice").Replace("\"children\": [", $"\"children\": [\n    {{ \"name\": \"Marker\", \"position\": {markerPosition} }},", StringComparison.Ordinal));

    /// <summary>
    /// Searches the active scene afresh on each call, depth first, because a restart replaces the
    /// manager and a kept reference would be stale.
    /// </summary>
    LevelManager Manager()
    {
        foreach (var root in Runtime.Scenes.ActiveScene.Roots)
            if (Find(root) is { } m) return m;
        throw new InvalidOperationException("no LevelManager in the level scene");

        static LevelManager? Find(SceneObject o) =>
            o.GetComponent<LevelManager>() ?? o.Transform.Children.Select(c => Find(c.SceneObject)).FirstOrDefault(m => m != null);
    }

    Vector2 Marker() => Manager().Level!.Transform.Children.Single(c => c.SceneObject.Name == "Marker").Position;

    // If saving did not restart the level, a designer would restart the game after every edit; if a broken save
    // replaced the level, one typo would throw the play-test away. Both within a second of the save.
    [Fact]
    public void Saving_the_level_file_restarts_the_level_from_it_and_a_broken_save_keeps_the_old_one()
    {
        WriteLevel("[2, 1]");
        OpenLevel(1);
        TickUntilReady();
        Assert.Equal(new Vector2(2, 1), Marker());

        WriteLevel("[5, 1]");
        var before = Manager();
        TickSeconds(1);
        Assert.NotSame(before, Manager());
        Assert.Equal(new Vector2(5, 1), Marker());

        WriteLevel("[7]");
        var running = Manager();
        TickSeconds(1);
        Assert.Same(running, Manager());
        Assert.Equal(new Vector2(5, 1), Marker());
        Assert.StartsWith("levels/level-practice.json:5: level-practice/Marker: ", LevelHotReload.Error);
        var notice = running.SceneObject.Transform.Children.Single(c => c.SceneObject.Name == "ReloadError");
        Assert.True(notice.SceneObject.ActiveInHierarchy);
        Assert.Contains("level-practice.json:5:", notice.Children[0].Children[0].SceneObject.GetComponent<UiText>()!.text);

        WriteLevel("[1, 1]");
        TickSeconds(1);
        Assert.Equal(new Vector2(1, 1), Marker());
        Assert.Null(LevelHotReload.Error);

        // A level is made of prefabs too: saving one starts the level again as well.
        var beforePrefab = Manager();
        Directory.CreateDirectory(Path.Combine(m_content, "prefabs"));
        // The level refers to no prefab, so this save alone must cause the restart.
        File.WriteAllText(Path.Combine(m_content, "prefabs", "marker.json"), "{ \"name\": \"Marker\" }");
        TickSeconds(1);
        Assert.NotSame(beforePrefab, Manager());
    }
}
