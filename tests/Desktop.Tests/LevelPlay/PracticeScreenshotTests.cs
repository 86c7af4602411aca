using Pimo.Desktop.Tests.Rendering;
using Pimo.Desktop.Tests.Support;
using Raylib_cs;

namespace Pimo.Desktop.Tests.LevelPlay;

public class PracticeScreenshotTests
{
    static bool RedBall(Color c) => c.R > 180 && c.G < 125 && c.B < 125;
    static bool BlueBall(Color c) => c.B > 180 && c.R < 130 && c.G > 90 && c.G < 210;
    static bool Grass(Color c) => c.G > 160 && c.R < 150 && c.B < 120;

    // Red's colour on a control: clearly red, not the cyan of Blue nor the untinted white.
    static bool RedTint(Color c) => c.R > 170 && c.R - c.G > 80 && c.R - c.B > 80;
    static bool CyanTint(Color c) => c.G > 150 && c.B > 150 && c.R < 150;

    /// <summary>The lowest row (fraction of the height) in the columns where the predicate holds at least a few times.</summary>
    static float Bottom(Picture pic, float x0, float x1, float y0, float y1, Func<Color, bool> match)
    {
        for (int y = (int)(y1 * pic.Height) - 1; y >= (int)(y0 * pic.Height); y--)
        {
            int n = 0;
            for (int x = (int)(x0 * pic.Width); x < (int)(x1 * pic.Width); x++)
                if (match(pic.At(x, y))) n++;
            if (n >= 4) return (float)y / pic.Height;
        }
        return -1;
    }

    // If the level scene, the practice level, the character prefabs or the control tint broke, a player would
    // open a level with characters in the air, missing, or controls that do not say whom they steer.
    [DisplayFact]
    public void The_practice_level_shows_both_characters_on_the_ground_and_the_controls_in_Reds_colour()
    {
        var shot = Path.Combine(DesktopRun.NewFolder("practice"), "practice.png");
        // The touch buttons wait for a click in the level unless the player asks for them always.
        var data = DesktopRun.NewFolder("data");
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "touchButtons": "always" }""");
        var r = DesktopRun.Start(["--play-level", "1", "--screenshot", shot, "--screenshot-at", "level-ready+1", "--windowed"], DesktopRun.Display, data);
        Assert.True(r.ExitCode == 0, r.ToString());
        var pic = new Picture(shot);

        // The ground line of the start, and both balls resting on it, Red to the right of Blue, above the controls.
        float ground = Bottom(pic, 0.1f, 0.6f, 0.3f, 0.74f, Grass);
        Assert.InRange(ground, 0.6f, 0.74f);
        int red = pic.Count(0.1f, 0.3f, 0.6f, 0.72f, RedBall);
        int blue = pic.Count(0.1f, 0.3f, 0.6f, 0.72f, BlueBall);
        Assert.True(red > 1500 && blue > 1500, $"{red} red and {blue} blue pixels where the characters stand");
        float redFeet = Bottom(pic, 0.1f, 0.6f, 0.3f, ground, RedBall);
        float blueFeet = Bottom(pic, 0.1f, 0.6f, 0.3f, ground, BlueBall);
        Assert.True(Math.Abs(ground - redFeet) < 0.03f, $"Red's lowest row is at {redFeet}, the ground at {ground}");
        Assert.True(Math.Abs(ground - blueFeet) < 0.03f, $"Blue's lowest row is at {blueFeet}, the ground at {ground}");

        // The left and right buttons at the bottom left and the jump button at the bottom right wear Red's colour.
        int leftControls = pic.Count(0.02f, 0.76f, 0.3f, 0.96f, RedTint);
        int jump = pic.Count(0.83f, 0.72f, 0.97f, 0.95f, RedTint);
        Assert.True(leftControls > 4000, $"{leftControls} red-tinted pixels on the arrows");
        Assert.True(jump > 2000, $"{jump} red-tinted pixels on the jump button");
        Assert.True(pic.Count(0.02f, 0.72f, 0.98f, 0.98f, CyanTint) < 200, "the controls show Blue's colour");
    }
}
