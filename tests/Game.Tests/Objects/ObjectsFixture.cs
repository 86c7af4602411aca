using System.Numerics;
using Pimo.Engine.Content;
using Pimo.Engine.Scenes;
using Pimo.Game.Tests.LevelPlay;

namespace Pimo.Game.Tests.Objects;

/// <summary>
/// Tiny levels of flat ground with Red and Blue and the shipped object prefabs, played in the real level
/// scene; the characters are put where a test wants them rather than steered there.
/// </summary>
public abstract class ObjectsFixture : LevelPlayFixture
{
    protected List<string> Events { get; } = new();

    protected ObjectsFixture()
    {
        GameController.finishEvent += (_, type) => Events.Add("finish " + type);
        GameController.finishLevelEvent += () => Events.Add("finishLevel");
        GameController.triggerEvent += (key, state) => Events.Add($"trigger {key} {state}");
    }

    /// <summary>Opens a level of flat ground at y 0 with the characters at x -12 (Red) and -14 (Blue) and these objects.</summary>
    protected void Play(params string[] objects)
    {
        // Played as map level 1, under the name the level order gives it.
        string name = ShippedLevelOrder[1];
        var level = $$"""
            {
              "name": "level-{{name}}",
              "components": [ { "type": "MapConfig" } ],
              "children": [
                { "name": "Ground", "tag": "ground", "layer": "Ground", "components": [ { "type": "EdgeShape", "points": [[-30, 0], [30, 0]] } ] },
                { "name": "Borders", "layer": "Border", "components": [ { "type": "EdgeShape", "points": [[-31, -6], [31, -6], [31, 14], [-31, 14], [-31, -6]] } ] },
                { "prefab": "prefabs/player-red.json", "position": [-12, 0.5] },
                { "prefab": "prefabs/player-blue.json", "position": [-14, 0.5] },
                {{string.Join(",\n", objects)}}
              ]
            }
            """;
        var own = new MemoryContentSource().Add($"levels/level-{name}.json", level);
        Assets.m_bundleLevel = ContentBundle.Load(ContentBundle.WriteLevels([Repository.ContentLoader(own).LoadOrThrow($"levels/level-{name}.json")]));
        OpenLevel(1);
        TickUntilReady();
        m_level = Character(PlayerType.Red).Transform.Parent;
    }

    Transform? m_level;

    protected static string Place(string prefab, float x, float y, string name, string components = "") =>
        $$"""{ "prefab": "prefabs/objects/{{prefab}}.json", "name": "{{name}}", "position": [{{Decimal(x)}}, {{Decimal(y)}}]{{(components.Length > 0 ? ", \"components\": [" + components + "]" : "")}} }""";

    protected Player Character(PlayerType type) =>
        Runtime.Scenes.ActiveScene.FindAll<Player>().Single(p => p.playerType == type);

    /// <summary>Puts a character on the ground at x, still.</summary>
    protected void Put(PlayerType type, float x, float y = 0.5f)
    {
        var player = Character(type);
        player.Transform.Position = new Vector2(x, y);
        var body = player.GetComponent<Pimo.Engine.Physics.Body>();
        if (body != null) body.Velocity = Vector2.Zero;
    }

    /// <summary>The live object of that name in the level (not the level screen), hidden or not.</summary>
    protected SceneObject? Object(string name)
    {
        var stack = new Stack<Transform>(m_level != null ? [m_level] : Runtime.Scenes.ActiveScene.Roots.Select(r => r.Transform));
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.SceneObject.Name == name && !t.SceneObject.IsDestroyed) return t.SceneObject;
            foreach (var c in t.Children) stack.Push(c);
        }
        return null;
    }

    protected T Get<T>(string name) where T : class =>
        Object(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on \"{name}\"");

    protected string DoorAnimation(string home) =>
        Object(home)!.Find("Door")!.GetComponent<Pimo.Engine.Animation.SkeletonAnimation>()!.AnimationState.Current?.Name ?? "";
}
