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

    /// <summary>A loader over the real content.</summary>
    public static ContentLoader ContentLoader() => new(new FolderContentSource(Content));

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
