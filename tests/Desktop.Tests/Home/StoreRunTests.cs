using System.Text.Json;
using Pimo.Desktop.Tests.Support;

namespace Pimo.Desktop.Tests.Home;

/// <summary>The store and the skin popups played headless from a data folder, as a player would click them.</summary>
[Parallel]
public class StoreRunTests
{
    const string DIALOGS = "Main/Canvas/Dialogs/";
    const string COIN_TAB = DIALOGS + "Store/panel/Pages/TabCoinSkins/";

    static Dictionary<string, JsonElement> Prefs(string data) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(data, "prefs.json")))!;

    /// <summary>The solution of the level at a map level of the shipped order, without its quit line.</summary>
    static string[] Solution(int mapLevel) =>
        [.. File.ReadAllLines(Repository.Solution(Repository.ShippedLevelOrder[mapLevel]))
            .Where(l => !(l.TrimStart().StartsWith("at ", StringComparison.Ordinal) && l.Contains(" quit", StringComparison.Ordinal)))];

    static RunResult Play(string data, IEnumerable<string> lines)
    {
        var script = Path.Combine(data, "run.script");
        File.WriteAllLines(script, lines);
        return DesktopRun.Start(["--headless", "--script", script, "--max-seconds", "240", "--seed", "5"], display: null, dataDir: data,
            timeout: TimeSpan.FromSeconds(180));
    }

    // If a bought skin were not saved, or the level did not dress the characters in the one selected, the coins would buy nothing.
    [Fact]
    public void A_coin_skin_bought_and_selected_in_the_store_is_saved_and_worn_in_level_1()
    {
        var data = DesktopRun.NewFolder("data");
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "map-level": 0, "user-coin": 1000, "current-skin": 1, "unlock-skins": "1" }""");
        var lines = new List<string>
        {
            "sync home-ready",
            "at 0.50 click Main/Canvas/Home/ButtonShop",
            "sync popup-open",
            "at 0.50 click " + DIALOGS + "Store/panel/TabCoinSkins",
            "at 1.00 click " + COIN_TAB + "List/Content/item-2",
            "at 1.50 click " + COIN_TAB + "Preview/ButtonBuy",
            "at 2.00 click " + COIN_TAB + "Preview/ButtonSelect",
            "at 2.50 tap Escape",
            "sync popup-closed",
            "at 0.50 click MainScene.m_buttonPlay",
        };
        lines.AddRange(Solution(1));
        lines.Add("sync home-ready");
        lines.Add("at 0.50 quit");
        var r = Play(data, lines);
        Assert.True(r.ExitCode == 0, r.ToString());
        var prefs = Prefs(data);
        Assert.Equal(2, prefs["current-skin"].GetInt32());
        Assert.Contains("2", prefs["unlock-skins"].GetString()!.Split(','));
        Assert.True(prefs["user-coin"].GetInt32() >= 500 && prefs["user-coin"].GetInt32() < 1000, r.ToString());
        Assert.Contains("Red wears the skin \"red-cat\"", r.Log, StringComparison.Ordinal);
        Assert.Contains("Blue wears the skin \"blue-cat\"", r.Log, StringComparison.Ordinal);
        Assert.Contains("home screen: level 1 completed", r.Log, StringComparison.Ordinal);
    }

    // If the home screen forgot the rescue skin a level earns, the reward of that level would never be offered.
    [Fact]
    public void Completing_the_level_that_earns_a_rescue_skin_opens_the_unlock_popup()
    {
        var data = DesktopRun.NewFolder("data");
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "map-level": 3, "user-coin": 100, "current-skin": 1, "unlock-skins": "1" }""");
        var lines = new List<string> { "sync home-ready", "at 0.50 click MainScene.m_buttonPlay" };
        lines.AddRange(Solution(4));
        lines.Add("sync popup-open");
        lines.Add("at 0.50 click " + DIALOGS + "UnlockSkin/panel/ButtonGetFree");
        lines.Add("sync popup-closed");
        lines.Add("at 0.50 quit");
        var r = Play(data, lines);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("home screen: level 4 completed", r.Log, StringComparison.Ordinal);
        var analytics = File.ReadAllText(Path.Combine(data, "analytics.jsonl"));
        Assert.Contains("WATCH_AD_UNLOCK_SKIN", analytics, StringComparison.Ordinal);
        Assert.Contains("7", Prefs(data)["unlock-skins"].GetString()!.Split(','));
    }
}
