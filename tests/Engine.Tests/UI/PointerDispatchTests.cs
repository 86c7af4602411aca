/*
 * Drives a headless UI frame by frame with a simulated pointer and checks which controls hear
 * enter, exit, down, up and click, and in what order. Each test builds its own UiFixture, places
 * controls at canvas points with y up, then moves the pointer with At, which runs one frame per
 * call. The fixture's buttons append their events to one list; TakeHeard joins and empties it, so
 * each assertion covers just the frames since the last take. Some tests bypass At, setting the
 * held devices or adding an input source, for states it cannot express.
 */
using System.Numerics;
using Pimo.Engine.Input;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Engine.Tests.UI;

/// <summary>Records calls that content bindings make.</summary>
public sealed class BindingProbe : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Read by path as "BindingProbe.m_button" in the script click test, so renaming it breaks that
    /// string without a compile error.
    /// </summary>
    public UiButton? m_button;
    /// <summary>
    /// Found by its name "Ping" through an EventBinding; the argument is recorded too, so a lost or
    /// altered value shows in the list.
    /// </summary>
    public void Ping(int value) => Calls.Add("ping " + value);
}

public class PointerDispatchTests
{
    static readonly Vector2 s_size = new(200, 100);

    // Two buttons overlap between x 250 and 300; B is drawn later, so it is on top there.
    static (UiFixture, UiButton, UiButton) TwoButtons()
    {
        // The caller must dispose the fixture. A deconstruction cannot be a using declaration,
        // hence the extra "using var _f = f" in the tests.
        var f = new UiFixture();
        var a = f.Button("A", new Vector2(200, 200), s_size);
        var b = f.Button("B", new Vector2(350, 200), s_size);
        return (f, a, b);
    }

    [Fact]
    public void The_top_most_control_under_the_pointer_hears_it_and_a_click_is_down_and_up_on_it()
    {
        var (f, _, _) = TwoButtons();
        using var _f = f;
        // A spans x 100 to 300 and B 250 to 450, so 275 lies on both and 150 on A alone.
        f.At(new Vector2(275, 200), down: false);
        Assert.Equal("B enter", f.TakeHeard());
        f.At(new Vector2(275, 200), down: true);
        f.At(new Vector2(276, 200), down: false);
        Assert.Equal("B down, B up, B click", f.TakeHeard());
        f.At(new Vector2(150, 200), down: false);
        Assert.Equal("B exit, A enter", f.TakeHeard());
    }

    [Fact]
    public void Releasing_over_another_control_is_no_click()
    {
        var (f, _, _) = TwoButtons();
        using var _f = f;
        f.At(new Vector2(150, 200), down: true);
        // The button stays held while the pointer crosses: B gets the enter, but the later up
        // still goes to A, where the press began, and neither control clicks.
        f.At(new Vector2(400, 200), down: true);
        f.At(new Vector2(400, 200), down: false);
        Assert.Equal("A enter, A down, A exit, B enter, A up", f.TakeHeard());
    }

    [Fact]
    public void A_lifted_touch_leaves_and_a_control_that_cannot_be_used_blocks_what_is_below()
    {
        var (f, a, b) = TwoButtons();
        using var _f = f;
        // A finger lands on A and lifts: enter and down, then up, click, and exit once it is gone.
        f.At(new Vector2(150, 200), down: true);
        // At would set a pointer position again, so the lift is played by hand: one frame releases
        // in place, the next has no pointer. The order up, click, exit depends on these being two
        // frames.
        f.Devices.PointerDown = false;
        f.Game.Tick();
        f.Devices.Pointer = null;
        f.Game.Tick();
        Assert.Equal("A enter, A down, A up, A click, A exit", f.TakeHeard());

        // B still catches the pointer at 275 while unusable, so A, which also covers that point,
        // must stay silent as well.
        b.interactable = false;
        f.At(new Vector2(275, 200), down: true);
        f.At(new Vector2(275, 200), down: false);
        Assert.Equal("", f.TakeHeard());

        // An image that catches the pointer covers A; with raycastTarget off it lets the pointer through.
        var cover = f.Rect("Cover", f.Canvas.Transform, Vector2.Zero, new Vector2(200, 200), new Vector2(400, 400));
        // The cover spans 0 to 400 on both axes and was added last, so it lies over the whole of
        // A.
        var image = cover.SceneObject.AddComponent<UiImage>();
        f.At(new Vector2(150, 200), down: true);
        f.At(new Vector2(150, 200), down: false);
        Assert.Equal("", f.TakeHeard());
        image.raycastTarget = false;
        f.At(new Vector2(151, 200), down: true);
        f.At(new Vector2(151, 200), down: false);
        Assert.Equal("A enter, A down, A up, A click", f.TakeHeard());
        Assert.Same(a, UiEvents.Selected);
    }

