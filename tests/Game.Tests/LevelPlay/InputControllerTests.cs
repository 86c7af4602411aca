using Pimo.Engine;
using Pimo.Engine.Input;

namespace Pimo.Game.Tests.LevelPlay;

public class InputControllerTests : LevelPlayFixture
{
    static readonly Color RED_TINT = new(1f, 0f, 0f, InputController.TINT_ALPHA);
    static readonly Color BLUE_TINT = new(0f, 1f, 1f, InputController.TINT_ALPHA);

    public InputControllerTests() => UseLevels(("practice", FlatLevel("practice")));

    void Press(string control)
    {
        Devices.Pointer = PointerOn(control);
        Devices.PointerDown = true;
    }

    void Lift() => Devices.PointerDown = false;

    void Tap(Key key)
    {
        Devices.Keys.Add(key);
        Tick();
        Devices.Keys.Remove(key);
        Tick();
    }

    // If the controls worked during the opening, a player could roll off before seeing the level; if the first
    // switch waited for them, nobody would be active when play begins.
    [Fact]
    public void Before_ready_controls_do_nothing_but_Red_becomes_active_two_frames_after_load()
    {
        OpenLevel(1);
        Press("button_right");
        Devices.Keys.Add(Key.Space);
        Tick();
        Assert.Empty(Actions);

        Tick();
        Assert.Equal(["switch Red"], Actions);
        Assert.Equal(PlayerType.Red, Controls.GetPlayerType());

        TickSeconds(GamePlayScene.OPENING_SECONDS - 0.1);
        Assert.Equal(["switch Red"], Actions);

        TickUntilReady();
        Tick(3);
        Assert.Equal(["switch Red", "right Red", "jump true Red"], Collapsed().Take(3));
    }

    // If the colours did not follow the switch, the player could not tell whom the controls steer.
    [Fact]
    public void Switching_tints_every_control_in_the_active_colour_and_shows_its_icon()
    {
        OpenLevel(1);
        Tick(2);
        var controls = Controls;
        var buttons = new[] { controls.ButtonLeft, controls.ButtonRight, controls.ButtonJump, controls.ButtonZoom, controls.ButtonSwitch };
        Assert.All(buttons, b => Assert.Equal((RED_TINT, RED_TINT), (b!.colors.normalColor, b.colors.selectedColor)));
        Assert.True(Find(CONTROL + "/" + InputController.ICON_RED).ActiveSelf);
        Assert.False(Find(CONTROL + "/" + InputController.ICON_BLUE).ActiveSelf);

        TickUntilReady();
        Tap(Key.Tab);

        Assert.Equal(["switch Red", "switch Blue"], Actions.Where(a => a.StartsWith("switch")));
        Assert.All(buttons, b => Assert.Equal(BLUE_TINT, b!.colors.normalColor));
        Assert.False(Find(CONTROL + "/" + InputController.ICON_RED).ActiveSelf);
        Assert.True(Find(CONTROL + "/" + InputController.ICON_BLUE).ActiveSelf);
    }

    // If the switch worked while stopped, a character could take over in the middle of a death or the finish walk.
    [Fact]
    public void Switch_while_stopped_does_nothing_and_works_again_on_resume()
    {
        OpenLevel(1);
        TickUntilReady();
        GameController.StopPlayer(false);
        Actions.Clear();

        Controls.SwitchOnclick();
        Tap(Key.Tab);
        Devices.Buttons.Add(GamepadButton.Y);
        Tick(2);
        Devices.Buttons.Clear();
        Assert.Empty(Actions);
        Assert.Equal(PlayerType.Red, Controls.GetPlayerType());

        GameController.ResumePlayer();
        Actions.Clear();
        Tap(Key.Tab);
        Assert.Equal(["switch Blue"], Actions.Where(a => a.StartsWith("switch")));
    }

