using System.Security;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pimo.Engine.Storage;

/// <summary>
/// The player's preferences as one indented JSON object of ints and strings (keys sorted), kept in memory.
/// <see cref="Flush"/> writes a temporary file, syncs it, keeps the old file as the backup and renames
/// the new one into place, so a crash at any moment leaves either the old or the new values readable.
/// A damaged file is copied aside before anything is written and the backup is used; a file that cannot be
/// read is never written over. Each case logs one warning; nothing here throws into the game.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IPreferenceRecovery
{
    public const string FILE_NAME = "prefs.json";

    static readonly JsonDocumentOptions s_readOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    static readonly JsonWriterOptions s_writeOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly PreferenceTable m_table = new();
    readonly IPreferenceFiles m_files;
    readonly Func<DateTime>? m_utcNow;
    // False while the main file on disk is damaged: it must not replace a good backup.
    bool m_mainTrusted = true;
    bool m_toldReadOnly;
    List<KeyValuePair<string, object>>? m_backupValues;

    public FilePreferenceStore(string path) : this(path, SystemPreferenceFiles.Instance) { }

    internal FilePreferenceStore(string path, IPreferenceFiles files, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = path;
        m_files = files;
        m_utcNow = utcNow;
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

    public PreferenceRecovery Recovery { get; private set; }
    public string? KeptAside { get; private set; }

    /// <summary>True when the file cannot be read: the run keeps its values in memory and never writes over the file.</summary>
    public bool IsReadOnly => Recovery == PreferenceRecovery.ReadOnly;

    public int GetInt(string key, int defaultValue = 0) => m_table.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => m_table.GetString(key, defaultValue);
    public void SetInt(string key, int value) => m_table.SetInt(key, value);
    public void SetString(string key, string value) => m_table.SetString(key, value);
    public bool HasKey(string key) => m_table.HasKey(key);
    public void DeleteKey(string key) => m_table.DeleteKey(key);
    public void DeleteAll() => m_table.DeleteAll();

    public bool TryGetBackupValue(string key, out object? value)
    {
        value = null;
        if (m_backupValues == null) return false;
        foreach (var (k, v) in m_backupValues)
        {
            if (k != key) continue;
            value = v;
            return true;
        }
        return false;
    }

    /// <summary>Writes the values if any changed; a failure logs one warning and leaves them pending for the next flush.</summary>
    public void Flush()
    {
        if (!m_table.Changed) return;
        if (IsReadOnly)
        {
            // Opening warned already; the log notes the first save that was held back.
            if (!m_toldReadOnly) Log.Info($"{FilePath} cannot be read, so this run saves nothing and leaves it as it is");
            m_toldReadOnly = true;
            return;
        }
        var bytes = Serialize(m_table.Sorted());
        try
        {
            using (var stream = m_files.CreateTemp(TempPath))
            {
                stream.Write(bytes);
                m_files.FlushToDisk(stream);
            }
            // Only a file that reads back as written may become the main file and later the backup.
            if (!m_files.ReadAll(TempPath).AsSpan().SequenceEqual(bytes))
            {
                Log.Warn($"cannot save preferences to {FilePath} (the written file did not read back the same); keeping them in memory to retry on the next save");
                return;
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
        var backupName = Path.GetFileName(BackupPath);
        if (main.Values != null && main.Problem == null)
        {
            Apply(main.Values);
            m_backupValues = Read(BackupPath).Values;
            return;
        }

        if (main.Unreadable)
        {
            // Not readable is not damaged: the player's file may be fine, so it is never written over.
            Recovery = PreferenceRecovery.ReadOnly;
            m_mainTrusted = false;
            var backup = Read(BackupPath);
            m_backupValues = backup.Values;
            if (backup.Values != null) Apply(backup.Values);
            var using_ = backup.Values != null ? $"using the backup {backupName} for this run" : "starting with empty preferences for this run";
            Log.Warn($"{FilePath} {main.Problem}; {using_} and saving nothing");
            return;
        }

        if (main.Missing)
        {
            // A save killed between its two renames leaves only the backup: that is not damage.
            var backup = Read(BackupPath);
            m_backupValues = backup.Values;
            if (backup.Missing) return;
            if (backup.Unreadable)
            {
                Recovery = PreferenceRecovery.ReadOnly;
                m_mainTrusted = false;
                Log.Warn($"{FilePath} is missing and the backup {backupName} {backup.Problem}; saving nothing in this run");
                return;
            }
            if (backup.Values == null)
            {
                KeepAside(BackupPath);
                Recovery = IsReadOnly ? Recovery : PreferenceRecovery.StartedFresh;
                Log.Warn($"{FilePath} is missing and the backup {backupName} is damaged ({backup.Problem}); starting with empty preferences");
                return;
            }
            Apply(backup.Values);
            var skipped = backup.Problem == null ? "" : $" (skipped what was damaged there: {backup.Problem})";
            Log.Warn($"{FilePath} is missing; using the backup {backupName}{skipped}");
            return;
        }

        // Damaged, wholly or in part: a copy is kept before any save can replace it.
        m_mainTrusted = false;
        KeepAside(FilePath);
        var aside = KeptAside != null ? $"; kept it as {Path.GetFileName(KeptAside)}" : "";
        var old = Read(BackupPath);
        m_backupValues = old.Values;
        if (main.Values != null)
        {
            // Only some values are bad: keep the rest, and take the backup's value for the bad ones.
            Apply(main.Values);
            var restored = new List<string>();
            if (old.Values != null)
            {
                foreach (var (key, value) in old.Values)
                {
                    if (!main.SkippedKeys.Contains(key)) continue;
                    m_table.Load(key, value);
                    restored.Add(key);
                }
            }
            var from = restored.Count == 0 ? "" : $"; took {string.Join(", ", restored.Select(static k => $"\"{k}\""))} from the backup {backupName}";
            Log.Warn($"{FilePath} is damaged ({main.Problem}); skipped those values and kept the others{from}{aside}");
            return;
        }

        var what = $"{FilePath} is damaged ({main.Problem}){aside}";
        if (old.Values == null)
        {
            if (!IsReadOnly) Recovery = PreferenceRecovery.StartedFresh;
            var why = old.Missing ? $"there is no backup {backupName}" : $"the backup {backupName} is unusable too ({old.Problem})";
            Log.Warn($"{what}; {why}, starting with empty preferences");
            return;
        }
        Apply(old.Values);
        if (!IsReadOnly) Recovery = PreferenceRecovery.RestoredFromBackup;
        var skippedThere = old.Problem == null ? "" : $" (skipped what was damaged there: {old.Problem})";
        Log.Warn($"{what}; using the backup {backupName}{skippedThere}");
    }

    static DateTime LastWritten(string path)
    {
        try { return File.GetLastWriteTimeUtc(path); }
        catch (Exception e) when (IsFileError(e)) { return DateTime.UnixEpoch; }
    }

    /// <summary>Copies a damaged file to prefs.json.damaged-TIME; if that fails, the run writes nothing rather than lose it.</summary>
    void KeepAside(string path)
    {
        // Stamped with the damaged file's own time: storage reads no clock.
        var when = m_utcNow?.Invoke() ?? LastWritten(path);
        var stamp = when.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{FilePath}.damaged-{stamp}";
        for (int n = 2; m_files.Exists(target) && n < 100; n++) target = $"{FilePath}.damaged-{stamp}-{n}";
        try
        {
            m_files.Copy(path, target);
            KeptAside ??= target;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Recovery = PreferenceRecovery.ReadOnly;
            Log.Warn($"cannot keep a copy of the damaged {path} ({OneLine(e.Message)}); saving nothing in this run so it stays as it is");
        }
    }

    void Apply(List<KeyValuePair<string, object>> values)
    {
        foreach (var (key, value) in values) m_table.Load(key, value);
    }

    /// <summary>What one file holds: missing, unreadable, unusable (no values), or values with an optional list of skipped ones.</summary>
    readonly record struct ReadResult(bool Missing, List<KeyValuePair<string, object>>? Values, string? Problem, bool Unreadable = false)
    {
        public HashSet<string> SkippedKeys { get; init; } = new(StringComparer.Ordinal);
    }

    ReadResult Read(string path)
    {
        byte[] bytes;
        try
        {
            if (m_files.IsFolder(path)) return new(false, null, "is a folder, not a file", Unreadable: true);
            if (!m_files.Exists(path)) return new(true, null, null);
            bytes = m_files.ReadAll(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            return new(false, null, $"cannot be read ({OneLine(e.Message)})", Unreadable: true);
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
            var skippedKeys = new HashSet<string>(StringComparer.Ordinal);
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
                        skipped.Add($"\"{Clip(key)}\" holds text that is not valid UTF-8");
                        skippedKeys.Add(key);
                        continue;
                    }
                }
                skipped.Add($"\"{Clip(key)}\" holds {Describe(value)}, not an int or a string");
                skippedKeys.Add(key);
            }
            return new(false, values, Summary(skipped)) { SkippedKeys = skippedKeys };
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

    // A file of thousands of bad values still gets a warning of one readable line.
    const int PROBLEMS_NAMED = 8;

    static string? Summary(List<string> skipped) => skipped.Count switch
    {
        0 => null,
        <= PROBLEMS_NAMED => string.Join("; ", skipped),
        _ => string.Join("; ", skipped.Take(PROBLEMS_NAMED)) + $"; and {skipped.Count - PROBLEMS_NAMED} more values of the wrong kind",
    };

    static string Clip(string text) => text.Length <= 24 ? text : text[..24] + "...";

    static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();

    static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or SecurityException;
}
