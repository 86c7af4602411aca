/*
 * Loads one level from JSON kept in memory and reads four values back through component
 * properties, so the key in the text and the property in code are checked against each other. The
 * static state is reset and a runtime made before the loader builds the tree.
 */
using Pimo.Engine.Animation;
using Pimo.Engine.Content;
using Pimo.Engine.Physics;
using Pimo.Engine.UI;

namespace Pimo.Engine.Tests.Content;

public class LevelDataKeysTests
{
    // If hiding a field behind its property changed its key, every scene and level that sets it would stop loading.
    [Fact]
    public void Fields_behind_their_properties_keep_their_content_keys()
    {
        StaticReset.ResetAll();
        _ = new Runtime();
        var source = new MemoryContentSource().Add("levels/level-keys.json", """
            {
              "name": "Level",
              "components": [
                { "type": "Body", "mass": 3.5 },
                { "type": "UiSlider", "value": 0.4 },
                { "type": "UiToggle", "isOn": false },
              ],
              "children": [ { "name": "Sprite", "components": [ { "type": "SkeletonAnimation", "animationName": "wave" } ] } ],
            }
            """);
        var level = new ContentLoader(source).LoadOrThrow("levels/level-keys.json").BuildObject();

        Assert.Equal(3.5f, level.GetComponent<Body>()!.Mass);
        Assert.Equal(0.4f, level.GetComponent<UiSlider>()!.Value, 3);
        Assert.False(level.GetComponent<UiToggle>()!.IsOn);
        // Here the key animationName and the property StartingAnimation have different names. The
        // component sits on a child, so nested children must load too.
        Assert.Equal("wave", level.Transform.Children[0].SceneObject.GetComponent<SkeletonAnimation>()!.StartingAnimation);
    }
}
