using Pimo.Engine.Content;

namespace Pimo.Engine.Animation;

/// <summary>
/// The skeleton data by name, read on first use from "skeletons/NAME.json" in the resource folder beside the
/// executable (or, in a source checkout, from content/skeletons). A file that cannot be read logs its faults
/// once; its skeletons then have no animations and draw as a placeholder.
/// </summary>
public static class SkeletonLibrary
{
    static readonly object s_lock = new();
    static readonly Dictionary<string, SkeletonData?> s_cache = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Task<SkeletonData?>> s_reading = new(StringComparer.Ordinal);
    // A read begun before a reset does not fill the cache after it.
    static int s_generation;

    static SkeletonLibrary() => StaticReset.Register(static () =>
    {
        lock (s_lock)
        {
            s_cache.Clear();
            s_reading.Clear();
            s_generation++;
        }
        Folder = null;
    });

    /// <summary>Reads skeletons from this folder instead of searching for one.</summary>
    public static string? Folder { get; set; }

    /// <summary>Adds or replaces data under its name (tests, tools).</summary>
    public static void Register(SkeletonData data)
    {
        lock (s_lock) s_cache[data.Name] = data;
    }

    /// <summary>The data of that name, or null (with one logged reason) when it is missing or broken.</summary>
    public static SkeletonData? Find(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        Task<SkeletonData?>? reading;
        lock (s_lock)
        {
            if (s_cache.TryGetValue(name, out var cached)) return cached;
            s_reading.TryGetValue(name, out reading);
        }
        // Being read on a worker already: waiting for it is never longer than reading it again.
        if (reading != null) return reading.GetAwaiter().GetResult();
        var data = Load(name);
        lock (s_lock) s_cache[name] = data;
        return data;
    }

    /// <summary>Starts reading the data of that name on a worker, so that its first <see cref="Find"/> need not wait for the file.</summary>
    public static void Prefetch(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return;
        lock (s_lock)
        {
            if (s_cache.ContainsKey(name) || s_reading.ContainsKey(name)) return;
            int generation = s_generation;
            s_reading[name] = BackgroundWork.Start(() =>
            {
                var data = Load(name);
                lock (s_lock)
                {
                    if (generation != s_generation) return data;
                    s_cache.TryAdd(name, data);
                    s_reading.Remove(name);
                }
                return data;
            });
        }
    }

    static SkeletonData? Load(string name)
    {
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains(".."))
        {
            Log.Error($"\"{name}\" is not a skeleton name.");
            return null;
        }
        foreach (var folder in SearchFolders())
        {
            var path = Path.Combine(folder, name + ".json");
            if (!File.Exists(path)) continue;
            try { return SkeletonData.Load(path); }
            catch (ContentException e)
            {
                foreach (var err in e.Errors) Log.Error(err.ToString());
                return null;
            }
            catch (IOException e)
            {
                Log.Error($"{path}: cannot be read: {e.Message}");
                return null;
            }
            catch (UnauthorizedAccessException e)
            {
                Log.Error($"{path}: cannot be read: {e.Message}");
                return null;
            }
        }
        Log.Error($"No skeleton data \"{name}\" in {string.Join(", ", SearchFolders().DefaultIfEmpty("(no resource folder)"))}.");
        return null;
    }

    /// <summary>Where skeleton files are looked for, first match wins.</summary>
    public static IEnumerable<string> SearchFolders()
    {
        if (Folder != null) { yield return Folder; yield break; }
        var baseDir = AppContext.BaseDirectory;
        var resources = Path.Combine(baseDir, "resources", "skeletons");
        if (Directory.Exists(resources)) yield return resources;
        for (var dir = new DirectoryInfo(baseDir); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content", "skeletons");
            if (Directory.Exists(content)) { yield return content; yield break; }
        }
    }
}