    [Fact]
    public void Buttons_tint_by_state_toggles_flip_and_sliders_follow_the_pointer()
    {
        using var f = new UiFixture();
        var button = f.Button("Play", new Vector2(200, 200), s_size);
        button.colors.pressedColor = new Color(0.5f, 0.5f, 0.5f);
        // Without a fade the pressed tint is complete in the frame of the press; otherwise
        // DrawColor could still be part way between two colours.
        button.colors.fadeDuration = 0;
        f.At(new Vector2(200, 200), down: true);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(0.5f, button.targetGraphic!.DrawColor.r, 3);
        f.At(new Vector2(200, 200), down: false);

        var toggleRect = f.Rect("Music", f.Canvas.Transform, Vector2.Zero, new Vector2(600, 200), new Vector2(64, 64));
        toggleRect.SceneObject.AddComponent<UiImage>();
        var toggle = toggleRect.SceneObject.AddComponent<UiToggle>();
        var changes = new List<bool>();
        toggle.ValueChanged += changes.Add;
        f.At(new Vector2(600, 200), down: true);
        f.At(new Vector2(600, 200), down: false);
        // The toggle starts on, so one click turns it off and reports the new value once.
        Assert.False(toggle.IsOn);
        Assert.Equal([false], changes);

        var sliderRect = f.Rect("Volume", f.Canvas.Transform, Vector2.Zero, new Vector2(1000, 200), new Vector2(400, 40));
        sliderRect.SceneObject.AddComponent<UiImage>();
        var slider = sliderRect.SceneObject.AddComponent<UiSlider>();
        // The slider spans x 800 to 1200: 900 gives 100 / 400 = 0.25 and 1150 gives 350 / 400 =
        // 0.875. At 1500 the held pointer is past the end, and the value stops at 1.
        f.At(new Vector2(900, 200), down: true);
        Assert.Equal(0.25f, slider.Value, 3);
        f.At(new Vector2(1150, 190), down: true);
        Assert.Equal(0.875f, slider.Value, 3);
        f.At(new Vector2(1500, 190), down: true);
        Assert.Equal(1f, slider.Value, 3);
    }

    [Fact]
    public void Content_bindings_run_on_click_and_a_failing_one_does_not_stop_the_others()
    {
        using var f = new UiFixture();
        var button = f.Button("Play", new Vector2(200, 200), s_size);
        var probe = button.SceneObject.AddComponent<BindingProbe>();
        // The failing binding goes first: if its error escaped, Ping would not run.
        button.onClick.Add(new EventBinding { target = probe, method = "Missing" });
        button.onClick.Add(new EventBinding(probe, "Ping", 7));
        var errors = new List<string>();
        // Log is static, so the echo and the handler are put back in the finally block, even when
        // a step throws; otherwise they would leak into other tests.
        Log.EchoToStdErr = false;
        Log.LineWritten += Capture;
        try
        {
            f.At(new Vector2(200, 200), down: true);
            f.At(new Vector2(200, 200), down: false);
        }
        finally
        {
            Log.LineWritten -= Capture;
            Log.EchoToStdErr = true;
        }
        Assert.Equal(["ping 7"], probe.Calls);
        Assert.Contains(errors, e => e.Contains("Missing"));

        void Capture(LogLevel level, string line)
        {
            if (level == LogLevel.Error) errors.Add(line);
        }
    }

