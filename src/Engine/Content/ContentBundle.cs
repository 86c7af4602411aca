using System.IO.Compression;
using System.Text.Json;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Content;

/// <summary>What a bundle holds: scenes, or the named level layouts.</summary>
public enum BundleKind { Scenes, Levels }

/// <summary>
/// A content bundle: a zip of baked content with a "manifest.json". A scene bundle names its scene paths
/// ("scenes/main.json"; the scene's name is the file name, "main"); the levels bundle holds the layouts
/// named "level-&lt;name&gt;". Loading checks the archive's directory, the manifest and that every named
/// entry is there; an entry is unpacked, checked against its checksum and read when it is first built, or
/// all at once by <see cref="CompileAll"/>. Building is safe on a worker thread.
/// </summary>
public sealed class ContentBundle
{
    public const string ManifestEntry = "manifest.json";
    public const int FormatVersion = 1;
    const string BundleFile = "bundle";

    // Far above any real entry; a damaged directory must not make the loader allocate gigabytes.
    const long MaxEntryBytes = 64L << 20;

    /// <summary>One entry: unread in the archive until it is first built, then its template (or its faults) for good.</summary>
    sealed class Entry(ContentBundle owner, string path, ContentKind kind, ZipArchiveEntry zipped)
    {
        ContentLoadResult? m_result;
        readonly object m_lock = new();

        public ContentLoadResult Compile()
        {
            if (Volatile.Read(ref m_result) is { } done) return done;
            lock (m_lock)
            {
                if (m_result != null) return m_result;
                ContentLoadResult result;
                try
                {
                    var source = new MemoryContentSource().Add(path, owner.InflateShared(zipped));
                    result = new ContentLoader(source, baked: true).Load(path, kind);
                }
                catch (Exception e) when (e is InvalidDataException or IOException)
                {
                    result = new ContentLoadResult(path, null, [new ContentError(BundleFile, 0, ContentError.FileLevel, e.Message.TrimEnd('.'))]);
                }
                Volatile.Write(ref m_result, result);
                return result;
            }
        }

        public ContentTemplate Template() => Compile().GetOrThrow();
    }

    // The archive stays open for the entries not read yet; one reader at a time.
    readonly ZipArchive m_archive;

    readonly Dictionary<string, Entry> m_scenes = new(StringComparer.Ordinal);
    readonly Dictionary<string, Entry> m_levels = new(StringComparer.Ordinal);

    ContentBundle(ZipArchive archive, BundleKind kind, List<string> scenePaths, List<string> levelNames)
    {
        m_archive = archive;
        Kind = kind;
        ScenePaths = scenePaths;
        SceneNames = scenePaths.Select(ContentPath.NameOf).ToArray();
        LevelNames = levelNames;
    }

    public BundleKind Kind { get; }
    public bool IsSceneBundle => Kind == BundleKind.Scenes;

    /// <summary>The scene paths in manifest order; the first is the bundle's main scene.</summary>
    public IReadOnlyList<string> ScenePaths { get; }

    /// <summary>Scene names: the file names of <see cref="ScenePaths"/> without folder and extension.</summary>
    public IReadOnlyList<string> SceneNames { get; }

    public IReadOnlyList<string> LevelNames { get; }

    public bool HasScene(string name) => m_scenes.ContainsKey(name);

    /// <summary>
    /// Builds a scene by name ("main") or path ("scenes/main.json"); the scene is not loaded yet. Content that
    /// cannot be read throws <see cref="ContentException"/> with every fault.
    /// </summary>
    public Scene BuildScene(string name)
    {
        if (!m_scenes.TryGetValue(name, out var e) && !m_scenes.TryGetValue(ContentPath.NameOf(name), out e))
            throw new ArgumentException($"The bundle holds no scene '{name}' (it holds {Listing(SceneNames)}).", nameof(name));
        return e.Template().BuildScene(ContentPath.NameOf(name));
    }

    /// <summary>Lets the scene manager build each scene of this bundle by name.</summary>
    public void RegisterScenes(SceneManager scenes)
    {
        foreach (var name in SceneNames)
        {
            var n = name;
            scenes.Register(n, () => BuildScene(n));
        }
    }

    /// <summary>True when the bundle holds the level layout of this asset name ("level-practice").</summary>
    public bool HasLevel(string name) => m_levels.ContainsKey(name);

    /// <summary>Builds a level layout as a detached root object; content that cannot be read throws <see cref="ContentException"/>.</summary>
    public SceneObject BuildLevel(string name)
    {
        if (!m_levels.TryGetValue(name, out var e))
            throw new ArgumentException($"The bundle holds no level '{name}'.", nameof(name));
        return e.Template().BuildObject();
    }

    /// <summary>
    /// Reads and checks every entry now (side by side when there are several), so later builds cannot fail;
    /// throws <see cref="ContentException"/> with every fault of every entry.
    /// </summary>
    public ContentBundle CompileAll()
    {
        var entries = m_scenes.Values.Concat(m_levels.Values).ToArray();
        var results = new ContentLoadResult[entries.Length];
        BackgroundWork.For(entries.Length, i => results[i] = entries[i].Compile(), helpers: Environment.ProcessorCount - 1);
        var errors = results.SelectMany(r => r.Errors).ToList();
        if (errors.Count > 0) throw new ContentException(errors);
        return this;
    }

