/*
 * Plays the home popups in the real game process and judges them by what is left on disk. A test
 * writes prefs.json into its own data folder, starts the game there with a script of clicks, and
 * only after the process has ended reads the prefs, log and analytics back. The script's sync
 * lines wait for a signal from the game, and the times after a sync count from it, so they start
 * small again. The second class needs a display: it takes one screenshot and counts pixels by
 * colour in parts of the picture.
 */
using System.Text.Json;
using Pimo.Desktop.Tests.Support;

namespace Pimo.Desktop.Tests.Home;

/// <summary>The home popups played headless from a data folder, as a player would click them.</summary>
[Parallel]
public class PopupRunTests
{
    const string HOME = "Main/Canvas/Home/";
    const string DIALOGS = "Main/Canvas/Dialogs/";
    /// <summary>
    /// Counted rather than just looked for, so a panel that fails to come back and one shown once
    /// too often both fail.
    /// </summary>
    const string PANEL_SHOWN = "home screen: main panel shown";

    static Dictionary<string, JsonElement> Prefs(string data) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(data, "prefs.json")))!;

    /// <summary>
    /// A missing key gives int.MinValue instead of 0, so an expected 0 proves that the game really
    /// stored the value.
    /// </summary>
    static int Int(string data, string key) => Prefs(data).TryGetValue(key, out var v) ? v.GetInt32() : int.MinValue;

    /// <summary>
    /// The script goes into the data folder and replaces that of an earlier run there, which lets a
    /// test play twice on the same progress. The seconds limit the game itself; the 180-second
    /// timeout is for the process around it.
    /// </summary>
    static RunResult Play(string data, IEnumerable<string> lines, string seed = "4", int seconds = 60)
    {
        var script = Path.Combine(data, "run.script");
        File.WriteAllLines(script, lines);
        return DesktopRun.Start(["--headless", "--script", script, "--max-seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed],
            display: null, dataDir: data, timeout: TimeSpan.FromSeconds(180));
    }

    // The lucky-spin button only opens its popup when the home panel is on screen again.
    static readonly string[] s_homeIsBack =
    [
        "sync popup-closed",
        "at 0.50 click " + HOME + "ButtonLuckySpin",
        "sync popup-open",
        "at 0.30 tap Escape",
        "sync popup-closed",
        "at 0.50 quit",
    ];

    /// <summary>
    /// Splitting on n matches leaves n + 1 pieces: "a-b-c" split on "-" gives 3, so 2 matches.
    /// </summary>
    static int Count(string text, string part) => text.Split(part).Length - 1;

    // If a claim were not flushed, or the day's claim could be taken again by restarting, the calendar would leak coins.
    [Fact]
    public void Daily_claim_reaches_prefs_json_and_a_second_run_the_same_day_cannot_claim_again()
    {
        var data = DesktopRun.NewFolder("daily");
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "map-level": 3, "user-coin": 100 }""");
        // Both runs play these same clicks. In the second one the click on the claim button must
        // change nothing, and the popup must still close so that the script reaches its quit.
        string[] claim =
        [
            "sync home-ready",
            "at 0.50 click " + HOME + "ButtonDailyReward",
            "sync popup-open",
            "at 0.30 click " + DIALOGS + "DailyReward/panel/ButtonClaim",
            "at 1.00 click " + DIALOGS + "DailyReward/panel/ButtonClose",
            .. s_homeIsBack,
        ];

        var first = Play(data, claim);
        Assert.True(first.ExitCode == 0, first.ToString());
        // The first day pays 1000 on top of the 100 in prefs.json.
        Assert.Equal(1100, Int(data, "user-coin"));
        // The stored count runs from 0: the claim that the log calls day 1 leaves 0 here, and
        // before any claim the key is absent.
        Assert.Equal(0, Int(data, "daily-rewards-count"));
        Assert.Contains("daily reward: day 1 claimed x1", first.Log, StringComparison.Ordinal);
        Assert.Equal(2, Count(first.Log, PANEL_SHOWN));

        // Only the log goes, so the checks below cannot meet lines of the first run. prefs.json
        // has to stay, since it is the memory of the claim that the second run must respect.
        File.Delete(Path.Combine(data, "pimo.log"));
        var second = Play(data, claim);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Equal(1100, Int(data, "user-coin"));
        Assert.Equal(0, Int(data, "daily-rewards-count"));
        Assert.DoesNotContain("daily reward: day", second.Log, StringComparison.Ordinal);
    }

    // If the doubling video's reward missed the open calendar, or a missing video still paid, x2 would cheat either way.
    [Theory]
    [InlineData(false, 2100, 0)]
    [InlineData(true, 100, -1)]
    public void Claim_x2_pays_double_through_the_video_and_nothing_without_one(bool noVideo, int coins, int count)
    {
        // With the video the day's 1000 is paid twice, 100 + 2 × 1000 = 2100, and the count
        // becomes 0. With --no-video the 100 coins stay as they were.
        var data = DesktopRun.NewFolder("daily-x2");
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "map-level": 3, "user-coin": 100 }""");
        var script = Path.Combine(data, "x2.script");
        // Nothing closes the popup here, so there is no popup-closed to wait for; the quit leaves
        // 7.7 seconds after the click for the video and its reward.
        File.WriteAllLines(script,
        [
            "sync home-ready",
            "at 0.50 click " + HOME + "ButtonDailyReward",
            "sync popup-open",
            "at 0.30 click " + DIALOGS + "DailyReward/panel/ButtonClaimX2",
            "at 8.00 quit",
        ]);
        string[] args = ["--headless", "--script", script, "--max-seconds", "60", "--seed", "2"];
        var r = DesktopRun.Start(noVideo ? [.. args, "--no-video"] : args, display: null, dataDir: data, timeout: TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(coins, Int(data, "user-coin"));
        // The fallback is -1, not the int.MinValue of Int, to match the value in the no-video row.
        Assert.Equal(count, Prefs(data).TryGetValue("daily-rewards-count", out var v) ? v.GetInt32() : -1);
    }

    // If the prize were shown but not stored, it would be gone at the next start.
    [Fact]
    public void A_lucky_spin_spends_the_free_spin_and_its_prize_reaches_prefs_json()
    {
        var data = DesktopRun.NewFolder("spin");
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "map-level": 3, "user-coin": 100, "user-heart": 2, "spin-quantity": 1 }""");
        var r = Play(data,
        [
            "sync home-ready",
            "at 0.50 click " + HOME + "ButtonLuckySpin",
            "sync popup-open",
            "at 0.30 click " + DIALOGS + "LuckySpin/panel/ButtonSpin",
            "at 7.50 tap Escape",
            "at 8.00 click " + DIALOGS + "LuckySpin/panel/ButtonClose",
            .. s_homeIsBack,
        ]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(0, Int(data, "spin-quantity"));
        // Single fails on no prize line and on two, so one spin must give exactly one prize.
        var prize = r.Log.Split('\n').Single(l => l.Contains("lucky spin: prize ", StringComparison.Ordinal));
        // The id is the rest of the line after the marker; Trim also drops a carriage return.
        var id = prize[(prize.IndexOf("lucky spin: prize ", StringComparison.Ordinal) + "lucky spin: prize ".Length)..].Trim();
        // The expected gain follows the prize the log names, so the test holds whichever one the
        // seed brings. Prize 6, for example, must leave 600 coins and 4 hearts. Prize 10 falls to
        // the last case: the wallet stays put and the skin is checked below.
        var (coins, hearts) = id switch
        {
            "1" or "5" => (100, 0),
            "2" or "8" => (0, 1),
            "3" or "7" => (500, 0),
            "4" => (0, 2),
            "6" => (500, 2),
            "9" => (1000, 0),
            _ => (0, 0),
        };
        Assert.Equal(100 + coins, Int(data, "user-coin"));
        Assert.Equal(2 + hearts, Int(data, "user-heart"));
        // The unlocked skins are a comma-separated list, so a comma means at least two of them.
        if (id == "10") Assert.Contains(",", Prefs(data)["unlock-skins"].GetString()!, StringComparison.Ordinal);
        Assert.Equal(2, Count(r.Log, PANEL_SHOWN));
    }

    // If the treasure popup did not follow a level won with 3 keys, the keys collected in levels would be worthless.
    [DisplayFact]
    public void Three_keys_and_a_completed_level_open_the_treasure_and_three_chests_spend_them()
    {
        var solution = HomeScreenTests.LevelOneSolution();
        var data = DesktopRun.NewFolder("treasure");
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "map-level": 0, "user-coin": 100, "key-quantity": 3 }""");
        var lines = new List<string> { "sync home-ready", "at 0.50 click MainScene.m_buttonPlay" };
        // The level's own quit would end the run before the treasure opens, so lines such as "at
        // 9.00 quit" are dropped and the other moves kept.
        lines.AddRange(solution.Where(l => !(l.TrimStart().StartsWith("at ", StringComparison.Ordinal) && l.Contains(" quit", StringComparison.Ordinal))));
        lines.AddRange(
        [
            "sync popup-open",
            "at 0.50 click " + DIALOGS + "Treasure/panel/Chests/Chest2",
            "at 1.00 click " + DIALOGS + "Treasure/panel/Chests/Chest5",
            "at 1.50 click " + DIALOGS + "Treasure/panel/Chests/Chest9",
            "at 3.00 click " + DIALOGS + "Treasure/panel/ButtonBack",
            .. s_homeIsBack,
        ]);
        var r = Play(data, lines, seed: "1", seconds: 240);
        Assert.True(r.ExitCode == 0, r.ToString());
        // One key for each of the three chests: 3 - 3 = 0.
        Assert.Equal(0, Int(data, "key-quantity"));
        var analytics = File.ReadAllText(Path.Combine(data, "analytics.jsonl"));
        // The quotes are part of the search, so a longer event name that begins the same way is
        // not counted.
        Assert.Equal(1, Count(analytics, "\"TREASURE_OPEN\""));
        Assert.Equal(2, Count(r.Log, PANEL_SHOWN));
    }
}

