using Pimo.Engine.Input;

namespace Pimo.Game;

/// <summary>
/// The keyboard and gamepad bindings of a level, shared by the control layer and the tutorial:
/// arrows or A/D and the stick or d-pad roll, Space, Up, W or the A button jump, Tab, a shoulder or Y switch.
/// </summary>
public readonly record struct DeviceControls(bool Left, bool Right, bool Jump)
{
    const float STICK_THRESHOLD = 0.5f;

    /// <summary>What the keyboard and the gamepad hold this frame.</summary>
    public static DeviceControls Read(InputSystem input)
    {
        var stick = input.LeftStick;
        bool left = input.GetKey(Key.Left) || input.GetKey(Key.A) || input.GetButton(GamepadButton.DPadLeft) || stick.X <= -STICK_THRESHOLD;
        bool right = input.GetKey(Key.Right) || input.GetKey(Key.D) || input.GetButton(GamepadButton.DPadRight) || stick.X >= STICK_THRESHOLD;
        bool jump = input.GetKey(Key.Space) || input.GetKey(Key.Up) || input.GetKey(Key.W) || input.GetButton(GamepadButton.A);
        return new DeviceControls(left, right, jump);
    }

    public static bool SwitchKeyPressed(InputSystem input) => input.GetKeyDown(Key.Tab);

    public static bool SwitchButtonPressed(InputSystem input) =>
        input.GetButtonDown(GamepadButton.LeftShoulder) || input.GetButtonDown(GamepadButton.RightShoulder) || input.GetButtonDown(GamepadButton.Y);
}
