namespace Pimo.Game;

/// <summary>
/// The back keys of a popup (Escape, or the gamepad's B or Back) reach it through its focus scope, which calls
/// its BackKeyOnclick; this says whether they may act now.
/// </summary>
public static class PopupKeys
{
    /// <summary>False while a rewarded video has the screen: the back key belongs to the video then.</summary>
    public static bool BackAllowed => AdsManager.Instance is not { adsShowing: true };
}
