namespace Pimo.Engine.Content;

/// <summary>The outcome of loading one content file: a template, or every fault that was found.</summary>
public sealed class ContentLoadResult
{
    internal ContentLoadResult(string path, ContentTemplate? template, IReadOnlyList<ContentError> errors)
    {
        Path = path;
        Template = template;
        Errors = errors;
    }

    public string Path { get; }

    /// <summary>Null when anything was wrong: content never loads half-way.</summary>
    public ContentTemplate? Template { get; }

    /// <summary>Faults of this file and of the prefabs it places.</summary>
    public IReadOnlyList<ContentError> Errors { get; }

    public bool Succeeded => Template != null;

    public ContentTemplate GetOrThrow() => Template ?? throw new ContentException(Errors);
}

/// <summary>
/// Loads scenes, prefabs and levels from content files, expanding prefab instances. The kind of a file
/// comes from its top folder (scenes/, prefabs/, levels/). Each file is read and checked once per loader;
/// a loader is used from one thread at a time.
/// </summary>
public sealed class ContentLoader
{
    sealed record Parsed(JNode? Root, IReadOnlyList<ContentError> Errors);

    readonly IContentSource m_source;
    readonly bool m_baked;
    readonly Dictionary<string, Parsed> m_parsed = new(StringComparer.Ordinal);
    // A folder source checks the letter case of every step, which costs a directory listing: once per path is enough.
    readonly Dictionary<string, bool> m_exists = new(StringComparer.Ordinal);
    readonly Dictionary<string, ContentLoadResult> m_results = new(StringComparer.Ordinal);
    readonly List<string> m_inProgress = new();

    public ContentLoader(string folder) : this(new FolderContentSource(folder)) { }

    public ContentLoader(IContentSource source) : this(source, baked: false) { }

    /// <param name="baked">Bundle entries: prefabs are already baked in, and ids need not be unique.</param>
    internal ContentLoader(IContentSource source, bool baked)
    {
        m_source = source;
        m_baked = baked;
    }

    /// <summary>Loads a file whose kind follows from its folder ("levels/level-practice.json").</summary>
    public ContentLoadResult Load(string path)
    {
        var kind = ContentPath.KindOf(path);
        if (kind == null)
            return new ContentLoadResult(path, null, [new ContentError(path, 0, ContentError.FileLevel, "content files live under scenes/, prefabs/ or levels/")]);
        return Load(path, kind.Value);
    }

    public ContentLoadResult Load(string path, ContentKind kind)
    {
        if (m_results.TryGetValue(path, out var cached)) return cached;
        var errors = new ErrorList();
        m_inProgress.Add(path);
        ContentTemplate? template = null;
        try
        {
            var root = Parse(path, errors);
            if (root != null)
            {
                var scope = new Scope(path);
                var reader = new DraftReader(this, errors, m_baked);
                List<ObjDraft> roots;
                if (kind == ContentKind.Scene) roots = reader.ReadScene(root, scope) ?? [];
                else roots = reader.ReadRoot(root, scope) is { } r ? [r] : [];
                // Checked even after faults above, so one pass reports everything.
                template = ContentCompiler.Compile(path, kind, roots, errors);
                if (errors.Count > 0) template = null;
            }
        }
        finally { m_inProgress.Remove(path); }
        var sorted = errors.Items.OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line).ToArray();
        var result = new ContentLoadResult(path, template, sorted);
        m_results[path] = result;
        return result;
    }

    public ContentTemplate LoadOrThrow(string path) => Load(path).GetOrThrow();

    JNode? Parse(string path, ErrorList errors)
    {
        if (!m_parsed.TryGetValue(path, out var parsed))
        {
            var own = new ErrorList();
            JNode? root = null;
            if (!Exists(path)) own.Add(path, 0, ContentError.FileLevel, "file not found");
            else
            {
                byte[] bytes;
                try { bytes = m_source.Read(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    own.Add(path, 0, ContentError.FileLevel, "cannot be read: " + e.Message);
                    bytes = [];
                }
                if (own.Count == 0) root = JNode.Parse(path, bytes, own, strict: m_baked);
            }
            parsed = new Parsed(root, own.Items.ToArray());
            m_parsed[path] = parsed;
        }
        errors.AddRange(parsed.Errors);
        return parsed.Root;
    }

    bool Exists(string path)
    {
        if (!m_exists.TryGetValue(path, out bool exists)) m_exists[path] = exists = m_source.Exists(path);
        return exists;
    }

    /// <summary>The checked JSON of a prefab to place, or null after reporting why it cannot be placed.</summary>
    internal JNode? PrefabForInstance(string path, JNode at, Func<string> instancePathOf, ErrorList errors)
    {
        int open = m_inProgress.IndexOf(path);
        if (open >= 0)
        {
            var chain = m_inProgress.Skip(open).Append(path);
            errors.Add(at.File, at.Line, instancePathOf(), "prefab cycle: " + string.Join(" -> ", chain));
            return null;
        }
        if (ContentPath.KindOf(path) != ContentKind.Prefab || !ContentPath.IsValid(path))
        {
            errors.Add(at.File, at.Line, instancePathOf(), $"\"{path}\" is not a prefab; prefabs live under prefabs/");
            return null;
        }
        if (!Exists(path))
        {
            errors.Add(at.File, at.Line, instancePathOf(), $"prefab \"{path}\" not found");
            return null;
        }
        var result = Load(path, ContentKind.Prefab);
        errors.AddRange(result.Errors);
        if (!result.Succeeded)
        {
            errors.Add(at.File, at.Line, instancePathOf(), $"prefab \"{path}\" has errors");
            return null;
        }
        return m_parsed[path].Root;
    }
}
