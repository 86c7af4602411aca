/*
 * Window settings are saved, loaded from missing and damaged files, and fitted to a monitor, in a
 * folder made for the test. OnLine gathers the warnings logged meanwhile, so a test can demand
 * none or exactly one. LineWritten is a static event: Dispose must remove the handler, or it would
 * go on collecting lines from later tests.
 */
using Pimo.Desktop.Host;
using Pimo.Desktop.Tests.Support;
using Pimo.Engine;

namespace Pimo.Desktop.Tests.Host;

public class WindowSettingsTests : IDisposable
{
    readonly string m_dir = DesktopRun.NewFolder("window");
    readonly List<string> m_warnings = new();

    public WindowSettingsTests()
    {
        StaticReset.ResetAll();
        Log.EchoToStdErr = false;
        Log.LineWritten += OnLine;
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        Log.EchoToStdErr = true;
    }

    void OnLine(LogLevel level, string line) { if (level == LogLevel.Warning) m_warnings.Add(line); }

    string FilePath => Path.Combine(m_dir, WindowSettings.FileName);

    [Fact]
    public void The_size_the_player_left_comes_back()
    {
        // No file exists yet, which is the normal first start: the default size comes back and, as
        // the last assert checks, without a warning.
        Assert.Equal(new WindowSettings(1280, 720, false), WindowSettings.Load(FilePath));
        new WindowSettings(1600, 900, true).Save(FilePath);
        Assert.Equal(new WindowSettings(1600, 900, true), WindowSettings.Load(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Empty(m_warnings);
    }

    [Theory]
    [InlineData("{ \"width\": 1600, ")]
    [InlineData("[]")]
    [InlineData("{ \"width\": \"wide\", \"height\": 900 }")]
    [InlineData("{ \"width\": 20, \"height\": 10, \"fullscreen\": false }")]
    [InlineData("{ \"height\": 900 }")]
    [InlineData("null")]
    public void A_damaged_file_opens_the_default_window_with_one_warning(string text)
    {
        File.WriteAllText(FilePath, text);
        // Nothing is salvaged from a damaged file: the valid height of 900 in two of the cases is
        // dropped along with the bad or missing width.
        Assert.Equal(WindowSettings.Default, WindowSettings.Load(FilePath));
        var warning = Assert.Single(m_warnings);
        Assert.Contains(FilePath, warning);
        Assert.DoesNotContain('\n', warning);
    }

    [Fact]
    public void A_size_larger_than_the_monitor_is_fitted_to_it()
    {
        Assert.Equal(new WindowSettings(1920, 1080, false), new WindowSettings(3000, 2000, false).Clamped(1920, 1080));
        // A monitor size of 0 by 0 sets no bound, so the window keeps its size instead of
        // shrinking to nothing.
        Assert.Equal(new WindowSettings(1280, 720, false), new WindowSettings(1280, 720, false).Clamped(0, 0));
    }
}
