using System.Globalization;
using Pimo.Desktop.Host;
using Pimo.Desktop.Tests.Support;

namespace Pimo.Desktop.Tests.Performance;

/// <summary>
/// What the game thread allocates per frame in a real window, as the executable counts it (PIMO_FRAME_STATS)
/// from two run seconds after the screen is ready. What will show is prepared as it loads (hidden panels' shapes
/// and texts, meshes with room to grow), so drawing allocates in no frame; a few are allowed for what finishes
/// late on a loaded machine (the full glyph atlas replacing the first one lays texts out again). A drawing path
/// that allocated again would allocate in every frame. The tick's own allocations are held by
/// the headless tests, where counts are deterministic; in a real-time window, start-up work finishing late on a
/// loaded machine falls into whichever frames it reaches.
/// </summary>
[Parallel]
public class WindowedFrameAllocationTests
{
    static Dictionary<string, double> Stats(string[] args, string? prefs, params int[] expectedExits)
    {
        var data = DesktopRun.NewFolder("data");
        if (prefs != null) File.WriteAllText(Path.Combine(data, "prefs.json"), prefs);
        var stats = Path.Combine(data, "frame-stats.txt");
        var r = DesktopRun.Start(args, DesktopRun.Display, data, new Dictionary<string, string?> { [FrameStats.VARIABLE] = stats },
            TimeSpan.FromSeconds(150));
        Assert.True(expectedExits.Contains(r.ExitCode), r.ToString());
        Assert.True(File.Exists(stats), $"no frame counts were written\n{r}");
        return File.ReadAllText(stats).Trim().Split(' ')
            .Select(p => p.Split('='))
            .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
    }

    // If drawing allocated again (a text laid out each frame, a clip region or a rig's outline made anew), the
    // window would make garbage every frame and the collector would stutter the game.
    [DisplayFact]
    public void In_a_window_a_level_played_by_its_solution_draws_without_allocating()
    {
        var name = Repository.ShippedLevelOrder[1];
        var s = Stats(["--windowed", "--play-level", "1", "--until-complete", "--seed", "1", "--max-seconds", "120",
            "--script", Path.Combine(Repository.Content, "solutions", $"level-{name}.script")], null,
            // Real frame times on a loaded machine can throw the solution off its course: the drawing is what counts.
            ExitCodes.Done, ExitCodes.LevelFailed);
        Assert.True(s["seconds"] > 5, string.Join(" ", s));
        Assert.True(s["draw-allocating"] <= 3, "drawing allocated in more than three frames: " + string.Join(" ", s));
    }

    // The home screen in a window, left alone: nothing drawn allocates, its first popup and timed moments included.
    [DisplayFact]
    public void In_a_window_the_idle_home_screen_draws_without_allocating()
    {
        var s = Stats(["--windowed", "--seed", "1", "--max-seconds", "16"], "{\"map-level\": 2, \"user-coin\": 500}", ExitCodes.Done);
        Assert.True(s["seconds"] > 8, string.Join(" ", s));
        Assert.True(s["draw-allocating"] <= 3, "drawing allocated in more than three frames: " + string.Join(" ", s));
    }
}
