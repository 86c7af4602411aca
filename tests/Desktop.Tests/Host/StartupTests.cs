using Pimo.Desktop.Tests.Support;

namespace Pimo.Desktop.Tests.Host;

/// <summary>What a windowed start does before its first frame, and what it leaves for after it.</summary>
public class StartupTests
{
    [DisplayFact]
    public void The_first_frame_comes_before_the_sounds_and_the_home_screen_still_gets_them()
    {
        var data = DesktopRun.NewFolder("data");
        // A returning player, so start-up goes on to the home screen and its music.
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "map-level": 0 }""");
        var r = DesktopRun.Start(["--max-seconds", "5"], DesktopRun.Display, data,
            new Dictionary<string, string?> { ["PIMO_PRINT_MARKERS"] = "1" });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("", r.StdErr);    // no sound looked up before the bank was there, no warning of any kind

        var markers = r.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("marker ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["marker first-frame", "marker home-ready"], markers);

        int shown = r.Log.IndexOf("The first frame is shown", StringComparison.Ordinal);
        int sounds = r.Log.IndexOf("sounds synthesized", StringComparison.Ordinal);
        Assert.True(shown >= 0 && sounds > shown, r.Log);
        Assert.Matches(@"The first frame is shown \d+ ms after the process started\.", r.Log);
    }
}
