namespace Pimo.Game;

/// <summary>The two characters of every level.</summary>
public enum PlayerType
{
    Red = 0,
    Blue = 1,
}
