using Pimo.Desktop.Cli;
using Pimo.Desktop.Tests.Rendering;
using Pimo.Desktop.Tests.Support;
using Pimo.Game;
using Raylib_cs;

namespace Pimo.Desktop.Tests.LevelScreen;

public class LevelScreenScreenshotTests
{
    // The iris cover, and the warm level behind it.
    static bool Cover(Color c) => c.R < 60 && c.G < 40 && c.B < 35;
    static bool HealthFill(Color c) => c.G > 150 && c.R < 160 && c.B < 130 && c.G - c.R > 40;
    static bool Cream(Color c) => c.R > 240 && c.G > 230 && c.B > 210;
    static bool HomeBlue(Color c) => c.B > 200 && c.R < 160 && c.G > 140;

    static Picture Shoot(string name, string at, params string[] extra)
    {
        var folder = DesktopRun.NewFolder("level-screen");
        var shot = Path.Combine(folder, name + ".png");
        var args = new List<string> { "--play-level", "1", "--windowed", "--screenshot", shot, "--screenshot-at", at };
        args.AddRange(extra);
        var r = DesktopRun.Windowed([.. args]);
        Assert.True(r.ExitCode == 0, r.ToString());
        return new Picture(shot);
    }

    // If the opening mask or its hole broke, a level would open on a black screen, or with no opening at all.
    [DisplayFact]
    public void During_the_iris_the_screen_is_covered_but_for_a_hole()
    {
        // 0.9 s into the two-second opening the hole is small; a slow frame still lands inside the opening.
        var pic = Shoot("iris", GamePlayScene.MARKER_LEVEL_OPEN + "+0.9");
        int covered = pic.Count(0f, 0f, 1f, 1f, Cover), all = pic.Width * pic.Height;
        Assert.True(covered > all * 0.5, $"{covered} of {all} pixels covered during the opening");
        Assert.True(covered < all * 0.99, "the opening shows no hole");
    }

    // If the HUD were missing or misplaced, the player could not see health, hearts or how to pause.
    [DisplayFact]
    public void During_play_the_HUD_shows_the_health_bar_and_nothing_covers_the_level()
    {
        var pic = Shoot("play", GamePlayScene.MARKER_LEVEL_READY + "+1");
        Assert.True(pic.Count(0f, 0f, 1f, 1f, Cover) < pic.Width * pic.Height * 0.02, "the opening cover is still shown");
        int fill = pic.Count(0.1f, 0.04f, 0.36f, 0.13f, HealthFill);
        Assert.True(fill > 2000, $"{fill} pixels of a full health bar at the top left");
        Assert.True(pic.Count(0.02f, 0.03f, 0.09f, 0.15f, Cream) + pic.Count(0.02f, 0.03f, 0.09f, 0.15f, c => c.R > 245 && c.G > 245 && c.B > 245) > 1500,
            "no pause button at the top left");
    }

    // If the pause panel did not show over a dimmed level, the player could not tell the game had stopped.
    [DisplayFact]
    public void With_the_pause_panel_open_a_card_with_its_buttons_shows_over_the_dimmed_level()
    {
        var script = Path.Combine(DesktopRun.NewFolder("level-screen-script"), "pause.script");
        File.WriteAllText(script, "sync level-ready\nat 0.30 click GamePlay/Canvas/HUD/ButtonPause\n");
        var pic = Shoot("pause", GamePlayScene.MARKER_LEVEL_READY + "+1.2", "--script", script);
        int card = pic.Count(0.3f, 0.25f, 0.7f, 0.75f, Cream);
        Assert.True(card > 60000, $"{card} cream pixels of the card in the middle");
        Assert.True(pic.Count(0.25f, 0.64f, 0.42f, 0.78f, HomeBlue) > 3000, "no home button on the card");
        // Outside the card the level is dimmed: no bright cream sky is left at the edges.
        Assert.True(pic.Count(0.02f, 0.2f, 0.2f, 0.7f, Cream) < 500, "the level around the panel is not dimmed");
    }

    [Fact]
    public void No_video_is_an_option_of_the_command_line()
    {
        var result = CommandLine.Parse(["--no-video"]);
        Assert.Null(result.Error);
        Assert.True(result.Options!.NoVideo);
        Assert.Contains("--no-video", CommandLine.Usage);
    }
}
