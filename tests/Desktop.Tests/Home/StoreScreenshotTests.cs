using Pimo.Desktop.Tests.Rendering;
using Pimo.Desktop.Tests.Support;
using Raylib_cs;

namespace Pimo.Desktop.Tests.Home;

[Parallel]
public class StoreScreenshotTests
{
    static bool Green(Color c) => c.G > 150 && c.R < 110 && c.B < 110;
    static bool Coin(Color c) => c.R > 220 && c.G > 160 && c.B < 110;
    static bool RedFigure(Color c) => c.R > 170 && c.G < 110 && c.B < 110;
    static bool BlueFigure(Color c) => c.B > 160 && c.R < 110;
    static bool Dark(Color c) => c.R + c.G + c.B < 300;

    // If the list lost its cells, the focus mark or the prices, or the preview its figures, the coin tab would sell blind.
    [DisplayFact]
    public void The_coin_tab_shows_priced_cells_the_focused_one_marked_and_both_figures_in_the_preview()
    {
        var data = DesktopRun.NewFolder("data");
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "map-level": 6, "user-coin": 1000, "current-skin": 13, "unlock-skins": "1,2,13" }""");
        var script = Path.Combine(data, "store.script");
        File.WriteAllLines(script, ["sync home-ready", "at 0.50 click Main/Canvas/Home/ButtonShop", "sync popup-open",
            "at 0.50 click Main/Canvas/Dialogs/Store/panel/TabCoinSkins", "at 5.00 quit"]);
        var shot = Path.Combine(DesktopRun.NewFolder("store"), "coin-tab.png");
        var r = DesktopRun.Start(["--script", script, "--screenshot", shot, "--screenshot-at", "popup-open+1.5", "--windowed", "--seed", "2"], DesktopRun.Display, dataDir: data);
        Assert.True(r.ExitCode == 0, r.ToString());
        var pic = new Picture(shot);
        // The list fills the left of the panel, the preview its right.
        Assert.True(pic.Count(0.15f, 0.38f, 0.59f, 0.88f, Green) > 1500, "no green focus mark in the list");
        Assert.True(pic.Count(0.15f, 0.38f, 0.59f, 0.88f, Coin) > 400, "no coin prices in the list");
        Assert.True(pic.Count(0.62f, 0.38f, 0.85f, 0.70f, RedFigure) > 4000, "no red figure in the preview");
        Assert.True(pic.Count(0.62f, 0.38f, 0.85f, 0.70f, BlueFigure) > 4000, "no blue figure in the preview");
        // The focused skin is worn already: only the coin video shows, no buy button.
        Assert.True(pic.Count(0.62f, 0.70f, 0.85f, 0.78f, c => c.R > 230 && c.G > 180 && c.G < 215 && c.B < 110) < 300, "a buy button for a skin owned");
    }
}
