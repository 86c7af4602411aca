using Pimo.Engine.Input;

namespace Pimo.Game;

/// <summary>
/// The keyboard and gamepad bindings of a level, shared by the control layer and the tutorial:
/// by default arrows or A/D and the stick or d-pad roll, Space, Up, W or the A button jump, Tab, a shoulder or Y
/// switch, Z or X zooms out; the player may rebind them in the settings.
/// </summary>
public readonly record struct DeviceControls(bool Left, bool Right, bool Jump)
{
    const float STICK_THRESHOLD = 0.5f;

    static ControlBindings Bindings => GameSettings.Current.controls;

    /// <summary>What the keyboard and the gamepad hold this frame.</summary>
    public static DeviceControls Read(InputSystem input)
    {
        var stick = input.LeftStick;
        var b = Bindings;
        bool left = b.Held(input, LevelAction.Left) || stick.X <= -STICK_THRESHOLD;
        bool right = b.Held(input, LevelAction.Right) || stick.X >= STICK_THRESHOLD;
        bool jump = b.Held(input, LevelAction.Jump);
        return new DeviceControls(left, right, jump);
    }

    public static bool SwitchKeyPressed(InputSystem input) => Bindings.KeyPressed(input, LevelAction.Switch);

    public static bool SwitchButtonPressed(InputSystem input) => Bindings.ButtonPressed(input, LevelAction.Switch);

    public static bool ZoomHeld(InputSystem input) => Bindings.Held(input, LevelAction.Zoom);
}
