namespace Pimo.Game;

/// <summary>The markers the game signals to a script player; a script may sync on these only.</summary>
public static class ScriptMarkers
{
    public static readonly IReadOnlyCollection<string> ALL =
        [GamePlayScene.MARKER_LEVEL_OPEN, GamePlayScene.MARKER_LEVEL_READY, MainScene.MARKER_HOME_READY,
         PopupManager.MARKER_POPUP_OPEN, PopupManager.MARKER_POPUP_CLOSED];
}
