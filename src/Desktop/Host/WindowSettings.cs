/*
 * Holds a window's size and mode as a value, keeps it in a JSON file and fits it to a monitor.
 * Load and Save share one set of JSON options, so each understands the other's files, and both
 * turn the file and JSON errors they catch into a logged warning. The size limits are applied in
 * Load and Clamped, not in the constructor, so a value built directly can lie outside them.
 */
using System.Text.Json;
using Pimo.Engine;

namespace Pimo.Desktop.Host;

/// <summary>The window's size and mode as the player left it, in window.json of the data folder.</summary>
public sealed record WindowSettings(int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";
    public const int MinWidth = 640, MinHeight = 360, MaxSide = 16384;

    public static readonly WindowSettings Default = new(1280, 720, false);

    static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    /// <summary>The settings in <paramref name="path"/>; the defaults when the file is missing, with one warning when it is damaged.</summary>
    public static WindowSettings Load(string path)
    {
        if (!File.Exists(path)) return Default;
        try
        {
            var s = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(path), s_json);
            // The JSON text null deserializes to null without an error; throwing sends it down the
            // same warning path as damaged text.
            if (s == null) throw new JsonException("it is empty");
            // A property absent from the file arrives as 0, so {} is rejected here too.
            if (s.Width < MinWidth || s.Height < MinHeight || s.Width > MaxSide || s.Height > MaxSide)
                throw new JsonException($"the size {s.Width}×{s.Height} is out of range");
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warn($"{path} cannot be used ({FirstLine(e.Message)}); the window opens at {Default.Width}×{Default.Height}.");
            return Default;
        }
    }

    /// <summary>Writes through a temporary file, so a crash mid-write leaves the old settings.</summary>
    public void Save(string path)
    {
        var tmp = path + ".tmp";
        try
        {
            // A bare file name has an empty directory part, which CreateDirectory rejects; the
            // full path supplies a real folder.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, s_json));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warn($"The window size could not be saved to {path}: {e.Message}");
        }
    }

    /// <summary>
    /// An unknown monitor size (zero or less) changes nothing. The inner Max keeps the upper bound
    /// from falling below the lower, where Math.Clamp would throw: 1280×720 on a 500×400 monitor
    /// gives 640×400.
    /// </summary>
    public WindowSettings Clamped(int maxWidth, int maxHeight) =>
        maxWidth <= 0 || maxHeight <= 0 ? this :
        this with
        {
            Width = Math.Clamp(Width, MinWidth, Math.Max(MinWidth, maxWidth)),
            Height = Math.Clamp(Height, MinHeight, Math.Max(MinHeight, maxHeight)),
        };

    /// <summary>
    /// Keeps the warning to one log line: "a\r\nb" gives "a".
    /// </summary>
    static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(['\r', '\n']);
        return nl < 0 ? s : s[..nl];
    }
}
