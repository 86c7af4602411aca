/*
 * Names the sounds and skeleton animations of the level objects, and the words used to label a
 * level. Several clip names also appear under other constants of this class, so renaming a clip
 * means changing each of them.
 */
namespace Pimo.Game;

public static partial class GameConstant
{
    // Sounds of the level objects.
    public const string SOUND_COLLECT_COIN = "collect-coin";
    public const string SOUND_COLLECT_ITEM = "collect-item";
    public const string SOUND_MAGNET = "magnet";
    public const string SOUND_BALL_HELP = "ball-help";
    public const string SOUND_SAVE_BALL = "object-save-ball";
    public const string SOUND_HOME_OPEN = "home_open";
    public const string SOUND_HOME_WHEEL = "home-wheel";
    /// <summary>
    /// The same clip as SOUND_MACE_CHAIN and AUDIO_OBJECT_DOOR_SWITCH; the three values are
    /// separate literals and do not follow each other.
    /// </summary>
    public const string SOUND_DOOR_SWITCH = "object-door-switch";
    public const string SOUND_CHECK_POINT = "object-check-point";

    // Animations of the level objects' skeletons.
    public const string OBJECT_ANIMATION_HELP = "help";
    public const string OBJECT_ANIMATION_HIT = "hit";
    public const string OBJECT_ANIMATION_NO_AD = "no-ad-form";
    public const string OBJECT_ANIMATION_TRY_FORM = "Try-form";
    public const string OBJECT_ANIMATION_FREE_FORM = "Free-form";
    public const string HOME_ANIMATION_CLOSE = "close";
    public const string HOME_ANIMATION_OPEN = "open";
    public const string HOME_ANIMATION_OPEN_LOOP = "open2";
    public const string HOME_ANIMATION_CLOSE_AGAIN = "close2";

    public const string LABEL_LEVEL_TUTORIAL = "TUTORIAL";
    /// <summary>
    /// Ends in a space, so a number appended directly reads "LEVEL 7".
    /// </summary>
    public const string LABEL_LEVEL = "LEVEL ";
}
