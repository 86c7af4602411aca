using System.Numerics;
using Pimo.Engine.Input;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.UI;

/// <summary>What moved the player's hands last: a pointer, the keyboard or a gamepad.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>
/// Keyboard and gamepad navigation of the UI. Arrows, d-pad or stick move a focus between the controls of
/// the top scope (<see cref="UiFocusScope"/>); Enter, Space or the A button press the focused one; Escape or
/// the B or Back button cancel the top scope. A focused slider takes left and right as steps. The focus ring shows from
/// the first key on and hides again when the pointer moves or presses. Runs once a frame, after the pointers.
/// </summary>
public static class UiNavigation
{
    /// <summary>A held direction repeats after this delay, then at this interval (real seconds).</summary>
    public const float REPEAT_DELAY = 0.45f;
    public const float REPEAT_INTERVAL = 0.12f;
    const float STICK_THRESHOLD = 0.5f;

    static UiSelectable? s_focused;
    static UiFocusScope? s_focusScope;
    static bool s_ringVisible;
    static Vector2 s_heldDirection;
    static double s_nextRepeat;
    static InputDevice s_lastDevice = InputDevice.Pointer;
    static readonly GamepadButton[] s_buttons = Enum.GetValues<GamepadButton>();
    static readonly List<(UiSelectable Control, Vector2 Centre, Vector2 HalfSize)> s_candidates = new();
    static readonly HashSet<UiSelectable> s_seen = new();
    // Where the focus was in a scope that another covered, to come back to when it closes.
    static readonly Dictionary<UiFocusScope, UiSelectable> s_remembered = new();

    static UiNavigation() => StaticReset.Register(Reset);

    static void Reset()
    {
        s_focused = null;
        s_focusScope = null;
        s_ringVisible = false;
        s_heldDirection = Vector2.Zero;
        s_nextRepeat = 0;
        s_lastDevice = InputDevice.Pointer;
        Suspended = false;
        s_remembered.Clear();
    }

    // The focus leaves a scope for another: remembered for the old one, taken back for the new one.
    static void ChangeScope(UiFocusScope? to)
    {
        if (s_focusScope is { IsDestroyed: false } from && Live(s_focused)) s_remembered[from] = s_focused!;
        foreach (var gone in s_remembered.Keys.Where(k => k.IsDestroyed).ToList()) s_remembered.Remove(gone);
        s_focused = to != null && s_remembered.Remove(to, out var back) && Live(back) ? back : null;
        s_focusScope = to;
    }

    /// <summary>The focused control, or null.</summary>
    public static UiSelectable? Focused => Live(s_focused) ? s_focused : null;

    /// <summary>The focus ring is to be drawn around <see cref="Focused"/>.</summary>
    public static bool RingVisible => s_ringVisible && Focused != null;

    /// <summary>The device used last; a pointer counts when it presses, a mouse that only moves does not.</summary>
    public static InputDevice LastDevice => s_lastDevice;

    /// <summary>Raised when the device used last changes.</summary>
    public static event Action<InputDevice>? DeviceChanged;

    /// <summary>Set while a screen reads keys itself (a key being rebound): navigation stands aside.</summary>
    public static bool Suspended { get; set; }

    /// <summary>A scope that takes the arrows is on top: the game under it should not act on keys.</summary>
    public static bool MenuOpen => UiFocusScope.Top is { navigation: true };

    static bool Live(UiSelectable? s) => s is { IsDestroyed: false } && s.IsInteractable();

    /// <summary>Moves the focus to a control (and shows the ring when a key was used last).</summary>
    public static void Focus(UiSelectable? control)
    {
        s_focused = control;
        s_focusScope = UiFocusScope.Top;
    }

    // A panel that opens takes the focus to its first control.
    internal static void ScopeOpened(UiFocusScope scope)
    {
        s_remembered.Remove(scope);
        ChangeScope(scope);
    }

    /// <summary>The pointer pressed a control: the focus follows it.</summary>
    internal static void PointerPressed(UiSelectable? control)
    {
        if (control != null) Focus(control);
    }

