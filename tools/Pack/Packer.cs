using System.Text.Json;
using Pimo.Art;
using Pimo.Engine.Content;
using Pimo.Game;

namespace Pimo.Pack;

/// <summary>
/// Checks a content folder and writes the game's resources. Scenes, prefabs and levels are loaded with
/// every reference and prefab checked; skeletons, sounds and catalogues are checked as JSON (the catalogues
/// also against each other and the character skeleton) and copied as they are. The home scene, the level
/// scene and the levels bundle are written encrypted, as is one avatar picture per skin of the catalogue.
/// </summary>
public sealed class Packer
{
    static readonly string[] s_contentFolders = ["scenes", "prefabs", "levels"];
    static readonly string[] s_textFolders = ["skeletons", "sounds", "catalogues"];

    /// <summary>Content that is not shipped: the levels' solution scripts, which CI plays.</summary>
    static readonly string[] s_unpackedFolders = ["solutions"];

    /// <summary>The scenes the game opens, by the bundle each goes into.</summary>
    static readonly (string Scene, string Bundle, string What)[] s_requiredScenes =
    [
        ("main", "bundles/scene-main", "the home scene"),
        ("level", "bundles/scene-level", "the level scene"),
    ];

    public const string LevelsBundle = GameResources.BUNDLE_LEVELS;
    public const string LevelPrefix = "level-";
    const string AvatarFolder = "avatars";
    public const string IconPath = "icon.png";

    readonly string m_root;
    readonly List<ContentTemplate> m_scenes = new();
    readonly List<ContentTemplate> m_levels = new();
    readonly List<string> m_texts = new();
    readonly CatalogueCheck m_catalogues;
    readonly List<ContentError> m_warnings = new();
    int m_prefabCount;
    bool m_checked;

    public Packer(string contentDir)
    {
        m_root = Path.GetFullPath(contentDir);
        m_catalogues = new CatalogueCheck(m_root);
    }

    /// <summary>The content folder, as a full path.</summary>
    public string ContentRoot => m_root;

    public string Summary =>
        $"{Count(m_scenes.Count, "scene")}, {Count(m_levels.Count, "level")}, {Count(m_prefabCount, "prefab")}, {Count(m_texts.Count, "text")}, " +
        Count(m_catalogues.Skins?.skins.Count ?? 0, "avatar");

    static string Count(int n, string what) => $"{n} {what}{(n == 1 ? "" : "s")}";

