namespace Pimo.Game;

public static partial class GameConstant
{
    // Sounds of hazards and monsters (the door slide doubles as the mace's chain).
    public const string SOUND_MACE_CHAIN = "object-door-switch";
    public const string SOUND_MACE = "object-mace";
    public const string SOUND_MONSTER_DEFEATED = "ball-hurt-enemi";
    public const string SOUND_MONSTER_SHOOT = "object-enemi-shoot";
    public const string SOUND_BULLET = "object-bullet";

    /// <summary>How far the monsters' sounds carry.</summary>
    public const float MONSTER_SOUND_DISTANCE = 10f;

    // Animations of the monsters' skeletons.
    public const string MONSTER_ANIMATION_STAND = "stand";
    public const string MONSTER_ANIMATION_IDLE = "idle";
    public const string MONSTER_ANIMATION_ATTACK = "attack";
    public const string MONSTER_ANIMATION_DEAD = "dead";
    public const string MONSTER_EVENT_ATTACK_READY = "attackready";
    public const string BULLET_ANIMATION_FLY = "bullet";
    public const string BULLET_ANIMATION_BURST = "fx_enemi";

    /// <summary>A bullet that has hit nothing for this long has left the level; it is removed.</summary>
    public const float BULLET_MAX_SECONDS = 12f;
}
