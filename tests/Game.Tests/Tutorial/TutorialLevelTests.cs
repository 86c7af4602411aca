using Pimo.Engine.Content;
using Pimo.Engine.Input;
using Pimo.Game.Tests.LevelPlay;

namespace Pimo.Game.Tests.Tutorial;

/// <summary>The shipped tutorial level in the real level scene, played by its solution script.</summary>
public class TutorialLevelTests : LevelPlayFixture
{
    public TutorialLevelTests()
    {
        Assets.m_bundleLevel = ContentBundle.Load(ContentBundle.WriteLevels(
            [.. ShippedLevelOrder.Select(n => RealContent.LoadOrThrow($"levels/level-{n}.json"))]));
    }

    // If the layout and the steps drifted apart (a home area the character stops short of, a key out of reach of
    // the one jump), a new player would be stuck on the very first level.
    [Fact]
    public void The_solution_walks_every_step_and_both_characters_finish()
    {
        var script = ScriptParser.ParseFile(Path.Combine(ContentFolder, "solutions", "level-tutorial.script"));
        Runtime.Input.AddSource(new ScriptInputSource(script));
        OpenLevel(0);
        var tutorial = Find("GamePlay/Canvas/Tutorial").GetComponent<Pimo.Game.Tutorial>()!;

        var steps = new List<int>();
        for (int i = 0; i < 60 * 20 && MainModel.levelResult is not { isFinish: true }; i++)
        {
            Tick();
            if (steps.Count == 0 || steps[^1] != tutorial.Step) steps.Add(tutorial.Step);
        }

        Assert.Equal([0, 1, 2, 3, 4, 5], steps);
        Assert.True(MainModel.levelResult is { isFinish: true }, "the tutorial level was not finished");
        Assert.Equal([], MainModel.keys ?? []);
    }
}
