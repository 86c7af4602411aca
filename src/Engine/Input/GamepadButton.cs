/*
 * Gamepad buttons whose values index per-button state arrays, so they must run gaplessly from 0.
 */
namespace Pimo.Engine.Input;

public enum GamepadButton
{
    A, B, X, Y,
    LeftShoulder, RightShoulder,
    Start, Back,
    DPadLeft, DPadRight, DPadUp, DPadDown,
}