    // If the lock only hid the button, a keyboard or a pad would still switch where the level forbids it;
    // a development run keeps Tab so a designer can look at both characters.
    [Theory]
    [InlineData(false, new[] { "switch Red" })]
    [InlineData(true, new[] { "switch Red", "switch Blue" })]
    public void LockedLevel_HidesTheSwitchButton_OnlyTabInADevelopmentRunStillSwitches(bool development, string[] switches)
    {
        PlatformFacts.IsDevelopment = development;
        UseLevels(("practice", FlatLevel("practice", "\"m_lockSwapPlayer\": true")));
        OpenLevel(1);
        TickUntilReady();
        Assert.False(Find(CONTROL + "/button_switch").ActiveSelf);

        Devices.Buttons.Add(GamepadButton.Y);
        Tick(2);
        Devices.Buttons.Clear();
        Tap(Key.Tab);

        Assert.Equal(switches, Actions.Where(a => a.StartsWith("switch")));
    }

    // If only the zoom button's release zoomed back, a finger lifted elsewhere would leave the view zoomed out.
    [Fact]
    public void Lifting_the_last_finger_zooms_back_even_without_the_buttons_release()
    {
        var zooms = new List<string>();
        GameController.zoomCameraEvent += (ratio, time) => zooms.Add($"{Decimal(ratio)} {Decimal(time)}");
        OpenLevel(1);
        TickUntilReady();

        Controls.OnZoomPointerDown();
        Tick(3);
        Assert.Equal(["2 1", "-1 1"], zooms);
        Assert.False(Controls.IsZoomHeld);

        // A real press and release zooms out and back once, not twice back.
        zooms.Clear();
        Press("button_zoom");
        Tick(3);
        Lift();
        Tick(3);
        Assert.Equal(["2 1", "-1 1"], zooms);

        // Z held does the same from the keyboard.
        zooms.Clear();
        Devices.Keys.Add(Key.Z);
        Tick(3);
        Assert.True(Controls.IsZoomHeld);
        Devices.Keys.Remove(Key.Z);
        Tick(3);
        Assert.Equal(["2 1", "-1 1"], zooms);
    }

    // If the control layer acted in the tutorial, it would fight the tutorial's own steering.
    [Fact]
    public void Tutorial_level_raises_no_move_or_jump_and_hides_the_controls()
    {
        PlatformFacts.IsDevelopment = true;
        OpenLevel(0);
        // The tutorial steers there; without it only the control layer could send anything.
        Pimo.Engine.Scenes.SceneObject.Destroy(Find("GamePlay/Canvas/Tutorial"));
        Press("button_left");
        Devices.Keys.UnionWith([Key.Right, Key.Space, Key.Tab]);
        TickSeconds(GamePlayScene.OPENING_SECONDS + 1);

        Assert.Equal(["switch Red"], Actions);
        Assert.False(Find(CONTROL).ActiveSelf);

        // A story's end shows the controls again; they still send nothing in the tutorial.
        GameController.FinishStory();
        TickSeconds(0.5);
        Assert.True(Find(CONTROL).ActiveSelf);
        Assert.Equal(["switch Red"], Actions);
    }

    // If the hint showed elsewhere, or after the button was found, it would nag players who know it.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Zoom_hint_shows_on_map_level_one_only(int mapLevel, bool shown)
    {
        OpenLevel(mapLevel);
        Assert.Equal(shown, Find(CONTROL + "/zoom_guide").ActiveSelf);
    }

    [Fact]
    public void Zoom_hint_stays_hidden_once_the_zoom_button_was_pressed_for_the_rest_of_the_run()
    {
        OpenLevel(1);
        TickUntilReady();
        Press("button_zoom");
        Tick(2);
        Assert.False(Find(CONTROL + "/zoom_guide").ActiveSelf);
        Lift();

        OpenLevel(1);
        Assert.False(Find(CONTROL + "/zoom_guide").ActiveSelf);
    }

    // If the keyboard and the pad worked only in development runs, a desktop player could not play without a mouse.
    [Theory]
    [InlineData(false, "Right", "right Red")]
    [InlineData(false, "D", "right Red")]
    [InlineData(false, "A", "left Red")]
    [InlineData(false, "Left", "left Red")]
    [InlineData(false, "Space", "jump true Red")]
    [InlineData(false, "Up", "jump true Red")]
    [InlineData(false, "W", "jump true Red")]
    [InlineData(true, "Right", "right Red")]
    [InlineData(true, "W", "jump true Red")]
    public void Keyboard_acts_in_every_run(bool development, string key, string action)
    {
        PlatformFacts.IsDevelopment = development;
        OpenLevel(1);
        TickUntilReady();
        Actions.Clear();
        Devices.Keys.Add(Enum.Parse<Key>(key));
        Tick(3);

        Assert.Contains(action, Actions);
        if (action.StartsWith("jump")) Assert.Contains("release Red", Actions);
        else Assert.DoesNotContain("release Red", Actions);
    }

