using Pimo.Desktop.Host;
using Pimo.Desktop.Tests.Support;
using Pimo.Engine;
using Pimo.Engine.Input;
using Pimo.Game;

namespace Pimo.Desktop.Tests.Host;

public class SettingsFileTests : IDisposable
{
    readonly string m_config = DesktopRun.NewFolder("config");
    readonly string m_data = DesktopRun.NewFolder("data");

    public SettingsFileTests()
    {
        StaticReset.ResetAll();
        Log.EchoToStdErr = false;
    }

    public void Dispose()
    {
        StaticReset.ResetAll();
        Log.EchoToStdErr = true;
    }

    string FilePath => Path.Combine(m_config, SettingsFile.FILE_NAME);

    // If a remap were lost between runs, or a crash mid-write left half a file, the player would set the
    // controls again and again.
    [Fact]
    public void A_remap_survives_a_restart_and_the_file_is_replaced_through_a_temporary_one()
    {
        SettingsFile.LoadInto(m_config, m_data);
        Assert.False(File.Exists(FilePath));                  // nothing written until something changes
        GameSettings.Change(s => Assert.Null(s.controls.BindKey(LevelAction.Jump, Key.K)));
        Assert.True(File.Exists(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));

        // A temporary file left by a crash is neither read nor in the way.
        File.WriteAllText(FilePath + ".tmp", "{ half");
        GameSettings.Change(s => s.soundVolume = 0);
        Assert.False(File.Exists(FilePath + ".tmp"));

        StaticReset.ResetAll();
        SettingsFile.LoadInto(m_config, m_data);
        Assert.Equal([Key.K], GameSettings.Current.controls.KeysOf(LevelAction.Jump));
        Assert.Equal(0, GameSettings.Current.soundVolume);
    }

    // If the old window.json were read at every start, a size the player changed since would be overwritten.
    [Fact]
    public void An_old_window_json_moves_into_the_settings_once()
    {
        var old = Path.Combine(m_data, WindowSettings.FileName);
        File.WriteAllText(old, """{ "width": 1100, "height": 700, "fullscreen": true }""");
        SettingsFile.LoadInto(m_config, m_data);
        Assert.Equal((1100, 700, true), (GameSettings.Current.windowWidth, GameSettings.Current.windowHeight, GameSettings.Current.fullscreen));
        Assert.False(File.Exists(old));

        GameSettings.Change(s => s.windowWidth = 1500);
        File.WriteAllText(old, """{ "width": 800, "height": 600, "fullscreen": false }""");   // an old copy turns up again
        StaticReset.ResetAll();
        SettingsFile.LoadInto(m_config, m_data);
        Assert.Equal(1500, GameSettings.Current.windowWidth);
        Assert.True(GameSettings.Current.fullscreen);
    }

    // A window reads the settings on a worker before the log file is open: if the warning went out then, a damaged
    // file would be missing from the log the player sends in, or the warning would come twice.
    [Fact]
    public async Task Settings_read_ahead_keep_their_warning_until_they_are_used()
    {
        File.WriteAllText(FilePath, """{ "musicVolume": 40, "vsync": "yes" }""");
        var warnings = new List<string>();
        void Capture(LogLevel level, string line) { if (level == LogLevel.Warning) warnings.Add(line); }
        Log.LineWritten += Capture;
        try
        {
            var reading = await BackgroundWork.Start(() => SettingsFile.Read(m_config));
            Assert.Empty(warnings);
            Assert.Equal(100, GameSettings.Current.musicVolume);       // nothing is used yet

            SettingsFile.Use(reading, m_data);
            Assert.Equal(40, GameSettings.Current.musicVolume);
            Assert.True(GameSettings.Current.vsync);
            var warning = Assert.Single(warnings);
            Assert.StartsWith(FilePath + ": vsync", warning);
        }
        finally { Log.LineWritten -= Capture; }
    }
}
