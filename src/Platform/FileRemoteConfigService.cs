/*
 * Serves configuration values that are held as text and parsed at each typed read. Values move
 * through three dictionaries: SetDefaults fills the defaults, FetchAsync parks the file's values
 * in a waiting slot, and ActivateAsync makes them the active set. The getters look in the active
 * set first and then in the defaults, so a fetch changes nothing they return until it is
 * activated. Callers therefore set defaults, fetch, activate and then read. A missing or damaged
 * file gives a false result to the fetch completion. The state has no locks, so calls must not
 * overlap on several threads.
 */
using System.Globalization;
using System.Text.Json;
using Pimo.Engine;
using Pimo.Engine.Storage;
using Pimo.Game;

namespace Pimo.Platform;

/// <summary>
/// The remote configuration of the desktop: the registered defaults, overridden by the values of
/// remote-config.json in the data folder (a JSON object of key to number, true/false or text) when that
/// file exists. A fetch reads the file; both completions come on the main thread at the start of the next frame.
/// </summary>
public sealed class FileRemoteConfigService : IRemoteConfigService
{
    public const string FILE_NAME = "remote-config.json";

    static readonly JsonDocumentOptions s_jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    readonly string? m_path;
    readonly Dictionary<string, string> m_defaults = new(StringComparer.Ordinal);
    /// <summary>
    /// Never cleared, so a key with an unusable value warns once per service, even after a newer
    /// file is activated.
    /// </summary>
    readonly HashSet<string> m_warnedKeys = new(StringComparer.Ordinal);
    /// <summary>
    /// Null while no result waits: before the first fetch, after a failed one and after activation.
    /// </summary>
    Dictionary<string, string>? m_fetched;
    Dictionary<string, string> m_active = new(StringComparer.Ordinal);

    /// <param name="path">The file to read; by default remote-config.json in the data folder at the time of the fetch.</param>
    public FileRemoteConfigService(string? path = null) => m_path = path;

    public string FilePath => m_path ?? DataFolder.File(FILE_NAME);

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        foreach (var (key, value) in defaults) m_defaults[key] = Text(key, value);
    }

    /// <summary>Reads the file; there is no cache to honour, every fetch reads it afresh.</summary>
    public void FetchAsync(TimeSpan cacheExpiration, Action<bool> onDone)
    {
        // The read runs on the caller's thread; only the completion is posted. A failed read also
        // discards an earlier result that was not yet activated.
        m_fetched = ReadFile();
        Complete(onDone, m_fetched != null);
    }

    public void ActivateAsync(Action<bool> onDone)
    {
        var fetched = m_fetched;
        m_fetched = null;
        // The whole set is replaced, not merged: a key gone from the new file falls back to its
        // default. With nothing waiting, the active set stays and the result is false.
        if (fetched != null) m_active = fetched;
        Complete(onDone, fetched != null);
    }

    /// <summary>
    /// Accepts digits with an optional leading sign: "-5" gives -5, while "5.0" and "1e3" are
    /// refused and the default is used.
    /// </summary>
    public long GetLong(string key) =>
        Read(key, "a whole number", static t => long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null, 0L);

    public bool GetBool(string key) =>
        Read(key, "true or false", static t => bool.TryParse(t, out var v) ? v : null, false);

    public string GetString(string key) =>
        m_active.TryGetValue(key, out var text) || m_defaults.TryGetValue(key, out text) ? text : "";

    /// <summary>
    /// The struct constraint makes T? a Nullable, so a null from parse means unreadable text and
    /// stays distinct from a real 0 or false.
    /// </summary>
    T Read<T>(string key, string expected, Func<string, T?> parse, T fallback) where T : struct
    {
        if (m_active.TryGetValue(key, out var text))
        {
            if (parse(text) is T value) return value;
            if (m_warnedKeys.Add(key))
                Log.Warn($"{FilePath}: \"{key}\" is \"{Clip(text)}\", which is not {expected}; using its default");
        }
        return m_defaults.TryGetValue(key, out var def) && parse(def) is T d ? d : fallback;
    }

    Dictionary<string, string>? ReadFile()
    {
        var path = FilePath;
        byte[] bytes;
        try
        {
            // File.Exists is false for a folder, so without this check a folder would pass
            // silently as a missing file.
            if (Directory.Exists(path))
            {
                Log.Warn($"{path} is a folder, not a file; using the default remote configuration");
                return null;
            }
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = e is UnauthorizedAccessException ? "permission denied" : e.Message.ReplaceLineEndings(" ");
            Log.Warn($"cannot read {path} ({why}); using the default remote configuration");
            return null;
        }

        // The same byte-order mark the other readers accept.
        ReadOnlyMemory<byte> json = bytes;
        // JsonDocument rejects a byte-order mark in a byte buffer; in UTF-8 it takes three bytes.
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_jsonOptions);
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero.
            var where = e.LineNumber is long line ? $"invalid JSON at line {line + 1}" : "invalid JSON";
            Log.Warn($"{path} is damaged ({where}); using the default remote configuration");
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warn($"{path} is damaged (it holds {Describe(doc.RootElement.ValueKind)}, not an object of keys); using the default remote configuration");
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!HasReadableName(p))
                {
                    Log.Warn($"{path}: a key that is not valid UTF-8 was skipped");
                    continue;
                }
                switch (p.Value.ValueKind)
                {
                    // The number stays as written and is judged only when read. The indexer lets
                    // the last of duplicate keys win.
                    case JsonValueKind.Number: values[p.Name] = p.Value.GetRawText(); break;
                    case JsonValueKind.True: values[p.Name] = "true"; break;
                    case JsonValueKind.False: values[p.Name] = "false"; break;
                    case JsonValueKind.String:
                        try { values[p.Name] = p.Value.GetString() ?? ""; }
                        catch (InvalidOperationException) { Log.Warn($"{path}: \"{Clip(p.Name)}\" holds text that is not valid UTF-8; using its default"); }
                        break;
                    default:
                        Log.Warn($"{path}: \"{Clip(p.Name)}\" holds {Describe(p.Value.ValueKind)}, not a number, true/false or a text; using its default");
                        break;
                }
            }
            return values;
        }
    }

    /// <summary>
    /// Reading Name decodes it and throws on invalid text, so this must run before any other use of
    /// the name.
    /// </summary>
    static bool HasReadableName(JsonProperty p)
    {
        try { return p.Name != null; }
        catch (InvalidOperationException) { return false; }
    }

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a text",
        _ => kind.ToString().ToLowerInvariant(),
    };

    static string Clip(string text) => text.Length <= 60 ? text : text[..60] + "…";

    /// <summary>
    /// Writes the same forms ReadFile stores, so one parser serves both sources.
    /// </summary>
    static string Text(string key, object value) => value switch
    {
        string s => s,
        bool b => b ? "true" : "false",
        int i => i.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        _ => throw new ArgumentException($"The default of \"{key}\" is a {value.GetType().Name}; remote values are int, long, bool or string.", nameof(value)),
    };

    static void Complete(Action<bool> onDone, bool result)
    {
        // Without a runtime, onDone runs before the calling method returns, so callers update
        // their state first.
        var runtime = Runtime.CurrentOrNull;
        if (runtime != null) runtime.Post(() => onDone(result));
        else onDone(result);
    }
}