[Parallel]
public class PopupScreenshotTests
{
    /// <summary>
    /// These are ranges, not exact colours, and each is meant for the region it is counted in. Coin
    /// and Cream cannot both match a pixel, as one needs blue below 110 and the other above 180.
    /// </summary>
    static bool Coin(Raylib_cs.Color c) => c.R > 220 && c.G > 160 && c.B < 110;
    static bool Cream(Raylib_cs.Color c) => c.R > 235 && c.G > 215 && c.B > 180;
    static bool Dimmed(Raylib_cs.Color c) => c.R < 190 && c.G < 160 && c.B < 140;
    static bool ClaimGreen(Raylib_cs.Color c) => c.G > 150 && c.R < 150 && c.B < 120;

    // If the popup drew under the home screen, hid the wallet or left the backdrop undimmed, it would not read as a dialog.
    [DisplayFact]
    public void The_daily_popup_shows_its_panel_over_a_dimmed_home_with_the_wallet_in_view()
    {
        var data = DesktopRun.NewFolder("daily-shot");
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "map-level": 3, "user-coin": 1250 }""");
        var script = Path.Combine(data, "open.script");
        // The script has a single sync, so the quit comes 7.5 seconds after the click, time enough
        // for the popup to open and the picture to be taken 0.3 seconds later.
        File.WriteAllLines(script, ["sync home-ready", "at 0.50 click Main/Canvas/Home/ButtonDailyReward", "at 8.00 quit"]);
        var shot = Path.Combine(data, "daily.png");
        var r = DesktopRun.Start(["--windowed", "--script", script, "--screenshot", shot, "--screenshot-at", "popup-open+0.3", "--seed", "2"], DesktopRun.Display, dataDir: data);
        Assert.True(r.ExitCode == 0, r.ToString());
        var pic = new Rendering.Picture(shot);

        // The four numbers are left, top, right and bottom as fractions of the picture, so the
        // regions follow its size, while the pixel minimums here are fixed.
        Assert.True(pic.Count(0.8f, 0.02f, 0.86f, 0.14f, Coin) > 300, "no coin on the wallet at the top right");
        Assert.True(pic.Count(0.3f, 0.72f, 0.7f, 0.82f, Cream) > 5000, "no cream panel in the middle");
        Assert.True(pic.Count(0.3f, 0.74f, 0.5f, 0.86f, ClaimGreen) > 2000, "no green claim button at the bottom of the panel");
        // The strip is 0.12 wide and 0.6 high, and over 80 % of it must be dim: at 1280×720 that
        // is more than 53,084 of about 66,355 pixels.
        Assert.True(pic.Count(0f, 0.3f, 0.12f, 0.9f, Dimmed) > pic.Width * pic.Height * 0.12f * 0.6f * 0.8f, "the home screen beside the panel is not dimmed");
    }
}