    /// <summary>Checks everything; the faults come sorted by file and line.</summary>
    public IReadOnlyList<ContentError> Check()
    {
        var errors = new List<ContentError>();
        var seen = new HashSet<ContentError>();
        void Add(ContentError e) { if (seen.Add(e)) errors.Add(e); }
        void AddAll(IEnumerable<ContentError> es) { foreach (var e in es) Add(e); }

        m_scenes.Clear();
        m_levels.Clear();
        m_texts.Clear();
        m_warnings.Clear();
        m_prefabCount = 0;

        var files = Directory.EnumerateFiles(m_root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(m_root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(f => !f.Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToList();

        var scenes = new List<string>();
        var prefabs = new List<string>();
        var levels = new List<string>();
        var unknownFolders = new HashSet<string>();
        foreach (var file in files)
        {
            int slash = file.IndexOf('/');
            if (slash < 0)
            {
                if (!file.EndsWith(".md", StringComparison.OrdinalIgnoreCase))
                    Add(new ContentError(file, 1, ContentError.FileLevel, "unexpected file at the top of the content folder"));
                continue;
            }
            var top = file[..slash];
            bool json = file.EndsWith(".json", StringComparison.Ordinal);
            if (s_unpackedFolders.Contains(top)) continue;
            if (s_contentFolders.Contains(top) || s_textFolders.Contains(top))
            {
                if (!json)
                {
                    Add(new ContentError(file, 1, ContentError.FileLevel, $"only .json files belong in {top}/"));
                    continue;
                }
                if (top == "scenes") scenes.Add(file);
                else if (top == "prefabs") prefabs.Add(file);
                else if (top == "levels") levels.Add(file);
                else m_texts.Add(file);
            }
            else if (unknownFolders.Add(top))
            {
                Add(new ContentError(file, 1, ContentError.FileLevel,
                    $"unknown content folder \"{top}\" (expected {string.Join(", ", s_contentFolders.Concat(s_textFolders))})"));
            }
        }

        var loader = new ContentLoader(m_root);
        foreach (var path in prefabs)
        {
            var r = loader.Load(path, ContentKind.Prefab);
            AddAll(r.Errors);
            m_prefabCount++;
        }

        var sceneNames = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var path in scenes)
        {
            var name = ContentPath.NameOf(path);
            if (sceneNames.TryGetValue(name, out var other))
            {
                Add(new ContentError(path, 1, ContentError.FileLevel, $"duplicate scene name \"{name}\" (also {other})"));
                continue;
            }
            sceneNames[name] = path;
            var r = loader.Load(path, ContentKind.Scene);
            AddAll(r.Errors);
            if (r.Template != null) m_scenes.Add(r.Template);
        }
        foreach (var (scene, bundle, what) in s_requiredScenes)
        {
            if (!sceneNames.ContainsKey(scene))
                Add(new ContentError($"scenes/{scene}.json", 1, ContentError.FileLevel, $"missing: {what} ({bundle}) is built from it"));
        }

        var levelNames = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var path in levels)
        {
            var name = ContentPath.NameOf(path);
            if (!name.StartsWith(LevelPrefix, StringComparison.Ordinal) || name.Length == LevelPrefix.Length)
            {
                Add(new ContentError(path, 1, ContentError.FileLevel, $"a level file is named {LevelPrefix}<name>.json"));
                continue;
            }
            if (levelNames.TryGetValue(name, out var other))
            {
                Add(new ContentError(path, 1, ContentError.FileLevel, $"duplicate level name \"{name}\" (also {other})"));
                continue;
            }
            levelNames[name] = path;
            var r = loader.Load(path, ContentKind.Level);
            AddAll(r.Errors);
            if (r.Template != null) m_levels.Add(r.Template);
        }

        foreach (var level in m_levels)
        {
            var result = LevelValidator.Check(level);
            AddAll(result.Errors);
            m_warnings.AddRange(result.Warnings);
        }
        AddAll(CheckOrder(levelNames));

        bool textsValid = true;
        foreach (var path in m_texts)
        {
            if (CheckJson(path) is not { } e) continue;
            Add(e);
            textsValid = false;
        }
        // Faults of the JSON itself come first; the catalogue checks would only repeat them.
        if (textsValid) AddAll(m_catalogues.Run());

        m_checked = true;
        return errors.OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line).ToList();
    }

    /// <summary>What the last <see cref="Check"/> found worth a look that does not stop the pack.</summary>
    public IReadOnlyList<ContentError> Warnings => m_warnings;

    /// <summary>The built levels, in file order.</summary>
    public IReadOnlyList<ContentTemplate> Levels => m_levels;

    /// <summary>The level order of the level scene's LevelManager, with the line that writes it; empty without one.</summary>
    public (IReadOnlyList<string> Names, string File, int Line) LevelOrder()
    {
        foreach (var scene in m_scenes)
        {
            var lines = scene.Lines;
            int i = 0;
            foreach (var root in scene.Build())
            {
                foreach (var (obj, index) in PreOrder(root, i))
                {
                    if (obj.GetComponent<LevelManager>() is { } manager) return (manager.LevelsSortDefault, scene.Path, lines[index]);
                }
                i += Count(root);
            }
        }
        return ([], "scenes/level.json", 1);
    }

    static int Count(Pimo.Engine.Scenes.SceneObject o) => 1 + o.Transform.Children.Sum(c => Count(c.SceneObject));

    static IEnumerable<(Pimo.Engine.Scenes.SceneObject, int)> PreOrder(Pimo.Engine.Scenes.SceneObject o, int index)
    {
        yield return (o, index);
        index++;
        foreach (var child in o.Transform.Children)
        {
            foreach (var x in PreOrder(child.SceneObject, index)) yield return x;
            index += Count(child.SceneObject);
        }
    }

