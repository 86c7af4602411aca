namespace Pimo.Game;

/// <summary>The game's constants, grouped by the subsystem that owns them.</summary>
public static partial class GameConstant
{
    // Economy

    /// <summary>Wallet coins paid per coin collected in a level.</summary>
    public const int COIN_RATIO = 5;

    /// <summary>Hearts granted by the home screen's heart video.</summary>
    public const int BONUS_HEART_ADS = 1;

    /// <summary>Coins granted by the home screen's coin video.</summary>
    public const int BONUS_COIN_ADS = 500;

    // Preference keys of the player profile

    public const string PREF_MAP_LEVEL = "map-level";
    public const string PREF_CURRENT_SKIN = "current-skin";
    public const string PREF_UNLOCK_SKINS = "unlock-skins";
    public const string PREF_USER_HEART = "user-heart";
    public const string PREF_USER_COIN = "user-coin";
    public const string PREF_SPIN_QUANTITY = "spin-quantity";
    public const string PREF_KEY_QUANTITY = "key-quantity";

    // Content

    /// <summary>The pass phrase of the encrypted bundle and avatar texts; a setting, see <see cref="ContentSettings"/>.</summary>
    public static string DECODE_STRING => ContentSettings.PassPhrase;
}
