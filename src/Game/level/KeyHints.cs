using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// The key or gamepad button that does a level action, for the hints on screen: the gamepad's once it was used
/// last, else the keyboard's (a desktop always has one). Follows the player's own bindings.
/// </summary>
public static class KeyHints
{
    /// <summary>The colour of a hint line under an instruction.</summary>
    public const string HINT_COLOR = "#FFE9A8";

    public static bool GamepadInUse => UiNavigation.LastDevice == InputDevice.Gamepad;

    /// <summary>The first key (or button) of the action, as the player reads it; null when it has none.</summary>
    public static string? NameOf(LevelAction action) => NameOf(action, GamepadInUse);

    /// <summary>The first gamepad button (or key) of the action; null when it has none.</summary>
    public static string? NameOf(LevelAction action, bool gamepad)
    {
        var c = GameSettings.Current.controls;
        if (gamepad)
        {
            var buttons = c.ButtonsOf(action);
            return buttons.Count > 0 ? ControlBindings.ButtonName(buttons[0]) : null;
        }
        var keys = c.KeysOf(action);
        return keys.Count > 0 ? ControlBindings.KeyName(keys[0]) : null;
    }

    /// <summary>"Press Tab to switch"; "Hold → to roll right" for a held action; empty when the action has no key.</summary>
    public static string Hint(LevelAction action, string toDo, bool hold = false) => HintFor(NameOf(action), toDo, hold);

    /// <summary>The hint for a key or button name found already; empty without one.</summary>
    public static string HintFor(string? name, string toDo, bool hold) =>
        name is { } n ? (hold ? "Hold " : "Press ") + n + " to " + toDo : "";

    /// <summary>An instruction with the hint as a second line in the hint colour.</summary>
    public static string WithHint(string instruction, string hint) =>
        hint.Length == 0 ? instruction : instruction + "\n<color=" + HINT_COLOR + ">" + hint + "</color>";
}
