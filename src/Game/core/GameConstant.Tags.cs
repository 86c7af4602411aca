/*
 * Lists the tag texts by which game code tells scene objects apart; each must equal the text in
 * the level data, including its case.
 */
namespace Pimo.Game;

public static partial class GameConstant
{
    // Tags the level data gives scene objects; the game only tests them.
    public const string TAG_PLAYER = "Player";
    public const string TAG_COIN = "coin";
    public const string TAG_STAR = "star";
    /// <summary>
    /// Lower case, unlike the layer name "Ground" in GameLayers: tag and layer are separate labels
    /// and their texts are not interchangeable.
    /// </summary>
    public const string TAG_GROUND = "ground";
    public const string TAG_OBJECT_BOX = "object-box";
    public const string TAG_WALL = "wall";
    public const string TAG_MONSTER_MOVE_GROUND = "monster-move-ground";
    public const string TAG_MAGNET = "magnet";
    public const string TAG_CLOUD = "cloud";
    public const string TAG_ELEVATOR = "elevator";
    public const string TAG_PRESS = "press";
    public const string TAG_MIRROR = "mirror";
    public const string TAG_LASER_RECEIVER = "laser-receiver";
    public const string TAG_WATER = "water";
}
