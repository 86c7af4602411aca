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

    // Sounds: each is the name of a clip, synthesized from content/sounds/NAME.json

    public const string PREF_MUSIC_SETTING = "music-setting";
    public const string PREF_SOUND_SETTING = "sound-setting";

    public const string AUDIO_MUSIC_HOME = "music-main";
    public const string AUDIO_MUSIC_GAME = "music-game-2";
    public const string AUDIO_CLICK = "click";
    public const string AUDIO_OBJECT_BULLET = "object-bullet";
    public const string AUDIO_OBJECT_DOOR_SWITCH = "object-door-switch";
    public const string AUDIO_OBJECT_SWITCH = "object-switch";
    public const string AUDIO_OBJECT_CLOUD_IN = "object-cloud-in";
    public const string AUDIO_OBJECT_CLOUD_OUT = "object-cloud-out";
    public const string AUDIO_OBJECT_SPRINGS = "object-loxo";
    public const string AUDIO_OBJECT_SAVE_BALL = "object-save-ball";
    public const string AUDIO_OBJECT_ENEMI_SHOOT = "object-enemi-shoot";
    public const string AUDIO_BALL_HURT = "ball-hurt";
    public const string AUDIO_OBJECT_ELEVATOR = "object-elevator";
    public const string AUDIO_OBJECT_BALL_DEAD = "ball-dead";
    public const string AUDIO_EAT_ITEM = "collect-item";
    public const string AUDIO_OBJECT_SWITCH_PRESS = "object-switch-press";
    public const string AUDIO_HOME_OPEN = "home_open";
    public const string AUDIO_HOME_WHEEL = "home-wheel";
    public const string AUDIO_BALL_COMPLETE = "ball-complete";
    public const string AUDIO_OBJECT_CHECK_POINT = "object-check-point";
    public const string AUDIO_BALL_JUMP = "ball-jump";
    public const string AUDIO_BALL_HURT_ENEMI = "ball-hurt-enemi";
    public const string AUDIO_BALL_HELP = "ball-help";
    public const string AUDIO_EAT_COIN = "collect-coin";
    public const string AUDIO_VICTORY = "victory";
    public const string AUDIO_RAIN_COIN = "rain-coin";
    public const string AUDIO_MAGNET = "magnet";
    public const string AUDIO_GAMEOVER = "gameover";
    public const string AUDIO_BONUS_HEART = "bonus-heart";
    public const string AUDIO_SPIN_START = "spin-start";
    public const string AUDIO_SPIN_WIN = "spin-win";
    public const string AUDIO_OBJECT_MACE = "object-mace";
    public const string AUDIO_SWITCH_CHARACTER = "switch-char";
}
