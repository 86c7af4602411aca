using System.Security;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pimo.Engine.Storage;

/// <summary>
/// The player's preferences as one indented JSON object of ints and strings (keys sorted), kept in memory.
/// <see cref="Flush"/> writes a temporary file, syncs it, keeps the old file as the backup and renames
/// the new one into place, so a crash at any moment leaves either the old or the new values readable.
/// A damaged file falls back to the backup with one warning; nothing here throws into the game.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FILE_NAME = "prefs.json";

    static readonly JsonDocumentOptions s_readOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    static readonly JsonWriterOptions s_writeOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly PreferenceTable m_table = new();
    readonly IPreferenceFiles m_files;
    // False while the main file on disk is damaged: it must not replace a good backup.
    bool m_mainTrusted = true;

    public FilePreferenceStore(string path) : this(path, SystemPreferenceFiles.Instance) { }

    internal FilePreferenceStore(string path, IPreferenceFiles files)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = path;
        m_files = files;
        Load();
    }

    /// <summary>prefs.json in the user data folder, which is created if missing.</summary>
    public static FilePreferenceStore OpenDefault()
    {
        try
        {
            DataFolder.Ensure();
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Warn($"cannot create the data folder {DataFolder.Path} ({OneLine(e.Message)}); preferences will not be saved");
        }
        return new FilePreferenceStore(DataFolder.File(FILE_NAME));
    }

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    public string TempPath => FilePath + ".tmp";

    /// <summary>True when a value changed since the last successful flush.</summary>
    public bool HasUnflushedChanges => m_table.Changed;

    public int GetInt(string key, int defaultValue = 0) => m_table.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => m_table.GetString(key, defaultValue);
    public void SetInt(string key, int value) => m_table.SetInt(key, value);
    public void SetString(string key, string value) => m_table.SetString(key, value);
    public bool HasKey(string key) => m_table.HasKey(key);
    public void DeleteKey(string key) => m_table.DeleteKey(key);
    public void DeleteAll() => m_table.DeleteAll();

    /// <summary>Writes the values if any changed; a failure logs one warning and leaves them pending for the next flush.</summary>
    public void Flush()
    {
        if (!m_table.Changed) return;
        var bytes = Serialize(m_table.Sorted());
        try
        {
            using (var stream = m_files.CreateTemp(TempPath))
            {
                stream.Write(bytes);
                m_files.FlushToDisk(stream);
            }
            if (m_mainTrusted && m_files.Exists(FilePath)) m_files.MoveToBackup(FilePath, BackupPath);
            m_files.RenameOver(TempPath, FilePath);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Warn($"cannot save preferences to {FilePath} ({OneLine(e.Message)}); keeping them in memory to retry on the next save");
            return;
        }
        m_mainTrusted = true;
        m_table.MarkSaved();
    }

    internal List<KeyValuePair<string, object>> Snapshot() => m_table.Sorted();

    static byte[] Serialize(List<KeyValuePair<string, object>> entries)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_writeOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in entries)
            {
                if (value is int i) writer.WriteNumber(key, i);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    void Load()
    {
        var main = Read(FilePath);
        if (main.Values != null && main.Problem == null)
        {
            Apply(main.Values);
            return;
        }
        var name = Path.GetFileName(BackupPath);
        if (main.Values != null)
        {
            // Only some values are bad: keep the rest rather than going back to an older backup.
            Apply(main.Values);
            m_mainTrusted = false;
            Log.Warn($"{FilePath} is damaged ({main.Problem}); skipped those values and kept the others");
            return;
        }

        var what = main.Missing ? $"{FilePath} is missing" : $"{FilePath} is damaged ({main.Problem})";
        m_mainTrusted = main.Missing;
        var backup = Read(BackupPath);
        if (backup.Missing)
        {
            if (!main.Missing) Log.Warn($"{what}; there is no backup {name}, starting with empty preferences");
            return;
        }
        if (backup.Values == null)
        {
            Log.Warn($"{what} and the backup {name} is damaged too ({backup.Problem}); starting with empty preferences");
            return;
        }
        Apply(backup.Values);
        var skipped = backup.Problem == null ? "" : $" (skipped what was damaged there: {backup.Problem})";
        Log.Warn($"{what}; using the backup {name}{skipped}");
    }

    void Apply(List<KeyValuePair<string, object>> values)
    {
        foreach (var (key, value) in values) m_table.Load(key, value);
    }

    /// <summary>What one file holds: missing, unusable (no values), or values with an optional list of skipped ones.</summary>
    readonly record struct ReadResult(bool Missing, List<KeyValuePair<string, object>>? Values, string? Problem);

    ReadResult Read(string path)
    {
        byte[] bytes;
        try
        {
            if (!m_files.Exists(path)) return new(true, null, null);
            bytes = m_files.ReadAll(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            return new(false, null, $"cannot be read: {OneLine(e.Message)}");
        }
        return Parse(bytes);
    }

    static ReadResult Parse(ReadOnlyMemory<byte> bytes)
    {
        // Editors on some systems start the file with a byte-order mark.
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.Span.Trim(" \t\r\n"u8).IsEmpty) return new(false, null, "the file is empty");

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, s_readOptions);
        }
        catch (JsonException e)
        {
            return new(false, null, e.LineNumber is long line ? $"invalid JSON at line {line + 1}" : "invalid JSON");
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return new(false, null, $"the top level is {Describe(root)}, not an object");

            var values = new List<KeyValuePair<string, object>>();
            var skipped = new List<string>();
            foreach (var property in root.EnumerateObject())
            {
                string key;
                try
                {
                    key = property.Name;
                }
                catch (InvalidOperationException)
                {
                    skipped.Add("a key that is not valid UTF-8");
                    continue;
                }
                var value = property.Value;
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i))
                {
                    values.Add(new(key, i));
                    continue;
                }
                if (value.ValueKind == JsonValueKind.String)
                {
                    try
                    {
                        values.Add(new(key, value.GetString()!));
                        continue;
                    }
                    catch (InvalidOperationException)
                    {
                        skipped.Add($"\"{key}\" holds text that is not valid UTF-8");
                        continue;
                    }
                }
                skipped.Add($"\"{key}\" holds {Describe(value)}, not an int or a string");
            }
            return new(false, values, skipped.Count == 0 ? null : string.Join("; ", skipped));
        }
    }

    static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => Clip(value.GetRawText()),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "a string",
        _ => value.ValueKind.ToString(),
    };

    static string Clip(string text) => text.Length <= 24 ? text : text[..24] + "...";

    static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();

    static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or SecurityException;
}
