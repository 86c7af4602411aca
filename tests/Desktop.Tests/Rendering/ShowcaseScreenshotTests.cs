using Pimo.Desktop.Tests.Support;
using Raylib_cs;

namespace Pimo.Desktop.Tests.Rendering;

/// <summary>A screenshot read back as pixels, with counts of the colours a region holds.</summary>
sealed class Picture
{
    readonly Color[] m_pixels;

    public Picture(string png)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(png);
        try
        {
            Width = image.Width;
            Height = image.Height;
            m_pixels = new Color[Width * Height];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                    m_pixels[y * Width + x] = Raylib.GetImageColor(image, x, y);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public int Width { get; }
    public int Height { get; }

    public Color At(int x, int y) => m_pixels[y * Width + x];

    /// <summary>Pixels in the region (fractions of the picture) that match.</summary>
    public int Count(float x0, float y0, float x1, float y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
                if (match(m_pixels[y * Width + x])) n++;
        return n;
    }
}

[Parallel]
public class ShowcaseScreenshotTests
{
    static bool RedBall(Color c) => c.R > 180 && c.G < 125 && c.B < 125;
    static bool BlueBall(Color c) => c.B > 180 && c.R < 130 && c.G > 90 && c.G < 210;
    static bool Ink(Color c) => c.R < 130 && c.G < 95 && c.B < 85;
    static bool WarmPastel(Color c) => c.R >= 230 && c.G >= 190 && c.B >= 160 && c.R >= c.G && c.G >= c.B;

    // If the renderer, the showcase content or the rigs broke, the window would show an empty or wrong picture.
    [DisplayFact]
    public void The_showcase_shows_its_background_both_characters_and_text()
    {
        var shot = Path.Combine(DesktopRun.NewFolder("showcase"), "showcase.png");
        // The game starts at its loading screen; the showcase is opened by name for development.
        var r = DesktopRun.Start(["--screenshot", shot, "--frames", "30"], DesktopRun.Display,
            environment: new Dictionary<string, string?> { ["PIMO_START_SCENE"] = "showcase" });
        Assert.True(r.ExitCode == 0, r.ToString());
        var pic = new Picture(shot);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));

        // The warm sky between the bunting and the gallery of shapes.
        var sky = pic.At(464, 200);
        Assert.True(WarmPastel(sky), $"the sky is ({sky.R}, {sky.G}, {sky.B})");

        // Red stands in the left third and Blue in the right third, near the ground.
        int redLeft = pic.Count(0, 0.55f, 1 / 3f, 0.85f, RedBall);
        int blueRight = pic.Count(2 / 3f, 0.55f, 1, 0.85f, BlueBall);
        Assert.True(redLeft > 2000, $"{redLeft} red pixels in the left third");
        Assert.True(blueRight > 2000, $"{blueRight} blue pixels in the right third");
        Assert.True(pic.Count(0, 0.55f, 1 / 3f, 0.85f, BlueBall) < redLeft / 20, "Blue shows in the left third");
        Assert.True(pic.Count(2 / 3f, 0.55f, 1, 0.85f, RedBall) < blueRight / 20, "Red shows in the right third");

        // Text: the dark title on the cream info panel, and the coloured world title in the middle.
        int title = pic.Count(0.105f, 0.035f, 0.31f, 0.08f, Ink);
        Assert.True(title > 150, $"{title} ink pixels where the title is");
        int world = pic.Count(0.38f, 0.44f, 0.62f, 0.54f, c => RedBall(c) || BlueBall(c));
        Assert.True(world > 400, $"{world} coloured pixels where the world title is");
    }
}
