namespace Pimo.Game;

public static partial class GameConstant
{
    // The laser receiver's animations.
    public const string LASER_RECEIVER_OPEN = "open";
    public const string LASER_RECEIVER_CLOSE = "close";
}
