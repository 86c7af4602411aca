using Pimo.Engine;
using Pimo.Engine.Input;

namespace Pimo.Game;

/// <summary>The keys that leave a popup: Escape, or the gamepad's B or Back.</summary>
public static class PopupKeys
{
    /// <summary>True on the frame a back key went down, unless a rewarded video has the screen.</summary>
    public static bool BackPressed()
    {
        if (Runtime.CurrentOrNull?.Input is not { } input) return false;
        if (AdsManager.Instance is { adsShowing: true }) return false;
        return input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.B) || input.GetButtonDown(GamepadButton.Back);
    }
}