    internal static void Process(Runtime runtime, UiFrame frame)
    {
        var input = runtime.Input;
        // Whether the keyboard or gamepad was in use before this frame's own keys.
        bool keysBefore = s_ringVisible || s_lastDevice != InputDevice.Pointer;
        bool pointerUsed = TrackDevice(input);
        if (Suspended) return;

        var scope = UiFocusScope.Top;
        if (!ReferenceEquals(scope, s_focusScope)) ChangeScope(scope);
        if (s_focused != null && (!Live(s_focused) || (scope != null && !scope.Owns(s_focused)))) s_focused = null;

        bool navigates = scope == null || scope.navigation;
        bool cancel = input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.B) || input.GetButtonDown(GamepadButton.Back)
            || (scope is { startCancels: true } && input.GetButtonDown(GamepadButton.Start));
        if (cancel)
        {
            s_ringVisible = true;
            scope?.Cancel();
            return;
        }
        if (!navigates) { s_heldDirection = Vector2.Zero; return; }
        if (s_focused == null && keysBefore && !pointerUsed)
        {
            // A keyboard player sees the focus of a panel as soon as it opens.
            Gather(frame, scope);
            s_focused = First(scope);
            s_ringVisible = s_focused != null;
        }

        var move = Direction(input, runtime.Time.RealTimeAsDouble);
        // Alt+Enter belongs to the window (full screen).
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        bool submit = (input.GetKeyDown(Key.Enter) && !alt) || input.GetKeyDown(Key.Space) || input.GetButtonDown(GamepadButton.A);
        if (move == Vector2.Zero && !submit) return;

        Gather(frame, scope);
        if (s_focused == null || !s_ringVisible)
        {
            // The first key shows where the focus is before it moves anything.
            s_focused ??= First(scope);
            s_ringVisible = true;
            return;
        }

