/*
 * Checks that setting a skin by name, through the UI skeleton component or the world one, dresses
 * the figure in a fresh skin and refreshes its pose at once, while an unknown name leaves both
 * alone and logs a warning. The constructor registers a two-skin skeleton as "test-ball". Make
 * then puts a figure using it into the active scene and returns its skeleton, its animation state
 * and a setSkin delegate, so one test body covers both components.
 */
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Scenes;

namespace Pimo.Game.Tests.Sound;

public sealed class GameExtensionTests : ProfileFixture
{
    public GameExtensionTests()
    {
        // The instance can be dropped because Make reaches it through Runtime.Current.
        _ = new Runtime();
        var crown = new Skin("red-king");
        crown.Look.SetColor("body", Color.red);
        // Only the crown skin sets an accessory, so a value left over after changing to the plain
        // skin would show.
        crown.Look.SetValue("accessory", "crown");
        var plain = new Skin("red-plain");
        plain.Look.SetColor("body", Color.blue);
        SkeletonLibrary.Register(new SkeletonData("test-ball", "ball", Vector2.One,
            [new AnimationData("run", 0.5f, true), new AnimationData("idle", 1f, true)], [plain, crown], "red-plain"));
    }

    static (Skeleton skeleton, AnimationState state, Action<string> setSkin) Make(bool ui)
    {
        var obj = new SceneObject("Figure");
        if (ui)
        {
            var graphic = obj.AddComponent<SkeletonGraphic>();
            graphic.skeletonName = "test-ball";
            Runtime.Current.Scenes.ActiveScene.Add(obj);
            return (graphic.Skeleton, graphic.AnimationState, name => graphic.SetSkin(name));
        }
        var world = obj.AddComponent<SkeletonAnimation>();
        world.skeletonName = "test-ball";
        Runtime.Current.Scenes.ActiveScene.Add(obj);
        return (world.Skeleton, world.AnimationState, name => world.SetSkin(name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_known_skin_is_copied_into_a_fresh_skin_and_shows_at_once(bool ui)
    {
        var (skeleton, state, setSkin) = Make(ui);
        state.SetAnimation("run", true);
        state.Update(0.2f);   // not applied yet: the pose still shows the setup

        setSkin("red-king");
        Assert.Equal("new-skin", skeleton.Skin!.Name);
        Assert.Equal(Color.red, skeleton.Skin.Look.Color("body", Color.clear));
        Assert.Equal("crown", skeleton.Skin.Look.Value("accessory", ""));
        // Nothing but setSkin ran since the update, so a pose at 0.2 proves that it applied the
        // animation state.
        Assert.Equal(("run", 0.2f), (skeleton.Pose.Name, skeleton.Pose.Time));

        // A fresh skin each time: nothing of the crown is left on the plain look, and the data's skins stay as they were.
        setSkin("red-plain");
        Assert.Equal("", skeleton.Skin.Look.Value("accessory", ""));
        Assert.Equal(Color.blue, skeleton.Skin.Look.Color("body", Color.clear));
        Assert.Equal(Color.red, skeleton.Data.FindSkin("red-king")!.Look.Color("body", Color.clear));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unknown_skin_changes_nothing(bool ui)
    {
        var (skeleton, state, setSkin) = Make(ui);
        setSkin("red-king");
        var worn = skeleton.Skin;
        state.SetAnimation("idle", true);
        state.Update(0.3f);
        // Idle at 0.3 is pending but not applied, so a needless refresh by the unknown skin would
        // change this pose.
        var pose = skeleton.Pose;

        setSkin("no-such-skin");
        Assert.Same(worn, skeleton.Skin);
        Assert.Equal(pose, skeleton.Pose);
        Assert.Contains(Warnings, w => w.Contains("\"no-such-skin\""));
    }
}