    static string Listing(IEnumerable<string> names)
    {
        var list = string.Join(", ", names.Select(n => $"'{n}'"));
        return list.Length > 0 ? list : "none";
    }

    // ---- loading ------------------------------------------------------------------------------

    /// <summary>
    /// Reads a bundle's directory and manifest; a broken archive or manifest, a missing or stray entry throws
    /// <see cref="ContentException"/> with every fault. Entries are read when first built.
    /// </summary>
    public static ContentBundle Load(byte[] bytes)
    {
        ZipArchive zip;
        Dictionary<string, ZipArchiveEntry> entries;
        byte[]? manifestBytes;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            entries = ReadDirectory(zip);
            manifestBytes = entries.TryGetValue(ManifestEntry, out var m) ? Inflate(m) : null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            throw Fault($"not a valid zip archive ({e.Message.TrimEnd('.')})");
        }

        if (manifestBytes == null) throw Fault($"{ManifestEntry} is missing");
        var errors = new ErrorList();
        var manifest = JNode.Parse(ManifestEntry, manifestBytes, errors);
        if (manifest == null) throw new ContentException(errors.Items);

        var (kind, scenes, levels) = ReadManifest(manifest, entries, errors);
        if (errors.Count > 0) throw new ContentException(errors.Items);

        var named = new HashSet<string>(scenes.Concat(levels.Select(l => l.Entry)), StringComparer.Ordinal) { ManifestEntry };
        foreach (var extra in entries.Keys.Where(k => !named.Contains(k)).Order(StringComparer.Ordinal))
            errors.Add(new ContentError(BundleFile, 0, ContentError.FileLevel, $"entry '{extra}' is not named in the manifest"));

        if (errors.Count > 0) throw new ContentException(errors.Items);

