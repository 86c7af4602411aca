using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>The home screen's Play button: opens the level scene on the player's next level.</summary>
public sealed class PlayButton : Component
{
    public const string HOME_READY_MARKER = "home-ready";

    // Play can be pressed from the first frame on; scripts wait for this moment.
    protected override void Start() => Runtime.Input.SignalMarker(HOME_READY_MARKER);

    public void PlayOnclick() => GameAssetManager.api?.OpenSceneLevel(false);
}
