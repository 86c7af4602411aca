using Pimo.Engine.Input;
using Raylib_cs;
using PadButton = Pimo.Engine.Input.GamepadButton;
using RaylibPad = Raylib_cs.GamepadButton;

namespace Pimo.Desktop.Input;

/// <summary>Which raylib key or gamepad button stands for each of the game's.</summary>
public static class DeviceMaps
{
    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Space => KeyboardKey.Space,
        Key.Tab => KeyboardKey.Tab,
        Key.Escape => KeyboardKey.Escape,
        Key.Enter => KeyboardKey.Enter,
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.D0 and <= Key.D9 => KeyboardKey.Zero + (key - Key.D0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Backspace => KeyboardKey.Backspace,
        _ => KeyboardKey.Null,
    };

    /// <summary>The game's key for a raylib key; the keypad's Enter counts as Enter.</summary>
    public static Key? FromRaylib(KeyboardKey key)
    {
        if (key == KeyboardKey.KpEnter) return Key.Enter;
        foreach (var k in s_keys)
            if (ToRaylib(k) == key) return k;
        return null;
    }

    static readonly Key[] s_keys = Enum.GetValues<Key>();

    /// <summary>
    /// The face buttons by position (raylib names them by side): the bottom one is A, to jump; the top one is Y,
    /// which switches like the shoulders; Start pauses.
    /// </summary>
    public static RaylibPad ToRaylib(PadButton button) => button switch
    {
        PadButton.A => RaylibPad.RightFaceDown,
        PadButton.B => RaylibPad.RightFaceRight,
        PadButton.X => RaylibPad.RightFaceLeft,
        PadButton.Y => RaylibPad.RightFaceUp,
        PadButton.LeftShoulder => RaylibPad.LeftTrigger1,
        PadButton.RightShoulder => RaylibPad.RightTrigger1,
        PadButton.Start => RaylibPad.MiddleRight,
        PadButton.Back => RaylibPad.MiddleLeft,
        PadButton.DPadLeft => RaylibPad.LeftFaceLeft,
        PadButton.DPadRight => RaylibPad.LeftFaceRight,
        PadButton.DPadUp => RaylibPad.LeftFaceUp,
        PadButton.DPadDown => RaylibPad.LeftFaceDown,
        _ => RaylibPad.Unknown,
    };
}
