using System.Reflection;
using Pimo.Engine;
using Pimo.Engine.Content;
using Pimo.Engine.Input;
using Pimo.Engine.Scenes;
using Pimo.Game.Tests.LevelPlay;

namespace Pimo.Game.Tests.Tutorial;

/// <summary>The tutorial overlay of the real level scene, on a flat level standing in for every map level.</summary>
public class TutorialTests : LevelPlayFixture
{
    const string TUTORIAL = "GamePlay/Canvas/Tutorial";

    // Flat ground with both characters, as every map level of these tests.
    const string LEVEL = """
        {
          "name": "level-flat",
          "components": [ { "type": "MapConfig" } ],
          "children": [
            { "name": "Ground", "tag": "ground", "layer": "Ground", "components": [ { "type": "EdgeShape", "points": [[-20, 0], [20, 0]] } ] },
            { "name": "Borders", "layer": "Border", "components": [ { "type": "EdgeShape", "points": [[-21, -6], [21, -6], [21, 14], [-21, 14], [-21, -6]] } ] },
            { "prefab": "prefabs/player-red.json", "position": [0, 0.55] },
            { "prefab": "prefabs/player-blue.json", "position": [-3, 0.55] }
          ]
        }
        """;

    public TutorialTests()
    {
        var own = new MemoryContentSource();
        foreach (var name in ShippedLevelOrder) own.Add($"levels/level-{name}.json", LEVEL);
        var loader = Repository.ContentLoader(own);
        Assets.m_bundleLevel = ContentBundle.Load(ContentBundle.WriteLevels(
            [.. ShippedLevelOrder.Select(n => loader.LoadOrThrow($"levels/level-{n}.json"))]));
    }

    Pimo.Game.Tutorial Overlay => Find(TUTORIAL).GetComponent<Pimo.Game.Tutorial>()!;

    float MaskAlpha => Overlay.Mask!.color.a;

    string[] ShownButtons()
    {
        var t = Overlay;
        return [.. new[] { t.ButtonLeft, t.ButtonRight, t.ButtonJump, t.ButtonSwitch, t.ButtonZoom }
            .Where(b => b!.SceneObject.ActiveSelf).Select(b => b!.Name)];
    }

    void Hold(Key key, int frames = 3)
    {
        Devices.Keys.Add(key);
        Tick(frames);
        Devices.Keys.Remove(key);
        Tick();
    }

    static void RaiseReadyFinish(bool ready, PlayerType type)
    {
        var field = typeof(ObjectHome).GetField(nameof(ObjectHome.readyFinishEvent), BindingFlags.NonPublic | BindingFlags.Static)!;
        ((Action<bool, PlayerType>?)field.GetValue(null))?.Invoke(ready, type);
    }

    /// <summary>Opens the tutorial level and clears the opening's actions.</summary>
    void OpenTutorialLevel()
    {
        OpenLevel(0);
        TickUntilReady();
        Actions.Clear();
    }

    // If another control acted at the first step, a new player could wander off before learning to roll right.
    [Fact]
    public void Step_zero_only_right_moves_Red_and_the_mask_stays_dimmed_until_it_is_pressed()
    {
        OpenTutorialLevel();
        Assert.Equal(0, Overlay.Step);
        Assert.Equal(["button_right"], ShownButtons());
        Assert.Equal(Pimo.Game.Tutorial.TEXT_STEP_0, Instruction);

        Hold(Key.Left);
        Hold(Key.Space);
        Hold(Key.Tab);
        Assert.DoesNotContain(Actions, a => a.StartsWith("left") || a.StartsWith("jump true") || a.StartsWith("switch"));
        Assert.Equal(Pimo.Game.Tutorial.MASK_ALPHA, MaskAlpha);

        Hold(Key.Right);
        Assert.Contains("right Red", Actions);
        Assert.Equal(0f, MaskAlpha);
    }

    // If the steps did not follow the homes and the one jump, the tutorial would hang or skip what it teaches.
    [Fact]
    public void The_whole_path_Red_home_switch_one_jump_Blue_home()
    {
        OpenTutorialLevel();
        ObjectHome.RaiseArea(true, PlayerType.Red);
        Assert.Equal((1, Pimo.Game.Tutorial.TEXT_STEP_1), (Overlay.Step, Instruction));
        Assert.Equal(["button_switch"], ShownButtons());
        Assert.Equal(235f, Overlay.Hand!.Transform.LocalRotation, 0.01f);

        Hold(Key.Tab, 1);
        Assert.Equal(["switch Blue"], Actions.Where(a => a.StartsWith("switch")));
        Assert.Equal((2, PlayerType.Blue), (Overlay.Step, Overlay.PlayerType));
        Assert.False(Overlay.Hand.SceneObject.ActiveSelf);
        TickSeconds(1.1);
        Assert.True(Overlay.Hand.SceneObject.ActiveSelf);
        Assert.Equal(["button_jump"], ShownButtons());

        // Jump held for many steps makes one jump: the step moves on at once and the jump goes out released.
        Actions.Clear();
        Hold(Key.Space, 10);
        Assert.Equal(["jump true Blue"], Actions.Where(a => a.StartsWith("jump true")));
        Assert.Equal("jump false Blue", Actions.Last(a => a.StartsWith("jump")));
        Assert.Equal(3, Overlay.Step);
        TickSeconds(1.1);
        Assert.Equal((4, Pimo.Game.Tutorial.TEXT_STEP_4), (Overlay.Step, Instruction));
        Assert.Equal(["button_left"], ShownButtons());

        Actions.Clear();
        Hold(Key.Left);
        Assert.Contains("left Blue", Actions);
        ObjectHome.RaiseArea(true, PlayerType.Blue);
        Assert.Equal(5, Overlay.Step);
        Assert.Empty(ShownButtons());
        Assert.Equal(0f, MaskAlpha);
        Assert.False(Overlay.Hand.SceneObject.ActiveSelf);
    }

