namespace Pimo.Engine.Content;

/// <summary>Where content files are read from, by content path such as "prefabs/coin.json".</summary>
public interface IContentSource
{
    bool Exists(string path);
    byte[] Read(string path);
}

/// <summary>Content files in a folder on disk (the source content/ folder, or a test fixture).</summary>
public sealed class FolderContentSource(string root) : IContentSource
{
    public string Root { get; } = Path.GetFullPath(root);

    /// <summary>Matches the letter case exactly, so content that works here works on every file system.</summary>
    public bool Exists(string path)
    {
        if (!ContentPath.IsValid(path) || !File.Exists(Full(path))) return false;
        var dir = Root;
        foreach (var part in path.Split('/'))
        {
            if (!Directory.EnumerateFileSystemEntries(dir, part).Any(e => Path.GetFileName(e) == part)) return false;
            dir = Path.Combine(dir, part);
        }
        return true;
    }

    public byte[] Read(string path) => File.ReadAllBytes(Full(path));

    string Full(string path) => Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar));
}

/// <summary>Content files held in memory (bundle entries, texts made by tools and tests).</summary>
public sealed class MemoryContentSource : IContentSource
{
    readonly Dictionary<string, byte[]> m_files = new(StringComparer.Ordinal);

    public MemoryContentSource Add(string path, byte[] utf8)
    {
        m_files[path] = utf8;
        return this;
    }

    public MemoryContentSource Add(string path, string text) => Add(path, System.Text.Encoding.UTF8.GetBytes(text));

    public bool Exists(string path) => m_files.ContainsKey(path);
    public byte[] Read(string path) => m_files.TryGetValue(path, out var b) ? b : throw new FileNotFoundException($"No content file '{path}'.", path);
}

/// <summary>Content paths: forward slashes, relative to the content folder, ".json" files.</summary>
public static class ContentPath
{
    /// <summary>"prefabs/coin" and "prefabs/coin.json" both name "prefabs/coin.json".</summary>
    public static string Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim();
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        if (!p.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) p += ".json";
        return p;
    }

    public static bool IsValid(string path) =>
        path.Length > 0 && !path.StartsWith('/') && !path.Split('/').Any(s => s is "" or "." or "..");

    /// <summary>The file name without folder and extension: "scenes/main.json" gives "main".</summary>
    public static string NameOf(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        int dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    /// <summary>The kind of content a path holds, from its top folder.</summary>
    public static ContentKind? KindOf(string path)
    {
        var top = path.Split('/')[0];
        return top switch
        {
            "scenes" => ContentKind.Scene,
            "prefabs" => ContentKind.Prefab,
            "levels" => ContentKind.Level,
            _ => null,
        };
    }
}

/// <summary>What a content file describes: a scene has several roots, a prefab or a level one.</summary>
public enum ContentKind { Scene, Prefab, Level }
