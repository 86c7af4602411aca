namespace Pimo.Engine.Storage;

/// <summary>
/// The user data folder: $XDG_DATA_HOME/pimo, else ~/.local/share/pimo (Windows: %LOCALAPPDATA%\Pimo; macOS:
/// ~/Library/Application Support/Pimo); the command line may override it.
/// </summary>
public static class DataFolder
{
    static DataFolder() => StaticReset.Register(static () => Override = null);

    /// <summary>Set by --data-dir and by tests.</summary>
    public static string? Override { get; set; }

    public static string Default
    {
        get
        {
            if (OperatingSystem.IsWindows())
                return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Pimo");
            if (OperatingSystem.IsMacOS())
                return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Pimo");
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "pimo");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
            return System.IO.Path.Combine(home, ".local", "share", "pimo");
        }
    }

    public static string Path => Override ?? Default;

    /// <summary>The folder, created if missing.</summary>
    public static string Ensure()
    {
        var p = Path;
        Directory.CreateDirectory(p);
        return p;
    }

    public static string File(string name) => System.IO.Path.Combine(Path, name);
}