    // If the hint showed on later levels, or before the door, it would get in the way of players who know the game.
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void On_later_levels_the_tutorial_waits_hidden_or_is_gone_from_level_three(int mapLevel, bool kept)
    {
        OpenLevel(mapLevel);
        TickUntilReady();
        var found = Runtime.Scenes.ActiveScene.Find(TUTORIAL);
        Assert.Equal(kept, found != null);
        if (found != null) Assert.False(found.ActiveSelf);
        Assert.True(Find(CONTROL).ActiveSelf);
    }

    // If the hint did not take over at Red's door, or the normal controls did not return after the switch, level 1
    // would leave the player with Red in its door and no way on.
    [Fact]
    public void Map_level_one_at_reds_door_only_the_switch_hint_shows_then_the_controls_return_in_Blue()
    {
        OpenLevel(1);
        TickUntilReady();
        RaiseReadyFinish(true, PlayerType.Red);
        Tick();
        Assert.False(Find(CONTROL).ActiveSelf);
        Assert.True(Find(TUTORIAL).ActiveSelf);
        Assert.Equal(["button_switch"], ShownButtons());
        Assert.Equal(Pimo.Game.Tutorial.TEXT_STEP_1, Instruction);

        Actions.Clear();
        Hold(Key.Tab, 1);
        Assert.Equal(["switch Blue"], Actions.Where(a => a.StartsWith("switch")));
        Assert.Null(Runtime.Scenes.ActiveScene.Find(TUTORIAL));
        Assert.True(Find(CONTROL).ActiveSelf);
        Assert.Equal(PlayerType.Blue, Controls.GetPlayerType());
        Assert.Equal(new Color(0f, 1f, 1f, InputController.TINT_ALPHA), Controls.ButtonLeft!.colors.normalColor);

        // The normal controls now steer Blue.
        Actions.Clear();
        Hold(Key.Right);
        Assert.Contains("right Blue", Actions);
    }

    // If Blue got home first, there is nobody left to switch to: the hint must not show at all.
    [Fact]
    public void Map_level_one_the_other_character_at_its_door_removes_the_tutorial()
    {
        OpenLevel(1);
        TickUntilReady();
        RaiseReadyFinish(true, PlayerType.Blue);
        Tick();
        Assert.Null(Runtime.Scenes.ActiveScene.Find(TUTORIAL));
        Assert.True(Find(CONTROL).ActiveSelf);
    }

    // If a gamepad could not play the tutorial, a player on a pad would be stuck on the first level.
    [Fact]
    public void The_gamepad_plays_the_tutorial_steps()
    {
        OpenTutorialLevel();
        Devices.Buttons.Add(GamepadButton.DPadRight);
        Tick(3);
        Devices.Buttons.Clear();
        Assert.Contains("right Red", Actions);
        ObjectHome.RaiseArea(true, PlayerType.Red);
        Devices.Buttons.Add(GamepadButton.RightShoulder);
        Tick();
        Devices.Buttons.Clear();
        Assert.Equal(2, Overlay.Step);
    }

    /// <summary>The instruction line of the overlay, without the key hint under it.</summary>
    string Instruction => Overlay.Text!.text.Split('\n')[0];

    /// <summary>The key hint line of the overlay.</summary>
    string HintLine => Overlay.Text!.text.Split('\n') is [_, var hint] ? hint : "";

    // If the hint named a key the player had rebound, or the keyboard to someone holding a gamepad, the tutorial
    // would teach a control that does nothing.
    [Fact]
    public void The_instruction_names_the_key_of_the_device_in_use_and_follows_a_remap()
    {
        GameSettings.Current.controls.BindKey(LevelAction.Right, Key.L);
        OpenLevel(0);
        TickUntilReady();
        Assert.Contains("Hold L to roll right", HintLine);
        Devices.Buttons.Add(GamepadButton.A);
        Tick(2);
        Devices.Buttons.Clear();
        Tick(2);
        Assert.Contains("Hold D-pad → to roll right", HintLine);
    }

    // If Blue reached its door first on levels 1 and 2, "Switch to Blue" would ask for the one already steered.
    [Fact]
    public void Map_level_one_with_Blue_at_its_door_the_hint_asks_for_Red()
    {
        OpenLevel(1);
        TickUntilReady();
        Hold(Key.Tab, 1);
        Assert.Equal(PlayerType.Blue, Controls.GetPlayerType());
        RaiseReadyFinish(true, PlayerType.Blue);
        Tick();
        Assert.Equal(Pimo.Game.Tutorial.TEXT_STEP_1_RED, Instruction);
        Assert.Contains("Press Tab to switch", HintLine);
    }
}
