using System.Runtime.InteropServices;
using Pimo.Desktop.Ads;
using Pimo.Desktop.Host;
using Pimo.Desktop.Rendering;
using Pimo.Desktop.Tests.Rendering;
using Pimo.Desktop.Tests.Support;
using Pimo.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Pimo.Desktop.Tests.Ads;

public class VideoCardScreenshotTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetNativeEnvironment(string name, string value, int overwrite);

    const int FRAMES = 150;
    static bool Ink(Color c) => c.R < 130 && c.G < 95 && c.B < 85;
    static bool Cream(Color c) => c.R > 240 && c.G > 230 && c.B > 215;
    static bool RedBall(Color c) => c.R > 180 && c.G < 125 && c.B < 125;
    static bool BlueBall(Color c) => c.B > 180 && c.R < 130 && c.G > 90 && c.G < 210;
    static bool Sky(Color c) => c.B > 200 && c.G > 190 && c.R > 140 && c.R < 235;
    static bool Orange(Color c) => c.R > 225 && c.G > 90 && c.G < 175 && c.B < 110;
    static bool Dim(Color c) => c.R < 120 && c.G < 110 && c.B < 100;

    // If the card were drawn under the game, without its scene, or without the dim layer, it would not read as a video.
    [DisplayFact]
    public void The_video_card_covers_the_game_with_its_scene_bar_and_close_button()
    {
        var shot = Path.Combine(DesktopRun.NewFolder("video-card"), "video-card.png");
        // GLFW reads the display from the process's own environment, which Environment.SetEnvironmentVariable does not reach.
        SetNativeEnvironment("DISPLAY", DesktopRun.Display, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Pimo video card");
        Assert.True(Raylib.IsWindowReady(), "no window could be opened on " + DesktopRun.Display);
        try
        {
            StaticReset.ResetAll();
            var runtime = new Runtime();
            Showcase.Register(runtime.Scenes);
            runtime.Scenes.LoadScene(Showcase.SceneName);
            var video = new DesktopVideoService();
            video.ShowRewardedVideo("ads-heart");
            using var renderer = new SceneRenderer();
            bool saved = false;
            for (int frame = 1; frame <= FRAMES; frame++)
            {
                runtime.Tick(FRAME);
                Raylib.BeginDrawing();
                renderer.DrawFrame(runtime, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (frame == FRAMES) saved = Screenshot.Save(shot);
                Raylib.EndDrawing();
            }
            Assert.True(saved, "the screenshot was not written");
            Assert.NotNull(video.Card);
            runtime.Shutdown();
        }
        finally
        {
            Raylib.CloseWindow();
            StaticReset.ResetAll();
        }

        var pic = new Picture(shot);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        // The dim layer darkens the showcase all around the card.
        int dim = pic.Count(0, 0, 0.12f, 1, Dim) + pic.Count(0.88f, 0, 1, 1, Dim);
        Assert.True(dim > 0.9 * 2 * 0.12 * pic.Width * pic.Height, $"{dim} dim pixels at the sides");
        // The cream card with its dark title, the sky of the video, both balls in it, the bar half full.
        int cream = pic.Count(0.232f, 0.3f, 0.25f, 0.7f, Cream);
        Assert.True(cream > 2000, $"{cream} cream pixels on the card's left margin");
        int title = pic.Count(0.38f, 0.19f, 0.62f, 0.25f, Ink);
        Assert.True(title > 400, $"{title} ink pixels where the title is");
        int sky = pic.Count(0.3f, 0.33f, 0.7f, 0.45f, Sky);
        Assert.True(sky > 20000, $"{sky} sky pixels in the video");
        int red = pic.Count(0.3f, 0.3f, 0.5f, 0.7f, RedBall);
        int blue = pic.Count(0.5f, 0.3f, 0.7f, 0.7f, BlueBall);
        Assert.True(red > 800 && blue > 800, $"{red} red and {blue} blue pixels in the video");
        int bar = pic.Count(0.26f, 0.74f, 0.62f, 0.79f, Orange);
        Assert.True(bar > 1500 && bar < 6500, $"{bar} orange pixels in the progress bar");
        // The close button: a white disc with a dark cross, top right of the card.
        int cross = pic.Count(0.72f, 0.17f, 0.77f, 0.26f, Ink);
        Assert.True(cross > 400, $"{cross} ink pixels where the close button is");
    }
}
