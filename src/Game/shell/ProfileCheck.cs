using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// Sends the app back to the "Loading" scene when its scene opens before start-up has loaded the profile,
/// so every run passes through start-up. Put one on the first object of the home and level scenes.
/// </summary>
public sealed class ProfileCheck : Component
{
    protected override void Awake() => MainController.ConfigLoaded();
}
