using System.Text.Json;
using Pimo.Engine.Content;

namespace Pimo.Testing;

/// <summary>The checkout the tests run in: its root, its content, and the level order the game ships.</summary>
public static class Repository
{
    static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The folder holding Pimo.sln above the test binaries.</summary>
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Pimo.sln"))) return dir.FullName;
            throw new DirectoryNotFoundException("No Pimo.sln above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The source content, content/.</summary>
    public static string Content => Path.Combine(Root, "content");

    /// <summary>A file of the source content, by its path inside content/.</summary>
    public static string ContentFile(string relative) => Path.Combine(Content, relative);

    /// <summary>The solution script of a shipped level, by the level's name ("tutorial", "island").</summary>
    public static string Solution(string level) => Path.Combine(Content, "solutions", $"level-{level}.script");

    /// <summary>The content paths of every shipped level file ("levels/level-tutorial.json"), in ordinal order.</summary>
    public static string[] LevelFiles
    {
        get
        {
            var levels = Path.Combine(Content, "levels");
            return [.. Directory.GetFiles(levels, "level-*.json", SearchOption.AllDirectories)
                .Select(f => "levels/" + Path.GetRelativePath(levels, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];
        }
    }

    /// <summary>A loader over the real content.</summary>
    public static ContentLoader ContentLoader() => new(new FolderContentSource(Content));

    /// <summary>A loader that reads the test's own files first and the real content for the rest (prefabs, skeletons, scenes).</summary>
    public static ContentLoader ContentLoader(params IContentSource[] over) => new(new LayeredSource([.. over, new FolderContentSource(Content)]));

    /// <summary>The first source that has a file gives it.</summary>
    sealed class LayeredSource(IContentSource[] sources) : IContentSource
    {
        public bool Exists(string path) => sources.Any(s => s.Exists(path));
        public byte[] Read(string path) => sources.First(s => s.Exists(path)).Read(path);
    }

    /// <summary>The level names of the level manager's order, as content/scenes/level.json ships them.</summary>
    public static string[] ShippedLevelOrder
    {
        get
        {
            var path = Path.Combine(Content, "scenes", "level.json");
            using var doc = JsonDocument.Parse(File.ReadAllText(path), s_json);
            return FindOrder(doc.RootElement) ?? throw new InvalidDataException($"{path} has no LevelManager with m_levelsSortDefault");
        }
    }

    static string[]? FindOrder(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == "LevelManager"
                && e.TryGetProperty("m_levelsSortDefault", out var order))
                return [.. order.EnumerateArray().Select(x => x.GetString() ?? "")];
            foreach (var p in e.EnumerateObject())
                if (FindOrder(p.Value) is { } inner) return inner;
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray())
                if (FindOrder(x) is { } inner) return inner;
        }
        return null;
    }
}
