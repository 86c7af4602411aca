namespace Pimo.Game;

public static partial class GameConstant
{
    // Sounds of the levers, plates and lifts.
    public const string SOUND_SWITCH = "object-switch";
    public const string SOUND_SWITCH_PRESS = "object-switch-press";
    public const string SOUND_ELEVATOR = "object-elevator";

    // Animations of the pressure plate's button.
    public const string PRESS_ANIMATION_DOWN = "down";
    public const string PRESS_ANIMATION_UP = "up";

    public const string SWITCH_SYNC_KEY_DEFAULT = "SYNC-KEY-1";
}
