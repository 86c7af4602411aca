using System.Numerics;
using Pimo.Engine.Input;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Engine.Tests.UI;

public class NavigationTests
{
    // A B        a 2×2 grid of buttons on a panel,
    // C D        a slider and a toggle under it.
    //  slider
    //  toggle
    sealed class Panel : IDisposable
    {
        public readonly UiFixture F = new();
        public HeldDevices Devices => F.Devices;
        public readonly UiFocusScope Scope;
        public readonly UiSlider Slider;
        public readonly UiToggle Toggle;
        public readonly Dictionary<string, UiSelectable> Controls = new();
        public int Cancels;

        public Panel()
        {
            var panel = F.Rect("Panel", F.Canvas.Transform, Vector2.Zero, new Vector2(640, 360), new Vector2(1200, 700));
            Scope = panel.SceneObject.AddComponent<UiFocusScope>();
            Scope.Cancelled += () => Cancels++;
            foreach (var (name, at) in new[] { ("A", new Vector2(-200, 200)), ("B", new Vector2(200, 200)), ("C", new Vector2(-200, 60)), ("D", new Vector2(200, 60)) })
                Controls[name] = F.Button(name, at + new Vector2(600, 350), new Vector2(200, 80), panel.Transform);
            var s = F.Rect("Slider", panel.Transform, Vector2.Zero, new Vector2(600, 250), new Vector2(500, 60));
            s.SceneObject.AddComponent<UiImage>();
            Slider = s.SceneObject.AddComponent<UiSlider>();
            Slider.maxValue = 100;
            Slider.wholeNumbers = true;
            Slider.SetValueWithoutNotify(50);
            Controls["slider"] = Slider;
            var t = F.Rect("Toggle", panel.Transform, Vector2.Zero, new Vector2(600, 150), new Vector2(80, 80));
            t.SceneObject.AddComponent<UiImage>();
            Toggle = t.SceneObject.AddComponent<UiToggle>();
            Toggle.SetIsOnWithoutNotify(false);
            Controls["toggle"] = Toggle;
            Scope.firstSelected = (UiSelectable)Controls["A"];
            F.Devices.Pointer = null;
            Frame();
        }

        public void Frame(double dt = FRAME) => F.Game.Tick(1, dt);

        /// <summary>Presses one input for one frame: a key name, or "pad:" and a gamepad button name.</summary>
        public void Press(string input)
        {
            if (input.StartsWith("pad:")) Devices.ButtonTaps.Add(Enum.Parse<GamepadButton>(input[4..]));
            else Devices.Taps.Add(Enum.Parse<Key>(input));
            Frame();
            Frame();
        }

        public string? FocusName => UiNavigation.Focused?.SceneObject.Name;

        public void Dispose() => F.Dispose();
    }

    // If a direction went to the wrong neighbour or a press missed the focus, a keyboard player could not reach
    // or use a control; the first key only shows where the focus is.
    [Theory]
    [InlineData("Down", "A", "")]
    [InlineData("Down Right", "B", "")]
    [InlineData("Down Right Down Left Up", "A", "")]
    [InlineData("Down Down Down", "Slider", "")]
    [InlineData("pad:DPadDown pad:DPadRight pad:DPadDown", "D", "")]
    [InlineData("Down Enter", "A", "A click")]
    [InlineData("Down Right Space", "B", "B click")]
    [InlineData("Down Down pad:A", "C", "C click")]
    [InlineData("Enter", "A", "")]
    [InlineData("Down Left Up", "A", "")]
    public void Keys_and_buttons_move_the_focus_and_press_it(string inputs, string focused, string heard)
    {
        using var p = new Panel();
        foreach (var input in inputs.Split(' ')) p.Press(input);
        Assert.Equal(focused, p.FocusName);
        Assert.True(UiNavigation.RingVisible);
        Assert.Equal(heard, string.Join(", ", p.F.Heard.Where(h => h.EndsWith("click"))));
    }

    // If a panel that opens mid-play took presses at once, the jump a player is still pressing would answer it.
    [Fact]
    public void A_guarded_scope_takes_no_press_until_its_guard_has_passed()
    {
        using var p = new Panel();
        p.Scope.pressGuard = 0.6f;
        p.Scope.SceneObject.SetActive(false);
        p.Frame();
        p.Scope.SceneObject.SetActive(true);
        p.Press("Down");
        p.Press("Enter");
        Assert.DoesNotContain(p.F.Heard, h => h.EndsWith("click"));
        for (int i = 0; i < 36; i++) p.Frame();
        p.Press("Enter");
        Assert.Equal(["A click"], p.F.Heard.Where(h => h.EndsWith("click")));
    }

    // If Escape reached nothing, a panel opened from the keyboard could not be closed without a mouse.
    [Theory]
    [InlineData("Escape")]
    [InlineData("pad:B")]
    public void Escape_and_B_run_what_the_scope_declares(string input)
    {
        using var p = new Panel();
        p.Press(input);
        Assert.Equal(1, p.Cancels);
        p.Press("pad:Start");
        Assert.Equal(1, p.Cancels);          // Start cancels only where the scope asks for it
        p.Scope.startCancels = true;
        p.Press("pad:Start");
        Assert.Equal(2, p.Cancels);
    }

