using System.Globalization;
using Pimo.Engine;
using Pimo.Engine.Content;
using Pimo.Engine.Scenes;

namespace Pimo.Game.Tests.Level;

public class MapConfigTests : LevelFixture
{
    double m_startTime;

    /// <summary>Places a level whose root carries a MapConfig with these content fields, and runs its first frame.</summary>
    MapConfig PlaceLevel(string fields, bool logSkipTimes = true)
    {
        var path = "levels/level-config.json";
        var json = $$"""{ "name": "level-config", "components": [ { "type": "MapConfig"{{(fields.Length > 0 ? ", " + fields : "")}} } ] }""";
        var level = new ContentLoader(new MemoryContentSource().Add(path, json)).LoadOrThrow(path).BuildObject();
        if (logSkipTimes)
            GameController.showSkipLevelEvent += shown => Add(string.Create(CultureInfo.InvariantCulture,
                $"{Math.Round(Runtime.Time.TimeAsDouble - m_startTime, 1)}:{(shown ? "shown" : "hidden")}"));
        Runtime.Scenes.ActiveScene.Add(level);
        // Seconds count from the frame of the level's first frame.
        m_startTime = Runtime.Time.TimeAsDouble + FRAME;
        Tick();
        return level.GetComponent<MapConfig>()!;
    }

    void RunSeconds(double seconds) => Tick((int)Math.Round(seconds / FRAME));

    // If the skip button kept other times, a stuck player would wait longer (or shorter) than the level intends.
    [Theory]
    [InlineData("", "20:shown")]
    [InlineData("\"m_visibleTimeSkip\": 5", "20:shown|25:hidden|35:shown|40:hidden|50:shown|55:hidden")]
    [InlineData("\"m_waitFirstTimeSkip\": 30, \"m_waitAfterFirstTimeSkip\": 2, \"m_visibleTimeSkip\": 10", "30:shown|40:hidden|42:shown|52:hidden|54:shown")]
    [InlineData("\"m_waitFirstTimeSkip\": -1, \"m_visibleTimeSkip\": 5", "0:shown")]
    [InlineData("\"m_waitFirstTimeSkip\": -0.5", "0:shown")]
    public void Skip_button_shows_and_hides_on_its_times(string fields, string expected)
    {
        PlaceLevel(fields);
        RunSeconds(59.9);

        Assert.Equal(expected.Split('|'), Events);
    }

    // If the waits ran on real time, the skip button would slide in over the pause panel.
    [Fact]
    public void Skip_button_stands_still_while_time_is_stopped()
    {
        PlaceLevel("");
        RunSeconds(10);
        Runtime.Time.TimeScale = 0;
        RunSeconds(30);
        Assert.Empty(Events);

        Runtime.Time.TimeScale = 1;
        RunSeconds(9.9);
        Assert.Empty(Events);
        RunSeconds(0.2);
        Assert.Equal(["20:shown"], Events);
    }

    // If its sequence outlived the level, a restarted level would get the old level's skip button as well.
    [Fact]
    public void Destroyed_config_never_shows_the_button()
    {
        var config = PlaceLevel("");
        RunSeconds(10);
        SceneObject.Destroy(config.SceneObject);
        RunSeconds(30);

        Assert.Empty(Events);
    }

    // If the zoom limit were published after the switch lock or the guide, their listeners would read the last level's.
    [Fact]
    public void First_frame_publishes_zoom_limit_then_skip_then_switch_lock_then_guide()
    {
        Assert.Equal(0f, MapConfig.maxCameraRatio);
        RecordEvents();
        float ratioSeen = -1;
        GameController.showSkipLevelEvent += _ => ratioSeen = MapConfig.maxCameraRatio;

        PlaceLevel("\"maxScaleCamera\": 3.5, \"m_waitFirstTimeSkip\": -1, \"m_lockSwapPlayer\": true, \"m_message\": \"Hold Z to look around\"", logSkipTimes: false);

        Assert.Equal(["showSkipLevelEvent True", "lockSwapPlayerEvent True", "showLevelGuideEvent Hold Z to look around"], Events);
        Assert.Equal(3.5f, ratioSeen);
        Assert.Equal(3.5f, MapConfig.maxCameraRatio);
    }

    // If the defaults drifted, every level that leaves these fields out would change with them.
    [Fact]
    public void Defaults_no_lock_and_an_empty_guide_which_is_still_announced()
    {
        RecordEvents();
        PlaceLevel("", logSkipTimes: false);

        Assert.Equal(["lockSwapPlayerEvent False", "showLevelGuideEvent "], Events);
        Assert.Equal(2f, MapConfig.maxCameraRatio);
    }
}
