using Pimo.Engine.Content;
using Pimo.Engine.Input;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game.Tests.Home;

public class ButtonTargetTests : HomeFixture
{
    // If a button drew only text, then it would draw but never catch the pointer (text does not, by default).
    [Theory]
    [InlineData("scenes/main.json")]
    [InlineData("scenes/level.json")]
    public void Every_button_of_the_scenes_has_something_that_catches_the_pointer(string file)
    {
        var bundle = ContentBundle.Load(ContentBundle.WriteScenes([RealContent.LoadOrThrow(file)]));
        bundle.RegisterScenes(Runtime.Scenes);
        Runtime.Scenes.LoadScene(bundle.SceneNames[0]);

        var deaf = new List<string>();
        foreach (var root in Runtime.Scenes.ActiveScene.Roots)
            foreach (var control in root.GetComponentsInChildren<UiSelectable>(includeInactive: true))
            {
                if (control is UiSlider { interactable: false }) continue;
                bool catches = control.SceneObject.GetComponentsInChildren<UiGraphic>(includeInactive: true)
                    .Any(g => g.raycastTarget && g.SceneObject.GetComponentInParent<UiSelectable>() == control);
                if (!catches) deaf.Add(control.SceneObject.Path);
            }
        Assert.Empty(deaf);
    }

    // If "No, thanks" did not catch the pointer, then a player who does not want the video could never go on.
    [Fact]
    public void No_thanks_on_the_completed_panel_answers_a_real_click()
    {
        ClickTargets.Install(Runtime);
        var script = ScriptParser.Parse("sync home-ready\nat 1.0 click Main/Canvas/Home/Complete/text-nothanks\n", "click.script");
        Runtime.Input.AddSource(new ScriptInputSource(script));
        // Map level 3 schedules no follow-up popup over the panel.
        Completed(mapLevel: 3, oldCoin: 0, coin: 2);
        OpenHome();
        TickSeconds(0.9);
        Assert.True(Shown("Main/Canvas/Home/Complete/text-nothanks"));
        Assert.False(Shown("Main/Canvas/Iris"));

        TickSeconds(0.3);
        Assert.True(Shown("Main/Canvas/Iris"));
    }
}