        var bundle = new ContentBundle(zip, kind, scenes, levels.Select(l => l.Name).ToList());
        foreach (var path in scenes) bundle.m_scenes[ContentPath.NameOf(path)] = new Entry(bundle, path, ContentKind.Scene, entries[path]);
        foreach (var (name, entry) in levels) bundle.m_levels[name] = new Entry(bundle, entry, ContentKind.Level, entries[entry]);
        return bundle;
    }

    static Dictionary<string, ZipArchiveEntry> ReadDirectory(ZipArchive zip)
    {
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var e in zip.Entries)
        {
            if (e.FullName.EndsWith('/')) continue;
            if (e.Length > MaxEntryBytes) throw new InvalidDataException($"the entry '{e.FullName}' claims {e.Length} bytes");
            if (!entries.TryAdd(e.FullName, e)) throw new InvalidDataException($"the entry '{e.FullName}' appears twice");
        }
        return entries;
    }

    byte[] InflateShared(ZipArchiveEntry entry)
    {
        lock (m_archive) return Inflate(entry);
    }

    static byte[] Inflate(ZipArchiveEntry entry)
    {
        var data = new byte[entry.Length];
        using (var s = entry.Open()) s.ReadExactly(data);
        // The archive reader does not check entry checksums; a damaged entry must not pass as content.
        if (Crc32.Of(data) != entry.Crc32) throw new InvalidDataException($"the entry '{entry.FullName}' is damaged (checksum mismatch)");
        return data;
    }

    static (BundleKind, List<string>, List<(string Name, string Entry)>) ReadManifest(JNode m, Dictionary<string, ZipArchiveEntry> entries, ErrorList errors)
    {
        var scenes = new List<string>();
        var levels = new List<(string, string)>();
        var kind = BundleKind.Scenes;
        void Error(JNode at, string message) => errors.Add(ManifestEntry, at.Line, ContentError.FileLevel, message);

        if (m.Kind != JKind.Object) { Error(m, "the manifest must be a JSON object"); return (kind, scenes, levels); }
        var format = m.Get("format");
        if (format == null || format.Kind != JKind.Number || format.Text != FormatVersion.ToString(System.Globalization.CultureInfo.InvariantCulture))
            Error(format ?? m, $"unsupported bundle format {format?.Describe() ?? "(none)"}; this game reads format {FormatVersion}");
        var kindNode = m.Get("kind");
        if (kindNode is { Kind: JKind.String, Text: "scenes" }) kind = BundleKind.Scenes;
        else if (kindNode is { Kind: JKind.String, Text: "levels" }) kind = BundleKind.Levels;
        else Error(kindNode ?? m, $"\"kind\" must be \"scenes\" or \"levels\", got {kindNode?.Describe() ?? "nothing"}");

        foreach (var p in m.Properties)
            if (p.Key is not ("format" or "kind" or "scenes" or "levels"))
                errors.Add(ManifestEntry, p.Line, ContentError.FileLevel, $"unknown key \"{p.Key}\"");

        void CheckEntry(JNode at, string entry)
        {
            if (!entries.ContainsKey(entry)) Error(at, $"entry '{entry}' is missing from the bundle");
        }

        if (kind == BundleKind.Scenes)
        {
            var list = m.Get("scenes");
            if (list == null || list.Kind != JKind.Array || list.Items.Length == 0) Error(list ?? m, "a scene bundle needs \"scenes\": [ paths ]");
            else foreach (var s in list.Items)
            {
                if (s.Kind != JKind.String) { Error(s, $"a scene path must be a text, got {s.Describe()}"); continue; }
                if (scenes.Any(x => ContentPath.NameOf(x) == ContentPath.NameOf(s.Text))) { Error(s, $"two scenes are named '{ContentPath.NameOf(s.Text)}'"); continue; }
                CheckEntry(s, s.Text);
                scenes.Add(s.Text);
            }
        }
        else
        {
            var list = m.Get("levels");
            if (list == null || list.Kind != JKind.Array) Error(list ?? m, "a levels bundle needs \"levels\": [ { \"name\", \"entry\" } ]");
            else foreach (var l in list.Items)
            {
                if (l.Get("name") is not { Kind: JKind.String } name || l.Get("entry") is not { Kind: JKind.String } entry)
                {
                    Error(l, "a level needs \"name\" and \"entry\" texts");
                    continue;
                }
                if (levels.Any(x => x.Item1 == name.Text)) { Error(name, $"duplicate level name '{name.Text}'"); continue; }
                CheckEntry(entry, entry.Text);
                levels.Add((name.Text, entry.Text));
            }
        }
        return (kind, scenes, levels);
    }

    static ContentException Fault(string message) => new(new ContentError(BundleFile, 0, ContentError.FileLevel, message));

    // ---- writing ------------------------------------------------------------------------------

    /// <summary>Writes a scene bundle; each scene's entry is its content path.</summary>
    public static byte[] WriteScenes(IReadOnlyList<ContentTemplate> scenes)
    {
        foreach (var s in scenes)
            if (s.Kind != ContentKind.Scene) throw new ArgumentException($"{s.Path} is not a scene.", nameof(scenes));
        return Write("scenes", w =>
        {
            w.WriteStartArray("scenes");
            foreach (var s in scenes) w.WriteStringValue(s.Path);
            w.WriteEndArray();
        }, scenes.Select(s => (s.Path, s)));
    }

    /// <summary>Writes the levels bundle; each level is named after its file ("level-practice").</summary>
    public static byte[] WriteLevels(IReadOnlyList<ContentTemplate> levels)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var l in levels)
        {
            if (l.Kind != ContentKind.Level) throw new ArgumentException($"{l.Path} is not a level.", nameof(levels));
            if (!names.Add(l.Name)) throw new ArgumentException($"Two levels are named '{l.Name}'.", nameof(levels));
        }
        return Write("levels", w =>
        {
            w.WriteStartArray("levels");
            foreach (var l in levels)
            {
                w.WriteStartObject();
                w.WriteString("name", l.Name);
                w.WriteString("entry", "levels/" + l.Name + ".json");
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }, levels.Select(l => ("levels/" + l.Name + ".json", l)));
    }

    static byte[] Write(string kind, Action<Utf8JsonWriter> writeList, IEnumerable<(string Entry, ContentTemplate Template)> items)
    {
        // A fixed time stamp keeps the bytes the same for the same content.
        var stamp = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            var manifest = zip.CreateEntry(ManifestEntry, CompressionLevel.Optimal);
            manifest.LastWriteTime = stamp;
            using (var s = manifest.Open())
            using (var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("format", FormatVersion);
                w.WriteString("kind", kind);
                writeList(w);
                w.WriteEndObject();
            }
            foreach (var (entry, template) in items)
            {
                var e = zip.CreateEntry(entry, CompressionLevel.Optimal);
                e.LastWriteTime = stamp;
                using var s = e.Open();
                s.Write(template.ToBakedJson());
            }
        }
        return stream.ToArray();
    }
}

/// <summary>The zip checksum (CRC-32, reflected polynomial 0xEDB88320), eight bytes a step.</summary>
internal static class Crc32
{
    static readonly uint[] s_tables = MakeTables();

    static uint[] MakeTables()
    {
        var t = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        for (int i = 256; i < t.Length; i++) t[i] = (t[i - 256] >> 8) ^ t[t[i - 256] & 0xFF];
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        var t = s_tables;
        uint crc = 0xFFFFFFFFu;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            uint a = crc ^ System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint b = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            crc = t[7 * 256 + (a & 0xFF)] ^ t[6 * 256 + ((a >> 8) & 0xFF)] ^ t[5 * 256 + ((a >> 16) & 0xFF)] ^ t[4 * 256 + (a >> 24)]
                ^ t[3 * 256 + (b & 0xFF)] ^ t[2 * 256 + ((b >> 8) & 0xFF)] ^ t[256 + ((b >> 16) & 0xFF)] ^ t[b >> 24];
        }
        for (; i < data.Length; i++) crc = t[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }
}
