namespace Pimo.Game.Tests.App;

[Parallel]
public class ScriptMarkersTests
{
    // If a marker were missing here, every script that syncs on it would be refused as naming an unknown marker.
    [Fact]
    public void The_markers_a_script_may_sync_on_are_those_the_game_signals()
    {
        Assert.Subset(ScriptMarkers.ALL.ToHashSet(),
            new HashSet<string> { GamePlayScene.MARKER_LEVEL_READY, GamePlayScene.MARKER_LEVEL_OPEN, MainScene.MARKER_HOME_READY, PopupManager.MARKER_POPUP_OPEN });
        Assert.DoesNotContain("", ScriptMarkers.ALL);
    }
}