    [Fact]
    public void Gamepad_stick_and_dpad_move_a_jumps_shoulder_switches()
    {
        OpenLevel(1);
        TickUntilReady();

        Devices.Stick = new(-0.8f, 0);
        Tick(3);
        Assert.Contains("left Red", Actions);
        Devices.Stick = default;
        Devices.Buttons.UnionWith([GamepadButton.DPadRight, GamepadButton.A]);
        Actions.Clear();
        Tick(3);
        Assert.Contains("right Red", Actions);
        Assert.Contains("jump true Red", Actions);
        Devices.Buttons.Clear();

        Devices.Buttons.Add(GamepadButton.RightShoulder);
        Tick(2);
        Assert.Contains("switch Blue", Actions);
    }

    // If every physics step of a frame took the same key press, a slow frame would switch there and back.
    [Fact]
    public void Switch_key_seen_by_two_physics_steps_of_one_frame_switches_once()
    {
        OpenLevel(1);
        TickUntilReady();
        Actions.Clear();

        Devices.Keys.Add(Key.Tab);
        Tick(frame: 0.045);
        Devices.Keys.Remove(Key.Tab);
        Tick(frame: 0.045);

        Assert.Equal(["switch Blue"], Actions.Where(a => a.StartsWith("switch")));
        Assert.Equal(PlayerType.Blue, Controls.GetPlayerType());
    }

    // If a finger sliding from one arrow to the other had to lift first, turning round would feel sluggish.
    [Fact]
    public void Finger_sliding_from_left_to_right_turns_without_lifting_and_lifting_releases()
    {
        OpenLevel(1);
        TickUntilReady();
        Actions.Clear();

        Press("button_left");
        Tick(3);
        Devices.Pointer = PointerOn("button_right");
        Tick(3);
        Lift();
        Tick(3);

        // The frame of the press steps before the UI sees the finger arrive, so it still releases.
        Actions.RemoveAll(a => a.StartsWith("jump"));
        Assert.Equal(["release Red", "left Red", "right Red", "release Red"], Collapsed());
    }

    // If a story left the controls up, a player could roll away mid-dialogue.
    [Fact]
    public void Story_releases_movement_and_hides_the_controls_until_it_ends()
    {
        OpenLevel(1);
        TickUntilReady();
        Devices.Keys.Add(Key.Right);
        Tick(3);
        Actions.Clear();

        GameController.ShowStory([new StoryInfo { playerType = PlayerType.Blue, content = "Hi!" }]);
        Tick(3);
        Assert.Equal(["release Red"], Actions);
        Assert.False(Find(CONTROL).ActiveSelf);

        GameController.FinishStory();
        Tick(3);
        Assert.True(Find(CONTROL).ActiveSelf);
        Assert.Contains("right Red", Actions);
    }

    // If the on-screen buttons stayed over the level for a keyboard player, or never came back for a mouse
    // player, one of them would play with the wrong screen. In auto mode the click that started the level
    // (the pointer is the device used last) does not bring them over it; a click in the level does.
    [Theory]
    [InlineData(TouchButtonsMode.Auto, false, false, true)]
    [InlineData(TouchButtonsMode.Always, true, true, true)]
    [InlineData(TouchButtonsMode.Never, false, false, false)]
    public void The_touch_buttons_follow_the_setting_and_the_device_used_last(TouchButtonsMode mode, bool atStart, bool afterKey, bool afterClick)
    {
        GameSettings.Current.touchButtons = mode;
        OpenLevel(1);
        TickUntilReady();
        Assert.Equal(atStart, Controls.TouchButtonsShown);
        Tap(Key.Right);
        Assert.Equal(afterKey, Controls.TouchButtonsShown);
        Devices.Pointer = new System.Numerics.Vector2(960, 300);
        Devices.PointerDown = true;
        Tick();
        Devices.PointerDown = false;
        Tick(2);
        Assert.Equal(afterClick, Controls.TouchButtonsShown);
    }
}
