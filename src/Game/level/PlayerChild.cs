using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// Marks an object of a character (its body, its magnet field) so that a level object touching one of its
/// shapes finds the character.
/// </summary>
public sealed class PlayerChild : Component
{
    public Player? player;

    protected override void Awake() => player ??= GetComponentInParent<Player>();
}
