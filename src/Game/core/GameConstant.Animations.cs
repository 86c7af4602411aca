/*
 * Names the animations of the player's character as compile-time constants, merged through the
 * partial class into the one GameConstant, so callers need not know which group a name belongs to.
 * The strings are names to look up in the skeleton, so underscores, digits and odd spellings are
 * part of the value.
 */
namespace Pimo.Game;

public static partial class GameConstant
{
    // Character animations of the "ball" skeleton. Those played in a level with the magnet suffix also
    // exist with "_magnet" appended: idle, run, push_2, jump_up, air_on, door_1.
    public const string PLAYER_ANIMATION_IDLE_IN_GAME = "idle";
    /// <summary>
    /// Same text as the in-game idle, under its own name, so either can change without the other.
    /// </summary>
    public const string PLAYER_ANIMATION_IDLE_IN_HOME = "idle";
    public const string PLAYER_ANIMATION_HURT = "hit";
    public const string PLAYER_ANIMATION_MOVE = "run";
    public const string PLAYER_ANIMATION_MOVE_PUSH = "push_2";
    public const string PLAYER_ANIMATION_JUMP_UP = "jump_up";
    public const string PLAYER_ANIMATION_AIR_ON = "air_on";
    public const string PLAYER_ANIMATION_AIR_OFF = "air_off";
    public const string PLAYER_ANIMATION_DOOR = "door_1";
    public const string PLAYER_ANIMATION_FINISH = "win_5_vaocua";
    public const string PLAYER_ANIMATION_OPEN_DOOR = "unlock_key";
    public const string PLAYER_ANIMATION_WIN_1 = "win_1";
    public const string PLAYER_ANIMATION_WIN_1_2 = "win_1_2";
    public const string PLAYER_ANIMATION_WIN_2 = "win_2";
    public const string PLAYER_ANIMATION_WIN_3 = "win_3";
    public const string PLAYER_ANIMATION_WIN_4 = "win_4";
    public const string PLAYER_ANIMATION_WIN_1_INGAME = "win_1_ingame";
    public const string PLAYER_ANIMATION_WIN_2_INGAME = "win_2_ingame";
    public const string PLAYER_ANIMATION_WIN_3_INGAME = "win_3_ingame";
    /// <summary>
    /// Ends in "ingame2", unlike the three before it, so these names cannot be built from the win
    /// number.
    /// </summary>
    public const string PLAYER_ANIMATION_WIN_4_INGAME = "win_4_ingame2";
    public const string PLAYER_ANIMATION_DANCE = "dance";
}
