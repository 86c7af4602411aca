using Pimo.Engine;
using Pimo.Engine.Content;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>
/// Level editing in a development run: the level being played is read from its source file under the content
/// folder instead of the bundle, and saving that file (or any prefab) restarts the level from it. A file with
/// faults leaves the level that is running alone and reports its first fault (all of them go to the log).
/// </summary>
public static class LevelHotReload
{
    /// <summary>How often the file is looked at, in real seconds.</summary>
    public const float POLL_SECONDS = 0.2f;

    static string? s_contentFolder;
    static string? s_name;
    static string? s_file;
    static int s_stamp;
    static ContentTemplate? s_template;
    static double s_nextPoll;

    static LevelHotReload() => StaticReset.Register(static () => ContentFolder = null);

    /// <summary>The content folder whose levels are watched; null turns the watching off.</summary>
    public static string? ContentFolder
    {
        get => s_contentFolder;
        set
        {
            s_contentFolder = value;
            s_name = s_file = null;
            s_template = null;
            s_stamp = default;
            s_nextPoll = 0;
            Error = null;
        }
    }

    public static bool Active => s_contentFolder != null;

    /// <summary>The first fault of the last read of the file, as "file:line: path: message"; null when it read well.</summary>
    public static string? Error { get; private set; }

    /// <summary>Raised with <see cref="Error"/> whenever a read of the file fails.</summary>
    public static event Action<string>? errorEvent;

    /// <summary>A new copy of the level from its source file; null when it has no file or the file has faults from the start.</summary>
    public static SceneObject? BuildLevel(string name)
    {
        if (s_contentFolder == null) return null;
        if (s_name != name)
        {
            s_name = name;
            s_file = FindFile(s_contentFolder, name);
            s_template = null;
            s_stamp = default;
            if (s_file == null)
            {
                Log.Warn($"level \"{name}\" has no file levels/level-{name}.json under {s_contentFolder}; saving cannot reload it");
                return null;
            }
            Read();
        }
        return s_template?.BuildObject();
    }

    /// <summary>Looks at the file now and then; true when it changed and read well, so the level should start again.</summary>
    public static bool Poll(double realTime)
    {
        if (s_file == null || realTime < s_nextPoll) return false;
        s_nextPoll = realTime + POLL_SECONDS;
        if (Stamp() == s_stamp) return false;
        return Read();
    }

    static bool Read()
    {
        var file = s_file!;
        s_stamp = Stamp();
        var path = Path.GetRelativePath(s_contentFolder!, file).Replace(Path.DirectorySeparatorChar, '/');
        var result = new ContentLoader(s_contentFolder!).Load(path, ContentKind.Level);
        if (result.Template == null)
        {
            foreach (var e in result.Errors) Log.Warn(e.ToString());
            Error = result.Errors.Count > 0 ? result.Errors[0].ToString() : $"{path}: cannot be read";
            Log.Warn($"{path} has {result.Errors.Count} fault{(result.Errors.Count == 1 ? "" : "s")}; the level keeps running as it was");
            errorEvent?.Invoke(Error);
            return false;
        }
        s_template = result.Template;
        Error = null;
        Log.Info($"{path} read; the level starts again from it");
        return true;
    }

    /// <summary>Changes whenever the level file or a prefab it may place is saved, added or removed.</summary>
    static int Stamp()
    {
        var hash = new HashCode();
        try
        {
            Add(new FileInfo(s_file!));
            var prefabs = new DirectoryInfo(Path.Combine(s_contentFolder!, "prefabs"));
            if (prefabs.Exists)
                foreach (var f in prefabs.EnumerateFiles("*.json", SearchOption.AllDirectories)) Add(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return hash.ToHashCode();

        void Add(FileInfo f)
        {
            hash.Add(f.FullName);
            if (f.Exists)
            {
                hash.Add(f.LastWriteTimeUtc.Ticks);
                hash.Add(f.Length);
            }
        }
    }

    static string? FindFile(string folder, string name)
    {
        var levels = Path.Combine(folder, "levels");
        if (!Directory.Exists(levels)) return null;
        return Directory.EnumerateFiles(levels, $"level-{name}.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault();
    }
}
