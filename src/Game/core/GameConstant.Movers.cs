namespace Pimo.Game;

public static partial class GameConstant
{
    // Sounds of the portals, springs, fans, clouds, boxes and trolleys.
    public const string SOUND_SPRING = "object-loxo";
    public const string SOUND_CLOUD_OUT = "object-cloud-out";
    public const string SOUND_CLOUD_IN = "object-cloud-in";

    // Animations of their skeletons.
    public const string TELEPORT_ANIMATION_IDLE = "idle";
    public const string TELEPORT_ANIMATION_EMIT = "emit";
    public const string SPRING_ANIMATION = "animation";
    public const string CLOUD_ANIMATION_IDLE = "idle";
    public const string CLOUD_ANIMATION_HIT = "hit";
    public const string CLOUD_ANIMATION_OFF = "off";
    public const string CLOUD_ANIMATION_ON = "on";

    /// <summary>The follower monster's component; portals carry it too.</summary>
    public const string TYPE_MONSTER_FOLLOW = "ObjectMonsterFollow";
}
