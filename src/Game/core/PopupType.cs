namespace Pimo.Game;

/// <summary>The popups of the home screen, opened and closed through MainController.</summary>
public enum PopupType
{
    Store,
    DailyReward,
    LuckySpin,
    RateUs,
    UnlockSkin,
    Treasure,
    Shop,
}
