namespace Pimo.Game;

public static partial class GameConstant
{
    /// <summary>An action with no arguments and no result: the completion action of a late video request.</summary>
    public delegate void GameCallback();

    // Rewarded-video placements; AdsManager grants the reward of the one remembered at request time.

    public const string ADS_HEART = "ads-heart";
    public const string ADS_COINS_500 = "ads-coins-500";
    public const string ADS_DAILY_REWARD_X2 = "ads-coins-daily-x2";
    public const string ADS_TRY_SKIN = "ads-try-skin";
    public const string ADS_GET_SKIN = "ads-get-skin";
    public const string ADS_RIVIVE = "ads-rivive";
    public const string ADS_SKIP_LEVEL = "ads-skip-level";
    public const string ADS_X2_LEVEL_REWARD = "ads-x2-level-reward";
    public const string ADS_GAME_HEART = "ads-game-heart";
    public const string ADS_GAME_COIN = "ads-game-coin";
    public const string ADS_GAME_MAGNET = "ads-game-magnet";
    public const string ADS_GAME_TRY_SKIN = "ads-game-try-skin";
    public const string ADS_LUCKY_SPIN = "ads-lucky-spin";
    public const string ADS_HEART_ONLY = "ads-heart-only";
    public const string ADS_COIN_ONLY = "ads-coin-only";
    public const string ADS_COIN_HEART = "ads-coin-heart";
    public const string ADS_GET_KEY_TREASURE = "ads-get-key-treasure";
    public const string ADS_SPECIAL_SHOP_BUY_SKIN = "ads-special-shop-buy-skin";
    public const string ADS_SPECIAL_SHOP_BUY_COIN = "ads-special-shop-buy-coin";
    public const string ADS_GAME_BOOST_DAMAGE = "ads-game-boost-damage";
    public const string ADS_GAME_BOOST_HEALTH = "ads-game-boost-health";

    /// <summary>The keys of the "ads-coin-heart" payload.</summary>
    public const string ADS_DATA_COIN = "coin";
    public const string ADS_DATA_HEART = "heart";

    /// <summary>Treasure keys granted by the treasure popup's video.</summary>
    public const int KEY_TREASURE_ADS = 3;
}
