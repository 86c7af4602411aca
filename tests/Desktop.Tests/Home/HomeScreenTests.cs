using System.Text.Json;
using Pimo.Desktop.Tests.Rendering;
using Pimo.Desktop.Tests.Support;
using Raylib_cs;

namespace Pimo.Desktop.Tests.Home;

[Parallel]
public class HomeScreenTests
{
    /// <summary>The lines of the solution of map level 1, which states the coins it collects; a missing one fails the test.</summary>
    public static string[] LevelOneSolution()
    {
        var order = Repository.ShippedLevelOrder;
        Assert.True(order.Length >= 2, "the level order has no map level 1");
        var path = Repository.Solution(order[1]);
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

    // If any step needed the mouse, a player at the keyboard (or on the couch with a gamepad) would be stuck there.
    [DisplayFact]
    public void Keyboard_only_settings_then_Play_and_level_1_with_a_pause_on_the_way()
    {
        var solution = LevelOneSolution();
        var data = DesktopRun.NewFolder("data");
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "map-level": 0, "user-coin": 100 }""");
        var script = Path.Combine(data, "keyboard-only.script");
        var lines = new List<string>
        {
            "sync home-ready",
            "at 0.30 tap Escape",      // the settings, focus on the music slider
            "at 0.50 tap Left",
            "at 0.60 tap Left",
            "at 0.70 tap Left",        // music 85 %
            "at 0.90 tap Escape",      // back home, focus on Play
            "at 1.10 tap Enter",
        };
        foreach (var line in solution)
        {
            if (line.TrimStart().StartsWith("at ", StringComparison.Ordinal) && line.Contains(" quit", StringComparison.Ordinal)) continue;
            lines.Add(line);
            // Paused and resumed before the first move, so the solution's timing still holds.
            if (line.Trim() == "sync level-ready") lines.AddRange(["at 0.05 tap Escape", "at 0.12 tap Escape"]);
        }
        lines.Add("sync home-ready");
        lines.Add("at 1.00 quit");
        Assert.DoesNotContain(lines, l => l.Contains(" click ", StringComparison.Ordinal) || l.Contains(" pointer ", StringComparison.Ordinal));
        File.WriteAllLines(script, lines);

        var r = DesktopRun.Start(["--headless", "--script", script, "--max-seconds", "240", "--seed", "1"], display: null, dataDir: data,
            timeout: TimeSpan.FromSeconds(180));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("home screen: level 1 completed", r.Log, StringComparison.Ordinal);
        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json"))).RootElement;
        Assert.Equal(85, settings.GetProperty("musicVolume").GetInt32());
    }

    // If quitting needed the window's close button, a player in full screen with a gamepad could not leave; a
    // single stray press must not quit either.
    [Fact]
    public void Quit_from_the_settings_asks_first_and_then_ends_the_run()
    {
        var data = DesktopRun.NewFolder("data");
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "map-level": 2 }""");
        var script = Path.Combine(data, "quit.script");
        var lines = new List<string> { "sync home-ready", "at 0.20 tap Escape" };
        double t = 0.3;
        foreach (var key in new[] { "Down", "Down", "Down", "Down", "Down", "Down", "Right", "Enter", "Enter", "Enter", "Right", "Enter" })
        {
            lines.Add($"at {t.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} tap {key}");
            t += 0.15;
        }
        File.WriteAllLines(script, lines);
        var r = DesktopRun.Start(["--headless", "--script", script, "--max-seconds", "60"], display: null, dataDir: data);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("The player quit the game from the settings.", r.Log);
        Assert.DoesNotContain("--max-seconds", r.Log);

        // One press on the quit button only asks.
        File.WriteAllLines(script, lines.Take(2 + 8));
        var once = DesktopRun.Start(["--headless", "--script", script, "--max-seconds", "5"], display: null, dataDir: data);
        Assert.True(once.ExitCode == 0, once.ToString());
        Assert.DoesNotContain("The player quit", once.Log);
        Assert.Contains("reached --max-seconds", once.Log);
    }
}
