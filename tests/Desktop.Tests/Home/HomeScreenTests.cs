using Pimo.Desktop.Tests.Rendering;
using Pimo.Desktop.Tests.Support;
using Raylib_cs;

namespace Pimo.Desktop.Tests.Home;

public class HomeScreenTests
{
    static string RepoRoot => Repository.Root;

    /// <summary>The lines of the solution of map level 1, which states the coins it collects; a missing one fails the test.</summary>
    public static string[] LevelOneSolution()
    {
        var order = Repository.ShippedLevelOrder;
        Assert.True(order.Length >= 2, "the level order has no map level 1");
        var path = Path.Combine(RepoRoot, "content", "solutions", $"level-{order[1]}.script");
        Assert.True(File.Exists(path), $"map level 1 has no solution script: {path}");
        var lines = File.ReadAllLines(path);
        Assert.True(lines.Any(l => l.TrimStart().StartsWith("# coins:", StringComparison.Ordinal)), $"{path} does not say the coins it collects (a \"# coins: N\" line)");
        return lines;
    }

    static bool PlayOrange(Color c) => c.R > 220 && c.G > 80 && c.G < 180 && c.B < 110;
    // The figures wear whatever skin is offered; any of them is far darker or more saturated than the warm backdrop.
    static bool Figure(Color c) => c.B > c.R + 20 || c.R + c.G + c.B < 480 || Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 150;
    static bool Coin(Color c) => c.R > 220 && c.G > 160 && c.B < 110;
    static bool Heart(Color c) => c.R > 200 && c.G < 110 && c.B < 110;

    // If the home scene lost its wallet, its figures or Play, a returning player would land on an empty screen.
    [DisplayFact]
    public void The_home_screen_shows_the_wallet_both_characters_and_Play()
    {
        var data = DesktopRun.NewFolder("data");
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "map-level": 3, "user-coin": 1250, "user-heart": 4, "current-skin": 1, "unlock-skins": "1" }""");
        var shot = Path.Combine(DesktopRun.NewFolder("home"), "home.png");
        var r = DesktopRun.Start(["--screenshot", shot, "--screenshot-at", "home-ready+0.5", "--windowed", "--seed", "2"], DesktopRun.Display, dataDir: data);
        Assert.True(r.ExitCode == 0, r.ToString());
        var pic = new Picture(shot);

        Assert.True(pic.Count(0.4f, 0.76f, 0.6f, 0.88f, PlayOrange) > 3000, "no orange Play button at the bottom centre");
        Assert.True(pic.Count(0.34f, 0.36f, 0.48f, 0.58f, Figure) > 8000, "no figure left of the centre");
        Assert.True(pic.Count(0.52f, 0.36f, 0.66f, 0.58f, Figure) > 8000, "no figure right of the centre");
        Assert.True(pic.Count(0.8f, 0.02f, 0.86f, 0.14f, Coin) > 300, "no coin on the coin counter at the top right");
        Assert.True(pic.Count(0.02f, 0.02f, 0.08f, 0.14f, Heart) > 300, "no heart on the heart counter at the top left");
    }

    // If the home screen lost the result between the level and its return, the coins of a level would arrive unseen.
    [DisplayFact]
    public void From_the_home_screen_Play_and_level_1_by_its_solution_come_back_to_the_completed_panel()
    {
        var solution = LevelOneSolution();
        var data = DesktopRun.NewFolder("data");
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "map-level": 0, "user-coin": 100 }""");
        var script = Path.Combine(data, "home-level-1.script");
        var lines = new List<string> { "sync home-ready", "at 0.50 click MainScene.m_buttonPlay" };
        lines.AddRange(solution.Where(l => !(l.TrimStart().StartsWith("at ", StringComparison.Ordinal) && l.Contains(" quit", StringComparison.Ordinal))));
        lines.Add("sync home-ready");
        lines.Add("at 1.00 quit");
        File.WriteAllLines(script, lines);

        var r = DesktopRun.Start(["--headless", "--script", script, "--max-seconds", "240", "--seed", "1"], display: null, dataDir: data,
            timeout: TimeSpan.FromSeconds(180));
        Assert.True(r.ExitCode == 0, r.ToString());
        int coins = int.Parse(solution.First(l => l.TrimStart().StartsWith("# coins:", StringComparison.Ordinal)).TrimStart()["# coins:".Length..].Trim(),
            System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"home screen: level 1 completed, {coins} coins collected, {coins * 5} paid", r.Log, StringComparison.Ordinal);
    }
}
