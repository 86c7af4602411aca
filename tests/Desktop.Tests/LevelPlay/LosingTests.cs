using System.Globalization;
using System.Text.Json;
using Pimo.Desktop.Tests.Support;

namespace Pimo.Desktop.Tests.LevelPlay;

/// <summary>Losing a level: no heart left, the revive countdown runs out, the level fails and the home screen says so.</summary>
[Parallel]
public class LosingTests
{
    const string LEVEL = "spikes";

    static int LevelIndex()
    {
        int index = Array.IndexOf(Repository.ShippedLevelOrder, LEVEL);
        Assert.True(index > 0, $"level \"{LEVEL}\" is not in the level order");
        return index;
    }

    /// <summary>The revive script of the level up to its death, with the revive left unanswered.</summary>
    static List<string> DyingLines()
    {
        var lines = File.ReadAllLines(Repository.Solution($"{LEVEL}.revive")).ToList();
        int offer = lines.FindIndex(l => l.Trim() == "sync revive-offer");
        Assert.True(offer > 0, "the revive script has no \"sync revive-offer\" line");
        return lines.Take(offer + 1).ToList();
    }

    // If a death with no heart left waited for ever, or counted as a win, a development run would never report the loss.
    [Fact]
    public void Losing_every_heart_fails_the_level_with_exit_4()
    {
        var data = DesktopRun.NewFolder("lose");
        var script = Path.Combine(data, "lose.script");
        File.WriteAllLines(script, [.. DyingLines(), "at 20.00 quit"]);
        var r = DesktopRun.Start(["--headless", "--play-level", LevelIndex().ToString(CultureInfo.InvariantCulture), "--until-complete",
            "--script", script, "--max-seconds", "120", "--seed", "1"], display: null, dataDir: data, timeout: TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 4, r.ToString());
    }

    // If the revive offer itself counted as the loss, a death revived by video could never finish the level.
    [Fact]
    public void A_death_revived_by_video_plays_on_to_completion_under_until_complete()
    {
        var r = DesktopRun.Start(["--headless", "--dev", "--play-level", LevelIndex().ToString(CultureInfo.InvariantCulture), "--until-complete",
            "--script", Repository.Solution($"{LEVEL}.revive"), "--max-seconds", "90"], display: null,
            timeout: TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("The level was completed.", r.Log);
    }

    // If the failed level left the player on a blank home screen, or TRY AGAIN played another level, a loss would cost progress.
    [Fact]
    public void In_normal_play_a_lost_level_shows_the_failed_home_panel_and_TRY_AGAIN_replays_it()
    {
        int index = LevelIndex();
        var data = DesktopRun.NewFolder("lose-home");
        File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{\"map-level\": {index - 1}, \"user-heart\": 0}}");
        var script = Path.Combine(data, "lose-home.script");
        File.WriteAllLines(script, [
            "sync home-ready", "at 0.50 click MainScene.m_buttonPlay",
            .. DyingLines(),
            "sync home-ready", "at 1.00 click Main/Canvas/Home/Fail/ButtonTryAgain",
            "sync level-ready", "at 0.50 quit"]);
        var r = DesktopRun.Start(["--headless", "--script", script, "--max-seconds", "200", "--seed", "1"], display: null, dataDir: data,
            timeout: TimeSpan.FromSeconds(180));
        Assert.True(r.ExitCode == 0, r.ToString());

        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        int Count(string name) => events.Count(e => e.GetProperty("sink").GetString() == "analytics" && e.GetProperty("event").GetString() == name
            && e.GetProperty("params").TryGetProperty("level", out var level) && level.GetInt32() == index);
        Assert.Equal(1, Count("FAIL_LEVEL"));
        Assert.Equal(2, Count("LEVEL_START"));
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(index - 1, prefs.RootElement.GetProperty("map-level").GetInt32());
    }
}