    /// <summary>Every level of the order exists and has a solution script that CI plays.</summary>
    IEnumerable<ContentError> CheckOrder(Dictionary<string, string> levelFiles)
    {
        var (names, file, line) = LevelOrder();
        foreach (var name in names)
        {
            if (!levelFiles.TryGetValue(LevelPrefix + name, out var levelFile))
            {
                yield return new ContentError(file, line, "LevelManager", $"m_levelsSortDefault names the level \"{name}\", but there is no levels/{LevelPrefix}{name}.json");
                continue;
            }
            var solution = $"solutions/{LevelPrefix}{name}.script";
            if (!File.Exists(Full(solution)))
                yield return new ContentError(levelFile, 1, LevelPrefix + name, $"the level is in the level order but has no solution script ({solution})");
        }
        if (names.Count == 0)
        {
            // With a level scene there must be something to play; a content folder without one (a fixture) has no order.
            if (m_scenes.Any(static sc => sc.Path == "scenes/level.json"))
                yield return new ContentError(file, line, "LevelManager", "m_levelsSortDefault is empty, so there is no level to play");
            yield break;
        }
        // A level left out of the order ships but can never be played.
        var ordered = new HashSet<string>(names.Select(n => LevelPrefix + n), StringComparer.Ordinal);
        foreach (var (asset, levelFile) in levelFiles.OrderBy(static l => l.Key, StringComparer.Ordinal))
            if (!ordered.Contains(asset))
                yield return new ContentError(levelFile, 1, asset, $"the level is in no level order: add \"{asset[LevelPrefix.Length..]}\" to m_levelsSortDefault in {file}");
    }

    ContentError? CheckJson(string path)
    {
        try
        {
            ReadOnlyMemory<byte> bytes = File.ReadAllBytes(Full(path));
            // The same byte-order mark every other reader of the game accepts.
            if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            return null;
        }
        catch (JsonException e)
        {
            return new ContentError(path, (int)(e.LineNumber ?? 0) + 1, ContentError.FileLevel, "invalid JSON: " + JsonMessages.Plain(e.Message));
        }
    }

    /// <summary>Writes every resource; call after a <see cref="Check"/> without faults. Returns the resource paths.</summary>
    public IReadOnlyList<string> Write(string outDir)
    {
        if (!m_checked) throw new InvalidOperationException("Check the content before writing it.");
        var written = new List<string>();
        void Put(string path, byte[] bytes)
        {
            WriteResource(outDir, path, bytes);
            written.Add(path);
        }

        void PutEncrypted(string path, byte[] payload)
        {
            EncryptedResources.Write(outDir, path, payload);
            written.Add(path);
        }

        foreach (var scene in m_scenes)
        {
            var path = "bundles/scene-" + scene.Name;
            var bundle = ContentBundle.WriteScenes([scene]);
            // The game's own scenes ship encrypted; others (the engine showcase) stay plain bundles.
            if (s_requiredScenes.Any(r => r.Bundle == path)) PutEncrypted(path, bundle);
            else Put(path, bundle);
        }
        PutEncrypted(LevelsBundle, ContentBundle.WriteLevels(m_levels));
        foreach (var text in m_texts)
            Put(text, File.ReadAllBytes(Full(text)));
        if (m_catalogues is { Skins: { } skins, Characters: { } characters })
        {
            // Drawing is the slow part of packing; the pictures are independent.
            var pictures = new byte[skins.skins.Count][];
            Parallel.For(0, pictures.Length, i => pictures[i] = AvatarPortrait.Draw(characters, skins.skins[i].red, skins.skins[i].blue).ToPng());
            for (int i = 0; i < pictures.Length; i++) PutEncrypted(GameResources.AvatarPath(skins.skins[i].id), pictures[i]);
        }
        // The window and the desktop menu show it, so it stays a plain picture.
        if (m_catalogues is { Characters: { } pair }) Put(IconPath, GameIcon.Draw(pair).ToPng());

        RemoveStale(outDir, written);
        return written;
    }

    /// <summary>The one step that puts a resource into the output folder; unchanged files keep their time stamp.</summary>
    public static void WriteResource(string outDir, string path, byte[] bytes)
    {
        var full = Path.Combine(outDir, path.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) return;
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Removes what an earlier run wrote for content that no longer exists.</summary>
    static void RemoveStale(string outDir, List<string> written)
    {
        var keep = new HashSet<string>(written, StringComparer.Ordinal);
        foreach (var folder in s_textFolders.Append("bundles").Append(AvatarFolder))
        {
            var dir = Path.Combine(outDir, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).ToList())
            {
                var rel = Path.GetRelativePath(outDir, file).Replace(Path.DirectorySeparatorChar, '/');
                if (!keep.Contains(rel)) File.Delete(file);
            }
        }
    }

    string Full(string path) => Path.Combine(m_root, path.Replace('/', Path.DirectorySeparatorChar));
}