        if (submit)
        {
            if (scope == null || runtime.Time.RealTimeAsDouble - scope.OpenedAt >= scope.pressGuard) Press(s_focused);
            return;
        }
        if (s_focused is UiSlider slider && move.Y == 0)
        {
            slider.Step(move.X > 0 ? 1 : -1);
            return;
        }
        if (Neighbour(s_focused, move) is { } next) s_focused = next;
    }

    /// <summary>Notes the device used last; true when a pointer moved or pressed this frame.</summary>
    static bool TrackDevice(InputSystem input)
    {
        var device = s_lastDevice;
        bool pointer = false;
        foreach (var p in input.Pointers)
        {
            if (p.WentDown) device = InputDevice.Pointer;
            if (p.WentDown || p.Moved) pointer = true;
        }
        if (pointer) s_ringVisible = false;
        if (input.AnyKeyDown)
        {
            bool button = false;
            foreach (var b in s_buttons) button |= input.GetButtonDown(b);
            device = button ? InputDevice.Gamepad : InputDevice.Keyboard;
        }
        else if (input.LeftStick.LengthSquared() > STICK_THRESHOLD * STICK_THRESHOLD) device = InputDevice.Gamepad;
        if (device != s_lastDevice)
        {
            s_lastDevice = device;
            DeviceChanged?.Invoke(device);
        }
        return pointer;
    }

    static Vector2 Direction(InputSystem input, double now)
    {
        var held = Vector2.Zero;
        if (input.GetKey(Key.Left) || input.GetButton(GamepadButton.DPadLeft) || input.LeftStick.X <= -STICK_THRESHOLD) held = new(-1, 0);
        else if (input.GetKey(Key.Right) || input.GetButton(GamepadButton.DPadRight) || input.LeftStick.X >= STICK_THRESHOLD) held = new(1, 0);
        else if (input.GetKey(Key.Up) || input.GetButton(GamepadButton.DPadUp) || input.LeftStick.Y >= STICK_THRESHOLD) held = new(0, 1);
        else if (input.GetKey(Key.Down) || input.GetButton(GamepadButton.DPadDown) || input.LeftStick.Y <= -STICK_THRESHOLD) held = new(0, -1);

        // A tap shorter than a frame is held for no frame at all; the press still counts.
        var pressed = input.GetKeyDown(Key.Left) || input.GetButtonDown(GamepadButton.DPadLeft) ? new Vector2(-1, 0)
            : input.GetKeyDown(Key.Right) || input.GetButtonDown(GamepadButton.DPadRight) ? new Vector2(1, 0)
            : input.GetKeyDown(Key.Up) || input.GetButtonDown(GamepadButton.DPadUp) ? new Vector2(0, 1)
            : input.GetKeyDown(Key.Down) || input.GetButtonDown(GamepadButton.DPadDown) ? new Vector2(0, -1)
            : Vector2.Zero;
        if (pressed != Vector2.Zero)
        {
            s_heldDirection = pressed;
            s_nextRepeat = now + REPEAT_DELAY;
            return pressed;
        }
        if (held == Vector2.Zero) { s_heldDirection = Vector2.Zero; return Vector2.Zero; }
        if (held != s_heldDirection)
        {
            s_heldDirection = held;
            s_nextRepeat = now + REPEAT_DELAY;
            return held;
        }
        if (now < s_nextRepeat) return Vector2.Zero;
        s_nextRepeat = now + REPEAT_INTERVAL;
        return held;
    }

    static void Press(UiSelectable control)
    {
        switch (control)
        {
            case UiButton button: button.Click(); break;
            case UiToggle toggle: if (toggle.IsInteractable()) toggle.IsOn = !toggle.IsOn; break;
        }
    }

    /// <summary>The controls the focus can reach this frame, at their centres in pointer coordinates.</summary>
    static void Gather(UiFrame frame, UiFocusScope? scope)
    {
        s_candidates.Clear();
        s_seen.Clear();
        foreach (var item in frame.Items)
        {
            if (item.Alpha <= 0.01f) continue;
            var control = item.Graphic.SceneObject.GetComponent<UiSelectable>();
            if (control == null || !s_seen.Add(control) || !control.IsInteractable()) continue;
            if (scope != null && !scope.Owns(control)) continue;
            var r = item.Rect;
            var a = item.Canvas.CanvasToPointer(Vector2.Transform(new Vector2(r.xMin, r.yMin), item.Matrix));
            var b = item.Canvas.CanvasToPointer(Vector2.Transform(new Vector2(r.xMax, r.yMax), item.Matrix));
            s_candidates.Add((control, (a + b) * 0.5f, Vector2.Abs(b - a) * 0.5f));
        }
    }

    static UiSelectable? First(UiFocusScope? scope)
    {
        if (scope?.firstSelected is { } first && Live(first) && s_candidates.Exists(c => ReferenceEquals(c.Control, first))) return first;
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        // Pointer coordinates run down from the top left: reading order.
        foreach (var (control, at, _) in s_candidates)
        {
            float score = at.Y * 4f + at.X;
            if (score < bestScore) { bestScore = score; best = control; }
        }
        return best;
    }

    /// <summary>The nearest control within 45 degrees of a direction (y up), favouring those straight ahead; null at the edge.</summary>
    internal static UiSelectable? Neighbour(UiSelectable from, Vector2 direction)
    {
        Vector2? origin = null;
        foreach (var c in s_candidates)
            if (ReferenceEquals(c.Control, from)) origin = c.Centre;
        if (origin == null) return null;
        // Pointer space is y down.
        var d = new Vector2(direction.X, -direction.Y);
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var (control, at, half) in s_candidates)
        {
            if (ReferenceEquals(control, from)) continue;
            var delta = at - origin.Value;
            float along = Vector2.Dot(delta, d);
            if (along <= 1f) continue;
            // Sideways, a wide control counts from its nearest edge: the slider under a row of buttons is below each.
            float across = MathF.Max(0f, MathF.Abs(delta.X * d.Y - delta.Y * d.X) - (d.X != 0 ? half.Y : half.X));
            // Within 45 degrees of the direction: Right never jumps to a button far above.
            if (across > along) continue;
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = control; }
        }
        return best;
    }
}
