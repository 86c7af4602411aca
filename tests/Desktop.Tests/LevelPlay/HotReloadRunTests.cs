using System.Text.RegularExpressions;
using Pimo.Desktop.Tests.Support;

namespace Pimo.Desktop.Tests.LevelPlay;

/// <summary>A development run of the real executable watching a copy of the content while a test edits a level.</summary>
[Parallel]
public sealed class HotReloadRunTests : IDisposable
{
    readonly string m_content = DesktopRun.NewFolder("content");

    public HotReloadRunTests()
    {
        foreach (var folder in new[] { "levels", "prefabs" })
            foreach (var file in Directory.GetFiles(Path.Combine(Repository.Content, folder), "*.json", SearchOption.AllDirectories))
            {
                var to = Path.Combine(m_content, Path.GetRelativePath(Repository.Content, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
    }

    public void Dispose() => Directory.Delete(m_content, recursive: true);

    static int Count(string log, string text) => Regex.Matches(log, Regex.Escape(text)).Count;

    static bool WaitFor(RunningPimo run, Func<string, bool> seen, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && !run.HasExited)
        {
            if (seen(run.Log)) return true;
            Thread.Sleep(50);
        }
        return seen(run.Log);
    }

    // If the command line did not wire the watching up, --dev --play-level would play the packed level and edits would
    // show only after a repack and a restart; a broken save must leave the running level and say what is wrong.
    [Fact]
    public void Saving_a_level_restarts_it_and_a_broken_save_keeps_it_with_its_fault_in_the_log()
    {
        const string read = "levels/level-keys.json read; the level starts again from it";
        const string ready = "Marker level-ready";
        var file = Path.Combine(m_content, "levels", "level-keys.json");
        var text = File.ReadAllText(file);
        using var run = DesktopRun.Launch(["--headless", "--dev", "--play-level", "2", "--content-dir", m_content, "--max-seconds", "3000"], display: null);
        Assert.True(WaitFor(run, l => Count(l, ready) == 1, TimeSpan.FromSeconds(60)), "the level did not start\n" + run.Log);
        Assert.Equal(1, Count(run.Log, read));

        var moved = text.Replace("\"name\": \"Coin3\",\n      \"position\": [6, 0.6]", "\"name\": \"Coin3\",\n      \"position\": [7, 0.6]", StringComparison.Ordinal);
        Assert.NotEqual(text, moved);
        File.WriteAllText(file, moved);
        Assert.True(WaitFor(run, l => Count(l, read) == 2 && Count(l, ready) == 2, TimeSpan.FromSeconds(10)), "the saved level did not start again\n" + run.Log);

        File.WriteAllText(file, moved.Replace("[7, 0.6]", "[7 0.6]", StringComparison.Ordinal));
        Assert.True(WaitFor(run, l => l.Contains("levels/level-keys.json has 1 fault; the level keeps running as it was", StringComparison.Ordinal),
            TimeSpan.FromSeconds(10)), "the broken save was not reported\n" + run.Log);
        Assert.Matches(@"warning: levels/level-keys\.json:\d+: /: invalid JSON", run.Log);
        Assert.Equal(2, Count(run.Log, ready));
        Assert.False(run.HasExited);
    }
}
