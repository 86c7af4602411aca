using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>Opens the story panel the first time a character rolls in; once per level.</summary>
public sealed class ObjectStory : Component
{
    [LevelData] StoryInfo[] m_sotry = [];

    protected override void OnTriggerEnter(Shape other)
    {
        if (LevelObjects.PlayerOf(other) == null) return;
        GameController.ShowStory(m_sotry);
        Destroy(SceneObject);
    }
}