    // If a popup that declares nothing ignored Escape, every new popup would need wiring to be closed by a key.
    [Fact]
    public void A_scope_without_cancel_bindings_clicks_its_close_button()
    {
        using var p = new Panel();
        var popup = p.F.Rect("Popup", p.F.Canvas.Transform, Vector2.Zero, new Vector2(640, 360), new Vector2(400, 300));
        popup.SceneObject.AddComponent<UiFocusScope>();
        var card = p.F.Rect("Card", popup.Transform, Vector2.Zero, new Vector2(200, 150), new Vector2(400, 300));
        p.F.Button("ButtonClose", new Vector2(350, 250), new Vector2(60, 60), card.Transform);
        p.Frame();
        p.Press("Escape");
        Assert.Equal(["ButtonClose click"], p.F.Heard.Where(h => h.EndsWith("click")));
        Assert.Equal(0, p.Cancels);
    }

    // If the slider took left and right as moves, its value could not be changed from the keyboard.
    [Fact]
    public void A_focused_slider_takes_left_and_right_as_steps_and_a_toggle_flips_on_enter()
    {
        using var p = new Panel();
        UiNavigation.Focus(p.Slider);
        p.Press("Down");                     // shows the ring on the slider
        p.Press("Right");
        p.Press("Right");
        Assert.Equal(60f, p.Slider.Value);  // two steps of a twentieth of 0..100
        p.Press("pad:DPadLeft");
        Assert.Equal(55f, p.Slider.Value);
        p.Press("Down");
        Assert.Equal("Toggle", p.FocusName);
        p.Press("Enter");
        Assert.True(p.Toggle.IsOn);
    }

    // If the ring stayed after the mouse took over, two things would look selected at once.
    [Fact]
    public void The_mouse_hides_the_ring_and_a_held_direction_repeats_on_real_time()
    {
        using var p = new Panel();
        p.Press("Down");
        Assert.True(UiNavigation.RingVisible);
        Assert.Equal(InputDevice.Keyboard, UiNavigation.LastDevice);
        p.F.At(new Vector2(10, 10), down: false);
        p.F.At(new Vector2(20, 10), down: false);
        Assert.False(UiNavigation.RingVisible);
        p.F.Devices.Pointer = null;

        p.Press("Down");                     // the ring comes back where the focus was
        Assert.Equal("A", p.FocusName);
        p.Devices.Keys.Add(Key.Right);
        p.Devices.Taps.Add(Key.Right);
        p.Frame();
        Assert.Equal("B", p.FocusName);
        p.Devices.Keys.Clear();
        p.Devices.Keys.Add(Key.Down);
        p.Devices.Taps.Add(Key.Down);
        p.Frame();
        Assert.Equal("D", p.FocusName);
        p.Frame(UiNavigation.REPEAT_DELAY * 0.5);
        Assert.Equal("D", p.FocusName);      // not yet
        p.Frame(UiNavigation.REPEAT_DELAY);
        Assert.Equal("Slider", p.FocusName);
        p.Frame(UiNavigation.REPEAT_INTERVAL + 0.01);
        Assert.Equal("Toggle", p.FocusName);
    }

    // If the focus could wander under a popup, Enter would press a button the player cannot see.
    [Fact]
    public void A_newer_scope_keeps_the_focus_inside_it_and_a_scope_without_navigation_leaves_the_arrows_alone()
    {
        using var p = new Panel();
        p.Press("Down");
        p.Press("Right");
        var popup = p.F.Rect("Popup", p.F.Canvas.Transform, Vector2.Zero, new Vector2(640, 360), new Vector2(400, 300));
        var scope = popup.SceneObject.AddComponent<UiFocusScope>();
        p.F.Button("Yes", new Vector2(100, 150), new Vector2(120, 60), popup.Transform);
        p.F.Button("No", new Vector2(300, 150), new Vector2(120, 60), popup.Transform);
        p.Frame();
        Assert.Same(scope, UiFocusScope.Top);
        Assert.True(UiNavigation.MenuOpen);
        // The keyboard was in use: the popup's first control has the focus at once.
        Assert.Equal("Yes", p.FocusName);
        p.Press("Right");
        p.Press("Up");
        Assert.Equal("No", p.FocusName);

        popup.SceneObject.SetActive(false);
        p.Frame();
        Assert.Same(p.Scope, UiFocusScope.Top);
        Assert.Equal("B", p.FocusName);                  // back where it was before the popup

        p.Scope.navigation = false;          // a level being played: arrows steer, Escape still pauses
        p.Press("Right");
        Assert.False(UiNavigation.MenuOpen);
        p.Press("Escape");
        Assert.Equal(1, p.Cancels);
    }
}