    // If a script's click target resolved to the wrong point, replays would press the wrong buttons.
    [Fact]
    public void Script_clicks_find_ui_elements_by_path_or_field_and_world_objects_through_the_camera()
    {
        using var f = new UiFixture();
        Pimo.Engine.Content.ContentTypes.Register(typeof(BindingProbe).Assembly);
        var panel = f.Rect("Main", f.Canvas.Transform, Vector2.Zero, new Vector2(500, 300), new Vector2(400, 400));
        var button = f.Button("ButtonPlay", new Vector2(100, 50), s_size, panel.Transform);
        var holder = SceneObject.Create("Holder").AddComponent<BindingProbe>();
        holder.m_button = button;

        // The panel's lower left corner is (300, 100), and the button's centre lies (100, 50) from
        // it, at (400, 150). Pointer y runs downwards over a 1080 high canvas, giving (400, 930).
        var expected = new Vector2(500 - 200 + 100, 1080 - (300 - 200 + 50));
        Near(expected, ClickTargets.Resolve(f.Runtime, "Canvas/Main/ButtonPlay"));
        Near(expected, ClickTargets.Resolve(f.Runtime, "BindingProbe.m_button"));
        Assert.Null(ClickTargets.Resolve(f.Runtime, "Canvas/Main/Nothing", out var why));
        Assert.Contains("Canvas/Main/Nothing", why);

        var cam = SceneObject.Create("Camera").AddComponent<Pimo.Engine.Rendering.GameCamera>();
        var thing = SceneObject.Create("Thing");
        // From the screen centre (640, 360), 2 units right adds 144 pixels and 1 unit up takes off
        // 72: (784, 288) pixels, or (1176, 432) in pointer units.
        thing.Transform.Position = new Vector2(2, 1);
        // 1280×720 at size 5: 72 pixels a unit; pointer units are 1.5 pixels' worth.
        Near(new Vector2((640 + 144) * 1.5f, (360 - 72) * 1.5f), ClickTargets.Resolve(f.Runtime, "Thing"));
        Assert.NotNull(cam);

        ClickTargets.Install(f.Runtime);
        // With the held pointer away, the script is the one source that moves it.
        f.Devices.Pointer = null;
        f.Runtime.Input.AddSource(new ScriptInputSource(ScriptParser.Parse("at 0.05 click BindingProbe.m_button", "test.script")));
        Headless.Tick(f.Runtime, 10);
        Assert.Contains("ButtonPlay click", f.Heard);
    }

    // If the pointer went out from whichever canvas updated first, a component updating before it would hear a
    // click a frame late, and each further canvas could send it again.
    [Fact]
    public void Pointer_events_reach_the_UI_before_any_component_updates_and_once_however_many_canvases()
    {
        using var f = new UiFixture();
        var early = SceneObject.Create("Early").AddComponent<EarlyReader>();
        f.Button("A", new Vector2(150, 200), new Vector2(100, 100)).Clicked += () => early.Clicked = true;
        // A canvas that sent the events again would double entries in the heard list.
        SceneObject.Create("Second").AddComponent<Canvas>();

        f.At(new Vector2(150, 200), down: true);
        f.At(new Vector2(150, 200), down: false);

        Assert.Equal("A enter, A down, A up, A click", f.TakeHeard());
        // No frame follows the release, so a click delivered after EarlyReader's update would
        // leave HeardAtFrame at -1.
        Assert.Equal(f.Runtime.Time.FrameCount, early.HeardAtFrame);
    }

    /// <summary>Updates before every other component and notes the frame in which it first saw the click.</summary>
    [ExecutionOrder(int.MinValue)]
    sealed class EarlyReader : Component
    {
        public bool Clicked;
        public int HeardAtFrame = -1;

        protected internal override void Update()
        {
            // Clicked stays true once set, so the check for a negative frame keeps the first
            // sighting from being overwritten.
            if (Clicked && HeardAtFrame < 0) HeardAtFrame = Time.FrameCount;
        }
    }

    static void Near(Vector2 expected, Vector2? actual)
    {
        Assert.NotNull(actual);
        // The tolerance, in pointer units, absorbs float rounding in the conversions.
        Assert.True(Vector2.Distance(expected, actual.Value) < 0.01f, $"expected {expected}, got {actual}");
    }

    /// <summary>A tap the device saw go down and up between two frames: reported as pressed, not held.</summary>
    sealed class TapFeed(System.Numerics.Vector2 at) : IInputSource
    {
        public bool Tap;

        public void Poll(InputFrame frame, double runTime)
        {
            frame.SetPointer(0, at, isDown: false, pressed: Tap);
            // Cleared after one poll, so a tap is reported in a single frame and the test must set
            // it again for another.
            Tap = false;
        }
    }

    // If a press and release inside one frame were lost, a touchpad tap would never press a button.
    [Fact]
    public void A_press_and_release_inside_one_frame_is_a_click()
    {
        using var f = new UiFixture();
        f.Button("A", new Vector2(200, 200), s_size);
        f.Devices.Pointer = null;
        var tap = new TapFeed(f.Canvas.CanvasToPointer(new Vector2(200, 200)));
        f.Runtime.Input.AddSource(tap);
        // The first tick just hovers. The tap comes in the second, and the third runs with Tap
        // cleared, so a press that stuck or repeated would add entries to the list.
        f.Runtime.Tick(FRAME);
        tap.Tap = true;
        f.Runtime.Tick(FRAME);
        f.Runtime.Tick(FRAME);
        Assert.Equal("A enter, A down, A up, A click", f.TakeHeard());
    }
}
