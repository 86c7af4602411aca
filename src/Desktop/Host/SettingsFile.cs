using System.Text;
using Pimo.Engine;
using Pimo.Engine.Input;
using Pimo.Game;

namespace Pimo.Desktop.Host;

/// <summary>
/// The player's settings in settings.json of the config folder, replaced as a whole: written to a temporary
/// file, flushed to the disk, then renamed over the old one, so a crash leaves either the old file or the new.
/// </summary>
public sealed class SettingsFile(string path) : ISettingsStore
{
    public const string FILE_NAME = "settings.json";

    public string FilePath { get; } = path;
    public string TempPath => FilePath + ".tmp";

    public string? Read()
    {
        var text = ReadText(out var warning);
        if (warning != null) Log.Warn(warning);
        return text;
    }

    string? ReadText(out string? warning)
    {
        warning = null;
        try { return File.Exists(FilePath) ? File.ReadAllText(FilePath, Encoding.UTF8) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warning = $"{FilePath} cannot be read ({e.Message}); the default settings are used.";
            return null;
        }
    }

    public void Write(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = new UTF8Encoding(false).GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(TempPath, FilePath, overwrite: true);
    }

    public string Describe() => FilePath;

    /// <summary>The settings read from a config folder, whether it had none yet, and the one warning about them, if any.</summary>
    public sealed record Reading(SettingsFile File, GameSettings Settings, bool Fresh, string? Warning);

    /// <summary>
    /// Reads the settings in the folder without using them or logging: any thread may, before the log is open; the
    /// warning is logged when they are used.
    /// </summary>
    public static Reading Read(string configFolder)
    {
        var file = new SettingsFile(Path.Combine(configFolder, FILE_NAME));
        bool fresh = !File.Exists(file.FilePath);
        var text = file.ReadText(out var warning);
        var settings = text == null ? new GameSettings() : GameSettings.Parse(text, file.Describe(), out warning);
        return new Reading(file, settings, fresh, warning);
    }

    /// <summary>
    /// Loads the settings of the run. A window.json left in the data folder by an older version gives its size and
    /// mode to the new file once and is then removed.
    /// </summary>
    public static void LoadInto(string configFolder, string dataFolder) => Use(Read(configFolder), dataFolder);

    /// <summary>Makes read settings those of the run, with the one-time move of an old window.json.</summary>
    public static void Use(Reading reading, string dataFolder)
    {
        var file = reading.File;
        if (reading.Warning != null) Log.Warn(reading.Warning);
        GameSettings.Use(file, reading.Settings);
        var old = Path.Combine(dataFolder, WindowSettings.FileName);
        if (!File.Exists(old)) return;
        if (reading.Fresh)
        {
            var w = WindowSettings.Load(old);
            GameSettings.Change(s =>
            {
                s.windowWidth = w.Width;
                s.windowHeight = w.Height;
                s.fullscreen = w.Fullscreen;
            });
        }
        try
        {
            if (File.Exists(file.FilePath)) File.Delete(old);
            Log.Info($"The window settings moved from {old} to {file.FilePath}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"{old} could not be removed after its settings moved to {file.FilePath}: {e.Message}");
        }
    }
}

/// <summary>The folder of the player's settings: each platform's own place for them.</summary>
public static class ConfigFolder
{
    /// <summary>$XDG_CONFIG_HOME/pimo or ~/.config/pimo on Linux; %APPDATA%\Pimo on Windows; ~/Library/Application Support/Pimo on macOS.</summary>
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Pimo");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "Pimo");
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "pimo");
        return Path.Combine(home, ".config", "pimo");
    }
}

/// <summary>Ends the run from inside the game (the settings' quit button) as a quitting script would.</summary>
public sealed class QuitRequest : IInputSource
{
    public bool Requested { get; set; }

    public void Poll(InputFrame frame, double runTime)
    {
        if (Requested) frame.RequestQuit();
    }
}
