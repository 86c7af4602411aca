using System.Text.Json;
using Pimo.Desktop.Tests.Support;

namespace Pimo.Desktop.Tests.Solutions;

/// <summary>
/// Plays every shipped level from its solution script, the way CI does, and a normal play of level 1 from the
/// home screen whose progress and payout must land in the player's data.
/// </summary>
[Parallel]
public class SolutionTests
{
    static string[] LevelOrder() => Repository.ShippedLevelOrder;

    public static TheoryData<int, string> ShippedLevels()
    {
        var data = new TheoryData<int, string>();
        var order = LevelOrder();
        for (int i = 0; i < order.Length; i++) data.Add(i, order[i]);
        return data;
    }

    // If a level is shipped but its name is missing from the order, no one could ever play it and CI would never try it.
    [Fact]
    public void Every_level_file_is_in_the_level_order_and_has_a_solution()
    {
        var order = LevelOrder();
        Assert.Equal("tutorial", order[0]);
        Assert.Equal(order.Length, order.Distinct().Count());
        var files = Repository.LevelFiles.Select(f => Path.GetFileNameWithoutExtension(f)["level-".Length..]).Order().ToArray();
        Assert.Equal(files, order.Order().ToArray());
        foreach (var name in order)
            Assert.True(File.Exists(Repository.Solution(name)), $"level \"{name}\" has no solution script at {Repository.Solution(name)}");
    }

    // If a level change breaks the way through it, its solution stops completing it and this fails with the level's name.
    [ParallelTheory]
    [MemberData(nameof(ShippedLevels))]
    public void The_solution_completes_its_level(int mapLevel, string name)
    {
        var r = DesktopRun.Start(
            ["--headless", "--play-level", mapLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), "--until-complete",
             "--script", Repository.Solution(name), "--max-seconds", "240", "--seed", "1"],
            display: null, timeout: TimeSpan.FromSeconds(180));
        Assert.True(r.ExitCode == 0, $"level {mapLevel} \"{name}\": its solution did not complete it\n{r}");
    }

    // Map level L (the level count) wraps round to the tutorial's layout, where the overlay no longer steers: if that
    // layout needed the overlay, a player who finished every level would meet a level the normal controls cannot win.
    [Fact]
    public void The_tutorial_layout_completes_at_map_level_L_without_its_overlay()
    {
        var count = LevelOrder().Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var r = DesktopRun.Start(
            ["--headless", "--play-level", count, "--until-complete",
             "--script", Repository.Solution("tutorial.wrap"), "--max-seconds", "60", "--seed", "1"],
            display: null, timeout: TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, $"map level {count}: the tutorial's layout was not completed with the normal controls\n{r}");
    }

    // If completing a level stopped storing progress or paying its coins, a player would lose them: play level 1 as a
    // player does, from the home screen of someone who finished the tutorial.
    [Fact]
    public void A_normal_play_of_level_1_stores_progress_pays_coins_and_reports_it()
    {
        const int startCoins = 100;
        var order = LevelOrder();
        var solution = File.ReadAllLines(Repository.Solution(order[1]));
        Assert.Equal("sync level-ready", solution.First(l => l.Trim().Length > 0 && !l.TrimStart().StartsWith('#')).Trim());
        int coins = LevelCoins(solution);

        var data = DesktopRun.NewFolder("data");
        File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{\"map-level\": 0, \"user-coin\": {startCoins}}}");
        var script = Path.Combine(data, "play-level-1.script");
        var lines = new List<string> { "sync home-ready", "at 0.50 click MainScene.m_buttonPlay" };
        lines.AddRange(solution.Where(l => !l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || !l.Contains(" quit", StringComparison.Ordinal)));
        lines.Add("sync home-ready");
        lines.Add("at 0.50 quit");
        File.WriteAllLines(script, lines);

        var r = DesktopRun.Start(["--headless", "--script", script, "--max-seconds", "240", "--seed", "1"], display: null, dataDir: data,
            timeout: TimeSpan.FromSeconds(180));
        Assert.True(r.ExitCode == 0, r.ToString());

        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))))
        {
            Assert.Equal(1, prefs.RootElement.GetProperty("map-level").GetInt32());
            Assert.Equal(startCoins + coins * 5, prefs.RootElement.GetProperty("user-coin").GetInt32());
        }

        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        bool Has(string sink, string name) => events.Any(e => e.GetProperty("sink").GetString() == sink && e.GetProperty("event").GetString() == name);
        Assert.True(Has("analytics", "COMPLETE_LEVEL_1"), "no analytics COMPLETE_LEVEL_1");
        Assert.True(Has("social", "COMPLETE_LEVEL_1"), "no social COMPLETE_LEVEL_1");
        Assert.Contains(events, e => e.GetProperty("sink").GetString() == "analytics" && e.GetProperty("event").GetString() == "COMPLETE_LEVEL"
            && e.GetProperty("params").GetProperty("level").GetInt32() == 1);
    }

    // If a development run stored its coins or progress, trying a level would change the player's real profile.
    [Fact]
    public void A_development_run_leaves_the_profile_byte_for_byte_as_it_was()
    {
        var data = DesktopRun.NewFolder("data");
        var prefs = Path.Combine(data, "prefs.json");
        byte[] before = "{\n  \"map-level\": 0,\n  \"user-coin\": 100\n}\n"u8.ToArray();
        File.WriteAllBytes(prefs, before);

        var r = DesktopRun.Start(["--headless", "--play-level", "1", "--until-complete", "--script", Repository.Solution(LevelOrder()[1]),
            "--max-seconds", "240", "--seed", "1"], display: null, dataDir: data, timeout: TimeSpan.FromSeconds(180));

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(before, File.ReadAllBytes(prefs));
        Assert.False(File.Exists(prefs + ".bak"));
    }

    // The solution of level 1 says how many coins it picks up, in a line "# coins: N".
    static int LevelCoins(string[] solution)
    {
        var line = solution.FirstOrDefault(l => l.TrimStart().StartsWith("# coins:", StringComparison.Ordinal))
            ?? throw new InvalidDataException("the solution of level 1 does not say how many coins it picks up (# coins: N)");
        return int.Parse(line.TrimStart()["# coins:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
