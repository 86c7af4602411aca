namespace Pimo.Engine.Storage;

/// <summary>
/// The user data folder: $XDG_DATA_HOME/NAME, else ~/.local/share/NAME (Windows: %LOCALAPPDATA%\NAME; macOS:
/// ~/Library/Application Support/NAME), where the host gives NAME at start-up; the command line may override it.
/// </summary>
public static class DataFolder
{
    static DataFolder() => StaticReset.Register(static () => Override = null);

    static string? s_name;

    /// <summary>The folder's own name, set once by the host; a reset keeps it.</summary>
    public static string Name
    {
        get => s_name ?? throw new InvalidOperationException("The host names the data folder (DataFolder.Name) before it is used.");
        set
        {
            if (string.IsNullOrWhiteSpace(value) || value.IndexOfAny(['/', '\\']) >= 0 || value is "." or "..")
                throw new ArgumentException($"\"{value}\" is not a folder name.", nameof(value));
            s_name = value;
        }
    }

    /// <summary>Set by --data-dir and by tests.</summary>
    public static string? Override { get; set; }

    public static string Default
    {
        get
        {
            if (OperatingSystem.IsWindows())
                return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Name);
            if (OperatingSystem.IsMacOS())
                return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", Name);
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, Name);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
            return System.IO.Path.Combine(home, ".local", "share", Name);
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
