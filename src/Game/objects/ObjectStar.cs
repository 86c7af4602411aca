using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>A star of one character's colour; the stars of a colour must all be taken before that character's home opens.</summary>
public sealed class ObjectStar : Component
{
    public PlayerType playerType;
}
